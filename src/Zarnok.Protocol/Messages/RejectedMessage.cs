using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>An operation the server refused, and why.</summary>
public readonly record struct RejectedMessage(string reason)
{
    public const EventCode Code = EventCode.Rejected;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutText(reason);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static RejectedMessage Read(MessageReader r)
    {
        var m = new RejectedMessage(r.ReadString());
        r.ExpectEnd();
        return m;
    }
}
