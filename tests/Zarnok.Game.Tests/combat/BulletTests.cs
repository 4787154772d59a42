/*
 * Checks rifle bullets end to end on a firing range: which collider a shot meets, how much health
 * it costs, which effects it leaves and when the bullet is put away. A test sets up the range,
 * places dummies, fires through the CombatTest helpers and then advances simulated time before it
 * looks at the result. Bullet fields that a test overrides are set between firing and the first
 * step, so they hold for the whole flight. Effect pools are compared with a count taken before the
 * shot, so effects that were already active do not disturb the result.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.combat;

public class BulletTests : CombatTest
{
    private const string Rifle = "Bullet_Rifle";

    /// <summary>
    /// The expected loss is the weapon's damage of 3 times the multiplier of the bone: 3 x 2 = 6
    /// for the head, 3 x 1 = 3 for the others.
    /// </summary>
    public static TheoryData<string, int> Bones() => new()
    {
        { "Head", 6 },
        { "Chest", 3 },
        { "Hips", 3 },
        { "LeftUpperLeg", 3 },
    };

    [Theory]
    [MemberData(nameof(Bones))]
    public void A_bullet_hits_the_bone_it_flies_into_and_a_head_hit_counts_double(string bone, int damage)
    {
        StartRange();
        var target = Dummy();
        FireAt(Rifle, BoneCenter(target, bone), Weapon(3));
        Seconds(1f);
        Assert.Equal(target.maxHealth - damage, target.health);
    }

    /// <summary>
    /// Pool sizes stand in for allocations here: a pool that has to build an instance raises its
    /// totalCount, so an unchanged total means the reserve was large enough for the burst.
    /// </summary>
    [Fact]
    public void Every_character_reserves_room_for_its_fire_once_and_a_long_burst_builds_nothing()
    {
        StartRange(dummies: 2);
        var template = me.bullets[0]!;
        var bulletPool = PoolManager.Pools[template];
        var muzzlePool = PoolManager.Pools[template.GetComponent<Bullet>()!.muzzleTemplate!];
        var fire = me.myWeapon!.properties;
        // ToList takes the numbers now. A lazy query would be evaluated after the avatar is made
        // again and would compare the pools with themselves. A pool added in between fails the
        // comparison too.
        var sizes = PoolManager.Pools.Values.Select(p => p.totalCount).ToList();
        me.InstantiateAvatarAndWeapon(); // the avatar made again (as a new match's data does): no second reservation
        Assert.Equal(sizes, PoolManager.Pools.Values.Select(p => p.totalCount));

        // A magazine fired nonstop into the floor: every bullet, muzzle flash and impact comes from the reserve.
        var made = bulletPool.totalCount + muzzlePool.totalCount;
        for (var i = 0; i < fire.ammo; i++)
        {
            Fire(me.bullets[0]!.name, arena + new Vector3(0f, 1.5f, 0f), arena + new Vector3(0f, 0f, 5f));
            // Waiting exactly one fire interval gives the densest burst the weapon allows, and so
            // the largest number of bullets and flashes in use at once.
            Seconds(fire.fireRate);
        }
        Assert.Equal(made, bulletPool.totalCount + muzzlePool.totalCount);
    }

    [Fact]
    public void A_shot_finds_a_living_bone_where_its_character_was_just_moved_and_a_dead_ones_bones_fall()
    {
        StartRange();
        var target = Dummy();
        // Carried 2 m aside by its move, with no physics step or sync since: the head is where it is now.
        target.transform.position += new Vector3(2f, 0f, 0f);
        var head = BoneCenter(target, "Head");
        // The ray starts at the head's own X and Y and runs straight along Z, so it can only meet
        // the head if the collider has followed the 2 m move.
        var from = new Vector3(head.X, head.Y, arena.Z + 0.6f);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var hit, 60f, me.shootLayer));
        Assert.Equal("Head", hit.collider!.name);
        Assert.Equal(2, hit.collider.GetComponent<RagDollBone>()!.damage);

        var hips = target.avatarPos!.GetComponentsInChildren<RagDollBone>(true).First(b => b.name == "Hips").transform;
        // The standing height is read before the ragdoll is switched on. The two checks below then
        // bracket the fall: more than 0.4 lower than this, yet still above the floor.
        var standing = hips.position.Y;
        target.EnableRagDoll(true);
        Seconds(2f);
        Assert.True(hips.position.Y < standing - 0.4f, $"the hips stayed at {hips.position.Y} (standing {standing})");
        Assert.True(hips.position.Y > arena.Y, $"the hips fell through the floor to {hips.position.Y}");
    }

    [Fact]
    public void A_bullet_that_sweeps_the_players_layer_hits_the_capsule_for_plain_damage()
    {
        StartRange();
        var target = Dummy();
        var bullet = FireAt(Rifle, BoneCenter(target, "Head"), Weapon(3));
        // The mask has one bit per layer. With only the player bit set the bones are out of reach,
        // so a shot aimed at the head meets the body capsule, which has no multiplier, and costs 3
        // instead of 6.
        bullet.raycastLayer = 1 << ContentLayers.Player;
        Seconds(1f);
        Assert.Equal(target.maxHealth - 3, target.health);
    }

    [Fact]
    public void Cover_stops_the_bullet_with_an_impact_and_no_blood()
    {
        StartRange();
        var target = Dummy();
        var aim = BoneCenter(target, "Chest");
        // The wall is centred 15 ahead and 0.3 thick, so its near face lies at 15 - 0.15 = 14.85.
        // The impact has to sit on that face, not at the centre.
        Wall(new Vector3(aim.X, aim.Y, arena.Z + 15f), new Vector3(2f, 2f, 0.3f));
        var impacts = PoolOf("Impact_Bullet").active.Count;
        var blood = PoolOf("Blood_Hit").active.Count;
        var bullet = FireAt(Rifle, aim, Weapon(3));
        Seconds(0.5f);
        Assert.Equal(target.maxHealth, target.health);
        Assert.True(bullet.collided);
        Assert.Equal(impacts + 1, PoolOf("Impact_Bullet").active.Count);
        Assert.Equal(blood, PoolOf("Blood_Hit").active.Count);
        // New spawns are appended to the active list, so the last entry is the impact of this
        // shot.
        var impact = PoolOf("Impact_Bullet").active[^1];
        Assert.Equal(arena.Z + 15f - 0.15f, impact.transform.position.Z, 2);
        Assert.All(bullet.hide_on_explosion, part => Assert.False(part.activeSelf));
    }

    [Fact]
    public void A_hit_player_shows_blood_and_an_impact_and_the_bullet_goes_back_two_seconds_later()
    {
        StartRange();
        var blood = PoolOf("Blood_Hit").active.Count;
        var bullet = FireAt(Rifle, BoneCenter(Dummy(), "Chest"), Weapon(3));
        // Stopping in the very frame of the hit starts the clock there. The waits that follow, 1.8
        // s and then 0.4 s more, bracket the two seconds: still shown at 1.8, gone at 2.2.
        Until(() => bullet.collided, "the hit");
        Assert.Equal(blood + 1, PoolOf("Blood_Hit").active.Count);
        Seconds(1.8f);
        Assert.True(bullet.gameObject.activeSelf);
        Seconds(0.4f);
        Assert.False(bullet.gameObject.activeSelf);
    }

    public static TheoryData<float, float, float> Ranges() => new()
    {
        // range, speed, weapon bullet speed factor
        { 100f, 90f, 1f },
        { 20f, 90f, 1f },
        { 20f, 30f, 0.5f },
        { 5f, 10f, 1f },
    };

    /// <summary>
    /// Range is measured over the sweep, not over the distance from the muzzle: from the
    /// pulled-back start to a point SweepAhead in front of the bullet. The bullet flies straight up
    /// so that nothing can stop it earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_bullet_vanishes_without_an_impact_the_frame_its_sweep_first_exceeds_its_range(float range, float speed, float factor)
    {
        StartRange();
        var impacts = PoolOf("Impact_Bullet").active.Count;
        var from = arena + new Vector3(0f, 1.4f, 0.6f);
        var bullet = Fire(Rifle, from, from + Vector3.UnitY, weapon: Weapon(3, range, factor));
        bullet.speed = speed;
        // A long lifetime makes sure that the range ends the flight and not the despawn delay.
        bullet.despawnDelay = 100f;
        // The sweep starts behind the muzzle by 0.4 of the distance between shooter and muzzle,
        // times the bullet's own multiplier. Here that distance is sqrt(1.4² + 0.6²), about 1.52,
        // which gives about 0.61 before the multiplier.
        var backOff = 0.4f * Vector3.Distance(arena, from) * bullet.start_offset_multiply;
        float Sweep(Vector3 at) => Vector3.Distance(from - Vector3.UnitY * backOff, at + Vector3.UnitY * Bullet.SweepAhead);
        Until(() => !bullet.gameObject.activeSelf, "the bullet runs out of range", 30f);
        var last = bullet.transform.position;
        Assert.True(Sweep(last) > range);
        // One step back, speed x factor x Dt, the sweep must still have been within range.
        // Together with the line above this pins the exact frame. The 1e-3 absorbs rounding.
        Assert.True(Sweep(last - Vector3.UnitY * (speed * factor * Dt)) <= range + 1e-3f);
        Assert.Equal(impacts, PoolOf("Impact_Bullet").active.Count);
    }

    /// <summary>
    /// The shot is aimed away from the target, so it can only hit because the sweep begins behind
    /// the muzzle. The muzzle is at least 4 units from the shooter, so the pull-back is at least
    /// 0.4 x 4 = 1.6 before the multiplier, more than the 1.5 to the target.
    /// </summary>
    [Fact]
    public void A_target_between_the_shooter_and_the_muzzle_is_still_hit()
    {
        StartRange();
        var target = Dummy();
        // The shot appears 4 units in front of the shooter, the target stands 1.5 units behind that point.
        Place(target, arena + new Vector3(0f, 0f, 2.5f), -Vector3.UnitZ);
        Frames(1, Dt);
        var aim = BoneCenter(target, "Chest");
        Fire(Rifle, new Vector3(aim.X, aim.Y, arena.Z + 4f), new Vector3(aim.X, aim.Y, arena.Z + 40f), weapon: Weapon(3));
        Seconds(0.5f);
        Assert.Equal(target.maxHealth - 3, target.health);
    }

    public static TheoryData<bool, bool, int, int> InLine() => new()
    {
        // nearer is a team mate, friendly fire, damage to the nearer, damage to the farther
        { false, false, 3, 0 },
        { true, false, 0, 3 },
        { true, true, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(InLine))]
    public void Of_two_players_in_line_only_the_nearer_is_hit_unless_it_is_a_spared_team_mate(bool mate, bool friendlyFire, int nearDamage, int farDamage)
    {
        StartRange(2, friendlyFire);
        var (near, far) = (Dummy(0), Dummy(1));
        Place(near, arena + new Vector3(0f, 0f, 10f), -Vector3.UnitZ);
        Place(far, arena + new Vector3(0f, 0f, 20f), -Vector3.UnitZ);
        if (mate)
        {
            near.teamIndex = me.teamIndex;
        }
        Frames(1, Dt);
        // The aim is the farther player in all rows. The nearer one stands on the same line and
        // either takes the bullet or, as a spared team mate, lets it pass through.
        FireAt(Rifle, BoneCenter(far, "Chest"), Weapon(3));
        Seconds(1f);
        Assert.Equal(near.maxHealth - nearDamage, near.health);
        Assert.Equal(far.maxHealth - farDamage, far.health);
    }

    [Fact]
    public void A_shooter_never_hits_their_own_body()
    {
        StartRange();
        var own = BoneCenter(me, "Chest");
        var bullet = Fire(Rifle, own - Vector3.UnitZ * 2f, own + Vector3.UnitZ * 10f, weapon: Weapon(3));
        // With layer 0, the players and the bones all in the mask, the shooter's capsule and bones
        // lie in the path of the sweep. Only the check against the owner can keep the bullet from
        // colliding.
        bullet.raycastLayer = (1 << 0) | (1 << ContentLayers.Player) | (1 << ContentLayers.RagDoll);
        Seconds(0.2f);
        Assert.Equal(me.maxHealth, me.health);
        Assert.False(bullet.collided);
    }

    /// <summary>
    /// Damage is dealt by the firing client alone, so that one shot seen by several clients is not
    /// counted several times. The other copies still have to collide and show blood.
    /// </summary>
    [Fact]
    public void The_copy_of_a_client_that_did_not_fire_shows_the_same_impact_but_deals_nothing()
    {
        StartRange();
        var target = Dummy();
        var blood = PoolOf("Blood_Hit").active.Count;
        var bullet = FireAt(Rifle, BoneCenter(target, "Chest"), Weapon(3), mine: false);
        Seconds(1f);
        Assert.True(bullet.collided);
        Assert.Equal(blood + 1, PoolOf("Blood_Hit").active.Count);
        Assert.Equal(target.maxHealth, target.health);
    }

    [Fact]
    public void A_bullet_whose_shooter_is_gone_ends_quietly()
    {
        StartRange();
        var target = Dummy();
        var impacts = PoolOf("Impact_Bullet").active.Count;
        var bullet = FireAt(Rifle, BoneCenter(target, "Chest"), Weapon(3));
        // The owner disappears while the bullet is in flight. It must still end on the target, but
        // without an owner it deals no damage and spawns no impact.
        bullet.owner = null;
        Seconds(1f);
        Assert.True(bullet.collided);
        Assert.Equal(target.maxHealth, target.health);
        Assert.Equal(impacts, PoolOf("Impact_Bullet").active.Count);
    }

    /// <summary>
    /// The rows at 20 show the damage, the rows at 170 the range: 170 lies beyond 150, so a hit
    /// there needs the longer range.
    /// </summary>
    public static TheoryData<string, float, int> Perks() => new()
    {
        // the assault rifle: damage 3, range 150
        { "", 20f, 3 },
        { "HighDamage", 20f, 4 },
        { "", 170f, 0 },
        { "LongShot", 170f, 3 },
    };

    [Theory]
    [MemberData(nameof(Perks))]
    public void Perks_that_change_damage_and_range_reach_the_bullets(string perk, float distance, int damage)
    {
        StartRange();
        me.ApplyPeark(perk);
        var target = Dummy();
        Place(target, arena + new Vector3(0f, 0f, distance), -Vector3.UnitZ);
        Frames(1, Dt);
        // The properties are read from the weapon after the perk has been applied, so this covers
        // the whole way from perk to weapon to bullet.
        FireAt(Rifle, BoneCenter(target, "Chest"), me.myWeapon!.properties);
        Seconds(2.5f);
        Assert.Equal(target.maxHealth - damage, target.health);
    }
}
