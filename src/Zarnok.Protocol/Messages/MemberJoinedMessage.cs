using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A newcomer in the room, told to the members already there.</summary>
public readonly record struct MemberJoinedMessage(MemberEntry member)
{
    public const EventCode Code = EventCode.MemberJoined;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        member.Write(w);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static MemberJoinedMessage Read(MessageReader r)
    {
        var m = new MemberJoinedMessage(MemberEntry.Read(r));
        r.ExpectEnd();
        return m;
    }
}
