/*
 * Measures the engine core in four independent parts: a frame of many behaviours, pool spawning,
 * messages by name, and the allocations of a settled frame. Each part calls Fresh first, so that
 * objects made by the part before do not add to its figures. The first three take their numbers
 * from Measure.Run. The last counts bytes itself around a fixed number of ticks, as it needs no
 * timing.
 */
using System.Collections;
using System.Numerics;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>The engine core: frame cost, pools, messages and what a steady frame allocates.</summary>
public static class EngineBench
{
    public static void Run(Action<string, string> report)
    {
        Frame(report);
        Pools(report);
        Messages(report);
        SteadyAllocations(report);
    }

    private static void Fresh()
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
    }

    private static void Frame(Action<string, string> report)
    {
        Fresh();
        for (var i = 0; i < 2000; i++)
        {
            new GameObject("b" + i).AddComponent<Spinner>();
        }
        // One fixed step per frame: 2,000 Update + 2,000 FixedUpdate calls.
        var r = Measure.Run(20, 50, () => EngineLoop.Tick(0.02f));
        report("frame: 2,000 behaviours, Update + FixedUpdate", $"{Measure.Ns(r.medianNs)} median, {Measure.Ns(r.p90Ns)} p90, {r.bytesPerOp:0} B/frame");
    }

    private static void Pools(Action<string, string> report)
    {
        Fresh();
        // The prefab has a handler on the root and one on its child, so every spawn and despawn
        // has to reach two objects. Spawning and despawning in the same operation returns the
        // object at once, so the pool of 64 does not run down.
        var prefab = new Prefab("BenchBullet", root =>
        {
            root.AddComponent<SpawnHandler>();
            var child = new GameObject("Trail");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<SpawnHandler>();
        });
        PoolManager.CreatePool(prefab, 64, false, 0);
        var pos = new Vector3(1, 2, 3);
        var r = Measure.Run(1000, 200, () =>
        {
            var go = PoolManager.Spawn(prefab, pos, Quaternion.Identity, 0f, true, true);
            PoolManager.Despawn(go);
        });
        report("pool: spawn + despawn (2 objects, OnSpawn/OnDespawn handlers)", $"{Measure.Ns(r.medianNs)} median, {r.bytesPerOp:0.0} B/op");
    }

    private static void Messages(Action<string, string> report)
    {
        Fresh();
        var go = new GameObject("m");
        for (var i = 0; i < 20; i++)
        {
            go.AddComponent<SpawnHandler>();
        }
        // Boxed once here. Passing the literal 5 in the lambda would box it on every call and add
        // those bytes to the SendMessage figure.
        object arg = 5;
        var r = Measure.Run(1000, 200, () => go.SendMessage("Hit", arg));
        report("SendMessage to 20 receiving components", $"{Measure.Ns(r.medianNs)} per call, {Measure.Ns(r.medianNs / 20)} per receiver, {r.bytesPerOp:0.0} B/op");
        // Nothing on the object has a method called Nobody, so this is the cost of finding no
        // receiver among 20 components.
        var miss = Measure.Run(1000, 200, () => go.SendMessage("Nobody"));
        report("SendMessage with no receiver (20 components)", $"{Measure.Ns(miss.medianNs)} per call");
    }

    private static void SteadyAllocations(Action<string, string> report)
    {
        Fresh();
        var prefab = new Prefab("Shot", root => root.AddComponent<SpawnHandler>());
        PoolManager.CreatePool(prefab, 32, false, 0);
        for (var i = 0; i < 2000; i++)
        {
            var s = new GameObject("b" + i).AddComponent<Spinner>();
            // Every hundredth spinner, 20 of the 2,000, also runs an endless routine and a
            // repeating invoke. The invoke finds Tick by name, so the method has to remain on
            // Spinner.
            if (i % 100 == 0)
            {
                s.StartCoroutine(s.Pulse());
                s.InvokeRepeating(nameof(Spinner.Tick), 0.5f, 0.5f);
            }
        }
        // The prefab is set before the first tick, because Gun.Update uses it without a null
        // check.
        new GameObject("gun").AddComponent<Gun>().prefab = prefab;
        // 300 frames are 5 s of game time, enough for waits, invokes and about 50 shots to have
        // happened. First-use allocations fall in this stretch and stay out of the count that
        // starts after it.
        for (var i = 0; i < 300; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1000;
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        report("steady frame: 2,000 behaviours, routines, invokes, pooled shots", $"{perFrame:0.0} B/frame allocated");
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;
        /// <summary>
        /// One instance serves all Pulse routines, so yielding it allocates no new wait object each
        /// round.
        /// </summary>
        private static readonly WaitForSeconds wait = new(0.25f);

        protected override void Update() => angle += Time.deltaTime;

        protected override void FixedUpdate() => angle -= Time.fixedDeltaTime * 0.5f;

        public void Tick() => angle = 0f;

        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return wait;
                angle += 1f;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Its methods are reached by name, the spawn pair through the pool and Hit through
    /// SendMessage. The counter gives them a little work to do.
    /// </summary>
    private sealed class SpawnHandler : Behaviour
    {
        public int spawns;

        public void OnSpawn() => spawns++;

        public void OnDespawn() => spawns--;

        public void Hit(int damage) => spawns += damage;
    }

    private sealed class Gun : Behaviour
    {
        public Prefab? prefab;

        protected override void Update()
        {
            // Fires every sixth frame, 10 shots a second at 60 frames. It never calls Despawn
            // itself, unlike the Pools part.
            if (Time.frameCount % 6 == 0)
            {
                PoolManager.Spawn(prefab!, transform.position, Quaternion.Identity, 0.5f, true, true);
            }
        }
    }
}
