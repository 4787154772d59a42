using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A character's health, damage, death and respawn: what every copy counts alike from the relayed hits, and
/// where the next life begins. No engine calls: the character plays the ragdoll, sounds and calls around it.
/// </summary>
public sealed class CharacterLife
{
    public int maxHealth = 10;
    public int health;
    public int shield;
    public int kills;
    public int deaths;
    public bool isDead;

    /// <summary>The player object that last hit this character.</summary>
    public GameObject? killedBy;

    public int deadAnimClip;
    public int deadAnimClipsCount = 5;
    public float respawnTime = 5f;
    public Vector3 nextSpawnPosition;
    public Quaternion nextSpawnRotation = Quaternion.Identity;

    /// <summary>The largest damage multiplier of the character's bones (the head's), at least 1: the worst a hit can land.</summary>
    public int hitMultiplier = 1;

    private readonly HashSet<RagDollBone> preparedBones = new();

    /// <summary>A new life at full health.</summary>
    public void Refill() => health = maxHealth;

    /// <summary>Takes <paramref name="damage"/>; true when it kills (nothing left is dead: 10 - 3 - 7 kills).</summary>
    public bool TakeHit(int damage)
    {
        var left = health - damage;
        health = Math.Max(left, 0);
        if (left > 0)
        {
            return false;
        }
        health = 0;
        isDead = true;
        return true;
    }

    /// <summary>The owner's choice of the next death animation: one on, wrapping at the count.</summary>
    public int NextDeathClip() => deadAnimClip = (deadAnimClip + 1) % Math.Max(deadAnimClipsCount, 1);

    /// <summary>Whether <paramref name="clip"/> names one of the death animations.</summary>
    public bool IsDeathClip(int clip) => (uint)clip < (uint)Math.Max(deadAnimClipsCount, 1);

    /// <summary>A death notice (<paramref name="dead"/>) or a respawn, as announced by whoever runs the character.</summary>
    public void Announce(bool dead, int clip)
    {
        killedBy = null;
        isDead = dead;
        deadAnimClip = clip;
    }

    /// <summary>Adds one counted kill (type 0) or death (type 1).</summary>
    public void Count(int value, int type)
    {
        if (type == 1)
        {
            deaths += value;
        }
        else if (type == 0)
        {
            kills += value;
        }
    }

    /// <summary>A bone prepared for the ragdoll: a head counts twice its base the first time only.</summary>
    public void PrepareBone(RagDollBone marker, string boneName)
    {
        if (preparedBones.Add(marker) && boneName.Contains("head", StringComparison.OrdinalIgnoreCase))
        {
            marker.damage *= 2;
        }
    }

    /// <summary>Health as the bars show it: 0 to 1 of the full health.</summary>
    public float Fraction(int value) => maxHealth > 0 ? value / (float)maxHealth : 0f;

    /// <summary>Kills, plus kills beyond deaths, plus the team's coins.</summary>
    public int RewardCoins(int teamCoins) => Math.Max(kills + Math.Max(kills - deaths, 0) + teamCoins, 0);
}
