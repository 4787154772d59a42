using System.Collections;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Logs the player in to the account service or creates an account there, logs in by itself after the splash
/// with the credentials of the last successful login, and, once logged in, lets the store mirror its table to
/// the account. Sits on the menu's object next to the menu's <see cref="ILoginView"/>, which shows its messages.
/// </summary>
public class LoginManager : Behaviour
{
    private const string SaveLog = "saving login data online...";

    public GameObject? LoginPopup;
    public GameObject? LoginPopupButton;

    /// <summary>The menu button that logs out, shown while logged in.</summary>
    public GameObject? LogoutButton;
    public InputField? loginField;
    public InputField? passwordField;
    public InputField? emailField;
    public Text? log;
    public Text? error;
    public ILoginView? uiMain;

    protected override void Start()
    {
        uiMain = GetComponent<ILoginView>();
        if (DataManager.Instance is { } store && store)
        {
            // Loads the keys into the table, so that every later save carries them.
            store.HasKey(PrefsKeys.playerName);
            store.HasKey(PrefsKeys.userName);
            store.HasKey(PrefsKeys.password);
            store.HasKey(PrefsKeys.email);
        }
    }

    private bool wasLoggedIn;

    protected override void Update()
    {
        var loggedIn = DataManager.IsLoggedIn();
        if (loggedIn)
        {
            LoginPopup?.SetActive(false);
            LoginPopupButton?.SetActive(false);
        }
        else if (wasLoggedIn)
        {
            LoginPopupButton?.SetActive(true);
        }
        if (LogoutButton && LogoutButton!.activeSelf != loggedIn)
        {
            LogoutButton.SetActive(loggedIn);
        }
        wasLoggedIn = loggedIn;
    }

    /// <summary>
    /// Forgets the account: the saved credentials are deleted, so the next start logs in no more, and nothing
    /// more is sent to the account. The progress stays on this device.
    /// </summary>
    public void Logout()
    {
        if (!DataManager.IsLoggedIn())
        {
            return;
        }
        DataManager.LoggedUserId = -1;
        if (DataManager.Instance is { } store && store)
        {
            store.DeleteKey(PrefsKeys.userName);
            store.DeleteKey(PrefsKeys.password);
            store.DeleteKey(PrefsKeys.email);
            store.Save(SaveLog, true, false);
        }
        if (WPDatabaseManager.Instance is { } client && client)
        {
            // As a fresh client: no account of a player in the next request.
            var settings = PersistenceSettings.current;
            client.user_id = settings.testAccountId;
            client.user_login = settings.testAccountLogin;
            client.user_pass = settings.testAccountPassword;
            client.user_email = "";
        }
        passwordField?.SetTextWithoutNotify("");
        ClearTexts();
        uiMain?.OnSuccessfulMsg(Localization.Translate("Logged out"));
    }

    public void OnSplashScreenHidden() => AutoLogin();

    public void AutoLogin()
    {
        if (DataManager.Instance is not { } store || !store || !store.HasKey(PrefsKeys.userName))
        {
            return;
        }
        loginField?.SetTextWithoutNotify(store.GetString(PrefsKeys.userName, ""));
        passwordField?.SetTextWithoutNotify(store.GetString(PrefsKeys.password, ""));
        Login(false);
    }

    /// <summary>The first failed check of the login fields, as its untranslated term; null when they will do.</summary>
    public static string? Validate(string login, string password, string email, bool create)
    {
        if (login.Length == 0)
        {
            return "Username can't be empty!";
        }
        if (password.Length == 0)
        {
            return "Password can't be empty!";
        }
        if (create && email.Length == 0)
        {
            return "Email can't be empty!";
        }
        if (create && !WPDatabaseManager.IsEmail(email))
        {
            return "Email incorrect!";
        }
        return null;
    }

    public void Login(bool create)
    {
        if (DataManager.IsLoggedIn())
        {
            return;
        }
        ClearTexts();
        var login = Field(loginField);
        var password = Field(passwordField);
        var email = Field(emailField);
        if (Validate(login, password, email, create) is { } term)
        {
            uiMain?.OnConnectionError(Localization.Translate(term));
            return;
        }
        if (WPDatabaseManager.Instance is not { } client || !client)
        {
            Debug.LogError("LoginManager: there is no account client (WPDatabaseManager)");
            return;
        }
        client.user_login = login;
        client.user_pass = password;
        client.user_email = email;
        var url = create ? client.RegisterPHP_URL : client.GetUserPHP_URL;
        var message = Localization.Translate(create ? "Connecting new online account ..." : "Connecting online account ...");
        client.StartCoroutine(client.RunPHPWhenFinished(url, OnLoginCallBack, message));
    }

    public void OnLoginCallBack(bool success)
    {
        var client = WPDatabaseManager.Instance;
        if (!success)
        {
            uiMain?.OnConnectionError(client?.GetErrorText() ?? "");
            return;
        }
        if (DataManager.Instance is { } store && store)
        {
            store.SetString(PrefsKeys.userName, Field(loginField), false);
            store.SetString(PrefsKeys.password, Field(passwordField), false);
            store.SetString(PrefsKeys.email, Field(emailField), false);
        }
        ClearTexts();
        DataManager.LoggedUserId = client?.user_id ?? 0;
        uiMain?.OnSuccessfulMsg(Localization.Translate("Connected Online"));
        DataManager.Instance?.Save(SaveLog, true, true);
        uiMain?.OnLoggedIn();
    }

    /// <summary>Reads the update information kept in account 1's data; the client's own account is restored afterwards.</summary>
    public void CheckAvailableUpdate()
    {
        if (WPDatabaseManager.Instance is not { } client || !client)
        {
            return;
        }
        client.StartCoroutine(RunUpdateCheck(client));
    }

    // Borrows account 1 only while the check's own request runs, not while an earlier request still waits for its reply.
    private IEnumerator RunUpdateCheck(WPDatabaseManager client)
    {
        while (!client.IsCallFinished())
        {
            yield return null;
        }
        var before = client.user_id;
        client.user_id = 1;
        if (!client.CallPHP(client.GetUserDataPHP_URL, success => OnUpdateCheckDone(client, before, success), "Checking available updates ..."))
        {
            client.user_id = before;
        }
    }

    private void OnUpdateCheckDone(WPDatabaseManager client, int before, bool success)
    {
        if (client)
        {
            client.user_id = before;
        }
        OnCheckAvailableUpdateCallBack(success);
    }

    public void OnCheckAvailableUpdateCallBack(bool success)
    {
        var client = WPDatabaseManager.Instance;
        if (!success)
        {
            Debug.LogError(client?.GetErrorText() ?? "");
            return;
        }
        var store = DataManager.Instance;
        if (store is null || !store)
        {
            return;
        }
        store.GetString("GameVersion", "");
        Debug.Log("GameVersion:" + store.GetString("GameVersion", ""));
        Debug.Log("android_update_url:" + store.GetString("android_update_url", ""));
    }

    private void ClearTexts()
    {
        if (log)
        {
            log!.text = "";
        }
        if (error)
        {
            error!.text = "";
        }
    }

    private static string Field(InputField? field) => field ? field!.text : "";
}
