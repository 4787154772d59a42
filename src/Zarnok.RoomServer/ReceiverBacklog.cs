namespace Zarnok.RoomServer;

/// <summary>
/// What waits for one receiver: the reliable messages handed to its connection that its link has not taken yet
/// (the network library holds them in a queue behind its send window), oldest first, in bytes and packets. Told how
/// many packets the library still holds, it lets go of the messages that have left. Knows nothing of sockets, so a
/// room on any process can keep one per member.
/// </summary>
internal sealed class ReceiverBacklog
{
    /// <summary>What holding one packet costs beyond its bytes (the library's packet and its header), counted in <see cref="Bytes"/>.</summary>
    public const int PacketCost = 64;

    private int[] bytes = new int[16];
    private int[] packets = new int[16];
    private int head;
    private int count;

    /// <summary>Bytes waiting, each packet counted <see cref="PacketCost"/> more.</summary>
    public long Bytes { get; private set; }

    /// <summary>Packets waiting, as this side counts them (the library's queue holds as many).</summary>
    public int Packets { get; private set; }

    /// <summary>Messages waiting (a message larger than a packet goes in several).</summary>
    public int Messages => count;

    // The library cuts a reliable message longer than a packet into pieces with a header of this many bytes each.
    private const int FragmentHeaderBytes = 6;

    /// <summary>The packets the library holds a reliable message of <paramref name="length"/> bytes in, given the most one packet carries.</summary>
    public static int PacketsFor(int length, int maxSinglePacket) =>
        length <= maxSinglePacket ? 1 : (length + maxSinglePacket - FragmentHeaderBytes - 1) / (maxSinglePacket - FragmentHeaderBytes);

    /// <summary>A message of <paramref name="messageBytes"/> went to the library, cut into <paramref name="messagePackets"/> packets.</summary>
    public void Queued(int messageBytes, int messagePackets)
    {
        if (count == bytes.Length)
        {
            Grow();
        }
        var at = (head + count) & (bytes.Length - 1);
        var cost = messageBytes + messagePackets * PacketCost;
        bytes[at] = cost;
        packets[at] = messagePackets;
        count++;
        Bytes += cost;
        Packets += messagePackets;
    }

    /// <summary>
    /// The library still holds <paramref name="packetsStillQueued"/> packets: the oldest messages beyond them have
    /// left (the queue is first in, first out). An empty queue clears everything, so a miscount never lingers.
    /// </summary>
    public void Sync(int packetsStillQueued)
    {
        if (packetsStillQueued <= 0)
        {
            Clear();
            return;
        }
        while (count > 0 && Packets - packets[head] >= packetsStillQueued)
        {
            Bytes -= bytes[head];
            Packets -= packets[head];
            head = (head + 1) & (bytes.Length - 1);
            count--;
        }
    }

    public void Clear()
    {
        head = 0;
        count = 0;
        Bytes = 0;
        Packets = 0;
    }

    private void Grow()
    {
        // Only a receiver that falls behind grows its ring, and the cap on its backlog ends that.
        var b = new int[bytes.Length * 2];
        var p = new int[bytes.Length * 2];
        for (var i = 0; i < count; i++)
        {
            var from = (head + i) & (bytes.Length - 1);
            b[i] = bytes[from];
            p[i] = packets[from];
        }
        (bytes, packets, head) = (b, p, 0);
    }
}
