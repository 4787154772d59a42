/*
 * Follows players through spawning, being hit, dying and respawning, with the score, the kill and
 * death counts and the HUD texts that go with it. Tests start a match, wait until it is being
 * played, then deal damage through Hit and run the clock to the moment they check. The local
 * player is "me" and the opponents come from Dummy. Respawning takes time, so a test that needs a
 * second life waits for isDead to clear before the next hit.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

public class PlayerLifeTests : MatchTest
{
    /// <summary>
    /// Without an attacker the view ID sent is 0. One step is run afterwards, so callers can read
    /// the outcome straight away.
    /// </summary>
    private void Hit(Player victim, Player? attacker, int damage)
    {
        victim.CmdTakeDamage(damage, attacker is null ? 0 : attacker.GetView()!.viewID);
        Seconds(Dt);
    }

    /// <summary>
    /// Distances are measured on the ground plane only, because a spawn point and the player
    /// standing on the ground below it may differ in height. The list must not be empty, or First
    /// throws.
    /// </summary>
    private static float DistanceToNearest(Vector3 p, IEnumerable<Transform> points, out Transform nearest)
    {
        nearest = points.OrderBy(s => Vector3.Distance(Flat(s.position), Flat(p))).First();
        return Vector3.Distance(Flat(nearest.position), Flat(p));

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_player_first_stands_at_its_teams_spawn_on_the_ground_with_full_health(int seed)
    {
        // The spawn point is drawn within the spawn's circle, which the forest's path crosses: seeded, so the
        // point is the same each run (one on the path's very edge rests on its corner, where a ray down the
        // middle misses what the character stands on).
        MatchRandom.Seed(seed);
        // Must come after the seed, since the spawn point is drawn while the match starts.
        StartMatch();
        var team = gm.teams[me.teamIndex];
        var radius = team.spawn!.GetComponent<SphereCollider>()!.radius;
        Assert.True(DistanceToNearest(me.transform.position, new[] { team.spawn }, out _) <= radius + 1e-3f);
        // The ray starts 1 m above the feet and is 1.1 m long, so it finds ground no more than 10
        // cm below them. Mask 1 limits it to layer 0.
        Assert.True(Physics.Raycast(me.transform.position + Vector3.UnitY, -Vector3.UnitY, out var ground, 1.1f, 1));
        // Held there by its own gravity: the contact lets the pressed body sink by less than a centimetre.
        Assert.InRange(me.transform.position.Y - ground.point.Y, -0.01f, 0.005f);
        Assert.Equal(me.maxHealth, me.health);
        Assert.Same(me, gm.localPlayer);
        Assert.NotNull(me.myWeapon);
        Assert.Equal(me.myWeapon!.properties.ammo, me.ammo);
        Assert.NotEqual(me.teamIndex, Dummy().teamIndex);
    }

    /// <summary>
    /// From 10 health, 3 leaves 7, and 3 then 7 leaves exactly 0, which kills. A hit of 12 stops at
    /// 0 and does not go to -2; 9 then 0 leaves 1, so a hit of 0 does not kill.
    /// </summary>
    public static TheoryData<int[], int, bool> Hits() => new()
    {
        { new[] { 3 }, 7, false },
        { new[] { 3, 7 }, 0, true },
        { new[] { 12 }, 0, true },
        { new[] { 9, 0 }, 1, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Hits_take_health_and_the_one_that_leaves_nothing_kills(int[] damages, int health, bool dead)
    {
        StartMatch();
        UntilPlaying();
        me.shield = 5; // nothing in the damage rule reads the shield
        foreach (var d in damages)
        {
            Hit(me, Dummy(), d);
        }
        Assert.Equal(health, me.health);
        Assert.Equal(dead, me.isDead);
        Assert.Equal(5, me.shield);
        Assert.Equal(dead ? 1 : 0, me.deaths);
        Assert.Equal(dead ? 1 : 0, Dummy().kills);
    }

    [Fact]
    public void A_hit_without_a_known_attacker_does_nothing_at_all()
    {
        StartMatch();
        UntilPlaying();
        Hit(me, null, 5);
        // A view ID that belongs to no player must be ignored just like the 0 sent by the hit
        // before.
        me.CmdTakeDamage(5, 30000);
        Seconds(Dt);
        Assert.Equal(me.maxHealth, me.health);
        Assert.Null(me.killedBy);
    }

    [Fact]
    public void A_kill_scores_for_the_killers_team_shows_who_killed_and_the_victim_comes_back_at_a_respawn_point()
    {
        StartMatch();
        UntilPlaying();
        Hit(me, Dummy(), 4);
        // The attacker is noted on any hit that counts, not only on the deadly one: 4 damage
        // leaves 6 health here.
        Assert.Same(Dummy().gameObject, me.killedBy);
        Hit(me, Dummy(), 20);
        Assert.True(me.isDead);
        var score = RoomExtensions.GetScore(room);
        Assert.Equal(1, score[Dummy().teamIndex]);
        Assert.Equal(0, score[me.teamIndex]);
        Assert.Equal("Dummy 1", gm.ui!.deathName);
        // As a trigger the dead player's capsule no longer blocks anything; it must be solid again
        // after the respawn, or the player would have no body to stand on.
        Assert.True(me.capsuleCollider!.isTrigger);

        // Half a second before the time is up the player must still be dead, so a respawn that
        // comes too early fails as well as one that never comes.
        Seconds(gm.respawnTime - 0.5f);
        Assert.True(me.isDead);
        Until(() => !me.isDead, "the player respawns", 2f);
        Assert.Equal(me.maxHealth, me.health);
        Assert.False(me.capsuleCollider.isTrigger);
        // Respawning uses the team's list of spawns, not the single spawn where the player first
        // stood.
        var respawns = gm.teams[me.teamIndex].spawns;
        var d = DistanceToNearest(me.transform.position, respawns, out var point);
        Assert.True(d <= point.GetComponent<SphereCollider>()!.radius + 1e-3f, $"{d} m from {point.name}");
    }

    [Fact]
    public void Every_death_of_the_local_player_counts_down_its_own_respawn_time_and_names_its_killer()
    {
        StartMatch(dummies: 2);
        UntilPlaying();
        for (var life = 0; life < 3; life++)
        {
            // The killers alternate 0, 1, 0, so a name left over from the previous death is
            // caught.
            var killer = Dummy(life % 2);
            Hit(me, killer, 100);
            Assert.True(me.isDead);
            Assert.Equal(killer.myName, gm.ui!.deathName);
            Assert.Contains(killer.myName, gm.ui!.deathText!.text);
            Seconds(1f);
            var left = float.Parse(gm.ui!.coutDownText!.text, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(left, gm.respawnTime - 1f, gm.respawnTime); // counting from this death, not an earlier one
            // Together with the second already run this ends half a second before the respawn is
            // due.
            Seconds(gm.respawnTime - 1.5f);
            Assert.True(me.isDead);
            Until(() => !me.isDead, "the player respawns", 2f);
            Seconds(0.5f);
        }
    }

    [Fact]
    public void A_bot_respawns_by_itself_and_deaths_cycle_through_the_death_animations()
    {
        StartMatch();
        UntilPlaying();
        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            Hit(Dummy(), me, 50);
            Assert.True(Dummy().isDead);
            seen.Add(Dummy().deadAnimClip);
            Until(() => !Dummy().isDead, "the bot respawns", 8f);
        }
        // The clip number moves on with each death and wraps after 4: the first death plays 1, the
        // fifth 0 and the sixth 1 again.
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, seen);
        Assert.Equal(6, me.kills);
        Assert.Equal(6, RoomExtensions.GetScore(room)[me.teamIndex]);
        // Prepared once per bone, however often the ragdoll was used: the head still counts twice.
        var head = Dummy().avatarPos!.GetComponentsInChildren<RagDollBone>(true).Single(b => b.name.Contains("Head"));
        Assert.Equal(2, head.damage);
        Assert.All(Dummy().avatarPos!.GetComponentsInChildren<RagDollBone>(true).Where(b => b != head), b => Assert.Equal(1, b.damage));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_team_mate_or_oneself_killed_counts_a_kill_and_a_death_but_no_team_score(bool self)
    {
        StartMatch();
        UntilPlaying();
        // Needed for the hit to count, since attacker and victim are on the same team in both
        // cases.
        gm.friendlyFire = true;
        var killer = self ? me : Dummy();
        Dummy().teamIndex = me.teamIndex;
        Hit(me, killer, 50);
        Assert.True(me.isDead);
        Assert.Equal(1, me.deaths);
        Assert.Equal(1, killer.kills);
        // The kill is credited to the player but neither team gains a point, so killing one's own
        // side cannot bring the score limit nearer.
        Assert.Equal(new[] { 0, 0 }, RoomExtensions.GetScore(room));
        Assert.Equal(self ? "YOURSELF" : "Dummy 1", gm.ui!.deathName);
    }

    [Fact]
    public void The_hud_shows_the_local_players_deaths_at_others_hands_and_its_kills_of_enemies_in_the_streak()
    {
        StartMatch();
        UntilPlaying();
        Hit(me, Dummy(), 100);
        // The match model and the HUD text are compared as a pair, so one cannot change without
        // the other; counter 1 shows the deaths.
        Assert.Equal((1, "1"), (gm.localMatch.deaths, gm.ui!.killCounter[1]!.text));
        Until(() => !me.isDead, "the player respawns", gm.respawnTime + 2f);
        Hit(Dummy(), me, 100);
        Assert.Equal((1, "+1"), (gm.ui!.killStreak, gm.ui!.killMenuText!.text));
        Assert.True(gm.ui!.killMenu!.activeSelf);
        gm.friendlyFire = true;
        Hit(me, me, 100); // one's own doing: a death, but not at another's hands
        Assert.True(me.isDead);
        // Nothing has moved: a death by one's own hand is counted in the player's own deaths, but
        // not in the match model behind the HUD, and it does not add to the streak.
        Assert.Equal((1, "1", 1), (gm.localMatch.deaths, gm.ui!.killCounter[1]!.text, gm.ui!.killStreak));
    }

    [Fact]
    public void A_body_killed_in_the_air_falls_as_a_ragdoll_in_one_piece()
    {
        StartMatch();
        UntilPlaying();
        var bot = Dummy();
        bot.RagDollNotGroundedOnly = false;
        var joints = bot.avatarPos!.GetComponentsInChildren<CharacterJoint>(true);
        // Measured before the hit, while the skeleton is whole, as the lengths the ragdoll must
        // keep.
        var lengths = joints.Select(j => Vector3.Distance(j.transform.position, j.connectedBody!.transform.position)).ToArray();
        var hips = bot.animator!.GetBoneTransform(HumanBodyBones.Hips)!;
        var before = hips.position.Y;
        Hit(bot, me, 50);
        Seconds(2f);
        // The animator has to be off, or it would go on posing the bones against the physics.
        Assert.False(bot.animator.enabled);
        Assert.True(hips.position.Y < before - 0.3f, $"the hips stayed at {hips.position.Y} (from {before})");
        for (var i = 0; i < joints.Length; i++)
        {
            var now = Vector3.Distance(joints[i].transform.position, joints[i].connectedBody!.transform.position);
            // Joints may give a little as the body lands, so up to 8 cm of change in length is
            // accepted; more means that the bones came apart.
            Assert.True(MathF.Abs(now - lengths[i]) < 0.08f, $"{joints[i].name} came apart: {lengths[i]} m, now {now} m");
        }
    }
}
