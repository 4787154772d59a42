using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>An object is gone (named by its first view).</summary>
public readonly record struct DestroyedMessage(int viewId)
{
    public const EventCode Code = EventCode.Destroyed;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(viewId);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static DestroyedMessage Read(MessageReader r)
    {
        var m = new DestroyedMessage(r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
