/*
 * Holds the shipped content to the game's minimum: it loads without problems and offers enough
 * avatars, weapons, effects and maps. All tests read the one shared copy from ContentFixtures and
 * change nothing, so their order doesn't matter. Most limits are lower bounds, so adding content
 * is usually harmless, while removing or re-categorising it can fail a test here.
 */
namespace Zarnok.Game.Tests.Content;

public class ContentLoadTests
{
    private static GameContent C => ContentFixtures.Shipped;

    [Fact]
    public void Shipped_content_loads_without_a_problem()
    {
        // Asserts on the count, not with Assert.Empty, so that a failure prints every problem on
        // its own line.
        Assert.True(ContentFixtures.ShippedProblems.Count == 0, string.Join("\n", ContentFixtures.ShippedProblems));
        Assert.NotEmpty(C.maps);
        Assert.NotEmpty(C.avatars);
    }

    [Fact]
    public void There_are_enough_avatars_in_enough_categories_with_two_militias()
    {
        Assert.True(C.avatars.Count >= 8, $"{C.avatars.Count} avatars");
        Assert.True(C.avatars.Select(a => a.category).Distinct().Count() >= 3);
        Assert.True(C.avatars.Count(a => a.isMilitias) >= 2);
    }

    [Fact]
    public void Weapons_cover_the_families_the_game_needs()
    {
        Assert.True(C.weapons.Count >= 12, $"{C.weapons.Count} weapons");
        var categories = C.weapons.Select(w => w.properties.category).ToHashSet();
        foreach (var needed in new[] { WeaponProperties.WeaponCategory.Knife, WeaponProperties.WeaponCategory.Sniper,
                     WeaponProperties.WeaponCategory.Shotgun, WeaponProperties.WeaponCategory.Pistol,
                     WeaponProperties.WeaponCategory.RocketLauncher })
        {
            Assert.Contains(needed, categories);
        }
        // Single throws unless exactly one weapon is a knife, so a second knife fails the test.
        // Rocket launchers may be several; only the first is examined.
        var knife = C.weapons.Single(w => w.properties.category == WeaponProperties.WeaponCategory.Knife);
        Assert.Contains("Knife", knife.projectile);
        var rocket = C.weapons.First(w => w.properties.category == WeaponProperties.WeaponCategory.RocketLauncher);
        Assert.True(C.FindProjectile(rocket.projectile)!.isExplosif);
        Assert.Contains(C.weapons, w => w.isMilitias);
        Assert.Contains(C.weapons, w => w.overridesUpperBodyRotation);
        Assert.True(C.grenades.Count >= 3);
        Assert.Contains(C.grenades, g => g.despawnDelay > g.explosionTime);
    }

    [Fact]
    public void Every_effect_kind_and_the_positional_sound_exist()
    {
        // Walks the enum itself, so a newly added effect kind fails here until the content has an
        // effect of that kind.
        foreach (var kind in Enum.GetValues<EffectKind>())
        {
            Assert.Contains(C.effects, e => e.kind == kind);
        }
        Assert.NotEmpty(C.sounds);
    }

    public static TheoryData<string> MapNames()
    {
        var data = new TheoryData<string>();
        foreach (var m in ContentFixtures.Shipped.maps)
        {
            data.Add(m.name);
        }
        return data;
    }

    [Fact]
    public void There_are_four_maps_among_them_the_forest()
    {
        Assert.True(C.maps.Count >= 4);
        Assert.NotNull(C.FindMap("TDM_Forest"));
        Assert.Contains(C.maps, m => m.water.Count > 0);
        // The counts are equal only when no two maps share a mood.
        Assert.Equal(C.maps.Count, C.maps.Select(m => m.mood).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Each_map_is_an_arena_with_two_bases_and_an_overview(string name)
    {
        var map = C.FindMap(name)!;
        Assert.Equal(2, map.teams.Count);
        for (var t = 0; t < 2; t++)
        {
            Assert.Equal(SpawnLayout.MainName(t), map.teams[t].spawn!.name);
            Assert.True(map.teams[t].spawns.Count >= 4);
            // Spawns need ground beneath them, not contact with it, so a point may hover above the
            // floor.
            Assert.All(map.teams[t].spawns, s => Assert.True(ContentValidator.HasGroundBelow(map, s.position)));
        }
        Assert.NotNull(map.mapCamera);
        Assert.Contains(map.geometry, g => g.shape == PrimitiveShape.Ramp);
        // A raised level: some walkable top at least two metres up.
        Assert.Contains(map.geometry, g => g.walkable && ContentValidator.Bounds(g).max.Y >= 2f);
        // Cover at several heights: low (about waist), head-high and above a head.
        var heights = map.geometry.Where(g => g.collider && !g.walkable).Select(g => ContentValidator.Bounds(g)).Select(b => b.max.Y - b.min.Y).ToList();
        Assert.Contains(heights, h => h is > 0.6f and < 1.5f);
        Assert.Contains(heights, h => h is >= 1.5f and < 2.5f);
        Assert.Contains(heights, h => h >= 2.5f);
    }

    [Fact]
    public void Bases_are_far_apart_and_every_map_has_a_distinct_look()
    {
        foreach (var map in C.maps)
        {
            var d = System.Numerics.Vector3.Distance(map.teams[0].spawn!.position, map.teams[1].spawn!.position);
            Assert.True(d > 40f, $"{map.name}: bases {d} m apart");
        }
        // Sky and fog are joined into one key per map, so two maps may share either of them, but
        // sharing both lowers the distinct count and fails.
        Assert.Equal(C.maps.Count, C.maps.Select(m => m.sky.top + m.fog.color).Distinct().Count());
    }
}
