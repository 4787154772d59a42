using Zarnok.Engine;

namespace Zarnok;

/// <summary>Marks a ragdoll bone as part of a player, so a hit on a limb credits that player, times the bone's multiplier.</summary>
public class RagDollBone : Behaviour
{
    public Player? player;

    /// <summary>Damage multiplier of hits on this bone (doubled on the head).</summary>
    public int damage = 1;
}
