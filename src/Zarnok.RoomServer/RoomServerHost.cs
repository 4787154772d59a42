using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// The room service: rooms, members, properties, the creation cache and the relay of calls and state. One thread
/// owns all state (it polls the sockets, handles every message and flushes the state batches), so nothing locks.
/// Start it in-process with <see cref="Start(RoomServerOptions)"/>; <see cref="Stop"/> shuts it down gracefully.
/// </summary>
public sealed class RoomServerHost : INetEventListener, IDisposable
{
    private readonly RoomServerOptions options;
    // One socket per manager, all on one port: the system spreads clients over them by address, and each manager's
    // own thread sends for its share. Every event is still handled on the server's one thread.
    private readonly NetManager[] managers;
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> roomOrder = new();
    private readonly NetDataWriter w = new(true, 1024);
    private readonly MessageReader reader = new();
    private readonly INetClock clock;
    private readonly List<ServerPeer> withPendingState = new();
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private readonly Action<string> log;
    private Thread? thread;
    private volatile bool stopRequested;
    private int events;
    private bool sent;
    private long roomCounter;
    private long lastIdleCheck;
    private long lastPush;

    // Figures for the load program, read from any thread.
    private long messagesIn;
    private long messagesOut;
    private long recordsRelayed;
    private long rejected;
    private long dropped;
    private long loopAllocated;

    private RoomServerHost(RoomServerOptions options)
    {
        this.options = options;
        clock = options.clock ?? new MonotonicClock();
        log = options.log ?? (line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
        var shards = OperatingSystem.IsLinux() ? Math.Clamp(options.socketShards, 1, 8) : 1;
        managers = new NetManager[shards];
        for (var i = 0; i < shards; i++)
        {
            managers[i] = NewManager(shards > 1);
        }
    }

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

    /// <summary>Starts a server; with port 0 the system picks a free port (see <see cref="Port"/>).</summary>
    public static RoomServerHost Start(RoomServerOptions options)
    {
        var host = new RoomServerHost(options);
        var ms = host.managers;
        for (var i = 0; i < ms.Length; i++)
        {
            if (!ms[i].Start(options.bindAddress, IPAddress.IPv6None, i == 0 ? options.port : ms[0].LocalPort))
            {
                for (var j = 0; j < i; j++)
                {
                    ms[j].Stop(false);
                }
                throw new InvalidOperationException($"the room server could not listen on port {(i == 0 ? options.port : ms[0].LocalPort)}");
            }
        }
        host.thread = new Thread(host.Run) { IsBackground = true, Name = "room server" };
        host.thread.Start();
        host.log($"room server listening on {options.bindAddress}:{host.Port}, region {options.region}");
        return host;
    }

    /// <summary>Starts a server on a free loopback port.</summary>
    public static RoomServerHost Start(int port = 0, string region = "eu", Action<string>? log = null) =>
        Start(new RoomServerOptions { port = port, region = region, log = log });

    public int Port => managers[0].LocalPort;

    public string Region => options.region;

    public bool IsRunning => thread is { IsAlive: true };

    public long MessagesIn => Interlocked.Read(ref messagesIn);

    /// <summary>Messages and state records sent to clients.</summary>
    public long MessagesOut => Interlocked.Read(ref messagesOut);

    public long RecordsRelayed => Interlocked.Read(ref recordsRelayed);

    /// <summary>Datagrams the sockets sent and received (library merging included); 0 unless <see cref="RoomServerOptions.socketStatistics"/>.</summary>
    public long DatagramsOut => managers.Sum(m => m.Statistics.PacketsSent);

    public long DatagramsIn => managers.Sum(m => m.Statistics.PacketsReceived);

    /// <summary>Operations and records refused (not a member, not the owner...).</summary>
    public long Rejected => Interlocked.Read(ref rejected);

    /// <summary>Bytes the server's own thread (every room, every relay) has allocated so far.</summary>
    public long LoopAllocatedBytes => Interlocked.Read(ref loopAllocated);

    /// <summary>Clients dropped for bad input.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public int RoomCount { get; private set; }

    /// <summary>True once the server's loop has ended on an error it could not handle (the process should exit).</summary>
    public bool Failed { get; private set; }

    public int ClientCount { get; private set; }

    private long NowMs => clock.NowMs();

    private int ServerNow => unchecked((int)clock.NowMs());

    /// <summary>Tells every client the server is going, closes the rooms and stops. Safe to call twice.</summary>
    public void Stop()
    {
        if (thread is null)
        {
            return;
        }
        stopRequested = true;
        if (!thread.Join(TimeSpan.FromSeconds(5)))
        {
            log("room server thread did not stop in time");
        }
        thread = null;
    }

    public void Dispose() => Stop();

    private void Run()
    {
        try
        {
            while (!stopRequested)
            {
                events = 0;
                foreach (var m in managers)
                {
                    m.PollEvents();
                }
                var now = NowMs;
                FlushState(now);
                if (now - lastIdleCheck >= 250)
                {
                    lastIdleCheck = now;
                    CheckIdle(now);
                }
                if (sent && now - lastPush >= options.sendIntervalMs)
                {
                    sent = false;
                    lastPush = now;
                    foreach (var m in managers)
                    {
                        m.TriggerUpdate();
                    }
                }
                Interlocked.Exchange(ref loopAllocated, GC.GetAllocatedBytesForCurrentThread());
                if (events == 0)
                {
                    Thread.Sleep(1);
                }
            }
        }
        catch (Exception e)
        {
            // Every handler catches for its own peer, so this is a fault of the server itself.
            Failed = true;
            log($"room server loop failed: {e}");
        }
        try
        {
            Shutdown();
        }
        catch (Exception e)
        {
            Failed = true;
            log($"room server shutdown failed: {e}");
        }
    }

    private void Shutdown()
    {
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
        foreach (var room in roomOrder.ToArray())
        {
            CloseRoom(room, "server shutdown");
        }
        foreach (var m in managers)
        {
            m.Stop(true);
        }
        log("room server stopped");
    }

    // ---- connection

    public void OnConnectionRequest(ConnectionRequest request)
    {
        events++;
        try
        {
            var bytes = request.Data.GetRemainingBytes();
            var r = new MessageReader(bytes);
            var version = r.ReadByte();
            if (version != ProtocolInfo.Version)
            {
                request.Reject(CauseData(DisconnectCause.ProtocolMismatch, $"the server speaks protocol {ProtocolInfo.Version}, the client {version}"));
                return;
            }
            var appId = r.ReadName();
            var gameVersion = r.ReadName();
            var nickname = r.ReadName();
            var userId = r.ReadName();
            r.ExpectEnd();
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
            perAddress[address] = fromThere + 1;
            var sp = new ServerPeer(peer, appId, gameVersion, nickname, userId)
            {
                address = address,
                lastMessageMs = NowMs,
                outOfRoomSinceMs = NowMs,
                messages = new TokenBucket(options.messagesPerSecond, options.messageBurst, NowMs),
                bytes = new TokenBucket(options.bytesPerSecond, options.byteBurst, NowMs),
                notices = new TokenBucket(5, 10, NowMs),
                replies = new TokenBucket(options.replyBytesPerSecond, options.replyByteBurst, NowMs),
            };
            peer.Tag = sp;
        }
        catch (ProtocolException e)
        {
            request.Reject(CauseData(DisconnectCause.ProtocolMismatch, "bad connection data: " + e.Message));
        }
        catch (Exception e)
        {
            log($"error handling a connection request from {request.RemoteEndPoint}: {e}");
            request.Reject(CauseData(DisconnectCause.ConnectFailed, "the server could not handle the connection"));
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
        events++;
        if (peer.Tag is not ServerPeer sp)
        {
            return;
        }
        ClientCount++;
        try
        {
            Begin(EventCode.Welcome);
            w.Put(ProtocolInfo.Version);
            w.Put(ServerNow);
            w.PutName(options.region);
            Send(sp);
        }
        catch (Exception e)
        {
            log($"error welcoming {sp.Describe()}: {e}");
            Drop(sp, DisconnectCause.ConnectFailed, "the server could not welcome the client");
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        events++;
        if (peer.Tag is not ServerPeer sp)
        {
            return;
        }
        peer.Tag = null;
        ClientCount--;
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
            log($"{sp.Describe()} timed out");
        }
        if (sp.room is not null)
        {
            try
            {
                LeaveRoom(sp, disconnectInfo.Reason == DisconnectReason.Timeout ? "timed out" : "disconnected");
            }
            catch (Exception e)
            {
                log($"error removing {sp.Describe()} from its room: {e}");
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
            if (r.ReadName() != ProtocolInfo.RegionProbe)
            {
                return;
            }
            var stamp = r.ReadInt();
            var reply = new NetDataWriter();
            reply.PutName(ProtocolInfo.RegionProbe);
            reply.Put(stamp);
            reply.PutName(options.region);
            managers[0].SendUnconnectedMessage(reply, remoteEndPoint);
        }
        catch (ProtocolException)
        {
            // Stray datagrams get no answer.
        }
        catch (Exception e)
        {
            log($"error answering a probe from {remoteEndPoint}: {e}");
        }
    }

    // ---- messages

    public void OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
    {
        events++;
        if (peer.Tag is not ServerPeer sp || sp.dropped)
        {
            return;
        }
        Interlocked.Increment(ref messagesIn);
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
                OnState(sp, reader);
                return;
            }
            if (channel != ProtocolInfo.ReliableChannel || deliveryMethod != DeliveryMethod.ReliableOrdered)
            {
                throw new ProtocolException("operations must be sent reliable and ordered");
            }
            Handle(sp, op, reader);
        }
        catch (ProtocolException e)
        {
            Drop(sp, DisconnectCause.Kicked, "malformed message: " + e.Message);
        }
        catch (Exception e)
        {
            log($"error handling a message of {sp.Describe()}: {e}");
            Drop(sp, DisconnectCause.Kicked, "the server could not handle a message");
        }
    }

    private void Handle(ServerPeer sp, OpCode op, MessageReader r)
    {
        switch (op)
        {
            case OpCode.Ping:
            {
                var stamp = r.ReadInt();
                r.ExpectEnd();
                Begin(EventCode.Pong);
                w.Put(stamp);
                w.Put(ServerNow);
                Send(sp);
                break;
            }
            case OpCode.JoinLobby:
                r.ExpectEnd();
                OnJoinLobby(sp);
                break;
            case OpCode.LeaveLobby:
                r.ExpectEnd();
                sp.inLobby = false;
                Begin(EventCode.LobbyLeft);
                Send(sp);
                break;
            case OpCode.CreateRoom:
            {
                var name = r.ReadName();
                var o = RoomOptions.Read(r);
                r.ExpectEnd();
                OnCreate(sp, name, o);
                break;
            }
            case OpCode.JoinRoom:
            {
                var name = r.ReadName();
                r.ExpectEnd();
                OnJoin(sp, name);
                break;
            }
            case OpCode.JoinRandom:
            {
                var expected = ValueCodec.ReadProperties(r);
                var expectedMax = r.ReadByte();
                r.ExpectEnd();
                OnJoinRandom(sp, expected, expectedMax);
                break;
            }
            case OpCode.LeaveRoom:
                r.ExpectEnd();
                if (sp.room is not null)
                {
                    LeaveRoom(sp, "left");
                }
                Begin(EventCode.Left);
                Send(sp);
                break;
            case OpCode.SetRoomProperties:
            {
                var props = ValueCodec.ReadProperties(r);
                r.ExpectEnd();
                OnSetProperties(sp, props);
                break;
            }
            case OpCode.SetRoomFlags:
            {
                var mask = r.ReadByte();
                var values = r.ReadByte();
                r.ExpectEnd();
                OnSetFlags(sp, mask, values);
                break;
            }
            case OpCode.Instantiate:
                OnInstantiate(sp, r);
                break;
            case OpCode.Destroy:
            {
                var id = r.ReadInt();
                r.ExpectEnd();
                OnDestroy(sp, id);
                break;
            }
            case OpCode.DestroyAll:
            {
                var actor = r.ReadInt();
                r.ExpectEnd();
                OnDestroyAll(sp, actor);
                break;
            }
            case OpCode.Rpc:
                OnRpc(sp, r);
                break;
            case OpCode.LoadScene:
            {
                var scene = r.ReadName();
                r.ExpectEnd();
                OnLoadScene(sp, scene);
                break;
            }
            case OpCode.SetNickname:
            {
                var name = r.ReadName();
                r.ExpectEnd();
                sp.nickname = name;
                if (sp.room is { } room)
                {
                    Begin(EventCode.NicknameChanged);
                    w.Put(sp.actor);
                    w.PutName(name);
                    SendToRoom(room, sp);
                }
                break;
            }
            default:
                throw new ProtocolException($"unknown operation {(byte)op}");
        }
    }

    // ---- lobby and rooms

    private void OnJoinLobby(ServerPeer sp)
    {
        if (sp.replies.Overdrawn(NowMs))
        {
            Reject(sp, "too many requests: the room list is withheld, ask again in a moment");
            return;
        }
        sp.inLobby = true;
        Begin(EventCode.LobbyJoined);
        var countAt = w.Length;
        w.Put((ushort)0);
        var n = 0;
        foreach (var room in roomOrder)
        {
            if (n >= options.lobbyListRooms)
            {
                break;
            }
            if (room.partition != sp.partition || !room.isVisible)
            {
                continue;
            }
            var entry = w.Length;
            w.PutName(room.name);
            w.Put((byte)Math.Min(255, room.members.Count));
            w.Put((byte)room.maxPlayers);
            w.Put(room.isOpen);
            WriteLobbyProperties(room);
            if (w.Length > options.lobbyListBytes)
            {
                w.SetPosition(entry); // the listing is full: this room and the rest stay out
                break;
            }
            n++;
        }
        w.Data[countAt] = (byte)n;
        w.Data[countAt + 1] = (byte)(n >> 8);
        sp.replies.Take(w.Length, NowMs);
        Send(sp);
    }

    /// <summary>The room's lobby-visible properties, as many as fit the per-room budget, in the room's key order.</summary>
    private void WriteLobbyProperties(ServerRoom room)
    {
        var countAt = w.Length;
        w.Put((byte)0);
        var start = w.Length;
        byte n = 0;
        foreach (var k in room.lobbyKeys)
        {
            if (!room.properties.TryGetValue(k, out var v))
            {
                continue;
            }
            var at = w.Length;
            w.PutName(k);
            ValueCodec.Write(w, v);
            if (w.Length - start > options.lobbyPropertyBytes)
            {
                w.SetPosition(at); // too big to list: a smaller one after it may still fit
                continue;
            }
            n++;
        }
        w.Data[countAt] = n;
    }

    private void Fail(ServerPeer sp, JoinKind kind, short code, string message)
    {
        Begin(EventCode.OperationFailed);
        w.Put((byte)kind);
        w.Put(code);
        w.PutText(message);
        Send(sp);
    }

    private const string TooManyRequests = "Too many requests: try again in a moment.";

    private static string Key(string partition, string name) => partition + "\n" + name;

    private void OnCreate(ServerPeer sp, string name, RoomOptions o)
    {
        if (sp.room is not null)
        {
            Fail(sp, JoinKind.Create, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            Fail(sp, JoinKind.Create, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (name.Length == 0)
        {
            do
            {
                name = Guid.NewGuid().ToString("N")[..12];
            }
            while (rooms.ContainsKey(Key(sp.partition, name)));
        }
        else if (rooms.ContainsKey(Key(sp.partition, name)))
        {
            Fail(sp, JoinKind.Create, ErrorCode.NameTaken, ErrorCode.NameTakenMessage(name));
            return;
        }
        var max = o.maxPlayers == 0 ? options.maxRoomSize : Math.Min((int)o.maxPlayers, options.maxRoomSize);
        var room = new ServerRoom(name, sp.partition, roomCounter++)
        {
            maxPlayers = max,
            isOpen = o.isOpen,
            isVisible = o.isVisible,
            publishUserId = o.publishUserId,
            cleanupCacheOnLeave = o.cleanupCacheOnLeave,
            lobbyKeys = o.customRoomPropertiesForLobby ?? Array.Empty<string>(),
        };
        room.properties.Merge(o.customRoomProperties ?? new Properties());
        rooms[Key(sp.partition, name)] = room;
        roomOrder.Add(room);
        RoomCount = rooms.Count;
        log($"room created: \"{name}\" ({sp.appId} {sp.gameVersion}, capacity {max}) by {sp.Describe()}");
        Join(sp, room, created: true);
    }

    private void OnJoin(ServerPeer sp, string name)
    {
        if (sp.room is not null)
        {
            Fail(sp, JoinKind.Join, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (!rooms.TryGetValue(Key(sp.partition, name), out var room))
        {
            Fail(sp, JoinKind.Join, ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage(name));
            return;
        }
        if (!room.isOpen)
        {
            Fail(sp, JoinKind.Join, ErrorCode.RoomClosed, ErrorCode.RoomClosedMessage(name));
            return;
        }
        if (room.IsFull)
        {
            Fail(sp, JoinKind.Join, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(name));
            return;
        }
        Join(sp, room, created: false);
    }

    private void OnJoinRandom(ServerPeer sp, Properties expected, byte expectedMax)
    {
        if (sp.room is not null)
        {
            Fail(sp, JoinKind.JoinRandom, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            Fail(sp, JoinKind.JoinRandom, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        // The oldest room with space first, so rooms fill up before new ones start.
        foreach (var room in roomOrder)
        {
            if (room.partition == sp.partition && room.isOpen && room.isVisible && !room.IsFull &&
                (expectedMax == 0 || room.maxPlayers == expectedMax) && room.Matches(expected))
            {
                Join(sp, room, created: false);
                return;
            }
        }
        Fail(sp, JoinKind.JoinRandom, ErrorCode.NoMatchingRoom, ErrorCode.NoMatchingRoomMessage);
    }

    private void Join(ServerPeer sp, ServerRoom room, bool created)
    {
        sp.room = room;
        sp.actor = room.nextActor++;
        sp.inLobby = false;
        room.members.Add(sp);

        // The joiner gets the room with its properties, then every cached creation in order, then live traffic.
        Begin(EventCode.Joined);
        w.PutName(room.name);
        w.Put(created);
        w.Put(sp.actor);
        w.Put(room.MasterActor);
        w.Put((byte)room.maxPlayers);
        w.Put(room.isOpen);
        w.Put(room.isVisible);
        w.Put(room.publishUserId);
        w.Put(room.cleanupCacheOnLeave);
        ValueCodec.WriteNames(w, room.lobbyKeys);
        ValueCodec.WriteProperties(w, room.properties);
        w.PutName(room.scene);
        w.Put((ushort)room.members.Count);
        foreach (var m in room.members)
        {
            WriteMember(m, room);
        }
        // The reply and the cache are charged to the joiner: joining and leaving in a loop would replay it endlessly.
        var now = NowMs;
        sp.replies.Take(w.Length, now);
        Send(sp);
        foreach (var c in room.cache)
        {
            WriteInstantiated(c);
            sp.replies.Take(w.Length, now);
            Send(sp);
        }

        Begin(EventCode.MemberJoined);
        WriteMember(sp, room);
        SendToRoom(room, sp);
    }

    private void WriteMember(ServerPeer m, ServerRoom room)
    {
        w.Put(m.actor);
        w.PutName(m.nickname);
        w.PutName(room.publishUserId ? m.userId : "");
    }

    private void LeaveRoom(ServerPeer sp, string why)
    {
        var room = sp.room!;
        sp.room = null;
        sp.outOfRoomSinceMs = NowMs;
        var wasMaster = room.MasterActor == sp.actor;
        room.members.Remove(sp);
        sp.pendingState.Reset();
        sp.pendingRecords = 0;
        if (room.members.Count == 0)
        {
            CloseRoom(room, $"last member {why}");
            return;
        }
        var cleaned = false;
        if (room.cleanupCacheOnLeave)
        {
            foreach (var c in room.cache.Where(c => c.owner == sp.actor).ToList())
            {
                room.RemoveCreation(c);
            }
            cleaned = true;
        }
        // The new master travels in the same message, so every client knows it before any later traffic.
        Begin(EventCode.MemberLeft);
        w.Put(sp.actor);
        w.Put(room.MasterActor);
        w.Put(cleaned);
        SendToRoom(room, null);
        if (wasMaster)
        {
            log($"room \"{room.name}\": master {sp.actor} {why}, actor {room.MasterActor} takes over");
        }
    }

    private void CloseRoom(ServerRoom room, string why)
    {
        rooms.Remove(Key(room.partition, room.name));
        roomOrder.Remove(room);
        RoomCount = rooms.Count;
        foreach (var m in room.members)
        {
            m.room = null;
        }
        room.members.Clear();
        log($"room closed: \"{room.name}\" ({why})");
    }

    private void OnSetProperties(ServerPeer sp, Properties props)
    {
        if (sp.room is not { } room)
        {
            Reject(sp, "not in a room: properties not set");
            return;
        }
        var after = new Properties(room.properties);
        after.Merge(props);
        if (after.Count > ProtocolInfo.MaxPropertyCount)
        {
            Reject(sp, $"a room holds at most {ProtocolInfo.MaxPropertyCount} properties");
            return;
        }
        room.properties.Merge(props);
        Begin(EventCode.PropertiesChanged);
        w.Put(sp.actor);
        ValueCodec.WriteProperties(w, props);
        SendToRoom(room, null);
    }

    private void OnSetFlags(ServerPeer sp, byte mask, byte values)
    {
        if (sp.room is not { } room)
        {
            Reject(sp, "not in a room: flags not set");
            return;
        }
        if ((mask & 1) != 0)
        {
            room.isOpen = (values & 1) != 0;
        }
        if ((mask & 2) != 0)
        {
            room.isVisible = (values & 2) != 0;
        }
        Begin(EventCode.FlagsChanged);
        w.Put(room.isOpen);
        w.Put(room.isVisible);
        SendToRoom(room, null);
    }

    // ---- objects

    private void OnInstantiate(ServerPeer sp, MessageReader r)
    {
        var roomOwned = r.ReadBool();
        var prefab = r.ReadName();
        var count = r.ReadByte();
        if (count == 0 || count > ProtocolInfo.MaxViewsPerObject)
        {
            throw new ProtocolException($"{count} views on one object");
        }
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = r.ReadInt();
        }
        var pos = r.ReadFiniteVector3();
        var rot = r.ReadFiniteQuaternion();
        var group = r.ReadByte();
        var dataStart = r.Position;
        ValueCodec.ReadArguments(r);
        var data = r.Buffer.AsSpan(dataStart, r.Position - dataStart).ToArray();
        r.ExpectEnd();

        if (sp.room is not { } room)
        {
            Reject(sp, $"not in a room: \"{prefab}\" not created");
            return;
        }
        if (prefab.Length == 0)
        {
            throw new ProtocolException("creation without a prefab name");
        }
        if (roomOwned && sp.actor != room.MasterActor)
        {
            Reject(sp, $"only the master creates room objects: \"{prefab}\" not created");
            return;
        }
        var lo = sp.actor * ProtocolInfo.ViewIdsPerActor;
        foreach (var id in ids)
        {
            // View ids come from the creator's own range, so nobody can take over another member's ids.
            if (id <= lo || id >= lo + ProtocolInfo.ViewIdsPerActor || room.views.ContainsKey(id))
            {
                Reject(sp, $"view id {id} is not free for actor {sp.actor}: \"{prefab}\" not created");
                return;
            }
        }
        if (room.cache.Count >= options.maxCachedCreations)
        {
            Reject(sp, "the room holds too many objects");
            return;
        }
        var c = new CachedCreation
        {
            creator = sp.actor,
            owner = roomOwned ? 0 : sp.actor,
            prefab = prefab,
            viewIds = ids,
            position = pos,
            rotation = rot,
            group = group,
            data = data,
            serverTime = ServerNow,
        };
        room.AddCreation(c);
        WriteInstantiated(c);
        SendToRoom(room, sp);
    }

    private void WriteInstantiated(CachedCreation c)
    {
        Begin(EventCode.Instantiated);
        w.Put(c.creator);
        w.Put(c.owner);
        w.PutName(c.prefab);
        w.Put((byte)c.viewIds.Length);
        foreach (var id in c.viewIds)
        {
            w.Put(id);
        }
        w.PutVector3(c.position);
        w.PutQuaternion(c.rotation);
        w.Put(c.group);
        w.Put(c.data);
        w.Put(c.serverTime);
    }

    private void OnDestroy(ServerPeer sp, int viewId)
    {
        if (sp.room is not { } room)
        {
            Reject(sp, $"not in a room: view {viewId} not destroyed");
            return;
        }
        if (!room.views.TryGetValue(viewId, out var c))
        {
            return; // already gone: a destroy racing another is harmless
        }
        if (!room.MayControl(sp, c))
        {
            Reject(sp, $"actor {sp.actor} does not own view {viewId}: not destroyed");
            return;
        }
        room.RemoveCreation(c);
        Begin(EventCode.Destroyed);
        w.Put(c.viewIds[0]);
        SendToRoom(room, sp);
    }

    private void OnDestroyAll(ServerPeer sp, int actor)
    {
        if (sp.room is not { } room)
        {
            Reject(sp, "not in a room: nothing destroyed");
            return;
        }
        if (actor != sp.actor && sp.actor != room.MasterActor)
        {
            Reject(sp, $"only actor {actor} or the master may destroy the objects of actor {actor}");
            return;
        }
        foreach (var c in room.cache.Where(c => c.owner == actor).ToList())
        {
            room.RemoveCreation(c);
        }
        Begin(EventCode.DestroyedAll);
        w.Put(actor);
        SendToRoom(room, sp);
    }

    private void OnRpc(ServerPeer sp, MessageReader r)
    {
        var viewId = r.ReadInt();
        var target = (RemoteTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        // Checked in place and passed on as bytes: relaying a call makes no strings and boxes nothing.
        var methodStart = r.SkipName();
        var argsStart = r.Position;
        ValueCodec.SkipArguments(r);
        var argsEnd = r.Position;
        r.ExpectEnd();
        if (target > RemoteTarget.Player)
        {
            throw new ProtocolException($"unknown call target {(byte)target}");
        }
        if (sp.room is not { } room)
        {
            var method = System.Text.Encoding.UTF8.GetString(r.Buffer, methodStart + 2, argsStart - methodStart - 2);
            Reject(sp, $"not in a room: call \"{method}\" not sent");
            return;
        }
        Begin(EventCode.Rpc);
        w.Put(sp.actor); // the sender is who the server knows, never what the client claims
        w.Put(viewId);
        w.Put(r.Buffer, methodStart, argsStart - methodStart);
        w.Put(r.Buffer, argsStart, argsEnd - argsStart);
        w.Put(ServerNow);
        switch (target)
        {
            case RemoteTarget.All:
            case RemoteTarget.Others:
                SendToRoom(room, sp);
                break;
            case RemoteTarget.AllViaServer:
                SendToRoom(room, null);
                break;
            case RemoteTarget.Master:
                Send(room.Master!);
                break;
            case RemoteTarget.Player:
                if (room.Member(targetActor) is { } to)
                {
                    Send(to);
                }
                break;
        }
    }

    private void OnLoadScene(ServerPeer sp, string scene)
    {
        if (sp.room is not { } room || room.MasterActor != sp.actor)
        {
            Reject(sp, $"only the master client chooses the room's scene: \"{scene}\" not loaded");
            return;
        }
        room.scene = scene;
        Begin(EventCode.SceneChanged);
        w.PutName(scene);
        SendToRoom(room, sp);
    }

    // ---- state stream

    private void OnState(ServerPeer sp, MessageReader r)
    {
        var count = r.ReadByte();
        if (sp.room is not { } room)
        {
            return; // a record still on its way after a leave
        }
        var now = ServerNow;
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt();
            var seq = r.ReadUShort();
            var time = r.ReadInt();
            var len = r.ReadUShort();
            if (len > ProtocolInfo.MaxStateRecordBytes)
            {
                throw new ProtocolException($"state record of {len} bytes");
            }
            var start = r.Position;
            r.ReadBytes(len);
            bool allowed;
            if (viewId < ProtocolInfo.ViewIdsPerActor)
            {
                allowed = viewId > 0 && sp.actor == room.MasterActor; // scene objects belong to the room
            }
            else if (!room.views.TryGetValue(viewId, out var c))
            {
                // State travels apart from creation, so a first record may overtake its object, or outlive it: no fault.
                continue;
            }
            else
            {
                allowed = room.MayControl(sp, c);
            }
            if (!allowed)
            {
                Interlocked.Increment(ref rejected);
                Notice(sp, $"actor {sp.actor} may not stream view {viewId}: records dropped");
                continue;
            }
            // The sender's clock estimate is kept when plausible, so ages measure the whole trip.
            if (ServerTime.Diff(now, time) > 2000 || ServerTime.Diff(time, now) > 100)
            {
                time = now;
            }
            foreach (var m in room.members)
            {
                if (m != sp)
                {
                    AppendRecord(m, sp.actor, viewId, seq, time, r.Buffer, start, len);
                }
            }
        }
        r.ExpectEnd();
    }

    private void AppendRecord(ServerPeer to, int sender, int viewId, ushort seq, int time, byte[] buf, int start, int len)
    {
        var pw = to.pendingState;
        var size = 16 + len;
        if (to.pendingRecords > 0 && (pw.Length + size > to.peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) || to.pendingRecords == ushort.MaxValue))
        {
            FlushState(to);
        }
        if (to.pendingRecords == 0)
        {
            pw.Reset();
            pw.Put((byte)EventCode.State);
            pw.Put((ushort)0);
            to.pendingSince = NowMs;
            withPendingState.Add(to);
        }
        pw.Put(sender);
        pw.Put(viewId);
        pw.Put(seq);
        pw.Put(time);
        pw.Put((ushort)len);
        pw.Put(buf, start, len);
        to.pendingRecords++;
    }

    private void FlushState(long now)
    {
        var hold = options.stateHoldMs;
        var kept = 0;
        for (var i = 0; i < withPendingState.Count; i++)
        {
            var p = withPendingState[i];
            if (p.pendingRecords == 0)
            {
                continue;
            }
            // A room's members send on the same clock boundary but reach us over a millisecond or two: wait that
            // long so each peer gets one datagram per boundary.
            if (hold > 0 && now - p.pendingSince < hold)
            {
                withPendingState[kept++] = p;
                continue;
            }
            try
            {
                FlushState(p);
            }
            catch (Exception e)
            {
                log($"error sending state to {p.Describe()}: {e}");
                Drop(p, DisconnectCause.Kicked, "the server could not send its state");
            }
        }
        withPendingState.RemoveRange(kept, withPendingState.Count - kept);
    }

    private void FlushState(ServerPeer p)
    {
        var n = p.pendingRecords;
        p.pendingRecords = 0;
        if (p.dropped || p.peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        var data = p.pendingState.Data;
        data[1] = (byte)n;
        data[2] = (byte)(n >> 8);
        p.peer.Send(data, 0, p.pendingState.Length, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        Interlocked.Add(ref recordsRelayed, n);
        Interlocked.Increment(ref messagesOut);
        sent = true;
    }

    // ---- upkeep

    private void CheckIdle(long now)
    {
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
            try
            {
                Drop(sp, DisconnectCause.IdleTimeout, why);
            }
            catch (Exception e)
            {
                log($"error dropping {sp.Describe()}: {e}");
            }
        }
    }

    /// <summary>Drops one client for bad input; its room carries on without it.</summary>
    private void Drop(ServerPeer sp, DisconnectCause cause, string why)
    {
        if (sp.dropped)
        {
            return;
        }
        sp.dropped = true;
        Interlocked.Increment(ref dropped);
        log($"dropping {sp.Describe()}: {why}");
        if (sp.room is not null)
        {
            try
            {
                LeaveRoom(sp, "was dropped");
            }
            catch (Exception e)
            {
                log($"error removing {sp.Describe()} from its room: {e}");
                sp.room = null;
            }
        }
        sp.peer.Disconnect(CauseData(cause, why));
        sent = true;
    }

    private void Reject(ServerPeer sp, string why)
    {
        Interlocked.Increment(ref rejected);
        Notice(sp, why);
    }

    /// <summary>Tells a client an operation was refused, a few times a second at most so refusals never flood.</summary>
    private void Notice(ServerPeer sp, string why)
    {
        if (!sp.notices.Take(1, NowMs))
        {
            return;
        }
        Begin(EventCode.Rejected);
        w.PutText(why);
        Send(sp);
    }

    /// <summary>Connected clients on each socket sharing the port.</summary>
    internal int[] PeersPerSocket() => managers.Select(m => m.ConnectedPeersCount).ToArray();

    private int ConnectedCount()
    {
        var n = 0;
        foreach (var m in managers)
        {
            n += m.ConnectedPeersCount;
        }
        return n;
    }

    private static byte[] CauseData(DisconnectCause cause, string message)
    {
        var d = new NetDataWriter();
        d.Put((byte)cause);
        d.PutText(message);
        return d.CopyData();
    }

    // ---- sending

    private void Begin(EventCode code)
    {
        w.Reset();
        w.Put((byte)code);
    }

    private void Send(ServerPeer to)
    {
        if (to.dropped)
        {
            return;
        }
        to.peer.Send(w, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref messagesOut);
        sent = true;
    }

    private void SendToRoom(ServerRoom room, ServerPeer? except)
    {
        foreach (var m in room.members)
        {
            if (m != except)
            {
                Send(m);
            }
        }
    }
}
