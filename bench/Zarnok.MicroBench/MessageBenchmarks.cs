/*
 * Measures SendMessage on one object carrying twenty SpawnHandler components: "Hit" names a method
 * that each of them has, "Nobody" one that none has.
 */
using BenchmarkDotNet.Attributes;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>SendMessage to a game object of 20 components, all receiving, then none.</summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private GameObject target = null!;
    /// <summary>
    /// Boxed once here, so passing the int adds no allocation per call to what the memory diagnoser
    /// reports.
    /// </summary>
    private readonly object damage = 5;

    [GlobalSetup]
    public void SetUp()
    {
        BenchWorld.Fresh();
        target = new GameObject("m");
        for (var i = 0; i < 20; i++)
        {
            target.AddComponent<SpawnHandler>();
        }
    }

    [Benchmark(Description = "SendMessage to 20 receiving components")]
    public void SendToTwentyReceivers() => target.SendMessage("Hit", damage);

    [Benchmark(Description = "SendMessage with no receiver (20 components)")]
    public void SendToNobody() => target.SendMessage("Nobody");

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
