/*
 * Reports missing and repeated names, comparing them by ordinal, case-sensitive match. Seven kinds
 * of model record go through one local function and one dictionary, so a weapon and a sound with
 * the same name collide; rigs and maps each get a separate collection and may reuse a model's
 * name. Every problem takes its file, and for models and rigs its path, from what the content
 * knows of the record's origin.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>Names across every kind of model record, and map names among maps.</summary>
internal static class UniqueNamesCheck
{
    /// <summary>Prefabs share one registry, so a name may be used once across every kind of model.</summary>
    internal static void Run(GameContent content, List<ContentProblem> problems)
    {
        // Maps each name to the place that first used it, which the duplicate message quotes.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        void Check(object record, string? name)
        {
            var (file, path) = content.OriginOf(record);
            if (string.IsNullOrWhiteSpace(name))
            {
                problems.Add(new ContentProblem(file, path.Length == 0 ? "name" : path + ".name", "a name is required"));
                return;
            }
            if (seen.TryGetValue(name, out var first))
            {
                problems.Add(new ContentProblem(file, path.Length == 0 ? "name" : path + ".name", $"duplicate name '{name}' (first defined in {first})"));
                // Leaves the first entry in place, so a third use of the name also points back to
                // the first definition.
                return;
            }
            seen[name] = path.Length == 0 ? file : $"{file} {path}";
        }
        foreach (var r in content.avatars) Check(r, r.name);
        foreach (var r in content.weaponsContainers) Check(r, r.name);
        foreach (var r in content.weapons) Check(r, r.name);
        foreach (var r in content.projectiles) Check(r, r.name);
        foreach (var r in content.grenades) Check(r, r.name);
        foreach (var r in content.effects) Check(r, r.name);
        foreach (var r in content.sounds) Check(r, r.name);

        var rigNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in content.rigs)
        {
            var (file, path) = content.OriginOf(r);
            // A blank name stops at the first test and never enters the set, so two unnamed rigs
            // are both reported as missing a name, not as duplicates.
            if (string.IsNullOrWhiteSpace(r.name) || !rigNames.Add(r.name))
            {
                problems.Add(new ContentProblem(file, path + ".name", string.IsNullOrWhiteSpace(r.name) ? "a name is required" : $"duplicate rig '{r.name}'"));
            }
        }
        // Maps are scenes, a namespace of their own.
        var mapNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in content.maps)
        {
            var (file, _) = content.OriginOf(m);
            if (string.IsNullOrWhiteSpace(m.name))
            {
                problems.Add(new ContentProblem(file, "name", "a map needs a name (its scene name)"));
            }
            else if (mapNames.TryGetValue(m.name, out var first))
            {
                problems.Add(new ContentProblem(file, "name", $"duplicate map name '{m.name}' (also in {first})"));
            }
            else
            {
                mapNames[m.name] = file;
            }
        }
    }
}
