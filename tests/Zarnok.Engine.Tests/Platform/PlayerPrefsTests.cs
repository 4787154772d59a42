/*
 * Checks PlayerPrefs, a static store of string, int and float entries, against a real file in a
 * temporary folder. The constructor points the store at a folder made for the one test, and
 * Dispose points it away before deleting that folder. Setters change memory only, so a persistence
 * test calls Save, then NewProcess, and then reads; without the reload it would only see memory
 * again. The file is loaded on demand, which lets the damage tests write it first and trigger the
 * load with an ordinary read.
 */
using System.Text.Json;

namespace Zarnok.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder and no
    /// test reads a file left by another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zarnok-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests() => PlayerPrefs.ResetForTests(dir);

    /// <summary>
    /// The store lets go of the folder before it is deleted. An IOException, which includes a
    /// missing folder, is swallowed so that cleanup can't fail a test that passed.
    /// </summary>
    public override void Dispose()
    {
        PlayerPrefs.ResetForTests(null);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }

    private string FilePath => Path.Combine(dir, PlayerPrefs.FileName);

    /// <summary>Drops the in-memory state and reads the file again, as a new process would.</summary>
    private static void NewProcess() => PlayerPrefs.Reload();

    /// <summary>
    /// Reading a key as another type gives the default and does not convert: "i" holds -42, yet
    /// GetFloat("i", 3f) gives 3. Without a default argument the fallback is "", 0 or 0f.
    /// </summary>
    [Fact]
    public void Each_type_round_trips_and_other_types_give_the_default()
    {
        PlayerPrefs.SetString("s", "hello");
        PlayerPrefs.SetInt("i", -42);
        PlayerPrefs.SetFloat("f", 0.1f);

        Assert.Equal("hello", PlayerPrefs.GetString("s"));
        Assert.Equal(-42, PlayerPrefs.GetInt("i"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("f"));

        Assert.Equal(7, PlayerPrefs.GetInt("s", 7));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("s", 2.5f));
        Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("i", 3f));
        Assert.Equal(9, PlayerPrefs.GetInt("f", 9));
        Assert.Equal("", PlayerPrefs.GetString("f"));

        Assert.Equal("", PlayerPrefs.GetString("missing"));
        Assert.Equal(0, PlayerPrefs.GetInt("missing"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("missing"));
    }

    /// <summary>
    /// A key holds one entry across the types, so after SetString the earlier 5 is gone and GetInt
    /// falls back to -1.
    /// </summary>
    [Fact]
    public void Setting_another_type_replaces_the_entry()
    {
        PlayerPrefs.SetInt("k", 5);
        PlayerPrefs.SetString("k", "five");
        Assert.Equal(-1, PlayerPrefs.GetInt("k", -1));
        Assert.Equal("five", PlayerPrefs.GetString("k"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll()
    {
        Assert.False(PlayerPrefs.HasKey("a"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        Assert.True(PlayerPrefs.HasKey("a"));

        PlayerPrefs.DeleteKey("a");
        // Deleting an unknown key must pass without an exception.
        PlayerPrefs.DeleteKey("never-there");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("b"));
        // Saving an emptied store and loading it again must also give no keys.
        PlayerPrefs.Save();
        NewProcess();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Saved_values_survive_a_new_process()
    {
        var big = new string('x', 1_000_000);
        // Mixes two-byte and three-byte UTF-8 characters, a surrogate pair and characters that
        // JSON must escape, down to a NUL in the middle. The key below has non-ASCII characters
        // too, since keys are written to the same file.
        var unicode = "Grenade \u00e9clair \u2014 \u65e5\u672c\u8a9e \ud83d\ude80 \"quoted\" \\ back\nnew line\t\0nul";
        PlayerPrefs.SetString("TM_unicode \u00e9\ud83d\ude80", unicode);
        PlayerPrefs.SetString("big", big);
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("max", int.MaxValue);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetFloat("pi", MathF.PI);
        // The smallest positive float turns into 0 if it is written with too few digits or
        // exponents.
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        // JSON has no number literal for infinity or NaN, so these two check that the file carries
        // them in some other form that still reads back as a float.
        PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.Save();

        NewProcess();

        Assert.Equal(unicode, PlayerPrefs.GetString("TM_unicode \u00e9\ud83d\ude80"));
        Assert.Equal(big, PlayerPrefs.GetString("big"));
        // A stored empty string is an entry, not a missing key: HasKey is true and the default is
        // not used.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(MathF.PI, PlayerPrefs.GetFloat("pi"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
    }

    /// <summary>
    /// A surrogate without its partner becomes U+FFFD, one for each: the reversed pair in the
    /// fourth case gives two, while the proper pair in the last stays as it is. The first loop
    /// reads before any save, so the repair has to happen in memory and the value can't change
    /// across a restart.
    /// </summary>
    [Fact]
    public void Broken_UTF_16_is_repaired_the_same_in_memory_and_on_disk()
    {
        // Built here, not as theory data: the test runner itself mangles lone surrogates in case data.
        var cases = new (string value, string stored)[]
        {
            ("a\ud800b", "a\ufffdb"),
            ("\udc00", "\ufffd"),
            ("end\ud83d", "end\ufffd"),
            ("\ude80\ud83d", "\ufffd\ufffd"),
            ("ok \ud83d\ude80", "ok \ud83d\ude80"),
        };
        for (var i = 0; i < cases.Length; i++)
        {
            PlayerPrefs.SetString("k" + i, cases[i].value);
            Assert.Equal(cases[i].stored, PlayerPrefs.GetString("k" + i));
        }
        PlayerPrefs.Save();
        NewProcess();
        for (var i = 0; i < cases.Length; i++)
        {
            Assert.Equal(cases[i].stored, PlayerPrefs.GetString("k" + i));
        }
    }

    /// <summary>
    /// Reloading without Save drops the value, and the missing file shows that SetInt wrote nothing
    /// by itself.
    /// </summary>
    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        PlayerPrefs.SetInt("a", 1);
        NewProcess();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Quit_saves()
    {
        Application.ResetForTests();
        var raised = false;
        // The handler notes whether the file is there at the moment the event is raised. SetInt
        // doesn't write, so a true result means that Quit saved before it called the handlers.
        Application.quitting += () => raised = PlayerPrefs.HasKey("q") && File.Exists(FilePath);
        PlayerPrefs.SetInt("q", 3);
        Application.Quit();
        Application.ResetForTests();

        Assert.True(raised);
        NewProcess();
        Assert.Equal(3, PlayerPrefs.GetInt("q"));
    }

    [Fact]
    public void Save_leaves_no_temp_file_and_a_stale_temp_file_does_no_harm()
    {
        PlayerPrefs.SetString("keep", "me");
        PlayerPrefs.Save();
        // The whole folder is listed, so a leftover temp file of any name would fail the test.
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));

        // A write that died half way leaves its temp file behind; the real file must be what is read.
        File.WriteAllText(FilePath + ".tmp", "{\"entries\": {\"keep\": {\"type\": \"str");
        NewProcess();
        Assert.Equal("me", PlayerPrefs.GetString("keep"));

        PlayerPrefs.SetInt("more", 1);
        // This save has to get past the stale temp file and leave only the real file behind.
        PlayerPrefs.Save();
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        NewProcess();
        Assert.Equal("me", PlayerPrefs.GetString("keep"));
        Assert.Equal(1, PlayerPrefs.GetInt("more"));
    }

    /// <summary>
    /// Pins the layout on disk. Tests that both write and read through PlayerPrefs would not notice
    /// a changed name or a number stored as text.
    /// </summary>
    [Fact]
    public void The_file_is_plain_json_with_typed_entries()
    {
        PlayerPrefs.SetInt("TM_coins", 250);
        PlayerPrefs.Save();
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        var entry = doc.RootElement.GetProperty("entries").GetProperty("TM_coins");
        Assert.Equal("int", entry.GetProperty("type").GetString());
        Assert.Equal(250, entry.GetProperty("value").GetInt32());
    }

    /// <summary>
    /// The cases fail at different depths: no JSON, a root that is no object, `entries` missing or
    /// of the wrong kind, an entry that is no object, a value that doesn't fit its type (1.5 for an
    /// int), and an unknown type. One bad entry makes the whole file count as damaged.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "{ not json",
        "[1, 2, 3]",
        "{\"version\": 1}",
        "{\"version\": 1, \"entries\": []}",
        "{\"version\": 1, \"entries\": {\"a\": 5}}",
        "{\"version\": 1, \"entries\": {\"a\": {\"type\": \"int\", \"value\": \"five\"}}}",
        "{\"version\": 1, \"entries\": {\"a\": {\"type\": \"int\", \"value\": 1.5}}}",
        "{\"version\": 1, \"entries\": {\"a\": {\"type\": \"bool\", \"value\": true}}}",
        "{\"version\": 1, \"entries\": {\"a\": {\"type\": \"float\", \"value\": \"lots\"}}}",
        "\u00ff\u00fe garbage",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_defaults_are_used(string content)
    {
        ExpectLog("is damaged");
        File.WriteAllText(FilePath, content);

        // This first read loads the file, finds the damage, moves the file aside and still answers
        // with the caller's default.
        Assert.Equal(11, PlayerPrefs.GetInt("a", 11));

        var aside = Directory.GetFiles(dir, PlayerPrefs.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(FilePath));
        // One error, naming both the usual path and the kept copy, so that the old data can be
        // found from the log.
        var error = Assert.Single(log, l => l.type == LogType.Error);
        Assert.Contains(FilePath, error.message);
        Assert.Contains(aside[0], error.message);

        // The game goes on and saves a fresh file next to the kept copy.
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        NewProcess();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
        // Still one copy: the fresh file loaded cleanly and was not moved aside as well.
        Assert.Single(Directory.GetFiles(dir, PlayerPrefs.FileName + ".damaged-*"));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        ExpectLog("is damaged");
        File.WriteAllText(FilePath, "first");
        // HasKey is called only to make the store load the file; its answer doesn't matter.
        PlayerPrefs.HasKey("x");
        File.WriteAllText(FilePath, "second");
        NewProcess();
        PlayerPrefs.HasKey("x");

        // Both moves normally fall within one second, so a name built from the time to the second
        // alone would clash. Sorting by content is needed because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, PlayerPrefs.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_failed_save_is_reported_and_keeps_the_values_in_memory()
    {
        ExpectLog("could not save");
        // A folder where the file should be makes the rename fail.
        Directory.CreateDirectory(FilePath);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        Assert.Contains(log, l => l.type == LogType.Error && l.message.Contains(FilePath));
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.False(File.Exists(FilePath + ".tmp"));

        // With the folder out of the way, a second Save writes the value that memory kept, without
        // setting it again.
        Directory.Delete(FilePath);
        PlayerPrefs.Save();
        NewProcess();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }
}
