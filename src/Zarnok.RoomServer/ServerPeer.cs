using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>One connected client as the server sees it. Nothing here comes from the client unchecked.</summary>
internal sealed class ServerPeer
{
    public readonly NetPeer peer;
    public readonly string partition;
    public readonly string appId;
    public readonly string gameVersion;
    public string nickname;
    public readonly string userId;
    public ServerRoom? room;
    public int actor;
    public bool inLobby;
    public bool dropped;
    public long lastMessageMs;

    /// <summary>When this client was last out of every room (connected, or left one): the join time-out counts from here.</summary>
    public long outOfRoomSinceMs;

    /// <summary>The address its connections are counted under.</summary>
    public IPAddress address = IPAddress.None;
    public TokenBucket messages;
    public TokenBucket bytes;
    public TokenBucket notices;

    /// <summary>Bytes sent back for this client's own requests: a one-byte request must not buy a megabyte, again and again.</summary>
    public TokenBucket replies;

    /// <summary>Bytes this client's messages make the server send to others, once per recipient.</summary>
    public TokenBucket relay;

    /// <summary>Reliable messages waiting for this client's link to take them.</summary>
    public readonly ReceiverBacklog backlog = new();

    /// <summary>Set when the client is to be dropped once the current pass is over (<see cref="ServerOutbox.Doom"/>); nothing more is sent to it or taken from it.</summary>
    public DisconnectCause doomedFor;

    public string doomedWhy = "";

    public bool Doomed => doomedFor != DisconnectCause.None;

    /// <summary>State records waiting for this peer's next datagram.</summary>
    public readonly NetDataWriter pendingState = new(true, 256);
    public int pendingRecords;
    public long pendingSince;

    public ServerPeer(NetPeer peer, string appId, string gameVersion, string nickname, string userId)
    {
        this.peer = peer;
        this.appId = appId;
        this.gameVersion = gameVersion;
        partition = appId + "\n" + gameVersion;
        this.nickname = nickname;
        this.userId = userId;
    }

    public string Describe() => $"client {peer.Id} ({(nickname.Length > 0 ? nickname : "no name")})";
}
