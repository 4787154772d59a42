/*
 * Checks CharacterLife directly, with no match or player around it: TakeHit and Refill move the
 * health, NextDeathClip and Announce deal with the death animation and the notice, and Count feeds
 * the totals from which RewardCoins is worked out.
 */
using Zarnok.Engine.Tests;
namespace Zarnok.Tests;

/// <summary>A character's life on its own: hits, the death they end in, the death animations and the reward.</summary>
public class CharacterLifeTests : EngineTest
{
    /// <summary>
    /// Health stops at 0: a hit of 12 on 10 leaves 0, not -2.
    /// </summary>
    public static TheoryData<int[], int, bool> Hits() => new()
    {
        // hits on 10 health, health left, dead
        { new[] { 3 }, 7, false },
        { new[] { 3, 7 }, 0, true }, // 0 is not above 0
        { new[] { 12 }, 0, true },
        { new[] { 0 }, 10, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Hits_take_health_and_the_one_that_leaves_none_kills(int[] hits, int left, bool dead)
    {
        var life = new CharacterLife();
        life.Refill();
        var killed = false;
        foreach (var hit in hits)
        {
            // Overwritten by each hit, so what is checked is the answer to the last one.
            killed = life.TakeHit(hit);
        }
        Assert.Equal((left, dead, dead), (life.health, life.isDead, killed));
    }

    [Fact]
    public void Death_animations_go_round_and_only_those_that_exist_are_taken()
    {
        var life = new CharacterLife();
        var clips = Enumerable.Range(0, 6).Select(_ => life.NextDeathClip()).ToArray();
        // There are five clips, 0 to 4; the number moves on before it is returned, so the first is
        // 1 and 4 is followed by 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, clips);
        Assert.Equal((true, false, false), (life.IsDeathClip(4), life.IsDeathClip(5), life.IsDeathClip(-1)));
    }

    [Fact]
    public void A_respawn_notice_forgets_the_killer_and_a_new_life_is_full()
    {
        var life = new CharacterLife { maxHealth = 15 };
        life.TakeHit(20);
        life.killedBy = new Zarnok.Engine.GameObject("killer");
        life.Announce(false, 3);
        life.Refill();
        Assert.Equal((false, (Zarnok.Engine.GameObject?)null, 3, 15), (life.isDead, life.killedBy, life.deadAnimClip, life.health));
    }

    /// <summary>
    /// The difference never goes below zero: 1 kill and 4 deaths with 2 team coins give 1 + 0 + 2 =
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 5, 10)] // 3 + 2 + 5
    [InlineData(1, 4, 2, 3)]
    [InlineData(0, 0, 0, 0)]
    public void The_reward_is_kills_kills_beyond_deaths_and_the_teams_coins(int kills, int deaths, int teamCoins, int coins)
    {
        var life = new CharacterLife();
        life.Count(kills, 0);
        life.Count(deaths, 1);
        Assert.Equal(coins, life.RewardCoins(teamCoins));
    }
}
