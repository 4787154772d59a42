using System.Text.Json;

namespace Zarnok;

/// <summary>
/// One change a perk makes to its carrier: a stat multiplied by <see cref="factor"/> (or set to <see cref="set"/>),
/// then held within [<see cref="min"/>, <see cref="max"/>]. Whole-number stats keep the whole part.
/// </summary>
public sealed class PerkEffect
{
    /// <summary>The stats a perk may change: the carrier's own, its weapon's and its grenade's.</summary>
    public static readonly string[] Stats =
    {
        "maxHealth", "moveSpeedMultiply", "respawnTime",
        "weapon.damage", "weapon.range", "weapon.ammo", "weapon.mags", "weapon.fireRate", "weapon.canAim",
        "grenade.ammo",
    };

    private static readonly string[] Fields = { "stat", "factor", "set", "min", "max" };

    public string stat = "";
    public float? factor;
    public float? set;
    public float min = float.NegativeInfinity;
    public float max = float.PositiveInfinity;

    /// <summary>The new value of a stat that is <paramref name="current"/> now.</summary>
    public float Apply(float current) => Math.Clamp(set ?? current * (factor ?? 1f), min, max);

    /// <summary>Reads one effect of <paramref name="path"/>; each problem goes to <paramref name="error"/> (field, problem), and none results then.</summary>
    public static PerkEffect? Read(JsonElement e, string path, Action<string, string> error)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            error(path, "must be an object with a \"stat\" and a \"factor\" or a \"set\"");
            return null;
        }
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(Fields, p.Name) < 0)
            {
                error($"{path}.{p.Name}", $"unknown field; expected one of {string.Join(", ", Fields)}");
                ok = false;
            }
        }
        var effect = new PerkEffect();
        if (e.TryGetProperty("stat", out var stat) && stat.ValueKind == JsonValueKind.String)
        {
            effect.stat = stat.GetString() ?? "";
            if (Array.IndexOf(Stats, effect.stat) < 0)
            {
                error(path + ".stat", $"\"{effect.stat}\" is not a stat a perk can change; the stats are {string.Join(", ", Stats)}");
                ok = false;
            }
        }
        else
        {
            error(path + ".stat", "missing; expected the name of a stat");
            ok = false;
        }
        ok &= Number(e, path, "factor", error, out effect.factor);
        ok &= Number(e, path, "set", error, out effect.set);
        ok &= Number(e, path, "min", error, out var min);
        ok &= Number(e, path, "max", error, out var max);
        effect.min = min ?? float.NegativeInfinity;
        effect.max = max ?? float.PositiveInfinity;
        if (effect.factor.HasValue == effect.set.HasValue)
        {
            error(path, "needs exactly one of \"factor\" (multiply the stat) and \"set\" (give it a value)");
            ok = false;
        }
        if (effect.min > effect.max)
        {
            error(path + ".min", $"{effect.min} is above the max, {effect.max}");
            ok = false;
        }
        return ok ? effect : null;
    }

    private static bool Number(JsonElement e, string path, string field, Action<string, string> error, out float? value)
    {
        value = null;
        if (!e.TryGetProperty(field, out var v))
        {
            return true;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d))
        {
            error($"{path}.{field}", $"must be a number, not {v.GetRawText()}");
            return false;
        }
        value = (float)d;
        return true;
    }
}
