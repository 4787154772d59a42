/*
 * Times ray and sphere queries over the static boxes of a PhysicsScene, and whole engine frames
 * with a pile of dynamic crates added to such a scene. Each setup is tied to its own benchmarks by
 * target and builds a new scene. The queries write into two buffers that are reused from call to
 * call, so the measured loops create no arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>Queries that fill buffers (per query, over 1,000), and a frame whose fixed step moves 200 settled crates.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsScene scene = null!;
    private readonly RaycastHit[] hits = new RaycastHit[16];
    private readonly Collider[] overlaps = new Collider[16];

    [GlobalSetup(Targets = [nameof(RaycastNonAlloc), nameof(OverlapSphereNonAlloc)])]
    public void SetUpQueries() => scene = new PhysicsScene();

    [Benchmark(OperationsPerInvoke = PhysicsScene.Queries, Description = "Physics.RaycastNonAlloc, every hit in 50 m")]
    public int RaycastNonAlloc()
    {
        // Returning the summed counts keeps the loop's work from being optimised away;
        // OperationsPerInvoke then divides the time by the 1,000 queries.
        var n = 0;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            n += Physics.RaycastNonAlloc(scene.origins[i], scene.directions[i], hits, 50f);
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScene.Queries, Description = "Physics.OverlapSphereNonAlloc r 2")]
    public int OverlapSphereNonAlloc()
    {
        var n = 0;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            n += Physics.OverlapSphereNonAlloc(scene.origins[i], 2f, overlaps);
        }
        return n;
    }

    [GlobalSetup(Target = nameof(FrameWithStep))]
    public void SetUpPile()
    {
        scene = new PhysicsScene();
        var floor = new GameObject("floor");
        // A centre at -0.5 with a height of 1 puts the floor's top at y = 0, the level the static
        // boxes stand on.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(120f, 1f, 120f);
        for (var i = 0; i < 200; i++)
        {
            var crate = new GameObject("crate" + i);
            // Ten layers of twenty: crate 25 is column 5 of layer 1, so it starts at x = -6, y =
            // 9.2.
            crate.transform.position = new Vector3((i % 20) * 1.2f - 12f, 8f + (i / 20) * 1.2f, 60f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }
        // Let the pile settle first: while new contacts keep appearing, the pair pools are still growing.
        for (var i = 0; i < 600; i++)
        {
            EngineLoop.Tick(Time.fixedDeltaTime);
        }
    }

    [Benchmark(Description = "frame with a fixed step, 200 dynamic crates among 500 boxes")]
    public void FrameWithStep() => EngineLoop.Tick(Time.fixedDeltaTime);

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
