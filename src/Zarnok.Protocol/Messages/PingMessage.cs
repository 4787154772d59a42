using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A client's ping, stamped with its own clock; answered by a <see cref="PongMessage"/>.</summary>
public readonly record struct PingMessage(int sentAt)
{
    public const OpCode Code = OpCode.Ping;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(sentAt);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static PingMessage Read(MessageReader r)
    {
        var m = new PingMessage(r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
