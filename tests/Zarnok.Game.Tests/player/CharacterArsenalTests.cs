using Zarnok.Engine.Tests;
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>A character's arsenal on its own: the fire rate, what a shot uses up, and when a reload or a throw may start.</summary>
public class CharacterArsenalTests : EngineTest
{
    [Fact]
    public void Held_fire_shoots_strictly_after_each_fire_rate()
    {
        var arsenal = new CharacterArsenal { fireRate = 0.75f };
        var fired = new[] { 0.01f, 0.5f, 0.77f, 1.5f, 1.53f }.Where(arsenal.TryFire).ToArray();
        Assert.Equal(new[] { 0.01f, 0.77f, 1.53f }, fired);
    }

    public static TheoryData<string, int, int, int> Shots() => new()
    {
        // template, bullet id, ammo and grenades after one shot from 5 and 2
        { "Bullet_Rifle", 0, 4, 2 },
        { "Bullet_Knife", 0, 5, 2 },
        { "Grenade_Frag", 1, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_uses_a_round_a_melee_blow_none_a_throw_a_grenade(string template, int bulletId, int ammo, int grenades)
    {
        var arsenal = new CharacterArsenal { ammo = 5, grenades = 2 };
        arsenal.CountShot(bulletId, new Prefab(template, _ => { }));
        Assert.Equal((ammo, grenades), (arsenal.ammo, arsenal.grenades));
    }

    public static TheoryData<int, int, int, bool> Reloads() => new()
    {
        // ammo, spare magazines, action in progress, the owner may reload (a magazine holds 30)
        { 5, 0, 0, false },
        { 5, 2, 0, true },
        { 30, 2, 0, false },
        { 0, 2, 3, false },
        { 0, 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_reload_needs_a_spare_magazine_room_in_this_one_and_free_hands(int ammo, int mags, int action, bool may)
    {
        var arsenal = new CharacterArsenal { ammo = ammo, mags = mags, actionClip = action, myWeapon = Rifle(30) };
        Assert.Equal(may, arsenal.CanReload(mine: true));
        Assert.Equal(action == 0, arsenal.CanReload(mine: false)); // a copy follows the owner's call
    }

    [Fact]
    public void A_reload_fills_the_magazine_for_one_spare_and_a_new_life_refills_both()
    {
        var arsenal = new CharacterArsenal { ammo = 0, mags = 2, actionClip = 3, myWeapon = Rifle(30) };
        arsenal.ReloadAmmo();
        Assert.Equal((30, 1), (arsenal.ammo, arsenal.mags));
        arsenal.Refill();
        Assert.Equal((30, 6, 0), (arsenal.ammo, arsenal.mags, arsenal.actionClip));
    }

    private static Weapon Rifle(int ammo)
    {
        var weapon = new GameObject("rifle").AddComponent<Weapon>();
        weapon.properties.ammo = ammo;
        return weapon;
    }
}
