using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;
using Debug = Zarnok.Engine.Debug;

namespace Zarnok.Net;

/// <summary>
/// Following a room to the process of the region that holds it. The entry process answers a create or join with a
/// redirect; the client opens a second connection there, claims the seat with the token, and only once the room's
/// process has taken it in does that connection become the client's own and the first one close. Until then the
/// client stays where it was: a failure on the way is the request's failure, and the game never sees a disconnect
/// or a second connect, only the one join.
/// </summary>
public sealed partial class RoomClient
{
    private NetPeer? followPeer;
    private JoinKind followKind;
    private string followToken = "";
    private long followClockOffset;

    /// <summary>Times this client followed a room to another process of its region.</summary>
    public int redirectsFollowed { get; private set; }

    private List<(string host, int port)>? entriesLeft;

    /// <summary>
    /// Connects to a region through one of its entry points (started at random, so clients spread over them); one
    /// that cannot be reached gives way to the next before the connection is reported failed.
    /// </summary>
    public bool ConnectToRegion(RegionEndpoint region)
    {
        var entries = region.Entries().ToList();
        var start = entries.Count > 1 ? Random.Shared.Next(entries.Count) : 0;
        entriesLeft = entries.Skip(start).Concat(entries.Take(start)).ToList();
        var (host, port) = entriesLeft[0];
        entriesLeft.RemoveAt(0);
        regionCode = region.code;
        return Connect(host, port, region.code, keepEntries: true);
    }

    private string? regionCode;

    /// <summary>A connection attempt that failed tries the region's next entry point; false when none is left.</summary>
    private bool NextEntry(DisconnectCause cause)
    {
        if (cause != DisconnectCause.ConnectFailed || state != ClientState.Connecting || entriesLeft is not { Count: > 0 } || disconnectRequested)
        {
            return false;
        }
        var (host, port) = entriesLeft[0];
        entriesLeft.RemoveAt(0);
        Debug.Log($"The room service at this address cannot be reached: trying {host}:{port}");
        state = ClientState.Disconnected;
        return Connect(host, port, regionCode, keepEntries: true);
    }

    private NetDataWriter ConnectData()
    {
        var cw = new NetDataWriter();
        new ConnectMessage(ProtocolInfo.Version, appId, gameVersion, nickName, userId).Write(cw);
        return cw;
    }

    private void OnRedirect(RedirectMessage m)
    {
        if (state != ClientState.Joining || followPeer is not null || manager is null)
        {
            Debug.LogWarning($"A redirect to {m.host}:{m.port} came while the client is {state}: ignored");
            return;
        }
        followKind = m.kind;
        followToken = m.token;
        followPeer = manager.Connect(m.host, m.port, ConnectData());
        sentSomething = true;
        if (followPeer is null)
        {
            FollowFailure(ErrorCode.NotConnected, $"The room's server {m.host}:{m.port} cannot be reached.");
        }
    }

    /// <summary>A message on the connection being followed to; true when it is the join that makes it the client's own.</summary>
    private bool FollowReceive(NetPeer p, NetPacketReader packet)
    {
        if (p != followPeer || packet.AvailableBytes == 0)
        {
            return false;
        }
        if (state != ClientState.Joining)
        {
            DropFollow(); // the client gave up meanwhile (a disconnect)
            return false;
        }
        var r = new MessageReader(packet.RawData, packet.Position, packet.AvailableBytes);
        try
        {
            switch ((EventCode)r.ReadByte())
            {
                case EventCode.Welcome:
                    var welcome = WelcomeMessage.Read(r);
                    followClockOffset = welcome.serverTime - NowMs;
                    var w = new NetDataWriter();
                    new ClaimSeatMessage(followToken).Write(w);
                    p.Send(w, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    sentSomething = true;
                    return false;
                case EventCode.Joined:
                    Adopt(p);
                    return true;
                case EventCode.OperationFailed:
                    var failed = OperationFailedMessage.Read(r);
                    FollowFailure(failed.code, failed.message);
                    return false;
                default:
                    return false; // nothing else is sent before the join
            }
        }
        catch (ProtocolException e)
        {
            FollowFailure(ErrorCode.InvalidRequest, "The room's server answered badly: " + e.Message);
            return false;
        }
    }

    /// <summary>The room's process took the client in: its connection is the client's from now on.</summary>
    private void Adopt(NetPeer p)
    {
        var old = peer;
        peer = p;
        followPeer = null;
        followToken = "";
        redirectsFollowed++;
        // The room's traffic is timed by its own server's clock; pings on the old connection will never be answered.
        clockOffset = followClockOffset;
        bestRtt = int.MaxValue;
        (pingsSent, pongsReceived) = (0, 0);
        lastPingMs = PingNow;
        if (old is not null)
        {
            manager?.DisconnectPeer(old);
        }
    }

    private void FollowFailed(NetPeer p, DisconnectInfo info)
    {
        if (p == followPeer)
        {
            followPeer = null;
            FollowFailure(ErrorCode.NotConnected, $"The room's server could not be reached ({info.Reason}).");
        }
    }

    /// <summary>The request fails as it would have on the entry process; the client stays connected there.</summary>
    private void FollowFailure(short code, string message)
    {
        DropFollow();
        lastServerMessage = message;
        if (state == ClientState.Joining)
        {
            state = ClientState.Connected;
        }
        switch (followKind)
        {
            case JoinKind.Create:
                Raise((code, message), static (c, m) => c.OnCreateRoomFailed(m.code, m.message));
                break;
            case JoinKind.JoinRandom:
                Raise((code, message), static (c, m) => c.OnJoinRandomFailed(m.code, m.message));
                break;
            default:
                Raise((code, message), static (c, m) => c.OnJoinRoomFailed(m.code, m.message));
                break;
        }
    }

    private void DropFollow()
    {
        if (followPeer is { } p)
        {
            followPeer = null;
            manager?.DisconnectPeer(p);
        }
        followToken = "";
    }

    private void ForgetFollow()
    {
        followPeer = null;
        followToken = "";
    }
}
