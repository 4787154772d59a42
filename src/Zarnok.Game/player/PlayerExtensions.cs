using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// Accessors of a player's values through its network view. They read and write the <see cref="Player"/> on the
/// view's object directly and send nothing: player values travel by the player's calls and state stream.
/// </summary>
public static class PlayerExtensions
{
    private static Player? P(NetworkView view) => view ? view.GetComponent<Player>() : null;

    public static string GetName(NetworkView view) => P(view)?.myName ?? "";

    public static int GetTeam(NetworkView view) => P(view)?.teamIndex ?? 0;

    public static void SetTeam(NetworkView view, int teamIndex)
    {
        if (P(view) is { } p)
        {
            p.teamIndex = teamIndex;
        }
    }

    public static int GetHealth(NetworkView view) => P(view)?.health ?? 0;

    public static void SetHealth(NetworkView view, int value)
    {
        if (P(view) is { } p)
        {
            p.health = value;
        }
    }

    public static int GetShield(NetworkView view) => P(view)?.shield ?? 0;

    public static void SetShield(NetworkView view, int value)
    {
        if (P(view) is { } p)
        {
            p.shield = value;
        }
    }

    public static int DecreaseShield(NetworkView view, int value)
    {
        if (P(view) is not { } p)
        {
            return 0;
        }
        p.shield -= value;
        return p.shield;
    }

    public static int GetAmmo(NetworkView view) => P(view)?.ammo ?? 0;

    public static void SetAmmo(NetworkView view, int value)
    {
        if (P(view) is { } p)
        {
            p.ammo = value;
        }
    }

    public static int DecreaseAmmo(NetworkView view, int value)
    {
        if (P(view) is not { } p)
        {
            return 0;
        }
        p.ammo -= value;
        return p.ammo;
    }

    public static void Clear(NetworkView view)
    {
        if (P(view) is { } p)
        {
            p.health = 0;
            p.shield = 0;
        }
    }
}
