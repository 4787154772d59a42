/*
 * Runs a command-line tool to its end and returns its exit code and text, reporting a failed start
 * or a timeout as an Outcome. Run starts reading both outputs before it writes the input and
 * waits, since a full pipe would stall the tool. OnPath looks a tool up beforehand.
 */
using System.Diagnostics;

namespace Zarnok.Engine;

/// <summary>Runs a keyring tool with the secret passed on standard input, never on its command line.</summary>
internal static class CredentialProcess
{
    /// <summary>
    /// An exitCode of -1 with an explanation in error marks a failed start or a timeout; timedOut
    /// tells the two apart.
    /// </summary>
    internal readonly record struct Outcome(int exitCode, string output, string error, bool timedOut);

    internal static Outcome Run(string file, IEnumerable<string> arguments, string? input, int timeoutMs = 10_000)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            // Each argument is added as its own item, so spaces and quotes need no escaping here.
            info.ArgumentList.Add(a);
        }
        using var p = new Process { StartInfo = info };
        try
        {
            if (!p.Start())
            {
                return new Outcome(-1, "", file + " did not start", false);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new Outcome(-1, "", e.Message, false);
        }
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try
        {
            if (input is not null)
            {
                p.StandardInput.Write(input);
            }
            // Closing sends end of input, even when there is none to write; a tool that reads to
            // the end would otherwise wait until the timeout.
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // the tool exited without reading; its exit code tells
        }
        if (!p.WaitForExit(timeoutMs))
        {
            try
            {
                // The tool may exit between the timeout and this call, hence the ignored
                // exception.
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            return new Outcome(-1, "", file + " did not answer in time", true);
        }
        p.WaitForExit();
#pragma warning disable RS0030 // the tool has exited and closed its streams: both reads are complete, nothing blocks
        return new Outcome(p.ExitCode, output.Result, error.Result, false);
#pragma warning restore RS0030
    }

    internal static bool OnPath(string file)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // The exact name is looked for, with no extension added; an unset PATH gives false.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, file)))
            {
                return true;
            }
        }
        return false;
    }
}
