using System.Numerics;
using Zarnok.Engine;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.bots;

/// <summary>
/// The bot brain on the shipped maps: the local player and two characters of the other team 6 m in front of it,
/// the first of them a fighting bot and the second its idle team mate.
/// </summary>
public class PlayerBotTests : CombatTest
{
    public enum Sight
    {
        /// <summary>The enemy (the local player) stands in range with nothing in between.</summary>
        Clear,

        /// <summary>The enemy stands in plain sight on a low crate: its feet are hidden from the bot's feet, its body is not.</summary>
        OnCrate,

        /// <summary>Only the bot's team mate is in range; the enemy is far out of it.</summary>
        TeamMateOnly,

        /// <summary>The enemy stands in range behind a wall.</summary>
        Cover,
    }

    private PlayerBot bot => (PlayerBot)Dummy(0);

    private Player mate => Dummy(1);

    /// <summary>A floor of its own high above the map, out of every bot's range.</summary>
    private Vector3 Away()
    {
        var at = me.transform.position + new Vector3(0f, 150f, 0f);
        Wall(at - new Vector3(0f, 0.05f, 0f), new Vector3(20f, 0.1f, 20f));
        return at;
    }

    [Theory]
    [InlineData(Sight.Clear)]
    [InlineData(Sight.OnCrate)]
    [InlineData(Sight.TeamMateOnly)]
    [InlineData(Sight.Cover)]
    public void A_bot_shoots_an_enemy_it_sees_in_range_and_never_a_team_mate_or_through_a_wall(Sight sight)
    {
        StartMatch(dummies: 2);
        UntilPlaying();
        var from = bot.transform.position + bot.TargetOffset;
        var to = me.transform.position + me.TargetOffset;
        Assert.False(Physics.Linecast(from, to, out _, LayerMask.GetMask("Default")), "the map itself hides the player from the bot");
        switch (sight)
        {
            case Sight.OnCrate:
                Wall(me.transform.position + new Vector3(0f, 0.15f, 0f), new Vector3(1.5f, 0.3f, 1.5f));
                Place(me, me.transform.position + new Vector3(0f, 0.3f, 0f), me.transform.forward);
                break;
            case Sight.TeamMateOnly:
                Place(me, Away(), Vector3.UnitZ);
                break;
            case Sight.Cover:
                var wall = Wall((from + to) * 0.5f, new Vector3(6f, 4f, 0.4f));
                wall.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(to.X - from.X, 0f, to.Z - from.Z)));
                Physics.SyncTransforms();
                break;
        }
        bot.moveSpeedMultiply = 0f; // it turns and fires where it stands: only the line of sight decides
        var ammo = bot.ammo;
        bot.idle = false;
        var targets = new HashSet<GameObject?>();
        for (var t = 0f; t < 4f && me.health == me.maxHealth; t += Dt)
        {
            Frames(1, Dt);
            targets.Add(bot.Target);
        }
        Assert.Equal(mate.maxHealth, mate.health);
        Assert.DoesNotContain(mate.gameObject, bot.inRange);
        switch (sight)
        {
            case Sight.Clear or Sight.OnCrate:
                Assert.Contains(me.gameObject, targets);
                Assert.True(me.health < me.maxHealth, "the bot's shots did not hurt the player");
                break;
            case Sight.TeamMateOnly:
                Assert.Empty(bot.inRange);
                Assert.Equal(new GameObject?[] { null }, targets);
                Assert.Equal(ammo, bot.ammo);
                break;
            case Sight.Cover:
                Assert.Equal(new[] { me.gameObject }, bot.inRange); // listed, but not shot
                Assert.Equal(new GameObject?[] { null }, targets);
                Assert.Equal(ammo, bot.ammo);
                Assert.Equal(me.maxHealth, me.health);
                break;
        }
    }

    [Theory]
    [InlineData("TDM_Forest")]
    [InlineData("TDM_Desert")]
    [InlineData("TDM_Harbor")]
    [InlineData("TDM_Snow")]
    [InlineData("TDM_Factory")]
    public void A_bot_with_no_enemy_near_roams_between_both_spawns_and_never_stands_still(string map)
    {
        StartMatch(dummies: 1, map: map);
        UntilPlaying();
        Place(me, Away(), Vector3.UnitZ);
        bot.idle = false;
        var anchor = bot.transform.position;
        var since = 0f;
        var longest = 0f;
        var nearest = new[] { float.MaxValue, float.MaxValue };
        for (var t = 0f; t < 60f; t += Dt)
        {
            Frames(1, Dt);
            var p = bot.transform.position;
            if (Vector3.Distance(p, anchor) > 1f)
            {
                anchor = p;
                since = t;
            }
            longest = MathF.Max(longest, t - since);
            for (var team = 0; team < 2; team++)
            {
                var spawn = gm.teams[team].spawn!.position;
                nearest[team] = MathF.Min(nearest[team], Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(spawn.X, 0f, spawn.Z)));
            }
        }
        Assert.True(longest < 10f, $"the bot stood {longest:0.0} s within 1 m of {anchor}");
        // Wandering destinations lie within 0.1 × range of a main spawn; the agent stops short of them by its stopping distance.
        var reach = 0.1f * bot.range + bot.agent!.stoppingDistance + 0.5f;
        Assert.All(nearest, d => Assert.True(d <= reach, $"nearest approach to a main spawn {d:0.0} m"));
    }
}
