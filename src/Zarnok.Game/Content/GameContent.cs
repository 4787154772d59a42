/*
 * Turns a content folder of JSON into lists of typed records plus the match rules, quality levels,
 * perks and animations. Read works in a fixed order: model files, maps, animations, settings,
 * match file, then the cross-checks and the catalog, because the later steps look at what the
 * earlier ones loaded. Each step adds its findings to one problem list owned by the caller and
 * carries on, so one run shows as much as possible. Load is Read with a strict ending that throws
 * if the list is not empty. A side table remembers the file and path of each record for the
 * messages.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Everything in content/maps and content/models, read and validated. <see cref="Load"/> refuses content with
/// problems; <see cref="Read"/> gives what could be read together with the problems.
/// </summary>
public sealed class GameContent
{
    /// <summary>
    /// These names serve both as the directory under the content root and as the place shown in a
    /// problem when that directory is missing.
    /// </summary>
    public const string MapsFolder = "maps";
    public const string ModelsFolder = "models";
    public const string AnimationsFolder = "animations";

    /// <summary>
    /// Keyed by instance, so two records that share a name each keep their own file and path. A
    /// copy of a record would not be found here.
    /// </summary>
    private readonly Dictionary<object, (string file, string path)> origins = new(ReferenceEqualityComparer.Instance);

    public string contentPath { get; private set; } = "";
    /// <summary>
    /// Records stand in load order: files by ordinal name, then position inside the file. The Find
    /// methods return the first match in that order.
    /// </summary>
    public readonly List<MapData> maps = new();
    public readonly List<RigData> rigs = new();
    public readonly List<AvatarData> avatars = new();
    public readonly List<WeaponsContainerData> weaponsContainers = new();
    public readonly List<WeaponData> weapons = new();
    public readonly List<ProjectileData> projectiles = new();
    public readonly List<GrenadeData> grenades = new();
    public readonly List<EffectData> effects = new();
    public readonly List<SoundPrefabData> sounds = new();

    /// <summary>Names of the animator controllers found in content/animations.</summary>
    public readonly HashSet<string> controllerNames = new(StringComparer.Ordinal);

    /// <summary>What every match scene holds besides its map (match.json); null when it could not be read.</summary>
    public MatchData? match { get; private set; }

    /// <summary>The graphics quality levels of settings.json; null when they could not be read.</summary>
    public QualityTable? quality { get; private set; }

    /// <summary>The perks of catalog.json with their effects (the catalog's own check reports their problems).</summary>
    public PerkBook perks { get; private set; } = new();

    /// <summary>The clips and controllers of content/animations; null when they could not be read.</summary>
    public AnimationLibrary? animations { get; private set; }

    /// <summary>Reads and validates the content folder; throws <see cref="ContentException"/> listing every problem.</summary>
    public static GameContent Load(string contentPath)
    {
        var problems = new List<ContentProblem>();
        var content = Read(contentPath, problems);
        // Thrown only after the whole read, so the exception carries the full list and not just
        // the first problem.
        if (problems.Count > 0)
        {
            throw new ContentException(problems);
        }
        return content;
    }

    /// <summary>Reads and validates what it can; every problem found is added to <paramref name="problems"/>.</summary>
    public static GameContent Read(string contentPath, List<ContentProblem> problems)
    {
        var content = new GameContent { contentPath = contentPath };
        // Without the root, every later step would add its own report of a missing folder or file,
        // so this one problem stands for them.
        if (!Directory.Exists(contentPath))
        {
            problems.Add(new ContentProblem(contentPath, "", "the content folder does not exist"));
            return content;
        }
        foreach (var path in JsonFiles(contentPath, ModelsFolder, problems))
        {
            var display = Display(contentPath, path);
            var file = ContentJson.Read<ModelFile>(path, display, problems);
            if (file is not null)
            {
                // Check has to come before DropNullEntries: it reports null entries by index, and
                // dropping them first would leave nothing to report.
                ContentNulls.Check(file, display, "", problems);
                ContentNulls.DropNullEntries(file);
                content.Add(file, display);
            }
        }
        foreach (var path in JsonFiles(contentPath, MapsFolder, problems))
        {
            var display = Display(contentPath, path);
            var map = ContentJson.Read<MapData>(path, display, problems);
            if (map is not null)
            {
                ContentNulls.Check(map, display, "", problems);
                ContentNulls.DropNullEntries(map);
                content.maps.Add(map);
                // A map fills its whole file, so its path inside the file is empty.
                content.origins[map] = (display, "");
            }
        }
        content.ReadAnimations(problems);
        var settings = Path.Combine(contentPath, PersistenceSettings.FileName);
        content.quality = QualityTable.Read(settings, Display(contentPath, settings), problems);
        var matchFile = Path.Combine(contentPath, MatchData.FileName);
        content.match = ContentJson.Read<MatchData>(matchFile, MatchData.FileName, problems);
        if (content.match is not null)
        {
            ContentNulls.Check(content.match, MatchData.FileName, "", problems);
            // The check receives the content as well, so models and maps must already be loaded
            // here.
            MatchCheck.Check(content, content.match, MatchData.FileName, problems);
        }
        // Runs once the lists and animations are filled, because records are checked against each
        // other across files.
        ContentValidator.Validate(content, problems);
        var catalogPath = Path.Combine(contentPath, ContentCheck.CatalogFile);
        ContentCheck.CheckCatalogNames(content, catalogPath, problems);
        // Without a catalog file, perks keeps the new PerkBook it was created with and is never
        // null.
        if (File.Exists(catalogPath))
        {
            content.perks = PerkBook.ReadCatalog(catalogPath, ContentCheck.CatalogFile, problems);
        }
        return content;
    }

    private void ReadAnimations(List<ContentProblem> problems)
    {
        var dir = Path.Combine(contentPath, AnimationsFolder);
        if (!Directory.Exists(dir))
        {
            problems.Add(new ContentProblem(AnimationsFolder + "/", "", "the folder is missing"));
            return;
        }
        try
        {
            animations = AnimationLibrary.LoadDirectory(dir);
            // Reached only when the library loaded, so a failed load leaves animations null and
            // this set empty.
            controllerNames.UnionWith(animations.controllers.Keys);
        }
        catch (AnimationContentException e)
        {
            // The loader collects its problems in one exception; each is unpacked into an entry of
            // its own.
            foreach (var p in e.problems)
            {
                problems.Add(SplitAnimationProblem(p));
            }
        }
        catch (IOException e)
        {
            problems.Add(new ContentProblem(AnimationsFolder + "/", "", "could not be read: " + e.Message));
        }
    }

    /// <summary>The animation loader reports "file: field: message"; keep the same three parts as every other problem.</summary>
    private static ContentProblem SplitAnimationProblem(string text)
    {
        // The limit of 3 keeps any further ": " inside the message. "a.json: states[0]: bad: x"
        // gives the file "animations/a.json", the field "states[0]" and the message "bad: x".
        var parts = text.Split(": ", 3);
        return parts.Length switch
        {
            3 => new ContentProblem(AnimationsFolder + "/" + parts[0], parts[1], parts[2]),
            2 => new ContentProblem(AnimationsFolder + "/" + parts[0], "", parts[1]),
            _ => new ContentProblem(AnimationsFolder + "/", "", text),
        };
    }

    /// <summary>Adds one parsed model file, remembering where each record came from for error messages.</summary>
    public void Add(ModelFile file, string display)
    {
        // The last argument is the list's key in the JSON, from which AddAll builds each record's
        // path.
        AddAll(rigs, file.rigs, display, "rigs");
        AddAll(avatars, file.avatars, display, "avatars");
        AddAll(weaponsContainers, file.weaponsContainers, display, "weaponsContainers");
        AddAll(weapons, file.weapons, display, "weapons");
        AddAll(projectiles, file.projectiles, display, "projectiles");
        AddAll(grenades, file.grenades, display, "grenades");
        AddAll(effects, file.effects, display, "effects");
        AddAll(sounds, file.sounds, display, "sounds");
    }

    /// <summary>
    /// Stores a map and its origin as Read does, but runs no null handling and no validation on it.
    /// </summary>
    public void AddMap(MapData map, string display)
    {
        maps.Add(map);
        origins[map] = (display, "");
    }

    private void AddAll<T>(List<T> into, List<T>? from, string display, string key) where T : class
    {
        // A list may be null when the file object did not pass through ContentNulls first; it then
        // adds nothing.
        if (from is null)
        {
            return;
        }
        for (var i = 0; i < from.Count; i++)
        {
            if (from[i] is { } item)
            {
                into.Add(item);
                // The third weapon of a file is remembered as "weapons[2]" together with that
                // file's display name.
                origins[item] = (display, $"{key}[{i}]");
            }
        }
    }

    /// <summary>The file a record came from and its path inside that file.</summary>
    public (string file, string path) OriginOf(object record) =>
        origins.TryGetValue(record, out var o) ? o : ("(unknown)", "");

    /// <summary>
    /// These lookups scan their list, compare names exactly and with case, and give null when
    /// nothing matches.
    /// </summary>
    public MapData? FindMap(string name) => maps.Find(m => m.name == name);
    public RigData? FindRig(string? name) => rigs.Find(r => r.name == name);
    public AvatarData? FindAvatar(string name) => avatars.Find(a => a.name == name);
    public WeaponData? FindWeapon(string name) => weapons.Find(w => w.name == name);
    public ProjectileData? FindProjectile(string? name) => projectiles.Find(p => p.name == name);
    public GrenadeData? FindGrenade(string name) => grenades.Find(g => g.name == name);
    public EffectData? FindEffect(string? name) => effects.Find(e => e.name == name);

    private static IEnumerable<string> JsonFiles(string root, string folder, List<ContentProblem> problems)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            // The empty result lets the caller's loop run zero times, so a missing folder is
            // reported and reading goes on.
            problems.Add(new ContentProblem(folder + "/", "", "the folder is missing"));
            return Array.Empty<string>();
        }
        var files = Directory.GetFiles(dir, "*.json");
        // GetFiles promises no order. Sorting makes the load order, and with it the first match
        // and the order of problems, the same on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Gives a path relative to the content root with forward slashes, such as "models/guns.json",
    /// so messages read the same on every platform.
    /// </summary>
    private static string Display(string root, string path) =>
        Path.GetRelativePath(root, path).Replace('\\', '/');
}
