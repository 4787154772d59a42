/*
 * Damages the catalog in one way at a time and checks that the reported problem names the place.
 * In the main theory, Shipped parses a fresh tree, Break applies the change named by the row's
 * key, and ItemCatalog.Parse must list an error starting with the row's second text. A new case
 * therefore needs both a row in Breakages and a branch in Break under the same key. The indices
 * and some expected numbers depend on the contents of the shipped catalog. The remaining tests
 * cover malformed text, a missing file, the component's reaction to a bad file, and the reading of
 * region codes.
 */
using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.items;

/// <summary>Broken catalog files: each problem is reported with the file and the field, and nothing is half-loaded.</summary>
public class CatalogValidationTests : EngineTest
{
    /// <summary>
    /// Only a label that Parse puts in front of its messages; the text itself is passed separately.
    /// </summary>
    private const string Source = "catalog.json";
    /// <summary>
    /// The codes a region name is checked against. \"mars\" is absent, which is what the foreign
    /// region case needs.
    /// </summary>
    private static readonly string[] Regions = { "Auto", "eu", "us", "usw", "asia", "jp", "sa", "au" };

    /// <summary>
    /// Read anew on each call, because Break edits the tree in place and one case must not leak
    /// into the next.
    /// </summary>
    private static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName)))!.AsObject();

    /// <summary>
    /// The item index comes before the category, the reverse of the error paths: Item(root,
    /// \"avatars\", 1, 0) is avatars[0].items[1]. Leave category at -1 for sections that hold their
    /// items directly, such as grades or maps.
    /// </summary>
    private static JsonObject Item(JsonObject root, string section, int index, int category = -1)
    {
        var node = root[section]!;
        if (category >= 0)
        {
            node = node[category]!;
        }
        return node["items"]![index]!.AsObject();
    }

    /// <summary>
    /// Each row is a key for Break and the start of the expected message. Since only the start is
    /// compared, a text may stop early, as the emblem list does.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "drop grades", "catalog.json: grades: missing" },
        { "extra section", "catalog.json: perks: unknown section" },
        { "typo field", "catalog.json: avatars[0].items[1].prise: unknown field" },
        { "negative price", "catalog.json: weapons[0].items[1].price: must be 0 or more, not -5" },
        { "price as text", "catalog.json: weapons[0].items[1].price: must be a whole number, not the text \"600\"" },
        { "grade too high", "catalog.json: avatars[1].items[0].grade: 31 is above the highest grade, 30" },
        { "shared name", "catalog.json: grenades.items[1].name: \"Avatar_Ranger\" is already the name of avatars[0].items[1]" },
        { "save key name", "catalog.json: profiles.items[2].name: \"TM_coins\" is a save key of the game" },
        { "locked starter", "catalog.json: weapons[0].items[0].unlocked: the first item is the default choice and must be unlocked" },
        { "perk without effects", "catalog.json: pearks.items[0].effects: missing; a perk needs an array of at least one effect" },
        { "unknown stat", "catalog.json: pearks.items[1].effects[0].stat: \"weapon.speed\" is not a stat a perk can change" },
        { "factor and set", "catalog.json: pearks.items[2].effects[0]: needs exactly one of \"factor\" (multiply the stat) and \"set\"" },
        { "clamp upside down", "catalog.json: pearks.items[3].effects[0].min: 2 is above the max, 1" },
        { "factor as text", "catalog.json: pearks.items[3].effects[0].factor: must be a number, not \"2\"" },
        { "effects on a weapon", "catalog.json: weapons[0].items[0].effects: weapons items take no effects; only perks do" },
        { "two slots", "catalog.json: pearkSlots.items: must hold exactly 3 slots" },
        { "no auto", "catalog.json: regions.items: needs a region named \"Auto\"" },
        { "foreign region", "catalog.json: regions.items[0].name: \"mars\" is not a region of the room service" },
        { "bad colour", "catalog.json: profiles.items[3].look.background: \"red\" is not a colour; write #rrggbb" },
        { "bad emblem", "catalog.json: profiles.items[3].look.emblem: \"dragon\" is not one of star, bolt" },
        { "no look", "catalog.json: maps.items[1].look: missing" },
        { "look on a perk", "catalog.json: pearks.items[2].look: pearks items take no look" },
        { "empty category", "catalog.json: avatars[1].items: a category needs at least one item" },
        { "blank name", "catalog.json: grades.items[4].name: an item needs a name" },
        { "duplicate map", "catalog.json: maps.items[2].name: \"TDM_Forest\" appears twice in maps" },
        { "weapon too long", "catalog.json: weapons[2].items[0].look.length: must be between 0.2 and 1" },
    };

    /// <summary>
    /// Changes the tree in place, keeping the rest of the catalog as shipped so that the expected
    /// error comes from this change.
    /// </summary>
    private static void Break(JsonObject root, string breakage)
    {
        switch (breakage)
        {
            case "drop grades": root.Remove("grades"); break;
            case "extra section": root["perks"] = new JsonObject(); break;
            case "typo field": Item(root, "avatars", 1, 0)["prise"] = 3; break;
            case "negative price": Item(root, "weapons", 1, 0)["price"] = -5; break;
            case "price as text": Item(root, "weapons", 1, 0)["price"] = "600"; break;
            // One above the highest grade, 30, so this tests the edge of the range. Adding grades
            // to the shipped catalog would make 31 valid.
            case "grade too high": Item(root, "avatars", 0, 1)["grade"] = 31; break;
            // Takes an avatar's name for a grenade: names must be unique across these kinds, not
            // just within one section.
            case "shared name": Item(root, "grenades", 1)["name"] = "Avatar_Ranger"; break;
            case "save key name": Item(root, "profiles", 2)["name"] = "TM_coins"; break;
            case "locked starter": Item(root, "weapons", 0, 0)["unlocked"] = false; break;
            case "perk without effects": Item(root, "pearks", 0).Remove("effects"); break;
            case "unknown stat": Item(root, "pearks", 1)["effects"]![0]!["stat"] = "weapon.speed"; break;
            // The effect already has a \"set\", so adding a factor gives it both.
            case "factor and set": Item(root, "pearks", 2)["effects"]![0]!["factor"] = 2; break;
            // Replaces the whole effects list with one whose stat and factor are acceptable,
            // leaving min 2 above max 1 as the problem.
            case "clamp upside down": Item(root, "pearks", 3)["effects"] = new JsonArray(new JsonObject { ["stat"] = "moveSpeedMultiply", ["factor"] = 1.3, ["min"] = 2, ["max"] = 1 }); break;
            case "factor as text": Item(root, "pearks", 3)["effects"]![0]!["factor"] = "2"; break;
            // Even an empty array is refused, because the presence of the field is what counts.
            case "effects on a weapon": Item(root, "weapons", 0, 0)["effects"] = new JsonArray(); break;
            case "two slots": root["pearkSlots"]!["items"]!.AsArray().RemoveAt(2); break;
            // Renamed rather than removed, so the number of regions and their positions stay the
            // same.
            case "no auto": Item(root, "regions", 5)["name"] = "eu2"; break;
            case "foreign region": Item(root, "regions", 0)["name"] = "mars"; break;
            case "bad colour": Item(root, "profiles", 3)["look"]!["background"] = "red"; break;
            case "bad emblem": Item(root, "profiles", 3)["look"]!["emblem"] = "dragon"; break;
            case "no look": Item(root, "maps", 1).Remove("look"); break;
            case "look on a perk": Item(root, "pearks", 2)["look"] = new JsonObject { ["symbol"] = "x" }; break;
            case "empty category": root["avatars"]![1]!["items"] = new JsonArray(); break;
            case "blank name": Item(root, "grades", 4)["name"] = ""; break;
            case "duplicate map": Item(root, "maps", 2)["name"] = "TDM_Forest"; break;
            // This is weapons[2].items[0]; 1.4 lies above the upper limit of 1.
            case "weapon too long": Item(root, "weapons", 0, 2)["look"]!["length"] = 1.4; break;
            // A row without a branch fails here with its key, instead of parsing an unbroken
            // catalog and failing with a puzzling message.
            default: throw new ArgumentException(breakage);
        }
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_catalog_names_file_and_field(string breakage, string expected)
    {
        var root = Shipped();
        Break(root, breakage);
        var catalog = ItemCatalog.Parse(root.ToJsonString(), Source, Regions);
        // Looks for the expected error among all of them, since one change can upset more than one
        // rule.
        Assert.Contains(catalog.errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"avatars\": [", "catalog.json, line 1: not valid JSON")]
    [InlineData("{\n\"avatars\": [],\n}", "catalog.json, line 3: not valid JSON")]
    [InlineData("[]", "catalog.json: the catalog must be a JSON object")]
    public void Text_that_is_not_a_catalog_is_reported_with_its_line(string text, string expected)
    {
        var catalog = ItemCatalog.Parse(text, Source);
        // Assert.Single returns the only element: unreadable text must give exactly one error, not
        // a further one for each absent section.
        Assert.StartsWith(expected, Assert.Single(catalog.errors));
    }

    [Fact]
    public void A_bad_file_leaves_the_catalog_component_as_it_was()
    {
        ExpectLog("must be 0 or more");
        var root = Shipped();
        Break(root, "negative price");
        var path = Path.Combine(dataFolder, "broken.json");
        File.WriteAllText(path, root.ToJsonString());
        var go = new GameObject("Items");
        // The object is inactive while the component is added, so catalogFile is set before
        // creation runs.
        go.SetActive(false);
        var manager = go.AddComponent<ItemsManager>();
        manager.catalogFile = "";
        go.SetActive(true);
        var kept = new ItemsCategory("Maps", new Item { name = "TDM_Forest" });
        // Set after activation, so it stands for content already in place when the bad file
        // arrives.
        manager.Maps = kept;

        Assert.False(manager.LoadCatalog(path));
        Assert.Same(kept, manager.Maps);
        // The avatars in the file are intact and only a weapon price is wrong, yet they are not
        // taken over either: one error rejects the whole file.
        Assert.Empty(manager.AvatarsCategories);
        Assert.Contains(Warnings, w => w.Contains("broken.json: weapons[0].items[1].price"));
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        var catalog = ItemCatalog.Load(Path.Combine(dataFolder, "absent.json"));
        // Load does not throw for an absent file; it returns a catalog whose single error names
        // it.
        Assert.Contains("absent.json: could not be read", Assert.Single(catalog.errors));
    }

    [Fact]
    public void Region_codes_are_read_from_the_settings_as_texts_or_objects()
    {
        var path = Path.Combine(dataFolder, "settings.json");
        // Covers both accepted forms, a plain text and an object with a code. The 5 is neither, so
        // it is reported as regions[2] and left out while the other two are still returned.
        File.WriteAllText(path, "{\"other\": 1, \"regions\": [\"eu\", {\"code\": \"jp\", \"host\": \"x\"}, 5]}");
        var problems = new List<string>();
        Assert.Equal(new[] { "eu", "jp" }, ItemCatalog.ReadRegionCodes(path, problems));
        Assert.Contains(problems, p => p.Contains("regions[2]"));

        File.WriteAllText(path, "{\"accountService\": {}}");
        // Null means that no list was found, which callers can tell apart from an empty one. A
        // file that does not exist gives the same result below.
        Assert.Null(ItemCatalog.ReadRegionCodes(path, problems));
        Assert.Null(ItemCatalog.ReadRegionCodes(Path.Combine(dataFolder, "none.json"), problems));
    }
}
