namespace Zarnok.RoomServer;

/// <summary>What the directory did for this process: read from any thread (the metrics), written on the server's and Redis's.</summary>
internal sealed class ClusterStatistics
{
    private long calls;
    private long failures;
    private long redirects;

    public long DirectoryCalls => Interlocked.Read(ref calls);

    public long DirectoryFailures => Interlocked.Read(ref failures);

    /// <summary>Clients sent to another process of the region for their room.</summary>
    public long Redirects => Interlocked.Read(ref redirects);

    public void DirectoryCall() => Interlocked.Increment(ref calls);

    public void DirectoryFailed() => Interlocked.Increment(ref failures);

    public void Redirected() => Interlocked.Increment(ref redirects);
}
