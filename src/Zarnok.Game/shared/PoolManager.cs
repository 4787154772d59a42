/*
 * Keeps one pool per template for each world and routes spawning and despawning to it, or to plain
 * or networked creation when pooling is turned off. Spawn looks the pool up by template, makes one
 * when none is usable, and lets the pool place, activate and notify the instance. Despawn gets
 * only the instance, so it searches the pools' active lists for the owner. A pool registers
 * through its own CreationStep, which calls Add before it preloads. Unpooled objects are destroyed
 * by a coroutine on the current manager component.
 */
using System.Collections;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The registry of pools by template, and the one entry point for spawning and despawning pooled, plain and
/// networked objects. The scene's component hosts the delayed destruction of objects that are not pooled.
/// </summary>
public sealed class PoolManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly OrderedDictionary<Prefab, Pool> Pools = new();
        public PoolManager? _instance;
        public IRoomObjects? roomObjects;
    }

    /// <summary>The pools by template, in registration order; lives across scenes.</summary>
    public static OrderedDictionary<Prefab, Pool> Pools => S.Pools;

    public static PoolManager? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The room service, for networked templates (set by the composition root).</summary>
    public static IRoomObjects? roomObjects { get => S.roomObjects; set => S.roomObjects = value; }

    public const string PoolManagerTag = "PoolManager";

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A newer manager's Awake may have taken over _instance already; then the end of this one
        // must leave the registered pools alone.
        if (_instance != this)
        {
            return;
        }
        _instance = null;
        // Pools of an unloaded scene must not be reused.
        Debug.Log($"PoolManager destroyed: clearing {Pools.Count} registered pools");
        Pools.Clear();
    }

    /// <summary>
    /// A despawnTime of zero or less schedules nothing. isViewMine matters only for an unpooled
    /// networked template. Null comes back when the caller is not its owner, or when the pool
    /// refuses.
    /// </summary>
    public static GameObject? Spawn(Prefab template, Vector3 position, Quaternion rotation, float despawnTime = 0f, bool usePool = true, bool isViewMine = true)
    {
        GameObject? instance;
        if (usePool)
        {
            if (Pools.TryGetValue(template, out var pool) && pool.IsGoing)
            {
                // Destroyed with its key kept (DestroyPool without removeKey): its instances would die with it.
                Pools.Remove(template);
                pool = null;
            }
            // Null here means either that no entry was found or that a dying pool was dropped
            // above; both cases get a fresh pool with no preload and no limit.
            if (pool is null)
            {
                Debug.LogWarning($"PoolManager: no pool for {template.name}, a new pool has been created");
                CreatePool(template, 0, false, 0);
                pool = Pools[template];
            }
            instance = pool.Spawn(position, rotation);
        }
        else
        {
            if (roomObjects is not null && roomObjects.IsNetworked(template))
            {
                if (!isViewMine)
                {
                    return null; // only the owner creates networked objects
                }
                instance = roomObjects.Instantiate(template.name, position, rotation);
            }
            else
            {
                instance = Instantiate(template, position, rotation);
            }
            // Pool.Spawn broadcasts this itself, so only unpooled instances need it here.
            instance?.BroadcastMessage("OnSpawn");
        }
        if (despawnTime > 0f)
        {
            Despawn(instance, despawnTime, usePool);
        }
        return instance;
    }

    public static void Despawn(GameObject? instance, float time = 0f, bool usePool = true)
    {
        if (instance is null || instance.IsDestroyed)
        {
            return;
        }
        if (usePool)
        {
            // An instance that is already parked is in no active list, so a second despawn logs
            // GetPool's error and changes nothing.
            var pool = GetPool(instance);
            if (pool is null)
            {
                return;
            }
            if (time > 0f)
            {
                pool.Despawn(instance, time);
            }
            else
            {
                pool.Despawn(instance);
            }
            return;
        }
        if (_instance is not null && !_instance.IsDestroyed)
        {
            _instance.StartCoroutine(DestroyLater(instance, time));
        }
    }

    private static IEnumerator DestroyLater(GameObject instance, float time)
    {
        if (time > 0f)
        {
            yield return new WaitForSeconds(time);
        }
        // The object may have been destroyed during the wait. Ownership is also looked at only
        // now, so whoever holds the object after the wait counts.
        if (!instance)
        {
            yield break;
        }
        if (roomObjects is null || !roomObjects.IsNetworked(instance))
        {
            Destroy(instance);
        }
        else if (roomObjects.IsMine(instance))
        {
            roomObjects.Destroy(instance);
        }
        // Someone else's networked object is theirs to destroy.
    }

    public static void CreatePool(Prefab template, int preLoad, bool limit, int maxCount)
    {
        if (Pools.ContainsKey(template))
        {
            return;
        }
        var go = new GameObject("Pool " + template.name);
        var pool = go.AddComponent<Pool>();
        pool.template = template;
        pool.preLoad = preLoad;
        pool.limit = limit;
        pool.maxCount = maxCount;
        // An Awake run by AddComponent finds no template yet and returns early, so the step is
        // called again once the fields it needs are set. The pool's created flag keeps a later
        // Awake from running it twice.
        pool.CreationStep();
    }

    public static void Add(Pool pool)
    {
        if (pool.template is null)
        {
            Debug.LogError($"PoolManager: the template of pool {pool.gameObject.name} is empty, the pool cannot be registered");
            return;
        }
        if (Pools.ContainsKey(pool.template))
        {
            Debug.LogError($"PoolManager: a pool for {pool.template.name} is already registered");
            return;
        }
        Pools.Add(pool.template, pool);
        var holder = GameObject.FindWithTag(PoolManagerTag);
        if (holder is not null)
        {
            // CreationStep preloads after this, so the pool already sits at the holder when
            // instances are parented to it.
            Statics.ResetTransform(pool.transform, holder.transform);
        }
    }

    /// <summary>The first registered pool whose active list holds the instance.</summary>
    public static Pool? GetPool(GameObject instance)
    {
        foreach (var pool in Pools.Values)
        {
            if (pool.active.Contains(instance))
            {
                return pool;
            }
        }
        Debug.LogError("PoolManager couldn't find Pool for instance: " + instance.name);
        return null;
    }

    /// <summary>Despawns every active instance of the template's pool, newest first.</summary>
    public static void DeactivatePool(Prefab template)
    {
        if (!Pools.TryGetValue(template, out var pool))
        {
            Debug.LogError($"PoolManager: no pool found for {template.name} to deactivate");
            return;
        }
        for (var i = pool.active.Count - 1; i >= 0; i--)
        {
            // OnDespawn handlers may despawn further instances and shrink the list. With five
            // active, if the first despawn takes two others along, two remain: indices 3 and 2 are
            // skipped and the loop goes on at 1.
            if (i < pool.active.Count)
            {
                pool.Despawn(pool.active[i]);
            }
        }
    }

    /// <summary>
    /// Spawned instances are not touched. With limitToPreLoad, a pool with preLoad 10 and 14 parked
    /// loses the 4 at the back of its queue.
    /// </summary>
    public static void DestroyAllInactive(bool limitToPreLoad)
    {
        foreach (var pool in Pools.Values)
        {
            pool.DestroyUnused(limitToPreLoad);
        }
    }

    public static void DestroyPool(Prefab template, bool removeKey)
    {
        if (!Pools.TryGetValue(template, out var pool))
        {
            Debug.LogError($"PoolManager: no pool found for {template.name} to destroy");
            return;
        }
        Destroy(pool.gameObject);
        if (removeKey)
        {
            Pools.Remove(template);
        }
    }

    public static void DestroyAllPools()
    {
        foreach (var template in Pools.Keys.ToArray())
        {
            DestroyPool(template, false);
        }
        Pools.Clear();
    }
}
