using System.Text;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Encodes the names and values of stored-preference entries: Base64 of the text with a fixed suffix. Every build
/// must use the same suffix, or saved entries are not found.
/// </summary>
public class Encryptor : Behaviour
{
    /// <summary>The suffix every build has used; settings.json carries the same value.</summary>
    public const string DefaultAddedString = "k7_zarnok_prefs_2026";

    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public string? suffix;
    }

    private static string? suffix { get => S.suffix; set => S.suffix = value; }

    /// <summary>The fixed 20-character suffix, from the build settings.</summary>
    public static string added_string => suffix ??= PersistenceSettings.current.addedString;

    /// <summary>Makes the suffix be read from the settings again (after the settings changed).</summary>
    internal static void ReloadSuffix() => suffix = null;

    public static string Encrypt(string toEncrypt) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes((toEncrypt ?? "") + added_string));

    /// <summary>The plain text; text that is not Base64 gives the empty text (use <see cref="TryDecrypt"/> to tell).</summary>
    public static string Decrypt(string toDecrypt) => TryDecrypt(toDecrypt, out var plain) ? plain : "";

    public static bool TryDecrypt(string toDecrypt, out string plain)
    {
        plain = "";
        if (toDecrypt is null)
        {
            return false;
        }
        var buffer = new byte[(toDecrypt.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64String(toDecrypt, buffer, out var written))
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(buffer, 0, written).Replace(added_string, "", StringComparison.Ordinal);
        return true;
    }
}
