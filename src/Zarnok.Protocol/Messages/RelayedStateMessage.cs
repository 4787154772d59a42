using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// The server's state datagram to one member: a count (ushort), then records each led by their sender's actor
/// (the rest as in <see cref="StateMessage"/>). The sender costs 4 bytes a record more than the client sent.
/// </summary>
public static class RelayedStateMessage
{
    public const EventCode Code = EventCode.State;

    public const int RecordHeaderBytes = 4 + StateRecordHeader.Bytes;

    public static void Begin(NetDataWriter w)
    {
        w.Reset();
        w.Put((byte)Code);
        w.Put((ushort)0);
    }

    public static void Append(NetDataWriter w, int senderActor, in StateRecordHeader record, ReadOnlySpan<byte> payload)
    {
        w.Put(senderActor);
        StateRecordHeader.Write(w, record.viewId, record.sequence, record.serverTime, payload);
    }

    public static void SetCount(byte[] data, int count)
    {
        data[1] = (byte)count;
        data[2] = (byte)(count >> 8);
    }

    public static StateMessageReader Read(MessageReader r) => new(r, r.ReadUShort(), relayed: true);
}
