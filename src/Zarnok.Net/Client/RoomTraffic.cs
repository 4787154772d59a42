using System.Numerics;

namespace Zarnok.Net;

/// <summary>A networked creation as the server relays it (or replays it from the room's cache).</summary>
public sealed class InstantiateEvent
{
    public int creatorActor;

    /// <summary>0 for a room object.</summary>
    public int ownerActor;

    public string prefabName = "";
    public int[] viewIds = Array.Empty<int>();
    public Vector3 position;
    public Quaternion rotation;
    public byte group;
    public object?[]? data;
    public int serverTime;
}

/// <summary>A remote call as it arrives.</summary>
public readonly record struct RpcEvent(int senderActor, int viewId, string methodName, object?[]? args, int serverTime);

/// <summary>One object's state record; <see cref="payload"/> is only valid during the callback.</summary>
public readonly ref struct StateRecord
{
    public StateRecord(int senderActor, int viewId, ushort sequence, int serverTime, ReadOnlySpan<byte> payload)
    {
        this.senderActor = senderActor;
        this.viewId = viewId;
        this.sequence = sequence;
        this.serverTime = serverTime;
        this.payload = payload;
    }

    public int senderActor { get; }
    public int viewId { get; }
    public ushort sequence { get; }
    public int serverTime { get; }
    public ReadOnlySpan<byte> payload { get; }
}

public delegate void StateRecordHandler(in StateRecord record);

/// <summary>A remote call whose <paramref name="args"/> are lent for the length of the call (see <see cref="Protocol.ArgumentPool"/>).</summary>
internal delegate void LentRpcHandler(int senderActor, int viewId, string methodName, object?[] args, int serverTime);

/// <summary>
/// A region's server address, as listed in the settings, and any more addresses of the same region (its other room
/// server processes): any one of them is a way in, and the client is sent on to whichever holds its room.
/// </summary>
public sealed record RegionEndpoint(string code, string host, int port)
{
    /// <summary>The region's other entry points, tried when the first cannot be reached.</summary>
    public IReadOnlyList<(string host, int port)> moreEntries { get; init; } = Array.Empty<(string host, int port)>();

    /// <summary>Every entry point, the listed address first.</summary>
    public IReadOnlyList<(string host, int port)> Entries() => moreEntries.Count == 0 ? new[] { (host, port) } : moreEntries.Prepend((host, port)).ToArray();
}
