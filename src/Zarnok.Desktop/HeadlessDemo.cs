/*
 * Runs a small scene on a manual clock and prints figures about pooling, physics and ray casts.
 * Run resets the loop, registers and loads the scene, then ticks it until the requested game time
 * is reached. Meanwhile DemoTurret spawns bullets through PoolManager and counts its shots, and
 * DemoBullet moves each one forward. The report compares that count with the pool's own totals.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// A short run of the engine without a window: a turret fires pooled bullets for a few seconds of game time,
/// and the run prints what happened. Useful as a smoke check of the loop, routines and pools.
/// </summary>
public static class HeadlessDemo
{
    public static int Run(float seconds)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        var bullet = new Prefab("DemoBullet", root => root.AddComponent<DemoBullet>());
        SceneManager.RegisterScene("Demo", _ =>
        {
            // Created ahead of the turret, whose shots go through PoolManager.
            new GameObject("PoolManager") { tag = PoolManager.PoolManagerTag }.AddComponent<PoolManager>();
            var turret = new GameObject("Turret").AddComponent<DemoTurret>();
            turret.bullet = bullet;
            var floor = new GameObject("Floor").AddComponent<BoxCollider>();
            floor.size = new Vector3(40f, 1f, 40f);
            // With a height of 1, a centre at -0.5 puts the floor's surface at y = 0.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            for (var i = 0; i < 5; i++)
            {
                var crate = new GameObject("Crate" + i);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().mass = 20f;
                // The crates start at heights 2, 3.5, 5, 6.5 and 8, one above the other, and have
                // to fall to form the stack.
                crate.transform.position = new Vector3(6f, 2f + i * 1.5f, 0f);
            }
        });
        SceneManager.LoadScene("Demo");
        var frames = 0;
        var started = DateTime.UtcNow;
        while (Time.time < seconds)
        {
            // Steps are a fixed 1/60 s however long the work takes, so game time can pass much
            // faster than real time.
            EngineLoop.Tick(1f / 60f);
            frames++;
        }
        var pool = PoolManager.Pools[bullet];
        var turretState = GameObject.Find("Turret")!.GetComponent<DemoTurret>()!;
        Console.WriteLine($"Zarnok headless demo: {frames} frames, {Time.time:0.00} s of game time in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
        Console.WriteLine($"  shots fired: {turretState.shots}, bullets alive: {pool.active.Count}, parked: {pool.inactive.Count}, created: {pool.totalCount}");
        // A shot that created no new object reused a parked one: 50 shots from 9 created bullets
        // would give 41.
        Console.WriteLine($"  bullets recycled {turretState.shots - pool.totalCount} times instead of being created again");
        var top = GameObject.Find("Crate4")!.transform.position;
        // Starts above the highest crate and points down through the stack's x of 6, so an
        // undisturbed stack is hit at its top.
        var seen = Physics.Raycast(new Vector3(6f, 20f, 0f), -Vector3.UnitY, out var hit, 50f);
        Console.WriteLine($"  five crates dropped and stacked: the top one rests at height {top.Y:0.00} m; a ray from above hits '{(seen ? hit.collider!.name : "nothing")}' at {(seen ? hit.point.Y : 0f):0.00} m");
        return 0;
    }

    private sealed class DemoTurret : Behaviour
    {
        public Prefab? bullet;
        public int shots;

        protected override void Start() => InvokeRepeating(nameof(Fire), 0f, 0.1f);

        private void Fire()
        {
            // The shot count doubles as the angle: shot 0 faces 0 degrees, shot 10 faces 170, and
            // shot 22 has passed a full turn to 14.
            var angle = shots * 17f;
            var rotation = MathUtil.FromEuler(0f, angle, 0f);
            PoolManager.Spawn(bullet!, transform.position, rotation, 0.8f, true, true);
            shots++;
        }
    }

    private sealed class DemoBullet : Behaviour
    {
        protected override void Update() => transform.position += transform.forward * 40f * Time.deltaTime;

        public void OnSpawn()
        {
        }
    }
}
