/*
 * Checks the two weapons whose bullets behave differently from a rifle's: the knife, whose bullet
 * stays in place and sweeps a short reach, and the rocket, whose hit becomes a blast. Both go
 * through the same Fire helpers and Bullet component as ordinary shots, and differ by template and
 * weapon properties. The last test fires rifle shots in bulk and compares pool sizes and scene
 * objects between two identical volleys.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.combat;

public class MeleeAndRocketTests : CombatTest
{
    private const string Knife = "Bullet_Knife";
    private const string Rocket = "Bullet_Rocket";

    private static WeaponProperties KnifeWeapon(float range = 2.2f) => Weapon(5, range);

    private static WeaponProperties Launcher() => Weapon(9, 130f, 0.6f);

    /// <summary>A slash at chest height taken <paramref name="gap"/> in front of the foremost part of the target's body.</summary>
    private Bullet Slash(Player target, float gap, WeaponProperties weapon)
    {
        // The target faces the attacker along -Z, so its foremost point is the smallest Z of all
        // bone colliders. Measuring from there keeps the gap independent of the pose.
        var front = target.avatarPos!.GetComponentsInChildren<RagDollBone>(true).Min(b => b.GetComponent<Collider>()!.bounds.min.Z);
        var chest = BoneCenter(target, "Chest");
        var from = new Vector3(chest.X, chest.Y, front - gap);
        return Fire(Knife, from, from + Vector3.UnitZ, weapon: weapon);
    }

    /// <summary>
    /// The reach ahead is 0.8 + 0.35 = 1.15 from the start. A gap of 0.6 is met after 0.6 - 0.35 =
    /// 0.25, within the range of 2.2, while a gap of 2 lies beyond the reach although the range
    /// would allow it.
    /// </summary>
    public static TheoryData<float, float, int> Slashes() => new()
    {
        // gap to the target, the knife's range, damage
        // (the slash sweeps a sphere of 0.35 over 0.8 ahead)
        { 0.2f, 2.2f, 5 },
        { 0.6f, 2.2f, 5 },
        { 2f, 2.2f, 0 },
        { 0.2f, 0.1f, 5 }, // already touching
        { 0.9f, 0.2f, 0 }, // the sphere meets the body 0.55 away, beyond the range (the arms of an aiming pose reach further)
    };

    [Theory]
    [MemberData(nameof(Slashes))]
    public void A_knife_hits_only_what_is_right_in_front_within_its_range(float gap, float range, int damage)
    {
        StartRange();
        var target = Dummy();
        Place(target, arena + new Vector3(0f, 0f, 3f), -Vector3.UnitZ);
        Frames(1, Dt);
        Slash(target, gap, KnifeWeapon(range));
        Seconds(0.5f);
        Assert.Equal(target.maxHealth - damage, target.health);
    }

    [Fact]
    public void A_knife_never_moves_never_runs_out_of_range_and_its_slash_follows_the_attacker()
    {
        StartRange();
        var from = arena + new Vector3(0f, 1.3f, 0.5f);
        // A range of only 0.01 would end a normal bullet almost at once, so the knife still being
        // active after 0.3 s shows that the range check does not end it.
        var knife = Fire(Knife, from, from + Vector3.UnitZ, weapon: KnifeWeapon(0.01f));
        Seconds(0.3f);
        Assert.True(knife.gameObject.activeSelf);
        Assert.False(knife.collided);
        Assert.Equal(from, knife.transform.position);
        // The slash effect is a child of the attacker and so moves with them, while the bullet
        // itself stays where it was created.
        Assert.Same(me.transform, knife.muzzleInstance!.transform.parent);
        Seconds(0.2f);
        Assert.False(knife.gameObject.activeSelf); // its short life is over
    }

    [Fact]
    public void A_rocket_hitting_a_player_damages_that_player_once_by_its_full_damage_without_the_head_multiplier()
    {
        StartRange();
        var target = Dummy();
        FireAt(Rocket, BoneCenter(target, "Head"), Launcher());
        Seconds(3f);
        // 9 rules out two mistakes at once: the head multiplier would cost 18, and so would a
        // direct hit followed by the blast on the same player.
        Assert.Equal(target.maxHealth - 9, target.health);
    }

    /// <summary>
    /// The damage does not fall off with distance: a player is either reached and loses 9, or is
    /// not reached and loses nothing.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, int> Blasts() => new()
    {
        // the player's distance from the blast, a team mate, friendly fire, a trigger body, damage
        { 1f, false, false, false, 9 },
        { 4f, false, false, false, 9 },
        { 5.2f, false, false, false, 9 }, // the body reaches into the blast
        { 6f, false, false, false, 0 },
        { 2f, true, false, false, 0 },
        { 2f, true, true, false, 9 },
        { 2f, false, false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void A_rocket_blast_deals_its_full_damage_to_every_player_it_reaches_whatever_the_distance(float distance, bool mate, bool friendlyFire, bool trigger, int damage)
    {
        StartRange(1, friendlyFire);
        var target = Dummy();
        var blast = arena + new Vector3(0f, 1f, 20f);
        // The wall's near face is 0.5 - 0.1 = 0.4 in front of the rocket, close enough for the
        // sweep of a rocket that does not move.
        Wall(blast + Vector3.UnitZ * 0.5f, new Vector3(1f, 1f, 0.2f));
        // The target stands to the side and not in the line of fire, so only the blast can hurt
        // it. The -1 brings its feet back to the height of the arena's floor.
        Place(target, blast + new Vector3(distance, -1f, 0f), -Vector3.UnitZ);
        if (mate)
        {
            target.teamIndex = me.teamIndex;
        }
        if (trigger)
        {
            target.capsuleCollider!.isTrigger = true;
        }
        Frames(1, Dt);
        // Registers the rocket's pools before the shot, so that the explosion pool can be counted
        // on the next line.
        Bullet.AddToPoolManager(Template(Rocket));
        var explosions = PoolOf("Explosion_Large").active.Count;
        var rocket = Fire(Rocket, blast, blast + Vector3.UnitZ, weapon: Launcher());
        rocket.speed = 0f; // it waits just in front of the wall
        Seconds(0.5f);
        Assert.True(rocket.collided);
        Assert.Equal(explosions + 1, PoolOf("Explosion_Large").active.Count);
        Assert.Equal(target.maxHealth - damage, target.health);
    }

    [Fact]
    public void Shots_and_their_effects_come_from_the_pools_and_make_no_new_objects_once_warm()
    {
        StartRange();
        var target = Dummy();
        var aim = BoneCenter(target, "Chest");
        Wall(new Vector3(aim.X + 2f, aim.Y, arena.Z + 15f), new Vector3(1f, 1f, 0.3f));
        string[] pooled = { "Bullet_Rifle", "Muzzle_Rifle", "Impact_Bullet", "Blood_Hit" };
        void Volley()
        {
            // Even shots hit the target and odd ones the wall 2 units beside it, so a volley uses
            // both the blood and the impact pools. Zero damage keeps the target alive through both
            // volleys.
            for (var i = 0; i < 24; i++)
            {
                var at = i % 2 == 0 ? aim : new Vector3(aim.X + 2f, aim.Y, arena.Z + 15f);
                FireAt("Bullet_Rifle", at, Weapon(0));
                Frames(1, Dt);
            }
            // Waits until bullets and effects have gone back. Otherwise the second volley would
            // find too few parked instances and build new ones.
            Seconds(4f);
        }
        // The first volley may grow the pools. Only what is created after it counts against the
        // second.
        Volley();
        var pools = PoolManager.Pools.Count;
        var totals = pooled.Select(p => PoolOf(p).totalCount).ToArray();
        var objects = SceneManager.GetActiveScene().GetRootGameObjects().Length;
        Volley();
        Assert.Equal(pools, PoolManager.Pools.Count);
        Assert.Equal(totals, pooled.Select(p => PoolOf(p).totalCount).ToArray());
        Assert.Equal(objects, SceneManager.GetActiveScene().GetRootGameObjects().Length);
        Assert.All(pooled, p => Assert.Empty(PoolOf(p).active));
    }
}
