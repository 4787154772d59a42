using Zarnok.Net;
using Zarnok.Net.Protocol;

using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// Every room of the server, by partition (application and game version) and name, and oldest first: creating,
/// joining, leaving and closing them, their properties, flags, scene and members' nicknames.
/// </summary>
internal sealed class RoomDirectory
{
    private const string TooManyRequests = "Too many requests: try again in a moment.";

    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ILogger log;
    private readonly ServerStatistics stats;
    private readonly ServerOutbox outbox;
    /// <summary>
    /// Holds the same rooms as roomOrder, so a room must be added to or removed from both. Keys
    /// come from Key and compare ordinally, so "Arena" and "arena" are two rooms.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> roomOrder = new();
    private long roomCounter;

    /// <summary>The region's directory when this process is in a cluster: matchmaking asks it first.</summary>
    public ClusterRooms? cluster;

    public RoomDirectory(RoomServerOptions options, INetClock clock, ILogger log, ServerStatistics stats, ServerOutbox outbox)
    {
        this.options = options;
        this.clock = clock;
        this.log = log;
        this.stats = stats;
        this.outbox = outbox;
    }

    /// <summary>Rooms oldest first: the lobby lists them and random joins fill them in this order.</summary>
    public IReadOnlyList<ServerRoom> InOrder => roomOrder;

    private long NowMs => clock.NowMs();

    /// <summary>
    /// The line break keeps the two parts apart: partition "a" with name "bc" and partition "ab"
    /// with name "c" would otherwise both give "abc".
    /// </summary>
    private static string Key(string partition, string name) => partition + "\n" + name;

    public void OnCreate(ServerPeer sp, MessageReader r)
    {
        var (name, o) = CreateRoomMessage.Read(r);
        if (sp.room is not null)
        {
            outbox.Fail(sp, JoinKind.Create, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            outbox.Fail(sp, JoinKind.Create, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (cluster?.Create(sp, name, o) == true)
        {
            return;
        }
        CreateHere(sp, name, o);
    }

    public ServerRoom? Find(string partition, string name) => rooms.GetValueOrDefault(Key(partition, name));

    /// <summary>Creates the room on this process and joins its creator; null (the creator told why) when the name is taken here.</summary>
    public ServerRoom? CreateHere(ServerPeer sp, string name, RoomOptions o)
    {
        if (name.Length == 0)
        {
            do
            {
                name = Guid.NewGuid().ToString("N")[..12];
            }
            while (rooms.ContainsKey(Key(sp.partition, name)));
        }
        else if (rooms.ContainsKey(Key(sp.partition, name)))
        {
            outbox.Fail(sp, JoinKind.Create, ErrorCode.NameTaken, ErrorCode.NameTakenMessage(name));
            return null;
        }
        var max = o.maxPlayers == 0 ? options.maxRoomSize : Math.Min((int)o.maxPlayers, options.maxRoomSize);
        var room = new ServerRoom(name, sp.partition, roomCounter++, new CreationCache(CreationLimits.From(options), stats))
        {
            maxPlayers = max,
            isOpen = o.isOpen,
            isVisible = o.isVisible,
            publishUserId = o.publishUserId,
            cleanupCacheOnLeave = o.cleanupCacheOnLeave,
            lobbyKeys = o.customRoomPropertiesForLobby ?? Array.Empty<string>(),
        };
        room.properties.Merge(o.customRoomProperties ?? new Properties());
        rooms[Key(sp.partition, name)] = room;
        roomOrder.Add(room);
        stats.roomCount = rooms.Count;
        log.RoomCreated(name, sp.appId, sp.gameVersion, max, sp.Describe());
        cluster?.RoomOpened(room);
        Join(sp, room, created: true);
        cluster?.RoomReady(room);
        return room;
    }

    public void OnJoin(ServerPeer sp, MessageReader r)
    {
        var name = JoinRoomMessage.Read(r).name;
        if (sp.room is not null)
        {
            outbox.Fail(sp, JoinKind.Join, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            outbox.Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (cluster?.Join(sp, name) == true)
        {
            return;
        }
        JoinByName(sp, name);
    }

    /// <summary>Joins a room of this process by name, or tells the client why not.</summary>
    public void JoinByName(ServerPeer sp, string name, JoinKind kind = JoinKind.Join)
    {
        if (!rooms.TryGetValue(Key(sp.partition, name), out var room))
        {
            outbox.Fail(sp, kind, ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage(name));
            return;
        }
        if (!room.isOpen)
        {
            outbox.Fail(sp, kind, ErrorCode.RoomClosed, ErrorCode.RoomClosedMessage(name));
            return;
        }
        if (room.IsFull)
        {
            outbox.Fail(sp, kind, ErrorCode.RoomFull, ErrorCode.RoomFullMessage(name));
            return;
        }
        Join(sp, room, created: false);
    }

    public void OnJoinRandom(ServerPeer sp, MessageReader r)
    {
        var (expected, expectedMax) = JoinRandomMessage.Read(r);
        if (sp.room is not null)
        {
            outbox.Fail(sp, JoinKind.JoinRandom, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            outbox.Fail(sp, JoinKind.JoinRandom, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (cluster?.JoinRandom(sp, expected, expectedMax) == true)
        {
            return;
        }
        JoinRandomHere(sp, expected, expectedMax);
    }

    /// <summary>Joins the oldest matching room of this process, or tells the client there is none.</summary>
    public void JoinRandomHere(ServerPeer sp, Properties? expected, byte expectedMax)
    {
        // The oldest room with space first, so rooms fill up before new ones start.
        foreach (var room in roomOrder)
        {
            if (room.partition == sp.partition && room.isOpen && room.isVisible && !room.IsFull &&
                (expectedMax == 0 || room.maxPlayers == expectedMax) && room.Matches(expected))
            {
                Join(sp, room, created: false);
                return;
            }
        }
        outbox.Fail(sp, JoinKind.JoinRandom, ErrorCode.NoMatchingRoom, ErrorCode.NoMatchingRoomMessage);
    }

    /// <summary>Joins the room of that name, or creates it when there is none: of racing clients one creates, the others join.</summary>
    public void OnJoinOrCreate(ServerPeer sp, MessageReader r)
    {
        var (name, o) = JoinOrCreateRoomMessage.Read(r);
        if (sp.room is not null)
        {
            outbox.Fail(sp, JoinKind.JoinOrCreate, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (sp.replies.Overdrawn(NowMs))
        {
            outbox.Fail(sp, JoinKind.JoinOrCreate, ErrorCode.InvalidRequest, TooManyRequests);
            return;
        }
        if (cluster?.JoinOrCreate(sp, name, o) == true)
        {
            return;
        }
        JoinOrCreateHere(sp, name, o);
    }

    /// <summary>Joins the room of this process by that name, or creates it here.</summary>
    public void JoinOrCreateHere(ServerPeer sp, string name, RoomOptions o)
    {
        if (rooms.ContainsKey(Key(sp.partition, name)))
        {
            JoinByName(sp, name, JoinKind.JoinOrCreate);
            return;
        }
        CreateHere(sp, name, o);
    }

    /// <summary>A client another process of the region sent here takes its seat.</summary>
    public void OnClaimSeat(ServerPeer sp, MessageReader r)
    {
        var token = ClaimSeatMessage.Read(r).token;
        if (sp.room is not null)
        {
            outbox.Fail(sp, JoinKind.Join, ErrorCode.AlreadyInRoom, "Leave the current room first.");
            return;
        }
        if (cluster is null)
        {
            outbox.Fail(sp, JoinKind.Join, ErrorCode.InvalidRequest, "This room server belongs to no cluster: there is no seat to claim.");
            return;
        }
        cluster.Claim(sp, token);
    }

    public void JoinHere(ServerPeer sp, ServerRoom room) => Join(sp, room, created: false);

    public void OnLeave(ServerPeer sp, MessageReader r)
    {
        EmptyMessage.Read(r);
        // A peer outside any room still gets the Left reply, so a repeated leave is harmless.
        // Leave runs first, so the others' notice is written before the leaver's confirmation.
        if (sp.room is not null)
        {
            Leave(sp, "left");
        }
        EmptyMessage.Write(outbox.Start(), EventCode.Left);
        outbox.Send(sp);
    }

    public void OnSetProperties(ServerPeer sp, MessageReader r)
    {
        var props = SetRoomPropertiesMessage.Read(r).update;
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, "not in a room: properties not set");
            return;
        }
        var after = new Properties(room.properties);
        after.Merge(props);
        if (after.Count > ProtocolInfo.MaxPropertyCount)
        {
            outbox.Reject(sp, $"a room holds at most {ProtocolInfo.MaxPropertyCount} properties");
            return;
        }
        new PropertiesChangedMessage(sp.actor, props).Write(outbox.Start());
        if (!outbox.Charge(sp, room.members.Count))
        {
            return;
        }
        room.properties.Merge(props);
        outbox.SendToRoom(room, null);
        if (cluster is not null && props.Keys.Any(k => Array.IndexOf(room.lobbyKeys, k) >= 0))
        {
            cluster.RoomChanged(room);
        }
    }

    public void OnSetFlags(ServerPeer sp, MessageReader r)
    {
        var flags = SetRoomFlagsMessage.Read(r);
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, "not in a room: flags not set");
            return;
        }
        var (open, visible) = (flags.Open(room.isOpen), flags.Visible(room.isVisible));
        new FlagsChangedMessage(open, visible).Write(outbox.Start());
        if (!outbox.Charge(sp, room.members.Count))
        {
            return;
        }
        (room.isOpen, room.isVisible) = (open, visible);
        outbox.SendToRoom(room, null);
        cluster?.RoomChanged(room);
    }

    public void OnLoadScene(ServerPeer sp, MessageReader r)
    {
        var scene = LoadSceneMessage.Read(r).scene;
        if (sp.room is not { } room || room.MasterActor != sp.actor)
        {
            outbox.Reject(sp, $"only the master client chooses the room's scene: \"{scene}\" not loaded");
            return;
        }
        new SceneChangedMessage(scene).Write(outbox.Start());
        if (!outbox.Charge(sp, room.members.Count - 1))
        {
            return;
        }
        room.scene = scene;
        outbox.SendToRoom(room, sp);
    }

    public void OnSetNickname(ServerPeer sp, MessageReader r)
    {
        var name = SetNicknameMessage.Read(r).name;
        sp.nickname = name;
        if (sp.room is { } room)
        {
            new NicknameChangedMessage(sp.actor, name).Write(outbox.Start());
            if (outbox.Charge(sp, room.members.Count - 1))
            {
                outbox.SendToRoom(room, sp);
            }
        }
    }

    private void Join(ServerPeer sp, ServerRoom room, bool created)
    {
        sp.room = room;
        sp.actor = room.nextActor++;
        sp.inLobby = false;
        room.members.Add(sp);

        // The joiner gets the room with its properties, then every cached creation in order, then live traffic.
        var members = new MemberEntry[room.members.Count];
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = Entry(room.members[i], room);
        }
        var w = outbox.Start();
        new JoinedMessage(room.name, created, sp.actor, room.MasterActor, (byte)room.maxPlayers, room.isOpen, room.isVisible,
            room.publishUserId, room.cleanupCacheOnLeave, room.lobbyKeys, room.properties, room.scene, members).Write(w);
        // The reply and the cache are charged to the joiner: joining and leaving in a loop would replay it endlessly.
        var now = NowMs;
        sp.replies.Take(w.Length, now);
        outbox.Send(sp);
        var cache = room.cache.InOrder;
        for (var i = 0; i < cache.Count; i++)
        {
            cache[i].Announcement.Write(outbox.Start());
            sp.replies.Take(w.Length, now);
            outbox.Send(sp);
        }

        // Its arrival told to every member is the joiner's doing too: joining and leaving in a loop must not flood a room.
        new MemberJoinedMessage(Entry(sp, room)).Write(outbox.Start());
        sp.replies.Take(w.Length * (room.members.Count - 1), now);
        outbox.SendToRoom(room, sp);
    }

    /// <summary>
    /// The user id goes out only if the room publishes it; otherwise the entry carries an empty
    /// string.
    /// </summary>
    private static MemberEntry Entry(ServerPeer m, ServerRoom room) => new(m.actor, m.nickname, room.publishUserId ? m.userId : "");

    /// <summary>Takes a member out of its room; the last one out closes it.</summary>
    public void Leave(ServerPeer sp, string why)
    {
        var room = sp.room!;
        sp.room = null;
        sp.outOfRoomSinceMs = NowMs;
        var wasMaster = room.MasterActor == sp.actor;
        room.members.Remove(sp);
        sp.pendingState.Reset();
        sp.pendingRecords = 0;
        if (room.members.Count == 0)
        {
            Close(room, $"last member {why}");
            return;
        }
        cluster?.MemberLeft(room);
        var cleaned = false;
        if (room.cleanupCacheOnLeave)
        {
            room.cache.RemoveOwnedBy(sp.actor);
            cleaned = true;
        }
        // The new master travels in the same message, so every client knows it before any later traffic.
        new MemberLeftMessage(sp.actor, room.MasterActor, cleaned).Write(outbox.Start());
        outbox.SendToRoom(room, null);
        if (wasMaster)
        {
            log.MasterLeft(room.name, sp.actor, why, room.MasterActor);
        }
    }

    /// <summary>Closes every room (the server is stopping).</summary>
    public void CloseAll(string why)
    {
        // Close removes from roomOrder, and a List can't be changed while it is enumerated, hence
        // the copy.
        foreach (var room in roomOrder.ToArray())
        {
            Close(room, why);
        }
    }

    private void Close(ServerRoom room, string why)
    {
        rooms.Remove(Key(room.partition, room.name));
        roomOrder.Remove(room);
        stats.roomCount = rooms.Count;
        foreach (var m in room.members)
        {
            m.room = null;
        }
        room.members.Clear();
        room.cache.Clear();
        cluster?.RoomClosed(room);
        log.RoomClosed(room.name, why);
    }
}
