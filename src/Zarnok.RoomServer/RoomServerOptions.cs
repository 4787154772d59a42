using System.Net;
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>Settings of one room server process (one region).</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RoomServerHost.Port"/>).</summary>
    public int port;

    public IPAddress bindAddress = IPAddress.Loopback;

    /// <summary>Region code this process serves, reported to clients.</summary>
    public string region = "eu";

    /// <summary>Largest room; a room created with capacity 0 gets this.</summary>
    public int maxRoomSize = 64;

    public int maxConnections = 5000;

    /// <summary>Connections one address may hold at once: a single machine must not fill the server.</summary>
    public int maxConnectionsPerAddress = 64;

    /// <summary>A connection that is in no room for this long is dropped (0: never); it restarts when a client leaves a room.</summary>
    public int joinTimeoutMs = 120_000;

    /// <summary>A connection that sends nothing for this long is dropped (clients ping every second).</summary>
    public int idleTimeoutMs = 60_000;

    /// <summary>
    /// A peer whose packets stop (killed, unplugged) is dropped after this long: nothing says goodbye for a killed
    /// process, so this alone decides how long its room waits. The library pings four times in it.
    /// </summary>
    public int disconnectTimeoutMs = 3_000;

    /// <summary>
    /// Above 0: a reliable packet a client has not acknowledged goes again after this many real milliseconds, whatever
    /// round trip the network library measured (0: its own rule, 25 ms plus 2.1 measured round trips). For runs on a
    /// manual <see cref="clock"/>: the library measures in real time, so a simulated line that waits on that clock
    /// while the test holds it back inflates the round trip, and every later resend then costs seconds of it.
    /// </summary>
    public int resendDelayMs;

    /// <summary>Messages a client may send per second on average, and in a burst.</summary>
    public int messagesPerSecond = 400;

    public int messageBurst = 800;

    /// <summary>Bytes a client may send per second on average, and in a burst.</summary>
    public int bytesPerSecond = 256 * 1024;

    public int byteBurst = 512 * 1024;

    /// <summary>A lobby listing holds at most this many rooms and this many bytes (the rooms that fit, oldest first).</summary>
    public int lobbyListRooms = 100;

    public int lobbyListBytes = 8 * 1024;

    /// <summary>Bytes of lobby-visible properties listed per room; properties past it are left out of the listing.</summary>
    public int lobbyPropertyBytes = 512;

    /// <summary>
    /// Bytes a client may have sent back for its own requests (lobby listings, join replies with the room's cache) per
    /// second on average, and in a burst: past it, such requests are refused until the budget refills.
    /// </summary>
    public int replyBytesPerSecond = 64 * 1024;

    public int replyByteBurst = 256 * 1024;

    /// <summary>
    /// Bytes a client's messages may make the server send to others per second on average, and in a burst: a message
    /// counts its bytes (and <see cref="ServerOutbox.MessageCost"/>) once per recipient. Past it the sender is dropped.
    /// </summary>
    public int relayBytesPerSecond = 256 * 1024;

    public int relayByteBurst = 512 * 1024;

    /// <summary>
    /// Bytes the server may hold for one receiver that its link has not taken yet (a packet counts
    /// <see cref="ReceiverBacklog.PacketCost"/> more); a receiver whose backlog passes it is dropped as too slow.
    /// </summary>
    public int maxReceiverBacklogBytes = 1024 * 1024;

    /// <summary>Creations one room keeps cached for late joiners, and their bytes as the joiner receives them.</summary>
    public int maxCachedCreations = 1024;

    public int maxCachedCreationBytes = 512 * 1024;

    /// <summary>Of those, the most one member's creations may take.</summary>
    public int maxCachedCreationsPerMember = 64;

    public int maxCachedCreationBytesPerMember = 32 * 1024;

    /// <summary>
    /// Outgoing packets are pushed to the socket at most this often (ms); every push walks all peers, so a little
    /// patience saves CPU under load at the cost of that much latency.
    /// </summary>
    public int sendIntervalMs;

    /// <summary>
    /// State records for a peer wait up to this long (ms) for more of the same send boundary before they leave in one
    /// datagram; calls never wait. 0 sends at the end of each pass.
    /// </summary>
    public int stateHoldMs;

    /// <summary>
    /// Direct socket calls (Linux and Windows): under load the managed socket layer costs more per datagram than the
    /// relay itself. Off for the in-process server, whose stop then takes a fraction of a second longer.
    /// </summary>
    public bool nativeSockets;

    /// <summary>
    /// Sockets sharing the port (Linux only), each with its own sending thread: one thread sending every datagram
    /// becomes the bottleneck past about a thousand clients. Room logic stays on one thread whatever the count.
    /// </summary>
    public int socketShards = 1;

    /// <summary>Counts the datagrams on the socket (for the load figures; costs a little per datagram).</summary>
    public bool socketStatistics;

    /// <summary>
    /// The server's own thread reads and writes the sockets (the network library's manual mode, none of its threads):
    /// what arrived before a pass of the loop is handled in that pass, and what the pass sends leaves in it. For tests
    /// that step a manual <see cref="clock"/> pass by pass, where a library thread that a busy machine keeps waiting
    /// would hold a message back for many steps; a server under real load is better off with the library's threads.
    /// </summary>
    public bool socketsOnServerThread;

    /// <summary>
    /// A poor network for trials and tests (<see cref="SimulatedLine"/>): every datagram, either way, waits this many
    /// milliseconds of <see cref="clock"/> before it goes on, so a round trip grows by twice as much. 0 with no jitter
    /// and no loss: the server's port is its own socket, as usual.
    /// </summary>
    public int simulatedLatencyMs;

    /// <summary>Up to this many milliseconds more per datagram, at random: datagrams may overtake each other.</summary>
    public int simulatedJitterMs;

    /// <summary>The share of datagrams lost on purpose, in percent, each way.</summary>
    public double simulatedLossPercent;

    /// <summary>Seeds the simulated line's chances (null: a different run each time).</summary>
    public int? simulationSeed;

    /// <summary>Whether the server sits behind a <see cref="SimulatedLine"/>.</summary>
    public bool SimulatesNetwork => simulatedLatencyMs > 0 || simulatedJitterMs > 0 || simulatedLossPercent > 0;

    /// <summary>What time-outs, rate limits, state holds and server timestamps read; null is real time.</summary>
    public Zarnok.Net.INetClock? clock;

    /// <summary>Where log lines go, as text (the in-process server's way into its host's log); wins over <see cref="loggerFactory"/>.</summary>
    public Action<string>? log;

    /// <summary>HTTP port of /metrics and /health, on the bind address; 0: none.</summary>
    public int metricsPort;

    /// <summary>Membership of the region's cluster (a directory in Redis); null: this process is its own directory.</summary>
    public ClusterOptions? cluster;

    /// <summary>The logging of a hosted server; with neither this nor <see cref="log"/>, lines go to standard output.</summary>
    public ILoggerFactory? loggerFactory;
}
