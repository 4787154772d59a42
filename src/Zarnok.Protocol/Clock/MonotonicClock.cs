using System.Diagnostics;

namespace Zarnok.Net;

/// <summary>Real time from the system's monotonic counter, starting at 0 when made: the clock unless told otherwise.</summary>
public sealed class MonotonicClock : INetClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public long NowMs() => (long)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
