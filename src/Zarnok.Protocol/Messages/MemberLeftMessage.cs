using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A member left; the master after it travels along, so every client knows it before any later traffic.</summary>
public readonly record struct MemberLeftMessage(int actor, int masterActor, bool objectsRemoved)
{
    public const EventCode Code = EventCode.MemberLeft;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(actor);
        w.Put(masterActor);
        w.Put(objectsRemoved);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static MemberLeftMessage Read(MessageReader r)
    {
        var m = new MemberLeftMessage(r.ReadInt(), r.ReadInt(), r.ReadBool());
        r.ExpectEnd();
        return m;
    }
}
