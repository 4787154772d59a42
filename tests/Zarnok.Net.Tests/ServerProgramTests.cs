/*
 * Runs the room server as a separate dotnet process and checks from outside how it serves and how
 * it ends. Program starts the process, closes its input, gathers both output streams into one
 * locked list and returns once the port is known or the process has exited. The tests then connect
 * clients to that port, or only watch for the exit. WaitFor polls for conditions on the process
 * and its output, and the assertions read copies of the collected lines.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>
/// The room server program as a service manager or a shell's <c>&amp;</c> starts it: its input closed from the
/// start. It serves until it is signalled, and stops on closed input only when asked to.
/// </summary>
public partial class ServerProgramTests : NetTest
{
    private sealed class Program : IDisposable
    {
        public readonly Process process;
        public readonly List<string> lines = new();
        public readonly int port;

        public Program(string arguments)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomServer.dll");
            // Port 0 lets the system pick a free port, which is why the number has to be read back
            // from the output. Redirecting the streams requires UseShellExecute to be off.
            process = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 {arguments}")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Closed before the server has even started, as </dev/null leaves it.
            process.StandardInput.Close();
            // The handlers are attached before reading begins, so no early line is lost. Both
            // streams are drained because a full pipe would block the server.
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var found = -1;
            // An early exit ends the wait too and leaves the port at -1, so a test that needs the
            // port has to check it first.
            WaitFor(() =>
            {
                var line = Lines().FirstOrDefault(l => PortLine().IsMatch(l));
                found = line is null ? -1 : int.Parse(PortLine().Match(line).Groups[1].Value);
                return found > 0 || process.HasExited;
            }, "the program prints its port");
            port = found;
        }

        private void Add(string? line)
        {
            // A null marks the end of a stream and is not a line.
            if (line is not null)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }

        public string[] Lines()
        {
            // The copy lets callers enumerate while the output handlers go on adding.
            lock (lines)
            {
                return lines.ToArray();
            }
        }

        public string Output => string.Join("\n", Lines());

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // Kill returns before the process is gone, hence the bounded wait after it.
                process.Kill();
                process.WaitForExit(HardTimeoutMs);
            }
            process.Dispose();
        }
    }

    /// <summary>
    /// The anchors demand a whole line: "port 5055" yields 5055, while a log line that merely
    /// mentions a port is passed over.
    /// </summary>
    [GeneratedRegex(@"^port (\d+)$")]
    private static partial Regex PortLine();

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. Process.Kill would not do here, as it
    /// ends the process without letting it shut down.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    private static void WaitFor(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > 3 * HardTimeoutMs)
            {
                Assert.Fail($"timed out waiting until {what}");
            }
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void With_its_input_closed_the_program_serves_until_it_is_signalled()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // SIGTERM is sent through libc
        }
        using var program = new Program("");
        Assert.True(program.port > 0, "no port printed:\n" + program.Output);
        // Accepting an exit here lets a crash fail in the assertions below, with the output shown,
        // instead of as a time-out.
        WaitFor(() => program.Lines().Any(l => l.Contains("Application started")) || program.process.HasExited, "the host has started");

        var (a, ra) = NewClient("a", port: program.port);
        a.CreateRoom("served");
        Until(() => a.inRoom || ra.Has("OnDisconnected"), "a makes a room");
        var (b, rb) = NewClient("b", port: program.port);
        b.JoinRoom("served");
        Until(() => b.inRoom || rb.Has("OnDisconnected"), "b joins it");
        Assert.True(a.inRoom && b.inRoom, "the program stopped serving:\n" + program.Output);
        Assert.False(program.process.HasExited, "the program stopped by itself:\n" + program.Output);
        Assert.DoesNotContain(program.Lines(), l => l.Contains("shutting down"));

        Assert.Equal(0, kill(program.process.Id, SIGTERM));
        Until(() => ra.Has("OnDisconnected") && rb.Has("OnDisconnected"), "the members are told the server goes");
        Assert.Equal("OnDisconnected ServerShutdown", ra.First("OnDisconnected"));
        WaitFor(() => program.process.HasExited, "the program exits");
        // A process that SIGTERM ends by its default action reports 143 (128 + 15), so 0 shows
        // that the signal was handled.
        Assert.Equal(0, program.process.ExitCode);
        Assert.Contains(program.Lines(), l => l.Contains("room closed: \"served\" (server shutdown)"));
    }

    [Fact]
    public void Asked_to_stop_on_closed_input_the_program_stops_when_its_input_ends()
    {
        // The input is already closed, so this program may exit before its port is seen; the
        // constructor allows that and the port is not used here.
        using var program = new Program("--stop-on-input-end");
        WaitFor(() => program.process.HasExited, "the program stops");
        // Exited is not read to the end: this wait returns once the output's last line has been handed over.
        program.process.WaitForExit();
        Assert.Equal(0, program.process.ExitCode);
        Assert.Contains(program.Lines(), l => l.Contains("room server stopped"));
    }
}
