namespace Zarnok.Net;

/// <summary>A clock that moves only when told to; safe to step from one thread while others read it.</summary>
public sealed class ManualClock : INetClock
{
    private long now;

    public ManualClock(long startMs = 0) => now = startMs;

    public long NowMs() => Interlocked.Read(ref now);

    public void Advance(long ms)
    {
        if (ms < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(ms), "a clock never runs backwards");
        }
        Interlocked.Add(ref now, ms);
    }
}
