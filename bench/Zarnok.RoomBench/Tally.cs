namespace Zarnok.RoomBench;

/// <summary>What one worker thread's clients received, and how often the thread got round to them.</summary>
internal sealed class Tally
{
    public long rpcs;
    public long records;
    // Sized up front: growing a list of millions mid-run would copy it and stop the threads for a collection.
    public List<int> rpcLatency = new();
    public List<int> stateLatency = new();
    public bool measuring;

    // How often this thread got round to its clients: a datagram waits up to one gap before it is seen.
    public long passes;
    public long gapSumMicros;
    public int gapMaxMicros;
}
