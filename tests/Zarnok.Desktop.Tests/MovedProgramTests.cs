/*
 * Copies the built program into a temporary folder and starts it there with dotnet, to check how
 * it finds its content and data away from the checkout. The constructor makes the copy without any
 * content, Run starts a process and returns its exit code and joined output, and Dispose removes
 * the whole tree. The first test depends on its order: it runs once without content, then copies
 * the content in and runs again.
 */
using System.Diagnostics;

namespace Zarnok.Desktop.Tests;

/// <summary>The built program copied out of the checkout, as a player unpacks it, run as a process of its own.</summary>
public sealed class MovedProgramTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zarnok-moved-" + Guid.NewGuid().ToString("N"));
    private readonly string program;

    public MovedProgramTests()
    {
        // One level below root, so that the parent folder, which the program also searches for
        // content, belongs to the test too.
        program = Path.Combine(root, "zarnok");
        Directory.CreateDirectory(program);
        var built = Path.GetDirectoryName(WindowRun.DesktopDll())!;
        // The .json files are needed as well as the assemblies, since dotnet reads the program's
        // runtime configuration from one. Subfolders are not copied.
        foreach (var file in Directory.EnumerateFiles(built).Where(f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(root, true);

    private (int code, string output) Run(string? dataFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A content folder inherited from the test runner's environment would be found and spoil
        // the case without content.
        psi.Environment.Remove("ZARNOK_CONTENT_DIR");
        // Without a folder given, the data goes under root, so the runs stay off the user's real
        // profile and Dispose removes it.
        psi.Environment["ZARNOK_DATA_DIR"] = dataFolder ?? Path.Combine(root, "data");
        foreach (var a in new[] { Path.Combine(program, "Zarnok.Desktop.dll") }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; otherwise a full pipe would block the
        // program and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not finish in a minute");
        }
        // Result waits for each stream to end. Standard error follows all of standard output, so
        // the text isn't in the order it was written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Without_content_beside_it_the_program_names_every_place_it_looked_and_with_it_reads_that_one()
    {
        var (code, output) = Run(null, "--check-content");
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("error: the content folder was not found", output);
        // Both places must be named: the folder beside the program and the one beside its parent.
        Assert.Contains(Path.Combine(program, "content"), output);
        Assert.Contains(Path.Combine(root, "content"), output);

        // Five steps up from src/Zarnok.Desktop/bin/(configuration)/net10.0 reach the repository
        // root, where content lies. A change in the output path's depth breaks this.
        var from = Path.Combine(Path.GetDirectoryName(WindowRun.DesktopDll())!, "..", "..", "..", "..", "..", "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path preserves the content's subfolders, which are created as
            // needed.
            var to = Path.Combine(program, "content", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        (code, output) = Run(null, "--check-content");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains($"content: {Path.Combine(program, "content")} is clean", output);
    }

    [Fact]
    public void Help_says_where_the_data_and_the_content_are_and_makes_neither()
    {
        // Only the path is made up here, not the folder, so the last check can tell whether the
        // program created it.
        var data = Path.Combine(root, "player data");
        var (code, output) = Run(data, "--help");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("player data (progress, settings, key bindings, the built-in account service's accounts): " + data, output);
        Assert.Contains("content (catalog, maps, models, settings.json): the content folder was not found; looked in:", output);
        Assert.False(Directory.Exists(data), "--help made the data folder");
    }
}
