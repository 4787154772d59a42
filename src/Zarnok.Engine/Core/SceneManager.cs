/*
 * Swaps the active scene and answers searches over the objects in it and in the kept scene.
 * LoadScene either runs LoadNow at once or leaves the name in pendingLoad, which RunPendingLoad
 * picks up later. LoadNow tears down the old roots, makes a new Scene active, runs its registered
 * builder and raises the events. New roots enter through AddRoot, which picks their scene.
 * Templates sit in a third scene that the searches never visit. The state belongs to the current
 * world.
 */
namespace Zarnok.Engine;

/// <summary>
/// Scenes are registered by name with a builder. Loading one destroys every root object that was not kept
/// with DontDestroyOnLoad, builds the new scene and raises <see cref="sceneLoaded"/>. A load asked for during a
/// frame happens at the end of that frame; outside a frame it happens at once.
/// </summary>
public static class SceneManager
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
        public Scene active = new("Untitled");
        public readonly Scene dontDestroy = new("DontDestroyOnLoad");
        public readonly Scene templates = new("Templates", isTemplateStore: true);
        /// <summary>
        /// One array reused by the searches to avoid allocating; a caller should loop over it and
        /// not keep it.
        /// </summary>
        public readonly Scene[] live = new Scene[2];
        /// <summary>
        /// Holds a single name, so a later request replaces an earlier one that has not run yet.
        /// </summary>
        public string? pendingLoad;
        public bool loading;
        /// <summary>
        /// While set, it overrides where new roots go. Prefab.asset points it at the template store
        /// and puts the previous value back when the build ends.
        /// </summary>
        public Scene? creationScene;
        public Action<Scene>? sceneLoaded;
        public Action<Scene>? sceneUnloaded;
    }

    private static Dictionary<string, Action<Scene>> builders => S.builders;
    private static Scene active { get => S.active; set => S.active = value; }
    private static Scene dontDestroy => S.dontDestroy;
    private static Scene templates => S.templates;
    private static string? pendingLoad { get => S.pendingLoad; set => S.pendingLoad = value; }
    private static bool loading { get => S.loading; set => S.loading = value; }
    internal static Scene? creationScene { get => S.creationScene; set => S.creationScene = value; }

    /// <summary>Raised after a scene has been built (with the new scene).</summary>
    public static event Action<Scene>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    /// <summary>Raised before the old scene's objects are destroyed (with the old scene).</summary>
    public static event Action<Scene>? sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }

    public static Scene GetActiveScene() => active;

    public static void RegisterScene(string name, Action<Scene> builder) => builders[name] = builder;

    public static bool HasScene(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> SceneNames => builders.Keys;

    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            return;
        }
        if (EngineLoop.isTicking || loading)
        {
            // Asked for from inside a load (a builder, Awake, OnDestroy): it follows the current one.
            pendingLoad = name;
            return;
        }
        LoadNow(name);
        // Loads asked for while that one ran, outside a frame; a handful at most, so two scenes that load each other cannot hang.
        for (var i = 0; i < 8 && pendingLoad is not null && !EngineLoop.isTicking; i++)
        {
            RunPendingLoad();
        }
    }

    internal static void RunPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }
        var name = pendingLoad;
        // Cleared before loading, so a request made during the load survives for the next round.
        pendingLoad = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        // While this is set, LoadScene only records its request, so a load cannot start inside
        // another one's teardown or build.
        loading = true;
        try
        {
            var old = active;
            Raise(S.sceneUnloaded, old);
            // OnDestroy may create objects, which land in the old scene: they go with it.
            for (var pass = 0; pass < 8 && old.roots.Count > 0; pass++)
            {
                // Loops over a copy, because the list can change while its roots are destroyed.
                foreach (var root in old.roots.ToArray())
                {
                    EngineObject.DestroyImmediate(root);
                }
            }
            // Set only after the teardown: until then AddRoot still accepts the old scene, which
            // lets the passes above catch late objects.
            old.isLoaded = false;
            var scene = new Scene(name);
            // Becomes active before the builder runs, so objects the builder creates land in it by
            // default.
            active = scene;
            EngineLoop.BeginDeferAwake();
            try
            {
                builders[name](scene);
            }
            catch (Exception e)
            {
                // A failed build is not rolled back: the scene stays active with what was built,
                // and sceneLoaded is still raised.
                Debug.LogError($"Building scene '{name}' failed: {e}");
            }
            finally
            {
                EngineLoop.EndDeferAwake();
            }
            // Raised while loading is still true, so a listener that asks for another scene has it
            // queued rather than nested.
            Raise(S.sceneLoaded, scene);
        }
        finally
        {
            loading = false;
        }
    }

    // Each listener on its own: one that throws must not stop the others or the frame.
    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)h)(scene);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static Scene AddRoot(GameObject go, Scene? preferred)
    {
        // The forced scene wins, then the caller's wish, then the active scene.
        var target = creationScene ?? preferred ?? active;
        // A preferred scene may have been unloaded since the caller got hold of it; its list is no
        // longer visited, so the root goes to the active scene.
        if (!target.isLoaded)
        {
            target = active;
        }
        go.scene = target;
        target.roots.Add(go);
        return target;
    }

    internal static Scene TemplateStore => templates;

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        // A child carries no scene of its own (SetParent clears it), so this acts on roots only
        // and does nothing for a child or an object already kept.
        if (root.scene == dontDestroy || root.scene is null)
        {
            return;
        }
        root.scene.RemoveRoot(root);
        root.scene = dontDestroy;
        dontDestroy.roots.Add(root);
    }

    /// <summary>The scenes whose objects run: the active one, then the kept objects' (the world's own array, filled anew).</summary>
    private static Scene[] LiveScenes()
    {
        var live = S.live;
        live[0] = active;
        live[1] = dontDestroy;
        return live;
    }

    /// <summary>
    /// Implemented by structs and passed as a type parameter, so FindFirst can test names and tags
    /// without allocating a delegate or boxing the matcher.
    /// </summary>
    private interface IMatch
    {
        bool Matches(GameObject go);
    }

    private readonly struct NameMatch : IMatch
    {
        private readonly string name;

        public NameMatch(string name) => this.name = name;

        public bool Matches(GameObject go) => go.name == name;
    }

    private readonly struct TagMatch : IMatch
    {
        private readonly string tag;

        public TagMatch(string tag) => this.tag = tag;

        public bool Matches(GameObject go) => go.CompareTag(tag);
    }

    /// <summary>
    /// Returns the world to an empty start, registrations and listeners included, so scenes must be
    /// registered again before they can be loaded.
    /// </summary>
    internal static void Reset()
    {
        foreach (var s in new[] { active, dontDestroy, templates })
        {
            foreach (var root in s.roots.ToArray())
            {
                EngineObject.DestroyImmediate(root);
            }
            // Drops whatever joined the list while the copy was being destroyed.
            s.roots.Clear();
        }
        active = new Scene("Untitled");
        pendingLoad = null;
        loading = false;
        creationScene = null;
        builders.Clear();
        S.sceneLoaded = null;
        S.sceneUnloaded = null;
    }

    /// <summary>Every root object of the active scene and of the kept objects, in order.</summary>
    public static void GetAllRoots(List<GameObject> into)
    {
        into.Clear();
        foreach (var s in LiveScenes())
        {
            foreach (var r in s.roots)
            {
                if (!r.destroyed)
                {
                    into.Add(r);
                }
            }
        }
    }

    internal static GameObject? Find(string name)
    {
        // A slash makes the name a path that starts at a root. "/Level/Door/Knob" is trimmed to
        // "Level/Door/Knob", the root is "Level" and "Door/Knob" goes to Transform.Find; "/Level"
        // has no slash left and means the root itself. Without a slash the name matches at any
        // depth.
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var s in LiveScenes())
            {
                foreach (var r in s.roots)
                {
                    if (r.name == rootName && r.activeInHierarchy)
                    {
                        var t = slash < 0 ? r.transform : r.transform.Find(trimmed[(slash + 1)..]);
                        // An inactive or missing target does not end the search: a later root with
                        // the same name is still tried.
                        if (t is not null && t.gameObject.activeInHierarchy)
                        {
                            return t.gameObject;
                        }
                    }
                }
            }
            return null;
        }
        return FindFirst(new NameMatch(name));
    }

    internal static GameObject? FindWithTag(string tag) => FindFirst(new TagMatch(tag));

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in LiveScenes())
        {
            foreach (var r in s.roots)
            {
                Collect(r, go => go.CompareTag(tag), list);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Searches the active scene before the kept objects, root by root, and stops at the first
    /// match.
    /// </summary>
    private static GameObject? FindFirst<TMatch>(TMatch match) where TMatch : struct, IMatch
    {
        foreach (var s in LiveScenes())
        {
            foreach (var r in s.roots)
            {
                var found = FindIn(r, match);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static GameObject? FindIn<TMatch>(GameObject go, TMatch match) where TMatch : struct, IMatch
    {
        // An inactive object's descendants are inactive in the hierarchy too, so the whole branch
        // can be skipped.
        if (!go.activeInHierarchy)
        {
            return null;
        }
        if (match.Matches(go))
        {
            return go;
        }
        // Depth first: an object is tested before its children, and one child's whole branch
        // before the next child.
        foreach (var c in go.transform.children)
        {
            var found = FindIn(c.gameObject, match);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void Collect(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        // Unlike FindIn, a match does not stop the descent, so matching objects nested under it
        // are added after it.
        if (match(go))
        {
            into.Add(go);
        }
        foreach (var c in go.transform.children)
        {
            Collect(c.gameObject, match, into);
        }
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var s in LiveScenes())
        {
            foreach (var r in s.roots)
            {
                var found = r.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var s in LiveScenes())
        {
            foreach (var r in s.roots)
            {
                // Results come grouped by scene, then by root in list order.
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
            }
        }
        return list.ToArray();
    }
}
