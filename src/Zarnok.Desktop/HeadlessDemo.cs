using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// A short run of the engine without a window: a turret fires pooled bullets for a few seconds of game time,
/// and the run prints what happened. Useful as a smoke check of the loop, routines and pools.
/// </summary>
public static class HeadlessDemo
{
    public static int Run(string[] args)
    {
        var seconds = 5f;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s))
            {
                seconds = s;
            }
        }
        EngineLoop.Reset();
        Time.UseManualClock();
        var bullet = new Prefab("DemoBullet", root => root.AddComponent<DemoBullet>());
        SceneManager.RegisterScene("Demo", _ =>
        {
            new GameObject("PoolManager") { tag = PoolManager.PoolManagerTag }.AddComponent<PoolManager>();
            var turret = new GameObject("Turret").AddComponent<DemoTurret>();
            turret.bullet = bullet;
        });
        SceneManager.LoadScene("Demo");
        var frames = 0;
        var started = DateTime.UtcNow;
        while (Time.time < seconds)
        {
            EngineLoop.Tick(1f / 60f);
            frames++;
        }
        var pool = PoolManager.Pools[bullet];
        var turretState = GameObject.Find("Turret")!.GetComponent<DemoTurret>()!;
        Console.WriteLine($"Zarnok headless demo: {frames} frames, {Time.time:0.00} s of game time in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
        Console.WriteLine($"  shots fired: {turretState.shots}, bullets alive: {pool.active.Count}, parked: {pool.inactive.Count}, created: {pool.totalCount}");
        Console.WriteLine($"  bullets recycled {turretState.shots - pool.totalCount} times instead of being created again");
        return 0;
    }

    private sealed class DemoTurret : Behaviour
    {
        public Prefab? bullet;
        public int shots;

        protected override void Start() => InvokeRepeating(nameof(Fire), 0f, 0.1f);

        private void Fire()
        {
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
