/*
 * Holds the shipped catalog to what players and the game need from it: enough items, fair prices,
 * translated names, usable images and names that resolve. Most tests read one shared ItemCatalog,
 * loaded on first use; the tests that alter something load their own instance or write a changed
 * file under dataFolder. Prefabs, scenes and the model renderer are registered engine-wide, so a
 * name counts as missing until the running test registers it. The attribute at the end skips the
 * one test that depends on real model files.
 */
using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.items;

/// <summary>content/catalog.json itself: it loads cleanly, holds enough of everything, and a player can follow its progression.</summary>
public class CatalogContentTests : EngineTest
{
    // A winner with a few kills earns about this much in one match.
    private const int CoinsPerMatch = 20;
    /// <summary>
    /// Catalog prices are raw numbers, and dividing by this gives the coins the tests reason about:
    /// a raw 600 is 30 coins.
    /// </summary>
    private const int GameDivisor = 20;

    private static string CatalogPath => Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName);

    /// <summary>
    /// Parsed once and then shared by the tests of this class, so a test must not change it. A Lazy
    /// built this way also keeps an exception from its factory, so a failing load fails each test
    /// that asks for it.
    /// </summary>
    private static readonly Lazy<ItemCatalog> shipped = new(() => ItemCatalog.Load(CatalogPath));

    private static ItemCatalog Shipped => shipped.Value;

    [Fact]
    public void The_catalog_file_loads_without_errors()
    {
        Assert.Empty(Shipped.errors);
        // An empty error list alone does not show that region codes were available, so their
        // presence is asserted separately.
        Assert.NotNull(Shipped.regionCodes);
    }

    [Fact]
    public void Every_kind_has_enough_items()
    {
        var c = Shipped;
        Assert.True(c.avatars.Sum(a => a.items.Length) >= 8);
        Assert.True(c.avatars.Length >= 2);
        Assert.True(c.weapons.Sum(w => w.items.Length) >= 12);
        Assert.True(c.weapons.Length >= 2);
        Assert.True(c.grades.items.Length >= 30);
        Assert.True(c.profiles.items.Length >= 24);
        Assert.True(c.grenades.items.Length >= 2);
        Assert.True(c.regions.items.Length >= 6);
        Assert.NotNull(c.regions.Find("Auto"));
        string[] shippedPerks = { "Stronger", "Faster", "HighDamage", "FastRespawn", "Aiming", "LongShot", "AmmoX2", "MagsX2", "GrenadesX2", "HighFireRate" };
        // Assert.Subset takes the superset first: the catalog must contain the listed perks but
        // may hold more. A removed or renamed perk fails here, an added one does not.
        Assert.Subset(c.pearks.items.Select(p => p.name).ToHashSet(), shippedPerks.ToHashSet());
        // This runs over the catalog's own perks rather than the list above, so a newly added perk
        // also needs at least one effect.
        Assert.All(c.pearks.items, p => Assert.NotEmpty(c.perkBook.Effects(p.name)));
        Assert.Equal(3, c.pearkSlots.items.Length);
        Assert.NotNull(c.maps.Find("TDM_Forest"));
        foreach (var (_, category, _) in c.AllItems())
        {
            Assert.NotEmpty(category.items);
        }
    }

    [Fact]
    public void The_menu_default_region_is_the_automatic_one()
    {
        // The region list starts on its sixth entry.
        Assert.Equal("Auto", Shipped.regions.items[5].name);
    }

    [Fact]
    public void Every_shown_name_has_a_text_in_every_language()
    {
        Assert.Empty(Shipped.FindMissingTerms());
        // Names stay unresolved here because the test registers no prefabs or scenes; with
        // resolveNames on, the check would report them as missing.
        Assert.Empty(ItemCatalog.Check(Application.contentPath, resolveNames: false));
    }

    [Fact]
    public void The_content_check_reports_a_term_the_table_lacks_and_unresolved_names()
    {
        // Check is given a folder and looks for the catalog under its default name, so the altered
        // copy must be saved with that name.
        var folder = Path.Combine(dataFolder, "content");
        Directory.CreateDirectory(folder);
        var root = JsonNode.Parse(File.ReadAllText(CatalogPath))!.AsObject();
        // Only the shown text changes. The item keeps its name, TDM_Forest, which the scene
        // assertion below relies on.
        root["maps"]!["items"]![0]!["display_name"] = "Forest Of Nowhere";
        File.WriteAllText(Path.Combine(folder, ItemCatalog.DefaultFileName), root.ToJsonString());

        var problems = ItemCatalog.Check(folder, resolveNames: true);

        Assert.Contains(problems, p => p.Contains("maps.items[0].display_name: \"Forest Of Nowhere\" is not a term"));
        Assert.Contains(problems, p => p.Contains("no scene named \"TDM_Forest\""));
    }

    [Fact]
    public void A_new_player_owns_a_starter_of_each_kind_and_can_buy_a_first_item_within_a_few_matches()
    {
        var c = Shipped;
        foreach (var starter in new[] { c.avatars[0].items[0], c.weapons[0].items[0], c.grenades.items[0], c.profiles.items[0] })
        {
            Assert.True(starter.unlocked, starter.name);
            Assert.Equal(0, starter.price);
        }
        foreach (var kind in new[] { "avatars", "weapons", "grenades", "profiles", "pearks" })
        {
            // The cheapest item still locked for a new player. First throws when a kind has
            // nothing left to buy, which also fails the test.
            var first = c.AllItems().Where(e => e.kind == kind && !e.item.unlocked).Select(e => e.item).OrderBy(i => i.price).First();
            // The limit is 4 * 20 = 80 coins. Integer division rounds down, so raw prices up to
            // 1619 pass (1619 / 20 = 80) and 1620 fails.
            Assert.True(first.price / GameDivisor <= 4 * CoinsPerMatch, $"{kind}: the cheapest, {first.name}, costs {first.price / GameDivisor} coins");
            Assert.True(first.grade <= 3, $"{kind}: the cheapest, {first.name}, needs grade {first.grade}");
        }
    }

    [Fact]
    public void The_best_avatars_and_weapons_wait_near_the_top_grades()
    {
        var top = Shipped.grades.items.Length;
        foreach (var kind in new[] { "avatars", "weapons" })
        {
            var best = Shipped.AllItems().Where(e => e.kind == kind).Select(e => e.item).MaxBy(i => i.price)!;
            // With 30 grades the bound is 30 * 8 / 10 = 24. Multiplying before dividing matters,
            // since 8 / 10 alone would be 0 in integers.
            Assert.True(best.grade >= top * 8 / 10, $"{kind}: {best.name} needs only grade {best.grade} of {top}");
        }
    }

    [Fact]
    public void Within_each_category_items_come_in_order_of_grade_and_costlier_items_need_higher_grades()
    {
        // AllItems gives one row per item, so DistinctBy reduces them to one row per category.
        // Order is compared inside a category, not across a whole kind.
        foreach (var (kind, category, _) in Shipped.AllItems().DistinctBy(e => e.category))
        {
            if (kind is "grades" or "regions" or "maps")
            {
                continue;
            }
            var grades = category.items.Select(i => i.grade).ToArray();
            // Equal neighbours are allowed: 1,1,3 passes and 1,3,2 fails. With prices sorted along
            // the same sequence below, a costlier item cannot need a lower grade than a cheaper
            // one of its category.
            Assert.True(grades.SequenceEqual(grades.Order()), $"{kind} {category.name}: grades {string.Join(",", grades)}");
            var prices = category.items.Select(i => i.price).ToArray();
            Assert.True(prices.SequenceEqual(prices.Order()), $"{kind} {category.name}: prices {string.Join(",", prices)}");
        }
    }

    [Fact]
    public void Every_item_has_an_image_of_the_expected_size()
    {
        foreach (var (kind, _, item) in Shipped.AllItems())
        {
            Assert.NotNull(item.image);
            var image = PixelImage.From(item.image!.texture);
            var (w, h) = kind switch
            {
                "weapons" => (ItemImages.WeaponWidth, ItemImages.WeaponHeight),
                "maps" => (ItemImages.MapWidth, ItemImages.MapHeight),
                _ => (ItemImages.IconSize, ItemImages.IconSize),
            };
            Assert.Equal((w, h), (image!.width, image.height));
            // Guards against an image of the right size with almost nothing drawn. For a weapon of
            // 256 by 128 the bound is 32768 / 20 = 1638, so at least 1639 pixels must count as
            // opaque.
            Assert.True(image.CountOpaque(128) > w * h / 20, $"{kind} {item.name} is nearly empty");
        }
    }

    [Fact]
    public void With_stand_in_prefabs_and_scenes_every_name_resolves_and_a_missing_one_is_named()
    {
        var c = Shipped;
        foreach (var (kind, _, item) in c.AllItems())
        {
            if (kind is "avatars" or "weapons" or "grenades")
            {
                // The empty build action is enough, because only the name is looked up and nothing
                // is instantiated.
                Resources.Register(new Prefab(item.name, _ => { }));
            }
            else if (kind == "maps")
            {
                SceneManager.RegisterScene(item.name, _ => { });
            }
        }
        Assert.Empty(c.FindMissingContent());

        // Drops the registrations made above, so that after the next line just the first avatar
        // resolves.
        EngineLoop.Reset();
        Resources.Register(new Prefab(c.avatars[0].items[0].name, _ => { }));
        var missing = c.FindMissingContent();
        Assert.DoesNotContain(missing, m => m.Contains($"\"{c.avatars[0].items[0].name}\""));
        Assert.Contains(missing, m => m.Contains("weapons[0].items[0].name") && m.Contains($"no prefab named \"{c.weapons[0].items[0].name}\""));
        Assert.Contains(missing, m => m.Contains("maps.items[0].name") && m.Contains("no scene named \"TDM_Forest\""));
        Assert.All(missing, m => Assert.StartsWith(CatalogPath, m));
    }

    [Fact]
    public void Where_a_model_renderer_runs_registered_avatars_and_weapons_show_their_model()
    {
        ExpectLog("the silhouette stays");
        // Rendering replaces item images, so this test loads its own catalog and leaves the shared
        // one alone.
        var catalog = ItemCatalog.Load(CatalogPath);
        var avatar = catalog.avatars[0].items[0];
        var weapon = catalog.weapons[0].items[1];
        var broken = catalog.weapons[1].items[0];
        var untouched = catalog.weapons[0].items[0];
        var silhouette = untouched.image;
        // The fourth item, untouched, is deliberately left out: without a registered prefab it
        // must not reach the renderer.
        foreach (var item in new[] { avatar, weapon, broken })
        {
            Resources.Register(new Prefab(item.name, _ => { }));
        }
        var rendered = new List<(string, int, int)>();
        ItemImages.modelRenderer = (prefab, w, h) =>
        {
            if (prefab.name == broken.name)
            {
                throw new InvalidOperationException("no context");
            }
            rendered.Add((prefab.name, w, h));
            // A new image has no opaque pixels, which later tells a replaced picture from a drawn
            // silhouette.
            return new PixelImage(w, h);
        };
        try
        {
            // Three prefabs are registered and one throws while rendering, so two images are
            // replaced. The failure is logged and does not stop the others.
            Assert.Equal(2, catalog.RenderModelThumbnails());
        }
        finally
        {
            // The renderer is a static hook and would otherwise stay set for later tests. The last
            // assertion also needs it gone: with no renderer, nothing is rendered even though the
            // prefabs are still registered.
            ItemImages.modelRenderer = null;
        }
        Assert.Equal(new[] { (avatar.name, 128, 128), (weapon.name, 256, 128) }, rendered);
        Assert.Equal(0, PixelImage.From(avatar.image!.texture).CountOpaque());
        Assert.Equal(avatar.name, avatar.image.name);
        Assert.Same(silhouette, untouched.image);
        Assert.True(PixelImage.From(broken.image!.texture).CountOpaque() > 0);
        Assert.Equal(0, ItemCatalog.Load(CatalogPath).RenderModelThumbnails());
    }

    [NeedsModelsFact]
    public void Every_name_resolves_to_a_registered_model_or_map()
    {
        ContentSetup.Install(Application.contentPath);
        var missing = Shipped.FindMissingContent();
        // Joining the list into the message shows all unresolved names in one run.
        Assert.True(missing.Count == 0, "names without a prefab or scene:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_catalog_component_reads_the_content_file_at_creation_when_the_scene_gives_it_nothing()
    {
        // Both objects are active, so each component is created as it is added and the catalog can
        // be read straight away, without a frame.
        new GameObject("Store").AddComponent<DataManager>();
        var manager = new GameObject("Items").AddComponent<ItemsManager>();
        Assert.Equal(Shipped.avatars.Length, manager.AvatarsCategories.Length);
        Assert.Equal(Shipped.grades.items.Length, manager.Grades.items.Length);
        // Nothing has been chosen in this new store, so the active avatar is the first item of the
        // first category.
        Assert.Equal(Shipped.avatars[0].items[0].name, manager.GetActiveAvatar());
        Assert.NotNull(manager.GetRegionItem("Auto")!.image);
    }
}

/// <summary>A fact that runs once content/models holds model files; until then it is skipped, saying why.</summary>
public sealed class NeedsModelsFactAttribute : FactAttribute
{
    public NeedsModelsFactAttribute()
    {
        var models = Path.Combine(Application.contentPath, "models");
        // The folder is tested first because EnumerateFiles throws on a missing one. Only files
        // directly inside it count, not those in subfolders.
        if (!Directory.Exists(models) || !Directory.EnumerateFiles(models, "*.json").Any())
        {
            // xUnit skips a test whose Skip is not null and shows the text as the reason.
            Skip = $"no models registered yet: {models} holds no model files, so avatar, weapon and grenade names cannot resolve to real prefabs";
        }
    }
}
