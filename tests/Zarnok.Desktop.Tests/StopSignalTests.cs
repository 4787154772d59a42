using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnok.Desktop.Tests;

/// <summary>The game stops cleanly when the system asks it to, built-in services and all.</summary>
public sealed class StopSignalTests
{
    /// <summary>
    /// The C library's function, which returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "signal", SetLastError = true)]
    private static extern IntPtr SetDisposition(int signum, IntPtr handler);

    /// <summary>
    /// A shell runs a background job with Ctrl+C ignored, and an ignored signal stays ignored in every program
    /// started from it, the game included, by the system's rule. A test run started so would hand that to the game;
    /// the game's own handling is what is tested here, so the runner's children get the default back.
    /// </summary>
    private static void UnignoreForChildren(int signum)
    {
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (signum - 1))) != 0)
        {
            SetDisposition(signum, IntPtr.Zero); // SIG_DFL
        }
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_stop_signal_ends_the_game_and_its_built_in_services(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        UnignoreForChildren(signal);
        var data = Directory.CreateTempSubdirectory("zarnok-stop-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["ZARNOK_DATA_DIR"] = data.FullName;
            foreach (var a in new[] { WindowRun.DesktopDll(), "--headless", "--no-ads" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            var started = new TaskCompletionSource();
            void Line(object _, DataReceivedEventArgs e)
            {
                if (e.Data is null)
                {
                    return;
                }
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
                if (e.Data.Contains("Built-in room service on"))
                {
                    started.TrySetResult();
                }
            }
            p.OutputDataReceived += Line;
            p.ErrorDataReceived += Line;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // Hard limits on conditions, far above what either takes (a few seconds): the start, then the exit.
                using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                {
                    var first = await Task.WhenAny(started.Task, p.WaitForExitAsync(limit.Token));
                    Assert.True(first == started.Task && started.Task.IsCompletedSuccessfully, "the game did not start its services:\n" + output);
                }
                Assert.Equal(0, kill(p.Id, signal));
                using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                {
                    try
                    {
                        await p.WaitForExitAsync(limit.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        Assert.Fail("the game kept running after the stop signal:\n" + output);
                    }
                }
            }
            finally
            {
                if (!p.HasExited)
                {
                    p.Kill(true);
                }
            }
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            lock (output)
            {
                Assert.Contains("room server stopped", output.ToString());
            }
        }
        finally
        {
            data.Delete(true);
        }
    }
}
