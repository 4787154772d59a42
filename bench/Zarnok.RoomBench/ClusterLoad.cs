using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Zarnok.RoomBench;

/// <summary>
/// The room service past one process: 1, 2, 4 ... N room server processes behind one Redis (a throw-away
/// redis-server of the bench's own), clients spread over every process as their entry and seated through the
/// directory (a new room goes to the least-loaded process; a joiner is sent on to its room's process). Each server
/// runs on cores of its own (<see cref="CoreLayout"/>), as if on a machine of its own, and the load programs and Redis
/// on the rest. For each count it grows the load by half again until the added latency's p99 (calls or state) passes
/// the limit, then bisects between the last count held and the first not held until they are within 5 %, and prints
/// the clients held, the messages per second, the cores the servers, the load and Redis used, whether the failing
/// step was the load's own limit, and the scaling efficiency: what N processes hold against N times what one holds.
/// Every step starts fresh processes.
/// </summary>
internal static class ClusterLoad
{
    private const double P99LimitMs = 20;

    /// <summary>Bisect until the first count not held is within this share of the last held.</summary>
    private const double Fineness = 0.05;

    /// <summary>What N processes should hold against N times one (4 processes: 3.6 times one).</summary>
    private const double TargetEfficiency = 0.9;

    /// <summary>The load is its own limit when it uses this share of its cores...</summary>
    private const double LoadCpuSaturated = 0.9;

    /// <summary>...or when its clients wait this long between polls on average (a quarter of the latency limit).</summary>
    private const double LoadGapSaturatedMs = P99LimitMs / 4;

    /// <summary>Threads waiting for a core on average, per server, past which the machine's other work is the limit.</summary>
    private const double MachineWaiting = 0.5;

    private const int MaxClients = 100_000;

    /// <summary>What one step measured; <see cref="figures"/> is null when the clients could not be seated.</summary>
    private sealed record Step(int clients, Figures? figures, double[] serverCores, (string name, double cores)[] busiestThreads, double serverWaiting, double loadWaiting, double othersOnServerCores, double othersOnLoadCores, double loadCores, double redisCores,
        double scriptsPerSecond, double redisCommandsPerSecond, double gapMeanMs, double gapMaxMs, string loadAverage)
    {
        public bool Held => figures is { } f && f.callP99 < P99LimitMs && f.stateP99 < P99LimitMs && f.lost == 0;
    }

    private static CoreLayout layout = CoreLayout.For(1, 0);
    private static int loadProcesses = 1;
    private static int threadsPerSlice = 2;

    public static int Run(int maxProcesses, int perProcess, int seconds, int roomSize, int callsPerSecond, int workers, int sendInterval, string shards, string stateHold,
        int loaders = 1, int serverCores = -1)
    {
        var redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (redisServer is null)
        {
            Console.Error.WriteLine("--cluster needs Debian's redis-server (apt-get install redis-server)");
            return 1;
        }
        maxProcesses = Math.Clamp(maxProcesses, 1, 16);
        var defaultCores = serverCores < 0;
        serverCores = defaultCores ? CoreLayout.DefaultServerCores(maxProcesses, Environment.ProcessorCount) : serverCores;
        layout = CoreLayout.For(maxProcesses, serverCores);
        loadProcesses = Math.Clamp(loaders, 1, 16);
        // Enough polling threads for the load's cores, spread over its processes.
        threadsPerSlice = workers > 0 ? Math.Max(1, workers / loadProcesses) : Math.Clamp((layout.RestCount + loadProcesses - 1) / loadProcesses, 2, 8);
        perProcess = perProcess > 0 ? perProcess : 300;
        var counts = new List<int>();
        for (var n = 1; n < maxProcesses; n *= 2)
        {
            counts.Add(n);
        }
        counts.Add(maxProcesses);
        var redisPort = FreePort();
        using var redis = Process.Start(Redirected(CoreLayout.Start(layout.Pinned ? layout.rest : null, redisServer,
            $"--port {redisPort} --bind 127.0.0.1 --save \"\" --appendonly no --dir {Path.GetTempPath()}")))!;
        _ = Task.Run(() =>
        {
            while (redis.StandardOutput.ReadLine() is not null)
            {
            }
        });
        Console.WriteLine($"cluster bench: 1 to {maxProcesses} room server processes behind one Redis (port {redisPort}), rooms of {roomSize}, " +
                          $"{loadProcesses} load process(es) of {threadsPerSlice} polling threads, {callsPerSecond} calls/s and 10 state records/s per client, " +
                          $"{seconds} s per step, p99 limit {P99LimitMs} ms, held figures bisected to within {Fineness:P0}, {Environment.ProcessorCount} cores{LoadAverage()}");
        Console.WriteLine($"cores: {layout.note}{(layout.Pinned && defaultCores ? $" (--server-cores {serverCores} is the default for {maxProcesses} servers on {Environment.ProcessorCount} cores: it leaves the load {layout.rest.Length})" : "")}");
        var held = new Dictionary<int, Step>();
        var failed = new Dictionary<int, Step>();
        var run = 0;
        try
        {
            WaitForRedis(redisPort);
            foreach (var n in counts)
            {
                Step? best = null, worst = null;
                var start = Math.Max(roomSize, perProcess * n / roomSize * roomSize);
                void Take(Step s)
                {
                    if (s.Held)
                    {
                        best = s;
                    }
                    else
                    {
                        worst = s;
                    }
                }
                for (var clients = start; clients <= MaxClients && worst is null; clients = Math.Max(clients + roomSize, (int)(clients * 1.5) / roomSize * roomSize))
                {
                    Take(Measure(n, clients, redisPort, redis, $"bench{run++}", seconds, roomSize, callsPerSecond, sendInterval, shards, stateHold));
                }
                // A first count already too many: halve it until one is held.
                while (best is null && worst is not null && worst.clients / 2 / roomSize * roomSize >= roomSize * n)
                {
                    Take(Measure(n, worst.clients / 2 / roomSize * roomSize, redisPort, redis, $"bench{run++}", seconds, roomSize, callsPerSecond, sendInterval, shards, stateHold));
                }
                // Between the last held and the first not held: the growth step alone leaves the figure up to half off.
                while (best is not null && worst is not null && worst.clients - best.clients > Math.Max(roomSize, best.clients * Fineness))
                {
                    var mid = (best.clients + worst.clients) / 2 / roomSize * roomSize;
                    if (mid <= best.clients || mid >= worst.clients)
                    {
                        break;
                    }
                    Take(Measure(n, mid, redisPort, redis, $"bench{run++}", seconds, roomSize, callsPerSecond, sendInterval, shards, stateHold));
                }
                if (best is not null)
                {
                    held[n] = best;
                }
                if (worst is not null)
                {
                    failed[n] = worst;
                }
            }
        }
        finally
        {
            redis.Kill();
        }
        Summary(counts, held, failed, maxProcesses);
        return 0;
    }

    private static void Summary(List<int> counts, Dictionary<int, Step> held, Dictionary<int, Step> failed, int maxProcesses)
    {
        Console.WriteLine();
        Console.WriteLine($"at the end{LoadAverage().Replace(" at the start", "", StringComparison.Ordinal)}");
        Console.WriteLine($"{"processes",-10}{"clients held",13}{"messages/s",12}{"server cores",14}{"load cores",12}{"directory/s",13}{"efficiency (clients)",22}{"efficiency (messages)",23}  limit (first count not held)");
        var one = held.GetValueOrDefault(1);
        foreach (var n in counts)
        {
            var limit = failed.TryGetValue(n, out var f) ? $"{f.clients}: {Verdict(f, n)}" : $"none up to {MaxClients}";
            if (!held.TryGetValue(n, out var h) || h.figures is not { } hf)
            {
                Console.WriteLine($"{n,-10}{"none",13}{"",12}{"",14}{"",12}{"",13}{"",22}{"",23}  {limit}");
                continue;
            }
            string Eff(double a, double b) => b > 0 ? (a / (n * b)).ToString("P0", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"{n,-10}{h.clients,13}{hf.messagesPerSecond,12:F0}{h.serverCores.Sum(),14:F2}{h.loadCores,12:F2}{h.scriptsPerSecond,13:F0}" +
                              $"{Eff(h.clients, one?.clients ?? 0),22}{Eff(hf.messagesPerSecond, one?.figures?.messagesPerSecond ?? 0),23}  {limit}");
        }
        if (one is not null && held.TryGetValue(maxProcesses, out var most) && maxProcesses > 1)
        {
            var times = most.clients / (double)one.clients;
            var target = TargetEfficiency * maxProcesses;
            var loadBound = counts.Where(n => failed.TryGetValue(n, out var f) && LoadBound(f) is not null).ToArray();
            var machineBound = counts.Where(n => failed.TryGetValue(n, out var f) && MachineBound(f)).ToArray();
            Console.WriteLine($"target: {maxProcesses} processes hold at least {target:F1} times what one holds ({TargetEfficiency:P0} efficiency); " +
                              $"measured {times:F2} times ({times / maxProcesses:P0}): {(times >= target ? "reached" : "not reached")}" +
                              (loadBound.Length > 0 ? $"; load-bound at {string.Join(", ", loadBound)} process(es): that figure is the load's limit, not the servers' (add load processes or cores)" : "") +
                              (machineBound.Length > 0 ? $"; machine-bound at {string.Join(", ", machineBound)} process(es): other work took the cores, measure again on a quieter machine" : ""));
        }
    }

    /// <summary>Why a step was not held: the load's own limit, or the servers'.</summary>
    private static string Verdict(Step s, int n)
    {
        if (s.figures is null)
        {
            return "could not be seated";
        }
        if (LoadBound(s) is { } why)
        {
            return "load-bound (" + why + ")";
        }
        var cores = string.Join(" ", s.serverCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)));
        var loop = s.busiestThreads.MaxBy(t => t.cores);
        if (layout.Pinned && s.serverCores.Any(c => c >= LoadCpuSaturated * layout.servers[0].Length))
        {
            return $"servers at their cores ({cores} of {layout.servers[0].Length} each)";
        }
        if (loop.cores >= LoadCpuSaturated)
        {
            return $"a server's busiest thread at its core ('{loop.name}' {loop.cores:F2}; servers {cores} cores)";
        }
        var short_ = $"servers ({cores} cores{(layout.Pinned ? $" of {layout.servers[0].Length} each" : "")}, busiest thread '{loop.name}' {loop.cores:F2}), " +
                     $"load ({s.loadCores:F2} of {layout.RestCount}) and Redis ({s.redisCores:F2}) all short of their cores";
        if (MachineBound(s))
        {
            return $"machine-bound: {short_}, yet {s.serverWaiting:F2} server and {s.loadWaiting:F2} load threads waited for a core on average " +
                   $"(other work on the machine runs on the same cores{(layout.Pinned ? $": {s.othersOnServerCores:F2} cores' worth on the servers' {s.serverCores.Length * layout.servers[0].Length}, {s.othersOnLoadCores:F2} on the load's {layout.rest.Length}" : "")}{s.loadAverage})";
        }
        if (layout.Pinned && s.serverWaiting >= MachineWaiting * s.serverCores.Length)
        {
            // Nobody else on their cores: the servers' own threads (loop, socket threads) queue for too few cores.
            return $"servers' own threads queue for their cores: {s.serverWaiting:F2} waiting on average, {cores} cores used of {layout.servers[0].Length} each " +
                   $"(busiest thread '{loop.name}' {loop.cores:F2}), {s.othersOnServerCores:F2} cores' worth of other work there";
        }
        return $"{short_}; threads waiting for a core: servers {s.serverWaiting:F2}, load {s.loadWaiting:F2}";
    }

    /// <summary>
    /// Neither the servers nor the load used their cores up, yet their threads queued for a core, and (pinned, where
    /// it can be told) someone else's work ran on those cores.
    /// </summary>
    private static bool MachineBound(Step s) =>
        s.figures is not null && LoadBound(s) is null && s.serverWaiting + s.loadWaiting >= MachineWaiting * Math.Max(1, s.serverCores.Length) &&
        (!layout.Pinned || s.othersOnServerCores + s.othersOnLoadCores >= MachineWaiting * s.serverCores.Length) &&
        !(layout.Pinned && s.serverCores.Any(c => c >= LoadCpuSaturated * layout.servers[0].Length));

    /// <summary>Why the load itself was the limit of a step, or null when it was not.</summary>
    private static string? LoadBound(Step s)
    {
        var reasons = new List<string>();
        // Unpinned, the load's room is whatever the servers and Redis leave of the machine.
        var room = layout.Pinned ? layout.rest.Length - s.redisCores : Environment.ProcessorCount - s.serverCores.Sum() - s.redisCores;
        if (s.loadCores >= LoadCpuSaturated * room)
        {
            reasons.Add($"load used {s.loadCores:F2} of {room:F2} cores left to it");
        }
        if (s.gapMeanMs > LoadGapSaturatedMs)
        {
            reasons.Add($"its clients waited {s.gapMeanMs:F2} ms between polls on average");
        }
        return reasons.Count > 0 ? string.Join(", ", reasons) : null;
    }

    private static Step Measure(int processes, int clients, int redisPort, Process redis, string region, int seconds, int roomSize, int callsPerSecond, int sendInterval, string shards, string stateHold)
    {
        var s = RunStep(processes, clients, redisPort, redis, region, seconds, roomSize, callsPerSecond, sendInterval, shards, stateHold);
        var f = s.figures;
        var per = layout.Pinned ? $" of {layout.servers[0].Length} each" : "";
        var bound = !s.Held && LoadBound(s) is { } why ? $" (load-bound: {why})" : "";
        Console.WriteLine($"  {processes} processes, {clients} clients{s.loadAverage}: " +
                          (f is null
                              ? "could not be seated"
                              : $"{f.messagesPerSecond:F0} messages/s, p99 calls {f.callP99:F2} ms, state {f.stateP99:F2} ms, {f.lost} lost; " +
                                $"servers {s.serverCores.Sum():F2} cores ({string.Join(" ", s.serverCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))}{per}; " +
                                $"busiest thread {string.Join(" ", s.busiestThreads.Select(t => $"'{t.name}' {t.cores.ToString("F2", CultureInfo.InvariantCulture)}"))}), " +
                                $"threads waiting for a core: servers {s.serverWaiting:F2}, load {s.loadWaiting:F2}; " +
                                (layout.Pinned ? $"other work on the servers' cores {s.othersOnServerCores:F2}, on the load's {s.othersOnLoadCores:F2}; " : "") +
                                $"load {s.loadCores:F2} of {layout.RestCount} cores, poll gap mean {s.gapMeanMs:F2} ms max {s.gapMaxMs:F2} ms, " +
                                $"Redis {s.redisCores:F2} cores, {s.scriptsPerSecond:F0} directory scripts/s ({s.redisCommandsPerSecond:F0} commands/s)") +
                          $" -> {(s.Held ? "held" : "not held")}{bound}");
        return s;
    }

    private static ProcessStartInfo Redirected(ProcessStartInfo p)
    {
        p.RedirectStandardOutput = true;
        p.RedirectStandardInput = true;
        p.UseShellExecute = false;
        return p;
    }

    /// <summary>
    /// The load spread over the load processes (this program again, with --load-slice): each seats its share of the
    /// clients, all start together, and their samples are put together for the percentiles.
    /// </summary>
    private static Step Spread(int[] ports, Process[] servers, Process redis, int redisPort, int clients, int seconds, int roomSize, int callsPerSecond)
    {
        var rooms = clients / roomSize;
        var slices = new List<(Process p, string dump)>();
        var dir = Directory.CreateTempSubdirectory("zarnok-room-bench-").FullName;
        var loadAverage = LoadAverage().Replace(" at the start", "", StringComparison.Ordinal);
        Step Unseated() => new(clients, null, servers.Select(_ => 0.0).ToArray(), servers.Select(_ => ("", 0.0)).ToArray(), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, loadAverage);
        try
        {
            var first = 0;
            for (var k = 0; k < loadProcesses; k++)
            {
                var share = (rooms * (k + 1) / loadProcesses - rooms * k / loadProcesses) * roomSize;
                var dump = Path.Combine(dir, "slice" + k);
                var p = Process.Start(Redirected(CoreLayout.Start(layout.Pinned ? layout.rest : null, "dotnet",
                    $"\"{Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomBench.dll")}\" --load-slice --ports {string.Join(",", ports)} --first {first} " +
                    $"--clients {share} --seconds {seconds} --room-size {roomSize} --calls {callsPerSecond} --workers {threadsPerSlice} --dump {dump}")))!;
                slices.Add((p, dump));
                first += share;
            }
            var outputs = slices.Select(_ => new List<string>()).ToArray();
            var readers = slices.Select((x, k) => Task.Run(() =>
            {
                while (x.p.StandardOutput.ReadLine() is { } line)
                {
                    lock (outputs[k])
                    {
                        outputs[k].Add(line);
                    }
                }
            })).ToArray();
            bool Said(int k, string start)
            {
                lock (outputs[k])
                {
                    return outputs[k].Any(l => l.StartsWith(start, StringComparison.Ordinal));
                }
            }
            if (!Program.WaitFor(() => Enumerable.Range(0, slices.Count).All(k => Said(k, "seated ")) || slices.Any(x => x.p.HasExited), 120, "every load slice seats its clients")
                || slices.Any(x => x.p.HasExited))
            {
                return Unseated();
            }
            ReportCoresSeen(outputs);
            foreach (var (p, _) in slices)
            {
                p.StandardInput.WriteLine("go");
                p.StandardInput.Flush();
            }
            // The slices warm up for 2 s, then measure for the step's seconds: the cores are counted over the same time.
            Thread.Sleep(2000);
            var loads = slices.Select(x => x.p).ToArray();
            var server0 = servers.Select(Program.ServerCpu).ToArray();
            var threads0 = servers.Select(ThreadTimes).ToArray();
            var loadThreads0 = loads.Select(ThreadTimes).ToArray();
            var load0 = Program.ServerCpu(loads);
            var redis0 = Program.ServerCpu(redis);
            var (scripts0, commands0) = RedisCommands(redisPort);
            var busy0 = CoreLayout.BusySeconds();
            var sw = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            var wallCpu = sw.Elapsed.TotalSeconds;
            var busy1 = CoreLayout.BusySeconds();
            var serverCores = servers.Select((p, i) => (Program.ServerCpu(p) - server0[i]).TotalSeconds / wallCpu).ToArray();
            var busiest = servers.Select((p, i) => Busiest(threads0[i], ThreadTimes(p), wallCpu)).ToArray();
            var loadWaiting = loads.Select((p, i) => Busiest(loadThreads0[i], ThreadTimes(p), wallCpu).waiting).Sum();
            var loadCores = (Program.ServerCpu(loads) - load0).TotalSeconds / wallCpu;
            var redisCores = (Program.ServerCpu(redis) - redis0).TotalSeconds / wallCpu;
            // What ran on the cores besides the bench's own processes: someone else's work.
            var serverCoreList = layout.servers.Take(servers.Length).SelectMany(c => c).ToArray();
            var othersOnServers = layout.Pinned ? Math.Max(0, CoreLayout.Busy(busy0, busy1, serverCoreList, wallCpu) - serverCores.Sum()) : 0;
            var othersOnLoad = layout.Pinned ? Math.Max(0, CoreLayout.Busy(busy0, busy1, layout.rest, wallCpu) - loadCores - redisCores) : 0;
            // The directory's work in the measured seconds (the INFO that asks is one command of it); a script's own
            // commands count as commands too.
            var (scripts1, commands1) = RedisCommands(redisPort);
            var scripts = Math.Max(0, scripts1 - scripts0) / wallCpu;
            var commands = Math.Max(0, commands1 - commands0 - 1) / wallCpu;
            foreach (var (p, _) in slices)
            {
                if (!p.WaitForExit(60_000))
                {
                    p.Kill();
                }
            }
            Task.WaitAll(readers, 5000);
            long calls = 0, records = 0, expected = 0, got = 0;
            double wall = 0, gapSum = 0, gapMax = 0;
            foreach (var lines in outputs)
            {
                var line = lines.FirstOrDefault(l => l.StartsWith("slice ", StringComparison.Ordinal));
                if (line is null)
                {
                    Console.Error.WriteLine("a load slice gave no figures:\n" + string.Join("\n", lines.TakeLast(10)));
                    return Unseated();
                }
                var f = line.Split(' ');
                calls += long.Parse(f[2], CultureInfo.InvariantCulture);
                records += long.Parse(f[4], CultureInfo.InvariantCulture);
                wall = Math.Max(wall, double.Parse(f[6], CultureInfo.InvariantCulture));
                expected += long.Parse(f[8], CultureInfo.InvariantCulture);
                got += long.Parse(f[10], CultureInfo.InvariantCulture);
                if (lines.Select(l => Regex.Match(l, @"gap between polls of a client: mean ([\d.]+) ms, max ([\d.]+) ms")).FirstOrDefault(m => m.Success) is { } gap)
                {
                    gapSum += double.Parse(gap.Groups[1].Value, CultureInfo.InvariantCulture);
                    gapMax = Math.Max(gapMax, double.Parse(gap.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }
            int[] Read(string suffix) => slices.SelectMany(x => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(File.ReadAllBytes(x.dump + suffix)).ToArray()).ToArray();
            var rl = Read(".calls");
            var sl = Read(".state");
            var relayed = (calls + records) / wall;
            var figures = new Figures("relay", relayed, serverCores.Sum(), Program.Pct(rl, 50), Program.Pct(rl, 99), Program.Pct(sl, 50), Program.Pct(sl, 99), Math.Max(0, expected - got));
            return new Step(clients, figures, serverCores, busiest.Select(b => (b.name, b.cores)).ToArray(), busiest.Sum(b => b.waiting), loadWaiting, othersOnServers, othersOnLoad, loadCores, redisCores, scripts, commands, gapSum / slices.Count, gapMax, loadAverage);
        }
        finally
        {
            foreach (var (p, _) in slices)
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }
                p.Dispose();
            }
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool coresSeenReported;

    /// <summary>Once: how many cores a load slice's runtime believes it has (it sizes its pools from that).</summary>
    private static void ReportCoresSeen(List<string>[] outputs)
    {
        if (coresSeenReported)
        {
            return;
        }
        coresSeenReported = true;
        lock (outputs[0])
        {
            if (outputs[0].FirstOrDefault(l => l.StartsWith("cores seen ", StringComparison.Ordinal)) is { } line)
            {
                Console.WriteLine($"a load process sees {line["cores seen ".Length..]} cores (Environment.ProcessorCount follows its affinity{(layout.Pinned ? $": {layout.rest.Length} pinned" : "")})");
            }
        }
    }

    /// <summary>One slice of a spread load: --ports A,B --first N --clients C ... --dump PATH; waits for "go" once seated.</summary>
    public static int Slice(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        var ports = Arg("--ports").Split(',').Select(int.Parse).ToArray();
        Zarnok.Engine.Debug.echoLevel = Zarnok.Engine.LogType.Warning;
        Console.WriteLine($"cores seen {Environment.ProcessorCount}");
        var f = Program.RunLoad(ports, Array.Empty<Process>(), false, int.Parse(Arg("--clients")), int.Parse(Arg("--seconds")), int.Parse(Arg("--room-size")),
            int.Parse(Arg("--calls")), int.Parse(Arg("--workers")), int.Parse(Arg("--first")), () => Console.In.ReadLine(), Arg("--dump"));
        return f is null ? 1 : 0;
    }

    private static Step RunStep(int processes, int clients, int redisPort, Process redis, string region, int seconds, int roomSize, int callsPerSecond, int sendInterval, string shards, string stateHold)
    {
        var servers = new List<Process>();
        try
        {
            var ports = new List<int>();
            var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomServer.dll");
            for (var i = 0; i < processes; i++)
            {
                var p = Process.Start(Redirected(CoreLayout.Start(layout.Pinned ? layout.servers[i] : null, "dotnet",
                    $"\"{dll}\" --port 0 --region {region} --redis 127.0.0.1:{redisPort} --process-id p{i} --max-per-address {clients + 10} " +
                    $"--max-connections {clients + 10} --join-timeout 0 --send-interval {sendInterval}{shards}{stateHold}")))!;
                servers.Add(p);
                var port = -1;
                var sw = Stopwatch.StartNew();
                while (port < 0 && sw.ElapsedMilliseconds < 15_000 && p.StandardOutput.ReadLine() is { } line)
                {
                    if (Regex.Match(line, @"^port (\d+)$") is { Success: true } m)
                    {
                        port = int.Parse(m.Groups[1].Value);
                    }
                }
                if (port < 0)
                {
                    Console.Error.WriteLine($"room server p{i} did not start");
                    return new Step(clients, null, new double[processes], new (string, double)[processes], 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, "");
                }
                _ = Task.Run(() =>
                {
                    while (p.StandardOutput.ReadLine() is not null)
                    {
                    }
                });
                ports.Add(port);
            }
            return Spread(ports.ToArray(), servers.ToArray(), redis, redisPort, clients, seconds, roomSize, callsPerSecond);
        }
        finally
        {
            // The run is over and Redis is thrown away with the bench: a drain would only wait for the clients' time-outs.
            foreach (var p in servers)
            {
                try
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
        }
    }

    /// <summary>Scripts and commands Redis has run so far (INFO), or 0 when it cannot be asked.</summary>
    private static (long scripts, long commands) RedisCommands(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            c.ReceiveTimeout = 5000;
            using var s = c.GetStream();
            s.Write("INFO all\r\n"u8);
            var reply = new StringBuilder();
            var buffer = new byte[8192];
            int length = -1;
            while (true)
            {
                var text = reply.ToString();
                if (length < 0 && text.IndexOf("\r\n", StringComparison.Ordinal) is > 0 and var eol && text[0] == '$')
                {
                    length = int.Parse(text[1..eol], CultureInfo.InvariantCulture) + eol + 2;
                }
                if (length >= 0 && Encoding.UTF8.GetByteCount(text) >= length)
                {
                    break;
                }
                var n = s.Read(buffer);
                if (n == 0)
                {
                    break;
                }
                reply.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
            var info = reply.ToString();
            var m = Regex.Match(info, @"total_commands_processed:(\d+)");
            var scripts = Regex.Matches(info, @"cmdstat_(?:evalsha|eval):calls=(\d+)").Sum(x => long.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture));
            return (scripts, m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return (0, 0);
        }
    }

    /// <summary>
    /// Each thread of a process so far, by thread id: its name, the nanoseconds it ran and the nanoseconds it was ready
    /// to run but waited for a core (/proc/.../schedstat; empty without it).
    /// </summary>
    private static Dictionary<int, (string name, long runNs, long waitNs)> ThreadTimes(Process p)
    {
        var times = new Dictionary<int, (string, long, long)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{p.Id}/task"))
            {
                try
                {
                    var f = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ');
                    times[int.Parse(Path.GetFileName(dir))] = (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), long.Parse(f[0]), long.Parse(f[1]));
                }
                catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or IndexOutOfRangeException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return times;
    }

    /// <summary>The thread that ran the most between two readings, in cores, and how many threads waited for a core on average.</summary>
    private static (string name, double cores, double waiting) Busiest(Dictionary<int, (string name, long runNs, long waitNs)> before,
        Dictionary<int, (string name, long runNs, long waitNs)> after, double seconds)
    {
        var best = ("", 0.0);
        long waited = 0;
        foreach (var (tid, (name, run, wait)) in after)
        {
            var b = before.GetValueOrDefault(tid);
            var cores = (run - b.runNs) / 1e9 / seconds;
            waited += wait - b.waitNs;
            if (cores > best.Item2)
            {
                best = (name, cores);
            }
        }
        return (best.Item1, best.Item2, waited / 1e9 / seconds);
    }

    private static void WaitForRedis(int port)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10_000)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>What else the machine is doing: a busy machine's figures say little about the servers.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? $", load average {string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))} at the start" : "";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
