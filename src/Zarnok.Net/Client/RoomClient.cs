using Debug = Zarnok.Engine.Debug;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// One connection to the room service: connection, rooms, members, properties and the raw traffic of networked
/// objects (creation, destruction, calls, state). Nothing happens on its own: <see cref="Poll"/>, called on the
/// game's thread, delivers everything that arrived since the last call, in order. <see cref="Network"/> binds one of
/// these to the engine; tests and the load program also use it bare.
/// </summary>
public sealed partial class RoomClient : INetEventListener
{
    private readonly NetDataWriter w = new(true, 256);
    private readonly NetDataWriter stateWriter = new(true, 512);
    private readonly MessageReader reader = new();
    // The library's own timers run on real time, so the manual-mode updates it is given are measured on real time too.
    private readonly Stopwatch libraryClock = Stopwatch.StartNew();
    private INetClock netClock;
    private readonly Queue<(byte[] data, byte channel)> held = new();
    private readonly NameTable methodNames = new(); // remote-call names and property keys heard before
    private NetManager? manager;
    private NetPeer? peer;
    private OfflineServer? offline;
    private bool sentSomething;
    private bool stopManager;
    private bool disconnectRequested;
    // Far enough back to ping at once, near enough that "now - lastPingMs" cannot overflow.
    private const long PingNow = long.MinValue / 2;
    private long lastPingMs = PingNow;
    private long lastManualUpdate;
    private int stateRecords;
    private int bestRtt = int.MaxValue;
    private long bestRttAt;
    private long clockOffset;
    private long lastStateTick = long.MinValue;
    private string? phaseRoom;
    private int phaseInterval;
    private int phase;
    private List<RegionEndpoint>? probing;
    private readonly Dictionary<string, int> probeResults = new(StringComparer.Ordinal);
    private long probeStarted;

    static RoomClient() => LibraryLog.Install();

    public RoomClient(string appId, string gameVersion, INetClock? clock = null)
    {
        this.appId = appId;
        this.gameVersion = gameVersion;
        netClock = clock ?? new MonotonicClock();
    }

    /// <summary>
    /// What pings, the server clock estimate, state send boundaries and region probes read. Set it before connecting:
    /// a clock changed mid-connection would break the estimate, so that change is refused.
    /// </summary>
    public INetClock clock
    {
        get => netClock;
        set
        {
            if (state != ClientState.Disconnected)
            {
                Debug.LogWarning($"The clock of a client that is {state} stays as it is");
                return;
            }
            netClock = value;
        }
    }

    private long NowMs => netClock.NowMs();

    public string appId { get; set; }

    public string gameVersion { get; set; }

    /// <summary>Sent on connect; change it in a room with <see cref="SetNickname"/>.</summary>
    public string nickName { get; set; } = "";

    public string userId { get; set; } = "";

    /// <summary>Runs the sockets without threads: <see cref="Poll"/> also sends and resends (the load program runs many clients this way).</summary>
    public bool manualMode { get; set; }

    /// <summary>No sockets: a local stand-in answers as a server with this client alone in its room.</summary>
    public bool offlineMode { get; set; }

    /// <summary>A connection whose packets stop is given up after this long.</summary>
    public int disconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How long a connection attempt may take before it fails with <see cref="DisconnectCause.ConnectFailed"/>.</summary>
    public int connectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Above 0: a reliable packet the server has not acknowledged goes again after this many real milliseconds,
    /// whatever round trip the network library measured (0: its own rule, 25 ms plus 2.1 measured round trips). For
    /// runs on a manual <see cref="clock"/>: the library measures in real time, so a line that waits on that clock
    /// while a long frame holds it back inflates the round trip, and every later resend then costs seconds of it.
    /// </summary>
    public int resendDelayMs { get; set; }

    /// <summary>While false, received messages wait (in order) until it is true again: set during a scene load.</summary>
    public bool isMessageQueueRunning { get; set; } = true;

    public ClientState state { get; private set; }

    public bool isConnected => state is ClientState.Connected or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool inRoom => state == ClientState.Joined && room is not null;

    public bool inLobby { get; private set; }

    public string? region { get; private set; }

    public Room? room { get; private set; }

    public Member? localPlayer { get; private set; }

    public int localActor => localPlayer?.actorNumber ?? 0;

    public bool isMasterClient => offlineMode ? inRoom : room is not null && localPlayer is not null && room.masterClientId == localPlayer.actorNumber;

    public DisconnectCause lastDisconnectCause { get; private set; }

    /// <summary>The server's text with the last disconnect or refusal.</summary>
    public string lastServerMessage { get; private set; } = "";

    /// <summary>Round trip to the server in milliseconds (last measured).</summary>
    public int ping { get; private set; }

    /// <summary>Regions measured by the last best-region connect, with their round trips.</summary>
    public IReadOnlyDictionary<string, int> regionPings => probeResults;

    /// <summary>The server's clock in milliseconds, estimated through ping; wraps, compare with <see cref="ServerTime"/>.</summary>
    public int serverTimestamp => unchecked((int)(NowMs + clockOffset));

    public readonly List<IRoomCallbacks> callbacks = new();

    public event Action<InstantiateEvent>? instantiated;
    public event Action<int>? viewDestroyed;
    public event Action<int>? actorObjectsDestroyed;
    /// <summary>A remote call; <see cref="RpcEvent.args"/> are made for this event and may be kept.</summary>
    public event Action<RpcEvent>? rpcReceived;

    /// <summary>
    /// The engine binding's way to hear a remote call: the same call as <see cref="rpcReceived"/>, heard first, its
    /// arguments lent from <see cref="argumentPool"/> for the length of the call (nothing made per call).
    /// </summary>
    internal LentRpcHandler? rpcLent;

    internal readonly ArgumentPool argumentPool = new();
    private readonly MessageReader argumentReader = new();
    public event StateRecordHandler? stateReceived;

    /// <summary>Judges one key of a room property update another member sent: false leaves the room's value as it was.</summary>
    public delegate bool PropertyCheck(int senderActor, string key, object? value);

    /// <summary>Asked for each key of every update from another member before the room takes it; this client's own go through.</summary>
    public PropertyCheck? acceptProperty;
    public event Action<string>? sceneChanged;
    public event Action<string>? rejected;

    /// <summary>Counts for tests and the load program.</summary>
    public long messagesReceived { get; private set; }

    public long recordsReceived { get; private set; }

    public long pongsReceived { get; private set; }

    public long pingsSent { get; private set; }

    /// <summary>State datagrams received (each carries one or more records).</summary>
    public long stateDatagramsReceived { get; private set; }

    // ---- connecting

    /// <summary>Connects to one server. False when already connected or connecting.</summary>
    public bool Connect(string host, int port, string? regionCode = null) => Connect(host, port, regionCode, keepEntries: false);

    private bool Connect(string host, int port, string? regionCode, bool keepEntries)
    {
        if (!keepEntries)
        {
            entriesLeft = null;
        }
        if (state != ClientState.Disconnected && state != ClientState.MeasuringRegions)
        {
            Debug.LogWarning($"Connect ignored: the client is {state}");
            return false;
        }
        lastDisconnectCause = DisconnectCause.None;
        lastServerMessage = "";
        disconnectRequested = false;
        // Pings lost with an old connection are never answered: count afresh.
        (pingsSent, pongsReceived) = (0, 0);
        region = regionCode;
        bestRtt = int.MaxValue;
        if (offlineMode)
        {
            offline = new OfflineServer(this);
            state = ClientState.Connecting;
            offline.Connect();
            return true;
        }
        if (!EnsureManager())
        {
            return false;
        }
        var cw = ConnectData();
        state = ClientState.Connecting;
        peer = manager!.Connect(host, port, cw);
        if (peer is null)
        {
            state = ClientState.Disconnected;
            Debug.LogError($"Could not start a connection to {host}:{port}");
            return false;
        }
        if (resendDelayMs > 0)
        {
            peer.ResendFixedDelay = resendDelayMs;
            peer.ResendRttMultiplier = 0f;
        }
        sentSomething = true;
        return true;
    }

    /// <summary>Measures the round trip to every region's server, then connects to the fastest one.</summary>
    public bool ConnectToBestRegion(IReadOnlyList<RegionEndpoint> regions, int probeTimeoutMs = 1000)
    {
        if (state != ClientState.Disconnected)
        {
            Debug.LogWarning($"Connect ignored: the client is {state}");
            return false;
        }
        if (regions.Count == 0)
        {
            Debug.LogError("No regions to choose from");
            return false;
        }
        if (offlineMode || regions.Count == 1)
        {
            return Connect(regions[0].host, regions[0].port, regions[0].code);
        }
        if (!EnsureManager())
        {
            return false;
        }
        probing = regions.ToList();
        probeResults.Clear();
        probeStarted = NowMs;
        this.probeTimeoutMs = probeTimeoutMs;
        state = ClientState.MeasuringRegions;
        foreach (var r in probing)
        {
            var pw = new NetDataWriter();
            RegionProbeMessage.Probe(unchecked((int)NowMs)).Write(pw);
            try
            {
                manager!.SendUnconnectedMessage(pw, r.host, r.port);
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                Debug.LogWarning($"Region {r.code} ({r.host}:{r.port}) cannot be probed: {e.Message}");
            }
        }
        sentSomething = true;
        return true;
    }

    private int probeTimeoutMs;

    private bool EnsureManager()
    {
        if (manager is { IsRunning: true })
        {
            return true;
        }
        manager = new NetManager(this)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // Pings keep a quiet peer alive: several must fit in the time-out.
            PingInterval = Math.Clamp(disconnectTimeoutMs / 4, 50, 1000),
            IPv6Enabled = false,
            AutoRecycle = true,
            UpdateTime = 5,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(1, connectTimeoutMs / 250),
        };
        var ok = manualMode ? manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0) : manager.Start(IPAddress.Any, IPAddress.IPv6None, 0);
        if (!ok)
        {
            Debug.LogError("The network client could not open a socket");
            manager = null;
            return false;
        }
        lastManualUpdate = libraryClock.ElapsedMilliseconds;
        return true;
    }

    /// <summary>
    /// Leaves the room and closes the connection; <see cref="IRoomCallbacks.OnDisconnected"/> follows. What was sent
    /// before still reaches the server: the connection closes once the server has answered a last ping (the reliable
    /// channel keeps order, so everything sent before it has been handled), or after <see cref="goodbyeTimeoutMs"/>.
    /// Meanwhile nothing more is delivered to this client.
    /// </summary>
    public void Disconnect()
    {
        if (state is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }
        var flush = isConnected && peer is not null && offline is null;
        disconnectRequested = true;
        if (offline is not null)
        {
            offline = null;
            Disconnected(DisconnectCause.DisconnectByClient);
            return;
        }
        if (state == ClientState.MeasuringRegions || peer is null)
        {
            probing = null;
            Disconnected(DisconnectCause.DisconnectByClient);
            stopManager = true;
            return;
        }
        state = ClientState.Disconnecting;
        if (flush)
        {
            SendPing();
            goodbyeDeadline = NowMs + goodbyeTimeoutMs;
            Flush();
            return;
        }
        CloseAfterGoodbye();
    }

    /// <summary>How long a disconnect waits for the server to confirm what was sent before it (ms of <see cref="clock"/>).</summary>
    public int goodbyeTimeoutMs { get; set; } = 1000;

    private long goodbyeDeadline = long.MaxValue;

    private void CloseAfterGoodbye()
    {
        goodbyeDeadline = long.MaxValue;
        if (peer is not null)
        {
            manager?.DisconnectPeer(peer);
        }
        sentSomething = true;
    }

    /// <summary>Drops the sockets at once, without a goodbye (as a crashed process would).</summary>
    public void Kill()
    {
        ForgetFollow();
        manager?.Stop(false);
        manager = null;
        peer = null;
        offline = null;
        state = ClientState.Disconnected;
        room = null;
        localPlayer = null;
    }

    // ---- the pump

    /// <summary>Receives and delivers everything that arrived, keeps the clock estimate fresh and sends what is queued.</summary>
    public void Poll()
    {
        if (manager is not null)
        {
            manager.PollEvents();
            if (manualMode && manager is not null)
            {
                var now = libraryClock.ElapsedMilliseconds;
                manager.ManualUpdate(now - lastManualUpdate);
                lastManualUpdate = now;
            }
        }
        offline?.Deliver();
        if (isMessageQueueRunning)
        {
            while (held.Count > 0 && isMessageQueueRunning)
            {
                var (data, channel) = held.Dequeue();
                Dispatch(data, 0, data.Length, channel);
            }
        }
        if (state == ClientState.MeasuringRegions)
        {
            CheckProbes();
        }
        if (isConnected && peer is not null && NowMs - lastPingMs >= 1000)
        {
            SendPing();
        }
        if (state == ClientState.Disconnecting && goodbyeDeadline != long.MaxValue && (pongsReceived >= pingsSent || NowMs >= goodbyeDeadline))
        {
            CloseAfterGoodbye();
        }
        Flush();
        if (stopManager)
        {
            stopManager = false;
            if (state == ClientState.Disconnected && manager is not null)
            {
                manager.Stop(true);
                manager = null;
            }
        }
    }

    /// <summary>Hands queued packets to the socket now instead of at the library's next update.</summary>
    public void Flush()
    {
        if (stateRecords > 0)
        {
            SendStateBatch();
        }
        if (sentSomething && manager is not null)
        {
            if (manualMode)
            {
                var now = libraryClock.ElapsedMilliseconds;
                manager.ManualUpdate(now - lastManualUpdate);
                lastManualUpdate = now;
            }
            else
            {
                manager.TriggerUpdate();
            }
        }
        sentSomething = false;
    }

    /// <summary>
    /// Pings at once, outside the once-a-second rhythm (false when not connected). The answer comes on the reliable
    /// channel, so once <see cref="pongsReceived"/> counts it, everything the server sent before it has arrived.
    /// </summary>
    internal bool SendPingNow()
    {
        if (!isConnected || (peer is null && offline is null))
        {
            return false;
        }
        SendPing();
        return true;
    }

    private void SendPing()
    {
        lastPingMs = NowMs;
        pingsSent++;
        new PingMessage(unchecked((int)lastPingMs)).Write(Begin());
        Send();
    }

    private void CheckProbes()
    {
        if (probing is null)
        {
            return;
        }
        var elapsed = NowMs - probeStarted;
        if (probeResults.Count < probing.Count && elapsed < probeTimeoutMs)
        {
            return;
        }
        var list = probing;
        probing = null;
        RegionEndpoint? best = null;
        var bestPing = int.MaxValue;
        foreach (var r in list)
        {
            if (probeResults.TryGetValue(r.code, out var p) && p < bestPing)
            {
                (best, bestPing) = (r, p);
            }
        }
        if (best is null)
        {
            lastServerMessage = "no region answered";
            Disconnected(DisconnectCause.ConnectFailed);
            return;
        }
        Connect(best.host, best.port, best.code);
    }

    // ---- rooms

    public bool JoinLobby()
    {
        if (!RequireConnected("JoinLobby"))
        {
            return false;
        }
        EmptyMessage.Write(Begin(), OpCode.JoinLobby);
        Send();
        return true;
    }

    public bool LeaveLobby()
    {
        if (!RequireConnected("LeaveLobby"))
        {
            return false;
        }
        EmptyMessage.Write(Begin(), OpCode.LeaveLobby);
        Send();
        return true;
    }

    /// <summary>Creates a room; a null or empty name lets the server choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!RequireOutOfRoom("CreateRoom"))
        {
            return false;
        }
        new CreateRoomMessage(name ?? "", options ?? new RoomOptions()).Write(Begin());
        state = ClientState.Joining;
        Send();
        return true;
    }

    /// <summary>Joins the room of that name, or creates it with <paramref name="options"/> when there is none: whoever asks first creates it.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("JoinOrCreateRoom needs a room name");
            return false;
        }
        if (!RequireOutOfRoom("JoinOrCreateRoom"))
        {
            return false;
        }
        new JoinOrCreateRoomMessage(name, options ?? new RoomOptions()).Write(Begin());
        state = ClientState.Joining;
        Send();
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!RequireOutOfRoom("JoinRoom"))
        {
            return false;
        }
        new JoinRoomMessage(name).Write(Begin());
        state = ClientState.Joining;
        Send();
        return true;
    }

    /// <summary>Joins an open, visible room with space whose lobby-visible properties equal <paramref name="expected"/> and whose capacity is <paramref name="expectedMaxPlayers"/> (0: any).</summary>
    public bool JoinRandomRoom(Properties? expected = null, byte expectedMaxPlayers = 0)
    {
        if (!RequireOutOfRoom("JoinRandomRoom"))
        {
            return false;
        }
        new JoinRandomMessage(expected, expectedMaxPlayers).Write(Begin());
        state = ClientState.Joining;
        Send();
        return true;
    }

    public bool LeaveRoom()
    {
        if (state != ClientState.Joined)
        {
            Debug.LogWarning($"LeaveRoom ignored: the client is {state}");
            return false;
        }
        EmptyMessage.Write(Begin(), OpCode.LeaveRoom);
        state = ClientState.Leaving;
        Send();
        return true;
    }

    public bool SetRoomProperties(Properties update)
    {
        if (!RequireRoom("SetCustomProperties"))
        {
            return false;
        }
        foreach (var (_, v) in update) // the dictionary's own enumerator: nothing made
        {
            if (!ValueCodec.IsSupported(v))
            {
                return CheckValues(update.Values, "room property");
            }
        }
        new SetRoomPropertiesMessage(update).Write(Begin());
        if (!Send())
        {
            return false;
        }
        foreach (var (key, _) in update)
        {
            room!.unconfirmed[key] = room.unconfirmed.GetValueOrDefault(key) + 1;
        }
        return true;
    }

    public bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!RequireRoom("room open/visible"))
        {
            return false;
        }
        SetRoomFlagsMessage.Of(open, visible).Write(Begin());
        Send();
        return true;
    }

    public bool SetNickname(string name)
    {
        nickName = name;
        if (!isConnected)
        {
            return true;
        }
        if (localPlayer is not null)
        {
            localPlayer.nickName = name;
        }
        new SetNicknameMessage(name).Write(Begin());
        Send();
        return true;
    }

    // ---- objects

    public bool SendInstantiate(bool roomOwned, string prefabName, int[] viewIds, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        if (!RequireRoom("Instantiate") || !CheckValues(data, "creation data"))
        {
            return false;
        }
        InstantiateMessage.Write(Begin(), roomOwned, prefabName, viewIds, position, rotation, group, data);
        Send();
        return true;
    }

    public bool SendDestroy(int viewId)
    {
        if (!RequireRoom("Destroy"))
        {
            return false;
        }
        new DestroyMessage(viewId).Write(Begin());
        Send();
        return true;
    }

    public bool SendDestroyAll(int actor)
    {
        if (!RequireRoom("DestroyPlayerObjects"))
        {
            return false;
        }
        new DestroyAllMessage(actor).Write(Begin());
        Send();
        return true;
    }

    public bool SendRpc(int viewId, string methodName, RemoteTarget target, int targetActor, object?[]? args)
    {
        // Checked without building the messages' text unless one is needed: a shot sends one of these.
        if (state != ClientState.Joined)
        {
            return RequireRoom($"RPC \"{methodName}\"");
        }
        if (args is not null)
        {
            for (var i = 0; i < args.Length; i++)
            {
                if (!ValueCodec.IsSupported(args[i]))
                {
                    return CheckValues(args, $"RPC \"{methodName}\" argument");
                }
            }
        }
        RpcMessage.Write(Begin(), viewId, target, targetActor, methodName, args);
        Send();
        return true;
    }

    /// <summary>The master tells the room which scene to follow.</summary>
    public bool SendLoadScene(string scene)
    {
        if (!RequireRoom("LoadLevel"))
        {
            return false;
        }
        room!.scene = scene;
        new LoadSceneMessage(scene).Write(Begin());
        Send();
        return true;
    }

    /// <summary>
    /// True at the first call at or after each boundary of the server clock (sendsPerSecond boundaries a second,
    /// shifted by a phase of the room's own), once per boundary: a room's members then send their state together and
    /// the server relays it in one datagram per peer, while different rooms keep out of each other's millisecond.
    /// Boundaries missed between two calls give one send, not several.
    /// </summary>
    public bool StateSendDue(int sendsPerSecond)
    {
        var rate = Math.Clamp(sendsPerSecond, 1, 1000);
        var tick = ((long)(uint)serverTimestamp - RoomPhase(1000 / rate)) * rate / 1000;
        // A clock correction a little backwards waits for the next boundary; a big jump (or the wrap) starts afresh.
        if (tick > lastStateTick || tick < lastStateTick - 2)
        {
            lastStateTick = tick;
            return true;
        }
        return false;
    }

    // Every member computes the same phase from the room's name (a fixed hash: string hashes differ per process).
    private int RoomPhase(int intervalMs)
    {
        var name = room?.name;
        if (name is null || intervalMs <= 1)
        {
            return 0;
        }
        if (!ReferenceEquals(name, phaseRoom) || intervalMs != phaseInterval)
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = unchecked((h ^ ch) * 16777619u);
            }
            (phaseRoom, phaseInterval, phase) = (name, intervalMs, (int)(h % (uint)intervalMs));
        }
        return phase;
    }

    /// <summary>
    /// Adds one object's record to this tick's state datagram (sent by the next <see cref="Flush"/>). False, with an
    /// error logged, for a record over <see cref="ProtocolInfo.MaxStateRecordBytes"/>; false out of a room.
    /// </summary>
    public bool QueueState(int viewId, ushort sequence, ReadOnlySpan<byte> payload)
    {
        if (!inRoom || offline is not null)
        {
            return false;
        }
        if (payload.Length > ProtocolInfo.MaxStateRecordBytes)
        {
            // The relay adds its own header to each record: a bigger one would not fit the datagram that carries it on.
            Debug.LogError($"State of view {viewId} is {payload.Length} bytes, over the limit of {ProtocolInfo.MaxStateRecordBytes} a relayed datagram holds: not sent");
            return false;
        }
        var size = StateRecordHeader.Bytes + payload.Length;
        if (stateRecords > 0 && (stateWriter.Length + size > MaxStateDatagram || stateRecords == 255))
        {
            SendStateBatch();
        }
        if (stateRecords == 0)
        {
            StateMessage.Begin(stateWriter);
        }
        StateMessage.Append(stateWriter, viewId, sequence, serverTimestamp, payload);
        stateRecords++;
        return true;
    }

    // The server adds 4 bytes per record (the sender) when it relays, so leave room for that below the MTU.
    private int MaxStateDatagram => peer is null ? 1000 : Math.Max(200, peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) * 3 / 4);

    private void SendStateBatch()
    {
        var n = stateRecords;
        stateRecords = 0;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        StateMessage.SetCount(stateWriter, n);
        peer.Send(stateWriter, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        sentSomething = true;
    }

    // ---- checks

    private bool RequireConnected(string what)
    {
        if (isConnected)
        {
            return true;
        }
        Debug.LogWarning($"{what} ignored: not connected");
        return false;
    }

    private bool RequireOutOfRoom(string what)
    {
        if (state == ClientState.Connected)
        {
            return true;
        }
        Debug.LogWarning($"{what} ignored: the client is {state}" + (state == ClientState.Joined ? " (leave the room first)" : ""));
        return false;
    }

    private bool RequireRoom(string what)
    {
        if (state == ClientState.Joined)
        {
            return true;
        }
        Debug.LogWarning($"{what} ignored: not in a room");
        return false;
    }

    private static bool CheckValues(IEnumerable<object?>? values, string what)
    {
        if (values is null)
        {
            return true;
        }
        foreach (var v in values)
        {
            if (!ValueCodec.IsSupported(v))
            {
                Debug.LogError($"A {what} of type {v!.GetType().Name} cannot be sent: not sent");
                return false;
            }
        }
        return true;
    }

    // ---- sending

    /// <summary>The writer, emptied, for the next operation to write itself into.</summary>
    private NetDataWriter Begin()
    {
        w.Reset();
        return w;
    }

    /// <summary>Sends the operation written into <see cref="w"/>; false when it could not be handed over.</summary>
    private bool Send()
    {
        if (w.Length > ProtocolInfo.MaxReliableMessageBytes)
        {
            Debug.LogError($"A message of {w.Length} bytes is over the limit of {ProtocolInfo.MaxReliableMessageBytes}: not sent");
            return false;
        }
        if (offline is not null)
        {
            offline.Handle(w.Data, w.Length);
            return true;
        }
        if (peer is null)
        {
            return false;
        }
        peer.Send(w, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        sentSomething = true;
        return true;
    }

    // ---- receiving

    void INetEventListener.OnPeerConnected(NetPeer p)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer)
        {
            FollowFailed(p, info);
            return;
        }
        peer = null;
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.HostUnreachable or DisconnectReason.UnknownHost => DisconnectCause.ConnectFailed,
            DisconnectReason.NetworkUnreachable => DisconnectCause.NetworkError,
            DisconnectReason.ConnectionRejected => DisconnectCause.ProtocolMismatch,
            DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.NetworkError,
        };
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            try
            {
                var d = DisconnectMessage.Read(new MessageReader(extra.GetRemainingBytes()));
                lastServerMessage = d.reason;
                if (Enum.IsDefined(d.cause))
                {
                    cause = d.cause;
                }
            }
            catch (ProtocolException)
            {
                // The cause from the library stands.
            }
        }
        if (disconnectRequested)
        {
            cause = DisconnectCause.DisconnectByClient;
        }
        else if (cause == DisconnectCause.NetworkError)
        {
            lastServerMessage = $"{info.Reason} ({info.SocketErrorCode})";
        }
        if (NextEntry(cause))
        {
            return;
        }
        Disconnected(cause);
        stopManager = true;
    }

    private void Disconnected(DisconnectCause cause)
    {
        DropFollow();
        state = ClientState.Disconnected;
        goodbyeDeadline = long.MaxValue;
        lastDisconnectCause = cause;
        room = null;
        localPlayer = null;
        inLobby = false;
        held.Clear();
        stateRecords = 0;
        if (cause != DisconnectCause.DisconnectByClient && lastServerMessage.Length > 0)
        {
            Debug.Log($"Disconnected from the room service ({cause}): {lastServerMessage}");
        }
        Raise(c => c.OnDisconnected(cause));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
    {
        if (p != peer && !FollowReceive(p, packet))
        {
            return;
        }
        if (!isMessageQueueRunning || held.Count > 0)
        {
            held.Enqueue((packet.GetRemainingBytes(), channel));
            return;
        }
        Dispatch(packet.RawData, packet.Position, packet.AvailableBytes, channel);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        if (probing is null)
        {
            return;
        }
        try
        {
            if (!RegionProbeMessage.TryRead(new MessageReader(packet.GetRemainingBytes()), answer: true, out var answer))
            {
                return;
            }
            var code = answer.region;
            var rtt = unchecked((int)NowMs - answer.sentAt);
            if (probing.Any(x => x.code == code))
            {
                probeResults[code] = Math.Max(0, rtt);
            }
        }
        catch (ProtocolException)
        {
            // Not an answer to our probe.
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress)
    {
    }

    /// <summary>An answer of the offline stand-in; the buffer is its own again once this returns.</summary>
    internal void DeliverOffline(byte[] data, int length)
    {
        if (!isMessageQueueRunning || held.Count > 0)
        {
            held.Enqueue((data.AsSpan(0, length).ToArray(), ProtocolInfo.ReliableChannel));
            return;
        }
        Dispatch(data, 0, length, ProtocolInfo.ReliableChannel);
    }

    private void Dispatch(byte[] data, int offset, int length, byte channel)
    {
        messagesReceived++;
        try
        {
            reader.Reset(data, offset, length);
            var code = (EventCode)reader.ReadByte();
            if (state == ClientState.Disconnecting && code != EventCode.Pong)
            {
                return; // this client has said goodbye: it waits for the server's last answer only
            }
            Handle(code, reader);
        }
        catch (ProtocolException e)
        {
            // A server that breaks the format is not one to stay with.
            Debug.LogError($"Malformed message from the room server: {e.Message}");
            lastServerMessage = e.Message;
            if (peer is not null)
            {
                manager?.DisconnectPeer(peer);
            }
        }
    }

    private void Handle(EventCode code, MessageReader r)
    {
        switch (code)
        {
            case EventCode.Welcome: OnWelcome(r); break;
            case EventCode.Pong: OnPong(r); break;
            case EventCode.LobbyJoined: OnLobbyJoined(r); break;
            case EventCode.LobbyLeft: OnLobbyLeft(r); break;
            case EventCode.Joined: OnJoined(r); break;
            case EventCode.OperationFailed: OnOperationFailed(r); break;
            case EventCode.MemberJoined: OnMemberJoined(r); break;
            case EventCode.MemberLeft: OnMemberLeft(r); break;
            case EventCode.PropertiesChanged: OnPropertiesChanged(r); break;
            case EventCode.FlagsChanged: OnFlagsChanged(r); break;
            case EventCode.Instantiated: OnInstantiated(r); break;
            case EventCode.Destroyed: OnDestroyed(r); break;
            case EventCode.DestroyedAll: OnDestroyedAll(r); break;
            case EventCode.Rpc: OnRpc(r); break;
            case EventCode.SceneChanged: OnSceneChanged(r); break;
            case EventCode.Left: OnLeft(r); break;
            case EventCode.Rejected: OnRejected(r); break;
            case EventCode.NicknameChanged: OnNicknameChanged(r); break;
            case EventCode.State: OnState(r); break;
            case EventCode.Redirect: OnRedirect(RedirectMessage.Read(r)); break;
            default: throw new ProtocolException($"unknown event {(byte)code}");
        }
    }

    private void OnWelcome(MessageReader r)
    {
        var m = WelcomeMessage.Read(r);
        region = m.region;
        clockOffset = m.serverTime - NowMs;
        state = ClientState.Connected;
        lastPingMs = PingNow;
        Raise(c => c.OnConnectedToMaster());
    }

    private void OnPong(MessageReader r)
    {
        var (sentAt, serverNow) = PongMessage.Read(r);
        var local = NowMs;
        var rtt = Math.Max(0, unchecked((int)local - sentAt));
        ping = rtt;
        pongsReceived++;
        // The quickest recent round trip gives the truest clock; older bests expire so drift is followed.
        if (rtt <= bestRtt || local - bestRttAt > 10_000)
        {
            bestRtt = rtt;
            bestRttAt = local;
            clockOffset = serverNow + rtt / 2 - local;
        }
    }

    private void OnLobbyJoined(MessageReader r)
    {
        var rooms = LobbyJoinedMessage.Read(r).rooms;
        var list = new List<RoomInfo>(rooms.Count);
        foreach (var e in rooms)
        {
            list.Add(new RoomInfo { name = e.name, playerCount = e.playerCount, maxPlayers = e.maxPlayers, isOpen = e.isOpen, customProperties = e.properties });
        }
        inLobby = true;
        Raise(c => c.OnJoinedLobby());
        Raise(c => c.OnRoomListUpdate(list));
    }

    private void OnLobbyLeft(MessageReader r)
    {
        EmptyMessage.Read(r);
        inLobby = false;
        Raise(c => c.OnLeftLobby());
    }

    private void OnOperationFailed(MessageReader r)
    {
        var (kind, errorCode, message) = OperationFailedMessage.Read(r);
        lastServerMessage = message;
        if (state == ClientState.Joining)
        {
            state = ClientState.Connected;
        }
        switch (kind)
        {
            case JoinKind.Create:
                Raise(c => c.OnCreateRoomFailed(errorCode, message));
                break;
            case JoinKind.JoinRandom:
                Raise(c => c.OnJoinRandomFailed(errorCode, message));
                break;
            default:
                Raise(c => c.OnJoinRoomFailed(errorCode, message));
                break;
        }
    }

    private void OnMemberJoined(MessageReader r)
    {
        var (actor, nick, uid) = MemberJoinedMessage.Read(r).member;
        if (room is null)
        {
            return;
        }
        var m = new Member(room, actor, nick, uid, false);
        room.members[actor] = m;
        Raise(c => c.OnPlayerEnteredRoom(m));
    }

    private void OnMemberLeft(MessageReader r)
    {
        var (actor, master, cleaned) = MemberLeftMessage.Read(r);
        if (room is null || !room.members.Remove(actor, out var gone))
        {
            return;
        }
        if (room.masterClientId != master)
        {
            room.masterClientId = master;
            if (room.GetMember(master) is { } nm)
            {
                Raise(c => c.OnMasterClientSwitched(nm));
            }
        }
        if (cleaned)
        {
            actorObjectsDestroyed?.Invoke(actor);
        }
        Raise(c => c.OnPlayerLeftRoom(gone));
    }

    private void OnPropertiesChanged(MessageReader r)
    {
        // The update is read into a dictionary used again for the next one (the callbacks are told so); its values
        // are made afresh or shared boxes, and the room's copy takes them as they are: nothing changes them later.
        // A callback that makes the client read again (a poll from inside) gets another dictionary.
        var props = spareUpdates.Count > 0 ? spareUpdates.Pop() : new Properties();
        try
        {
            var sender = PropertiesChangedMessage.Read(r, methodNames, props, teamArrays);
            if (room is null)
            {
                teamArrays.GiveBack(props);
                return;
            }
            if (sender != localActor && acceptProperty is not null && !Accept(sender, props))
            {
                return;
            }
            // An array of numbers goes into the one the room holds under its key (of the same length), once the
            // whole update has been read: a team's score or size changing makes nothing.
            teamArrays.WriteInto(room.properties, props);
            room.properties.Merge(props);
            if (sender == localActor)
            {
                foreach (var (key, _) in props)
                {
                    if (room.unconfirmed.TryGetValue(key, out var n))
                    {
                        if (n <= 1)
                        {
                            room.unconfirmed.Remove(key);
                        }
                        else
                        {
                            room.unconfirmed[key] = n - 1;
                        }
                    }
                }
            }
            Raise(props, static (c, p) => c.OnRoomPropertiesUpdate(p));
        }
        finally
        {
            props.Clear();
            spareUpdates.Push(props);
        }
    }

    private readonly Stack<Properties> spareUpdates = new();
    private readonly ArrayLender teamArrays = new();
    private readonly List<string> refusedKeys = new(4);

    /// <summary>Takes out of the update every key <see cref="acceptProperty"/> refuses; false when nothing is left.</summary>
    private bool Accept(int sender, Properties update)
    {
        refusedKeys.Clear();
        foreach (var (key, value) in update)
        {
            if (!acceptProperty!(sender, key, value))
            {
                refusedKeys.Add(key);
            }
        }
        foreach (var key in refusedKeys)
        {
            update.Remove(key, out var value);
            teamArrays.GiveBack(value);
        }
        refusedKeys.Clear();
        return update.Count > 0;
    }

    /// <summary>
    /// Arrays for the number arrays of updates being read. One the room ends up keeping (a key's first array, or
    /// one of a new length) is the room's from then on; the others come back once copied into the room's own.
    /// </summary>
    private sealed class ArrayLender : ValueCodec.IIntArrayLender
    {
        private readonly Dictionary<int, Stack<int[]>> spare = new();
        private readonly List<string> keys = new(4);

        public int[] Lend(int length) =>
            spare.TryGetValue(length, out var s) && s.Count > 0 ? s.Pop() : length == 0 ? Array.Empty<int>() : new int[length];

        private void Give(int[] a)
        {
            if (a.Length == 0)
            {
                return;
            }
            if (!spare.TryGetValue(a.Length, out var s))
            {
                spare[a.Length] = s = new Stack<int[]>(2);
            }
            s.Push(a);
        }

        public void GiveBack(object? value)
        {
            if (value is int[] a)
            {
                Give(a);
            }
        }

        public void GiveBack(Properties update)
        {
            foreach (var (_, v) in update)
            {
                if (v is int[] a)
                {
                    Give(a);
                }
            }
        }

        public void WriteInto(Properties room, Properties update)
        {
            keys.Clear();
            foreach (var (k, v) in update)
            {
                if (v is int[] a && room.TryGetValue(k, out var held) && held is int[] own && own.Length == a.Length && own != a)
                {
                    keys.Add(k);
                }
            }
            foreach (var k in keys)
            {
                var a = (int[])update[k]!;
                var own = (int[])room[k]!;
                a.AsSpan().CopyTo(own);
                update[k] = own;
                Give(a);
            }
        }
    }

    private void OnFlagsChanged(MessageReader r)
    {
        var (open, visible) = FlagsChangedMessage.Read(r);
        if (room is not null)
        {
            room.open = open;
            room.visible = visible;
        }
    }

    private void OnInstantiated(MessageReader r)
    {
        var m = InstantiatedMessage.Read(r);
        var e = new InstantiateEvent
        {
            creatorActor = m.creatorActor,
            ownerActor = m.ownerActor,
            prefabName = m.prefabName,
            viewIds = m.viewIds,
            position = m.position,
            rotation = m.rotation,
            group = m.group,
            data = m.ReadData(),
            serverTime = m.serverTime,
        };
        if (room is not null)
        {
            instantiated?.Invoke(e);
        }
    }

    private void OnDestroyed(MessageReader r)
    {
        var id = DestroyedMessage.Read(r).viewId;
        if (room is not null)
        {
            viewDestroyed?.Invoke(id);
        }
    }

    private void OnDestroyedAll(MessageReader r)
    {
        var actor = DestroyedAllMessage.Read(r).actor;
        if (room is not null)
        {
            actorObjectsDestroyed?.Invoke(actor);
        }
    }

    private void OnRpc(MessageReader r)
    {
        // Read as RelayedRpcMessage.Read reads it; the arguments once into lent storage for the binding, and
        // afresh for the public event only when someone listens.
        var sender = r.ReadInt();
        var viewId = r.ReadInt();
        var method = r.ReadName(methodNames);
        var mark = argumentPool.Mark;
        object?[]? lent = null;
        try
        {
            var start = r.Position;
            if (rpcLent is not null)
            {
                lent = ValueCodec.ReadArguments(r, argumentPool);
            }
            else
            {
                ValueCodec.SkipArguments(r);
            }
            var end = r.Position;
            var serverTime = r.ReadInt();
            r.ExpectEnd();
            if (room is null)
            {
                return;
            }
            object?[]? args = null;
            if (rpcReceived is not null)
            {
                argumentReader.Reset(r.Buffer, start, end - start);
                args = ValueCodec.ReadArguments(argumentReader);
            }
            rpcLent?.Invoke(sender, viewId, method, lent!, serverTime);
            rpcReceived?.Invoke(new RpcEvent(sender, viewId, method, args, serverTime));
        }
        finally
        {
            if (lent is not null)
            {
                argumentPool.Return(lent, mark);
            }
        }
    }

    private void OnSceneChanged(MessageReader r)
    {
        var scene = SceneChangedMessage.Read(r).scene;
        if (room is not null)
        {
            room.scene = scene;
            sceneChanged?.Invoke(scene);
        }
    }

    private void OnLeft(MessageReader r)
    {
        EmptyMessage.Read(r);
        if (state == ClientState.Leaving || state == ClientState.Joined)
        {
            state = ClientState.Connected;
            room = null;
            localPlayer = null;
            stateRecords = 0;
            Raise(c => c.OnLeftRoom());
        }
    }

    private void OnRejected(MessageReader r)
    {
        var why = RejectedMessage.Read(r).reason;
        lastServerMessage = why;
        Debug.LogWarning($"The room server refused: {why}");
        rejected?.Invoke(why);
    }

    private void OnNicknameChanged(MessageReader r)
    {
        var (actor, nick) = NicknameChangedMessage.Read(r);
        if (room?.GetMember(actor) is { } m)
        {
            m.nickName = nick;
        }
    }

    private void OnState(MessageReader r)
    {
        var records = RelayedStateMessage.Read(r);
        stateDatagramsReceived++;
        while (records.Next(out var sender, out var record, out var payload))
        {
            recordsReceived++;
            if (room is not null && stateReceived is not null)
            {
                stateReceived(new StateRecord(sender, record.viewId, record.sequence, record.serverTime, payload));
            }
        }
    }

    private void OnJoined(MessageReader r)
    {
        var j = JoinedMessage.Read(r);
        var actor = j.actor;
        var created = j.created;
        var nr = new Room(this, j.room)
        {
            masterClientId = j.masterActor,
            maxPlayers = j.maxPlayers,
            open = j.isOpen,
            visible = j.isVisible,
            publishUserId = j.publishUserId,
            cleanupCacheOnLeave = j.cleanupCacheOnLeave,
            propertiesListedInLobby = j.lobbyKeys.ToArray(),
        };
        nr.properties.Merge(j.properties);
        nr.scene = j.scene;
        foreach (var (a, nick, uid) in j.members)
        {
            var m = new Member(nr, a, nick, uid, a == actor);
            nr.members[a] = m;
            if (a == actor)
            {
                localPlayer = m;
            }
        }
        if (localPlayer is null || localPlayer.actorNumber != actor)
        {
            throw new ProtocolException("the join reply does not list this client");
        }
        room = nr;
        inLobby = false;
        state = ClientState.Joined;
        if (created)
        {
            Raise(c => c.OnCreatedRoom());
        }
        Raise(c => c.OnJoinedRoom());
    }

    private void Raise(Action<IRoomCallbacks> call) => Raise(call, static (c, f) => f(c));

    /// <summary>Calls every target with <paramref name="state"/>: a static lambda and its state, no closure made per call.</summary>
    private void Raise<TState>(TState state, Action<IRoomCallbacks, TState> call)
    {
        // A callback may add or remove targets: walk a copy (a reused one; a callback raising again gets its own).
        var copy = spareTargets.Count > 0 ? spareTargets.Pop() : new List<IRoomCallbacks>(callbacks.Count);
        copy.AddRange(callbacks);
        try
        {
            foreach (var c in copy)
            {
                try
                {
                    call(c, state);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            copy.Clear();
            spareTargets.Push(copy);
        }
    }

    private readonly Stack<List<IRoomCallbacks>> spareTargets = new();
}
