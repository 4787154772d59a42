namespace Zarnok;

/// <summary>
/// The local player's match as the HUD shows it: its kills, its deaths at others' hands, the kill streak of the
/// pop-up and whether it aims. The match and the local character keep it; the HUD only draws it.
/// </summary>
public sealed class LocalPlayerMatch
{
    public int kills;

    /// <summary>Deaths of the local player caused by others.</summary>
    public int deaths;

    /// <summary>Kills in the streak the pop-up shows; 0 while it is down.</summary>
    public int streak;

    public bool aiming;

    /// <summary>A death of the match, as the local player's counts see it: true when it was killed by another.</summary>
    public bool Record(in PlayerDeath death, Player? local)
    {
        if (local is null || death.victim != local || death.attacker == local)
        {
            return false;
        }
        deaths++;
        return true;
    }

    /// <summary>
    /// This frame's aiming: held while "Aim" is held, or toggled by each press without hold-to-aim; never while
    /// <paramref name="allowed"/> is false (a weapon that cannot aim, a busy player, the match over).
    /// </summary>
    public bool Aim(bool held, bool pressed, bool holdToAim, bool allowed)
    {
        if (holdToAim)
        {
            aiming = held;
        }
        else if (pressed)
        {
            aiming = !aiming;
        }
        if (!allowed)
        {
            aiming = false;
        }
        return aiming;
    }
}
