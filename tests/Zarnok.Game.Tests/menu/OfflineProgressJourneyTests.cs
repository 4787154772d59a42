using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;
using Zarnok.Tests.persistence;

namespace Zarnok.Tests.menu;

/// <summary>
/// A player's way through the game as it starts again and again on one data folder: logged in once, then a match
/// played while the account cannot be reached (or in a start that skips the login), then a normal start with the
/// account back. What the match paid is still there, on the device and on the account.
/// </summary>
public sealed class OfflineProgressJourneyTests : MenuTest, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    // The way to the account service: it forwards, or resets every connection while the service is out of reach.
    private readonly LoopbackRelay way;
    private PlayerHands hands = null!;

    public OfflineProgressJourneyTests(AccountServiceFixture service)
    {
        this.service = service;
        way = new LoopbackRelay(LoopbackRelay.Mode.Forward, service.baseAddress.Port);
        PersistenceSettings.Use(new PersistenceSettings { host = way.Host });
    }

    /// <summary>Steps game time until <paramref name="done"/>, failing after <paramref name="seconds"/>.</summary>
    private void Until(Func<bool> done, string what, float seconds)
    {
        for (var t = 0f; t < seconds && !done(); t += 0.1f)
        {
            Frames(1, 0.1f);
        }
        Assert.True(done(), $"not done after {seconds} s of game time: {what}");
    }

    /// <summary>The game closes and starts again on the same data folder: preferences to disk, a new engine and store.</summary>
    private void Restart()
    {
        PlayerPrefs.Save();
        EngineLoop.Reset();
        PlayerPrefs.Reload();
        Time.UseManualClock();
        ContentSetup.Install(ContentFixtures.Shipped);
        MenuScene.Register(GameServiceSet.All);
        NewStore();
        EngineObject.DontDestroyOnLoad(store.gameObject);
        // Matches here are short, with nobody else, in a room of this client alone (there is no room service).
        SceneManager.sceneLoaded += _ =>
        {
            if (GameManager.GetInstance() is { } match)
            {
                match.matchTime = 3;
                match.GetComponent<BotSpawner>()!.enabled = false;
            }
            if (NetworkManagerCustom.GetInstance() is { } network)
            {
                network.waitingForPlayersTime = 1;
                network.findingMatchTime = 0;
            }
        };
    }

    /// <summary>A normal start: the menu behind its splash, then the automatic login with the saved credentials.</summary>
    private void StartNormally()
    {
        OpenMenu(splash: true);
        hands = new PlayerHands(Frames);
        Until(() => !ui.splashScreen!.activeSelf, "the splash ends", ui.splashScreenDuration + 2f);
    }

    private (int coins, int grade, int exp) Progress() =>
        (store.GetInt(PrefsKeys.coins), store.GetInt(PrefsKeys.grade, 1), store.GetInt(PrefsKeys.exp));

    /// <summary>What the account holds for the login, as its database has it.</summary>
    private (int coins, int grade, int exp) OnTheAccount(string login)
    {
        var account = service.host.Service!.Store.FindByLogin(login)!;
        var data = JsonNode.Parse(service.host.Service.Store.GetUserData(account.id, "KORVELINE_DATA")!)!.AsObject();
        int Read(string key) => int.Parse((string)data[key]!);
        return (Read(PrefsKeys.coins), Read(PrefsKeys.grade), Read(PrefsKeys.exp));
    }

    /// <summary>Plays a match to its end and, when logged in, waits for the reward's save to have tried the account.</summary>
    private void PlayToTheEnd(int savesTriedBefore)
    {
        Until(() => GameManager.GetInstance() is { localPlayer: not null }, "the player is in the match", 30f);
        var match = GameManager.GetInstance()!;
        Until(() => match.resultShowed, "the match ends by time", 30f);
        Assert.True(match.rewardCoins > 0);
        if (DataManager.IsLoggedIn())
        {
            FramesUntil(() => WPDatabaseManager.Instance!.IsCallFinished() && SavesTried() > savesTriedBefore);
            Assert.StartsWith("Data not saved online:", log.Last(l => l.message.Contains("saved online", StringComparison.Ordinal)).message);
        }
    }

    private int SavesTried() => log.Count(l => l.message == "Data saved online." || l.message.StartsWith("Data not saved online:", StringComparison.Ordinal));

    [Theory]
    [InlineData("the account cannot be reached")]
    [InlineData("a quick match skips the login")]
    [InlineData("a private match skips the login")]
    public void What_a_match_paid_without_the_account_is_still_there_after_the_next_normal_start(string wayIn)
    {
        // The player has an account holding progress made on another device.
        var login = service.NewLogin("journey");
        const string password = "journey pw";
        store.SetInt(PrefsKeys.coins, 1120);
        store.SetInt(PrefsKeys.grade, 1);
        store.SetInt(PrefsKeys.exp, 10);
        var other = new GameObject("OtherDevice").AddComponent<WPDatabaseManager>();
        (other.user_login, other.user_pass, other.user_email) = (login, password, login + "@example.com");
        var replies = new List<bool>();
        other.StartCoroutine(other.RunPHPWhenFinished(other.RegisterPHP_URL, replies.Add, ""));
        other.StartCoroutine(other.RunPHPWhenFinished(other.SetUserDataPHP_URL, replies.Add, ""));
        FramesUntil(() => replies.Count == 2);
        Assert.Equal(new[] { true, true }, replies);
        EngineObject.DestroyImmediate(other.gameObject);
        PlayerPrefs.DeleteAll(); // this device starts fresh
        PlayerPrefs.Save();

        // First start: the player logs in through the login window.
        Restart();
        StartNormally();
        hands.Click("Login");
        hands.TypeInto(hands.Field("Username"), login);
        hands.TypeInto(hands.Field("Password"), password);
        hands.Click("Login");
        FramesUntil(() => DataManager.IsLoggedIn() && WPDatabaseManager.Instance!.IsCallFinished() && log.Any(l => l.message == "Data saved online."));
        Assert.True(hands.Shows("Connected Online"));
        Assert.Equal((1120, 1, 10), Progress());
        Assert.True(hands.Shows("1120"));

        // Second start: a match the account does not hear of.
        Restart();
        var before = SavesTried();
        if (wayIn.EndsWith("skips the login", StringComparison.Ordinal))
        {
            // What --quick-match and --private NAME do, here in a local room.
            Network.offlineMode = true;
            QuickMatch.Begin(wayIn.StartsWith("a private", StringComparison.Ordinal) ? "journey room" : null, null);
        }
        else
        {
            StartNormally();
            FramesUntil(() => DataManager.IsLoggedIn() && WPDatabaseManager.Instance!.IsCallFinished() && SavesTried() > before);
            before = SavesTried();
            ExpectLog("error:");
            ExpectLog("user_id:");
            ExpectLog("Data not saved online:");
            way.mode = LoopbackRelay.Mode.Reset; // the service drops out of reach
            // The player waits until "Connected Online" can be answered: the advert every few starts shows may come
            // up over it, and the waiting panel covers it while the login's save is still on its way.
            const string advert = "Test advert - the simulated advertising platform";
            FramesUntil(() => hands.Shows(advert) || hands.CanClick("OK"));
            if (hands.Shows(advert))
            {
                FramesUntil(() => hands.CanClick("Close"));
                hands.Click("Close");
                FramesUntil(() => hands.CanClick("OK"));
            }
            hands.Click("OK"); // "Connected Online"
            FramesUntil(() => WPDatabaseManager.Instance!.IsCallFinished());
            before = SavesTried(); // the match's save is the next one
            // With no room service in this test, the match is played in a local room, as an offline match starts.
            NetworkManagerCustom.GetInstance()!.PlayOffline("TDM_Forest");
        }
        PlayToTheEnd(before);
        var earned = Progress();
        Assert.True(earned.coins > 1120, $"the match paid nothing: {earned}");
        Assert.NotEqual((1120, 1, 10), earned);

        // Third start: a normal one, with the account back.
        way.mode = LoopbackRelay.Mode.Forward;
        Restart();
        var saved = log.Count(l => l.message == "Data saved online.");
        StartNormally();
        FramesUntil(() => DataManager.IsLoggedIn() && WPDatabaseManager.Instance!.IsCallFinished() && log.Count(l => l.message == "Data saved online.") > saved);

        Assert.True(hands.Shows("Connected Online"));
        Assert.Equal(earned, Progress());
        Assert.True(hands.Shows(earned.coins.ToString(System.Globalization.CultureInfo.InvariantCulture)), "the header shows the coins earned");
        Assert.Equal(earned, OnTheAccount(login));
    }

    public override void Dispose()
    {
        way.Dispose();
        base.Dispose();
    }
}
