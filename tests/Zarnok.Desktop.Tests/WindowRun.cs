using System.Diagnostics;

namespace Zarnok.Desktop.Tests;

/// <summary>Runs the built desktop program under a virtual 1280x720 display.</summary>
internal static class WindowRun
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    private static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>The program built beside these tests, in the same configuration.</summary>
    public static string DesktopDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(baseDir);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zarnok.sln")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            throw new InvalidOperationException("cannot find the repository root above " + baseDir);
        }
        var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir.FullName, "src", "Zarnok.Desktop", "bin", config, "net10.0", "Zarnok.Desktop.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException("the desktop program is not built: " + dll);
        }
        return dll;
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/> on a first start's data folder of its own (one copy of the game
    /// per data folder runs, so runs side by side must not share one); returns its exit code and output. Killed
    /// after two minutes.
    /// </summary>
    public static (int code, string output) Run(params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("zarnok-window-data-").FullName;
        try
        {
            return RunWithData(data, args);
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Like <see cref="Run"/>, with the player's data kept in <paramref name="dataFolder"/> (a first start when empty).</summary>
    public static (int code, string output) RunWithData(string? dataFolder, params string[] args)
    {
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataFolder is not null)
        {
            psi.Environment["ZARNOK_DATA_DIR"] = dataFolder;
        }
        // -noreset: the server stays as it is when the program's connection closes. Reset, it tells xvfb-run it is
        // ready again with a signal, and one that lands while xvfb-run removes its temporary folder fails the run
        // with exit code 5, whatever the program did.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "dotnet", DesktopDll() }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the desktop program did not finish in two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
