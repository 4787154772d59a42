using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    private readonly int instanceId = Interlocked.Decrement(ref nextInstanceId);
    internal bool destroyed;
    internal bool destroyRequested;
    internal bool destroying;

    public virtual string name { get; set; } = "";

    /// <summary>Unique per object for the life of the process (negative numbers, as the key helpers expect).</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True once the object has been destroyed at the end of a frame (or at once by <see cref="DestroyImmediate"/>).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True when <see cref="Destroy(EngineObject?, float)"/> was called and the object is about to go.</summary>
    public bool IsDestroyRequested => destroyRequested || destroyed;

    /// <summary>An object reference counts as true while it exists.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>True when <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            EngineLoop.ScheduleDestroy(obj, Time.time + delay);
            return;
        }
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. For tools and tests; game code uses <see cref="Destroy(EngineObject?, float)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
        {
            return;
        }
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.destroyed)
        {
            return;
        }
        SceneManager.MoveToDontDestroyOnLoad(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(Prefab prefab) =>
        prefab.Build(Vector3.Zero, Quaternion.Identity, null, false);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) =>
        prefab.Build(Vector3.Zero, Quaternion.Identity, parent, false);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        prefab.Build(position, rotation, parent, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        SceneManager.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        SceneManager.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}
