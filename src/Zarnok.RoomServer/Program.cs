using System.Net;
using System.Text.Json;

namespace Zarnok.RoomServer;

/// <summary>
/// The room service as a program: <c>--port 5055 --region eu</c> (or <c>--config file.json</c> with the same keys),
/// <c>--bind 0.0.0.0</c> to serve other machines, <c>--max-per-address 64</c> connections one address may hold,
/// <c>--join-timeout 120000</c> ms a connection may stay out of every room, <c>--stats</c> to print load figures every second.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        RoomServerOptions options;
        bool stats;
        try
        {
            (options, stats) = Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or JsonException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: Zarnok.RoomServer [--port N] [--region CODE] [--bind ADDRESS] [--config FILE] [--shards N] [--state-hold MS] [--max-connections N] [--max-per-address N] [--join-timeout MS] [--stats]");
            return 2;
        }

        LiteNetLib.NetDebug.Logger = new ServerLibraryLog(line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
        RoomServerHost host;
        try
        {
            host = RoomServerHost.Start(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        // The load program reads the port from this line.
        Console.WriteLine($"port {host.Port}");
        Console.Out.Flush();

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            done.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        // A parent that closes our input (the load program) asks us to stop.
        if (Console.IsInputRedirected)
        {
            new Thread(() =>
            {
                try
                {
                    while (Console.In.ReadLine() is { } line && line.Trim() != "stop")
                    {
                    }
                }
                catch (IOException)
                {
                }
                done.Set();
            }) { IsBackground = true }.Start();
        }

        long lastIn = 0, lastOut = 0, lastRecords = 0, lastDIn = 0, lastDOut = 0, lastAlloc = GC.GetTotalAllocatedBytes(), lastLoopAlloc = host.LoopAllocatedBytes;
        while (!done.Wait(1000))
        {
            if (host.Failed)
            {
                // Rooms and clients are gone with the loop: exit so a supervisor starts a fresh server.
                Console.Error.WriteLine("error: the room server loop failed");
                return 1;
            }
            if (stats)
            {
                var alloc = GC.GetTotalAllocatedBytes();
                var loopAlloc = host.LoopAllocatedBytes;
                long i = host.MessagesIn, o = host.MessagesOut, r = host.RecordsRelayed, di = host.DatagramsIn, dout = host.DatagramsOut;
                Console.WriteLine($"stats clients {host.ClientCount} rooms {host.RoomCount} in/s {i - lastIn} out/s {o - lastOut} records/s {r - lastRecords} datagrams in/s {di - lastDIn} out/s {dout - lastDOut} allocated/s {alloc - lastAlloc} (server thread {loopAlloc - lastLoopAlloc}) rejected {host.Rejected} dropped {host.Dropped}");
                (lastAlloc, lastLoopAlloc) = (alloc, loopAlloc);
                Console.Out.Flush();
                (lastIn, lastOut, lastRecords, lastDIn, lastDOut) = (i, o, r, di, dout);
            }
        }
        host.Stop();
        return host.Failed ? 1 : 0;
    }

    private static (RoomServerOptions, bool) Parse(string[] args)
    {
        var o = new RoomServerOptions { bindAddress = IPAddress.Loopback, nativeSockets = true, socketShards = 2, stateHoldMs = 1 };
        var stats = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    o.port = ParsePort(Next());
                    break;
                case "--region":
                    o.region = Next();
                    break;
                case "--bind":
                    o.bindAddress = IPAddress.Parse(Next());
                    break;
                case "--send-interval":
                    o.sendIntervalMs = int.TryParse(Next(), out var ms) && ms is >= 0 and <= 50 ? ms : throw new ArgumentException("--send-interval takes 0 to 50 ms");
                    break;
                case "--state-hold":
                    o.stateHoldMs = int.TryParse(Next(), out var hold) && hold is >= 0 and <= 20 ? hold : throw new ArgumentException("--state-hold takes 0 to 20 ms");
                    break;
                case "--max-connections":
                    o.maxConnections = int.TryParse(Next(), out var max) && max >= 1 ? max : throw new ArgumentException("--max-connections takes a positive count");
                    break;
                case "--max-per-address":
                    o.maxConnectionsPerAddress = int.TryParse(Next(), out var per) && per >= 1 ? per : throw new ArgumentException("--max-per-address takes a positive count");
                    break;
                case "--join-timeout":
                    o.joinTimeoutMs = int.TryParse(Next(), out var jt) && jt >= 0 ? jt : throw new ArgumentException("--join-timeout takes milliseconds (0: never)");
                    break;
                case "--shards":
                    o.socketShards = int.TryParse(Next(), out var n) && n is >= 1 and <= 8 ? n : throw new ArgumentException("--shards takes 1 to 8");
                    break;
                case "--stats":
                    stats = true;
                    o.socketStatistics = true;
                    break;
                case "--config":
                    ReadConfig(Next(), o);
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return (o, stats);
    }

    private static int ParsePort(string s) =>
        int.TryParse(s, out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"\"{s}\" is not a port number");

    private static void ReadConfig(string path, RoomServerOptions o)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "port":
                    o.port = ParsePort(p.Value.GetRawText());
                    break;
                case "region":
                    o.region = p.Value.GetString() ?? o.region;
                    break;
                case "bind":
                    o.bindAddress = IPAddress.Parse(p.Value.GetString() ?? "127.0.0.1");
                    break;
                case "maxRoomSize":
                    o.maxRoomSize = p.Value.GetInt32();
                    break;
                case "idleTimeoutMs":
                    o.idleTimeoutMs = p.Value.GetInt32();
                    break;
                case "disconnectTimeoutMs":
                    o.disconnectTimeoutMs = p.Value.GetInt32();
                    break;
                case "maxConnections":
                    o.maxConnections = p.Value.GetInt32();
                    break;
                case "maxConnectionsPerAddress":
                    o.maxConnectionsPerAddress = p.Value.GetInt32();
                    break;
                case "joinTimeoutMs":
                    o.joinTimeoutMs = p.Value.GetInt32();
                    break;
                default:
                    throw new ArgumentException($"{path}: unknown setting \"{p.Name}\"");
            }
        }
    }
}
