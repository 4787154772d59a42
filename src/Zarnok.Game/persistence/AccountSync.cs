using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// What this device knows of its last agreement with the account, kept in the stored preferences beside the
/// store's entries and encoded as they are (never in the table, never sent), so that nothing earned or chosen here
/// is lost when a login merges the account's copy:
/// <list type="bullet">
/// <item>the account the device last agreed with, and the coins, grade and experience that account held then (the
/// base). At a login of that account each of them becomes the account's value plus what changed here since the
/// base: progress made on either side is kept, and so is what was spent.</item>
/// <item>the keys the player changed here that the account has not acknowledged: they keep this device's value.</item>
/// </list>
/// The base moves to the account's values at each merge and to the values sent at each acknowledged save.
/// </summary>
public sealed class AccountSync
{
    /// <summary>The name of the record; its stored-preferences entry is <see cref="StoredName"/>.</summary>
    public const string EntryName = "AccountSync";

    /// <summary>The stored-preferences entry holding the record: name and JSON value encoded like the store's entries.</summary>
    public static string StoredName => Encryptor.Encrypt(EntryName);

    /// <summary>A device that has agreed with no account yet: its base is what each counter was created with here.</summary>
    public const int NeverLinked = 0;

    /// <summary>A device whose data predates these records: a merge keeps the higher of the two values.</summary>
    public const int Unknown = -1;

    /// <summary>The progress counters merged by their change since the base.</summary>
    public static readonly string[] Counters = { PrefsKeys.coins, PrefsKeys.grade, PrefsKeys.exp };

    public int account = NeverLinked;
    public readonly Dictionary<string, int> agreed = new(StringComparer.Ordinal);
    public readonly HashSet<string> changed = new(StringComparer.Ordinal);

    public static bool IsCounter(string key) => Array.IndexOf(Counters, key) >= 0;

    /// <summary>The least value a counter may hold (grades start at 1).</summary>
    private static int Floor(string key) => key == PrefsKeys.grade ? 1 : 0;

    /// <summary>
    /// The record in stored preferences; without one, a fresh record for a device with no stored progress, or an
    /// <see cref="Unknown"/> one for a device that already has progress.
    /// </summary>
    public static AccountSync Load(bool hasStoredProgress)
    {
        var sync = new AccountSync();
        if (!PlayerPrefs.HasKey(StoredName))
        {
            sync.account = hasStoredProgress ? Unknown : NeverLinked;
            sync.Save();
            return sync;
        }
        try
        {
            if (Encryptor.TryDecrypt(PlayerPrefs.GetString(StoredName, ""), out var text) && JsonNode.Parse(text) is JsonObject o)
            {
                sync.account = o["account"]?.GetValue<int>() ?? Unknown;
                if (o["agreed"] is JsonObject agreed)
                {
                    foreach (var (key, value) in agreed)
                    {
                        if (value is JsonValue v && v.TryGetValue<int>(out var n) && IsCounter(key))
                        {
                            sync.agreed[key] = n;
                        }
                    }
                }
                if (o["changed"] is JsonArray changed)
                {
                    foreach (var key in changed)
                    {
                        if (key is JsonValue v && v.TryGetValue<string>(out var k))
                        {
                            sync.changed.Add(k);
                        }
                    }
                }
                return sync;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
        }
        Debug.LogWarning("The record of the last agreement with the account is damaged; the next login keeps the higher of each balance.");
        sync = new AccountSync { account = Unknown };
        sync.Save();
        return sync;
    }

    /// <summary>Writes the record to stored preferences (flushed with them).</summary>
    public void Save()
    {
        var o = new JsonObject { ["account"] = account };
        var agreedValues = new JsonObject();
        foreach (var (key, value) in agreed)
        {
            agreedValues[key] = value;
        }
        o["agreed"] = agreedValues;
        var keys = new JsonArray();
        foreach (var key in changed)
        {
            keys.Add(key);
        }
        o["changed"] = keys;
        PlayerPrefs.SetString(StoredName, Encryptor.Encrypt(o.ToJsonString()));
    }

    /// <summary>A key took its first value on this device: a counter of a device never linked takes it as its base.</summary>
    public void Created(string key, string value)
    {
        if (account == NeverLinked && IsCounter(key) && !agreed.ContainsKey(key) && TryInt(value, out var n))
        {
            agreed[key] = n;
            Save();
        }
    }

    /// <summary>The player changed a key on this device (counters are followed through their base instead).</summary>
    public void Changed(string key)
    {
        if (!IsCounter(key) && changed.Add(key))
        {
            Save();
        }
    }

    /// <summary>
    /// The value a counter takes when account <paramref name="accountId"/> brings <paramref name="accountValue"/> and
    /// the device holds <paramref name="local"/> (null: nothing); the base becomes the account's value.
    /// </summary>
    public int Merge(string key, int accountValue, int? local, int accountId)
    {
        long merged = accountValue;
        if (local is { } here)
        {
            if (account == accountId || account == NeverLinked)
            {
                merged = (long)accountValue + here - (agreed.TryGetValue(key, out var was) ? was : here);
            }
            else if (account == Unknown)
            {
                merged = Math.Max(accountValue, here);
            }
        }
        agreed[key] = accountValue;
        return (int)Math.Clamp(merged, Floor(key), int.MaxValue);
    }

    /// <summary>The values an online save carries that its acknowledgement settles: the counters and the changed keys.</summary>
    public Dictionary<string, string> Sending(Func<string, string?> current)
    {
        var sent = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Counters)
        {
            if (current(key) is { } v)
            {
                sent[key] = v;
            }
        }
        foreach (var key in changed)
        {
            sent[key] = current(key) ?? "";
        }
        return sent;
    }

    /// <summary>
    /// Account <paramref name="accountId"/> has stored what <paramref name="sent"/> holds: that is the new base, and
    /// a changed key still holding the value sent is settled.
    /// </summary>
    public void Acknowledged(Dictionary<string, string> sent, int accountId, Func<string, string?> current)
    {
        account = accountId;
        foreach (var key in Counters)
        {
            if (sent.TryGetValue(key, out var v) && TryInt(v, out var n))
            {
                agreed[key] = n;
            }
        }
        foreach (var (key, value) in sent)
        {
            if (!IsCounter(key) && (current(key) ?? "") == value)
            {
                changed.Remove(key);
            }
        }
        Save();
    }

    private static bool TryInt(string text, out int n) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
}
