using BenchmarkDotNet.Attributes;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>The engine's frame: 2,000 behaviours, then a steady game-like frame with routines, invokes and pooled shots.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [GlobalSetup(Target = nameof(Frame))]
    public void SetUpFrame()
    {
        BenchWorld.Fresh();
        for (var i = 0; i < 2000; i++)
        {
            new GameObject("b" + i).AddComponent<Spinner>();
        }
    }

    /// <summary>One fixed step per frame: 2,000 Update and 2,000 FixedUpdate calls.</summary>
    [Benchmark(Description = "frame: 2,000 behaviours, Update + FixedUpdate")]
    public void Frame() => EngineLoop.Tick(0.02f);

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetUpSteadyFrame()
    {
        BenchWorld.Fresh();
        var prefab = new Prefab("Shot", root => root.AddComponent<SpawnHandler>());
        PoolManager.CreatePool(prefab, 32, false, 0);
        for (var i = 0; i < 2000; i++)
        {
            var s = new GameObject("b" + i).AddComponent<Spinner>();
            if (i % 100 == 0)
            {
                s.StartCoroutine(s.Pulse());
                s.InvokeRepeating(nameof(Spinner.Tick), 0.5f, 0.5f);
            }
        }
        new GameObject("gun").AddComponent<Gun>().prefab = prefab;
        // Past the first shots, the pool is full and every routine has started: the frames after are the steady ones.
        for (var i = 0; i < 300; i++)
        {
            EngineLoop.Tick(1f / 60f);
        }
    }

    [Benchmark(Description = "steady frame: 2,000 behaviours, routines, invokes, pooled shots")]
    public void SteadyFrame() => EngineLoop.Tick(1f / 60f);

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
