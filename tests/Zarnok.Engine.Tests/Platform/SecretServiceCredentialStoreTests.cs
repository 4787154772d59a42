/*
 * Starts a private dbus-daemon, then a gnome-keyring-daemon on that bus, and runs
 * SecretServiceCredentialStore against them. The order matters: the keyring needs the address that
 * the bus prints, and the store is used only once the keyring answers. DBUS_SESSION_BUS_ADDRESS is
 * changed for the whole test process, so the finally block puts it back, stops both daemons and
 * deletes their folder. Where a tool is missing, the test returns early and passes.
 */
using System.Diagnostics;

namespace Zarnok.Engine.Tests.Platform;

/// <summary>
/// Runs against a real keyring: a private session bus and a keyring daemon of the test's own, when the machine
/// has dbus-daemon, gnome-keyring-daemon and secret-tool (Debian: dbus-daemon, gnome-keyring, libsecret-tools).
/// </summary>
public sealed class SecretServiceCredentialStoreTests : EngineTest
{
    /// <summary>
    /// Splitting at ':' suits Linux paths, which is why the caller checks the system first. A
    /// missing PATH counts as empty.
    /// </summary>
    private static bool Installed(params string[] tools) =>
        tools.All(t => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, t))));

    [Fact]
    public void Keeps_secrets_in_the_keyring_apart_per_data_folder()
    {
        if (!OperatingSystem.IsLinux() || !Installed("dbus-daemon", "gnome-keyring-daemon", "secret-tool"))
        {
            return; // no keyring on this machine: the encrypted file is used, tested elsewhere
        }
        var home = Directory.CreateTempSubdirectory("zarnok-keyring-").FullName;
        var saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Process? bus = null;
        Process? keyring = null;
        try
        {
            var busInfo = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(home, "bus") })
            {
                busInfo.ArgumentList.Add(a);
            }
            bus = Process.Start(busInfo)!;
            // Blocks until the daemon prints its address, which the keyring and the store both
            // need.
            var address = bus.StandardOutput.ReadLine()!;

            var keyringInfo = new ProcessStartInfo("gnome-keyring-daemon")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--foreground", "--unlock", "--components=secrets" })
            {
                keyringInfo.ArgumentList.Add(a);
            }
            // These settings reach the child only and keep the keyring's files and sockets inside
            // the temporary folder, away from the user's own.
            keyringInfo.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
            keyringInfo.Environment["HOME"] = home;
            keyringInfo.Environment["XDG_RUNTIME_DIR"] = home;
            keyring = Process.Start(keyringInfo)!;
            keyring.StandardInput.Write("test keyring password");
            // With --unlock the daemon reads the password up to the end of its input, so it would
            // go on waiting if the stream stayed open.
            keyring.StandardInput.Close();
            // Both pipes are drained, because a daemon that fills one blocks on its next write.
            keyring.BeginOutputReadLine();
            keyring.BeginErrorReadLine();

            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", address);
            // The daemon needs a moment to appear on the bus, so it is polled for up to ten
            // seconds.
            var clock = Stopwatch.StartNew();
            while (!SecretServiceCredentialStore.IsAvailable() && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(100);
            }
            Assert.True(SecretServiceCredentialStore.IsAvailable(), "the test keyring did not answer");
            Assert.IsType<SecretServiceCredentialStore>(CredentialStore.Detect(dataFolder));

            var store = new SecretServiceCredentialStore(dataFolder);
            // Same key, other folder: the two stores must not see each other's value, neither on
            // Set nor on Delete.
            var other = new SecretServiceCredentialStore(Path.Combine(dataFolder, "other install"));
            Assert.False(store.TryGet("TM_password", out _));
            // Quotes, a non-ASCII letter and a line break must come back unchanged.
            Assert.True(store.Set("TM_password", "key ring \"pw\" é\nsecond line"));
            Assert.True(other.Set("TM_password", "other"));
            Assert.True(store.TryGet("TM_password", out var back));
            Assert.Equal("key ring \"pw\" é\nsecond line", back);
            Assert.True(store.Set("TM_password", "replaced"));
            Assert.True(store.TryGet("TM_password", out back));
            Assert.Equal("replaced", back);
            store.Delete("TM_password");
            Assert.False(store.TryGet("TM_password", out _));
            Assert.True(other.TryGet("TM_password", out var kept));
            Assert.Equal("other", kept);
            Assert.Empty(Directory.GetFiles(dataFolder)); // nothing of it on disk in the data folder
        }
        finally
        {
            // If the variable was not set before, `saved` is null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved);
            // The keyring goes before the bus it is connected to. Either is null if setup failed
            // early, and the wait lets a killed process end before its folder is deleted.
            foreach (var p in new[] { keyring, bus })
            {
                if (p is not null && !p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
                p?.Dispose();
            }
            Directory.Delete(home, true);
        }
    }
}
