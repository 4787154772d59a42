using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Asks to destroy the object that has this view.</summary>
public readonly record struct DestroyMessage(int viewId)
{
    public const OpCode Code = OpCode.Destroy;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(viewId);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static DestroyMessage Read(MessageReader r)
    {
        var m = new DestroyMessage(r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
