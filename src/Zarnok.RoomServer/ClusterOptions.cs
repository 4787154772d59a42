namespace Zarnok.RoomServer;

/// <summary>
/// How a room server takes part in its region's cluster: the directory in Redis every process of the region shares,
/// and the address clients are sent to when their room lives here.
/// </summary>
public sealed class ClusterOptions
{
    /// <summary>A StackExchange.Redis configuration string ("host:port", with options after commas).</summary>
    public string redis = "";

    /// <summary>Host clients reach this process at; with <see cref="publicPort"/> 0, the port it listens on.</summary>
    public string publicHost = "127.0.0.1";

    public int publicPort;

    /// <summary>Names this process in the directory; empty: a fresh random one at start.</summary>
    public string processId = "";

    /// <summary>How often the process tells the directory it is alive and refreshes its rooms.</summary>
    public int heartbeatMs = 1000;

    /// <summary>A process (and its rooms) whose heartbeats stop leaves the directory after this long.</summary>
    public int heartbeatExpiryMs = 5000;

    /// <summary>How long a seat reserved for a client sent to another process is held for it.</summary>
    public int seatTokenMs = 10_000;

    /// <summary>On stop, how long rooms in play may go on before the process exits anyway.</summary>
    public int drainTimeoutMs = 300_000;

    /// <summary>Rooms the directory looks through for a random join (oldest first).</summary>
    public int randomScanRooms = 500;

    /// <summary>The key prefix of this region's directory: regions may share one Redis.</summary>
    public string KeyPrefix(string region) => "zarnok:" + region + ":";
}
