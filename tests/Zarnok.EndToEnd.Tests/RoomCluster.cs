/*
 * Builds and tears down the server side of the end-to-end tests. Start makes the network, launches
 * Redis and waits for it, then launches the room servers one after another, since each is given
 * the Redis address and awaited until it has joined. Launch feeds the output of the processes into
 * one shared log, each line prefixed with the process's name. Start-up waits for certain lines in
 * that log, and RoomsCreated takes room names from it. Dispose kills the processes before it
 * disposes of the network.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zarnok.EndToEnd.Tests;

/// <summary>
/// A region served by several room server processes, each started as the program it is on a host of its own, with
/// Redis on another: what the tests play against. Every process is killed when the cluster is disposed.
/// </summary>
public sealed class RoomCluster : IDisposable
{
    public const string Region = "e2e";
    private readonly TestNetwork network;
    /// <summary>
    /// Filled by Launch as soon as a process runs, so Dispose also reaches one whose start-up wait
    /// failed.
    /// </summary>
    private readonly List<Process> processes = new();
    /// <summary>
    /// Guarded by a lock on the list itself: output handlers append on background threads while the
    /// test's thread reads.
    /// </summary>
    private readonly List<string> lines = new();

    private RoomCluster(TestNetwork network) => this.network = network;

    public TestHost Clients { get; private set; } = null!;

    public string Redis { get; private set; } = "";

    public List<Server> Servers { get; } = new();

    public string How => network.Why;

    public static string? RedisBinary => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static RoomCluster Start(int servers, Action<string>? output = null, int delayMs = 0)
    {
        var cluster = new RoomCluster(TestNetwork.Make(delayMs));
        try
        {
            output?.Invoke("hosts: " + cluster.How);
            var redisHost = cluster.network.Host("redis");
            // Without a namespace Redis shares the machine's loopback, where 6379 may be taken, so
            // a free port is looked up instead.
            var redisPort = redisHost.Namespace is null ? FreePort() : 6379;
            cluster.Redis = $"{redisHost.Address}:{redisPort}";
            // The empty --save and --appendonly no turn persistence off, so a run leaves no data
            // for the next.
            cluster.Launch(redisHost, RedisBinary!, $"--port {redisPort} --bind {redisHost.Address} --save \"\" --appendonly no --dir /tmp --protected-mode no", "redis");
            cluster.Clients = cluster.network.Host("clients");
            for (var i = 0; i < servers; i++)
            {
                cluster.Servers.Add(cluster.StartServer(i));
            }
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    private Server StartServer(int i)
    {
        var host = network.Host("s" + i);
        // Port 0 lets the system choose; either way the number used is the one the server prints,
        // for example 41873 from "port 41873".
        var port = host.Namespace is null ? 0 : 5055;
        var args = $"{RoomServerDll()} --region {Region} --bind {host.Address} --port {port} --redis {Redis} --process-id s{i} " +
                   "--max-per-address 1000 --join-timeout 0 --drain-timeout 60000";
        // Created before the launch because the output handler stores the port in it, possibly
        // before Launch has returned.
        var server = new Server(this, i, host);
        server.process = Launch(host, DotnetHost(), args, "s" + i, line =>
        {
            if (line.StartsWith("port ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(5), out var p))
            {
                server.Port = p;
            }
        });
        var sw = Stopwatch.StartNew();
        // Both signs are needed: the port tells clients where to connect, and the log line shows
        // that the server has joined the others. The colon in the prefix keeps s1 apart from s10.
        while (server.Port == 0 || !Lines().Any(l => l.StartsWith($"s{i}: ", StringComparison.Ordinal) && l.Contains("joins the cluster", StringComparison.Ordinal)))
        {
            if (server.process.HasExited || sw.ElapsedMilliseconds > 30_000)
            {
                throw new InvalidOperationException($"room server s{i} did not start:\n" + string.Join("\n", Lines().Where(l => l.StartsWith($"s{i}: ", StringComparison.Ordinal))));
            }
            Thread.Sleep(20);
        }
        return server;
    }

    private Process Launch(TestHost host, string file, string args, string name, Action<string>? onLine = null)
    {
        var p = Process.Start(host.Program(file, args))!;
        processes.Add(p);
        void Line(string? l)
        {
            if (l is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add($"{name}: {l}");
            }
            onLine?.Invoke(l);
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        // Both streams are read throughout, since a process whose pipe fills up would block on its
        // next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (name == "redis")
        {
            var sw = Stopwatch.StartNew();
            while (!Lines().Any(l => l.StartsWith("redis: ", StringComparison.Ordinal) && l.Contains("Ready to accept connections", StringComparison.Ordinal)))
            {
                if (p.HasExited || sw.ElapsedMilliseconds > 15_000)
                {
                    throw new InvalidOperationException("redis did not start:\n" + string.Join("\n", Lines()));
                }
                Thread.Sleep(20);
            }
        }
        return p;
    }

    public string[] Lines()
    {
        lock (lines)
        {
            return lines.ToArray();
        }
    }

    /// <summary>The lines one server printed.</summary>
    public string[] Lines(Server s) => Lines().Where(l => l.StartsWith($"s{s.Index}: ", StringComparison.Ordinal)).ToArray();

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Picks the server build of the same configuration as the tests: from
    /// /repo/tests/T/bin/Debug/net10.0/ it takes Debug and climbs to /repo, the folder with
    /// Zarnok.sln. A missing build fails here rather than as a failed start.
    /// </summary>
    private static string RoomServerDll()
    {
        var dir = AppContext.BaseDirectory;
        var configuration = dir.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        var root = dir;
        while (root is not null && !File.Exists(Path.Combine(root, "Zarnok.sln")))
        {
            root = Path.GetDirectoryName(root);
        }
        var dll = Path.Combine(root ?? ".", "src", "Zarnok.RoomServer", "bin", configuration, "net10.0", "Zarnok.RoomServer.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("the room server is not built", dll);
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            // Processes that have already exited are not killed again. Kill(true) takes child
            // processes down as well, and swallowing InvalidOperationException lets the clean-up
            // go on to the remaining processes.
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        network.Dispose();
    }

    /// <summary>One room server process.</summary>
    public sealed class Server
    {
        private readonly RoomCluster cluster;
        internal Process process = null!;

        internal Server(RoomCluster cluster, int index, TestHost host)
        {
            this.cluster = cluster;
            Index = index;
            Host = host;
        }

        public int Index { get; }

        public TestHost Host { get; }

        /// <summary>
        /// Stays 0 until the server reports its port; volatile because an output thread writes it
        /// while StartServer polls it.
        /// </summary>
        public volatile int Port;

        public string Name => "s" + Index;

        public bool HasExited => process.HasExited;

        public int ExitCode => process.ExitCode;

        /// <summary>Rooms this process logged as made.</summary>
        public string[] RoomsCreated() => cluster.Lines(this)
            .Select(l => l.IndexOf("room created: \"", StringComparison.Ordinal) is var at and >= 0 ? l[(at + 15)..l.IndexOf('"', at + 15)] : null)
            .OfType<string>().ToArray();

        /// <summary>kill -9: gone at once, without a word to anyone.</summary>
        public void Kill() => process.Kill();

        /// <summary>SIGTERM, as a supervisor stops a service.</summary>
        public void Terminate()
        {
            if (kill(process.Id, 15) != 0)
            {
                throw new InvalidOperationException($"SIGTERM to {process.Id} failed");
            }
        }

        /// <summary>
        /// Process.Kill sends SIGKILL on Unix, so a polite stop has to go through libc's kill,
        /// which returns 0 on success.
        /// </summary>
        [DllImport("libc")]
        private static extern int kill(int pid, int signal);
    }
}
