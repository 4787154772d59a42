using System.Numerics;
using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// A client creates a networked object: its prefab, its views (ids from the creator's own range), its pose and
/// its creation data. The data stays encoded (<see cref="data"/> points into the message) so the server keeps
/// and replays it as bytes.
/// </summary>
public readonly record struct InstantiateMessage(bool roomOwned, string prefabName, int[] viewIds, Vector3 position, Quaternion rotation, byte group, ArraySegment<byte> data)
{
    public const OpCode Code = OpCode.Instantiate;

    /// <summary>Writes a creation with its data as values.</summary>
    public static void Write(NetDataWriter w, bool roomOwned, string prefabName, int[] viewIds, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        WriteHead(w, roomOwned, prefabName, viewIds, position, rotation, group);
        ValueCodec.Write(w, data);
    }

    public void Write(NetDataWriter w)
    {
        WriteHead(w, roomOwned, prefabName, viewIds, position, rotation, group);
        w.Put(data.AsSpan());
    }

    private static void WriteHead(NetDataWriter w, bool roomOwned, string prefabName, int[] viewIds, Vector3 position, Quaternion rotation, byte group)
    {
        w.Put((byte)Code);
        w.Put(roomOwned);
        w.PutName(prefabName);
        ViewIds.Write(w, viewIds);
        w.PutVector3(position);
        w.PutQuaternion(rotation);
        w.Put(group);
    }

    /// <summary>Reads a creation; its pose must be finite, as it feeds physics on every client.</summary>
    public static InstantiateMessage Read(MessageReader r)
    {
        var roomOwned = r.ReadBool();
        var prefab = r.ReadName();
        var ids = ViewIds.Read(r);
        var pos = r.ReadFiniteVector3();
        var rot = r.ReadFiniteQuaternion();
        var group = r.ReadByte();
        var data = ValueCodec.SkipArgumentsSegment(r);
        r.ExpectEnd();
        return new InstantiateMessage(roomOwned, prefab, ids, pos, rot, group, data);
    }
}
