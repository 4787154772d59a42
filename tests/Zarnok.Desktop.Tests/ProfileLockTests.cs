/*
 * Tests ProfileLock directly and through real game processes that are pointed at a folder by
 * ZARNOK_DATA_DIR. In the two second-copy tests the test process itself holds the lock, standing
 * in for the first copy, and the started program must refuse with exit code 1. The last test turns
 * this round: the game holds the lock, is killed, and the test process must then be able to take
 * it. Each test gets a new folder, deleted in Dispose.
 */
using System.Diagnostics;

namespace Zarnok.Desktop.Tests;

/// <summary>One copy of the game per data folder: a second one says so and writes nothing; a killed one locks nobody out.</summary>
public sealed class ProfileLockTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zarnok-lock-").FullName;

    /// <summary>
    /// Only describes the process; the caller starts it. The assembly's path goes first because
    /// dotnet takes it as the program to run and passes the rest on.
    /// </summary>
    private static ProcessStartInfo Game(string dataFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["ZARNOK_DATA_DIR"] = dataFolder;
        foreach (var a in args.Prepend(WindowRun.DesktopDll()))
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    [Fact]
    public void A_data_folder_is_held_by_one_lock_at_a_time_until_its_holder_lets_go()
    {
        var other = Directory.CreateTempSubdirectory("zarnok-lock-other-").FullName;
        try
        {
            var first = ProfileLock.TryAcquire(folder);
            Assert.NotNull(first);
            // A folder in use gives null, not an exception, even when the holder is the same
            // process.
            Assert.Null(ProfileLock.TryAcquire(folder));
            // The lock belongs to the folder: another one can be taken while the first is still
            // held.
            using (var elsewhere = ProfileLock.TryAcquire(other))
            {
                Assert.NotNull(elsewhere);
            }
            first!.Dispose();
            using var again = ProfileLock.TryAcquire(folder);
            Assert.NotNull(again);
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public async Task A_second_copy_on_a_profile_in_use_says_the_game_is_running_and_writes_nothing()
    {
        using var running = ProfileLock.TryAcquire(folder);
        Assert.NotNull(running);
        var prefs = Path.Combine(folder, "prefs.json");
        File.WriteAllText(prefs, "{\"version\":1,\"entries\":{}}");
        // Listed after the lock is taken, so that any file the lock itself makes counts as already
        // there. Sorted because GetFiles promises no order.
        var before = Directory.GetFiles(folder).Order().ToArray();

        using var second = Process.Start(Game(folder, "--headless", "--frames", "5"))!;
        // Reading both streams during the wait keeps a full pipe from stalling the second copy.
        var stdout = second.StandardOutput.ReadToEndAsync();
        var stderr = second.StandardError.ReadToEndAsync();
        Assert.True(second.WaitForExit(60_000), "the second copy kept running");

        Assert.Equal(1, second.ExitCode);
        var error = await stderr;
        Assert.Contains("Zarnok is already running with this player's data", error);
        Assert.Contains(folder, error);
        Assert.Equal("", await stdout);
        // Comparing the names catches added or removed files; the content check after it catches a
        // rewritten prefs.json.
        Assert.Equal(before, Directory.GetFiles(folder).Order().ToArray());
        Assert.Equal("{\"version\":1,\"entries\":{}}", File.ReadAllText(prefs));
    }

    [XvfbFact]
    public void A_second_copy_started_from_the_desktop_shows_the_player_why_in_a_window_of_its_own()
    {
        using var running = ProfileLock.TryAcquire(folder);
        var shot = Path.Combine(Path.GetTempPath(), "zarnok-second-copy-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // RunWithData is used and not Run, which would give the program a new, unlocked folder
            // and let it start normally.
            var (code, output) = WindowRun.RunWithData(folder, "--screenshot", shot, "--frames", "5");

            Assert.True(code == 1, $"exit code {code}:\n{output}");
            var png = Png.Read(shot);
            Assert.Equal((640, 220), (png.width, png.height));
            // A point halfway across the 640-pixel window and two pixels from the top, inside the
            // bar.
            var (r, g, b) = png[320, 2];
            Assert.True(r > 200 && g is > 90 and < 140 && b < 60, "the orange bar over the message");
            // Counts strongly red pixels in the text area, 572 by 50 or 28,600 in all. Asking for
            // more than 500 shows that words were drawn without depending on exact glyph shapes.
            var lit = 0;
            for (var x = 28; x < 600; x++)
            {
                for (var y = 30; y < 80; y++)
                {
                    lit += png[x, y].r > 200 ? 1 : 0;
                }
            }
            Assert.True(lit > 500, "the message's words");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public async Task A_copy_killed_without_warning_leaves_the_profile_free()
    {
        // No frame limit is passed, so the game keeps running until the test kills it.
        using var game = Process.Start(Game(folder, "--headless", "--no-ads"))!;
        var started = new TaskCompletionSource();
        // Listens on both streams, so it doesn't matter which one carries the line. Data is null
        // when a stream ends, which the comparison with true turns into no match.
        void Line(object _, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains("Built-in room service on") == true)
            {
                started.TrySetResult();
            }
        }
        game.OutputDataReceived += Line;
        game.ErrorDataReceived += Line;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // A hard limit far above what the start takes; the lock is taken before the services start.
            var first = await Task.WhenAny(started.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(first == started.Task, "the game did not start");
            // The test can't take the lock while the game lives, which proves that the game holds
            // it and gives the final check its meaning.
            using var probe = ProfileLock.TryAcquire(folder);
            Assert.Null(probe);
        }
        finally
        {
            game.Kill(entireProcessTree: true); // SIGKILL: no code of the game runs
            // Kill returns before the process is necessarily gone. Without this wait the next
            // attempt could still find the lock held.
            game.WaitForExit(30_000);
        }
        using var after = ProfileLock.TryAcquire(folder);
        Assert.NotNull(after);
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so a failed clean-up
        // leaves the folder behind.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
