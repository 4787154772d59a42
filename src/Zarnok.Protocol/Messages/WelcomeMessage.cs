using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The server's first message on a new connection: its protocol, its clock and the region it serves.</summary>
public readonly record struct WelcomeMessage(byte version, int serverTime, string region)
{
    public const EventCode Code = EventCode.Welcome;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(version);
        w.Put(serverTime);
        w.PutName(region);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static WelcomeMessage Read(MessageReader r)
    {
        var m = new WelcomeMessage(r.ReadByte(), r.ReadInt(), r.ReadName());
        r.ExpectEnd();
        return m;
    }
}
