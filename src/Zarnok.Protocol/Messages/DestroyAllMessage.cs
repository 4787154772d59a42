using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Asks to destroy every object of one member.</summary>
public readonly record struct DestroyAllMessage(int actor)
{
    public const OpCode Code = OpCode.DestroyAll;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(actor);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static DestroyAllMessage Read(MessageReader r)
    {
        var m = new DestroyAllMessage(r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
