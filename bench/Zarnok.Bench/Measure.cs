using System.Diagnostics;

namespace Zarnok.Bench;

/// <summary>A plain harness: warm up, run batches, report the median time per operation and bytes allocated per operation.</summary>
public static class Measure
{
    public readonly record struct Result(double medianNs, double p90Ns, double bytesPerOp);

    public static Result Run(int opsPerBatch, int batches, Action op, int warmupBatches = 5)
    {
        // Warm up for at least half a second as well: the runtime compiles a method's optimised code only after it
        // has run a while, and a game runs for minutes, so the figures are those of the optimised code.
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < warmupBatches * opsPerBatch || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 0.5; i++)
        {
            op();
        }
        var samples = new double[batches];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < batches; b++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < opsPerBatch; i++)
            {
                op();
            }
            samples[b] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / opsPerBatch;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Result(samples[batches / 2], samples[(int)(batches * 0.9)], (double)allocated / ((long)opsPerBatch * batches));
    }

    public static string Ns(double ns) => ns >= 1_000_000 ? $"{ns / 1_000_000:0.00} ms" : ns >= 1_000 ? $"{ns / 1_000:0.00} µs" : $"{ns:0.0} ns";
}
