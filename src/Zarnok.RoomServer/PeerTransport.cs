using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net;
using Zarnok.Net.Protocol;

using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// The sockets and the peers on them: who may connect, the welcome, region probes, per-client rate limits, idle
/// and join time-outs, and dropping a client. Every message that passes the limits goes to <see cref="dispatch"/>.
/// </summary>
internal sealed class PeerTransport : INetEventListener
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ILogger log;
    private readonly ServerStatistics stats;
    private readonly ServerOutbox outbox;
    private readonly RoomDirectory rooms;
    // One socket per manager, all on one port: the system spreads clients over them by address, and each manager's
    // own thread sends for its share. Every event is still handled on the server's one thread.
    private readonly NetManager[] managers;
    private readonly MessageReader reader = new();
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private int events;
    // With the sockets on the server's thread: when the library's timers (resends, pings, time-outs) last moved, in real time.
    private long lastLibraryUpdate;
    private readonly HashSet<NetPeer> connectedEarly = new();
    private bool shuttingDown;

    /// <summary>Handles each operation; set once, before <see cref="Listen"/>.</summary>
    public MessageDispatch? dispatch;

    public PeerTransport(RoomServerOptions options, INetClock clock, ILogger log, ServerStatistics stats, ServerOutbox outbox, RoomDirectory rooms)
    {
        this.options = options;
        this.clock = clock;
        this.log = log;
        this.stats = stats;
        this.outbox = outbox;
        this.rooms = rooms;
        // Sharing a port is used on Linux only, with the option held to 1 to 8: a setting of 0
        // gives one socket, 12 gives eight. Elsewhere there is one, whatever the option says.
        var shards = OperatingSystem.IsLinux() ? Math.Clamp(options.socketShards, 1, 8) : 1;
        managers = new NetManager[shards];
        for (var i = 0; i < shards; i++)
        {
            managers[i] = NewManager(shards > 1);
        }
    }

    /// <summary>
    /// The ping interval is a quarter of the time-out, held to 50 to 1000 ms: a time-out of 2000
    /// gives 500, while 10000 gives 1000 instead of 2500. The receiver is this object for each
    /// manager, so their events meet in the same callbacks.
    /// </summary>
    private NetManager NewManager(bool sharePort) =>
        new(this)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = options.disconnectTimeoutMs,
            // Pings keep a quiet peer alive: several must fit in the time-out.
            PingInterval = Math.Clamp(options.disconnectTimeoutMs / 4, 50, 1000),
            IPv6Enabled = false,
            AutoRecycle = true,
            UpdateTime = 5,
            UseNativeSockets = options.nativeSockets && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()),
            PacketPoolSize = 4096,
            EnableStatistics = options.socketStatistics,
            ReuseAddress = sharePort,
        };

    /// <summary>
    /// The port really bound, which matters when Listen was given 0; the other sockets share it.
    /// </summary>
    public int Port => managers[0].LocalPort;

    /// <summary>
    /// The library counts packets only while EnableStatistics is on, so this and DatagramsIn stay
    /// at 0 unless options.socketStatistics is set.
    /// </summary>
    public long DatagramsOut => managers.Sum(m => m.Statistics.PacketsSent);

    public long DatagramsIn => managers.Sum(m => m.Statistics.PacketsReceived);

    private long NowMs => clock.NowMs();

    /// <summary>
    /// The wire carries 32-bit time, so this wraps to negative after 2147483647; time-outs and
    /// buckets use the 64-bit NowMs instead.
    /// </summary>
    private int ServerNow => unchecked((int)clock.NowMs());

    /// <summary>Opens every socket on the port; throws, with none left open, when one cannot listen.</summary>
    public void Listen(IPAddress address, int port)
    {
        for (var i = 0; i < managers.Length; i++)
        {
            var at = i == 0 ? port : managers[0].LocalPort;
            var started = options.socketsOnServerThread
                ? managers[i].StartInManualMode(address, IPAddress.IPv6None, at)
                : managers[i].Start(address, IPAddress.IPv6None, at);
            if (!started)
            {
                for (var j = 0; j < i; j++)
                {
                    managers[j].Stop(false);
                }
                throw new InvalidOperationException($"the room server could not listen on port {(i == 0 ? port : managers[0].LocalPort)}");
            }
        }
    }

    /// <summary>Handles everything that arrived; returns how many events there were.</summary>
    public int Poll()
    {
        events = 0;
        foreach (var m in managers)
        {
            m.PollEvents();
        }
        if (options.socketsOnServerThread)
        {
            UpdateLibrary();
        }
        return events;
    }

    /// <summary>Hands what is queued to the sockets now.</summary>
    public void Push()
    {
        if (options.socketsOnServerThread)
        {
            UpdateLibrary();
            return;
        }
        foreach (var m in managers)
        {
            m.TriggerUpdate();
        }
    }

    // Sends what is queued (acknowledgements and resends too) and moves the library's timers by the real time since the last call.
    private void UpdateLibrary()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var elapsedMs = lastLibraryUpdate == 0 ? 0f : (float)((now - lastLibraryUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        lastLibraryUpdate = now;
        foreach (var m in managers)
        {
            m.ManualUpdate(elapsedMs);
        }
    }

    /// <summary>Tells every client the server is going.</summary>
    public void DisconnectAll()
    {
        shuttingDown = true;
        var peers = new List<NetPeer>();
        foreach (var m in managers)
        {
            m.GetConnectedPeers(peers);
            foreach (var p in peers)
            {
                if (p.Tag is ServerPeer sp)
                {
                    sp.dropped = true;
                }
                m.DisconnectPeer(p, CauseData(DisconnectCause.ServerShutdown, "the server is shutting down"));
            }
        }
    }

    public void Close()
    {
        foreach (var m in managers)
        {
            m.Stop(true);
        }
    }

    /// <summary>Connected clients on each socket sharing the port.</summary>
    public int[] PeersPerSocket() => managers.Select(m => m.ConnectedPeersCount).ToArray();

    private int ConnectedCount()
    {
        var n = 0;
        foreach (var m in managers)
        {
            n += m.ConnectedPeersCount;
        }
        return n;
    }

    // ---- connection

    public void OnConnectionRequest(ConnectionRequest request)
    {
        events++;
        try
        {
            var bytes = request.Data.GetRemainingBytes();
            var r = new MessageReader(bytes);
            var hello = ConnectMessage.Read(r);
            if (hello.version != ProtocolInfo.Version)
            {
                request.Reject(CauseData(DisconnectCause.ProtocolMismatch, $"the server speaks protocol {ProtocolInfo.Version}, the client {hello.version}"));
                return;
            }
            if (ConnectedCount() >= options.maxConnections)
            {
                request.Reject(CauseData(DisconnectCause.ConnectFailed, "the server is full"));
                return;
            }
            var address = request.RemoteEndPoint.Address;
            perAddress.TryGetValue(address, out var fromThere);
            if (fromThere >= options.maxConnectionsPerAddress)
            {
                request.Reject(CauseData(DisconnectCause.ConnectFailed, $"too many connections from {address}"));
                return;
            }
            var peer = request.Accept();
            if (options.resendDelayMs > 0)
            {
                peer.ResendFixedDelay = options.resendDelayMs;
                peer.ResendRttMultiplier = 0f;
            }
            perAddress[address] = fromThere + 1;
            var now = NowMs;
            var sp = new ServerPeer(peer, hello.appId, hello.gameVersion, hello.nickName, hello.userId)
            {
                address = address,
                lastMessageMs = now,
                outOfRoomSinceMs = now,
                messages = new TokenBucket(options.messagesPerSecond, options.messageBurst, now),
                bytes = new TokenBucket(options.bytesPerSecond, options.byteBurst, now),
                notices = new TokenBucket(5, 10, now),
                replies = new TokenBucket(options.replyBytesPerSecond, options.replyByteBurst, now),
                relay = new TokenBucket(options.relayBytesPerSecond, options.relayByteBurst, now),
            };
            peer.Tag = sp;
            if (connectedEarly.Remove(peer))
            {
                OnPeerConnected(peer);
            }
        }
        catch (ProtocolException e)
        {
            request.Reject(CauseData(DisconnectCause.ProtocolMismatch, "bad connection data: " + e.Message));
        }
        catch (Exception e)
        {
            log.ConnectionRequestFailed(request.RemoteEndPoint, e);
            request.Reject(CauseData(DisconnectCause.ConnectFailed, "the server could not handle the connection"));
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
        events++;
        if (peer.Tag is not ServerPeer sp)
        {
            if (options.socketsOnServerThread)
            {
                // With the sockets on this thread the library says so inside Accept, before the request's handler is done.
                connectedEarly.Add(peer);
            }
            return;
        }
        stats.clientCount++;
        try
        {
            new WelcomeMessage(ProtocolInfo.Version, ServerNow, options.region).Write(outbox.Start());
            outbox.Send(sp);
        }
        catch (Exception e)
        {
            log.WelcomeFailed(sp.Describe(), e);
            Drop(sp, DisconnectCause.ConnectFailed, "the server could not welcome the client");
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        events++;
        // The goodbyes of a shutdown: the rooms close as a whole after them (the library's threads would not even have
        // told of these before the sockets closed, but with the sockets on this thread it tells at once).
        if (shuttingDown || peer.Tag is not ServerPeer sp)
        {
            return;
        }
        peer.Tag = null;
        stats.clientCount--;
        if (perAddress.TryGetValue(sp.address, out var fromThere))
        {
            if (fromThere <= 1)
            {
                perAddress.Remove(sp.address);
            }
            else
            {
                perAddress[sp.address] = fromThere - 1;
            }
        }
        if (disconnectInfo.Reason == DisconnectReason.Timeout)
        {
            log.TimedOut(sp.Describe());
        }
        if (sp.room is not null)
        {
            try
            {
                rooms.Leave(sp, disconnectInfo.Reason == DisconnectReason.Timeout ? "timed out" : "disconnected");
            }
            catch (Exception e)
            {
                log.LeaveFailed(sp.Describe(), e);
            }
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => events++;

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        events++;
        try
        {
            var bytes = packet.GetRemainingBytes();
            var r = new MessageReader(bytes);
            if (!RegionProbeMessage.TryRead(r, answer: false, out var probe))
            {
                return;
            }
            // The asker is no connected peer, so the answer gets its own writer and bypasses the
            // outbox. The first socket sends it whichever one received the probe, as they share
            // one port.
            var reply = new NetDataWriter();
            probe.Answer(options.region).Write(reply);
            managers[0].SendUnconnectedMessage(reply, remoteEndPoint);
        }
        catch (ProtocolException)
        {
            // Stray datagrams get no answer.
        }
        catch (Exception e)
        {
            log.ProbeFailed(remoteEndPoint, e);
        }
    }

    // ---- messages

    public void OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
    {
        events++;
        if (peer.Tag is not ServerPeer sp || sp.dropped || sp.Doomed)
        {
            return;
        }
        stats.MessageIn();
        var size = packet.AvailableBytes;
        var now = NowMs;
        sp.lastMessageMs = now;
        if (!sp.messages.Take(1, now) || !sp.bytes.Take(size, now))
        {
            Drop(sp, DisconnectCause.Kicked, "flooding: too many messages");
            return;
        }
        if (size > ProtocolInfo.MaxReliableMessageBytes)
        {
            Drop(sp, DisconnectCause.Kicked, $"oversized message of {size} bytes");
            return;
        }
        try
        {
            reader.Reset(packet.RawData, packet.Position, size);
            var op = (OpCode)reader.ReadByte();
            if (op == OpCode.State)
            {
                if (channel != ProtocolInfo.StateChannel)
                {
                    throw new ProtocolException("state on the reliable channel");
                }
            }
            else if (channel != ProtocolInfo.ReliableChannel || deliveryMethod != DeliveryMethod.ReliableOrdered)
            {
                throw new ProtocolException("operations must be sent reliable and ordered");
            }
            dispatch!.Handle(sp, op, reader);
        }
        catch (ProtocolException e)
        {
            Drop(sp, DisconnectCause.Kicked, "malformed message: " + e.Message);
        }
        catch (Exception e)
        {
            log.MessageFailed(sp.Describe(), e);
            Drop(sp, DisconnectCause.Kicked, "the server could not handle a message");
        }
    }

    /// <summary>Answers at once with the server's clock: the client's estimate of it rests on these round trips.</summary>
    public void OnPing(ServerPeer sp, MessageReader r)
    {
        var ping = PingMessage.Read(r);
        // Returning sentAt unchanged lets the client measure the round trip by its own clock.
        new PongMessage(ping.sentAt, ServerNow).Write(outbox.Start());
        outbox.Send(sp);
    }

    // ---- upkeep

    public void CheckIdle(long now)
    {
        // Clients are collected first and dropped after the loops, so that no peer is disconnected
        // while its manager is being enumerated. The list is created on the first find, so a pass
        // without one allocates no list.
        List<(ServerPeer sp, string why)>? idle = null;
        var joinTimeout = options.joinTimeoutMs;
        foreach (var m in managers)
        {
            foreach (var p in m)
            {
                if (p.Tag is not ServerPeer { dropped: false } sp)
                {
                    continue;
                }
                // The limit itself is still allowed: at 30000 ms, a client silent for exactly
                // 30000 stays and one at 30001 goes. A joinTimeout of 0 or less turns the second
                // check off. The texts use whole seconds, so 1500 ms reads as 1 s.
                if (now - sp.lastMessageMs > options.idleTimeoutMs)
                {
                    (idle ??= new()).Add((sp, $"nothing received for {options.idleTimeoutMs / 1000} s"));
                }
                else if (joinTimeout > 0 && sp.room is null && now - sp.outOfRoomSinceMs > joinTimeout)
                {
                    // A connection that never plays holds a place a player could have.
                    (idle ??= new()).Add((sp, $"in no room for {joinTimeout / 1000} s"));
                }
            }
        }
        if (idle is null)
        {
            return;
        }
        foreach (var (sp, why) in idle)
        {
            // Caught per client, so one failing drop does not keep the rest from being dropped.
            try
            {
                Drop(sp, DisconnectCause.IdleTimeout, why);
            }
            catch (Exception e)
            {
                log.DropFailed(sp.Describe(), e);
            }
        }
    }

    /// <summary>Drops the clients doomed during the pass (<see cref="ServerOutbox.Doom"/>); a drop may doom more, and they go too.</summary>
    public void DropDoomed()
    {
        var doomed = outbox.doomed;
        for (var i = 0; i < doomed.Count; i++)
        {
            var sp = doomed[i];
            if (sp.peer.Tag != sp)
            {
                continue; // it went on its own meanwhile
            }
            try
            {
                Drop(sp, sp.doomedFor, sp.doomedWhy);
            }
            catch (Exception e)
            {
                log.DropFailed(sp.Describe(), e);
            }
        }
        doomed.Clear();
    }

    /// <summary>Drops one client for bad input; its room carries on without it.</summary>
    public void Drop(ServerPeer sp, DisconnectCause cause, string why)
    {
        if (sp.dropped)
        {
            return;
        }
        sp.dropped = true;
        stats.Drop(cause);
        log.Dropping(sp.Describe(), why);
        if (sp.room is not null)
        {
            try
            {
                rooms.Leave(sp, "was dropped");
            }
            catch (Exception e)
            {
                log.LeaveFailed(sp.Describe(), e);
                sp.room = null;
            }
        }
        sp.peer.Disconnect(CauseData(cause, why));
        outbox.sent = true;
    }

    /// <summary>
    /// Rejections and disconnects share this layout, so a client can read the cause the same way in
    /// both cases.
    /// </summary>
    private static byte[] CauseData(DisconnectCause cause, string message) => new DisconnectMessage(cause, message).ToBytes();
}
