/*
 * Measures one round trip through PoolManager: a two-object prefab is spawned and at once handed
 * back. Setup creates the pool beforehand, and each shot is returned before the next is taken.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>A pooled shot with a child, each with OnSpawn/OnDespawn handlers.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private Prefab prefab = null!;
    private readonly Vector3 position = new(1, 2, 3);

    [GlobalSetup]
    public void SetUp()
    {
        BenchWorld.Fresh();
        prefab = new Prefab("BenchBullet", root =>
        {
            root.AddComponent<SpawnHandler>();
            var child = new GameObject("Trail");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<SpawnHandler>();
        });
        PoolManager.CreatePool(prefab, 64, false, 0);
    }

    [Benchmark(Description = "pool: spawn + despawn (2 objects, OnSpawn/OnDespawn handlers)")]
    public void SpawnDespawn()
    {
        // The fourth argument is 0 here, where Gun passes 0.5 for shots that despawn themselves;
        // this one goes back through the call below.
        var go = PoolManager.Spawn(prefab, position, Quaternion.Identity, 0f, true, true);
        PoolManager.Despawn(go);
    }

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
