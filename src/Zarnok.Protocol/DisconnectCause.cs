namespace Zarnok.Net.Protocol;

/// <summary>Why a client is no longer connected. The name is what the game shows after "OnDisconnected:".</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The client asked to disconnect.</summary>
    DisconnectByClient = 1,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 2,
    /// <summary>Nothing came back from the server in time (the connection died).</summary>
    Timeout = 3,
    /// <summary>The server could not be reached at all.</summary>
    ConnectFailed = 4,
    /// <summary>The server speaks another protocol version, or refused the connection data.</summary>
    ProtocolMismatch = 5,
    /// <summary>The server dropped this client for malformed, oversized or flooding input.</summary>
    Kicked = 6,
    /// <summary>The client sent nothing for too long.</summary>
    IdleTimeout = 7,
    /// <summary>A socket error on this machine.</summary>
    NetworkError = 8,
    /// <summary>The server dropped this client: more of what it sent was waiting for this client's link than it keeps for anyone.</summary>
    SlowConnection = 9,
}
