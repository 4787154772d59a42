/*
 * Tests the credential store that keeps secrets in an encrypted file with its key in a separate
 * file, and the choice of store for the platform. Tests write through one instance and read
 * through a new one on the same folder, so results come from disk and not from memory. Several
 * damage or loosen the files in between, then check that the store reports it, never returns a
 * wrong secret, and goes on working.
 */
using System.Text;

namespace Zarnok.Engine.Tests.Platform;

public class CredentialStoreTests : EngineTest
{
    [Fact]
    public void Encrypted_file_keeps_secrets_apart_from_their_key_and_unreadable_in_plain()
    {
        var store = new EncryptedFileCredentialStore(dataFolder);
        Assert.False(store.TryGet("TM_password", out _));
        Assert.False(File.Exists(store.keyPath)); // a read creates nothing

        // The accented letter and the quotes check that text encoding and JSON escaping survive
        // the round trip.
        Assert.True(store.Set("TM_password", "hunter2 é \"quoted\""));
        Assert.True(store.Set("other", "x"));
        Assert.True(store.TryGet("TM_password", out var back));
        Assert.Equal("hunter2 é \"quoted\"", back);

        // A second instance (the next run) reads what the first wrote.
        var next = new EncryptedFileCredentialStore(dataFolder);
        Assert.True(next.TryGet("TM_password", out var again));
        Assert.Equal("hunter2 é \"quoted\"", again);

        // Searches each file in the folder, the key file included, for the readable part of the
        // secret.
        foreach (var file in Directory.GetFiles(dataFolder))
        {
            Assert.DoesNotContain("hunter2", Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        }
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write only, for the key and the data alike. Windows has no such mode
            // bits, and File.GetUnixFileMode throws there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.keyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.dataPath));
        }

        next.Delete("TM_password");
        // New instances show that the deletion reached the disk and left the other entry alone.
        Assert.False(new EncryptedFileCredentialStore(dataFolder).TryGet("TM_password", out _));
        Assert.True(new EncryptedFileCredentialStore(dataFolder).TryGet("other", out _));
    }

    [Fact]
    public void A_key_readable_by_others_is_tightened()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var store = new EncryptedFileCredentialStore(dataFolder);
        store.Set("TM_password", "pw");
        // Mode 644: the group and everyone else can now read the key.
        File.SetUnixFileMode(store.keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        ExpectLog("readable by others");
        // A plain read is enough to trigger the repair; it logs, narrows the mode to 600 and still
        // returns the secret.
        Assert.True(new EncryptedFileCredentialStore(dataFolder).TryGet("TM_password", out var pw));
        Assert.Equal("pw", pw);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.keyPath));
    }

    [Fact]
    public void Tampered_or_swapped_entries_are_refused_not_misread()
    {
        var store = new EncryptedFileCredentialStore(dataFolder);
        store.Set("TM_password", "first");
        store.Set("TM_other", "second");
        // Give TM_password the sealed text of TM_other: the name is part of what was sealed.
        var json = File.ReadAllText(store.dataPath);
        var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json)!;
        map["TM_password"] = map["TM_other"];
        File.WriteAllText(store.dataPath, System.Text.Json.JsonSerializer.Serialize(map));
        ExpectLog("could not be decrypted");
        // The sealed text is genuine and the key is right, but it was sealed under another name,
        // so the lookup must fail instead of returning "second".
        Assert.False(new EncryptedFileCredentialStore(dataFolder).TryGet("TM_password", out _));
        Assert.True(new EncryptedFileCredentialStore(dataFolder).TryGet("TM_other", out var other));
        Assert.Equal("second", other);
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_a_new_secret_can_be_kept()
    {
        var store = new EncryptedFileCredentialStore(dataFolder);
        store.Set("TM_password", "old");
        // Five bytes are too few for a key, so the stored secret can no longer be opened.
        File.WriteAllBytes(store.keyPath, new byte[5]);
        ExpectLog("is damaged");
        var next = new EncryptedFileCredentialStore(dataFolder);
        Assert.False(next.TryGet("TM_password", out _));
        // The old secret is lost, but the store must make a new key and accept new entries.
        Assert.True(next.Set("TM_password", "new"));
        Assert.True(new EncryptedFileCredentialStore(dataFolder).TryGet("TM_password", out var pw));
        Assert.Equal("new", pw);
        // The bad key file is renamed, not deleted, so it can still be examined.
        Assert.Contains(Directory.GetFiles(dataFolder), f => f.Contains(".damaged-"));
    }

    [Fact]
    public void Without_a_keyring_the_platform_choice_is_the_encrypted_file()
    {
        var saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // Without a session bus address the desktop keyring can't be reached, which leaves the
        // encrypted file on Linux.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        try
        {
            var chosen = CredentialStore.Detect(dataFolder);
            // On other systems the test checks only that Detect returns without throwing.
            if (OperatingSystem.IsLinux())
            {
                Assert.IsType<EncryptedFileCredentialStore>(chosen);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved);
        }
    }
}
