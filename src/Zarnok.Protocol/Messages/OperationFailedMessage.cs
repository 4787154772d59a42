using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Why a create, join or random join failed (see <see cref="ErrorCode"/>).</summary>
public readonly record struct OperationFailedMessage(JoinKind kind, short code, string message)
{
    public const EventCode Code = EventCode.OperationFailed;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put((byte)kind);
        w.Put(code);
        w.PutText(message);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static OperationFailedMessage Read(MessageReader r)
    {
        var m = new OperationFailedMessage((JoinKind)r.ReadByte(), r.ReadShort(), r.ReadString());
        r.ExpectEnd();
        return m;
    }
}
