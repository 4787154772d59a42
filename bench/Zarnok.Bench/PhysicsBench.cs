using System.Diagnostics;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>
/// Ray and sphere casts against a scene of 500 static boxes (median time per query over batches of 1,000, bytes
/// allocated per query), then a frame with a fixed step over 200 settled dynamic crates.
/// </summary>
public static class PhysicsBench
{
    private const int BoxCount = 500;
    private const int Batch = 1000;
    private const int Batches = 41;

    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        var rng = new Random(1234);
        for (var i = 0; i < BoxCount; i++)
        {
            var go = new GameObject("box" + i);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 6f, 0.5f + (float)rng.NextDouble() * 4f);
            go.transform.position = new Vector3((float)rng.NextDouble() * 100f - 50f, size.Y * 0.5f, (float)rng.NextDouble() * 100f - 50f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            go.AddComponent<BoxCollider>().size = size;
        }
        EngineLoop.Tick(0.02f);

        var origins = new Vector3[Batch];
        var directions = new Vector3[Batch];
        for (var i = 0; i < Batch; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 100f - 50f, 0.5f + (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 100f - 50f);
            var a = (float)rng.NextDouble() * MathF.Tau;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), ((float)rng.NextDouble() - 0.5f) * 0.3f, MathF.Sin(a)));
        }

        var hits = 0;
        var rayNs = Measure(() =>
        {
            for (var i = 0; i < Batch; i++)
            {
                if (Physics.Raycast(origins[i], directions[i], out _, 50f))
                {
                    hits++;
                }
            }
        }, out var rayBytes);
        var sphereNs = Measure(() =>
        {
            for (var i = 0; i < Batch; i++)
            {
                if (Physics.SphereCast(origins[i], 0.3f, directions[i], out _, 50f))
                {
                    hits++;
                }
            }
        }, out var sphereBytes);
        var buffer = new RaycastHit[16];
        var allNs = Measure(() =>
        {
            for (var i = 0; i < Batch; i++)
            {
                hits += Physics.RaycastNonAlloc(origins[i], directions[i], buffer, 50f);
            }
        }, out var allBytes);
        var overlaps = new Collider[16];
        var overlapNs = Measure(() =>
        {
            for (var i = 0; i < Batch; i++)
            {
                hits += Physics.OverlapSphereNonAlloc(origins[i], 2f, overlaps);
            }
        }, out var overlapBytes);

        report("physics.boxes", BoxCount.ToString());
        report("physics.raycast.median_ns", rayNs.ToString("F0"));
        report("physics.raycast.bytes_per_query", rayBytes.ToString("F2"));
        report("physics.spherecast.median_ns", sphereNs.ToString("F0"));
        report("physics.spherecast.bytes_per_query", sphereBytes.ToString("F2"));
        report("physics.raycast_nonalloc.median_ns", allNs.ToString("F0"));
        report("physics.raycast_nonalloc.bytes_per_query", allBytes.ToString("F2"));
        report("physics.overlapsphere_nonalloc.median_ns", overlapNs.ToString("F0"));
        report("physics.overlapsphere_nonalloc.bytes_per_query", overlapBytes.ToString("F2"));
        report("physics.hits_checksum", hits.ToString());

        // A fixed step with 200 dynamic crates piled on the floor among the boxes.
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(120f, 1f, 120f);
        for (var i = 0; i < 200; i++)
        {
            var crate = new GameObject("crate" + i);
            crate.transform.position = new Vector3((i % 20) * 1.2f - 12f, 8f + (i / 20) * 1.2f, 60f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }
        // Let the pile settle first: while new contacts keep appearing, the pair pools are still growing.
        for (var i = 0; i < 600; i++)
        {
            EngineLoop.Tick(Time.fixedDeltaTime);
        }
        var stepTimes = new double[100];
        var stepBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < stepTimes.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            EngineLoop.Tick(Time.fixedDeltaTime);
            stepTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var stepBytes = (GC.GetAllocatedBytesForCurrentThread() - stepBefore) / (double)stepTimes.Length;
        Array.Sort(stepTimes);
        report("physics.frame_with_step_200_bodies.median_us", stepTimes[stepTimes.Length / 2].ToString("F0"));
        report("physics.frame_with_step_200_bodies.bytes_per_frame", stepBytes.ToString("F0"));
        EngineLoop.Reset();
    }

    /// <summary>Median over batches of nanoseconds per query, and bytes allocated per query over all batches.</summary>
    private static double Measure(Action batch, out double bytesPerQuery)
    {
        // Long enough for the tiered JIT to replace the first code with optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600)
        {
            batch();
        }
        var times = new double[Batches];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < Batches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            batch();
            times[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Batch;
        }
        bytesPerQuery = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Batches * Batch);
        Array.Sort(times);
        return times[Batches / 2];
    }
}
