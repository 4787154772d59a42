/*
 * Applies perks given as JSON text to a real player and compares the changed stats. The text goes
 * through PerkBook.ReadEffects, then PerkInterpreter.Apply works on a player that already has its
 * weapon and grenade. A last test looks up perks by name in the installed book.
 */
using System.Text.Json;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Game.Tests.match;

/// <summary>A perk written only as catalog data: its effects, read as the catalog reads them, applied by the one interpreter.</summary>
public class PerkInterpreterTests : EngineTest
{
    /// <summary>
    /// Content comes first, since the player and its weapons are loaded from it. The template names
    /// must be set before InstantiateAvatarAndWeapon, which builds from them.
    /// </summary>
    private static Player Rifleman()
    {
        ContentSetup.Install(ContentFixtures.Shipped);
        var p = EngineObject.Instantiate(Resources.Load("Player")!).GetComponent<Player>()!;
        p.weaponTemplateName = "Weapon_AssaultRifle"; // 30 rounds, 5 magazines, range 150
        p.grenadeTemplateName = "Grenade_Frag";
        p.InstantiateAvatarAndWeapon();
        return p;
    }

    private static PerkEffect[] Effects(string json)
    {
        // The reader expects an item with an "effects" field, so the bare array is wrapped in one.
        // Problems are collected and must be none, so a mistyped effect fails here and not as a
        // puzzling stat later.
        using var item = JsonDocument.Parse("{\"effects\": " + json + "}");
        var problems = new List<string>();
        var effects = PerkBook.ReadEffects(item.RootElement, "perk", (field, problem) => problems.Add($"{field}: {problem}"));
        Assert.Empty(problems);
        return effects;
    }

    /// <summary>
    /// Health 10 x 1.5 is 15, clamped to 14; 30 rounds x 1.5 are 45; 5 magazines x 0.3 are 1.5, cut
    /// to 1. The rounds already loaded and the current health follow their new limits.
    /// </summary>
    public static TheoryData<string, Func<Player, object>, object> NewPerks() => new()
    {
        // a perk no code knows, what it changes, the result
        { "[{\"stat\": \"maxHealth\", \"factor\": 1.5, \"max\": 14}]", p => (p.maxHealth, p.health), (14, 14) },
        { "[{\"stat\": \"weapon.ammo\", \"factor\": 1.5}, {\"stat\": \"weapon.mags\", \"factor\": 0.3}]", p => (p.myWeapon!.properties.ammo, p.ammo, p.mags), (45, 45, 1) },
        { "[{\"stat\": \"weapon.range\", \"set\": 40, \"min\": 10}, {\"stat\": \"respawnTime\", \"set\": 2}]", p => (p.myWeapon!.properties.range, p.respawnTime), (40f, 2f) },
        { "[{\"stat\": \"weapon.canAim\", \"set\": 0}]", p => p.myWeapon!.canAim, false },
        { "[{\"stat\": \"grenade.ammo\", \"factor\": 3}]", p => (p.GetGrenade()!.ammo, p.grenades), (9, 9) },
    };

    [Theory]
    [MemberData(nameof(NewPerks))]
    public void A_perk_that_is_only_data_changes_its_stats_within_its_clamp(string effects, Func<Player, object> read, object expected)
    {
        var p = Rifleman();
        // Turned on first, so that the perk setting it to 0 has something to change.
        p.myWeapon!.canAim = true;
        PerkInterpreter.Apply(p, Effects(effects));
        Assert.Equal(expected, read(p));
    }

    [Fact]
    public void The_installed_perks_are_those_of_the_catalog_and_an_unknown_name_has_none()
    {
        ContentSetup.Install(ContentFixtures.Shipped);
        var fastRespawn = Assert.Single(PerkBook.installed.Effects("FastRespawn"));
        Assert.Equal(("respawnTime", 0.3f), (fastRespawn.stat, fastRespawn.factor));
        // An unknown or empty name gives an empty list, so callers can loop over it without a
        // check.
        Assert.Empty(PerkBook.installed.Effects("Ammo X2"));
        Assert.Empty(PerkBook.installed.Effects(""));
    }
}
