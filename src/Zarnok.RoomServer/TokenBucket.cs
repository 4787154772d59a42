namespace Zarnok.RoomServer;

/// <summary>Allows a steady rate with bursts; a client that empties it is flooding.</summary>
internal struct TokenBucket
{
    private double tokens;
    private long lastMs;
    private readonly double rate;
    private readonly double burst;

    public TokenBucket(double perSecond, double burst, long nowMs)
    {
        rate = perSecond;
        this.burst = burst;
        tokens = burst;
        lastMs = nowMs;
    }

    public bool Take(double amount, long nowMs)
    {
        Refill(nowMs);
        tokens -= amount;
        return tokens >= 0;
    }

    /// <summary>Whether more has been taken than the bucket held (it refills on its own).</summary>
    public bool Overdrawn(long nowMs)
    {
        Refill(nowMs);
        return tokens < 0;
    }

    private void Refill(long nowMs)
    {
        var dt = nowMs - lastMs;
        if (dt > 0)
        {
            tokens = Math.Min(burst, tokens + dt * rate / 1000.0);
            lastMs = nowMs;
        }
    }
}
