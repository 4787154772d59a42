namespace Zarnok.RoomServer;

/// <summary>Load figures of one server: written on the server's thread, read from any (the load program, --stats).</summary>
internal sealed class ServerStatistics
{
    private long messagesIn;
    private long messagesOut;
    private long recordsRelayed;
    private long rejected;
    private long dropped;
    private long loopAllocated;
    private long bytesOut;
    private long largestBacklog;
    private long cachedCreations;
    private long cachedBytes;

    public int roomCount;
    public int clientCount;

    public long MessagesIn => Interlocked.Read(ref messagesIn);

    public long MessagesOut => Interlocked.Read(ref messagesOut);

    public long RecordsRelayed => Interlocked.Read(ref recordsRelayed);

    public long Rejected => Interlocked.Read(ref rejected);

    public long Dropped => Interlocked.Read(ref dropped);

    public long LoopAllocatedBytes => Interlocked.Read(ref loopAllocated);

    public void MessageIn() => Interlocked.Increment(ref messagesIn);

    public void MessageOut() => Interlocked.Increment(ref messagesOut);

    /// <summary>Bytes of reliable messages handed to the clients' connections.</summary>
    public long BytesOut => Interlocked.Read(ref bytesOut);

    /// <summary>The most bytes that ever waited for one receiver.</summary>
    public long LargestBacklog => Interlocked.Read(ref largestBacklog);

    /// <summary>Creations in every room's cache, and their bytes.</summary>
    public long CachedCreations => Interlocked.Read(ref cachedCreations);

    public long CachedBytes => Interlocked.Read(ref cachedBytes);

    public void ReliableOut(int bytes)
    {
        Interlocked.Increment(ref messagesOut);
        Interlocked.Add(ref bytesOut, bytes);
    }

    public void Backlog(long bytes)
    {
        if (bytes > largestBacklog)
        {
            Interlocked.Exchange(ref largestBacklog, bytes);
        }
    }

    public void Cached(int count, long bytes)
    {
        Interlocked.Add(ref cachedCreations, count);
        Interlocked.Add(ref cachedBytes, bytes);
    }

    public void Relayed(int records) => Interlocked.Add(ref recordsRelayed, records);

    public void Refused() => Interlocked.Increment(ref rejected);

    public void Drop() => Interlocked.Increment(ref dropped);

    private readonly long[] droppedFor = new long[256];

    /// <summary>A client dropped, counted also by why (the cause it is told).</summary>
    public void Drop(Zarnok.Net.Protocol.DisconnectCause cause)
    {
        Drop();
        Interlocked.Increment(ref droppedFor[(byte)cause]);
    }

    /// <summary>Clients dropped with this cause so far.</summary>
    public long DroppedFor(Zarnok.Net.Protocol.DisconnectCause cause) => Interlocked.Read(ref droppedFor[(byte)cause]);

    /// <summary>Called on the server's thread: what that thread has allocated so far.</summary>
    public void SampleLoopAllocation() => Interlocked.Exchange(ref loopAllocated, GC.GetAllocatedBytesForCurrentThread());
}
