using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The client of the web account service: one form post at a time with all eight fields, a loading panel while it
/// waits, the reply turned into success or failure, and the account's saved data merged into the store.
/// </summary>
public class WPDatabaseManager : Behaviour
{
    public GameObject? LoadingPanel;

    /// <summary>Shows the running request's message.</summary>
    public Text? Log;

    public string RegisterPHP_URL;
    public string GetUserPHP_URL;
    public string GetUserDataPHP_URL;
    public string SetUserDataPHP_URL;
    public int user_id;
    public string user_login;
    public string user_pass;
    public string user_email = "";
    public string user_data_key = "KORVELINE_DATA";
    public string user_data_value = "";
    public string first_name = "";
    public string last_name = "";
    public int timeout = 15;
    public bool TestConnectionOnAwake = true;
    public bool debug = true;

    private JsonNode? data;
    private readonly ScriptRequest call = new();

    private static readonly WorldInstance<WPDatabaseManager> single = new();

    public static WPDatabaseManager? Instance { get => single.Value; set => single.Value = value; }

    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    private static readonly Regex emailPattern = new(MatchEmailPattern);

    public WPDatabaseManager()
    {
        var settings = PersistenceSettings.current;
        var service = settings.serviceBase;
        RegisterPHP_URL = service + "/php-scripts/wp-register.php";
        GetUserPHP_URL = service + "/php-scripts/wp-get-user.php";
        GetUserDataPHP_URL = service + "/php-scripts/wp-get-user-data.php";
        SetUserDataPHP_URL = service + "/php-scripts/wp-set-user-data.php";
        user_id = settings.testAccountId;
        user_login = settings.testAccountLogin;
        user_pass = settings.testAccountPassword;
    }

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        if (DataManager.Instance is not null && DataManager.Instance)
        {
            debug = DataManager.Instance.DebugGameDataItems;
        }
        if (LoadingPanel is not null && LoadingPanel)
        {
            LoadingPanel.SetActive(false);
        }
        if (DevelopmentEnvironment.isActive && TestConnectionOnAwake)
        {
            CallPHPWhenFinished(GetUserPHP_URL, null, "");
        }
    }

    protected override void OnDestroy()
    {
        single.Release(this);
    }

    // ---- requests

    /// <summary>A routine that waits until the client is idle, then runs one request.</summary>
    public IEnumerator RunPHPWhenFinished(string url, Action<bool>? OnPHPRequest_callback, string log)
    {
        while (!CallPHP(url, OnPHPRequest_callback, log))
        {
            yield return null;
        }
    }

    public void CallPHPWhenFinished(string url, Action<bool>? OnPHPRequest_callback, string log) =>
        StartCoroutine(RunPHPWhenFinished(url, OnPHPRequest_callback, log));

    /// <summary>Starts the request now when the client is idle (true); refuses while one runs (false).</summary>
    public bool CallPHP(string url, Action<bool>? OnPHPRequest_callback, string log)
    {
        if (!call.TryBegin(OnPHPRequest_callback))
        {
            return false;
        }
        data = null;
        StartCoroutine(RunPHP(url, log));
        return true;
    }

    public IEnumerator RunPHP(string url, string log)
    {
        if (debug)
        {
            Debug.Log("Running PHP url:" + url);
            Debug.Log(log);
        }
        var store = DataManager.Instance;
        user_data_value = store is not null && store ? store.GetData() : "{}";

        var form = new[]
        {
            ("user_id", user_id.ToString(CultureInfo.InvariantCulture)),
            ("user_login", user_login ?? ""),
            ("user_pass", user_pass ?? ""),
            ("user_email", user_email ?? ""),
            ("first_name", first_name ?? ""),
            ("last_name", last_name ?? ""),
            ("user_data_key", user_data_key ?? ""),
            ("user_data_value", user_data_value),
        };
        yield return call.Post(url, form, timeout, debug, () => ShowLoading(true, log));

        ShowLoading(false, "");
        if (!call.Delivered)
        {
            Fail();
            yield break;
        }
        var response = call.Response;
        if (response.Contains("ERROR:", StringComparison.Ordinal))
        {
            call.IsSucceeded = false;
            call.ErrorText = response.Replace("ERROR:", "", StringComparison.Ordinal);
            Fail();
            yield break;
        }
        // The whole reply is read and checked before anything of it is used, so a bad one changes nothing.
        var problem = TryParse(response, out data);
        if (problem is not null)
        {
            call.IsSucceeded = false;
            data = null;
            call.ErrorText = problem;
            Fail();
            yield break;
        }
        if (data is null)
        {
            // Plain text or the JSON null: nothing to go on, and nothing to report.
            call.Callback(false);
            yield break;
        }
        try
        {
            user_id = ReadId(data is JsonObject o ? o["USER_ID"] : null);
            if (store is not null && store)
            {
                store.SetData(GetData(), user_id);
            }
        }
        catch (Exception e)
        {
            // Whatever goes wrong in the merge, the caller hears of it.
            Debug.LogException(e);
            call.IsSucceeded = false;
            call.ErrorText = "The account data could not be merged: " + e.Message;
        }
        if (!call.IsSucceeded)
        {
            Fail();
            yield break;
        }
        call.Callback(true);
        if (debug)
        {
            Debug.Log("user_id:" + user_id);
            Debug.Log("user_data:" + (GetData()?.ToJsonString() ?? "null"));
            Debug.Log("full json:" + data.ToJsonString());
        }
    }

    private void Fail()
    {
        Debug.LogWarning("error:" + call.ErrorText);
        // Every field but the password.
        Debug.LogWarning("user_id:" + user_id + " user_login: " + user_login + " user_email: " + user_email
            + " user_data_key: " + user_data_key + " user_data_value: " + user_data_value);
        call.Callback(false);
    }

    private void ShowLoading(bool show, string message)
    {
        if (LoadingPanel is not null && LoadingPanel)
        {
            LoadingPanel.SetActive(show);
        }
        if (Log is not null && Log)
        {
            Log.text = message ?? "";
        }
    }

    /// <summary>
    /// Reads the reply: null (no problem) with a null node for text that holds no JSON object or array (or is the
    /// JSON null), null with the parsed node for JSON, and the problem for text that starts like JSON but is
    /// malformed or holds a key or text value that is not valid Unicode (a lone surrogate).
    /// </summary>
    private static string? TryParse(string text, out JsonNode? node)
    {
        node = null;
        var start = text.AsSpan().TrimStart();
        if (start.Length == 0 || (start[0] != '{' && start[0] != '['))
        {
            return null;
        }
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            if (Materialize(node))
            {
                return null;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            node = null;
            return "The account service sent a reply that is not valid JSON.";
        }
        catch (InvalidOperationException)
        {
            // A key that does not unescape to valid UTF-16.
        }
        node = null;
        return "The account service sent a reply that is not valid Unicode text.";
    }

    /// <summary>
    /// Walks the whole tree once so a repeated member name fails here, not in the merge, and reads every key and
    /// text value: false when one is not valid Unicode.
    /// </summary>
    private static bool Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o)
                {
                    if (!UnicodeText.IsWellFormed(key) || !Materialize(child))
                    {
                        return false;
                    }
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    if (!Materialize(child))
                    {
                        return false;
                    }
                }
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return UnicodeText.IsWellFormed(v.GetValue<string>());
        }
        return true;
    }

    private static int ReadId(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return 0;
        }
        var text = v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    // ---- results

    /// <summary>The member "USER_DATA" of the last reply.</summary>
    public JsonNode? GetData() => data is JsonObject o ? o["USER_DATA"] : null;

    public string GetErrorText() => call.ErrorText;

    public string GetResponseText() => call.Response;

    public bool IsCallFinished() => call.IsFinished;

    public bool IsCallSuccessed() => call.IsSucceeded;

    public static bool IsEmail(string? email) => email is not null && emailPattern.IsMatch(email);
}
