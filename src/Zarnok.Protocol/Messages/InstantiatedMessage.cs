using System.Numerics;
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// A networked object as the server announces it, live or replayed from the room's cache to a joiner. The
/// creation data is passed on as the creator encoded it (<see cref="ReadData"/> unpacks it).
/// </summary>
public readonly record struct InstantiatedMessage(int creatorActor, int ownerActor, string prefabName, int[] viewIds, Vector3 position, Quaternion rotation, byte group, ArraySegment<byte> data, int serverTime)
{
    public const EventCode Code = EventCode.Instantiated;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(creatorActor);
        w.Put(ownerActor);
        w.PutName(prefabName);
        ViewIds.Write(w, viewIds);
        w.PutVector3(position);
        w.PutQuaternion(rotation);
        w.Put(group);
        w.Put(data.AsSpan());
        w.Put(serverTime);
    }

    public static InstantiatedMessage Read(MessageReader r)
    {
        var creator = r.ReadInt();
        var owner = r.ReadInt();
        var prefab = r.ReadName();
        var ids = ViewIds.Read(r);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        var group = r.ReadByte();
        var data = ValueCodec.SkipArgumentsSegment(r);
        var time = r.ReadInt();
        r.ExpectEnd();
        return new InstantiatedMessage(creator, owner, prefab, ids, pos, rot, group, data, time);
    }

    /// <summary>The creation data as values (null when none was given).</summary>
    public object?[]? ReadData() => ValueCodec.ReadArguments(new MessageReader(data.Array ?? Array.Empty<byte>(), data.Offset, data.Count));
}
