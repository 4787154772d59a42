using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A member's new nickname.</summary>
public readonly record struct NicknameChangedMessage(int actor, string nickName)
{
    public const EventCode Code = EventCode.NicknameChanged;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(actor);
        w.PutName(nickName);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static NicknameChangedMessage Read(MessageReader r)
    {
        var m = new NicknameChangedMessage(r.ReadInt(), r.ReadName());
        r.ExpectEnd();
        return m;
    }
}
