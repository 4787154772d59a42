using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// What precedes one object's state in a state datagram, whichever way it goes: the view, its sequence, the
/// sender's server-clock estimate and the payload's length (at most <see cref="ProtocolInfo.MaxStateRecordBytes"/>).
/// </summary>
public readonly record struct StateRecordHeader(int viewId, ushort sequence, int serverTime, ushort length)
{
    public const int Bytes = 12;

    public static void Write(NetDataWriter w, int viewId, ushort sequence, int serverTime, ReadOnlySpan<byte> payload)
    {
        w.Put(viewId);
        w.Put(sequence);
        w.Put(serverTime);
        w.Put((ushort)payload.Length);
        w.Put(payload);
    }

    /// <summary>Reads a header and its payload.</summary>
    public static StateRecordHeader Read(MessageReader r, out ReadOnlySpan<byte> payload)
    {
        var viewId = r.ReadInt();
        var seq = r.ReadUShort();
        var time = r.ReadInt();
        var len = r.ReadUShort();
        if (len > ProtocolInfo.MaxStateRecordBytes)
        {
            throw new ProtocolException($"state record of {len} bytes");
        }
        payload = r.ReadBytes(len);
        return new StateRecordHeader(viewId, seq, time, len);
    }
}
