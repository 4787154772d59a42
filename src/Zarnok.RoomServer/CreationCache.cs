namespace Zarnok.RoomServer;

/// <summary>
/// A room's creation cache: every networked object still alive, in the order the server took them, replayed to each
/// member who joins later. Bounded in count and bytes for the whole room and for each creator, so one member can
/// neither make every late joiner wait for megabytes nor crowd the others out. Knows nothing of sockets, so a room
/// on any process keeps one.
/// </summary>
internal sealed class CreationCache
{
    private readonly List<CachedCreation> inOrder = new();
    private readonly Dictionary<int, CachedCreation> views = new();
    private readonly Dictionary<int, (int count, long bytes)> byCreator = new();
    private readonly CreationLimits limits;
    private readonly ServerStatistics? stats;

    public CreationCache(CreationLimits limits, ServerStatistics? stats = null)
    {
        this.limits = limits;
        this.stats = stats;
    }

    /// <summary>Oldest first: the order a joiner receives them in.</summary>
    public IReadOnlyList<CachedCreation> InOrder => inOrder;

    public int Count => inOrder.Count;

    /// <summary>What replaying the whole cache sends a joiner.</summary>
    public long Bytes { get; private set; }

    public bool TryGetView(int viewId, out CachedCreation creation) => views.TryGetValue(viewId, out creation!);

    public bool HasView(int viewId) => views.ContainsKey(viewId);

    /// <summary>How many of the cached creations one actor made, and their bytes.</summary>
    public (int count, long bytes) Of(int creator) => byCreator.TryGetValue(creator, out var t) ? t : (0, 0);

    /// <summary>Why one more creation of <paramref name="bytes"/> by <paramref name="creator"/> does not fit; null when it does.</summary>
    public string? Refusal(int creator, int bytes)
    {
        var (mine, myBytes) = Of(creator);
        if (mine >= limits.countPerMember)
        {
            return $"actor {creator} has {mine} objects cached, the most one member may";
        }
        if (myBytes + bytes > limits.bytesPerMember)
        {
            return $"actor {creator}'s cached objects would pass {limits.bytesPerMember} bytes";
        }
        if (inOrder.Count >= limits.count)
        {
            return $"the room has {inOrder.Count} objects cached, the most it may";
        }
        if (Bytes + bytes > limits.bytes)
        {
            return $"the room's cached objects would pass {limits.bytes} bytes";
        }
        return null;
    }

    public void Add(CachedCreation c)
    {
        inOrder.Add(c);
        foreach (var id in c.viewIds)
        {
            views[id] = c;
        }
        var (n, b) = Of(c.creator);
        byCreator[c.creator] = (n + 1, b + c.bytes);
        Bytes += c.bytes;
        stats?.Cached(1, c.bytes);
    }

    public void Remove(CachedCreation c)
    {
        if (inOrder.Remove(c))
        {
            Forget(c);
        }
    }

    /// <summary>Takes a creation out of the views and the counts (not out of the order).</summary>
    private void Forget(CachedCreation c)
    {
        foreach (var id in c.viewIds)
        {
            views.Remove(id);
        }
        var (n, b) = Of(c.creator);
        if (n <= 1)
        {
            byCreator.Remove(c.creator);
        }
        else
        {
            byCreator[c.creator] = (n - 1, b - c.bytes);
        }
        Bytes -= c.bytes;
        stats?.Cached(-1, -c.bytes);
    }

    /// <summary>Removes every creation <paramref name="owner"/> owns (0: the room's own).</summary>
    public void RemoveOwnedBy(int owner)
    {
        var kept = 0;
        for (var i = 0; i < inOrder.Count; i++)
        {
            var c = inOrder[i];
            if (c.owner != owner)
            {
                inOrder[kept++] = c;
                continue;
            }
            Forget(c);
        }
        inOrder.RemoveRange(kept, inOrder.Count - kept);
    }

    /// <summary>Empties the cache (the room closes).</summary>
    public void Clear()
    {
        stats?.Cached(-inOrder.Count, -Bytes);
        inOrder.Clear();
        views.Clear();
        byCreator.Clear();
        Bytes = 0;
    }
}
