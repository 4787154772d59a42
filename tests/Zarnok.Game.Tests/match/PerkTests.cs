/*
 * Checks what each perk does to a player. Build creates a player from the shipped content, equips
 * it, applies one perk by name and returns it for the test to inspect. Some values exist twice, in
 * the weapon's properties and on the player, and a perk has to change both.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Game.Tests.match;

public class PerkTests : EngineTest
{
    /// <summary>
    /// The order matters: the weapon must exist before a perk can change its properties, and the
    /// before hook runs between the two, so a test can set the value the perk starts from.
    /// </summary>
    private static Player Build(string perk, string weapon = "Weapon_AssaultRifle", Action<Player>? before = null)
    {
        ContentSetup.Install(ContentFixtures.Shipped);
        var p = EngineObject.Instantiate(Resources.Load("Player")!).GetComponent<Player>()!;
        p.weaponTemplateName = weapon;
        p.grenadeTemplateName = "Grenade_Frag";
        p.InstantiateAvatarAndWeapon();
        before?.Invoke(p);
        p.ApplyPeark(perk);
        return p;
    }

    /// <summary>
    /// Damage goes from 3 to 4.5 (× 1.5) and ammo from 30 to 60. "Ammo X2" with a space matches no
    /// perk and leaves 30, so names must match exactly, and an empty name also changes nothing.
    /// </summary>
    public static TheoryData<string, Func<Player, object>, object> Perks() => new()
    {
        { "Stronger", p => (p.maxHealth, p.health), (15, 15) },
        { "Faster", p => MathF.Round(p.moveSpeedMultiply, 3), 1.235f }, // the rifle's mobility 0.95 × 1.3
        { "HighDamage", p => p.myWeapon!.properties.damage, 4.5f },
        { "FastRespawn", p => MathF.Round(p.respawnTime, 3), 1.5f },
        { "LongShot", p => p.myWeapon!.properties.range, 225f },
        { "AmmoX2", p => (p.myWeapon!.properties.ammo, p.ammo), (60, 60) },
        { "MagsX2", p => (p.myWeapon!.properties.mags, p.mags), (10, 10) },
        { "GrenadesX2", p => (p.GetGrenade()!.ammo, p.grenades), (6, 6) },
        { "HighFireRate", p => (p.myWeapon!.properties.fireRate, p.fireRate), (0.1f, 0.1f) },
        { "Ammo X2", p => (p.myWeapon!.properties.ammo, p.ammo), (30, 30) },
        { "", p => (p.maxHealth, p.myWeapon!.properties.damage), (10, 3f) },
    };

    [Theory]
    [MemberData(nameof(Perks))]
    public void Each_perk_changes_its_one_value_on_this_players_own_weapon(string perk, Func<Player, object> read, object expected)
    {
        // The fixed 5 seconds give FastRespawn a known start: 5 × 0.3 = 1.5.
        var p = Build(perk, before: q => q.respawnTime = 5f);
        Assert.Equal(expected, read(p));
        // Another player's weapon is another copy.
        Assert.Equal(3f, Build("").myWeapon!.properties.damage);
    }

    /// <summary>
    /// The perk multiplies the rate by 0.7. 0.75 gives 0.525, but 0.12 would give 0.084 and is held
    /// at the lower bound of 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0.1f)]
    [InlineData(0.75f, 0.525f)]
    public void A_faster_fire_rate_stays_within_its_bounds(float rate, float expected)
    {
        var p = Build("HighFireRate", before: q => q.myWeapon!.properties.fireRate = rate);
        Assert.Equal(expected, p.fireRate, 4);
    }

    [Fact]
    public void Aiming_lets_a_weapon_that_cannot_aim_aim()
    {
        var p = Build("Aiming", weapon: "Weapon_MachinePistol");
        Assert.True(p.myWeapon!.canAim);
        // The same weapon without the perk still cannot aim, so the ability comes from the perk
        // and stays with that player's copy.
        Assert.False(Build("", weapon: "Weapon_MachinePistol").myWeapon!.canAim);
    }

    [Fact]
    public void A_respawn_refills_from_the_perked_weapon()
    {
        var p = Build("AmmoX2");
        // Nearly emptied first, so the refill is visible. Restart must fill up to the perked 60,
        // not the rifle's usual 30.
        p.ammo = 3;
        p.Restart(false);
        Assert.Equal(60, p.ammo);
    }
}
