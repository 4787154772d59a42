using System.Diagnostics;
using System.Text.RegularExpressions;
using Zarnok.Net;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.RoomBench;

/// <summary>
/// Load on the room server: N headless clients in rooms of 12 on loopback, each streaming one object at the
/// default rates (10 records/s sent in 20 datagrams/s) and making a few calls per second to the whole room
/// through the server. Prints relayed messages per second, the server's CPU, the latency the relay adds
/// (one way, client to client, p50/p99) and the reliable calls lost.
/// Also prints its own CPU and how long a client waits between polls (the part of the latency that is the load
/// program's own). Usage: --clients 1200 --seconds 20 [--room-size 12] [--calls 2] [--workers 4] [--inproc]
/// [--send-interval MS] [--state-hold MS] [--shards N] (sockets sharing the server's port; the server program's default is 2).
/// --cluster N [--clients-per-process K] [--load-processes L] [--server-cores C]: N room server processes behind one Redis (a throw-away
/// redis-server), each on C cores of its own, the clients matchmade through the directory (<see cref="ClusterLoad"/>).
/// --echo runs the same load against a bare LiteNetLib server that forwards every datagram to the room as it came
/// (<see cref="EchoServer"/>); --compare runs both and prints our relay beside it, as ratios.
/// --hostile flood|slow|cache [--hostiles N] [--server-args "..."] runs hostile members against the server instead
/// and watches its memory (<see cref="HostileLoad"/>).
/// </summary>
public static class Program
{
    private sealed class Bot
    {
        public required RoomClient client;
        public int index;
        public int seq;
        public ushort stateSeq;
        public long nextRecord;
        public bool recordDue;
        public long nextCall;
    }

    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static volatile string? busiest;
    private static bool measuringServer;
    private static long busiestIn;

    /// <summary>The one clock senders stamp and receivers read, so a latency is one way, client to client.</summary>
    internal static int NowMicros => (int)(clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--echo-server")
        {
            return EchoServer.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "--load-slice")
        {
            return ClusterLoad.Slice(args[1..]);
        }
        int clients = 120, seconds = 10, roomSize = 12, callsPerSecond = 2, workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var inproc = false;
        var sendInterval = 0;
        var shards = "";
        var stateHold = "";
        var shardCount = 2;
        var mode = "relay";
        var cluster = 0;
        var perProcess = 0;
        var loaders = 1;
        var serverCores = -1;
        var workersGiven = false;
        string? hostile = null;
        int? hostiles = null;
        var serverArgs = "";
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Next()); break;
                case "--seconds": seconds = int.Parse(Next()); break;
                case "--room-size": roomSize = int.Parse(Next()); break;
                case "--calls": callsPerSecond = int.Parse(Next()); break;
                case "--workers":
                    workers = int.Parse(Next());
                    workersGiven = true;
                    break;
                case "--inproc": inproc = true; break;
                case "--send-interval": sendInterval = int.Parse(Next()); break;
                case "--shards":
                    shardCount = int.Parse(Next());
                    shards = " --shards " + shardCount;
                    break;
                case "--echo": mode = "echo"; break;
                case "--compare": mode = "compare"; break;
                case "--state-hold": stateHold = " --state-hold " + int.Parse(Next()); break;
                case "--cluster":
                    mode = "cluster";
                    cluster = int.Parse(Next());
                    break;
                case "--clients-per-process": perProcess = int.Parse(Next()); break;
                case "--load-processes": loaders = int.Parse(Next()); break;
                case "--server-cores": serverCores = Math.Max(0, int.Parse(Next())); break;
                case "--hostile": hostile = Next(); break;
                case "--hostiles": hostiles = int.Parse(Next()); break;
                case "--server-args": serverArgs = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        seconds = Math.Clamp(seconds, 1, 600);
        clients = Math.Clamp(clients, 2, 5000);
        Zarnok.Engine.Debug.echoLevel = Zarnok.Engine.LogType.Warning;
        if (mode == "cluster")
        {
            return ClusterLoad.Run(cluster, perProcess, seconds, roomSize, callsPerSecond, workersGiven ? workers : 0, sendInterval, shards, stateHold, loaders, serverCores);
        }
        if (hostile is not null)
        {
            return HostileLoad.Run(hostile, seconds, hostiles ?? hostile switch { "flood" => 30, "slow" => 20, _ => 6 }, serverArgs);
        }
        Figures? relay = null, echo = null;
        if (mode != "echo")
        {
            relay = RunRelay(clients, seconds, roomSize, callsPerSecond, workers, inproc, sendInterval, shards, stateHold);
            if (relay is null)
            {
                return 1;
            }
        }
        if (mode != "relay")
        {
            echo = EchoLoad.Run(clients, seconds, roomSize, callsPerSecond, workers, shardCount);
            if (echo is null)
            {
                return 1;
            }
        }
        if (relay is not null && echo is not null)
        {
            Figures.PrintComparison(relay, echo);
        }
        return 0;
    }

    private static Figures? RunRelay(int clients, int seconds, int roomSize, int callsPerSecond, int workers, bool inproc, int sendInterval, string shards, string stateHold)
    {

        // The server runs as its own process, so its CPU is its own.
        Process? serverProcess = null;
        RoomServerHost? host = null;
        int port;
        if (inproc)
        {
            host = RoomServerHost.Start(new RoomServerOptions { log = _ => { }, maxConnections = clients + 10, maxConnectionsPerAddress = clients + 10, sendIntervalMs = sendInterval });
            port = host.Port;
        }
        else
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomServer.dll");
            serverProcess = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --region bench --stats --stop-on-input-end --max-per-address {clients + 10} --send-interval {sendInterval}{shards}{stateHold}")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            })!;
            port = -1;
            var deadline = Stopwatch.StartNew();
            while (port < 0 && deadline.ElapsedMilliseconds < 10_000)
            {
                var line = serverProcess.StandardOutput.ReadLine();
                if (line is null)
                {
                    break;
                }
                var m = Regex.Match(line, @"^port (\d+)$");
                if (m.Success)
                {
                    port = int.Parse(m.Groups[1].Value);
                }
            }
            if (port < 0)
            {
                Console.Error.WriteLine("the room server did not start");
                serverProcess.Kill();
                return null;
            }
            // Keep its output flowing so it never blocks on a full pipe.
            _ = Task.Run(() =>
            {
                while (serverProcess.StandardOutput.ReadLine() is { } line)
                {
                    var m = Regex.Match(line, @"^stats .* in/s (\d+) out/s (\d+)");
                    // Seconds of the measured run only: seating everyone allocates, relaying must not.
                    if (m.Success && Volatile.Read(ref measuringServer) && (busiest is null || long.Parse(m.Groups[1].Value) > busiestIn))
                    {
                        busiestIn = long.Parse(m.Groups[1].Value);
                        busiest = line;
                    }
                }
            });
        }

        Console.WriteLine($"room bench: {clients} clients, rooms of {roomSize}, {callsPerSecond} calls/s each, {seconds} s, {workers} worker threads, server send interval {sendInterval} ms, server {(inproc ? "in-process" : "process")} on port {port}");
        var figures = RunLoad(new[] { port }, serverProcess is null ? Array.Empty<Process>() : new[] { serverProcess }, inproc, clients, seconds, roomSize, callsPerSecond, workers);
        Finish(serverProcess, host);
        return figures;
    }

    /// <summary>
    /// The load itself against servers already running: clients spread over the entry ports, seated (the first of each
    /// group creates its room, the rest join it by name, through whichever entry they connected to), then measured.
    /// Null when seating failed.
    /// </summary>
    internal static Figures? RunLoad(int[] ports, Process[] servers, bool inproc, int clients, int seconds, int roomSize, int callsPerSecond, int workers,
        int firstIndex = 0, Action? seated = null, string? dump = null)
    {
        var bots = new Bot[clients];
        var perWorker = (clients + workers - 1) / workers;
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally
        {
            rpcLatency = new List<int>((int)Math.Min(50_000_000, (long)perWorker * roomSize * callsPerSecond * seconds * 5 / 4 + 1024)),
            stateLatency = new List<int>((int)Math.Min(50_000_000, (long)perWorker * roomSize * 10 * seconds * 5 / 4 + 1024)),
        }).ToArray();
        var rpcSent = 0L;
        var phase = 0; // 0 setup, 1 warm-up, 2 measure, 3 drain, 4 stop
        for (var i = 0; i < clients; i++)
        {
            var c = new RoomClient("zarnok-bench", "1") { manualMode = true, nickName = "bot" + i, disconnectTimeoutMs = 10_000 };
            bots[i] = new Bot { client = c, index = firstIndex + i };
        }

        var threads = new Thread[workers];
        for (var wi = 0; wi < workers; wi++)
        {
            var w = wi;
            var tally = tallies[w];
            var mine = bots.Where(b => b.index % workers == w).ToArray();
            foreach (var b in mine)
            {
                b.client.rpcReceived += e =>
                {
                    if (e.methodName != "RpcShoot" || e.args is not { Length: 2 } a || a[1] is not int sentAt)
                    {
                        return;
                    }
                    Interlocked.Increment(ref tally.rpcs);
                    if (tally.measuring)
                    {
                        tally.rpcLatency.Add(NowMicros - sentAt);
                    }
                };
                b.client.stateReceived += (in StateRecord r) =>
                {
                    tally.records++;
                    if (tally.measuring && r.payload.Length >= 4)
                    {
                        tally.stateLatency.Add(NowMicros - BitConverter.ToInt32(r.payload));
                    }
                };
            }
            threads[w] = new Thread(() => Work(w, mine, tally, ref phase, ref rpcSent, callsPerSecond)) { IsBackground = true };
        }

        // Connect and seat everyone: the first of each group creates its room, the rest join it by name.
        foreach (var b in bots)
        {
            b.client.Connect("127.0.0.1", ports[b.index % ports.Length]);
        }
        foreach (var t in threads)
        {
            t.Start();
        }
        if (!WaitFor(() => bots.All(b => b.client.state == ClientState.Connected), 30, "connect"))
        {
            Stop(bots, ref phase, threads);
            return null;
        }
        var rooms = (clients + roomSize - 1) / roomSize;
        foreach (var b in bots.Where(b => b.index % roomSize == 0))
        {
            lock (b.client)
            {
                b.client.CreateRoom($"bench-{b.index / roomSize}", new RoomOptions { maxPlayers = (byte)roomSize });
            }
        }
        if (!WaitFor(() => bots.Where(b => b.index % roomSize == 0).All(b => b.client.inRoom), 30, "create rooms"))
        {
            Stop(bots, ref phase, threads);
            return null;
        }
        foreach (var b in bots.Where(b => b.index % roomSize != 0))
        {
            lock (b.client)
            {
                b.client.JoinRoom($"bench-{b.index / roomSize}");
            }
        }
        if (!WaitFor(() => bots.All(b => b.client.inRoom), 30, "join rooms"))
        {
            Stop(bots, ref phase, threads);
            return null;
        }
        // Each client owns one object, the one it streams (the server relays state of owned objects only).
        foreach (var b in bots)
        {
            lock (b.client)
            {
                b.client.SendInstantiate(false, "Player", new[] { 1000 * b.client.localActor + 1 }, default, System.Numerics.Quaternion.Identity, 0, new object?[] { b.client.nickName, 0 });
            }
        }
        Console.WriteLine($"seated {clients} clients in {rooms} rooms{(ports.Length > 1 ? $" through {ports.Length} entries, {bots.Count(b => b.client.redirectsFollowed > 0)} sent on to their room's process" : "")}");

        // A slice of a load spread over several processes waits here until every slice is seated.
        seated?.Invoke();
        Volatile.Write(ref phase, 1);
        Thread.Sleep(2000);
        var cpu0 = ServerCpu(servers);
        var own0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall0 = clock.Elapsed;
        foreach (var t in tallies)
        {
            lock (t)
            {
                (t.passes, t.gapSumMicros, t.gapMaxMicros) = (0, 0, 0);
            }
        }
        long rpc0 = tallies.Sum(t => Interlocked.Read(ref t.rpcs)), rec0 = tallies.Sum(t => t.records);
        foreach (var t in tallies)
        {
            t.measuring = true;
        }
        Volatile.Write(ref phase, 2);
        Volatile.Write(ref measuringServer, true);
        Thread.Sleep(seconds * 1000);
        Volatile.Write(ref measuringServer, false);
        foreach (var t in tallies)
        {
            t.measuring = false;
        }
        var wall = (clock.Elapsed - wall0).TotalSeconds;
        var cpu = (ServerCpu(servers) - cpu0).TotalSeconds;
        var own = (Process.GetCurrentProcess().TotalProcessorTime - own0).TotalSeconds;
        long rpc1 = tallies.Sum(t => Interlocked.Read(ref t.rpcs)), rec1 = tallies.Sum(t => t.records);
        Volatile.Write(ref phase, 3);
        Thread.Sleep(2000); // let every reliable call land
        Volatile.Write(ref phase, 4);
        foreach (var t in threads)
        {
            t.Join(5000);
        }

        var sent = Interlocked.Read(ref rpcSent);
        long expected = 0;
        foreach (var b in bots)
        {
            var members = b.client.room?.playerCount ?? roomSize;
            expected += (long)b.seq * members; // every call goes to the whole room, the sender included
        }
        var got = tallies.Sum(t => Interlocked.Read(ref t.rpcs));
        var relayed = (rpc1 - rpc0 + rec1 - rec0) / wall;
        var rl = tallies.SelectMany(t => t.rpcLatency).ToArray();
        var sl = tallies.SelectMany(t => t.stateLatency).ToArray();
        Console.WriteLine($"messages relayed per second: {relayed:F0} ({(rpc1 - rpc0) / wall:F0} calls, {(rec1 - rec0) / wall:F0} state records)");
        Console.WriteLine(cpu > 0 ? $"server CPU: {cpu / wall:F2} cores ({cpu / wall * 100:F0}% of one core)" : "server CPU: not measured (in-process)");
        long passes = 0, gapSum = 0;
        var gapMax = 0;
        foreach (var t in tallies)
        {
            lock (t)
            {
                passes += t.passes;
                gapSum += t.gapSumMicros;
                gapMax = Math.Max(gapMax, t.gapMaxMicros);
            }
        }
        Console.WriteLine($"load program: {own / wall:F2} cores{(inproc ? " (server included)" : "")}, {workers} polling threads, gap between polls of a client: mean {(passes > 0 ? gapSum / (double)passes / 1000 : 0):F2} ms, max {gapMax / 1000.0:F2} ms");
        Console.WriteLine($"added latency, calls (one way, client to client): p50 {Pct(rl, 50):F2} ms, p99 {Pct(rl, 99):F2} ms, max {Pct(rl, 100):F2} ms ({rl.Length} samples)");
        Console.WriteLine($"added latency, state records: p50 {Pct(sl, 50):F2} ms, p99 {Pct(sl, 99):F2} ms, max {Pct(sl, 100):F2} ms ({sl.Length} samples)");
        if (busiest is not null)
        {
            Console.WriteLine($"server, busiest measured second: {busiest[6..]}");
        }
        Console.WriteLine($"reliable calls: {sent} sent, {expected} deliveries expected, {got} delivered, {Math.Max(0, expected - got)} lost");
        foreach (var b in bots)
        {
            b.client.Kill();
        }
        if (dump is not null)
        {
            File.WriteAllBytes(dump + ".calls", System.Runtime.InteropServices.MemoryMarshal.AsBytes(rl.AsSpan()).ToArray());
            File.WriteAllBytes(dump + ".state", System.Runtime.InteropServices.MemoryMarshal.AsBytes(sl.AsSpan()).ToArray());
            Console.WriteLine(FormattableString.Invariant($"slice calls {rpc1 - rpc0} records {rec1 - rec0} wall {wall} expected {expected} got {got}"));
        }
        return new Figures("relay", relayed, cpu / wall, Pct(rl, 50), Pct(rl, 99), Pct(sl, 50), Pct(sl, 99), Math.Max(0, expected - got));
    }

    private static void Work(int worker, Bot[] mine, Tally tally, ref int phase, ref long rpcSent, int callsPerSecond)
    {
        var payload = new byte[64];
        var callEvery = callsPerSecond > 0 ? 1_000_000 / callsPerSecond : int.MaxValue;
        // Seeded per thread: threads of equal size with one seed would give a room's members one phase and flatter the relay.
        var rnd = new Random(1 + worker * 7919);
        foreach (var b in mine)
        {
            // Records fall due at spread times; they leave at the next send boundary, as in the game.
            var offset = rnd.Next(0, 100_000);
            b.nextRecord = offset;
            b.nextCall = rnd.Next(0, Math.Max(1, Math.Min(callEvery, 1_000_000)));
        }
        var lastPass = 0;
        while (true)
        {
            var p = Volatile.Read(ref phase);
            if (p == 4)
            {
                return;
            }
            var passStart = NowMicros;
            if (lastPass != 0)
            {
                var gap = passStart - lastPass;
                lock (tally)
                {
                    tally.passes++;
                    tally.gapSumMicros += gap;
                    tally.gapMaxMicros = Math.Max(tally.gapMaxMicros, gap);
                }
            }
            lastPass = passStart;
            foreach (var b in mine)
            {
                lock (b.client)
                {
                    b.client.Poll();
                    if (p is not (1 or 2) || !b.client.inRoom)
                    {
                        continue;
                    }
                    var now = NowMicros;
                    if (now >= b.nextRecord)
                    {
                        b.nextRecord += 100_000; // 10 records per second
                        b.recordDue = true;
                    }
                    if (now >= b.nextCall)
                    {
                        b.nextCall += callEvery;
                        b.client.SendRpc(999, "RpcShoot", RemoteTarget.AllViaServer, 0, new object?[] { b.seq++, now });
                        Interlocked.Increment(ref rpcSent);
                        // A game hands a call to the socket within its frame; waiting for the next pass would bill the relay for it.
                        b.client.Flush();
                    }
                    // 20 sends per second on the server clock's boundaries, as the game's state stream sends; the
                    // record is stamped when it leaves, so the latency is the relay's, not the wait for the tick.
                    if (b.client.StateSendDue(20) && b.recordDue)
                    {
                        b.recordDue = false;
                        BitConverter.TryWriteBytes(payload, NowMicros);
                        b.client.QueueState(1000 * b.client.localActor + 1, ++b.stateSeq, payload);
                        b.client.Flush();
                    }
                }
            }
            // Poll about once a millisecond: a sleep when the pass was quick, none when it was not.
            if (NowMicros - passStart < 1000)
            {
                Thread.Sleep(1);
            }
        }
    }

    internal static bool WaitFor(Func<bool> done, int seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                Console.Error.WriteLine($"timed out: {what}");
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    private static void Stop(Bot[] bots, ref int phase, Thread[] threads)
    {
        Volatile.Write(ref phase, 4);
        foreach (var t in threads)
        {
            t.Join(5000);
        }
        foreach (var b in bots)
        {
            b.client.Kill();
        }
    }

    internal static TimeSpan ServerCpu(Process[] ps) => ps.Aggregate(TimeSpan.Zero, (sum, p) => sum + ServerCpu(p));

    internal static TimeSpan ServerCpu(Process? p)
    {
        if (p is null)
        {
            return TimeSpan.Zero;
        }
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>A percentile in milliseconds (NaN without samples); sorts the samples.</summary>
    internal static double Pct(int[] micros, int pct)
    {
        if (micros.Length == 0)
        {
            return double.NaN;
        }
        Array.Sort(micros);
        var i = Math.Clamp((int)Math.Ceiling(micros.Length * pct / 100.0) - 1, 0, micros.Length - 1);
        return micros[i] / 1000.0;
    }

    internal static void Finish(Process? server, RoomServerHost? host)
    {
        host?.Stop();
        if (server is not null && !server.HasExited)
        {
            try
            {
                server.StandardInput.WriteLine("stop");
                server.StandardInput.Close();
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                server.Kill();
            }
        }
    }
}
