namespace Zarnok.Net;

public enum ClientState
{
    Disconnected,
    /// <summary>Probing the configured regions for the best round trip.</summary>
    MeasuringRegions,
    Connecting,
    /// <summary>Connected to the server, not in a room.</summary>
    Connected,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}
