/*
 * Pins down how the store keeps its in-memory table, GameData, in step with the PlayerPrefs
 * entries behind it. StoreRaw plants an entry without the table learning of it, and Stored reads
 * one back without touching the table. A key's first touch loads or creates its entry, so the
 * order of reads, writes and planted entries within a test is part of what it checks. NextRun
 * stands for a restart: a value read after it has come through storage and not from the table.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.persistence;

public class DataManagerTests : PersistenceTest
{
    /// <summary>
    /// Goes straight to PlayerPrefs, because asking the store would itself touch the key and load
    /// it into GameData. When there is no entry, value is left as empty text.
    /// </summary>
    private static bool Stored(string key, out string value)
    {
        value = "";
        if (!PlayerPrefs.HasKey(E(key)))
        {
            return false;
        }
        value = D(PlayerPrefs.GetString(E(key)));
        return true;
    }

    /// <summary>
    /// Leaves the key stored but untouched, so it has to run before the store first sees that key;
    /// afterwards the table's value would hide the planted one.
    /// </summary>
    private static void StoreRaw(string key, string plain) => PlayerPrefs.SetString(E(key), E(plain));

    [Fact]
    public void Empty_keys_read_as_empty_and_change_nothing()
    {
        // The defaults 7 and 2.5 must not come back: an empty key yields the type's own empty
        // value.
        Assert.Equal("", store.GetString("", "default"));
        Assert.Equal(0, store.GetInt("", 7));
        Assert.Equal(0f, store.GetFloat("", 2.5f));
        Assert.False(store.HasKey(""));
        store.SetString("", "value");
        store.SetInt("", 3);
        Assert.Empty(store.GameData);
        Assert.False(File.Exists(PlayerPrefs.filePath) && File.ReadAllText(PlayerPrefs.filePath).Contains(E("")));
    }

    [Fact]
    public void First_read_on_a_fresh_install_creates_the_encoded_entry_with_the_default()
    {
        Assert.Equal(1, store.GetInt(PrefsKeys.grade, 1));
        Assert.True(Stored("TM_grade", out var value));
        Assert.Equal("1", value);
        // The read alone has filled both places, the entry in the preferences and the row in the
        // table.
        Assert.Equal("1", store.GameData["TM_grade"]);
        // Nothing in the preferences is plain text.
        store.Save("", true, false);
        var file = File.ReadAllText(PlayerPrefs.filePath);
        Assert.DoesNotContain("TM_grade", file);
        // Later reads use the table, whatever the default.
        Assert.Equal(1, store.GetInt(PrefsKeys.grade, 9));
    }

    /// <summary>
    /// The default is for a missing key only. Once any text is stored, text that does not parse
    /// gives 0: "4.5" has a fraction and 99999999999 is beyond the int maximum of 2147483647, so
    /// the fallback 5 appears in no case.
    /// </summary>
    [Theory]
    [InlineData("abc", 5, 0)]
    [InlineData("12", 5, 12)]
    [InlineData("-3", 5, -3)]
    [InlineData("4.5", 5, 0)]
    [InlineData("", 5, 0)]
    [InlineData("99999999999", 5, 0)]
    public void Stored_text_that_is_not_a_whole_number_reads_as_zero_not_the_default(string stored, int fallback, int expected)
    {
        StoreRaw(PrefsKeys.coins, stored);
        Assert.Equal(expected, store.GetInt(PrefsKeys.coins, fallback));
    }

    /// <summary>
    /// The third case has one digit too many, so 1.2345678 is rounded to 1.234568. The read after
    /// NextRun then has to equal the rounded text, and the default 9 would show up if the entry had
    /// been lost.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(1.2345678f, "1.234568")]
    [InlineData(-0.75f, "-0.75")]
    public void Floats_are_kept_as_decimal_text_of_at_most_seven_digits(float value, string text)
    {
        store.SetFloat(PrefsKeys.appVolume, value);
        Assert.Equal(text, store.GameData[PrefsKeys.appVolume]);
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), NextRun().GetFloat(PrefsKeys.appVolume, 9f));
    }

    [Fact]
    public void HasKey_creates_nothing_for_a_missing_key_and_loads_a_stored_one_unchanged()
    {
        // Unlike a read with a default, asking for a missing key must leave both the table and the
        // preferences empty.
        Assert.False(store.HasKey(PrefsKeys.email));
        Assert.Empty(store.GameData);
        Assert.False(PlayerPrefs.HasKey(E(PrefsKeys.email)));

        StoreRaw(PrefsKeys.userName, "stored-name");
        // For a stored key the question counts as a touch: it brings the entry into the table, so
        // a later set takes effect.
        Assert.True(store.HasKey(PrefsKeys.userName));
        Assert.Equal("stored-name", store.GameData[PrefsKeys.userName]);
        Assert.True(Stored(PrefsKeys.userName, out var value));
        Assert.Equal("stored-name", value);
    }

    [Fact]
    public void Setting_an_untouched_stored_key_keeps_the_stored_value_until_it_is_touched()
    {
        StoreRaw(PrefsKeys.coins, "40");
        // This first touch only loads the stored 40 and drops the 100. The second set finds the
        // key in the table and overwrites it, which is why code that changes a stored value has to
        // read it first.
        store.SetInt(PrefsKeys.coins, 100);
        Assert.Equal(40, store.GetInt(PrefsKeys.coins));
        store.SetInt(PrefsKeys.coins, 100);
        Assert.Equal(100, store.GetInt(PrefsKeys.coins));
        Assert.True(Stored(PrefsKeys.coins, out var value));
        Assert.Equal("100", value);
        // A key that is not stored takes the value at once.
        store.SetString(PrefsKeys.profile, "badge");
        Assert.Equal("badge", store.GetString(PrefsKeys.profile, "other"));
    }

    [Theory]
    [InlineData("-98194", 0)]
    [InlineData("0", 0)]
    [InlineData("250", 250)]
    public void Coins_are_never_stored_below_nothing(string coins, int kept)
    {
        // The text setter goes first with the unclamped amount and the number setter follows; only
        // the final state is checked. -98194 has to end as 0 in the table and in the stored entry
        // alike, while 250 passes unchanged.
        store.SetString(PrefsKeys.coins, coins);
        store.SetInt(PrefsKeys.coins, int.Parse(coins, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(kept, store.GetInt(PrefsKeys.coins));
        Assert.True(Stored(PrefsKeys.coins, out var value));
        Assert.Equal(kept.ToString(System.Globalization.CultureInfo.InvariantCulture), value);
    }

    [Fact]
    public void GetData_is_compact_json_in_touch_order_without_empty_values()
    {
        Assert.Equal("{}", store.GetData());
        store.SetInt(PrefsKeys.coins, 120);
        // Touches the name between the two numbers with an empty value, which the JSON then has to
        // leave out without disturbing the order.
        store.GetString(PrefsKeys.playerName, "");
        store.SetInt(PrefsKeys.grade, 3);
        Assert.Equal("{\"TM_coins\":\"120\",\"TM_grade\":\"3\"}", store.GetData());
    }

    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("C:\\path\\to")]
    [InlineData("line\nbreak\ttab\u0001bell")]
    [InlineData("ünïcödé 日本 🎮")]
    [InlineData("</script>&'")]
    public void GetData_escapes_values_so_a_json_reader_gets_them_back(string value)
    {
        // The quote in the key checks that names are escaped as well as values. Only the parsed
        // result is compared, so the form of the escapes is left open.
        store.SetString("TM_" + "weird\"key", value);
        var parsed = JsonNode.Parse(store.GetData())!.AsObject();
        Assert.Equal(value, parsed["TM_weird\"key"]!.GetValue<string>());
    }

    [Fact]
    public void The_suffix_is_removed_wherever_it_stands_once_a_value_went_through_storage()
    {
        var suffix = Encryptor.added_string;
        Assert.Equal(20, suffix.Length);
        store.SetString(PrefsKeys.playerName, "a" + suffix + "b" + suffix);
        // Within one run the value comes from the table and is intact. After NextRun it has been
        // decoded, which strips both suffixes and leaves "ab"; "x" would mean the entry was
        // missing.
        Assert.Equal("a" + suffix + "b" + suffix, store.GetString(PrefsKeys.playerName));
        Assert.Equal("ab", NextRun().GetString(PrefsKeys.playerName, "x"));
    }

    [Fact]
    public void Encryptor_is_base64_of_the_text_with_the_suffix()
    {
        var suffix = Encryptor.added_string;
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("TM_coins" + suffix)), Encryptor.Encrypt("TM_coins"));
        Assert.Equal("TM_coins", Encryptor.Decrypt(Encryptor.Encrypt("TM_coins")));
        // Damaged text and stored empty text look the same through Decrypt, so a caller that has
        // to tell them apart needs the result of TryDecrypt.
        Assert.Equal("", Encryptor.Decrypt("not base64 !!"));
        Assert.False(Encryptor.TryDecrypt("not base64 !!", out _));
    }

    [Fact]
    public void A_stored_value_that_is_not_base64_reads_as_the_default_with_a_warning()
    {
        // Contrast with readable text that is no number, which reads as 0: an entry that cannot be
        // decoded counts as missing, so the default 25 is returned.
        PlayerPrefs.SetString(E(PrefsKeys.coins), "%%% edited by hand");
        ExpectLog("\"TM_coins\" is damaged");
        Assert.Equal(25, store.GetInt(PrefsKeys.coins, 25));
    }

    [Fact]
    public void Save_while_logged_out_only_flushes_locally()
    {
        // The server would accept a save, so an empty request list at the end means that none was
        // attempted, not that one failed.
        using var server = LoopbackHttp.Text(200, "{\"USER_ID\":1}");
        var settings = new PersistenceSettings { host = "127.0.0.1:" + server.Port };
        PersistenceSettings.Use(settings);
        new GameObject("client").AddComponent<WPDatabaseManager>();
        store.SetInt(PrefsKeys.coins, 5);
        store.Save("Saving data online...", true, true);
        Frames(30);
        Assert.True(File.Exists(PlayerPrefs.filePath));
        Assert.Equal(5, NextRun().GetInt(PrefsKeys.coins));
        Assert.Empty(server.requests);
        Assert.DoesNotContain(log, l => l.type != LogType.Log);
    }

    /// <summary>
    /// Counts how often the store announces new data. No interface or override ties
    /// UpdateFromGameData to the store, so the call can only find it by name, and renaming the
    /// method would silence it.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int heard;

        public void UpdateFromGameData() => heard++;
    }

    [Fact]
    public void SetData_merges_by_the_store_rules_and_tells_the_scene()
    {
        var listener = new GameObject("menu").AddComponent<Listener>();
        new GameObject("child").transform.SetParent(listener.transform, false);
        // Sets up the three merge cases. Coins are touched, so the incoming 500 wins; grade is
        // stored but untouched, so 4 survives the incoming 9; exp is unknown, so it is taken, with
        // the number 12 turned into text.
        store.GetInt(PrefsKeys.coins, 0);
        StoreRaw(PrefsKeys.grade, "4");
        store.SetData(JsonNode.Parse("""{"TM_coins":"500","TM_grade":"9","TM_exp":12,"flag":true,"GameVersion":"2.0"}"""));
        Assert.Equal(500, store.GetInt(PrefsKeys.coins));
        Assert.Equal(4, store.GetInt(PrefsKeys.grade)); // untouched and stored: the device's value stays
        Assert.Equal("12", store.GetString(PrefsKeys.exp));
        Assert.Equal("true", store.GetString("flag"));
        Assert.Equal("2.0", store.GetString("GameVersion"));
        Assert.Equal(1, listener.heard);
        // Nothing is flushed by a merge.
        Assert.False(File.Exists(PlayerPrefs.filePath));
    }

    [Fact]
    public void SetData_ignores_nothing_null_and_what_is_not_an_object()
    {
        var listener = new GameObject("menu").AddComponent<Listener>();
        // A missing document and a JSON null are both passed over quietly, whereas an array or a
        // bare text is reported in the log. None of them may notify the scene.
        store.SetData(null);
        store.SetData(JsonNode.Parse("null"));
        Assert.Equal(0, listener.heard);
        ExpectLog("not a JSON object");
        store.SetData(JsonNode.Parse("[1,2]"));
        store.SetData(JsonValue.Create("text"));
        Assert.Equal(0, listener.heard);
        Assert.Empty(store.GameData);

        ExpectLog("is not text, a number or a boolean");
        // Unusable members are skipped one by one, so the coins still merge and the scene is told
        // once.
        store.SetData(JsonNode.Parse("""{"TM_coins":"3","nested":{"a":"b"},"list":[1],"nothing":null}"""));
        Assert.Equal(new[] { "TM_coins" }, store.GameData.Keys);
        Assert.Equal(1, listener.heard);
    }

    /// <summary>
    /// Each document holds half of a surrogate pair, first in a value and then in a key, with good
    /// members on either side. The merge is all or nothing: neither the coins before it nor the
    /// grade after it may arrive.
    /// </summary>
    [Theory]
    [InlineData("""{"TM_coins":"500","TM_playerName":"\ud800","TM_grade":"9"}""")]
    [InlineData("""{"TM_coins":"500","\udc00":"x","TM_grade":"9"}""")]
    public void SetData_with_text_that_is_not_valid_Unicode_merges_nothing(string json)
    {
        var listener = new GameObject("menu").AddComponent<Listener>();
        // Touching the coins first matters, since 500 would replace them if any part of the
        // document were merged.
        store.GetInt(PrefsKeys.coins, 1);
        ExpectLog("not valid Unicode");
        store.SetData(JsonNode.Parse(json));
        Assert.Equal(1, store.GetInt(PrefsKeys.coins));
        Assert.Equal(new[] { "TM_coins" }, store.GameData.Keys);
        Assert.Equal(0, listener.heard);
    }

    [Fact]
    public void In_the_development_environment_the_reset_switch_wipes_at_creation_and_ignores_account_data()
    {
        store.SetInt(PrefsKeys.coins, 10);
        store.SetString(PrefsKeys.password, "pw");
        store.Save("", true, false);
        DevelopmentEnvironment.isActive = true;
        // The old store has to go first, or the new one would be the second and remove itself.
        EngineObject.DestroyImmediate(store.gameObject);
        var go = new GameObject("dev");
        // Kept inactive while the switch is set, because the component acts on it as soon as the
        // object becomes active.
        go.SetActive(false);
        var dev = go.AddComponent<DataManager>();
        dev.editor_ResetData = true;
        go.SetActive(true);
        Assert.False(dev.HasKey(PrefsKeys.coins));
        Assert.False(dev.HasKey(PrefsKeys.password));
        dev.SetData(JsonNode.Parse("""{"TM_coins":"7"}"""));
        Assert.False(dev.HasKey(PrefsKeys.coins));
    }

    [Fact]
    public void Outside_development_the_debug_switch_is_turned_off_and_a_second_store_removes_itself()
    {
        var go = new GameObject("second");
        go.SetActive(false);
        var second = go.AddComponent<DataManager>();
        second.DebugGameDataItems = true;
        go.SetActive(true);
        // The second store's removal is complete only after a frame has passed.
        Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.Same(store, DataManager.Instance);

        // With the first store gone the third becomes the instance and stays, so its debug switch
        // can be seen to have been turned off.
        EngineObject.DestroyImmediate(store.gameObject);
        var again = new GameObject("again");
        again.SetActive(false);
        var third = again.AddComponent<DataManager>();
        third.DebugGameDataItems = true;
        again.SetActive(true);
        Assert.Same(third, DataManager.Instance);
        Assert.False(third.DebugGameDataItems);
    }

    [Fact]
    public void DeleteAll_erases_every_entry_the_table_and_the_saved_password()
    {
        store.SetInt(PrefsKeys.coins, 10);
        // Written past the store, so the table does not know this entry; it shows that the wipe is
        // not limited to keys the store has touched.
        PlayerPrefs.SetInt("NumGameLanches", 3);
        store.SetString(PrefsKeys.password, "pw");
        store.DeleteAll();
        Assert.Empty(store.GameData);
        Assert.False(PlayerPrefs.HasKey("NumGameLanches"));
        Assert.False(store.HasKey(PrefsKeys.password));
        Assert.False(credentials.TryGet(PrefsKeys.password, out _));
    }
}
