using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The answer to a ping: the client's stamp back and the server's clock when it answered.</summary>
public readonly record struct PongMessage(int sentAt, int serverTime)
{
    public const EventCode Code = EventCode.Pong;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(sentAt);
        w.Put(serverTime);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static PongMessage Read(MessageReader r)
    {
        var m = new PongMessage(r.ReadInt(), r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}
