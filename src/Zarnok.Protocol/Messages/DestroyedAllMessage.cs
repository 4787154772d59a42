using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Every object of one member is gone.</summary>
public readonly record struct DestroyedAllMessage(int actor)
{
    public const EventCode Code = EventCode.DestroyedAll;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(actor);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static DestroyedAllMessage Read(MessageReader r)
    {
        var m = new DestroyedAllMessage(r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
