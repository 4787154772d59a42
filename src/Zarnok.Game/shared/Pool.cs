using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Recycles instances of one template. Parked instances are inactive children of the pool in
/// <see cref="inactive"/>; spawned ones are in <see cref="active"/> in spawn order.
/// </summary>
public sealed class Pool : Behaviour
{
    public Prefab? template;
    public int preLoad;
    public bool limit;
    public int maxCount;
    public readonly List<GameObject> active = new();
    public readonly PoolQueue inactive = new();

    public int totalCount => active.Count + inactive.Count;

    /// <summary>Instances handed out so far (a shot counter for statistics and checks).</summary>
    public int spawned { get; private set; }

    private string TemplateName => template?.name ?? "null";

    /// <summary>A pool placed in a scene registers itself when it is created.</summary>
    protected override void Awake() => CreationStep();

    internal void CreationStep()
    {
        if (template is null || created)
        {
            return; // created by CreatePool while a scene or prefab was building: its Awake comes later
        }
        created = true;
        PoolManager.Add(this);
        PreLoad();
    }

    private bool created;

    public void PreLoad()
    {
        if (template is null)
        {
            Debug.LogWarning($"Pool {gameObject.name}: the template is empty, nothing is preloaded");
            return;
        }
        FillTo(preLoad);
    }

    /// <summary>The instances reserved ahead of a fight so far (see <see cref="Reserve"/>).</summary>
    public int reserved { get; private set; }

    /// <summary>
    /// Reserves <paramref name="count"/> more instances for a fight: parked ones are made now, before play, until
    /// the pool holds all it has reserved. Spawning is unchanged: it takes parked instances oldest first and makes
    /// a new one only when none is parked.
    /// </summary>
    public void Reserve(int count)
    {
        reserved += Math.Max(count, 0);
        if (template is not null)
        {
            FillTo(reserved);
        }
    }

    private void FillTo(int total)
    {
        while (totalCount < total)
        {
            var go = NewInstance(Vector3.Zero, Quaternion.Identity);
            go.SetActive(false);
            inactive.AddLast(go);
            // Made ahead of play, its effects get their particle buffers now rather than at their first use.
            var systems = particleBuffer.Value;
            go.GetComponentsInChildren(true, systems);
            foreach (var ps in systems)
            {
                ps.ReserveParticles();
            }
            systems.Clear();
        }
        // Room for every instance out at once, each with a deadline pending.
        active.EnsureCapacity(totalCount);
        timers.EnsureCapacity(totalCount);
        while (freeTimers.Count + timers.Count < totalCount)
        {
            freeTimers.Push(new PoolTimeObject());
        }
    }

    /// <summary>A parked instance (oldest first) or a new one; null when a limited pool is full.</summary>
    public GameObject? Spawn(Vector3 position, Quaternion rotation)
    {
        GameObject go;
        // Instances destroyed along with something they were attached to are gone for good.
        while (inactive.Count > 0 && inactive[0].IsDestroyed)
        {
            inactive.RemoveFirst();
        }
        if (inactive.Count == 0)
        {
            if (limit && active.Count >= maxCount)
            {
                active.RemoveAll(static a => a.IsDestroyed);
            }
            if (limit && active.Count >= maxCount)
            {
                return null;
            }
            if (template is null)
            {
                Debug.LogWarning($"Pool {gameObject.name}: the template is empty, nothing can be spawned");
                return null;
            }
            go = NewInstance(position, rotation);
        }
        else
        {
            go = inactive.RemoveFirst();
        }
        go.transform.SetPositionAndRotation(position, rotation);
        if (go.transform.parent != transform)
        {
            go.transform.SetParent(transform, true);
        }
        active.Add(go);
        spawned++;
        go.SetActive(true);
        go.BroadcastMessage("OnSpawn");
        return go;
    }

    public void Despawn(GameObject instance)
    {
        if (!active.Contains(instance))
        {
            Debug.LogWarning("Can't despawn - Instance not found: " + instance.name + " in Pool " + gameObject.name);
            return;
        }
        if (instance.IsDestroyed)
        {
            // Destroyed with whatever it was attached to: it leaves the pool instead of being parked.
            active.Remove(instance);
            DropTimers(instance);
            return;
        }
        if (instance.transform.parent != transform)
        {
            // A spawned effect may have been attached to something else meanwhile.
            instance.transform.SetParent(transform, true);
        }
        active.Remove(instance);
        DropTimers(instance);
        instance.BroadcastMessage("OnDespawn");
        instance.SetActive(false);
        // Parked only now: a spawn from inside OnDespawn must not take the instance that is leaving.
        inactive.AddLast(instance);
    }

    // A despawned instance's pending deadline belonged to its last life, not to the next spawn.
    private void DropTimers(GameObject instance)
    {
        for (var i = timers.Count - 1; i >= 0; i--)
        {
            var t = timers[i];
            if (t.instance == instance)
            {
                timers.RemoveAt(i);
                t.instance = null;
                freeTimers.Push(t);
            }
        }
    }

    /// <summary>Despawns after <paramref name="time"/> seconds unless someone else despawned it first.</summary>
    public void Despawn(GameObject instance, float time)
    {
        if (instance is null)
        {
            return; // a spawn refused by a full pool: nothing to wait for
        }
        var pending = freeTimers.Count > 0 ? freeTimers.Pop() : new PoolTimeObject();
        pending.instance = instance;
        pending.time = Time.time + time;
        timers.Add(pending);
        StartTimers();
    }

    // Deactivating the pool stops its routine; the deadlines wait and resume with it, from the next frame,
    // once its instances are active again.
    protected override void OnEnable() => StartTimers(resuming: true);

    /// <summary>
    /// Starts checking the deadlines: a first check at once (none when resuming), then one per frame in the routine
    /// phase until none is left.
    /// </summary>
    private void StartTimers(bool resuming = false)
    {
        if (timers.Count == 0 || !gameObject.activeInHierarchy)
        {
            return;
        }
        if (timerRoutine is null || timerRoutine.isDone)
        {
            // One routine per activation of the pool: it sleeps while no deadline is pending.
            checking = false;
            timerRoutine = StartCoroutine(RunTimers());
        }
        if (checking)
        {
            return;
        }
        checking = true;
        nextCheck = Time.frameCount + 1;
        if (!resuming)
        {
            CheckTimers();
        }
    }

    /// <summary>True when this pool's object, or one above it, is about to be destroyed.</summary>
    internal bool IsGoing
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.IsDestroyRequested)
                {
                    return true;
                }
            }
            return false;
        }
    }

    // One routine per pool checks every pending despawn once per frame, so a shot with a lifetime costs no garbage.
    private readonly List<PoolTimeObject> timers = new();
    private static readonly WorldLocal<List<ParticleSystem>> particleBuffer = new(static () => new List<ParticleSystem>(8));
    private readonly Stack<PoolTimeObject> freeTimers = new();
    private Coroutine? timerRoutine;
    private bool checking; // deadlines are pending: a check is due each frame
    private int nextCheck; // the frame of the next check
    private CheckDue? checkDue;

    private IEnumerator RunTimers()
    {
        checkDue ??= new CheckDue(this);
        while (true)
        {
            yield return checkDue;
            CheckTimers();
            nextCheck = Time.frameCount + 1;
        }
    }

    /// <summary>Despawns every instance whose deadline has come; the checks stop once no deadline is left.</summary>
    private void CheckTimers()
    {
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            var go = t.instance!;
            var waiting = go.activeInHierarchy && Time.time < t.time;
            if (waiting)
            {
                continue;
            }
            timers.RemoveAt(i--);
            t.instance = null;
            freeTimers.Push(t);
            if (go.activeInHierarchy)
            {
                Despawn(go);
            }
            // Deactivated meanwhile: someone else despawned it, nothing to do.
        }
        if (timers.Count == 0)
        {
            checking = false;
        }
    }

    /// <summary>The timer routine's wait: until a check is due.</summary>
    private sealed class CheckDue : CustomYieldInstruction
    {
        private readonly Pool pool;

        public CheckDue(Pool pool) => this.pool = pool;

        public override bool keepWaiting => !pool.checking || Time.frameCount < pool.nextCheck;
    }

    /// <summary>Destroys parked instances: all of them, or those beyond the first <see cref="preLoad"/>.</summary>
    public void DestroyUnused(bool limitToPreLoad)
    {
        if (limitToPreLoad)
        {
            while (inactive.Count > Math.Max(0, preLoad))
            {
                Destroy(inactive.RemoveLast());
            }
            return;
        }
        while (inactive.Count > 0)
        {
            Destroy(inactive.RemoveLast());
        }
    }

    public void DestroyCount(int count)
    {
        if (count > inactive.Count)
        {
            Debug.LogWarning("Destroy Count value: " + count + " is greater than inactive Count: " + inactive.Count +
                ". Destroying all available inactive objects of type: " + TemplateName +
                ". Use DestroyUnused(false) instead to achieve the same.");
            DestroyUnused(false);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            Destroy(inactive.RemoveLast());
        }
    }

    protected override void OnDestroy()
    {
        active.Clear();
        inactive.Clear();
        timers.Clear();
    }

    private GameObject NewInstance(Vector3 position, Quaternion rotation)
    {
        // Numbered by the count before it joins: 001, 002, ... 1000.
        var number = (totalCount + 1).ToString("#000", CultureInfo.InvariantCulture);
        var go = Instantiate(template!, position, rotation);
        go.transform.SetParent(transform, true);
        go.name += number;
        if (totalCount == 0)
        {
            // Every part of an instance hears these two, even parts that only a rare end (a shot flying out of
            // range with its trail still on) reaches: their handlers are looked up with the first instance.
            go.PrepareMessage("OnSpawn");
            go.PrepareMessage("OnDespawn");
        }
        return go;
    }
}
