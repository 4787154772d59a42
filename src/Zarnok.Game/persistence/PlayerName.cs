using System.Globalization;

namespace Zarnok;

/// <summary>The player's display name: every player has one from the first start, whichever way the game is entered.</summary>
public static class PlayerName
{
    /// <summary>"Player" and the number in four digits, zero-padded.</summary>
    public static string Default(int number) => "Player" + string.Format(CultureInfo.InvariantCulture, "{0:0000}", number);

    /// <summary>
    /// The stored name. When there is none, or only a blank one, a generated name is stored and written to disk at
    /// once, so a match never shows an empty name plate and the next start has the same name.
    /// </summary>
    public static string Ensure(DataManager store)
    {
        var stored = store.HasKey(PrefsKeys.playerName);
        if (stored)
        {
            var name = store.GetString(PrefsKeys.playerName, "");
            if (!string.IsNullOrWhiteSpace(name))
            {
                return name;
            }
        }
        var generated = Default(Random.Shared.Next(1, 9999));
        store.SetString(PrefsKeys.playerName, generated, false);
        store.Save("", true, false);
        return generated;
    }
}
