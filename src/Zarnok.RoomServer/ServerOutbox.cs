using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// The one writer every reliable message of the server is built in, and the ways it leaves: to one peer, to a room,
/// as a refusal. <see cref="sent"/> tells the loop there is something to push to the sockets. It keeps each
/// receiver's backlog and each sender's allowance for what it makes the server send to others; a client past
/// either is doomed here and dropped by the loop once the pass is over (<see cref="doomed"/>), never in the middle
/// of a walk over a room.
/// </summary>
internal sealed class ServerOutbox
{
    /// <summary>What a message costs a sender beyond its bytes, per recipient: the server's work of sending one.</summary>
    public const int MessageCost = 64;

    private readonly NetDataWriter w = new(true, 1024);
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ServerStatistics stats;

    /// <summary>Something was queued since the sockets were last pushed.</summary>
    public bool sent;

    /// <summary>Clients to drop once the current pass is over, each with its cause (<see cref="Doom"/>).</summary>
    public readonly List<ServerPeer> doomed = new();

    public ServerOutbox(RoomServerOptions options, INetClock clock, ServerStatistics stats)
    {
        this.options = options;
        this.clock = clock;
        this.stats = stats;
    }

    /// <summary>The message being built.</summary>
    public NetDataWriter Writer => w;

    /// <summary>Starts a new message: the writer, emptied, for a message type to write itself into.</summary>
    public NetDataWriter Start()
    {
        w.Reset();
        return w;
    }

    public void Send(ServerPeer to)
    {
        if (to.dropped || to.Doomed)
        {
            return;
        }
        to.peer.Send(w, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        stats.ReliableOut(w.Length);
        sent = true;
        Track(to, w.Length);
    }

    public void SendToRoom(ServerRoom room, ServerPeer? except)
    {
        foreach (var m in room.members)
        {
            if (m != except)
            {
                Send(m);
            }
        }
    }

    /// <summary>Counts the message into the receiver's backlog and lets go of what its link has taken since.</summary>
    private void Track(ServerPeer to, int length)
    {
        var backlog = to.backlog;
        backlog.Queued(length, ReceiverBacklog.PacketsFor(length, to.peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered)));
        backlog.Sync(to.peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true));
        stats.Backlog(backlog.Bytes);
        if (backlog.Bytes > options.maxReceiverBacklogBytes)
        {
            // Its link takes less than its room sends: holding on would grow the server for as long as it stays.
            Doom(to, DisconnectCause.SlowConnection, $"fell behind: {backlog.Bytes} bytes waiting for it, more than the {options.maxReceiverBacklogBytes} kept for one client");
        }
    }

    /// <summary>
    /// Charges <paramref name="from"/> for the message in the writer going to <paramref name="recipients"/> others:
    /// false, with the sender doomed, when that passes its allowance (then nothing is to be sent or changed).
    /// </summary>
    public bool Charge(ServerPeer from, int recipients) => Charge(from, w.Length + MessageCost, recipients);

    /// <summary>As <see cref="Charge(ServerPeer, int)"/> for <paramref name="bytes"/> that do not travel in the writer (state records).</summary>
    public bool Charge(ServerPeer from, int bytes, int recipients)
    {
        if (recipients <= 0)
        {
            return true;
        }
        if (from.relay.Take((double)bytes * recipients, clock.NowMs()))
        {
            return true;
        }
        Doom(from, DisconnectCause.Kicked, $"flooding: its messages would have the server send others more than {options.relayBytesPerSecond} bytes a second");
        return false;
    }

    /// <summary>Marks a client to be dropped once the pass is over; the first cause given stands.</summary>
    public void Doom(ServerPeer sp, DisconnectCause cause, string why)
    {
        if (sp.dropped || sp.Doomed)
        {
            return;
        }
        sp.doomedFor = cause;
        sp.doomedWhy = why;
        doomed.Add(sp);
    }

    public void Fail(ServerPeer sp, JoinKind kind, short code, string message)
    {
        new OperationFailedMessage(kind, code, message).Write(Start());
        Send(sp);
    }

    public void Reject(ServerPeer sp, string why)
    {
        stats.Refused();
        Notice(sp, why);
    }

    /// <summary>
    /// Tells a client its creation was refused, every time: its object exists on its own screen only. One answer per
    /// request, and the client's own backlog bounds what it leaves unread.
    /// </summary>
    public void Refuse(ServerPeer sp, string why)
    {
        stats.Refused();
        new RejectedMessage(why).Write(Start());
        Send(sp);
    }

    /// <summary>Tells a client an operation was refused, a few times a second at most so refusals never flood.</summary>
    public void Notice(ServerPeer sp, string why)
    {
        if (!sp.notices.Take(1, clock.NowMs()))
        {
            return;
        }
        new RejectedMessage(why).Write(Start());
        Send(sp);
    }
}
