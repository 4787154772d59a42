namespace Zarnok;

/// <summary>
/// A death as every client learns it: the victim's owner counted it and the kill that goes with it, in the order
/// the server relays. The match manager scores from it and the HUD shows it.
/// </summary>
public readonly struct PlayerDeath
{
    public readonly Player victim;
    public readonly Player attacker;

    public PlayerDeath(Player victim, Player attacker)
    {
        this.victim = victim;
        this.attacker = attacker;
    }

    /// <summary>A kill of a team mate (or of oneself): it counts, but scores nothing.</summary>
    public bool IsFriendly => victim.teamIndex == attacker.teamIndex;
}
