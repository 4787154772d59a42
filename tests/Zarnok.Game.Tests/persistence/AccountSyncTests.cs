using System.Text;
using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.persistence;

/// <summary>
/// Nothing earned on a device is lost when the account's copy comes back at the next login: coins, grade and
/// experience merge as the account's value plus what changed here since the two last agreed, and a choice made
/// here that the account has not acknowledged keeps the device's value.
/// </summary>
public class AccountSyncTests : PersistenceTest
{
    /// <summary>A logged-in save of the device's values that the account acknowledged (as account <paramref name="id"/>).</summary>
    private void Agree(int id, int coins, int grade = 1, int exp = 0, params (string key, string value)[] more)
    {
        using var account = new LoopbackHttp(_ => (200, "OK", "application/json", Encoding.UTF8.GetBytes($"{{\"USER_ID\":{id}}}")));
        PersistenceSettings.Use(new PersistenceSettings { host = "127.0.0.1:" + account.Port });
        var client = new GameObject("WPDatabaseManager").AddComponent<WPDatabaseManager>();
        store.GetInt(PrefsKeys.coins);
        store.SetInt(PrefsKeys.coins, coins);
        store.GetInt(PrefsKeys.grade, 1);
        store.SetInt(PrefsKeys.grade, grade);
        store.GetInt(PrefsKeys.exp);
        store.SetInt(PrefsKeys.exp, exp);
        foreach (var (key, value) in more)
        {
            store.GetString(key, "");
            store.SetString(key, value);
        }
        DataManager.LoggedUserId = id;
        store.Save("", true, true);
        FramesUntil(() => client.IsCallFinished() && log.Any(l => l.message == "Data saved online."));
        log.Clear();
        DataManager.LoggedUserId = -1;
        EngineObject.DestroyImmediate(client.gameObject);
        PersistenceSettings.Use(new PersistenceSettings());
    }

    /// <summary>Play that pays or costs coins (and experience) while no account hears of it, then the game closes.</summary>
    private void PlayOffline(int coins, int? grade = null, int? exp = null)
    {
        store.SetInt(PrefsKeys.coins, coins);
        if (grade is { } g)
        {
            store.SetInt(PrefsKeys.grade, g);
        }
        if (exp is { } e)
        {
            store.SetInt(PrefsKeys.exp, e);
        }
        store.Save("", true, true); // not logged in: kept here only
        NextRun();
    }

    /// <summary>
    /// The account's copy as a login brings it, merged the way the account client merges it, into a store whose
    /// keys the menu's start has already read.
    /// </summary>
    private void LogIn(int id, string userData)
    {
        var data = JsonNode.Parse(userData)!.AsObject();
        foreach (var (key, _) in data)
        {
            store.HasKey(key);
        }
        store.SetData(data, id);
    }

    public static TheoryData<string, int?, int, int, int, int, int> CoinMerges => new()
    {
        // what happened, the account this device last agreed with (null: none yet), the coins agreed then,
        // the coins here at the next start, the account logging in, the coins it holds, the coins after the merge
        { "earned here while offline", 7, 1120, 1125, 7, 1120, 1125 },
        { "earned here and on another device meanwhile", 7, 1120, 1125, 7, 1140, 1145 },
        { "spent here while offline", 7, 1120, 1080, 7, 1120, 1080 },
        { "earned only on another device", 7, 1120, 1120, 7, 1140, 1140 },
        { "spent on both devices beyond the balance", 7, 100, 0, 7, 50, 0 },
        { "earned on a new device before its first login", null, 0, 5, 7, 1120, 1125 },
        { "the device's data belongs to another account", 8, 500, 520, 7, 1120, 1120 },
    };

    [Theory]
    [MemberData(nameof(CoinMerges))]
    public void Coins_merge_as_the_accounts_plus_what_changed_here_since_they_last_agreed(
        string what, int? agreedWith, int agreed, int here, int account, int accountCoins, int merged)
    {
        if (agreedWith is { } id)
        {
            Agree(id, agreed);
        }
        else
        {
            store.GetInt(PrefsKeys.coins, agreed); // a first start creates the balance
        }
        PlayOffline(here);

        LogIn(account, $$"""{"TM_coins":"{{accountCoins}}"}""");

        Assert.True(merged == store.GetInt(PrefsKeys.coins), $"{what}: {store.GetInt(PrefsKeys.coins)} coins, not {merged}");
    }

    [Fact]
    public void Experience_and_grade_earned_offline_survive_the_login_and_the_save_after_it_agrees_on_them()
    {
        Agree(7, 1120, grade: 2, exp: 10);
        PlayOffline(1125, exp: 15);

        LogIn(7, """{"TM_coins":"1120","TM_grade":"2","TM_exp":"10"}""");
        Assert.Equal((1125, 2, 15), (store.GetInt(PrefsKeys.coins), store.GetInt(PrefsKeys.grade), store.GetInt(PrefsKeys.exp)));

        // Once the account has acknowledged those values, its copy is taken as it comes.
        Agree(7, 1125, grade: 2, exp: 15);
        NextRun();
        LogIn(7, """{"TM_coins":"1200","TM_grade":"3","TM_exp":"0"}""");
        Assert.Equal((1200, 3, 0), (store.GetInt(PrefsKeys.coins), store.GetInt(PrefsKeys.grade), store.GetInt(PrefsKeys.exp)));
    }

    [Fact]
    public void A_device_from_before_these_records_keeps_the_higher_balance()
    {
        store.GetInt(PrefsKeys.coins);
        store.SetInt(PrefsKeys.coins, 1125);
        store.Save("", true, false);
        PlayerPrefs.DeleteKey(AccountSync.StoredName);
        NextRun();

        LogIn(7, """{"TM_coins":"1120","TM_grade":"4"}""");

        Assert.Equal(1125, store.GetInt(PrefsKeys.coins));
        Assert.Equal(4, store.GetInt(PrefsKeys.grade));
    }

    [Fact]
    public void A_choice_made_here_and_not_yet_acknowledged_keeps_the_devices_value_and_the_rest_comes_from_the_account()
    {
        Agree(7, 100, more: new[] { (PrefsKeys.activeAvatar, "Scout"), (PrefsKeys.profile, "Bronze") });
        store.SetString(PrefsKeys.activeAvatar, "Ranger");
        store.Save("", true, true);
        NextRun();

        LogIn(7, """{"TM_coins":"100","TM_activeAvatar":"Scout","TM_profile":"Gold","Ranger":"unlocked"}""");

        Assert.Equal("Ranger", store.GetString(PrefsKeys.activeAvatar));
        Assert.Equal("Gold", store.GetString(PrefsKeys.profile));
        Assert.Equal("unlocked", store.GetString("Ranger"));

        // Acknowledged, the choice is the account's again to change.
        Agree(7, 100);
        NextRun();
        LogIn(7, """{"TM_activeAvatar":"Scout"}""");
        Assert.Equal("Scout", store.GetString(PrefsKeys.activeAvatar));
    }

    [Fact]
    public void A_save_that_failed_leaves_the_device_ahead_and_the_next_login_keeps_it()
    {
        Agree(7, 1120);
        using var refusing = LoopbackHttp.Text(500, "down");
        PersistenceSettings.Use(new PersistenceSettings { host = "127.0.0.1:" + refusing.Port });
        var client = new GameObject("WPDatabaseManager").AddComponent<WPDatabaseManager>();
        ExpectLog("error:");
        ExpectLog("user_id:");
        ExpectLog("Data not saved online:");
        DataManager.LoggedUserId = 7;
        store.SetInt(PrefsKeys.coins, 1125);
        store.Save("", true, true);
        FramesUntil(() => client.IsCallFinished() && log.Any(l => l.message.StartsWith("Data not saved online:", StringComparison.Ordinal)));
        DataManager.LoggedUserId = -1;
        NextRun();

        LogIn(7, """{"TM_coins":"1120"}""");

        Assert.Equal(1125, store.GetInt(PrefsKeys.coins));
    }
}
