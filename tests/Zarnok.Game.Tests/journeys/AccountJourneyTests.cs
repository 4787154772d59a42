using Zarnok.Engine;
using Zarnok.Tests.persistence;

namespace Zarnok.Tests.journeys;

/// <summary>Logging in and out through the menu, against the real account service.</summary>
public class AccountJourneyTests : JourneyTest, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    public AccountJourneyTests(AccountServiceFixture service)
    {
        this.service = service;
        PersistenceSettings.Use(service.Settings());
    }

    private WPDatabaseManager client => WPDatabaseManager.Instance!;

    /// <summary>An account on the service, registered by a client of its own.</summary>
    private string Register(string password)
    {
        var name = service.NewLogin("journey");
        var registrar = new GameObject("Registrar").AddComponent<WPDatabaseManager>();
        registrar.user_login = name;
        registrar.user_pass = password;
        registrar.user_email = name + "@example.com";
        bool? done = null;
        registrar.StartCoroutine(registrar.RunPHPWhenFinished(registrar.RegisterPHP_URL, ok => done = ok, ""));
        FramesUntil(() => done is not null);
        Assert.True(done);
        EngineObject.DestroyImmediate(registrar.gameObject);
        return name;
    }

    /// <summary>Header Login, the two fields, then the dialog's Login; <paramref name="clicks"/> presses of it, as an impatient player does.</summary>
    private void LogIn(string name, string password, int clicks = 1)
    {
        Click(T("Login"));
        Click(T("Username"));
        Type(name);
        Click(T("Password"));
        Type(password);
        for (var i = 0; i < clicks; i++)
        {
            Click(T("Login"));
        }
    }

    private void UntilIdle() => FramesUntil(() => client.IsCallFinished() && client.LoadingPanel?.activeSelf != true);

    [Fact]
    public void Connected_Online_is_told_once_however_often_the_login_is_pressed_while_it_runs()
    {
        var password = "pw " + Guid.NewGuid().ToString("N")[..6];
        var name = Register(password);
        // The login's reply waits until the presses are done: they all fall while it runs, however quick the service.
        using var front = new HeldReplies(service.baseAddress, "/wp-get-user.php");
        PersistenceSettings.Use(front.Settings());
        OpenMenu();

        front.Hold();
        LogIn(name, password, clicks: 3);
        Assert.False(DataManager.IsLoggedIn());
        front.Release();
        FramesUntil(() => DataManager.IsLoggedIn());
        UntilIdle();
        Assert.True(Shows(T("Connected Online")));
        Click(T("OK"));
        for (var i = 0; i < 20; i++)
        {
            Wait(Glance);
            UntilIdle();
        }

        Assert.False(ui.updatedPopup!.activeSelf, "no second \"Connected Online\"");
        Assert.Equal(1, front.Calls);
    }

    [Fact]
    public void Logging_out_forgets_the_account_keeps_the_progress_and_the_next_start_does_not_log_in()
    {
        var password = "pw " + Guid.NewGuid().ToString("N")[..6];
        var name = Register(password);
        OpenMenu();
        LogIn(name, password);
        FramesUntil(() => DataManager.IsLoggedIn());
        UntilIdle();
        Click(T("OK"));
        store.SetInt(PrefsKeys.coins, 321);
        Assert.False(Shows(T("Login")), "logged in, the header offers no login");

        Click(T("Log out"));
        Assert.True(Shows(T("Log out?")));
        Click(T("Log out"), near: T("Log out?"));

        Assert.False(DataManager.IsLoggedIn());
        Assert.True(Shows(T("Logged out")));
        Click(T("OK"));
        Assert.True(Shows(T("Login")), "the login is offered again");
        Assert.False(Shows(T("Log out")));
        Assert.False(store.HasKey(PrefsKeys.userName));
        Assert.False(store.HasKey(PrefsKeys.password));
        Assert.Equal(321, HeaderCoins());
        // Nothing more goes to the account.
        store.Save("after logout", true, true);
        Assert.True(client.IsCallFinished());

        // The next start finds no credentials: the splash ends and nobody logs in.
        NextRun();
        EngineObject.DontDestroyOnLoad(store.gameObject);
        OpenMenu(splash: true);
        WaitUntil(() => !ui.splashScreen!.activeSelf, "the splash ends", ui.splashScreenDuration + 3f);
        Wait(1f);
        Assert.True(client.IsCallFinished());
        Assert.False(DataManager.IsLoggedIn());
        Assert.Equal(321, store.GetInt(PrefsKeys.coins));
    }
}
