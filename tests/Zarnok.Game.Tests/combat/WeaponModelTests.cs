/*
 * Runs weapon templates through Weapon.Apply and checks what reaches the player and which
 * projectile and effect pools appear, then checks that a WeaponsContainer restores its parent
 * bone. Each test calls StartRange first, and the weapon tests instantiate a fresh copy through
 * Model, so ammo and mags can be changed on that instance before Apply copies them to the player.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.combat;

public class WeaponModelTests : CombatTest
{
    private static Weapon Model(string name)
    {
        var go = EngineObject.Instantiate(Template(name), Vector3.Zero, Quaternion.Identity);
        return go.GetComponent<Weapon>()!;
    }

    [Fact]
    public void Applying_a_weapon_gives_the_player_its_magazine_its_rate_and_mobility_and_pools_its_projectile()
    {
        StartRange(0);
        var weapon = Model("Weapon_Crossbow");
        weapon.properties.ammo = 30;
        weapon.properties.mags = 4;
        var bolt = Template("Bullet_Bolt");
        // Checked before Apply, so the pool found afterwards can only have come from that call.
        Assert.False(PoolManager.Pools.ContainsKey(bolt));
        weapon.Apply(me);
        Assert.Equal((30, 4), (me.ammo, me.mags));
        Assert.Equal(weapon.properties.fireRate, me.fireRate);
        Assert.Equal(weapon.properties.mobility, me.moveSpeedMultiply);
        Assert.Same(bolt, me.bullets[0]);
        Assert.Same(weapon.shotPos, me.shotPos);
        // The projectile's preload, or the room reserved for this player's fire when that is more.
        var pool = PoolManager.Pools[bolt];
        Assert.True(pool.reserved > 0);
        // With 4 reserved the pool would hold 6, with 10 reserved it would hold 10. Counting
        // inactive items also shows that no bolt has been taken out yet.
        Assert.Equal(Math.Max(6, pool.reserved), pool.inactive.Count);
        Assert.Equal(Bullet.BloodPreload, PoolOf("Blood_Hit").totalCount);
    }

    [Fact]
    public void A_menu_preview_gets_the_weapon_but_no_pools()
    {
        StartRange(0);
        var preview = new GameObject("Preview").AddComponent<PlayerBot>();
        // This flag is what sets the preview apart from a playing character: the weapon and its
        // ammo still arrive, but neither the rocket nor its explosion gets a pool.
        preview.isActif = false;
        var weapon = Model("Weapon_RocketLauncher");
        weapon.Apply(preview);
        Assert.Same(weapon, preview.myWeapon);
        Assert.Equal(weapon.properties.ammo, preview.ammo);
        Assert.False(PoolManager.Pools.ContainsKey(Template("Bullet_Rocket")));
        Assert.False(PoolManager.Pools.ContainsKey(Template("Explosion_Large")));
    }

    [Fact]
    public void The_weapons_container_puts_its_parent_bone_back_after_the_animation_every_frame()
    {
        StartRange(0);
        var bone = new GameObject("Hand");
        var rest = MathUtil.FromEuler(10f, 20f, 30f);
        bone.transform.localRotation = rest;
        var holder = new GameObject("Holder");
        holder.transform.SetParent(bone.transform, false);
        holder.AddComponent<WeaponsContainer>();
        // One frame runs with the bone still at rest, before the loop starts to overwrite its
        // rotation.
        Frames(1, Dt);
        for (var i = 0; i < 3; i++)
        {
            bone.transform.localRotation = MathUtil.FromEuler(0f, 90f * i, 45f); // what the animation did this frame
            Frames(1, Dt);
            Assert.True(MathUtil.Angle(rest, bone.transform.localRotation) < 0.01f);
        }
    }
}
