using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// This process's part in its region's cluster. Matchmaking asks the directory in Redis (see
/// <see cref="DirectoryScripts"/>) and answers with a room here or a redirect to the process that holds the room; the
/// process's rooms are kept in the directory and renewed by heartbeats. Redis answers on its own threads: each answer
/// is queued and handled on the server's thread by <see cref="Pump"/>, so rooms are still touched by one thread only.
/// While Redis cannot be reached, matchmaking falls back to this process's own rooms; when it can again, every room
/// here is registered anew.
/// </summary>
internal sealed class ClusterRooms : IDisposable
{
    private readonly ClusterOptions cluster;
    private readonly RoomServerOptions options;
    private readonly ILogger log;
    private readonly ServerOutbox outbox;
    private readonly INetClock clock;
    private readonly RoomDirectory rooms;
    private readonly string prefix;
    private readonly ConcurrentQueue<Action> answered = new();
    private readonly HashSet<ServerPeer> asking = new();
    private readonly Stopwatch realTime = Stopwatch.StartNew();
    private readonly NetDataWriter scratch = new(true, 256);
    private ConnectionMultiplexer? redis;
    private IDatabase? db;
    private string endpoint = "";
    private long nextBeatMs;
    private bool beating;
    private bool down;
    private bool registerAll = true;

    public ClusterRooms(ClusterOptions cluster, RoomServerOptions options, INetClock clock, ILogger log, ServerOutbox outbox, RoomDirectory rooms)
    {
        this.cluster = cluster;
        this.options = options;
        this.log = log;
        this.outbox = outbox;
        this.clock = clock;
        this.rooms = rooms;
        prefix = cluster.KeyPrefix(options.region);
        ProcessId = cluster.processId.Length > 0 ? cluster.processId : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
    }

    public string ProcessId { get; }

    public ClusterStatistics Statistics { get; } = new();

    /// <summary>Heartbeats the directory has answered.</summary>
    public long Heartbeats => Interlocked.Read(ref heartbeats);

    private long heartbeats;

    private readonly ConcurrentDictionary<string, byte> names = new(StringComparer.Ordinal);

    /// <summary>Whether a room of that name is on this process (any partition); safe from any thread.</summary>
    public bool Holds(string name) => names.ContainsKey(name);

    public void RoomOpened(ServerRoom room) => names[room.name] = 0;

    /// <summary>What clients are sent to when their room is here.</summary>
    public string Endpoint => endpoint;

    /// <summary>True while the directory answers: matchmaking is the region's, not this process's alone.</summary>
    public bool Reachable => db is not null && !down;

    /// <summary>Stopping: no new rooms or members here; the directory sends them to the other processes.</summary>
    public bool Draining { get; private set; }

    /// <summary>Connects to Redis (a Redis that is not up yet is fine: the process starts alone and joins later).</summary>
    public void Start(int listeningPort)
    {
        endpoint = $"{cluster.publicHost}:{(cluster.publicPort > 0 ? cluster.publicPort : listeningPort)}";
        var config = ConfigurationOptions.Parse(cluster.redis);
        config.AbortOnConnectFail = false;
        // A request while Redis is away fails at once: it is answered from this process's own rooms instead.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ConnectTimeout = Math.Min(config.ConnectTimeout, 2000);
        // An answer later than a heartbeat's expiry is as good as none; sooner, a busy machine is not taken for a lost Redis.
        config.AsyncTimeout = Math.Min(config.AsyncTimeout, cluster.heartbeatExpiryMs);
        config.ClientName ??= "zarnok-room-" + ProcessId;
        // Back within a second or so of Redis's return, not after the default's growing pauses.
        config.ReconnectRetryPolicy = new LinearRetry(Math.Max(200, cluster.heartbeatMs));
        redis = ConnectionMultiplexer.Connect(config);
        db = redis.GetDatabase();
        // Connect returns while the connection may still be finishing its handshake: give it that moment.
        var waited = Stopwatch.StartNew();
        while (!redis.IsConnected && waited.ElapsedMilliseconds < config.ConnectTimeout)
        {
            Thread.Sleep(10);
        }
        log.ClusterJoining(ProcessId, endpoint, options.region);
        // The first heartbeat before any client arrives, so this process can be given rooms at once.
        try
        {
            var missing = (RedisResult[])db.ScriptEvaluate(DirectoryScripts.Heartbeat, null, HeartbeatArgs())!;
            _ = missing;
            registerAll = false;
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            Unreachable(e);
        }
        nextBeatMs = realTime.ElapsedMilliseconds + cluster.heartbeatMs;
    }

    /// <summary>Runs the answers that came back since the last pass and beats when due; returns how many ran.</summary>
    public int Pump()
    {
        var n = 0;
        while (answered.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                // One answer that cannot be handled (a damaged entry in Redis) costs one request, not the server.
                log.DirectoryFailed("answer", e);
            }
            n++;
        }
        if (!beating && realTime.ElapsedMilliseconds >= nextBeatMs && db is not null)
        {
            Beat();
            ExpireHolds();
        }
        return n;
    }

    /// <summary>Stops taking rooms and members and tells the directory so at once.</summary>
    public void BeginDrain()
    {
        if (Draining)
        {
            return;
        }
        Draining = true;
        log.ClusterDraining(ProcessId, rooms.InOrder.Count);
        nextBeatMs = 0;
    }

    // ---- matchmaking (true: the directory answers; false: this process's own rooms do)

    public bool Create(ServerPeer sp, string name, RoomOptions o)
    {
        if (!Take(sp, JoinKind.Create))
        {
            return true;
        }
        if (!Reachable)
        {
            return Local(sp, JoinKind.Create);
        }
        CreateIn(sp, name, o, attempt: 0, JoinKind.Create);
        return true;
    }

    /// <summary>Asks the directory to place a new room; <paramref name="kind"/> JoinOrCreate joins instead when the name was taken meanwhile.</summary>
    private void CreateIn(ServerPeer sp, string name, RoomOptions o, int attempt, JoinKind kind)
    {
        var generated = name.Length == 0;
        if (generated)
        {
            name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        }
        var max = o.maxPlayers == 0 ? options.maxRoomSize : Math.Min((int)o.maxPlayers, options.maxRoomSize);
        var props = o.customRoomProperties ?? new Properties();
        var keys = o.customRoomPropertiesForLobby ?? Array.Empty<string>();
        scratch.Reset();
        new CreateRoomMessage(name, o).Write(scratch);
        var creation = scratch.CopyData();
        var token = NewToken();
        var args = new List<RedisValue>
        {
            prefix, sp.partition, name, ProcessId, token, cluster.seatTokenMs, max, Flag(o.isOpen), Flag(o.isVisible),
            LobbyListing(props, keys), creation, cluster.heartbeatExpiryMs,
        };
        AddLobbyValues(args, props, keys);
        Ask(sp, kind, DirectoryScripts.Create, args.ToArray(), r =>
        {
            switch (Text(r, 0))
            {
                case "here":
                    if (rooms.CreateHere(sp, name, o) is null)
                    {
                        Forget(sp.partition, name);
                    }
                    break;
                case "there":
                    Redirect(sp, kind, Text(r, 2), token);
                    break;
                case "taken" when generated && attempt < 3:
                    asking.Add(sp);
                    CreateIn(sp, "", o, attempt + 1, kind);
                    break;
                case "taken" when kind == JoinKind.JoinOrCreate && attempt < 3:
                    // Another client created it a moment ago: join it instead.
                    asking.Add(sp);
                    JoinOrCreateIn(sp, name, o, attempt + 1);
                    break;
                case "taken":
                    outbox.Fail(sp, kind, ErrorCode.NameTaken, ErrorCode.NameTakenMessage(name));
                    break;
                default:
                    outbox.Fail(sp, kind, ErrorCode.InvalidRequest, NoProcess);
                    break;
            }
        }, () =>
        {
            if (kind == JoinKind.JoinOrCreate)
            {
                rooms.JoinOrCreateHere(sp, name, o);
            }
            else
            {
                rooms.CreateHere(sp, name, o);
            }
        });
    }

    /// <summary>Joins the region's room of that name, or has the directory place it when there is none.</summary>
    public bool JoinOrCreate(ServerPeer sp, string name, RoomOptions o)
    {
        if (!Take(sp, JoinKind.JoinOrCreate))
        {
            return true;
        }
        if (!Reachable)
        {
            return Local(sp, JoinKind.JoinOrCreate);
        }
        JoinOrCreateIn(sp, name, o, attempt: 0);
        return true;
    }

    private void JoinOrCreateIn(ServerPeer sp, string name, RoomOptions o, int attempt)
    {
        var token = NewToken();
        // A seat may be taken in a room whose creator is still on the way: the racing clients all meet in it.
        Ask(sp, JoinKind.JoinOrCreate, DirectoryScripts.Join, new RedisValue[] { prefix, sp.partition, name, ProcessId, token, cluster.seatTokenMs, "1" }, r =>
        {
            if (Text(r, 0) == "notfound")
            {
                asking.Add(sp);
                CreateIn(sp, name, o, attempt, JoinKind.JoinOrCreate);
                return;
            }
            Seated(sp, JoinKind.JoinOrCreate, r, token, name);
        }, () => rooms.JoinOrCreateHere(sp, name, o));
    }

    public bool Join(ServerPeer sp, string name)
    {
        if (!Take(sp, JoinKind.Join))
        {
            return true;
        }
        if (!Reachable)
        {
            return Local(sp, JoinKind.Join);
        }
        var token = NewToken();
        Ask(sp, JoinKind.Join, DirectoryScripts.Join, new RedisValue[] { prefix, sp.partition, name, ProcessId, token, cluster.seatTokenMs },
            r => Seated(sp, JoinKind.Join, r, token, name),
            () => rooms.JoinByName(sp, name));
        return true;
    }

    public bool JoinRandom(ServerPeer sp, Properties? expected, byte expectedMax)
    {
        if (!Take(sp, JoinKind.JoinRandom))
        {
            return true;
        }
        if (!Reachable)
        {
            return Local(sp, JoinKind.JoinRandom);
        }
        var token = NewToken();
        var args = new List<RedisValue> { prefix, sp.partition, ProcessId, token, cluster.seatTokenMs, (int)expectedMax, cluster.randomScanRooms, expected?.Count ?? 0 };
        if (expected is not null)
        {
            foreach (var (k, v) in expected)
            {
                args.Add(k);
                args.Add(Wire(v));
            }
        }
        Ask(sp, JoinKind.JoinRandom, DirectoryScripts.JoinRandom, args.ToArray(),
            r => Seated(sp, JoinKind.JoinRandom, r, token, ""),
            () => rooms.JoinRandomHere(sp, expected, expectedMax));
        return true;
    }

    /// <summary>A client sent here by another process takes the seat its token holds.</summary>
    public void Claim(ServerPeer sp, string token)
    {
        if (!Take(sp, JoinKind.Join))
        {
            return;
        }
        if (Draining)
        {
            asking.Remove(sp);
            outbox.Fail(sp, JoinKind.Join, ErrorCode.RoomClosed, ShuttingDown);
            return;
        }
        if (!Reachable)
        {
            asking.Remove(sp);
            outbox.Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, "The seat cannot be checked now: try again in a moment.");
            return;
        }
        Ask(sp, JoinKind.Join, DirectoryScripts.Claim, new RedisValue[] { prefix, token, ProcessId, sp.partition, cluster.heartbeatExpiryMs }, r =>
        {
            var name = Text(r, 1);
            switch (Text(r, 0))
            {
                case "create":
                    var m = CreateRoomMessage.Read(Reader((byte[])r[2]!));
                    if (rooms.CreateHere(sp, name, m.options) is null)
                    {
                        Forget(sp.partition, name);
                    }
                    break;
                case "join":
                    if (rooms.Find(sp.partition, name) is null)
                    {
                        Hold(sp, JoinKind.Join, name, creatorOnTheWay: Text(r, 2) == "1");
                        return;
                    }
                    if (rooms.Find(sp.partition, name) is not { } room || !room.isOpen || room.IsFull)
                    {
                        Seat(sp.partition, name, released: true);
                        var found = rooms.Find(sp.partition, name);
                        if (found is null)
                        {
                            outbox.Fail(sp, JoinKind.Join, ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage(name));
                        }
                        else if (!found.isOpen)
                        {
                            outbox.Fail(sp, JoinKind.Join, ErrorCode.RoomClosed, ErrorCode.RoomClosedMessage(name));
                        }
                        else
                        {
                            outbox.Fail(sp, JoinKind.Join, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(name));
                        }
                        return;
                    }
                    rooms.JoinHere(sp, room);
                    break;
                default:
                    outbox.Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, "The seat was not held any more: try again.");
                    break;
            }
        }, () => outbox.Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, "The seat cannot be checked now: try again in a moment."));
    }

    /// <summary>The region's lobby; false while the directory is away (this process lists its own rooms).</summary>
    public bool ListLobby(ServerPeer sp, Action fallback)
    {
        if (!Reachable || asking.Contains(sp))
        {
            return false;
        }
        asking.Add(sp);
        Ask(sp, JoinKind.Join, DirectoryScripts.List, new RedisValue[] { prefix, sp.partition, options.lobbyListRooms, cluster.randomScanRooms }, r =>
        {
            sp.inLobby = true;
            var w = outbox.Start();
            var countAt = LobbyJoinedMessage.Begin(w);
            var n = 0;
            for (var i = 0; i + 4 < r.Length && n < options.lobbyListRooms; i += 5)
            {
                var entry = w.Length;
                LobbyEntry.WriteHead(w, Text(r, i), (byte)Math.Clamp((int)r[i + 1], 0, 255), (byte)Math.Clamp((int)r[i + 2], 0, 255), Text(r, i + 3) == "1");
                var listing = (byte[]?)r[i + 4];
                if (listing is { Length: > 0 })
                {
                    w.Put(listing);
                }
                else
                {
                    w.Put((byte)0);
                }
                if (w.Length > options.lobbyListBytes)
                {
                    w.SetPosition(entry);
                    break;
                }
                n++;
            }
            LobbyJoinedMessage.SetCount(w, countAt, n);
            sp.replies.Take(w.Length, clock.NowMs());
            outbox.Send(sp);
        }, fallback);
        return true;
    }

    // ---- members waiting for a room's creator

    private readonly Dictionary<string, List<(ServerPeer sp, JoinKind kind, long deadline)>> held = new(StringComparer.Ordinal);

    /// <summary>
    /// A seat in a room of this process that is not here yet: its creator is on the way, or has just claimed it and
    /// the answers crossed. The member joins right after the creator does, or hears the room is not there.
    /// </summary>
    private void Hold(ServerPeer sp, JoinKind kind, string name, bool creatorOnTheWay)
    {
        var key = sp.partition + "\n" + name;
        if (!held.TryGetValue(key, out var list))
        {
            held[key] = list = new();
        }
        list.Add((sp, kind, realTime.ElapsedMilliseconds + (creatorOnTheWay ? cluster.seatTokenMs : 2000)));
        asking.Add(sp);
    }

    /// <summary>The room's creator is in: the members held for it follow, in the order they came.</summary>
    public void RoomReady(ServerRoom room)
    {
        if (held.Count == 0 || !held.Remove(room.partition + "\n" + room.name, out var list))
        {
            return;
        }
        foreach (var (sp, kind, _) in list)
        {
            asking.Remove(sp);
            if (sp.dropped || sp.peer.ConnectionState != ConnectionState.Connected || sp.room is not null)
            {
                Seat(room.partition, room.name, released: true);
                continue;
            }
            if (!room.isOpen || room.IsFull)
            {
                Seat(room.partition, room.name, released: true);
                outbox.Fail(sp, kind, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(room.name));
                continue;
            }
            rooms.JoinHere(sp, room);
        }
    }

    /// <summary>Members whose room's creator never came are told it is not there.</summary>
    private void ExpireHolds()
    {
        if (held.Count == 0)
        {
            return;
        }
        var now = realTime.ElapsedMilliseconds;
        foreach (var key in held.Keys.ToList())
        {
            var list = held[key];
            var name = key[(key.IndexOf('\n') + 1)..];
            list.RemoveAll(h =>
            {
                if (h.deadline > now)
                {
                    return false;
                }
                asking.Remove(h.sp);
                Seat(h.sp.partition, name, released: true);
                if (!h.sp.dropped && h.sp.peer.ConnectionState == ConnectionState.Connected)
                {
                    outbox.Fail(h.sp, h.kind, ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage(name));
                }
                return true;
            });
            if (list.Count == 0)
            {
                held.Remove(key);
            }
        }
    }

    // ---- what happens to rooms here

    public void MemberLeft(ServerRoom room) => Seat(room.partition, room.name, released: true);

    public void RoomClosed(ServerRoom room)
    {
        names.TryRemove(room.name, out _);
        Forget(room.partition, room.name);
    }

    /// <summary>A room's flags or lobby-visible properties changed: the directory shows the new ones.</summary>
    public void RoomChanged(ServerRoom room)
    {
        if (Reachable)
        {
            Fire(DirectoryScripts.Register, RegisterArgs(room, absolute: false));
        }
    }

    /// <summary>Takes this process and its rooms out of the directory (a stop that has drained); waits a moment at most.</summary>
    public void Leave()
    {
        if (db is null || down)
        {
            return;
        }
        try
        {
            var batch = new List<Task>();
            foreach (var room in rooms.InOrder)
            {
                batch.Add(db.ScriptEvaluateAsync(DirectoryScripts.Close, null, new RedisValue[] { prefix, room.partition, room.name, ProcessId }));
            }
            batch.Add(db.KeyDeleteAsync(prefix + "proc:" + ProcessId));
            batch.Add(db.SetRemoveAsync(prefix + "procs", ProcessId));
            Task.WaitAll(batch.ToArray(), 1000);
        }
        catch (Exception e) when (IsUnreachable(e) || e is AggregateException)
        {
            // Its heartbeat expires soon enough.
        }
    }

    public void Dispose() => redis?.Dispose();

    // ---- the directory's answers

    private void Seated(ServerPeer sp, JoinKind kind, RedisResult[] r, string token, string name)
    {
        switch (Text(r, 0))
        {
            case "here":
                name = Text(r, 1);
                if (rooms.Find(sp.partition, name) is null && !Draining)
                {
                    Hold(sp, kind, name, creatorOnTheWay: Text(r, 2) == "1");
                    return;
                }
                if (rooms.Find(sp.partition, name) is not { } room || !room.isOpen || room.IsFull || Draining)
                {
                    Seat(sp.partition, name, released: true);
                    outbox.Fail(sp, kind, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(name));
                    return;
                }
                rooms.JoinHere(sp, room);
                break;
            case "there":
                Redirect(sp, kind, Text(r, 2), token);
                break;
            case "full":
                outbox.Fail(sp, kind, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(name));
                break;
            case "closed":
                outbox.Fail(sp, kind, ErrorCode.RoomClosed, ErrorCode.RoomClosedMessage(name));
                break;
            case "nomatch":
                outbox.Fail(sp, kind, ErrorCode.NoMatchingRoom, ErrorCode.NoMatchingRoomMessage);
                break;
            default:
                outbox.Fail(sp, kind, ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage(name));
                break;
        }
    }

    private void Redirect(ServerPeer sp, JoinKind kind, string to, string token)
    {
        var colon = to.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(to.AsSpan(colon + 1), out var port) || port is < 1 or > 65535)
        {
            outbox.Fail(sp, kind, ErrorCode.InvalidRequest, NoProcess);
            return;
        }
        Statistics.Redirected();
        new RedirectMessage(kind, to[..colon], port, token).Write(outbox.Start());
        outbox.Send(sp);
    }

    private const string NoProcess = "No room server of this region takes new rooms now: try again in a moment.";

    private const string ShuttingDown = "This room server is shutting down.";

    // ---- talking to Redis

    /// <summary>Marks a request under way; false (refused) when one already is, or the process is stopping.</summary>
    private bool Take(ServerPeer sp, JoinKind kind)
    {
        if (asking.Contains(sp))
        {
            outbox.Fail(sp, kind, ErrorCode.InvalidRequest, "A room request is already under way.");
            return false;
        }
        if (Draining && !Reachable)
        {
            outbox.Fail(sp, kind, ErrorCode.RoomClosed, ShuttingDown);
            return false;
        }
        asking.Add(sp);
        return true;
    }

    private bool Local(ServerPeer sp, JoinKind kind)
    {
        _ = kind;
        asking.Remove(sp);
        return false;
    }

    /// <summary>
    /// Runs a script; its answer is handled on the server's thread, if the client is still there. A directory that
    /// cannot be reached hands the request to <paramref name="fallback"/> (this process's own rooms).
    /// </summary>
    private void Ask(ServerPeer sp, JoinKind kind, string script, RedisValue[] args, Action<RedisResult[]> handle, Action fallback)
    {
        Statistics.DirectoryCall();
        // The answer is only queued where it completes (Redis's own thread): a busy thread pool cannot hold it up.
        db!.ScriptEvaluateAsync(script, null, args).ContinueWith(t => answered.Enqueue(() =>
        {
            asking.Remove(sp);
            var gone = sp.dropped || sp.peer.ConnectionState != ConnectionState.Connected;
            if (t.IsCompletedSuccessfully)
            {
                var r = (RedisResult[])t.Result!;
                if (gone)
                {
                    // A seat taken here for a client that left meanwhile is given back.
                    if (r.Length > 1 && Text(r, 0) == "here")
                    {
                        Seat(sp.partition, Text(r, 1), released: true);
                    }
                    return;
                }
                handle(r);
                return;
            }
            var e = t.Exception?.GetBaseException() ?? new InvalidOperationException("the directory call was cancelled");
            Statistics.DirectoryFailed();
            if (IsUnreachable(e))
            {
                Unreachable(e);
            }
            else
            {
                log.DirectoryFailed(kind.ToString(), e);
            }
            if (!gone && sp.room is null)
            {
                fallback();
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs a script whose answer nothing waits for.</summary>
    private void Fire(string script, RedisValue[] args)
    {
        if (db is null)
        {
            return;
        }
        Statistics.DirectoryCall();
        db.ScriptEvaluateAsync(script, null, args).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                var e = t.Exception?.GetBaseException() ?? new InvalidOperationException("cancelled");
                answered.Enqueue(() =>
                {
                    Statistics.DirectoryFailed();
                    if (IsUnreachable(e))
                    {
                        Unreachable(e);
                    }
                    else
                    {
                        log.DirectoryFailed("update", e);
                    }
                });
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Seat(string partition, string name, bool released)
    {
        if (released && Reachable)
        {
            Fire(DirectoryScripts.Leave, new RedisValue[] { prefix, partition, name, ProcessId });
        }
    }

    private void Forget(string partition, string name)
    {
        if (Reachable)
        {
            Fire(DirectoryScripts.Close, new RedisValue[] { prefix, partition, name, ProcessId });
        }
    }

    private void Beat()
    {
        beating = true;
        nextBeatMs = realTime.ElapsedMilliseconds + cluster.heartbeatMs;
        Statistics.DirectoryCall();
        db!.ScriptEvaluateAsync(DirectoryScripts.Heartbeat, null, HeartbeatArgs()).ContinueWith(t => answered.Enqueue(() =>
        {
            beating = false;
            if (!t.IsCompletedSuccessfully)
            {
                Statistics.DirectoryFailed();
                var e = t.Exception?.GetBaseException() ?? new InvalidOperationException("cancelled");
                if (IsUnreachable(e))
                {
                    Unreachable(e);
                }
                else
                {
                    log.DirectoryFailed("heartbeat", e);
                }
                return;
            }
            Interlocked.Increment(ref heartbeats);
            var missing = ((RedisResult[])t.Result!).Select(x => x.ToString()).ToHashSet(StringComparer.Ordinal);
            var back = down;
            down = false;
            var all = registerAll || back;
            registerAll = false;
            var n = 0;
            foreach (var room in rooms.InOrder)
            {
                if (all || missing.Contains(RoomKey(room)))
                {
                    Fire(DirectoryScripts.Register, RegisterArgs(room, absolute: true));
                    n++;
                }
            }
            if (back)
            {
                log.DirectoryBack(ProcessId, n);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private RedisValue[] HeartbeatArgs()
    {
        var list = rooms.InOrder;
        var args = new RedisValue[7 + list.Count];
        var load = 0;
        for (var i = 0; i < list.Count; i++)
        {
            args[7 + i] = RoomKey(list[i]);
            load += list[i].members.Count + 1;
        }
        args[0] = prefix;
        args[1] = ProcessId;
        args[2] = endpoint;
        args[3] = load;
        args[4] = Flag(Draining);
        args[5] = cluster.heartbeatExpiryMs;
        args[6] = cluster.heartbeatExpiryMs;
        return args;
    }

    private RedisValue[] RegisterArgs(ServerRoom room, bool absolute)
    {
        var args = new List<RedisValue>
        {
            prefix, room.partition, room.name, ProcessId, endpoint, room.maxPlayers, room.members.Count, Flag(room.isOpen),
            Flag(room.isVisible), LobbyListing(room.properties, room.lobbyKeys), 0, cluster.heartbeatExpiryMs, Flag(absolute),
        };
        AddLobbyValues(args, room.properties, room.lobbyKeys);
        return args.ToArray();
    }

    private string RoomKey(ServerRoom room) => prefix + "room:" + room.partition + "\n" + room.name;

    private void Unreachable(Exception e)
    {
        if (!down)
        {
            down = true;
            log.DirectoryUnreachable(ProcessId, e.Message);
        }
    }

    private static bool IsUnreachable(Exception e) =>
        e is RedisConnectionException or RedisTimeoutException or TimeoutException or ObjectDisposedException
        || e is RedisServerException { Message: var m } && (m.StartsWith("LOADING", StringComparison.Ordinal) || m.StartsWith("BUSY", StringComparison.Ordinal));

    // ---- encodings

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string Flag(bool b) => b ? "1" : "0";

    private static string Text(RedisResult[] r, int i) => i < r.Length ? r[i].ToString() : "";

    /// <summary>A creation as the directory keeps it: the create message whole, its first byte the operation.</summary>
    private static MessageReader Reader(byte[] bytes) => bytes.Length > 0 ? new(bytes, 1, bytes.Length - 1) : throw new ProtocolException("an empty creation in the directory");

    private byte[] Wire(object? value)
    {
        scratch.Reset();
        ValueCodec.Write(scratch, value);
        return scratch.CopyData();
    }

    /// <summary>Each lobby-visible property as key and wire value: what a random join's filter is compared with.</summary>
    private void AddLobbyValues(List<RedisValue> args, Properties props, string[] keys)
    {
        var at = args.Count;
        args.Add(0);
        var n = 0;
        foreach (var k in keys)
        {
            if (props.TryGetValue(k, out var v))
            {
                args.Add(k);
                args.Add(Wire(v));
                n++;
            }
        }
        args[at] = n;
    }

    /// <summary>The room's lobby-visible properties as the lobby lists them (within the per-room budget).</summary>
    private byte[] LobbyListing(Properties props, string[] keys)
    {
        scratch.Reset();
        Lobby.WriteLobbyProperties(scratch, props, keys, options.lobbyPropertyBytes);
        return scratch.CopyData();
    }
}
