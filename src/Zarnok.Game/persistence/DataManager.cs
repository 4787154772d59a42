using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The player's key/value store. Values live in <see cref="GameData"/> for the run, in stored preferences with
/// encoded names and values, and, when logged in, in the account (a save sends the whole table). The saved
/// password is the one exception: it lives only in the platform's protected credential storage.
/// </summary>
public class DataManager : Behaviour
{
    public bool editor_ResetData;

    /// <summary>Plain values of the keys touched in this run, in the order they were first touched.</summary>
    public OrderedDictionary<string, string> GameData = new(StringComparer.Ordinal);

    public bool DebugGameDataItems;

    private AccountSync? sync;

    // Set while the account's copy is merged: what the account brings is not a change the player made here.
    private bool merging;

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public DataManager? Instance;
        public int LoggedUserId = -1;
    }

    public static DataManager? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>The account id of this run's login; logged in exactly when greater than 0.</summary>
    public static int LoggedUserId { get => S.LoggedUserId; set => S.LoggedUserId = value; }

    private const string SavingMessage = "Saving data online...";

    public static bool IsLoggedIn() => LoggedUserId > 0;

    protected override void Awake()
    {
        if (Instance is not null && Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // Read before anything is seeded: a device with no stored progress yet is a new one.
        sync = AccountSync.Load(PlayerPrefs.HasKey(E(PrefsKeys.coins)));
        if (!DevelopmentEnvironment.isActive)
        {
            DebugGameDataItems = false;
        }
        else if (editor_ResetData)
        {
            DeleteAll();
            Save("", true, false);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>This device's record of its last agreement with the account.</summary>
    public AccountSync Sync => sync ??= AccountSync.Load(PlayerPrefs.HasKey(E(PrefsKeys.coins)));

    public string E(string v) => Encryptor.Encrypt(v);

    public string D(string v) => Encryptor.Decrypt(v);

    // ---- reads

    public bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }
        if (key == PrefsKeys.password)
        {
            return TryGetPassword(out _);
        }
        if (GameData.ContainsKey(key))
        {
            return true;
        }
        if (PlayerPrefs.HasKey(E(key)))
        {
            SetString(key, "", false); // loads the stored value; a stored key keeps it
            return true;
        }
        return false;
    }

    public string GetString(string key, string value = "")
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }
        if (key == PrefsKeys.password)
        {
            return TryGetPassword(out var saved) ? saved : value ?? "";
        }
        if (GameData.TryGetValue(key, out var known))
        {
            return known;
        }
        var result = ReadStored(key);
        if (result is null)
        {
            result = value ?? "";
            PlayerPrefs.SetString(E(key), E(result));
            Sync.Created(key, result);
        }
        GameData[key] = result;
        return result;
    }

    public int GetInt(string key, int value = 0)
    {
        if (string.IsNullOrEmpty(key))
        {
            return 0;
        }
        var text = GetString(key, value.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public float GetFloat(string key, float value = 0f)
    {
        if (string.IsNullOrEmpty(key))
        {
            return 0f;
        }
        var text = GetString(key, FloatText(value));
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
    }

    // ---- writes

    public void SetString(string key, string value, bool save = false, string log = "")
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        value ??= "";
        value = key == PrefsKeys.coins && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) && coins < 0 ? "0" : value; // coins never go below nothing
        if (key == PrefsKeys.password)
        {
            SetPassword(value);
        }
        else
        {
            string result;
            string? before;
            if (GameData.TryGetValue(key, out before))
            {
                result = value;
            }
            else
            {
                // A key not yet touched in this run that is already stored keeps its stored value.
                before = ReadStored(key);
                result = before ?? value;
            }
            GameData[key] = result;
            PlayerPrefs.SetString(E(key), E(result));
            if (!merging && before is null)
            {
                Sync.Created(key, result);
            }
            else if (!merging && before != result)
            {
                Sync.Changed(key);
            }
        }
        if (save)
        {
            Save(log, true, true);
        }
    }

    public void SetInt(string key, int value, bool save = false, string log = "") =>
        SetString(key, value.ToString(CultureInfo.InvariantCulture), save, log);

    public void SetFloat(string key, float value, bool save = false, string log = "") =>
        SetString(key, FloatText(value), save, log);

    private static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The decoded stored value of an untouched key; null when it is not stored or cannot be decoded.</summary>
    private string? ReadStored(string key) => ReadSaved(key);

    /// <summary>The saved value of <paramref name="key"/> (null when none or damaged), readable before any store exists.</summary>
    public static string? ReadSaved(string key)
    {
        var name = Encryptor.Encrypt(key);
        if (!PlayerPrefs.HasKey(name))
        {
            return null;
        }
        if (Encryptor.TryDecrypt(PlayerPrefs.GetString(name, ""), out var plain))
        {
            return plain;
        }
        Debug.LogWarning($"The saved value of \"{key}\" is damaged and cannot be read; the default is used.");
        return null;
    }

    // ---- saving

    public void Save(string log = "", bool save_local = true, bool save_online = true)
    {
        var message = Localization.Translate(SavingMessage);
        if (string.IsNullOrEmpty(message))
        {
            message = SavingMessage;
        }
        if (save_local)
        {
            PlayerPrefs.Save();
        }
        if (save_online && IsLoggedIn())
        {
            var client = WPDatabaseManager.Instance;
            if (client is null || !client)
            {
                Debug.LogWarning("Data not saved online: there is no account client.");
                return;
            }
            client.StartCoroutine(SaveOnline(client, message));
        }
    }

    /// <summary>
    /// Waits for the account client like any request, noting the values the save carries as it goes out, so that
    /// its acknowledgement settles exactly those.
    /// </summary>
    private IEnumerator SaveOnline(WPDatabaseManager client, string message)
    {
        while (true)
        {
            if (client.IsCallFinished())
            {
                var sent = Sync.Sending(Current);
                var account = LoggedUserId;
                if (client.CallPHP(client.SetUserDataPHP_URL, success => OnSaveDone(success, sent, account), message))
                {
                    yield break;
                }
            }
            yield return null;
        }
    }

    private void OnSaveDone(bool success, Dictionary<string, string> sent, int account)
    {
        if (success && account > 0 && this)
        {
            Sync.Acknowledged(sent, account, Current);
            // On disk at once: an agreement lost in a crash would count the same progress twice at the next login.
            PlayerPrefs.Save();
        }
        OnSaveCallBack(success);
    }

    /// <summary>A key's value in this run's table, or stored; null when it has none.</summary>
    private string? Current(string key) => GameData.TryGetValue(key, out var v) ? v : ReadStored(key);

    public void OnSaveCallBack(bool success)
    {
        if (success)
        {
            Debug.Log("Data saved online.");
        }
        else
        {
            Debug.LogWarning("Data not saved online: " + WPDatabaseManager.Instance?.GetErrorText());
        }
    }

    // ---- the table as JSON

    /// <summary>The table as one JSON object of text members (entries with an empty key or value left out).</summary>
    public string GetData()
    {
        var b = new StringBuilder(64 + GameData.Count * 32);
        b.Append('{');
        var first = true;
        foreach (var (key, value) in GameData)
        {
            if (key.Length == 0 || string.IsNullOrEmpty(value))
            {
                continue;
            }
            if (!first)
            {
                b.Append(',');
            }
            first = false;
            AppendJsonString(b, key);
            b.Append(':');
            AppendJsonString(b, value);
        }
        return b.Append('}').ToString();
    }

    private static void AppendJsonString(StringBuilder b, string text)
    {
        b.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    b.Append("\\\"");
                    break;
                case '\\':
                    b.Append("\\\\");
                    break;
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                case '\b':
                    b.Append("\\b");
                    break;
                case '\f':
                    b.Append("\\f");
                    break;
                default:
                    if (c < ' ')
                    {
                        b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }
                    break;
            }
        }
        b.Append('"');
    }

    /// <summary>Merges a JSON object of key/value pairs into the store as it comes, then tells the scene to re-read it.</summary>
    public void SetData(JsonNode? data) => SetData(data, 0);

    /// <summary>
    /// Merges the copy of account <paramref name="accountId"/> (0: no account known, merged as it comes) into the
    /// store, then tells the scene to re-read it. For an account, nothing this device holds that the account has not
    /// seen is lost: coins, grade and experience become the account's value plus what changed here since the device
    /// last agreed with that account, and a key the player changed here that the account has not acknowledged keeps
    /// this device's value; every other key takes the account's value by the usual rule.
    /// </summary>
    public void SetData(JsonNode? data, int accountId)
    {
        if (DevelopmentEnvironment.isActive && editor_ResetData)
        {
            return;
        }
        if (data is null)
        {
            return; // absent, or the JSON null value
        }
        if (data is not JsonObject members)
        {
            Debug.LogWarning($"Account data that is not a JSON object was ignored ({data.GetValueKind()}).");
            return;
        }
        // Every member is read before any is merged: data with a key or text that is not valid Unicode (a lone
        // surrogate) is refused whole, rather than failing halfway through the merge.
        var merge = new List<(string key, string text)>();
        try
        {
            foreach (var (key, node) in members)
            {
                if (key == PrefsKeys.password)
                {
                    continue; // the saved password only ever comes from the login itself
                }
                var text = MemberText(node);
                if (text is null)
                {
                    Debug.LogWarning($"Account data member \"{key}\" is not text, a number or a boolean; it was ignored.");
                    continue;
                }
                if (!UnicodeText.IsWellFormed(key) || !UnicodeText.IsWellFormed(text))
                {
                    throw new InvalidOperationException("a lone surrogate");
                }
                merge.Add((key, text));
            }
        }
        catch (InvalidOperationException)
        {
            Debug.LogWarning("Account data that is not valid Unicode text was ignored; nothing of it was merged.");
            return;
        }
        merging = true;
        try
        {
            var agreed = false;
            foreach (var (key, text) in merge)
            {
                if (accountId <= 0)
                {
                    SetString(key, text, false);
                }
                else if (AccountSync.IsCounter(key) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var theirs))
                {
                    int? mine = GameData.ContainsKey(key) || HasKey(key) ? GetInt(key) : null;
                    SetString(key, Sync.Merge(key, theirs, mine, accountId).ToString(CultureInfo.InvariantCulture), false);
                    agreed = true;
                }
                else if (!Sync.changed.Contains(key))
                {
                    SetString(key, text, false);
                }
            }
            if (agreed)
            {
                Sync.account = accountId;
                Sync.Save();
            }
        }
        finally
        {
            merging = false;
        }
        Statics.BroadcastAll("UpdateFromGameData", null);
    }

    private static string? MemberText(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return null;
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>Removes one key from the table and the stored preferences (the saved password from protected storage).</summary>
    public void DeleteKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        if (key == PrefsKeys.password)
        {
            MoveOldPassword();
            CredentialStore.current.Delete(PrefsKeys.password);
            return;
        }
        GameData.Remove(key);
        PlayerPrefs.DeleteKey(E(key));
    }

    public void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        GameData.Clear();
        CredentialStore.current.Delete(PrefsKeys.password);
        sync = AccountSync.Load(false);
    }

    // ---- the saved password

    private bool TryGetPassword(out string password)
    {
        MoveOldPassword();
        return CredentialStore.current.TryGet(PrefsKeys.password, out password);
    }

    private void SetPassword(string password)
    {
        MoveOldPassword();
        CredentialStore.current.Set(PrefsKeys.password, password);
    }

    /// <summary>
    /// Older saves kept the password as an ordinary encoded entry; it is read once, put into protected storage and
    /// removed from the preferences file.
    /// </summary>
    private void MoveOldPassword()
    {
        var name = E(PrefsKeys.password);
        if (!PlayerPrefs.HasKey(name))
        {
            return;
        }
        if (!Encryptor.TryDecrypt(PlayerPrefs.GetString(name, ""), out var old))
        {
            Debug.LogWarning("An old saved password could not be read and was removed.");
        }
        else if (!CredentialStore.current.Set(PrefsKeys.password, old))
        {
            return; // keep it where it is until protected storage takes it
        }
        PlayerPrefs.DeleteKey(name);
        PlayerPrefs.Save();
    }
}
