using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok;

/// <summary>
/// What a character another member creates may carry: the 11 creation values of their types, a name a nickname
/// could be, team 0 or 1, the bot flag exactly on room objects (which only the master may create), and avatar,
/// weapon, grenade, profile and perks that are items of the catalog (or none). Anything else is never built.
/// </summary>
public static class PlayerCreationRules
{
    /// <summary>The 11 values every client receives with a character: name, team, bot, avatar, weapon, profile, grade, grenade, three perks.</summary>
    public static object?[] CreationData(string name, int team, bool bot, string avatar, string weapon, string profile, int grade, string grenade, string peark1, string peark2, string peark3) =>
        new object?[] { name, team, bot, avatar, weapon, profile, grade, grenade, peark1, peark2, peark3 };

    /// <summary>Null when the creation may be built; otherwise what is wrong with it.</summary>
    public static string? Check(InstantiateEvent creation, Prefab prefab)
    {
        if (prefab.GetComponent<IMatchCharacter>() is null)
        {
            return null; // only characters carry creation data
        }
        var d = creation.data;
        if (d is null || d.Length != 11)
        {
            return $"{d?.Length ?? 0} creation values, not 11";
        }
        if (d[0] is not string name || name.Length > ProtocolInfo.MaxNameLength || name.Any(char.IsControl))
        {
            return $"a name that is not a text of at most {ProtocolInfo.MaxNameLength} letters";
        }
        if (d[1] is not int team || team is not (0 or 1))
        {
            return $"team {d[1] ?? "none"}, not 0 or 1";
        }
        if (d[2] is not bool bot)
        {
            return "a bot flag that is not true or false";
        }
        if (bot != (creation.ownerActor == 0))
        {
            return bot ? "a bot that a member owns" : "a room object that is not a bot";
        }
        if (d[6] is not int)
        {
            return "a grade that is not a whole number";
        }
        var items = ItemsManager.GetInstance();
        return Item(d[3], "avatar", n => items?.GetAvatarItem(n))
            ?? Item(d[4], "weapon", n => items?.GetWeaponItem(n))
            ?? Item(d[5], "profile", n => items?.GetProfileItem(n))
            ?? Item(d[7], "grenade", n => items?.GetGrenadeItem(n))
            ?? Item(d[8], "perk", n => items?.GetPearkItem(n))
            ?? Item(d[9], "perk", n => items?.GetPearkItem(n))
            ?? Item(d[10], "perk", n => items?.GetPearkItem(n));
    }

    /// <summary>Null for no item ("") or an item of the catalog of that kind.</summary>
    private static string? Item(object? value, string kind, Func<string, Item?> find) => value switch
    {
        string { Length: 0 } => null,
        string name when find(name) is not null => null,
        string name => $"the {kind} \"{(name.Length > 32 ? name[..32] + "..." : name)}\", which is not in the catalog",
        _ => $"a {kind} that is not a name",
    };
}
