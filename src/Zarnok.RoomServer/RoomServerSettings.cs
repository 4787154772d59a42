using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Zarnok.RoomServer;

/// <summary>
/// The room server program's settings: read from configuration (the JSON file, then the command line over it),
/// each checked as the command line checks it. Keys are the JSON file's; <see cref="Flags"/> maps the options onto them.
/// </summary>
public static class RoomServerSettings
{
    /// <summary>Command-line options that take a value, and the setting each one sets.</summary>
    public static readonly IReadOnlyDictionary<string, string> Flags = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--port"] = "port",
        ["--region"] = "region",
        ["--bind"] = "bind",
        ["--send-interval"] = "sendIntervalMs",
        ["--state-hold"] = "stateHoldMs",
        ["--max-connections"] = "maxConnections",
        ["--max-per-address"] = "maxConnectionsPerAddress",
        ["--join-timeout"] = "joinTimeoutMs",
        ["--shards"] = "shards",
        ["--latency"] = "simulatedLatencyMs",
        ["--jitter"] = "simulatedJitterMs",
        ["--loss"] = "simulatedLossPercent",
        ["--disconnect-timeout"] = "disconnectTimeoutMs",
        ["--max-backlog"] = "maxReceiverBacklogBytes",
        ["--relay-rate"] = "relayBytesPerSecond",
        ["--relay-burst"] = "relayByteBurst",
        ["--max-cached"] = "maxCachedCreations",
        ["--max-cached-bytes"] = "maxCachedCreationBytes",
        ["--max-cached-per-member"] = "maxCachedCreationsPerMember",
        ["--max-cached-bytes-per-member"] = "maxCachedCreationBytesPerMember",
        ["--redis"] = "redis",
        ["--public-endpoint"] = "publicEndpoint",
        ["--process-id"] = "processId",
        ["--drain-timeout"] = "drainTimeoutMs",
        ["--metrics-port"] = "metricsPort",
    };

    /// <summary>Command-line options without a value, and the setting each one turns on.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--stats"] = "stats",
        ["--stop-on-input-end"] = "stopOnInputEnd",
    };

    /// <summary>Every setting a JSON file may hold ("Logging" sets log levels, as in any hosted program).</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "port", "region", "bind", "sendIntervalMs", "stateHoldMs", "maxConnections", "maxConnectionsPerAddress", "joinTimeoutMs",
        "shards", "stats", "maxRoomSize", "idleTimeoutMs", "disconnectTimeoutMs", "simulatedLatencyMs", "simulatedJitterMs",
        "simulatedLossPercent", "maxReceiverBacklogBytes", "relayBytesPerSecond", "relayByteBurst", "maxCachedCreations",
        "maxCachedCreationBytes", "maxCachedCreationsPerMember", "maxCachedCreationBytesPerMember", "stopOnInputEnd", "Logging",
        "redis", "publicEndpoint", "processId", "drainTimeoutMs", "heartbeatMs", "heartbeatExpiryMs", "seatTokenMs", "metricsPort",
    };

    /// <summary>The least backlog a receiver may be allowed: a joiner is sent the room and its cache at once.</summary>
    public const int MinReceiverBacklogBytes = 64 * 1024;

    /// <summary>The options of the server program: on loopback, native sockets, two shards and a 1 ms state hold unless told otherwise.</summary>
    public static RoomServerOptions Defaults() =>
        new() { bindAddress = IPAddress.Loopback, nativeSockets = true, socketShards = 2, stateHoldMs = 1 };

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> naming the setting that is wrong.</summary>
    public static (RoomServerOptions options, bool stats) Read(IConfiguration c)
    {
        var o = Defaults();
        if (c["port"] is { } port)
        {
            o.port = int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"\"{port}\" is not a port number");
        }
        o.region = c["region"] ?? o.region;
        if (c["bind"] is { } bind)
        {
            o.bindAddress = IPAddress.TryParse(bind, out var a) ? a : throw new ArgumentException($"\"{bind}\" is not an address");
        }
        o.sendIntervalMs = Int(c, "sendIntervalMs", o.sendIntervalMs, 0, 50, "--send-interval takes 0 to 50 ms");
        o.stateHoldMs = Int(c, "stateHoldMs", o.stateHoldMs, 0, 20, "--state-hold takes 0 to 20 ms");
        o.maxConnections = Int(c, "maxConnections", o.maxConnections, 1, int.MaxValue, "--max-connections takes a positive count");
        o.maxConnectionsPerAddress = Int(c, "maxConnectionsPerAddress", o.maxConnectionsPerAddress, 1, int.MaxValue, "--max-per-address takes a positive count");
        o.joinTimeoutMs = Int(c, "joinTimeoutMs", o.joinTimeoutMs, 0, int.MaxValue, "--join-timeout takes milliseconds (0: never)");
        o.socketShards = Int(c, "shards", o.socketShards, 1, 8, "--shards takes 1 to 8");
        o.maxRoomSize = Int(c, "maxRoomSize", o.maxRoomSize, 1, 255, "maxRoomSize takes 1 to 255");
        o.idleTimeoutMs = Int(c, "idleTimeoutMs", o.idleTimeoutMs, 1, int.MaxValue, "idleTimeoutMs takes a positive count of milliseconds");
        o.disconnectTimeoutMs = Int(c, "disconnectTimeoutMs", o.disconnectTimeoutMs, 1, int.MaxValue, "--disconnect-timeout takes a positive count of milliseconds");
        o.maxReceiverBacklogBytes = Int(c, "maxReceiverBacklogBytes", o.maxReceiverBacklogBytes, MinReceiverBacklogBytes, int.MaxValue, $"--max-backlog takes {MinReceiverBacklogBytes} bytes or more");
        o.relayBytesPerSecond = Int(c, "relayBytesPerSecond", o.relayBytesPerSecond, 1, int.MaxValue, "--relay-rate takes a positive count of bytes a second");
        o.relayByteBurst = Int(c, "relayByteBurst", o.relayByteBurst, 1, int.MaxValue, "--relay-burst takes a positive count of bytes");
        o.maxCachedCreations = Int(c, "maxCachedCreations", o.maxCachedCreations, 0, int.MaxValue, "--max-cached takes a count (0: none kept)");
        o.maxCachedCreationBytes = Int(c, "maxCachedCreationBytes", o.maxCachedCreationBytes, 0, int.MaxValue, "--max-cached-bytes takes a count of bytes");
        o.maxCachedCreationsPerMember = Int(c, "maxCachedCreationsPerMember", o.maxCachedCreationsPerMember, 0, int.MaxValue, "--max-cached-per-member takes a count");
        o.maxCachedCreationBytesPerMember = Int(c, "maxCachedCreationBytesPerMember", o.maxCachedCreationBytesPerMember, 0, int.MaxValue, "--max-cached-bytes-per-member takes a count of bytes");
        o.simulatedLatencyMs = Int(c, "simulatedLatencyMs", o.simulatedLatencyMs, 0, 10_000, "--latency takes 0 to 10000 ms");
        o.simulatedJitterMs = Int(c, "simulatedJitterMs", o.simulatedJitterMs, 0, 10_000, "--jitter takes 0 to 10000 ms");
        if (c["simulatedLossPercent"] is { } loss)
        {
            o.simulatedLossPercent = double.TryParse(loss, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var l) && l is >= 0 and <= 100
                ? l
                : throw new ArgumentException("--loss takes a percentage from 0 to 100");
        }
        o.metricsPort = Int(c, "metricsPort", o.metricsPort, 0, 65535, "--metrics-port takes a port number (0: none)");
        o.cluster = ClusterSettings.Read(c, o);
        var stats = Bool(c, "stats");
        o.socketStatistics = stats;
        _ = StopsOnInputEnd(c);
        return (o, stats);
    }

    /// <summary>Whether the program stops when its input ends (or reads "stop"): for a parent that runs it on a pipe, never by default.</summary>
    public static bool StopsOnInputEnd(IConfiguration c) => Bool(c, "stopOnInputEnd");

    private static bool Bool(IConfiguration c, string key) =>
        c[key] is { } s && (bool.TryParse(s, out var on) ? on : throw new ArgumentException($"{key} takes true or false"));

    private static int Int(IConfiguration c, string key, int fallback, int min, int max, string error) =>
        c[key] is not { } text ? fallback
        : int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v
        : throw new ArgumentException(error);

    /// <summary>
    /// Turns the command line into settings (later options win) and the JSON file it names, if any. Throws
    /// <see cref="ArgumentException"/> for an unknown option or one without its value.
    /// </summary>
    public static (Dictionary<string, string?> settings, string? configFile) ParseCommandLine(IReadOnlyList<string> args)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        string? configFile = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            if (Flags.TryGetValue(arg, out var key))
            {
                settings[key] = Next();
            }
            else if (Switches.TryGetValue(arg, out var on))
            {
                settings[on] = "true";
            }
            else if (arg == "--config")
            {
                configFile = Next();
            }
            else
            {
                throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        return (settings, configFile);
    }

    /// <summary>Refuses a JSON file's setting the server does not know: a misspelt key would silently keep the default.</summary>
    public static void CheckKeys(IConfiguration file, string path)
    {
        foreach (var s in file.GetChildren())
        {
            if (!Keys.Contains(s.Key))
            {
                throw new ArgumentException($"{path}: unknown setting \"{s.Key}\"");
            }
        }
    }
}
