namespace Zarnok.RoomServer;

/// <summary>What the hosted room server runs with: the server's options and whether to print load figures.</summary>
internal sealed record RoomServerServiceOptions(RoomServerOptions options, bool stats);
