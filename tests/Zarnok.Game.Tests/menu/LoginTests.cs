/*
 * Checks the menu's login and update check against the account service of a shared fixture. The
 * constructor points the persistence settings at that service before Open loads the menu, and
 * Register creates the accounts that a test needs. Requests run over several frames, so tests
 * advance frames until a flag, a window or a log line shows the outcome.
 */
using Zarnok.Engine;
using Zarnok.Tests.persistence;

namespace Zarnok.Tests.menu;

public class LoginTests : MenuTest, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;
    /// <summary>
    /// Set by Open, so a test must open the menu before it uses this.
    /// </summary>
    private LoginManager login = null!;
    private WPDatabaseManager client => WPDatabaseManager.Instance!;

    public LoginTests(AccountServiceFixture service)
    {
        this.service = service;
        PersistenceSettings.Use(service.Settings());
    }

    private void Open(bool splash = false)
    {
        OpenMenu(splash);
        login = ui.GetComponent<LoginManager>()!;
    }

    /// <summary>An account on the service, registered by a client of its own.</summary>
    private string Register(string password)
    {
        var name = service.NewLogin("menu");
        var registrar = new GameObject("Registrar").AddComponent<WPDatabaseManager>();
        registrar.user_login = name;
        registrar.user_pass = password;
        registrar.user_email = name + "@example.com";
        // Three states: null while the request runs, then true or false. The wait ends on either
        // answer, and the assertion after it tells success from refusal.
        bool? done = null;
        registrar.StartCoroutine(registrar.RunPHPWhenFinished(registrar.RegisterPHP_URL, ok => done = ok, ""));
        FramesUntil(() => done is not null);
        Assert.True(done);
        // Removed at once, so this client is no longer around when the menu opens with its own.
        EngineObject.DestroyImmediate(registrar.gameObject);
        return name;
    }

    /// <summary>
    /// The first row has every field empty and still reports only the username. The e-mail matters
    /// only when an account is created: ann and pw with no address pass as a login but are refused
    /// as a new account.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?> Fields => new()
    {
        // login, password, e-mail, create, the refusal (null: sent)
        { "", "", "", false, "Username can't be empty!" },
        { "", "pw", "a@b.com", true, "Username can't be empty!" },
        { "ann", "", "", false, "Password can't be empty!" },
        { "ann", "pw", "", true, "Email can't be empty!" },
        { "ann", "pw", "not an address", true, "Email incorrect!" },
        { "ann", "pw", "", false, null },
        { "ann", "pw", "ann@example.com", true, null },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_fields_are_checked_in_order_and_only_the_first_failure_is_told(string name, string password, string email, bool create, string? refusal) =>
        Assert.Equal(refusal, LoginManager.Validate(name, password, email, create));

    [Fact]
    public void A_refused_field_shows_its_text_in_the_error_window_and_sends_nothing()
    {
        Open();
        ui.loginNameInput!.text = "ann";
        ui.loginPasswordInput!.text = "pw";

        ui.CreateAccount();

        Assert.True(ui.connectionErrorWindow!.activeSelf);
        Assert.Equal("Email can't be empty!", ui.connectionErrorText!.text);
        // No request is running straight after the click, so the refusal came before anything was
        // sent.
        Assert.True(client.IsCallFinished());
    }

    [Fact]
    public void Without_saved_credentials_nothing_happens_after_the_splash()
    {
        Open(splash: true);
        // Splash time plus 1.5 seconds, counted at 60 frames a second, leaves room for an
        // automatic login to show itself if there were one.
        Frames((int)((ui.splashScreenDuration + 1.5f) * 60f));

        Assert.True(client.IsCallFinished());
        Assert.False(ui.connectionErrorWindow!.activeSelf);
        Assert.False(DataManager.IsLoggedIn());
    }

    [Fact]
    public void Saved_credentials_the_service_refuses_show_its_text_and_the_login_stays_offered()
    {
        ExpectLog("error:");
        ExpectLog("user_id:");
        // A random name, so that no account on the service matches it.
        store.SetString(PrefsKeys.userName, "nobody-" + Guid.NewGuid().ToString("N")[..8]);
        store.SetString(PrefsKeys.password, "wrong", true);
        Open(splash: true);

        Frames((int)((ui.splashScreenDuration + 1.5f) * 60f));
        // IsCallFinished alone proves little, as it is also true when no call was made; the open
        // window shows that the refusal has arrived.
        FramesUntil(() => client.IsCallFinished() && ui.connectionErrorWindow!.activeSelf);

        Assert.NotEqual("", ui.connectionErrorText!.text);
        Assert.False(DataManager.IsLoggedIn());
        Assert.True(login.LoginPopupButton!.activeSelf);
    }

    [Fact]
    public void A_login_hides_the_window_and_its_button_from_the_next_frame_and_a_second_login_does_nothing()
    {
        var password = "pw " + Guid.NewGuid().ToString("N")[..6];
        var name = Register(password);
        Open();
        ui.loginPopup!.SetActive(true);
        ui.loginNameInput!.text = name;
        ui.loginPasswordInput!.text = password;

        ui.Login();
        FramesUntil(() => DataManager.IsLoggedIn());
        Assert.Equal("Connected Online", ui.itemUpdatedText!.text);
        // The logged-in state comes first; the window and its button are guaranteed to be hidden
        // only one frame later.
        Frames(1);
        Assert.False(ui.loginPopup.activeSelf);
        Assert.False(login.LoginPopupButton!.activeSelf);
        Assert.Equal(name, store.GetString(PrefsKeys.userName));

        // A marker text: if the second login did anything, it would be expected to replace this
        // line.
        ui.loginLog!.text = "kept";
        login.Login(false);
        Assert.Equal("kept", ui.loginLog.text);
    }

    [Fact]
    public void The_update_check_gives_the_client_its_own_account_back()
    {
        var password = "pw " + Guid.NewGuid().ToString("N")[..6];
        var name = Register(password);
        Open();
        ui.loginNameInput!.text = name;
        ui.loginPasswordInput!.text = password;
        ui.Login();
        FramesUntil(() => DataManager.IsLoggedIn());
        var id = DataManager.LoggedUserId;
        // The check borrows account 1, so getting the own id back can be told apart only if that
        // id is not 1.
        Assert.True(id > 1);

        login.CheckAvailableUpdate();
        FramesUntil(() => log.Any(l => l.message.StartsWith("android_update_url:", StringComparison.Ordinal)));

        Assert.Equal(id, client.user_id);
        Assert.Contains(log, l => l.message == "GameVersion:3.1.0");
    }

    [Fact]
    public void An_update_check_asked_while_a_login_runs_borrows_account_1_only_for_its_own_request()
    {
        var password = "pw " + Guid.NewGuid().ToString("N")[..6];
        var name = Register(password);
        Open();
        ui.loginNameInput!.text = name;
        ui.loginPasswordInput!.text = password;
        ui.Login();
        // One frame puts the login under way, so the update check is asked while the client is
        // still busy with it. Switching to account 1 at this point would disturb the running
        // login.
        Frames(1);
        login.CheckAvailableUpdate();
        Assert.NotEqual(1, client.user_id);

        FramesUntil(() => log.Any(l => l.message.StartsWith("android_update_url:", StringComparison.Ordinal)));

        // The client ends with the id the login brought, so neither the borrowed 1 nor the value
        // from before the login was put back over it.
        Assert.Equal(DataManager.LoggedUserId, client.user_id);
        Assert.True(client.user_id > 1);
    }
}
