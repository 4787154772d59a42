using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// The one writer every reliable message of the server is built in, and the ways it leaves: to one peer, to a room,
/// as a refusal. <see cref="sent"/> tells the loop there is something to push to the sockets.
/// </summary>
internal sealed class ServerOutbox
{
    private readonly NetDataWriter w = new(true, 1024);
    private readonly INetClock clock;
    private readonly ServerStatistics stats;

    /// <summary>Something was queued since the sockets were last pushed.</summary>
    public bool sent;

    public ServerOutbox(INetClock clock, ServerStatistics stats)
    {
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
        if (to.dropped)
        {
            return;
        }
        to.peer.Send(w, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        stats.MessageOut();
        sent = true;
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
