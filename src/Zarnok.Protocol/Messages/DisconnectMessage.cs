using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>What the server sends with a refusal or a disconnect: the cause and a text for people.</summary>
public readonly record struct DisconnectMessage(DisconnectCause cause, string reason)
{
    public void Write(NetDataWriter w)
    {
        w.Put((byte)cause);
        w.PutText(reason);
    }

    public byte[] ToBytes()
    {
        var w = new NetDataWriter();
        Write(w);
        return w.CopyData();
    }

    /// <summary>Reads the cause as sent: one this side does not know is the caller's to judge.</summary>
    public static DisconnectMessage Read(MessageReader r)
    {
        var m = new DisconnectMessage((DisconnectCause)r.ReadByte(), r.ReadString());
        r.ExpectEnd();
        return m;
    }
}
