using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A member as the join reply and the newcomer notice list it; the user id is empty unless the room publishes it.</summary>
public readonly record struct MemberEntry(int actor, string nickName, string userId)
{
    public void Write(NetDataWriter w)
    {
        w.Put(actor);
        w.PutName(nickName);
        w.PutName(userId);
    }

    public static MemberEntry Read(MessageReader r) => new(r.ReadInt(), r.ReadName(), r.ReadName());
}
