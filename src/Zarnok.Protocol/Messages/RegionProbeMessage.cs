using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// An unconnected datagram a client sends to measure a region's round trip (<see cref="answer"/> false), and the
/// server's answer with the stamp back and its region (<see cref="answer"/> true). Both start with
/// <see cref="ProtocolInfo.RegionProbe"/>, so stray datagrams are told apart.
/// </summary>
public readonly record struct RegionProbeMessage(int sentAt, string region, bool answer)
{
    public static RegionProbeMessage Probe(int sentAt) => new(sentAt, "", false);

    public RegionProbeMessage Answer(string serverRegion) => new(sentAt, serverRegion, true);

    public void Write(NetDataWriter w)
    {
        w.PutName(ProtocolInfo.RegionProbe);
        w.Put(sentAt);
        if (answer)
        {
            w.PutName(region);
        }
    }

    /// <summary>False for a datagram that is not a probe (or an answer, as <paramref name="answer"/> asks).</summary>
    public static bool TryRead(MessageReader r, bool answer, out RegionProbeMessage message)
    {
        message = default;
        if (r.ReadName() != ProtocolInfo.RegionProbe)
        {
            return false;
        }
        var sentAt = r.ReadInt();
        var region = answer ? r.ReadName() : "";
        r.ExpectEnd();
        message = new RegionProbeMessage(sentAt, region, answer);
        return true;
    }
}
