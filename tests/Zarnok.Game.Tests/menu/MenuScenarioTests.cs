/*
 * Plays one whole session against a real account service held by the class fixture. The
 * constructor points persistence at that service, then the single test registers an account,
 * stores its credentials and opens the menu, which logs in by itself. A shortened offline match
 * follows, and its reward is followed from the match into the store, to the account and into the
 * header of the rebuilt menu. Waits are bounded in game time by Until or made with FramesUntil, so
 * each step starts only when the one before has taken effect.
 */
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Tests.persistence;

namespace Zarnok.Tests.menu;

/// <summary>The game's loop from the first screen: start, splash, auto-login, a match, and back with the reward.</summary>
public class MenuScenarioTests : MenuTest, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    /// <summary>
    /// The address has to be set before a menu opens, because the automatic login uses it.
    /// </summary>
    public MenuScenarioTests(AccountServiceFixture service)
    {
        this.service = service;
        PersistenceSettings.Use(service.Settings());
    }

    /// <summary>Steps game time until <paramref name="done"/>, failing after <paramref name="seconds"/>.</summary>
    private void Until(Func<bool> done, string what, float seconds)
    {
        // The condition is checked before each 0.1 s step, so one that already holds costs no
        // frames; 2 s allows about 20 steps. It is asked again in the assert, so it must give the
        // same answer when repeated.
        for (var t = 0f; t < seconds && !done(); t += 0.1f)
        {
            Frames(1, 0.1f);
        }
        Assert.True(done(), $"not done after {seconds} s of game time: {what}");
    }

    [Fact]
    public void Start_log_in_play_a_match_and_come_back_to_the_menu_with_the_reward()
    {
        // A previous run logged in on this device: only the credentials are stored.
        var login = service.NewLogin("loop");
        var registrar = new GameObject("Registrar").AddComponent<WPDatabaseManager>();
        registrar.user_login = login;
        registrar.user_pass = "loop pw";
        registrar.user_email = login + "@example.com";
        // Null means no reply yet, which keeps a refused registration (false) apart from one still
        // on its way.
        bool? registered = null;
        registrar.StartCoroutine(registrar.RunPHPWhenFinished(registrar.RegisterPHP_URL, ok => registered = ok, ""));
        FramesUntil(() => registered is not null);
        Assert.True(registered);
        EngineObject.DestroyImmediate(registrar.gameObject);
        store.SetString(PrefsKeys.userName, login);
        store.SetString(PrefsKeys.password, "loop pw", true);
        NextRun();
        // The store must outlive the scene loads ahead, since its values are read in the menu and
        // after the match.
        EngineObject.DontDestroyOnLoad(store.gameObject);

        OpenMenu(splash: true);
        Assert.Matches("^Player[0-9]{4}$", store.GetString(PrefsKeys.playerName));
        Assert.Equal("0", ui.coinsText!.text);
        Assert.True(ui.splashScreen!.activeSelf);

        Until(() => !ui.splashScreen.activeSelf, "the splash ends", ui.splashScreenDuration + 2f);
        FramesUntil(() => DataManager.IsLoggedIn());
        Assert.Equal("Connected Online", ui.itemUpdatedText!.text);
        FramesUntil(() => WPDatabaseManager.Instance!.IsCallFinished());
        // The login may already have logged a save, so the match's own save is recognised only by
        // the count rising above this one.
        var savedOnline = log.Count(l => l.message == "Data saved online.");

        var network = NetworkManagerCustom.GetInstance()!;
        network.waitingForPlayersTime = 1;
        network.findingMatchTime = 0;
        // The match's objects exist only once its scene is loaded, so they are shortened here; a
        // scene without a GameManager is passed over.
        SceneManager.sceneLoaded += _ =>
        {
            if (GameManager.GetInstance() is { } built)
            {
                built.matchTime = 3;
                built.GetComponent<BotSpawner>()!.enabled = false;
                SettingManager.Instance!.ShowWaitingAdLanches = int.MaxValue; // its 50 coins would come on top of the match's
            }
        };
        network.PlayOffline("TDM_Forest");
        ui.PlayOnlineMatch();
        Until(() => GameManager.GetInstance() is { localPlayer: not null }, "the player is in the match", 20f);
        var gm = GameManager.GetInstance()!;
        // The match scene has a settings panel of its own, whatever the menu left behind.
        Assert.NotNull(SettingManager.Instance!.settingPopup);
        Until(() => gm.resultShowed, "the match ends by time", 30f);
        // Kept now, because the menu's header is compared with it after the match is gone.
        var reward = gm.rewardCoins;
        Assert.True(reward > 0);
        Assert.Equal(reward, store.GetInt(PrefsKeys.coins));
        Until(() => !Network.inRoom, "the match leaves the room", 30f);
        // A finished call alone could be the state before the reward's save began, so a new log
        // line is required too.
        FramesUntil(() => WPDatabaseManager.Instance!.IsCallFinished() && log.Count(l => l.message == "Data saved online.") > savedOnline);

        // The ranking's way back.
        gm.ui!.Quit();
        Frames(2);
        // The ui field still holds the first menu, so the rebuilt one has to be looked up.
        var menu = EngineObject.FindObjectOfType<UIMain>()!;
        Assert.NotSame(ui, menu);
        Assert.False(menu.splashScreen!.activeSelf);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.coinsText!.text);
        Assert.False(menu.GetComponent<LoginManager>()!.LoginPopupButton!.activeSelf);
        menu.ShowSetting();
        Assert.True(SettingManager.Instance!.isShown, "the menu's settings button opens a panel");
    }
}
