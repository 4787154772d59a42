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

    public static int Run(int maxProcesses, int perProcess, int seconds, int roomSize, int callsPerSecond, int workers, int sendInterval, string shards, string stateHold)
    {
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
        Console.WriteLine($"cluster bench: 1 to {maxProcesses} room server processes behind one Redis (port {redisPort}), rooms of {roomSize}, " +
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
            return Program.RunLoad(ports.ToArray(), servers.ToArray(), false, clients, seconds, roomSize, callsPerSecond, workers);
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
