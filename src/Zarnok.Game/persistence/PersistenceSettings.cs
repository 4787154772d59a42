using System.Text.Json;
using System.Text.RegularExpressions;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The build settings the save store and the account client read from content/settings.json: the account
/// service's scheme and host, the optional test account, the SQL client's connection values, and the save-entry
/// suffix.
/// </summary>
public sealed partial class PersistenceSettings
{
    public const string FileName = "settings.json";

    public string scheme = "http";
    public string host = "127.0.0.1:5080";
    public int testAccountId;
    public string testAccountLogin = "";
    public string testAccountPassword = "";
    public string addedString = Encryptor.DefaultAddedString;

    /// <summary>The connection values the SQL client sends ("sqlService" in the file); empty unless configured.</summary>
    public string sqlServer = "";
    public string sqlUsername = "";
    public string sqlPassword = "";
    public string sqlDatabase = "";

    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public PersistenceSettings? loaded;
    }

    private static PersistenceSettings? loaded { get => S.loaded; set => S.loaded = value; }

    /// <summary>The account service base address, such as https://accounts.example.com.</summary>
    public string serviceBase => $"{scheme}://{host}";

    /// <summary>The account page opened in the browser to manage or delete the account.</summary>
    public string accountPageUrl => serviceBase + "/index.php/account/";

    /// <summary>The settings in force, read from the content folder on first use.</summary>
    public static PersistenceSettings current => loaded ??= Load(Path.Combine(Application.contentPath, FileName));

    /// <summary>Replaces the settings in force (hosts that start their own service, tests); null reads the file again.</summary>
    public static void Use(PersistenceSettings? settings)
    {
        loaded = settings;
        Encryptor.ReloadSuffix();
    }

    /// <summary>Reads the file; a missing file gives the defaults, a bad field is reported by name and keeps its default.</summary>
    public static PersistenceSettings Load(string path)
    {
        var s = new PersistenceSettings();
        if (SettingsFile.Open(path, "the account and save settings") is not { } doc)
        {
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.TryGetProperty("accountService", out var account))
            {
                var scheme = Text(path, account, "accountService.scheme", s.scheme);
                if (scheme == "http" || scheme == "https")
                {
                    s.scheme = scheme;
                }
                else
                {
                    Debug.LogError($"{path}: accountService.scheme must be \"https\" or \"http\", not \"{scheme}\"");
                }
                s.host = Text(path, account, "accountService.host", s.host);
                if (account.TryGetProperty("testAccount", out var test) && test.ValueKind == JsonValueKind.Object)
                {
                    if (test.TryGetProperty("id", out var id))
                    {
                        if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var n))
                        {
                            s.testAccountId = n;
                        }
                        else
                        {
                            Debug.LogError($"{path}: accountService.testAccount.id must be a whole number");
                        }
                    }
                    s.testAccountLogin = Text(path, test, "accountService.testAccount.login", s.testAccountLogin);
                    s.testAccountPassword = Text(path, test, "accountService.testAccount.password", s.testAccountPassword);
                }
            }
            if (doc.RootElement.TryGetProperty("sqlService", out var sql))
            {
                if (sql.ValueKind == JsonValueKind.Object)
                {
                    s.sqlServer = Text(path, sql, "sqlService.server", s.sqlServer);
                    s.sqlUsername = Text(path, sql, "sqlService.username", s.sqlUsername);
                    s.sqlPassword = Text(path, sql, "sqlService.password", s.sqlPassword);
                    s.sqlDatabase = Text(path, sql, "sqlService.database", s.sqlDatabase);
                }
                else
                {
                    Debug.LogError($"{path}: sqlService must be an object");
                }
            }
            if (doc.RootElement.TryGetProperty("saveData", out var save))
            {
                var suffix = Text(path, save, "saveData.addedString", s.addedString);
                if (SuffixPattern().IsMatch(suffix))
                {
                    s.addedString = suffix;
                }
                else
                {
                    Debug.LogError($"{path}: saveData.addedString must be 20 characters of a-z, 0-9 and _; the built-in value is used");
                }
            }
        }
        return s;
    }

    private static string Text(string path, JsonElement parent, string field, string fallback)
    {
        var name = field[(field.LastIndexOf('.') + 1)..];
        if (!parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Debug.LogError($"{path}: {field} must be text");
            return fallback;
        }
        return v.GetString()!;
    }

    [GeneratedRegex("^[a-z0-9_]{20}\\z")]
    private static partial Regex SuffixPattern();
}
