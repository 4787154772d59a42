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

    /// <summary>Begins the message that announces this creation, in the outbox's writer.</summary>
    public void Write(ServerOutbox outbox)
    {
        var w = outbox.Begin(EventCode.Instantiated);
        w.Put(creator);
        w.Put(owner);
        w.PutName(prefab);
        w.Put((byte)viewIds.Length);
        foreach (var id in viewIds)
        {
            w.Put(id);
        }
        w.PutVector3(position);
        w.PutQuaternion(rotation);
        w.Put(group);
        w.Put(data);
        w.Put(serverTime);
    }
}
