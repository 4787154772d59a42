/*
 * Keeps two tables per world: prefabs by name, and other assets by name together with the type
 * they were registered under. Registering an existing key again replaces its entry, and a missing
 * key gives null. Reset empties both tables for the current world.
 */
namespace Zarnok.Engine;

/// <summary>Prefabs and other assets found by name.</summary>
public static class Resources
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly Dictionary<string, Prefab> prefabs = new(StringComparer.Ordinal);
        public readonly Dictionary<(string, Type), object> assets = new();
    }

    private static Dictionary<string, Prefab> prefabs => S.prefabs;
    private static Dictionary<(string, Type), object> assets => S.assets;

    public static void Register(Prefab prefab) => prefabs[prefab.name] = prefab;

    public static void Register<T>(string name, T asset) where T : class => assets[(name, typeof(T))] = asset;

    /// <summary>The prefab named <paramref name="name"/>, or null.</summary>
    public static Prefab? Load(string name) => prefabs.GetValueOrDefault(name);

    public static T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(Prefab))
        {
            return Load(name) as T;
        }
        // The key holds T exactly: an asset registered as a base type is not found under its
        // derived type.
        return assets.TryGetValue((name, typeof(T)), out var a) ? (T)a : null;
    }

    public static IEnumerable<Prefab> AllPrefabs => prefabs.Values;

    internal static void Reset()
    {
        // The built template copies are destroyed first, while the table still leads to them.
        foreach (var p in prefabs.Values)
        {
            p.Invalidate();
        }
        prefabs.Clear();
        assets.Clear();
    }
}
