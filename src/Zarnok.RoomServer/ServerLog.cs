/*
 * Gives each event of the room server its own extension method on ILogger, so wording, level and
 * event id are fixed here and callers pass only values. Microsoft.Extensions.Logging supplies the
 * partial bodies from the attributes: a body checks that the level is enabled, then fills the
 * placeholders from the parameters of the same name. An Exception parameter has no placeholder and
 * travels beside the text, which keeps its stack trace. Event ids must stay distinct, as they tell
 * events apart whatever the text says.
 */
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>Every line the room server logs, with its level; made once at build time, so a line below the level costs nothing.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(1, LogLevel.Information, "room server listening on {Address}:{Port}, region {Region}")]
    public static partial void Listening(this ILogger log, string address, int port, string region);

    [LoggerMessage(2, LogLevel.Information, "room server stopped")]
    public static partial void Stopped(this ILogger log);

    [LoggerMessage(3, LogLevel.Warning, "room server thread did not stop in time")]
    public static partial void StopTimedOut(this ILogger log);

    /// <summary>
    /// The only Critical entry: without the loop no room is served, and RoomServerService answers
    /// the failure by stopping the host.
    /// </summary>
    [LoggerMessage(4, LogLevel.Critical, "room server loop failed")]
    public static partial void LoopFailed(this ILogger log, Exception e);

    [LoggerMessage(5, LogLevel.Error, "room server shutdown failed")]
    public static partial void ShutdownFailed(this ILogger log, Exception e);

    [LoggerMessage(6, LogLevel.Error, "error handling a connection request from {EndPoint}")]
    public static partial void ConnectionRequestFailed(this ILogger log, System.Net.IPEndPoint endPoint, Exception e);

    /// <summary>
    /// ServerPeer.Describe yields text that fits here, such as "client 7 (no name)" for peer 7 with
    /// an empty nickname.
    /// </summary>
    [LoggerMessage(7, LogLevel.Error, "error welcoming {Client}")]
    public static partial void WelcomeFailed(this ILogger log, string client, Exception e);

    [LoggerMessage(8, LogLevel.Information, "{Client} timed out")]
    public static partial void TimedOut(this ILogger log, string client);

    [LoggerMessage(9, LogLevel.Error, "error removing {Client} from its room")]
    public static partial void LeaveFailed(this ILogger log, string client, Exception e);

    [LoggerMessage(10, LogLevel.Error, "error answering a probe from {EndPoint}")]
    public static partial void ProbeFailed(this ILogger log, System.Net.IPEndPoint endPoint, Exception e);

    [LoggerMessage(11, LogLevel.Error, "error handling a message of {Client}")]
    public static partial void MessageFailed(this ILogger log, string client, Exception e);

    [LoggerMessage(12, LogLevel.Error, "error dropping {Client}")]
    public static partial void DropFailed(this ILogger log, string client, Exception e);

    [LoggerMessage(13, LogLevel.Warning, "dropping {Client}: {Why}")]
    public static partial void Dropping(this ILogger log, string client, string why);

    [LoggerMessage(14, LogLevel.Information, "room created: \"{Room}\" ({AppId} {GameVersion}, capacity {Capacity}) by {Client}")]
    public static partial void RoomCreated(this ILogger log, string room, string appId, string gameVersion, int capacity, string client);

    /// <summary>
    /// The reason lands mid-sentence, so it must read as a verb: 1, "left" and 2 give "master 1
    /// left, actor 2 takes over".
    /// </summary>
    [LoggerMessage(15, LogLevel.Information, "room \"{Room}\": master {Actor} {Why}, actor {NewMaster} takes over")]
    public static partial void MasterLeft(this ILogger log, string room, int actor, string why, int newMaster);

    [LoggerMessage(16, LogLevel.Information, "room closed: \"{Room}\" ({Why})")]
    public static partial void RoomClosed(this ILogger log, string room, string why);

    [LoggerMessage(17, LogLevel.Error, "error sending state to {Client}")]
    public static partial void StateSendFailed(this ILogger log, string client, Exception e);

    /// <summary>
    /// ServerLibraryLog passes the library's level as text, so a library error is also logged at
    /// Warning, and a filter set above Warning hides both.
    /// </summary>
    [LoggerMessage(18, LogLevel.Warning, "network library {Level}: {Text}")]
    public static partial void Library(this ILogger log, string level, string text);

    /// <summary>
    /// Latency counts per direction: 50 here adds 100 ms to a round trip, before jitter.
    /// </summary>
    [LoggerMessage(19, LogLevel.Warning, "room server simulates a poor network: {LatencyMs} ms each way, up to {JitterMs} ms more, {LossPercent} % lost")]
    public static partial void Simulating(this ILogger log, int latencyMs, int jitterMs, double lossPercent);
}
