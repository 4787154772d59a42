/*
 * Checks the fragmentation grenade from throw to removal: the impulse at the start, the fuse, whom
 * the blast hurts, how kills are scored and when the object goes away. StartYard lays a floor and
 * sets the landing point, which Throw and the placement of the dummies both use, so it has to run
 * before them. Most tests drop the grenade without speed and wait past the 3 s fuse. Time checks
 * are taken a little before and a little after the expected moment.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.combat;

public class GrenadeTests : CombatTest
{
    private const string Frag = "Grenade_Frag"; // damage 8, blast 5, fuse 3 s

    /// <summary>
    /// Set by StartYard, 10 units in front of the arena's origin. Until then it is the zero vector,
    /// so Throw needs StartYard first.
    /// </summary>
    private Vector3 drop;

    /// <summary>A floor in the range, the grenade's landing point on it, and the dummies around it.</summary>
    private void StartYard(int dummies, bool friendlyFire)
    {
        StartRange(dummies, friendlyFire);
        drop = arena + new Vector3(0f, 0f, 10f);
        // The slab is 1 thick and centred 0.5 below the landing point, which puts its top surface
        // exactly at the height of drop.
        Wall(drop - new Vector3(0f, 0.5f, 0f), new Vector3(40f, 1f, 40f));
    }

    /// <summary>The thrower's client creates the grenade for the room; it drops where it is let go.</summary>
    private Grenade Throw(bool mine = true, float speed = 0f, Vector3? direction = null)
    {
        var at = drop + new Vector3(0f, 0.3f, 0f);
        // The arguments ask for no timed despawn, no pool and a view that belongs to this client.
        // The object is created this way even for mine: false, because only SetOwner below decides
        // whether this copy deals damage.
        var go = PoolManager.Spawn(Template(Frag), at, MathUtil.LookRotation(direction ?? -Vector3.UnitY), 0f, false, true)!;
        var grenade = go.GetComponent<Grenade>()!;
        grenade.SetOwner(me, mine);
        // Speed is set before the first frame runs, as the launch impulse is applied in that
        // frame. At the default of 0 the grenade just falls 0.3 to the floor.
        grenade.speed = speed;
        return grenade;
    }

    private static int[] TeamScore() => RoomExtensions.GetScore(Network.room!);

    [Fact]
    public void A_grenade_on_its_fuse_kills_the_two_enemies_near_it_and_spares_a_team_mate_and_one_far_off()
    {
        StartYard(4, friendlyFire: false);
        var (a, b, mate, far) = (Dummy(0), Dummy(1), Dummy(2), Dummy(3));
        // Distances from the blast of radius 5: a is 2 away, b sqrt(2² + 1²), about 2.24, the mate
        // 2 and the last one 9. The mate is therefore spared for the team and the last one for the
        // distance.
        Place(a, drop + new Vector3(2f, 0f, 0f), -Vector3.UnitZ);
        Place(b, drop + new Vector3(-2f, 0f, 1f), -Vector3.UnitZ);
        Place(mate, drop + new Vector3(0f, 0f, 2f), -Vector3.UnitZ);
        Place(far, drop + new Vector3(9f, 0f, 0f), -Vector3.UnitZ);
        mate.teamIndex = me.teamIndex;
        foreach (var d in new[] { a, b, mate, far })
        {
            // Health equal to the grenade's damage of 8 means that one blast is just enough to
            // kill, and that a survivor must have taken nothing.
            d.health = 8;
        }
        var score = TeamScore()[me.teamIndex];
        var grenade = Throw();
        // 2.8 s is short of the 3 s fuse, and the 0.4 s below lead to 3.2 s, just past it.
        Seconds(2.8f);
        Assert.False(grenade.collided);
        Assert.False(a.isDead);
        Seconds(0.4f);
        Assert.True(grenade.collided);
        Assert.True(a.isDead);
        Assert.True(b.isDead);
        Assert.Equal(8, mate.health);
        Assert.Equal(8, far.health);
        Assert.Equal(2, me.kills);
        Assert.Equal(score + 2, TeamScore()[me.teamIndex]); // two kills in one frame add two
        Assert.Same(me.gameObject, a.killedBy);
    }

    /// <summary>
    /// A dummy that is hit goes from 10 to 10 - 8 = 2.
    /// </summary>
    public static TheoryData<bool, int> FriendlyFire() => new()
    {
        { false, 10 },
        { true, 2 },
    };

    [Theory]
    [MemberData(nameof(FriendlyFire))]
    public void A_team_mate_next_to_the_blast_is_hurt_only_with_friendly_fire(bool friendlyFire, int health)
    {
        StartYard(1, friendlyFire);
        var mate = Dummy();
        mate.teamIndex = me.teamIndex;
        Place(mate, drop + new Vector3(1.5f, 0f, 0f), -Vector3.UnitZ);
        Throw();
        Seconds(3.5f);
        Assert.Equal(health, mate.health);
    }

    /// <summary>
    /// With friendly fire the thrower's own death counts once as a death and once as a kill, but
    /// the team score must not move. Without it the blast, 1.5 away, leaves the thrower alive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_thrower_dies_to_their_own_grenade_only_with_friendly_fire_for_a_death_a_kill_and_no_team_score(bool friendlyFire)
    {
        StartYard(1, friendlyFire);
        Place(me, drop + new Vector3(1.5f, 0f, 0f), -Vector3.UnitZ);
        me.health = 8;
        var score = TeamScore();
        Throw();
        Seconds(3.5f);
        Assert.Equal(friendlyFire, me.isDead);
        Assert.Equal(friendlyFire ? 1 : 0, me.deaths);
        Assert.Equal(friendlyFire ? 1 : 0, me.kills);
        Assert.Equal(score, TeamScore());
    }

    [Fact]
    public void A_copy_that_is_not_the_throwers_shows_the_blast_but_deals_nothing()
    {
        StartYard(1, false);
        var enemy = Dummy();
        Place(enemy, drop + new Vector3(1.5f, 0f, 0f), -Vector3.UnitZ);
        var grenade = Throw(mine: false);
        Seconds(3.5f);
        Assert.True(grenade.collided);
        Assert.Equal(enemy.maxHealth, enemy.health);
        // The blast effect has to appear within 0.5 of the grenade, which ties it to this
        // explosion and not to some other active one.
        Assert.Contains(PoolOf("Explosion_Large").active, e => Vector3.Distance(e.transform.position, grenade.transform.position) < 0.5f);
    }

    [Fact]
    public void The_blast_comes_from_a_pool_and_the_grenade_is_removed_for_everybody_two_seconds_later()
    {
        StartYard(1, false);
        var grenade = Throw();
        var view = grenade.GetComponent<NetworkView>()!;
        Assert.True(view.isMine);
        Seconds(3.2f);
        Assert.True(PoolManager.Pools.ContainsKey(Template("Explosion_Large")));
        Assert.All(grenade.hide_on_explosion, part => Assert.False(part.activeSelf));
        // This reaches 4.9 s after the throw, shortly before the fuse of 3 s plus the two seconds.
        // The next 0.4 s lead to 5.3 s, when the object itself must be gone.
        Seconds(1.7f);
        // A grenade used as a condition tells whether the engine object still exists. The
        // reference stays non-null after destruction, so a null check would not do.
        Assert.True(grenade);
        Seconds(0.4f);
        Assert.False(grenade);
    }

    [Fact]
    public void The_throwers_copy_flies_off_with_an_impulse_of_its_speed()
    {
        StartYard(0, false);
        var grenade = Throw(speed: 12f, direction: Vector3.UnitZ);
        grenade.speed_multiply = 0.5f;
        Frames(1, Dt);
        var body = grenade.rb!;
        Assert.False(body.isKinematic);
        // An impulse changes velocity by impulse / mass, here 12 x 0.5 = 6 divided by the mass. Z
        // is compared because gravity acts on Y only.
        Assert.Equal(12f * 0.5f / body.mass, body.velocity.Z, 1);
    }

    [Fact]
    public void A_thrown_grenade_settles_near_where_it_lands_instead_of_rolling_off_on_its_spin()
    {
        StartYard(0, false);
        var grenade = Throw();
        // The last look before the fuse ends at 3 s, so the position is that of a grenade that has
        // had nearly all its time to roll.
        Seconds(2.9f);
        Assert.True(Vector3.Distance(drop, grenade.transform.position) < 1f);
        Assert.True(grenade.rb!.angularVelocity.Length() <= Grenade.MaxSpin + 1e-3f);
    }

    [Fact]
    public void A_preview_grenade_never_lights_its_fuse()
    {
        StartYard(1, false);
        var enemy = Dummy();
        Place(enemy, drop + new Vector3(1.5f, 0f, 0f), -Vector3.UnitZ);
        var grenade = Throw();
        // Switched off before the first frame, so the fuse does not start. 8 s is well past the
        // fuse and the removal that would follow it.
        grenade.isActif = false;
        Seconds(8f);
        Assert.True(grenade);
        Assert.False(grenade.collided);
        Assert.Equal(enemy.maxHealth, enemy.health);
    }

    [Fact]
    public void Every_grenade_of_the_game_outlasts_its_fuse()
    {
        StartRange(0);
        // Goes over the prefabs themselves, so a grenade added later is checked without a change
        // here. A lifetime not longer than the fuse would remove it before the blast.
        foreach (var prefab in Resources.AllPrefabs.Where(p => p.GetComponent<Grenade>() is not null))
        {
            var g = prefab.GetComponent<Grenade>()!;
            Assert.True(g.despawnDelay > g.explosionTime, $"{prefab.name} vanishes before it explodes");
            Assert.True(g.isExplosif, prefab.name);
        }
    }
}
