using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zarnok.RoomBench;

/// <summary>
/// The room service past one process: 1, 2, 4 ... N room server processes behind one Redis (a throw-away
/// redis-server of the bench's own), clients spread over every process as their entry and seated through the
/// directory (a new room goes to the least-loaded process; a joiner is sent on to its room's process). For each
/// count it finds how many clients the region holds with the added latency's p99 (calls and state) under the limit,
/// growing the load by half again each step, and prints that, the relayed messages per second there, and the
/// scaling efficiency: what N processes hold against N times what one holds. Every run starts fresh processes.
/// </summary>
internal static class ClusterLoad
{
    private const double P99LimitMs = 20;

    public static int Run(int maxProcesses, int perProcess, int seconds, int roomSize, int callsPerSecond, int workers, int sendInterval, string shards, string stateHold, int loaders = 1)
    {
        loadProcesses = Math.Clamp(loaders, 1, 8);
        var redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (redisServer is null)
        {
            Console.Error.WriteLine("--cluster needs Debian's redis-server (apt-get install redis-server)");
            return 1;
        }
        maxProcesses = Math.Clamp(maxProcesses, 1, 16);
        perProcess = perProcess > 0 ? perProcess : 300;
        var counts = new List<int>();
        for (var n = 1; n < maxProcesses; n *= 2)
        {
            counts.Add(n);
        }
        counts.Add(maxProcesses);
        var redisPort = FreePort();
        using var redis = Process.Start(new ProcessStartInfo(redisServer, $"--port {redisPort} --bind 127.0.0.1 --save \"\" --appendonly no --dir {Path.GetTempPath()}")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _ = Task.Run(() =>
        {
            while (redis.StandardOutput.ReadLine() is not null)
            {
            }
        });
        Console.WriteLine($"cluster bench: 1 to {maxProcesses} room server processes behind one Redis (port {redisPort}), rooms of {roomSize}, {loadProcesses} load process(es), " +
                          $"{callsPerSecond} calls/s and 10 state records/s per client, {seconds} s per step, p99 limit {P99LimitMs} ms, {Environment.ProcessorCount} cores shared by servers and load{LoadAverage()}");
        var held = new Dictionary<int, (int clients, Figures figures)>();
        var run = 0;
        try
        {
            foreach (var n in counts)
            {
                (int clients, Figures figures)? best = null;
                for (var clients = perProcess * n; clients <= 20_000; clients = (int)(clients * 1.5) / roomSize * roomSize)
                {
                    var f = Step(n, clients, redisPort, $"bench{run++}", seconds, roomSize, callsPerSecond, workers, sendInterval, shards, stateHold);
                    var ok = f is not null && f.callP99 < P99LimitMs && f.stateP99 < P99LimitMs && f.lost == 0;
                    Console.WriteLine($"  {n} processes, {clients} clients{LoadAverage().Replace(" at the start", "")}: {(f is null ? "could not be seated" : $"{f.messagesPerSecond:F0} messages/s, p99 calls {f.callP99:F2} ms, state {f.stateP99:F2} ms, {f.lost} lost, servers {f.serverCores:F2} cores")} -> {(ok ? "held" : "not held")}");
                    if (!ok)
                    {
                        break;
                    }
                    best = (clients, f!);
                }
                if (best is { } b)
                {
                    held[n] = b;
                }
            }
        }
        finally
        {
            redis.Kill();
        }
        Console.WriteLine();
        Console.WriteLine($"{"processes",-10}{"clients held",14}{"messages/s",14}{"efficiency (clients)",22}{"efficiency (messages)",23}");
        foreach (var n in counts)
        {
            if (!held.TryGetValue(n, out var h))
            {
                Console.WriteLine($"{n,-10}{"none",14}");
                continue;
            }
            var one = held.GetValueOrDefault(1);
            string Eff(double a, double b) => b > 0 ? $"{a / (n * b):P0}" : "-";
            Console.WriteLine($"{n,-10}{h.clients,14}{h.figures.messagesPerSecond,14:F0}{Eff(h.clients, one.clients),22}{Eff(h.figures.messagesPerSecond, one.figures?.messagesPerSecond ?? 0),23}");
        }
        if (held.TryGetValue(1, out var single) && held.TryGetValue(maxProcesses, out var most) && maxProcesses > 1)
        {
            Console.WriteLine($"{maxProcesses} processes hold {most.clients / (double)single.clients:F2} times what one does (target for 4: 3.6)");
        }
        return 0;
    }

    /// <summary>Load processes the clients are spread over (one load program alone becomes the bottleneck first).</summary>
    private static int loadProcesses = 1;

    /// <summary>
    /// The load spread over several load processes (this program again, with --load-slice): each seats its share of
    /// the clients, all start together, and their samples are put together for the percentiles.
    /// </summary>
    private static Figures? Spread(int[] ports, Process[] servers, int clients, int seconds, int roomSize, int callsPerSecond, int workers)
    {
        var rooms = clients / roomSize;
        var slices = new List<(Process p, string dump)>();
        var dir = Directory.CreateTempSubdirectory("zarnok-room-bench-").FullName;
        try
        {
            var first = 0;
            for (var k = 0; k < loadProcesses; k++)
            {
                var share = (rooms * (k + 1) / loadProcesses - rooms * k / loadProcesses) * roomSize;
                var dump = Path.Combine(dir, "slice" + k);
                var p = Process.Start(new ProcessStartInfo("dotnet",
                    $"\"{Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomBench.dll")}\" --load-slice --ports {string.Join(",", ports)} --first {first} " +
                    $"--clients {share} --seconds {seconds} --room-size {roomSize} --calls {callsPerSecond} --workers {Math.Max(2, workers / loadProcesses)} --dump {dump}")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardInput = true,
                    UseShellExecute = false,
                })!;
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
            if (!Program.WaitFor(() => Enumerable.Range(0, slices.Count).All(k => Said(k, "seated ")) || slices.Any(x => x.p.HasExited), 60, "every load slice seats its clients")
                || slices.Any(x => x.p.HasExited))
            {
                return null;
            }
            foreach (var (p, _) in slices)
            {
                p.StandardInput.WriteLine("go");
                p.StandardInput.Flush();
            }
            Thread.Sleep(2000);
            var cpu0 = Program.ServerCpu(servers);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            var cpu = (Program.ServerCpu(servers) - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
            foreach (var (p, _) in slices)
            {
                if (!p.WaitForExit(60_000))
                {
                    p.Kill();
                }
            }
            Task.WaitAll(readers, 5000);
            long calls = 0, records = 0, expected = 0, got = 0;
            double wall = 0;
            foreach (var lines in outputs)
            {
                var line = lines.FirstOrDefault(l => l.StartsWith("slice ", StringComparison.Ordinal));
                if (line is null)
                {
                    Console.Error.WriteLine("a load slice gave no figures:\n" + string.Join("\n", lines.TakeLast(10)));
                    return null;
                }
                var f = line.Split(' ');
                calls += long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture);
                records += long.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture);
                wall = Math.Max(wall, double.Parse(f[6], System.Globalization.CultureInfo.InvariantCulture));
                expected += long.Parse(f[8], System.Globalization.CultureInfo.InvariantCulture);
                got += long.Parse(f[10], System.Globalization.CultureInfo.InvariantCulture);
            }
            int[] Read(string suffix) => slices.SelectMany(x => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(File.ReadAllBytes(x.dump + suffix)).ToArray()).ToArray();
            var rl = Read(".calls");
            var sl = Read(".state");
            var relayed = (calls + records) / wall;
            Console.WriteLine($"{loadProcesses} load processes: {relayed:F0} messages/s, calls p99 {Program.Pct(rl, 99):F2} ms, state p99 {Program.Pct(sl, 99):F2} ms, servers {cpu:F2} cores");
            return new Figures("relay", relayed, cpu, Program.Pct(rl, 50), Program.Pct(rl, 99), Program.Pct(sl, 50), Program.Pct(sl, 99), Math.Max(0, expected - got));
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

    /// <summary>One slice of a spread load: --ports A,B --first N --clients C ... --dump PATH; waits for "go" once seated.</summary>
    public static int Slice(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        var ports = Arg("--ports").Split(',').Select(int.Parse).ToArray();
        Zarnok.Engine.Debug.echoLevel = Zarnok.Engine.LogType.Warning;
        var f = Program.RunLoad(ports, Array.Empty<Process>(), false, int.Parse(Arg("--clients")), int.Parse(Arg("--seconds")), int.Parse(Arg("--room-size")),
            int.Parse(Arg("--calls")), int.Parse(Arg("--workers")), int.Parse(Arg("--first")), () => Console.In.ReadLine(), Arg("--dump"));
        return f is null ? 1 : 0;
    }

    private static Figures? Step(int processes, int clients, int redisPort, string region, int seconds, int roomSize, int callsPerSecond, int workers, int sendInterval, string shards, string stateHold)
    {
        var servers = new List<Process>();
        try
        {
            var ports = new List<int>();
            var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomServer.dll");
            for (var i = 0; i < processes; i++)
            {
                var p = Process.Start(new ProcessStartInfo("dotnet",
                    $"\"{dll}\" --port 0 --region {region} --redis 127.0.0.1:{redisPort} --process-id p{i} --max-per-address {clients + 10} " +
                    $"--max-connections {clients + 10} --join-timeout 0 --send-interval {sendInterval}{shards}{stateHold}")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardInput = true,
                    UseShellExecute = false,
                })!;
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
                    return null;
                }
                _ = Task.Run(() =>
                {
                    while (p.StandardOutput.ReadLine() is not null)
                    {
                    }
                });
                ports.Add(port);
            }
            return loadProcesses <= 1
                ? Program.RunLoad(ports.ToArray(), servers.ToArray(), false, clients, seconds, roomSize, callsPerSecond, workers)
                : Spread(ports.ToArray(), servers.ToArray(), clients, seconds, roomSize, callsPerSecond, workers);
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
