using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// A client's state datagram: a count (at most 255), then that many records (<see cref="StateRecordHeader"/> and
/// payload). Built in place (<see cref="Begin"/>, <see cref="Append"/>, <see cref="SetCount"/>) and read record by
/// record (<see cref="Read"/>), so neither side allocates per record.
/// </summary>
public static class StateMessage
{
    public const OpCode Code = OpCode.State;

    /// <summary>Where the record count sits.</summary>
    public const int CountAt = 1;

    public static void Begin(NetDataWriter w)
    {
        w.Reset();
        w.Put((byte)Code);
        w.Put((byte)0);
    }

    public static void Append(NetDataWriter w, int viewId, ushort sequence, int serverTime, ReadOnlySpan<byte> payload) =>
        StateRecordHeader.Write(w, viewId, sequence, serverTime, payload);

    public static void SetCount(NetDataWriter w, int count) => w.Data[CountAt] = (byte)count;

    /// <summary>Reads the count; the records follow through <see cref="StateMessageReader.Next"/>.</summary>
    public static StateMessageReader Read(MessageReader r) => new(r, r.ReadByte(), relayed: false);
}
