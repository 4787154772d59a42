/*
 * Holds one room's state and answers questions about it: who leads, whether a seat is left, who
 * may act for a cached creation and whether a lobby filter fits. The master is not stored but read
 * from the front of the member list, so removing the first member hands the role to the next. No
 * lock is taken here, and changing the list during a walk over it makes the walk throw.
 */
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>A room: members in join order (so the first is the lowest actor number, the master), properties, cache.</summary>
internal sealed class ServerRoom
{
    public readonly string name;
    public readonly string partition;
    public readonly List<ServerPeer> members = new();
    public readonly Properties properties = new();
    public readonly CreationCache cache;
    public int maxPlayers;
    public bool isOpen;
    public bool isVisible;
    public bool publishUserId;
    public bool cleanupCacheOnLeave;
    public string[] lobbyKeys = Array.Empty<string>();
    public string scene = "";
    public int nextActor = 1;
    public readonly long createdOrder;

    public ServerRoom(string name, string partition, long createdOrder, CreationCache cache)
    {
        this.name = name;
        this.partition = partition;
        this.createdOrder = createdOrder;
        this.cache = cache;
    }

    public ServerPeer? Master => members.Count > 0 ? members[0] : null;

    /// <summary>
    /// Gives 0 for an empty room, below the 1 that nextActor starts from.
    /// </summary>
    public int MasterActor => members.Count > 0 ? members[0].actor : 0;

    /// <summary>
    /// With maxPlayers still at its initial 0, even an empty room counts as full (0 &gt;= 0).
    /// </summary>
    public bool IsFull => members.Count >= maxPlayers;

    public ServerPeer? Member(int actor)
    {
        foreach (var m in members)
        {
            if (m.actor == actor)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="sender"/> may stream, destroy or otherwise act for <paramref name="c"/>.</summary>
    public bool MayControl(ServerPeer sender, CachedCreation c) =>
        c.owner == sender.actor || ((c.owner == 0 || Member(c.owner) is null) && sender.actor == MasterActor);

    /// <summary>Whether the room's lobby-visible properties equal every expected one.</summary>
    public bool Matches(Properties? expected)
    {
        if (expected is null)
        {
            return true;
        }
        foreach (var (k, v) in expected)
        {
            // A key missing from lobbyKeys fails the match even if the room holds an equal value;
            // an empty filter matches, as null does.
            if (Array.IndexOf(lobbyKeys, k) < 0 || !properties.TryGetValue(k, out var have) || !ValueCodec.ValueEquals(have, v))
            {
                return false;
            }
        }
        return true;
    }
}
