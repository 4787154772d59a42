using System.Numerics;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>One networked creation the room keeps for members who join later.</summary>
internal sealed class CachedCreation
{
    public int creator;

    /// <summary>0 for a room object (run by the master).</summary>
    public int owner;

    public string prefab = "";
    public int[] viewIds = Array.Empty<int>();
    public Vector3 position;
    public Quaternion rotation;
    public byte group;

    /// <summary>The creation data exactly as the creator sent it (already checked).</summary>
    public byte[] data = Array.Empty<byte>();

    public int serverTime;

    /// <summary>Bytes of <see cref="Announcement"/>: what replaying it costs a joiner.</summary>
    public int bytes;

    /// <summary>The message that announces this creation, live and to every later joiner.</summary>
    public InstantiatedMessage Announcement => new(creator, owner, prefab, viewIds, position, rotation, group, data, serverTime);
}
