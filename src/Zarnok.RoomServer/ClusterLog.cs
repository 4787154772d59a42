/*
 * Turns cluster and metrics events into structured log lines through ILogger extension methods,
 * whose bodies the logging source generator writes from each attribute's id, level and template.
 */
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>The lines a room server in a cluster logs about the region's directory.</summary>
internal static partial class ClusterLog
{
    /// <summary>
    /// Placeholders bind to parameters by name, ignoring case, not by position: endpoint comes
    /// before region here but after it in the text.
    /// </summary>
    [LoggerMessage(101, LogLevel.Information, "room server {Process} joins the cluster of region {Region} as {Endpoint}")]
    public static partial void ClusterJoining(this ILogger log, string process, string endpoint, string region);

    [LoggerMessage(102, LogLevel.Information, "room server {Process} drains: no new rooms or members, {Rooms} rooms play on to their end")]
    public static partial void ClusterDraining(this ILogger log, string process, int rooms);

    /// <summary>
    /// ClusterRooms logs this only when its down flag turns true, so repeated failures stay silent
    /// until a heartbeat is answered.
    /// </summary>
    [LoggerMessage(103, LogLevel.Warning, "room server {Process}: the room directory (Redis) cannot be reached: matchmaking uses this process's own rooms until it is back ({Why})")]
    public static partial void DirectoryUnreachable(this ILogger log, string process, string why);

    /// <summary>
    /// Rooms counts the registrations sent after the outage, not those Redis has confirmed.
    /// </summary>
    [LoggerMessage(104, LogLevel.Information, "room server {Process}: the room directory (Redis) is back: {Rooms} rooms of this process registered again")]
    public static partial void DirectoryBack(this ILogger log, string process, int rooms);

    /// <summary>
    /// Request is a JoinKind name, "answer", "update" or "heartbeat"; e has no placeholder because
    /// the generator passes it as the entry's exception.
    /// </summary>
    [LoggerMessage(105, LogLevel.Error, "the room directory failed a {Request} request")]
    public static partial void DirectoryFailed(this ILogger log, string request, Exception e);

    [LoggerMessage(106, LogLevel.Information, "room server {Process} drained: {Rooms} rooms left, stopping")]
    public static partial void ClusterDrained(this ILogger log, string process, int rooms);

    [LoggerMessage(107, LogLevel.Error, "the metrics endpoint failed an answer")]
    public static partial void MetricsFailed(this ILogger log, Exception e);

    [LoggerMessage(108, LogLevel.Information, "metrics on http://{Address}:{Port}/metrics, health on /health")]
    public static partial void MetricsListening(this ILogger log, string address, int port);
}
