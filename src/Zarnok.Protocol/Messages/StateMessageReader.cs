using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Walks the records of a state datagram, checking each; the end of the datagram is checked after the last.</summary>
public struct StateMessageReader
{
    private readonly MessageReader r;
    private readonly bool relayed;
    private int left;

    internal StateMessageReader(MessageReader r, int count, bool relayed)
    {
        this.r = r;
        this.relayed = relayed;
        left = count;
        Count = count;
    }

    public int Count { get; }

    /// <summary>
    /// The next record: false after the last (having checked nothing follows it). <paramref name="senderActor"/> is
    /// 0 in a client's datagram; <paramref name="payload"/> is valid while the datagram is.
    /// </summary>
    public bool Next(out int senderActor, out StateRecordHeader record, out ReadOnlySpan<byte> payload)
    {
        if (left == 0)
        {
            r.ExpectEnd();
            senderActor = 0;
            record = default;
            payload = default;
            return false;
        }
        left--;
        senderActor = relayed ? r.ReadInt() : 0;
        record = StateRecordHeader.Read(r, out payload);
        return true;
    }
}
