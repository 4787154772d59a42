/*
 * Reads the game's item catalog from JSON, checks it, draws images for its items and hands the
 * categories to ItemsManager. Load takes the file, plus the region codes from the settings file
 * beside it, to Parse, which runs Read and, while no error is recorded, CheckRules and
 * GenerateImages. Mistakes in the content do not throw: they collect in errors while the readers
 * put a fallback in place, so one pass can report many of them. A caller should look at errors
 * before ApplyTo, which does not test them. FindMissingTerms and FindMissingContent are later
 * checks that need the localization table and the registered prefabs and scenes.
 */
using System.Globalization;
using System.Text.Json;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The catalog as content data (content/catalog.json): read, checked and turned into the categories of
/// <see cref="ItemsManager"/>, with generated images. Every problem names the file and the field.
/// </summary>
public sealed class ItemCatalog
{
    public const string DefaultFileName = "catalog.json";
    public const string SettingsFileName = "settings.json";
    public const int PearkSlotCount = 3;

    /// <summary>Save keys an item name must not take, since the name is its unlock marker's key.</summary>
    private static readonly string[] ReservedKeys = { "GameVersion", "android_update_url", "NumGameLanches", "GameLanchesRated" };

    /// <summary>
    /// Names are matched with their exact case. A new section needs an entry here, a property, a
    /// call in Read, an entry in Kinds and a line in ApplyTo. Left out here it is reported as
    /// unknown; left out of Kinds, its items escape the rules and look-ups that walk AllItems.
    /// </summary>
    private static readonly string[] Sections = { "avatars", "weapons", "grades", "profiles", "grenades", "pearks", "pearkSlots", "regions", "maps" };
    private static readonly string[] CategoryFields = { "name", "items" };
    /// <summary>
    /// One list serves each kind of item: look and effects pass this test everywhere and are
    /// refused later, by ReadLook and ReadItem, for the kinds that do not take them.
    /// </summary>
    private static readonly string[] ItemFields = { "name", "display_name", "sub_category", "unlocked", "price", "grade", "look", "effects" };

    /// <summary>
    /// Keyed by the Item object, which defines no equality of its own: a map and a region may bear
    /// the same name and still keep separate looks.
    /// </summary>
    private readonly Dictionary<Item, object> looks = new();
    /// <summary>
    /// Filled by ReadItem as soon as the item exists, so that rules running after the JSON is gone
    /// can still name its place in the file.
    /// </summary>
    private readonly Dictionary<Item, string> paths = new();

    private ItemCatalog(string source)
    {
        this.source = source;
    }

    /// <summary>The file (or text) the catalog was read from, as named in errors.</summary>
    public string source { get; }

    /// <summary>
    /// Each entry is a whole message that begins with the file it concerns. The count also steers
    /// the work: above zero, Read skips CheckRules and Parse skips GenerateImages.
    /// </summary>
    public List<string> errors { get; } = new();

    public ItemsCategory[] avatars { get; private set; } = Array.Empty<ItemsCategory>();
    public ItemsCategory[] weapons { get; private set; } = Array.Empty<ItemsCategory>();
    public ItemsCategory grades { get; private set; } = new();
    public ItemsCategory profiles { get; private set; } = new();
    public ItemsCategory grenades { get; private set; } = new();
    public ItemsCategory pearks { get; private set; } = new();
    public ItemsCategory pearkSlots { get; private set; } = new();

    /// <summary>The effects of every perk, by name.</summary>
    public PerkBook perkBook { get; } = new();

    public ItemsCategory regions { get; private set; } = new();
    public ItemsCategory maps { get; private set; } = new();

    /// <summary>The region codes of the room service the catalog was checked against (null when none were known).</summary>
    public IReadOnlyCollection<string>? regionCodes { get; private set; }

    /// <summary>
    /// Reads <paramref name="path"/> and, when a settings file lies beside it, checks the regions against the
    /// room service's list there.
    /// </summary>
    public static ItemCatalog Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file yields a catalog with one error and empty categories, so callers
            // test errors instead of catching. Exceptions of other types, such as the
            // ArgumentException for an empty path, pass through.
            var failed = new ItemCatalog(path);
            failed.errors.Add($"{path}: could not be read: {e.Message}");
            return failed;
        }
        var settingsErrors = new List<string>();
        // GetFullPath comes first because a bare name such as "catalog.json" has an empty
        // directory part; made absolute, it leads to the working directory, where the settings
        // file is then looked for.
        var codes = ReadRegionCodes(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", SettingsFileName), settingsErrors);
        var catalog = Parse(json, path, codes);
        // Settings problems go in after Parse has finished, so they hold back neither the rules
        // nor the images: a catalog may carry these errors and still be fully drawn.
        catalog.errors.InsertRange(0, settingsErrors);
        return catalog;
    }

    /// <summary>
    /// Every problem of the catalog file of <paramref name="contentFolder"/>: its own errors, then (when it reads
    /// cleanly) shown names missing from the game's localization table and, when <paramref name="resolveNames"/> is set
    /// because the models and maps are registered, names that resolve to no prefab or scene.
    /// </summary>
    public static List<string> Check(string contentFolder, bool resolveNames)
    {
        var catalog = Load(Path.Combine(contentFolder, DefaultFileName));
        var problems = new List<string>(catalog.errors);
        // The later checks need a clean catalog: an unreadable category is left out of its array,
        // which would shift the indexes that FindMissingTerms writes into its messages.
        if (problems.Count == 0)
        {
            problems.AddRange(catalog.FindMissingTerms());
            if (resolveNames)
            {
                problems.AddRange(catalog.FindMissingContent());
            }
        }
        return problems;
    }

    /// <summary>Reads catalog text; <paramref name="regionCodes"/>, when given, lists the codes a region may have.</summary>
    public static ItemCatalog Parse(string json, string source, IReadOnlyCollection<string>? regionCodes = null)
    {
        var catalog = new ItemCatalog(source) { regionCodes = regionCodes };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            catalog.errors.Add($"{source}, line {(e.LineNumber ?? 0) + 1}: not valid JSON: {FirstSentence(e.Message)}");
            return catalog;
        }
        using (document)
        {
            // The elements cannot be used once the document is disposed, so Read has to turn what
            // is kept into strings, numbers and looks inside this block.
            catalog.Read(document.RootElement);
        }
        if (catalog.errors.Count == 0)
        {
            // Skipped after an error, which leaves item.image null. The draws can therefore rely
            // on checked values, such as a weapon length within its range.
            catalog.GenerateImages();
        }
        return catalog;
    }

    /// <summary>The region codes listed in a settings file ("regions": codes, or objects with a "code"); null when there is no such file.</summary>
    public static List<string>? ReadRegionCodes(string settingsPath, List<string> problems)
    {
        if (!File.Exists(settingsPath))
        {
            // Null means there is nothing to check against, and CheckRules then skips the region
            // test. An empty list is different: it makes each region but "Auto" an error.
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath));
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // anything but an object, which the catch below does not cover. A settings file
            // without "regions" is accepted silently.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("regions", out var list))
            {
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{settingsPath}: regions: must be an array of region codes");
                return null;
            }
            var codes = new List<string>();
            var i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // Both "eu" and {"code": "eu"} give eu. A number, an object without a text code or
                // an empty text is reported below, and the rest of the list is still read.
                var code = entry.ValueKind switch
                {
                    JsonValueKind.String => entry.GetString(),
                    JsonValueKind.Object when entry.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String => c.GetString(),
                    _ => null,
                };
                if (string.IsNullOrEmpty(code))
                {
                    problems.Add($"{settingsPath}: regions[{i}]: must be a region code text or an object with a \"code\"");
                }
                else
                {
                    codes.Add(code);
                }
                i++;
            }
            return codes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{settingsPath}: could not be read: {FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>Puts the categories into the catalog component (replacing what it held).</summary>
    public void ApplyTo(ItemsManager manager)
    {
        // The categories are replaced whatever errors holds: a catalog that could not be read
        // would leave the manager with empty ones. The perkBook is not part of this hand-over.
        manager.AvatarsCategories = avatars;
        manager.WeaponsCategories = weapons;
        manager.Grades = grades;
        manager.Profiles = profiles;
        manager.Grenades = grenades;
        manager.Pearks = pearks;
        manager.PearkSlots = pearkSlots;
        manager.Regions = regions;
        manager.Maps = maps;
    }

    /// <summary>
    /// Where a model renderer runs (<see cref="ItemImages.modelRenderer"/>), replaces the silhouettes of avatars
    /// and weapons whose prefab is registered by a picture of the model. Returns how many were replaced.
    /// </summary>
    public int RenderModelThumbnails()
    {
        var render = ItemImages.modelRenderer;
        if (render == null)
        {
            return 0;
        }
        var replaced = 0;
        foreach (var (kind, _, item) in AllItems())
        {
            // Prefabs are found by the item's name, so this has to run after the models are
            // registered; an item without a prefab keeps its silhouette and gets no message.
            if (kind is not ("avatars" or "weapons") || Resources.Load(item.name) is not { } prefab)
            {
                continue;
            }
            var (w, h) = kind == "weapons" ? (ItemImages.WeaponWidth, ItemImages.WeaponHeight) : (ItemImages.IconSize, ItemImages.IconSize);
            PixelImage? picture;
            try
            {
                picture = render(prefab, w, h);
            }
            catch (Exception e)
            {
                // A renderer that throws costs one picture, not the run: the item keeps its image
                // and is not counted. A null result has the same effect without the warning.
                Debug.LogWarning($"{source}: {PathOf(item)}: the model picture of \"{item.name}\" failed ({e.Message}); the silhouette stays");
                continue;
            }
            if (picture != null)
            {
                item.image = picture.ToSprite(item.name);
                replaced++;
            }
        }
        return replaced;
    }

    /// <summary>Every item with the kind of category it is in ("avatars", "weapons", ...), in file order.</summary>
    public IEnumerable<(string kind, ItemsCategory category, Item item)> AllItems()
    {
        // The walk is lazy and reads the category properties as the caller advances, so it shows
        // what has been assigned by then.
        foreach (var (kind, categories) in Kinds())
        {
            foreach (var category in categories)
            {
                foreach (var item in category.items)
                {
                    yield return (kind, category, item);
                }
            }
        }
    }

    /// <summary>The field path of an item in the file, such as "weapons[1].items[0]".</summary>
    public string PathOf(Item item) => paths.TryGetValue(item, out var p) ? p : item.name;

    /// <summary>
    /// The look's type follows the item's kind, from AvatarLook to MapLook. Null for grades, perks
    /// and perk slots, and for an item this catalog did not read.
    /// </summary>
    public object? LookOf(Item item) => looks.GetValueOrDefault(item);

    /// <summary>
    /// The names that do not resolve: avatars, weapons and grenades to prefabs (Resources.Load), maps to scenes.
    /// Meant to run once the models and maps are registered; each entry names the field and what is missing.
    /// </summary>
    public List<string> FindMissingContent()
    {
        var missing = new List<string>();
        foreach (var (kind, _, item) in AllItems())
        {
            switch (kind)
            {
                // The guard after "when" covers the three kinds together, so an item whose prefab
                // is found matches no case and adds nothing.
                case "avatars" or "weapons" or "grenades" when Resources.Load(item.name) is null:
                    missing.Add($"{source}: {PathOf(item)}.name: no prefab named \"{item.name}\" is registered");
                    break;
                case "maps" when !SceneManager.HasScene(item.name):
                    missing.Add($"{source}: {PathOf(item)}.name: no scene named \"{item.name}\" is registered");
                    break;
            }
        }
        return missing;
    }

    /// <summary>Display names and category names that the localization table lacks, or lacks a translation of.</summary>
    public List<string> FindMissingTerms()
    {
        var missing = new List<string>();
        void Check(string term, string field)
        {
            if (string.IsNullOrEmpty(term))
            {
                // Empty is allowed: an item without a display_name shows its name instead, as
                // Item.GetDisplayName does.
                return;
            }
            if (!Localization.HasTerm(term))
            {
                missing.Add($"{source}: {field}: \"{term}\" is not a term of {Localization.DefaultFileName}");
                // A term that is absent altogether is reported once; going on would repeat it for
                // each language.
                return;
            }
            foreach (var language in Localization.languages)
            {
                if (string.IsNullOrEmpty(Localization.GetText(term, language)))
                {
                    missing.Add($"{source}: {field}: \"{term}\" has no {language} text in {Localization.DefaultFileName}");
                }
            }
        }
        // Category names are checked for avatars and weapons alone, the two sections whose
        // categories are required to have one.
        for (var i = 0; i < avatars.Length; i++)
        {
            Check(avatars[i].name, $"avatars[{i}].name");
        }
        for (var i = 0; i < weapons.Length; i++)
        {
            Check(weapons[i].name, $"weapons[{i}].name");
        }
        foreach (var (_, _, item) in AllItems())
        {
            Check(item.display_name, PathOf(item) + ".display_name");
        }
        return missing;
    }

    /// <summary>
    /// Fixes the order of the walk: sections come in this order however the file arranges them, and
    /// items in the order of their arrays. A single category is wrapped in a one-element array so
    /// that AllItems treats both shapes alike.
    /// </summary>
    private IEnumerable<(string kind, ItemsCategory[] categories)> Kinds()
    {
        yield return ("avatars", avatars);
        yield return ("weapons", weapons);
        yield return ("grades", new[] { grades });
        yield return ("profiles", new[] { profiles });
        yield return ("grenades", new[] { grenades });
        yield return ("pearks", new[] { pearks });
        yield return ("pearkSlots", new[] { pearkSlots });
        yield return ("regions", new[] { regions });
        yield return ("maps", new[] { maps });
    }

    // ---- reading

    private void Error(string field, string problem) => errors.Add($"{source}: {field}: {problem}");

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{source}: the catalog must be a JSON object with the sections {string.Join(", ", Sections)}");
            return;
        }
        foreach (var p in root.EnumerateObject())
        {
            if (Array.IndexOf(Sections, p.Name) < 0)
            {
                // A misspelt section brings two errors: "weapon" is unknown here, and "weapons" is
                // then missing below.
                Error(p.Name, $"unknown section; expected one of {string.Join(", ", Sections)}");
            }
        }
        avatars = ReadCategoryList(root, "avatars");
        weapons = ReadCategoryList(root, "weapons");
        // Grades come early: the other items' required grades are checked against their count.
        grades = ReadCategory(root, "grades");
        profiles = ReadCategory(root, "profiles");
        grenades = ReadCategory(root, "grenades");
        pearks = ReadCategory(root, "pearks");
        pearkSlots = ReadCategory(root, "pearkSlots");
        regions = ReadCategory(root, "regions");
        maps = ReadCategory(root, "maps");
        // The rules compare items across sections, and on partial data they would blame the wrong
        // thing: a perk slot dropped as unreadable would also be reported as a wrong slot count.
        if (errors.Count == 0)
        {
            CheckRules();
        }
    }

    /// <summary>
    /// Reads a section that holds several categories. A missing, mistyped or empty section is an
    /// error and gives an empty array, so callers need no null test.
    /// </summary>
    private ItemsCategory[] ReadCategoryList(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var list))
        {
            Error(section, "missing; expected an array of categories");
            return Array.Empty<ItemsCategory>();
        }
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            Error(section, "must be a non-empty array of categories");
            return Array.Empty<ItemsCategory>();
        }
        var result = new List<ItemsCategory>();
        var i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var category = ReadCategoryObject(c, $"{section}[{i}]", section, true);
            if (category != null)
            {
                result.Add(category);
            }
            // Unreadable entries count as well, so that the path in a message gives the position
            // in the file, not the position in the result.
            i++;
        }
        return result.ToArray();
    }

    /// <summary>
    /// The counterpart of ReadCategoryList for a section that is one category: no name is demanded,
    /// and an unreadable section becomes an empty category, never null.
    /// </summary>
    private ItemsCategory ReadCategory(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var c))
        {
            Error(section, "missing; expected a category object with \"name\" and \"items\"");
            return new ItemsCategory();
        }
        return ReadCategoryObject(c, section, section, false) ?? new ItemsCategory();
    }

    /// <summary>
    /// Null comes back only for an element that is no object. After other problems the category is
    /// returned with what could be read, so that its items are still checked.
    /// </summary>
    private ItemsCategory? ReadCategoryObject(JsonElement c, string path, string kind, bool nameRequired)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            Error(path, "must be an object with \"name\" and \"items\"");
            return null;
        }
        CheckFields(c, path, CategoryFields);
        var name = ReadString(c, path, "name", "");
        if (nameRequired && name.Trim().Length == 0)
        {
            // A blank name counts as missing. A name of the wrong type makes two errors: one from
            // ReadString and, because its fallback is empty, this one.
            Error(path + ".name", "a category needs a name");
        }
        if (!c.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Error(path + ".items", "missing; expected an array of items");
            return new ItemsCategory(name);
        }
        if (list.GetArrayLength() == 0)
        {
            Error(path + ".items", "a category needs at least one item");
        }
        var items = new List<Item>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var item = ReadItem(e, $"{path}.items[{i}]", kind);
            if (item != null)
            {
                items.Add(item);
            }
            i++;
        }
        return new ItemsCategory(name, items.ToArray());
    }

    /// <summary>
    /// Goes on after an error so that one run also lists the item's other mistakes. An item with
    /// errors is still returned; null means that the element was no object.
    /// </summary>
    private Item? ReadItem(JsonElement e, string path, string kind)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, "must be an object with at least a \"name\"");
            return null;
        }
        CheckFields(e, path, ItemFields);
        // The fallbacks repeat the initial values in Item, such as price 1000 and grade 1, so a
        // change to one belongs in the other.
        var item = new Item
        {
            name = ReadString(e, path, "name", ""),
            display_name = ReadString(e, path, "display_name", ""),
            sub_category = ReadString(e, path, "sub_category", ""),
            unlocked = ReadBool(e, path, "unlocked", false),
            price = ReadInt(e, path, "price", 1000),
            grade = ReadInt(e, path, "grade", 1),
        };
        paths[item] = path;
        if (item.name.Length == 0)
        {
            Error(path + ".name", "an item needs a name");
        }
        else if (item.name.Trim() != item.name || item.name.Any(char.IsControl))
        {
            // The name serves as a save key and as a prefab or scene name, where a hardly visible
            // difference, "Scout " against "Scout", would point to something else.
            Error(path + ".name", $"\"{item.name}\" has spaces at its ends or control characters");
        }
        if (item.price < 0)
        {
            Error(path + ".price", $"must be 0 or more, not {item.price}");
        }
        if (item.grade < 1)
        {
            // The upper bound waits for CheckRules, which runs when the number of grades is known.
            Error(path + ".grade", $"must be 1 or more, not {item.grade}");
        }
        var look = ReadLook(e, path, kind, item.name);
        if (look != null)
        {
            looks[item] = look;
        }
        if (kind == "pearks")
        {
            // Error goes along as the callback, so problems found in the effects land in the same
            // list with the same file prefix. This also runs for a perk that has no effects field.
            perkBook.Add(item.name, PerkBook.ReadEffects(e, path, Error));
        }
        else if (e.TryGetProperty("effects", out _))
        {
            Error(path + ".effects", $"{kind} items take no effects; only perks do");
        }
        return item;
    }

    /// <summary>
    /// Fields left out of the look object take the fallbacks written below: {} gives an avatar a
    /// medium body and a helmet. A missing look is an error for the kinds that need one.
    /// </summary>
    private object? ReadLook(JsonElement e, string path, string kind, string name)
    {
        var has = e.TryGetProperty("look", out var look);
        var lookPath = path + ".look";
        if (has && look.ValueKind != JsonValueKind.Object)
        {
            Error(lookPath, "must be an object");
            return null;
        }
        switch (kind)
        {
            case "avatars":
                // This test has to come before CheckFields, here and in the other cases: without
                // the field, look is a default JsonElement, and enumerating it throws.
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "body", "head", "color", "accent" });
                return new AvatarLook(
                    ReadChoice(look, lookPath, "body", AvatarLook.Bodies, "medium"),
                    ReadChoice(look, lookPath, "head", AvatarLook.Heads, "helmet"),
                    ReadColor(look, lookPath, "color", Rgba.Hex("#556b2f")),
                    ReadColor(look, lookPath, "accent", Rgba.Hex("#2f3b1c")));
            case "weapons":
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "frame", "length", "stock", "magazine", "sight", "barrel", "color" });
                var length = ReadFloat(look, lookPath, "length", 0.8f);
                if (length is < 0.2f or > 1f)
                {
                    // Both ends are allowed: 0.2 and 1 pass, 1.01 is reported. The look is still
                    // built with the bad value, but no picture uses it, since an error stops
                    // GenerateImages.
                    Error(lookPath + ".length", $"must be between 0.2 and 1 (a share of the icon width), not {length}");
                }
                return new WeaponLook(
                    ReadChoice(look, lookPath, "frame", WeaponLook.Frames, "long"),
                    length,
                    ReadChoice(look, lookPath, "stock", WeaponLook.Stocks, "none"),
                    ReadChoice(look, lookPath, "magazine", WeaponLook.Magazines, "box"),
                    ReadChoice(look, lookPath, "sight", WeaponLook.Sights, "iron"),
                    ReadChoice(look, lookPath, "barrel", WeaponLook.Barrels, "thin"),
                    ReadColor(look, lookPath, "color", Rgba.Hex("#3a3f44")));
            case "grenades":
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "body", "color" });
                return new GrenadeLook(ReadChoice(look, lookPath, "body", GrenadeLook.Bodies, "frag"), ReadColor(look, lookPath, "color", Rgba.Hex("#4b5320")));
            case "profiles":
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "shape", "emblem", "background", "foreground" });
                return new BadgeLook(
                    ReadChoice(look, lookPath, "shape", BadgeLook.Shapes, "circle"),
                    ReadChoice(look, lookPath, "emblem", BadgeLook.Emblems, "star"),
                    ReadColor(look, lookPath, "background", Rgba.Hex("#1f3a5f")),
                    ReadColor(look, lookPath, "foreground", Rgba.Hex("#f2c14e")));
            case "regions":
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "flag" });
                return new FlagLook(ReadChoice(look, lookPath, "flag", FlagLook.Flags, "globe"));
            case "maps":
                if (!Require(has, lookPath))
                {
                    return null;
                }
                CheckFields(look, lookPath, new[] { "style", "time" });
                return new MapLook(ReadChoice(look, lookPath, "style", MapLook.Styles, "forest"), ReadChoice(look, lookPath, "time", MapLook.Times, "day"));
            default:
                // Grades, perks and perk slots are drawn from their place in the catalog and their names.
                if (has)
                {
                    Error(lookPath, $"{kind} items take no look; their images follow from their names and order");
                }
                return null;
        }
    }

    private bool Require(bool has, string path)
    {
        if (!has)
        {
            Error(path, "missing; it says how the item's image is drawn");
        }
        return has;
    }

    /// <summary>
    /// Catches slips that the readers would pass over in silence: "Price" is not "price", so
    /// without this test the item would simply cost the default 1000.
    /// </summary>
    private void CheckFields(JsonElement obj, string path, string[] known)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                Error($"{path}.{p.Name}", $"unknown field; expected one of {string.Join(", ", known)}");
            }
        }
    }

    /// <summary>
    /// An absent field gives the fallback without an error; one of the wrong type gives it too, but
    /// is recorded. JSON null counts as a wrong type, so "name": null is reported. The other
    /// single-value readers keep the same rule.
    /// </summary>
    private string ReadString(JsonElement obj, string path, string field, string fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Error($"{path}.{field}", $"must be a text, not {Describe(v)}");
            return fallback;
        }
        return v.GetString() ?? fallback;
    }

    private bool ReadBool(JsonElement obj, string path, string field, bool fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            Error($"{path}.{field}", $"must be true or false, not {Describe(v)}");
            return fallback;
        }
        return v.GetBoolean();
    }

    private int ReadInt(JsonElement obj, string path, string field, int fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        // The kind test guards TryGetInt32, which throws on a value that is no number. 2.5 and
        // 3000000000 are numbers but no int, so they are reported instead of being rounded or cut.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
        {
            Error($"{path}.{field}", $"must be a whole number, not {Describe(v)}");
            return fallback;
        }
        return n;
    }

    /// <summary>
    /// No range is applied here; ReadLook tests the length it gets.
    /// </summary>
    private float ReadFloat(JsonElement obj, string path, string field, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number)
        {
            Error($"{path}.{field}", $"must be a number, not {Describe(v)}");
            return fallback;
        }
        return v.GetSingle();
    }

    /// <summary>
    /// The fallback is tested like a value from the file, so it has to be among the choices, or
    /// each omitted field becomes an error. The comparison is exact, case included.
    /// </summary>
    private string ReadChoice(JsonElement obj, string path, string field, string[] choices, string fallback)
    {
        var value = ReadString(obj, path, field, fallback);
        if (Array.IndexOf(choices, value) < 0)
        {
            Error($"{path}.{field}", $"\"{value}\" is not one of {string.Join(", ", choices)}");
            return fallback;
        }
        return value;
    }

    private Rgba ReadColor(JsonElement obj, string path, string field, Rgba fallback)
    {
        // Presence is tested first because ReadString would turn an absent field into an empty
        // text, which would go to the parser instead of giving the fallback.
        if (!obj.TryGetProperty(field, out _))
        {
            return fallback;
        }
        var text = ReadString(obj, path, field, "");
        if (!Rgba.TryParse(text, out var color))
        {
            Error($"{path}.{field}", $"\"{text}\" is not a colour; write #rrggbb");
            return fallback;
        }
        return color;
    }

    /// <summary>
    /// Words a found value for the wrong-type messages. A number is shown as the file spells it, so
    /// 2.50 stays 2.50.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>
    /// Keeps the text through the first full stop that a space follows: in "Bad token. More" the
    /// stop is at 9, and the first 10 characters give "Bad token.". Without such a stop IndexOf
    /// gives -1 and the message stays whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }

    // ---- rules across items

    private void CheckRules()
    {
        // No section had an error when this runs, so nothing was dropped, and the counts and
        // indexes used below match the file.
        var gradeCount = grades.items.Length;
        // Unlock markers are stored under the item's name, so two ownable items may not share one.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (kind, _, item) in AllItems())
        {
            var path = PathOf(item);
            if (kind is "regions" or "maps")
            {
                // Region and map names may repeat a name from another section. Leaving here also
                // skips the reserved-key and grade tests; CheckUnique looks for repeats within
                // each of the two sections below.
                continue;
            }
            if (owners.TryGetValue(item.name, out var first))
            {
                // The first holder stays in owners, so a third item of that name is reported
                // against the first as well. The table spans sections: a perk may not share a name
                // with a weapon.
                Error(path + ".name", $"\"{item.name}\" is already the name of {first}; names are save keys and must differ");
            }
            else
            {
                owners[item.name] = path;
            }
            // Item.Load takes the mere presence of a key with the item's name as proof that it is
            // unlocked, so an item named after a key the game writes for itself would come out as
            // owned.
            if (item.name.StartsWith("TM_", StringComparison.Ordinal) || Array.IndexOf(ReservedKeys, item.name) >= 0)
            {
                Error(path + ".name", $"\"{item.name}\" is a save key of the game; an item name is its unlock marker's key");
            }
            // With 5 grades, 5 passes and 6 is reported, because Item.Unlock refuses while the
            // player's grade is below the item's.
            if (kind != "grades" && item.grade > gradeCount)
            {
                Error(path + ".grade", $"{item.grade} is above the highest grade, {gradeCount}: nobody could ever buy it");
            }
        }
        CheckUnique(regions, "regions");
        CheckUnique(maps, "maps");
        for (var i = 0; i < avatars.Length; i++)
        {
            // Each category is compared with those before it, so a pair is reported once, at the
            // later of the two.
            CheckUniqueName(avatars, i, "avatars");
        }
        for (var i = 0; i < weapons.Length; i++)
        {
            CheckUniqueName(weapons, i, "weapons");
        }

        // The first item is what a new player gets and what a stale selection falls back to: it must be owned.
        CheckFree(avatars.Length > 0 ? avatars[0] : null);
        CheckFree(weapons.Length > 0 ? weapons[0] : null);
        CheckFree(grenades);
        CheckFree(profiles);

        if (pearkSlots.items.Length != PearkSlotCount)
        {
            Error("pearkSlots.items", $"must hold exactly {PearkSlotCount} slots (slot 0, 1, 2), not {pearkSlots.items.Length}");
        }

        if (regions.Find("Auto") == null)
        {
            Error("regions.items", "needs a region named \"Auto\", which lets the room service choose");
        }
        if (regionCodes != null)
        {
            foreach (var item in regions.items)
            {
                // "Auto" is required above but need not be in the service's list, so it is let
                // through here.
                if (item.name != "Auto" && !regionCodes.Contains(item.name))
                {
                    Error(PathOf(item) + ".name", $"\"{item.name}\" is not a region of the room service (settings.json lists {string.Join(", ", regionCodes)})");
                }
            }
        }
    }

    private void CheckFree(ItemsCategory? category)
    {
        if (category == null || category.items.Length == 0)
        {
            // Nothing to report: ReadCategoryList and ReadCategoryObject have already refused an
            // empty section or category.
            return;
        }
        var first = category.items[0];
        if (!first.unlocked)
        {
            Error(PathOf(first) + ".unlocked", "the first item is the default choice and must be unlocked");
        }
    }

    private void CheckUnique(ItemsCategory category, string section)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in category.items)
        {
            // Add returns false for a name already in the set, so later holders are reported and
            // the first is not. Names that differ by case alone count as different.
            if (!names.Add(item.name))
            {
                Error(PathOf(item) + ".name", $"\"{item.name}\" appears twice in {section}");
            }
        }
    }

    private void CheckUniqueName(ItemsCategory[] categories, int index, string section)
    {
        for (var j = 0; j < index; j++)
        {
            if (categories[j].name == categories[index].name)
            {
                Error($"{section}[{index}].name", $"\"{categories[index].name}\" is also the name of {section}[{j}]");
            }
        }
    }

    // ---- images

    private void GenerateImages()
    {
        // The three loops cover grades, perk slots and perks, and looks covers the other six
        // kinds, so each item gets one job.
        var jobs = new List<(Item item, Func<PixelImage?> draw)>();
        for (var i = 0; i < grades.items.Length; i++)
        {
            // Copied because the draw runs after the loop, and a for loop has one i for all its
            // turns: captured directly, it would be read at its final value. Levels start at 1, so
            // the first of 5 grades is drawn as 1 of 5.
            var level = i + 1;
            jobs.Add((grades.items[i], () => ItemImages.Grade(level, grades.items.Length)));
        }
        for (var i = 0; i < pearkSlots.items.Length; i++)
        {
            // Copied for the same reason as level, but slots are counted from 0.
            var slot = i;
            jobs.Add((pearkSlots.items[i], () => ItemImages.PearkSlot(slot)));
        }
        foreach (var item in pearks.items)
        {
            jobs.Add((item, () => ItemImages.Peark(item.name)));
        }
        foreach (var (item, look) in looks)
        {
            jobs.Add((item, () => look switch
            {
                AvatarLook a => ItemImages.Avatar(a),
                WeaponLook w => ItemImages.Weapon(w),
                GrenadeLook g => ItemImages.Grenade(g),
                BadgeLook b => ItemImages.Badge(b),
                FlagLook f => ItemImages.Flag(f.flag),
                MapLook m => ItemImages.Map(m, item.name),
                _ => null,
            }));
        }
        // Each picture is drawn on its own: spreading them over the cores keeps the start short.
        var images = new PixelImage?[jobs.Count];
        // Draws run on several threads at once, so they must not change shared state; each fills
        // its own element of images and needs no lock. The call returns when they have finished.
        // An exception in a draw comes out as an AggregateException, which Parse does not catch.
        Parallel.For(0, jobs.Count, i => images[i] = jobs[i].draw());
        for (var i = 0; i < jobs.Count; i++)
        {
            // Sprites are made one after another on the calling thread, once the drawing is over.
            // A null picture leaves the item without an image.
            jobs[i].item.image = images[i]?.ToSprite(jobs[i].item.name);
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1} items, {2} errors", source, AllItems().Count(), errors.Count);
}
