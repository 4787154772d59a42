using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Zarnok.Net;

namespace Zarnok.RoomServer;

/// <summary>
/// The room service: rooms, members, properties, the creation cache and the relay of calls and state. One thread
/// owns all state (it polls the sockets, handles every message and flushes the state batches), so nothing locks.
/// Start it in-process with <see cref="Start(RoomServerOptions)"/>; <see cref="Stop"/> shuts it down gracefully.
/// The jobs live apart: <see cref="PeerTransport"/> (sockets and peers), <see cref="Lobby"/>, <see cref="RoomDirectory"/>,
/// <see cref="CallRelay"/> and <see cref="StateRelay"/>, with <see cref="ServerStatistics"/> counting for them all.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ILogger log;
    private readonly ServerStatistics stats = new();
    private readonly ServerOutbox outbox;
    private readonly RoomDirectory rooms;
    private readonly StateRelay state;
    private readonly PeerTransport transport;
    private readonly ClusterRooms? cluster;
    private SimulatedLine? line;
    private Thread? thread;
    private volatile bool stopRequested;
    private long lastIdleCheck;
    private long lastPush;

    private RoomServerHost(RoomServerOptions options)
    {
        this.options = options;
        clock = options.clock ?? new MonotonicClock();
        log = Logger(options);
        outbox = new ServerOutbox(options, clock, stats);
        rooms = new RoomDirectory(options, clock, log, stats, outbox);
        if (options.cluster is { } c)
        {
            rooms.cluster = cluster = new ClusterRooms(c, options, clock, log, outbox, rooms);
        }
        transport = new PeerTransport(options, clock, log, stats, outbox, rooms);
        state = new StateRelay(options, clock, log, stats, outbox, transport);
        transport.dispatch = new MessageDispatch(transport, new Lobby(options, clock, outbox, rooms), rooms, new CallRelay(options, clock, outbox), state);
    }

    /// <summary>Starts a server; with port 0 the system picks a free port (see <see cref="Port"/>).</summary>
    public static RoomServerHost Start(RoomServerOptions options)
    {
        var host = new RoomServerHost(options);
        if (options.SimulatesNetwork)
        {
            // The server listens on loopback only; the line holds the public port and passes datagrams on.
            host.transport.Listen(IPAddress.Loopback, 0);
            try
            {
                host.line = new SimulatedLine(new IPEndPoint(options.bindAddress, options.port), host.transport.Port, options);
            }
            catch (SocketException e)
            {
                host.transport.Close();
                throw new InvalidOperationException($"the room server could not listen on port {options.port}: {e.Message}", e);
            }
        }
        else
        {
            host.transport.Listen(options.bindAddress, options.port);
        }
        try
        {
            host.cluster?.Start(host.Port);
        }
        catch (Exception e) when (e is ArgumentException or StackExchange.Redis.RedisException)
        {
            host.transport.Close();
            host.line?.Dispose();
            // The connection string may hold a password: it is not repeated here.
            throw new InvalidOperationException($"the room server cannot use the directory (--redis): {e.Message}", e);
        }
        if (options.metricsPort > 0)
        {
            try
            {
                host.metricsEndpoint = new MetricsEndpoint(host, options.bindAddress, options.metricsPort, host.log);
                host.log.MetricsListening(options.bindAddress.ToString(), options.metricsPort);
            }
            catch (System.Net.HttpListenerException e)
            {
                host.transport.Close();
                host.line?.Dispose();
                host.cluster?.Dispose();
                throw new InvalidOperationException($"the room server could not serve metrics on port {options.metricsPort}: {e.Message}", e);
            }
        }
        host.thread = new Thread(host.Run) { IsBackground = true, Name = "room server" };
        host.thread.Start();
        host.log.Listening(options.bindAddress.ToString(), host.Port, options.region);
        if (host.line is not null)
        {
            host.log.Simulating(options.simulatedLatencyMs, options.simulatedJitterMs, options.simulatedLossPercent);
        }
        return host;
    }

    /// <summary>Starts a server on a free loopback port.</summary>
    public static RoomServerHost Start(int port = 0, string region = "eu", Action<string>? log = null) =>
        Start(new RoomServerOptions { port = port, region = region, log = log });

    public int Port => line?.Port ?? transport.Port;

    public string Region => options.region;

    public bool IsRunning => thread is { IsAlive: true };

    public long MessagesIn => stats.MessagesIn;

    /// <summary>Messages and state records sent to clients.</summary>
    public long MessagesOut => stats.MessagesOut;

    public long RecordsRelayed => stats.RecordsRelayed;

    /// <summary>Datagrams the sockets sent and received (library merging included); 0 unless <see cref="RoomServerOptions.socketStatistics"/>.</summary>
    public long DatagramsOut => transport.DatagramsOut;

    public long DatagramsIn => transport.DatagramsIn;

    /// <summary>Operations and records refused (not a member, not the owner...).</summary>
    public long Rejected => stats.Rejected;

    /// <summary>Bytes the server's own thread (every room, every relay) has allocated so far.</summary>
    public long LoopAllocatedBytes => stats.LoopAllocatedBytes;

    /// <summary>Clients dropped for bad input.</summary>
    public long Dropped => stats.Dropped;

    /// <summary>Bytes of reliable messages handed to the clients' connections so far (every recipient counted).</summary>
    public long BytesOut => stats.BytesOut;

    /// <summary>The most bytes that ever waited for one receiver's link to take them (see <see cref="RoomServerOptions.maxReceiverBacklogBytes"/>).</summary>
    public long LargestBacklogBytes => stats.LargestBacklog;

    /// <summary>Creations held in every room's cache for late joiners, and the bytes a joiner is sent for them.</summary>
    public long CachedCreations => stats.CachedCreations;

    public long CachedCreationBytes => stats.CachedBytes;

    public int RoomCount => stats.roomCount;

    /// <summary>Datagrams the simulated line lost on purpose, and passed on (both 0 without one).</summary>
    public long SimulatedLost => line?.Lost ?? 0;

    public long SimulatedPassed => line?.Passed ?? 0;

    /// <summary>
    /// Passes of the server's loop so far. A test that steps a manual clock can step it once per pass, so the server
    /// sees every step (time-outs, the simulated line) and the clock never races ahead of it.
    /// </summary>
    public long LoopPasses => Interlocked.Read(ref passes);

    private long passes;

    /// <summary>True once the server's loop has ended on an error it could not handle (the process should exit).</summary>
    public bool Failed { get; private set; }

    public int ClientCount => stats.clientCount;

    /// <summary>Clients dropped with this cause so far.</summary>
    public long DroppedFor(Zarnok.Net.Protocol.DisconnectCause cause) => stats.DroppedFor(cause);

    /// <summary>Clients in a room here (counted by the server's loop four times a second).</summary>
    public int MemberCount => memberCount;

    private volatile int memberCount;

    private MetricsEndpoint? metricsEndpoint;

    /// <summary>Whether a room of that name lives on this process (in a cluster; false in none).</summary>
    public bool HasRoom(string name) => cluster?.Holds(name) ?? false;

    /// <summary>This process's part in its region's cluster; null without one.</summary>
    internal ClusterRooms? Cluster => cluster;

    /// <summary>
    /// Stops taking rooms and members: the region's other processes get them, and rooms here play on. A process in no
    /// cluster has nowhere to send them and stops at once (see <see cref="Drained"/>).
    /// </summary>
    public void BeginDrain() => drainRequested = true;

    private volatile bool drainRequested;

    /// <summary>True once a drain has begun and the last room here has closed (or there is no cluster to drain for).</summary>
    public bool Drained => cluster is null || (cluster.Draining && stats.roomCount == 0);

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
            log.StopTimedOut();
        }
        thread = null;
        metricsEndpoint?.Dispose();
        metricsEndpoint = null;
    }

    public void Dispose() => Stop();

    /// <summary>The text callback if one is given, else the logger factory's, else standard output.</summary>
    internal static ILogger Logger(RoomServerOptions options) =>
        options.log is { } lines ? new LineLogger(lines)
        : options.loggerFactory?.CreateLogger("Zarnok.RoomServer") ?? LineLogger.Console();

    /// <summary>Connected clients on each socket sharing the port.</summary>
    internal int[] PeersPerSocket() => transport.PeersPerSocket();

    private void Run()
    {
        try
        {
            while (!stopRequested)
            {
                var events = transport.Poll();
                var now = clock.NowMs();
                if (line is not null)
                {
                    events += line.Pump(now);
                }
                if (cluster is not null)
                {
                    if (drainRequested)
                    {
                        cluster.BeginDrain();
                    }
                    events += cluster.Pump();
                }
                state.Flush(now);
                if (now - lastIdleCheck >= 250)
                {
                    lastIdleCheck = now;
                    transport.CheckIdle(now);
                    var members = 0;
                    foreach (var room in rooms.InOrder)
                    {
                        members += room.members.Count;
                    }
                    memberCount = members;
                }
                transport.DropDoomed();
                if (outbox.sent && now - lastPush >= options.sendIntervalMs)
                {
                    outbox.sent = false;
                    lastPush = now;
                    transport.Push();
                }
                stats.SampleLoopAllocation();
                Interlocked.Increment(ref passes);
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
            log.LoopFailed(e);
        }
        try
        {
            transport.DisconnectAll();
            cluster?.Leave();
            rooms.CloseAll("server shutdown");
            transport.Close();
            if (line is not null)
            {
                line.Drain(clock.NowMs());
                line.Dispose();
            }
            cluster?.Dispose();
            log.Stopped();
        }
        catch (Exception e)
        {
            Failed = true;
            log.ShutdownFailed(e);
        }
    }
}
