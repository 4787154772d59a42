/*
 * Builds the cluster options from configuration keys, with the redis key deciding whether there is
 * a cluster at all. Read takes the keys in turn and throws at the first bad one, leaving the
 * parsing to Endpoint and Int. The heartbeat interval has to be settled before its expiry, because
 * the expiry's lower bound is computed from it. Apart from the public host, an absent key keeps
 * the default that ClusterOptions starts with.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Zarnok.RoomServer;

/// <summary>The cluster's part of the room server program's settings: none of it without <c>--redis</c>.</summary>
internal static class ClusterSettings
{
    /// <summary>The cluster options, or null when no Redis is named; throws <see cref="ArgumentException"/> naming what is wrong.</summary>
    public static ClusterOptions? Read(IConfiguration c, RoomServerOptions o)
    {
        var redis = c["redis"];
        if (string.IsNullOrWhiteSpace(redis))
        {
            // Only null counts as absent, so even an empty value for one of these keys stops the
            // start without redis instead of being silently ignored.
            foreach (var key in new[] { "publicEndpoint", "processId", "drainTimeoutMs", "heartbeatMs", "heartbeatExpiryMs", "seatTokenMs" })
            {
                if (c[key] is not null)
                {
                    throw new ArgumentException($"{key} needs --redis: a room server in no cluster has no use for it");
                }
            }
            return null;
        }
        var cluster = new ClusterOptions { redis = redis };
        if (c["publicEndpoint"] is { } ep)
        {
            (cluster.publicHost, cluster.publicPort) = Endpoint(ep);
        }
        else if (!o.bindAddress.Equals(IPAddress.Any) && !o.bindAddress.Equals(IPAddress.IPv6Any))
        {
            // A specific bind address doubles as the advertised host, while publicPort stays at
            // its default. A wildcard address names no reachable host, hence the error below.
            cluster.publicHost = o.bindAddress.ToString();
        }
        else
        {
            throw new ArgumentException("--public-endpoint HOST:PORT is needed with --bind 0.0.0.0: clients sent here must know where to go");
        }
        if (c["processId"] is { } id)
        {
            cluster.processId = id.Length is > 0 and <= 64 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')
                ? id
                : throw new ArgumentException("--process-id takes 1 to 64 letters, digits, '-', '_' or '.'");
        }
        cluster.drainTimeoutMs = Int(c, "drainTimeoutMs", cluster.drainTimeoutMs, 0, 24 * 3600 * 1000, "--drain-timeout takes milliseconds");
        cluster.heartbeatMs = Int(c, "heartbeatMs", cluster.heartbeatMs, 100, 10_000, "heartbeatMs takes 100 to 10000 ms");
        // A heartbeat of 5000 ms, for example, allows a configured expiry of 10000 to 60000 ms.
        cluster.heartbeatExpiryMs = Int(c, "heartbeatExpiryMs", cluster.heartbeatExpiryMs, cluster.heartbeatMs * 2, 60_000,
            "heartbeatExpiryMs takes at least two heartbeats and at most 60000 ms");
        cluster.seatTokenMs = Int(c, "seatTokenMs", cluster.seatTokenMs, 1000, 120_000, "seatTokenMs takes 1000 to 120000 ms");
        return cluster;
    }

    /// <summary>"host:port" (port 0: the port the server listens on) or a bare host.</summary>
    public static (string host, int port) Endpoint(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            return text.Length > 0 && Uri.CheckHostName(text) != UriHostNameType.Unknown ? (text, 0) : throw Bad(text);
        }
        var host = text[..colon];
        // NumberStyles.None refuses signs and spaces, and an empty port fails to parse:
        // "host:7777" gives 7777, "host:" throws, and only a bare "host" gets port 0 by omission.
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? (host, port)
            : throw Bad(text);
    }

    private static ArgumentException Bad(string text) => new($"\"{text}\" is not HOST:PORT for --public-endpoint");

    /// <summary>
    /// Both bounds are inclusive. Text that is no integer or overflows an int fails TryParse and
    /// ends in the same error as a value out of range.
    /// </summary>
    private static int Int(IConfiguration c, string key, int fallback, int min, int max, string error) =>
        c[key] is not { } text ? fallback
        : int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v
        : throw new ArgumentException(error);
}
