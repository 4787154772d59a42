/*
 * Checks where the player's password is kept. The save store takes it under its usual key, but it
 * must end up only in the credential store and never in the save data, PlayerPrefs, files or log.
 * NextRun stands for a restart of the game, which shows what persists and how an older PlayerPrefs
 * entry is carried over.
 */
using System.Text.Json.Nodes;
using Zarnok.Engine;

namespace Zarnok.Tests.persistence;

public class PasswordStorageTests : PersistenceTest
{
    private const string Secret = "p@ss \"word\" 42";

    [Fact]
    public void The_password_lives_only_in_protected_storage()
    {
        store.SetString(PrefsKeys.userName, "ann");
        store.SetString(PrefsKeys.password, Secret);
        store.Save("", true, false);

        Assert.True(store.HasKey(PrefsKeys.password));
        // The store answers for the password as for any other key, so callers don't notice that
        // the value comes from elsewhere; the checks that follow look behind it.
        Assert.Equal(Secret, store.GetString(PrefsKeys.password, ""));
        Assert.False(store.GameData.ContainsKey(PrefsKeys.password));
        Assert.DoesNotContain("TM_password", store.GetData());
        Assert.DoesNotContain(Secret, store.GetData());
        Assert.False(PlayerPrefs.HasKey(E(PrefsKeys.password)));
        Assert.True(credentials.TryGet(PrefsKeys.password, out var kept));
        Assert.Equal(Secret, kept);
        // Both the plain and the encoded form are searched for, since a file holding only the
        // encoded text would pass a search for the plain one.
        foreach (var file in Directory.GetFiles(dataFolder))
        {
            var bytes = File.ReadAllText(file);
            Assert.DoesNotContain(Secret, bytes);
            Assert.DoesNotContain(E(Secret), bytes);
        }

        // The next run finds it; a new login replaces it (the password is never "already stored, kept").
        var next = NextRun();
        Assert.Equal(Secret, next.GetString(PrefsKeys.password, ""));
        next.SetString(PrefsKeys.password, "changed");
        Assert.Equal("changed", next.GetString(PrefsKeys.password, ""));
        Assert.DoesNotContain(log, l => l.message.Contains(Secret) || l.message.Contains("changed"));
    }

    [Fact]
    public void A_missing_password_reads_as_the_default_and_is_not_created()
    {
        // Reading with a default must not write that default back, or an empty password would
        // later count as a stored one.
        Assert.False(store.HasKey(PrefsKeys.password));
        Assert.Equal("", store.GetString(PrefsKeys.password, ""));
        Assert.False(credentials.TryGet(PrefsKeys.password, out _));
    }

    [Fact]
    public void An_old_encoded_password_entry_is_moved_into_protected_storage_once()
    {
        // Key and value are both encoded, as in the older layout, and saved to disk before the
        // next run begins, which does the move.
        PlayerPrefs.SetString(E(PrefsKeys.password), E(Secret));
        PlayerPrefs.SetString(E(PrefsKeys.userName), E("ann"));
        PlayerPrefs.Save();
        var run = NextRun();

        Assert.True(run.HasKey(PrefsKeys.password));
        Assert.False(PlayerPrefs.HasKey(E(PrefsKeys.password)));
        Assert.DoesNotContain(E(Secret), File.ReadAllText(PlayerPrefs.filePath)); // gone from disk too
        Assert.True(credentials.TryGet(PrefsKeys.password, out var moved));
        Assert.Equal(Secret, moved);
        // A further run has no old entry left to move, so the password can only come from
        // protected storage.
        Assert.Equal(Secret, NextRun().GetString(PrefsKeys.password, ""));
        Assert.Equal("ann", store.GetString(PrefsKeys.userName, ""));
    }

    [Fact]
    public void Account_data_never_sets_the_password()
    {
        store.SetString(PrefsKeys.password, Secret);
        store.SetData(JsonNode.Parse("""{"TM_password":"from the server","TM_coins":"1"}"""));
        Assert.Equal(Secret, store.GetString(PrefsKeys.password, ""));
        // The coins prove that the data was really applied and only the password skipped; the text
        // "1" is read as the integer 1.
        Assert.Equal(1, store.GetInt(PrefsKeys.coins));
    }
}
