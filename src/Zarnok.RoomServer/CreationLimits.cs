namespace Zarnok.RoomServer;

/// <summary>How much a room's creation cache may hold: in all, and of one creator's making.</summary>
internal readonly record struct CreationLimits(int count, long bytes, int countPerMember, long bytesPerMember)
{
    public static CreationLimits From(RoomServerOptions o) =>
        new(o.maxCachedCreations, o.maxCachedCreationBytes, o.maxCachedCreationsPerMember, o.maxCachedCreationBytesPerMember);
}
