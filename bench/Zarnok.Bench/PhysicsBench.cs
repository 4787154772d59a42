/*
 * Measures four physics queries against 500 randomly placed boxes: ray cast, sphere cast, ray cast
 * into a buffer and sphere overlap. Run builds the scene, ticks the engine once, prepares 1,000
 * origins and directions, and passes each query loop to the private method Measure, which returns
 * the median and the bytes. All four loops reuse the same origins, and the casts the same
 * directions, so their figures can be compared. Results are reported as plain numbers under dotted
 * keys.
 */
using System.Diagnostics;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>Ray and sphere casts against a scene of 500 static boxes: median time per query and bytes allocated per query.</summary>
public static class PhysicsBench
{
    private const int BoxCount = 500;
    /// <summary>
    /// Queries in one batch, and also the divisor that turns batch time into time per query. Each
    /// loop passed to Measure must therefore make exactly this many.
    /// </summary>
    private const int Batch = 1000;
    /// <summary>
    /// Odd, so that the sorted times have a true middle, index 20 of 41.
    /// </summary>
    private const int Batches = 41;

    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        // One generator makes the boxes first and then the rays, so changing the number of boxes
        // or the draws per box changes every ray as well.
        var rng = new Random(1234);
        for (var i = 0; i < BoxCount; i++)
        {
            var go = new GameObject("box" + i);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 6f, 0.5f + (float)rng.NextDouble() * 4f);
            // Half the box's own height puts its base at 0, so the boxes stand on a common ground
            // level whatever their size.
            go.transform.position = new Vector3((float)rng.NextDouble() * 100f - 50f, size.Y * 0.5f, (float)rng.NextDouble() * 100f - 50f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            go.AddComponent<BoxCollider>().size = size;
        }
        // The tick comes after all boxes are placed and before the first query, so the engine has
        // run a step with the finished scene.
        EngineLoop.Tick(0.02f);

        var origins = new Vector3[Batch];
        var directions = new Vector3[Batch];
        for (var i = 0; i < Batch; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 100f - 50f, 0.5f + (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 100f - 50f);
            var a = (float)rng.NextDouble() * MathF.Tau;
            // The vertical part stays within 0.15 before normalising, at most about 8.5 degrees up
            // or down, so the rays run roughly level through the boxes instead of leaving over
            // them.
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), ((float)rng.NextDouble() - 0.5f) * 0.3f, MathF.Sin(a)));
        }

        // All loops add to this one count and it is reported at the end, so the query results are
        // used.
        var hits = 0;
        // Inside this class the name Measure means the private method below, not the Measure class
        // the other benches use.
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
        // Allocated once outside the timed loop and overwritten by every query, so it adds nothing
        // to the bytes per query. The overlap buffer below works the same way.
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
        EngineLoop.Reset();
    }

    /// <summary>Median over batches of nanoseconds per query, and bytes allocated per query over all batches.</summary>
    private static double Measure(Action batch, out double bytesPerQuery)
    {
        // Long enough for the tiered JIT to replace the first code with optimised code.
        var warm = Stopwatch.StartNew();
        // Warm-up goes by time, so the number of batches it runs depends on the machine.
        while (warm.ElapsedMilliseconds < 600)
        {
            batch();
        }
        // Allocated before the byte counter is read, so the array is not charged to the queries.
        var times = new double[Batches];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < Batches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            batch();
            times[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Batch;
        }
        // Divides by all timed queries, 41 x 1,000 = 41,000, so even a rare allocation shows up in
        // the average.
        bytesPerQuery = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Batches * Batch);
        Array.Sort(times);
        return times[Batches / 2];
    }
}
