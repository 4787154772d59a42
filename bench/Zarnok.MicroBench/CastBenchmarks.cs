using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.LinearMath;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>
/// The engine's ray and sphere casts next to Jitter's own on the same 500 boxes: the Ratio column is what our
/// layer (layers, triggers, owner look-up, the hit) costs over the bare tree query; sphere casts solve boxes
/// exactly themselves, so they are also shown through Jitter's general sweep. Figures are per cast, over 1,000
/// casts of 50 m.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CastBenchmarks
{
    private const float Reach = 50f;
    private PhysicsScene scene = null!;
    private Jitter2.World jitter = null!;

    [GlobalSetup(Targets = [nameof(JitterRayCast), nameof(Raycast), nameof(JitterSphereSweep), nameof(SphereCast)])]
    public void SetUp()
    {
        scene = new PhysicsScene();
        jitter = scene.jitter;
    }

    [GlobalSetup(Target = nameof(SphereCastGeneralSweep))]
    public void SetUpGeneralSweep()
    {
        SetUp();
        PhysicsWorld.exactBoxSweeps = false;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PhysicsScene.Queries, Description = "Jitter2 DynamicTree.RayCast")]
    [BenchmarkCategory("ray")]
    public int JitterRayCast()
    {
        var hits = 0;
        var tree = jitter.DynamicTree;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            if (tree.RayCast(scene.origins[i], scene.directions[i], Reach, null, null, out _, out _, out _))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScene.Queries, Description = "Physics.Raycast")]
    [BenchmarkCategory("ray")]
    public int Raycast()
    {
        var hits = 0;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            if (Physics.Raycast(scene.origins[i], scene.directions[i], out _, Reach))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PhysicsScene.Queries, Description = "Jitter2 DynamicTree.SweepCastSphere r 0.3")]
    [BenchmarkCategory("sphere")]
    public int JitterSphereSweep()
    {
        var hits = 0;
        var tree = jitter.DynamicTree;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            JVector o = scene.origins[i];
            JVector d = scene.directions[i];
            if (tree.SweepCastSphere(0.3f, in o, in d, Reach, null, null, out _, out _, out _, out _, out _))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = PhysicsScene.Queries, Description = "Physics.SphereCast r 0.3")]
    [BenchmarkCategory("sphere")]
    public int SphereCast()
    {
        var hits = 0;
        for (var i = 0; i < PhysicsScene.Queries; i++)
        {
            if (Physics.SphereCast(scene.origins[i], 0.3f, scene.directions[i], out _, Reach))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>The same casts through Jitter's general sweep for boxes too: our layer alone, without its exact box sweep.</summary>
    [Benchmark(OperationsPerInvoke = PhysicsScene.Queries, Description = "Physics.SphereCast r 0.3, general sweep")]
    [BenchmarkCategory("sphere")]
    public int SphereCastGeneralSweep() => SphereCast();

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
