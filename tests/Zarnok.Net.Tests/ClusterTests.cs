/*
 * Starts groups of room servers that share one region in a Redis directory and checks, from the
 * clients' side, where rooms are made and how clients reach them. A typical test calls Cluster for
 * the servers, connects clients to chosen entry ports with Client, and waits in Until for a
 * recorded callback or a client state before it asserts, because answers arrive asynchronously.
 * Where a test depends on the directory knowing a process's current load or drain,
 * WaitForHeartbeat has to come between the change and the next request. Tests that need to hold a
 * protocol message back or forge one use raw peers, which are gathered in raws and closed in
 * Dispose.
 */
using StackExchange.Redis;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>
/// Several room server processes of one region sharing a directory in Redis (here in one test process, each its own
/// server): rooms found, filled and created across them, and a client sent on to the process that holds its room.
/// </summary>
public class ClusterTests : NetTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each run asks for its own region.
    /// The servers take this name in their options, and it is also part of the Redis keys, as the
    /// seat token test shows when it looks up a token's key.
    /// </summary>
    private readonly string region = TestRedis.FreshRegion();

    /// <summary>
    /// Starts n servers named p0, p1 and so on, with s[i] being process p{i}. The tweak callback
    /// runs after the Redis connection and process id are set, so it can override them; the server
    /// callback runs last and sees the cluster options already in place. ToArray matters because
    /// Select is lazy: without it, each pass over the result would start another set of servers.
    /// </summary>
    private RoomServerHost[] Cluster(int n, Action<ClusterOptions>? tweak = null, Action<RoomServerOptions>? server = null) =>
        Enumerable.Range(0, n).Select(i =>
        {
            var c = new ClusterOptions { redis = TestRedis.Connection!, processId = $"p{i}" };
            tweak?.Invoke(c);
            var o = new RoomServerOptions { region = region, cluster = c };
            server?.Invoke(o);
            return StartServer(o);
        }).ToArray();

    /// <summary>
    /// The entry is just the process a client connects to first. Its room may be held by another
    /// one, and then redirectsFollowed on the client tells that it was sent on.
    /// </summary>
    private (RoomClient client, Recorder rec) Client(string nick, RoomServerHost entry) => NewClient(nick, port: entry.Port);

    /// <summary>
    /// The room is made on s[0] and b enters at s[1], so b needs exactly one redirect. The recorded
    /// callbacks are compared as whole lists, which means that a stray disconnect or reconnect
    /// during the move would fail the test even though b ends up in the room.
    /// </summary>
    [RedisFact]
    public void A_room_made_through_one_process_is_joined_through_another_and_the_game_sees_one_join()
    {
        var s = Cluster(3);
        var (a, ra) = Client("a", s[0]);
        a.CreateRoom("match", new RoomOptions { maxPlayers = 4 });
        Until(() => a.inRoom, "a creates the room");
        Assert.True(s[0].HasRoom("match"), "a room goes to the entry process when all are equally loaded");

        var (b, rb) = Client("b", s[1]);
        b.JoinRoom("match");
        // Both sides are awaited, since b can be in the room before a has been told of it, and the
        // exact list of a's callbacks checked below includes that news.
        Until(() => b.inRoom && a.room!.playerCount == 2, "b joins through another process");
        Assert.Equal(1, b.redirectsFollowed);
        // The same callbacks, in the same order, as a join on one process: no disconnect, no second connect.
        Assert.Equal(new[] { "OnConnectedToMaster", "OnJoinedRoom" }, rb.lines);
        Assert.Equal(new[] { "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom", "OnPlayerEnteredRoom 2" }, ra.lines);
        Assert.Equal(2, b.localActor);
        Assert.Equal(1, b.room!.masterClientId);

        b.SendRpc(1, "RpcHello", RemoteTarget.Others, 0, new object?[] { 7 });
        Until(() => ra.rpcs.Count == 1, "a hears b's call, relayed by the room's process");
        // The entry connection closes once the room's process has taken b in.
        Until(() => s[1].ClientCount + s[2].ClientCount == 0, "b's connection to the entry process closes");
    }

    /// <summary>
    /// With equal loads a new room goes to the entry process, as the test above asserts. Here s[0]
    /// is given three members first, so a create that enters at s[0] has to be placed on another
    /// process and its creator redirected there.
    /// </summary>
    [RedisFact]
    public void A_new_room_goes_to_the_least_loaded_process_and_its_creator_follows_it()
    {
        var s = Cluster(3);
        // ToArray runs the lazy query at once, so m0, m1 and m2 are brought into the room before
        // the next assert. That assert pins the load to s[0], which the rest of the test builds
        // on.
        var first = Enumerable.Range(0, 3).Select(i => InRoom("m" + i, "busy", new RoomOptions { maxPlayers = 8 })).ToArray();
        Assert.True(s[0].HasRoom("busy"));
        // Without this wait the directory could still show the three processes as equally loaded.
        // The tie would then go to the entry, s[0], which is the very outcome the test rules out.
        WaitForHeartbeat(s[0]);

        var (c, rc) = Client("c", s[0]);
        c.CreateRoom("quiet");
        Until(() => c.inRoom, "c creates a room");
        Assert.False(s[0].HasRoom("quiet"), "the loaded process does not get the new room");
        // p1 and p2 are equally idle, so either is a right choice and the test does not pin one.
        Assert.True(s[1].HasRoom("quiet") || s[2].HasRoom("quiet"));
        Assert.Equal(new[] { "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom" }, rc.lines);
        Assert.Equal(1, c.redirectsFollowed);
        _ = first;
    }

    /// <summary>
    /// Thirty clients, ten per entry process, ask for the same name at once: one must win and 29
    /// must hear NameTaken. The limit of 64 is above the number of clients, so a full room cannot
    /// be the cause of a failure, and a hidden room must hold its name as firmly as a listed one.
    /// </summary>
    [RedisFact]
    public void Racing_creates_of_one_private_name_through_every_process_make_one_room()
    {
        var s = Cluster(3);
        var clients = Enumerable.Range(0, 30).Select(i => Client("r" + i, s[i % 3])).ToArray();
        foreach (var (c, _) in clients)
        {
            c.CreateRoom("private-one", new RoomOptions { maxPlayers = 64, isVisible = false });
        }
        // Either answer ends the wait for a client. A request that got no answer therefore shows
        // as a time-out here and is not mistaken for a refused create below.
        Until(() => clients.All(x => x.client.inRoom || x.rec.Has("OnCreateRoomFailed")), "every create is answered");
        Assert.Single(clients, x => x.client.inRoom);
        Assert.All(clients.Where(x => !x.client.inRoom), x => Assert.StartsWith($"OnCreateRoomFailed {ErrorCode.NameTaken}", x.rec.First("OnCreateRoomFailed")));
        // One winning client does not prove one room: a losing create might have left a room
        // behind on its process. Counting the processes that hold the name covers that.
        Assert.Equal(1, s.Count(x => x.HasRoom("private-one")));
    }

    /// <summary>
    /// With false, the thirty clients are spread over three entries, ten each. With true, they all
    /// enter at s[0], which has been given members beforehand, so the room has to be made on a
    /// process that none of them is connected to yet.
    /// </summary>
    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Racing_join_or_creates_of_one_name_all_meet_in_one_room(bool throughALoadedProcess)
    {
        var s = Cluster(3);
        var entries = s;
        if (throughALoadedProcess)
        {
            // The entry is busy, so the room goes elsewhere: its creator is on the way while the others already
            // hold seats there, and those who arrive first wait for the creator.
            for (var i = 0; i < 3; i++)
            {
                InRoom("busy" + i, "busy", new RoomOptions { maxPlayers = 8 });
            }
            WaitForHeartbeat(s[0]);
            // With one entry left, i % entries.Length is 0 for every i, so the client loop below
            // needs no second form.
            entries = new[] { s[0] };
        }
        var clients = Enumerable.Range(0, 30).Select(i => Client("m" + i, entries[i % entries.Length])).ToArray();
        foreach (var (c, _) in clients)
        {
            c.JoinOrCreateRoom("meeting-point", new RoomOptions { maxPlayers = 64 });
        }
        Until(() => clients.All(x => x.client.inRoom || x.rec.Has("OnJoinRoomFailed")), "every request is answered");
        // Unlike the racing creates, losing the race is no failure here: the 29 others must join
        // what the first one made. The recorded callbacks serve as the message, so a failure shows
        // what the refused client was told.
        Assert.All(clients, x => Assert.True(x.client.inRoom, string.Join(" ", x.rec.lines)));
        Assert.Single(clients, x => x.rec.Has("OnCreatedRoom"));
        Assert.Equal(1, s.Count(x => x.HasRoom("meeting-point")));
        // Being in the room is not enough, because the news of later members is still arriving.
        // The count of 30 on each client shows that they share one room and have caught up with
        // it.
        Until(() => clients.All(x => x.client.room!.playerCount == 30), "everyone sees everyone");
        if (throughALoadedProcess)
        {
            Assert.False(s[0].HasRoom("meeting-point"), "the busy entry does not get the new room");
        }
        // The creator is the first member, and so the master, wherever the others came from.
        var creator = clients.Single(x => x.rec.Has("OnCreatedRoom")).client;
        Assert.Equal(1, creator.localActor);
        Assert.All(clients, x => Assert.Equal(1, x.client.room!.masterClientId));
    }

    /// <summary>
    /// The owner holds one of eight seats, so of 45 joiners 7 get in and 38 must be refused with
    /// RoomFull. Fifteen enter through each process, so wherever the room lives, thirty of them
    /// compete for its seats from another process.
    /// </summary>
    [RedisFact]
    public void Simultaneous_joins_through_every_process_never_overfill_a_room()
    {
        var s = Cluster(3);
        var (owner, _) = Client("owner", s[2]);
        owner.CreateRoom("eight", new RoomOptions { maxPlayers = 8 });
        Until(() => owner.inRoom, "the room exists");
        var joiners = Enumerable.Range(0, 45).Select(i => Client("j" + i, s[i % 3])).ToArray();
        foreach (var (c, _) in joiners)
        {
            c.JoinRoom("eight");
        }
        Until(() => joiners.All(x => x.client.inRoom || x.rec.Has("OnJoinRoomFailed")), "every join is answered");
        Assert.Equal(7, joiners.Count(x => x.client.inRoom));
        Assert.All(joiners.Where(x => !x.client.inRoom), x => Assert.StartsWith($"OnJoinRoomFailed {ErrorCode.RoomFull}", x.rec.First("OnJoinRoomFailed")));
        Until(() => owner.room!.playerCount == 8, "the owner sees a full room");
        // The wait above ends the moment the count touches 8, which a room on its way to 9 would
        // also do. Settling and counting again catches a member who is let in late.
        Settle();
        Assert.Equal(8, owner.room!.playerCount);
    }

    /// <summary>
    /// Checks that the listing, its order, the lobby properties and the random join work across
    /// processes. The two visible rooms must live apart, which is asserted midway, because
    /// otherwise the random join at the end would not have to cross from one process to the other.
    /// </summary>
    [RedisFact]
    public void The_lobby_lists_the_whole_region_and_random_join_filters_on_its_properties()
    {
        var s = Cluster(2);
        var lobbyKeys = new[] { "mode" };
        var (x, _) = Client("x", s[0]);
        x.CreateRoom("deathmatch", new RoomOptions { maxPlayers = 4, customRoomProperties = new Properties { ["mode"] = (byte)1 }, customRoomPropertiesForLobby = lobbyKeys });
        Until(() => x.inRoom, "x's room");
        // The directory must hold the load of s[0] with x's room before y creates one, so that the
        // choice of process for "capture" rests on current numbers.
        WaitForHeartbeat(s[0]);
        var (y, _) = Client("y", s[1]);
        y.CreateRoom("capture", new RoomOptions { maxPlayers = 4, customRoomProperties = new Properties { ["mode"] = (byte)2 }, customRoomPropertiesForLobby = lobbyKeys });
        Until(() => y.inRoom, "y's room");
        Assert.True(s[0].HasRoom("deathmatch") && s[1].HasRoom("capture"), "each room on its own process");
        // Made before the lobby is asked, so its absence from the exact list below shows that
        // hidden rooms are left out, and not merely that it came too late.
        var (hidden, _) = Client("h", s[0]);
        hidden.CreateRoom("hidden", new RoomOptions { isVisible = false });
        Until(() => hidden.inRoom, "a hidden room");

        var (l, rl) = Client("l", s[0]);
        l.JoinLobby();
        Until(() => rl.roomList is not null, "the lobby answers");
        // The list is compared in order: "deathmatch" was created first and comes first, although
        // the client asks the process that holds it and not the one holding "capture".
        Assert.Equal(new[] { "deathmatch 1/4", "capture 1/4" }, rl.roomList!.Select(r => $"{r.name} {r.playerCount}/{r.maxPlayers}"));
        Assert.Equal((byte)2, rl.roomList![1].customProperties["mode"]);

        // z enters at s[0], whose visible room has mode 1. The filter for mode 2 leaves "capture"
        // on s[1], so z has to be redirected, again without extra callbacks.
        var (z, rz) = Client("z", s[0]);
        z.JoinRandomRoom(new Properties { ["mode"] = (byte)2 }, 4);
        Until(() => z.inRoom, "z finds the capture room on the other process");
        Assert.Equal("capture", z.room!.name);
        Assert.Equal(new[] { "OnConnectedToMaster", "OnJoinedRoom" }, rz.lines);
        // No room was made with mode 3, so the search has to end in its own callback,
        // OnJoinRandomFailed, and not in the OnJoinRoomFailed of a join by name.
        var (none, rn) = Client("n", s[1]);
        none.JoinRandomRoom(new Properties { ["mode"] = (byte)3 });
        Until(() => rn.Has("OnJoinRandomFailed"), "no room has mode 3");
        Assert.StartsWith($"OnJoinRandomFailed {ErrorCode.NoMatchingRoom}", rn.First("OnJoinRandomFailed"));
    }

    /// <summary>
    /// Three rooms against a cap of 2: the third is cut. They are requested through processes 0, 1
    /// and 0, so the expected "first", "second" needs one order over the region; taking one
    /// process's rooms before the other's could give "first", "third".
    /// </summary>
    [RedisFact]
    public void The_region_s_lobby_keeps_today_s_caps_oldest_rooms_first()
    {
        var s = Cluster(2, server: o => o.lobbyListRooms = 2);
        foreach (var (name, entry) in new[] { ("first", 0), ("second", 1), ("third", 0) })
        {
            var (c, _) = Client("maker-" + name, s[entry]);
            c.CreateRoom(name, new RoomOptions { maxPlayers = 4 });
            // Waiting for each room before asking for the next fixes their age, on which the
            // expected list depends.
            Until(() => c.inRoom, $"room {name}");
        }
        var (l, rl) = Client("l", s[1]);
        l.JoinLobby();
        Until(() => rl.roomList is not null, "the lobby answers");
        Assert.Equal(new[] { "first", "second" }, rl.roomList!.Select(r => r.name));
    }

    /// <summary>
    /// Splits a redirected join into its two halves. Token asks s[1] for a room held by s[0] and
    /// keeps the token from the redirect without following it; Claim then presents a token to s[0].
    /// That lets the test claim one token twice, let another run out after its 1000 ms, and present
    /// one that was not issued.
    /// </summary>
    [RedisFact]
    public void A_seat_token_is_used_once_and_expires()
    {
        var s = Cluster(2, c => c.seatTokenMs = 1000);
        var (a, _) = Client("a", s[0]);
        a.CreateRoom("held", new RoomOptions { maxPlayers = 4 });
        Until(() => a.inRoom, "the room");
        // A raw peer is used because a RoomClient would follow the redirect by itself and use up
        // the token. The connection stays open in raws until the test ends.
        string Token()
        {
            var raw = new RawPeer(s[1].Port);
            raws.Add(raw);
            Until(() => { raw.Poll(); return raw.connected; }, "a raw client connects");
            var w = new LiteNetLib.Utils.NetDataWriter();
            new JoinRoomMessage("held").Write(w);
            raw.Send(w.CopyData());
            Until(() => { raw.Poll(); return raw.messages.Any(m => m[0] == (byte)EventCode.Redirect); }, "a redirect");
            var m = raw.messages.First(m => m[0] == (byte)EventCode.Redirect);
            // Byte 0 holds the event code, so the reader starts at offset 1 and gets one byte less
            // than the message length.
            return RedirectMessage.Read(new MessageReader(m, 1, m.Length - 1)).token;
        }
        (EventCode code, byte[] data) Claim(string token)
        {
            var raw = new RawPeer(s[0].Port);
            raws.Add(raw);
            Until(() => { raw.Poll(); return raw.connected; }, "a raw client connects where the room is");
            var w = new LiteNetLib.Utils.NetDataWriter();
            new ClaimSeatMessage(token).Write(w);
            raw.Send(w.CopyData());
            Until(() => { raw.Poll(); return raw.messages.Any(m => m[0] is (byte)EventCode.Joined or (byte)EventCode.OperationFailed); }, "the claim is answered");
            var m = raw.messages.First(m => m[0] is (byte)EventCode.Joined or (byte)EventCode.OperationFailed);
            return ((EventCode)m[0], m);
        }

        // The first claim has to follow within the token's 1000 ms. The same string is then
        // refused while it could still be fresh, so it is the use that ends it.
        var once = Token();
        Assert.Equal(EventCode.Joined, Claim(once).code);
        Assert.Equal(EventCode.OperationFailed, Claim(once).code);
        Until(() => a.room!.playerCount == 2, "the one claim took its seat");

        var late = Token();
        using var redis = ConnectionMultiplexer.Connect(TestRedis.Connection!);
        // Asks Redis itself when the token is gone, which avoids guessing a delay. The key has to
        // be spelled as the servers write it, because KeyExists also returns false for a key that
        // was never there.
        Until(() => !redis.GetDatabase().KeyExists($"zarnok:{region}:token:{late}"), "the token expires in Redis", 10_000);
        Assert.Equal(EventCode.OperationFailed, Claim(late).code);
        Assert.Equal(EventCode.OperationFailed, Claim("not-a-token").code);
        // The count stays at 2, a and the one successful claim. A refused claim that still added a
        // member would show up after this pause.
        Settle();
        Assert.Equal(2, a.room!.playerCount);
    }

    /// <summary>
    /// Draining is followed from start to end: the process refuses a newcomer to its room, sends a
    /// create elsewhere, keeps relaying for the members it has, and reports Drained once they have
    /// left.
    /// </summary>
    [RedisFact]
    public void A_draining_process_takes_no_new_rooms_or_members_while_its_room_plays_to_the_end()
    {
        var s = Cluster(2);
        var (a, ra) = Client("a", s[0]);
        a.CreateRoom("last-match", new RoomOptions { maxPlayers = 4 });
        Until(() => a.inRoom, "a's room");
        var (b, rb) = Client("b", s[0]);
        b.JoinRoom("last-match");
        Until(() => b.inRoom, "b joins");

        s[0].BeginDrain();
        // Draining is polled, not read once, as the drain need not have begun when BeginDrain
        // returns. The heartbeat after it gives the directory time to learn of the drain before
        // s[1] is asked about the room.
        Until(() => s[0].Cluster!.Draining, "the drain begins");
        WaitForHeartbeat(s[0]);
        var (late, rl) = Client("late", s[1]);
        late.JoinRoom("last-match");
        Until(() => rl.Has("OnJoinRoomFailed"), "the late join is refused");
        // Two of four seats are free and the room was not closed by its players, so RoomClosed,
        // and not RoomFull, shows that the drain is what turns the client away.
        Assert.StartsWith($"OnJoinRoomFailed {ErrorCode.RoomClosed}", rl.First("OnJoinRoomFailed"));
        // Enters at the draining process on purpose: it still takes the connection and the
        // request, but the room has to be made on s[1].
        var (fresh, _) = Client("fresh", s[0]);
        fresh.CreateRoom("next-match");
        Until(() => fresh.inRoom, "a new room is made elsewhere");
        Assert.True(s[1].HasRoom("next-match"));

        a.SendRpc(1, "RpcScore", RemoteTarget.Others, 0, null);
        Until(() => rb.rpcs.Count == 1, "the match on the draining process plays on");
        // With two members still in the match the drain must not count as finished. It may do so
        // once both have left, which the last wait checks.
        Assert.False(s[0].Drained);
        a.LeaveRoom();
        b.LeaveRoom();
        Until(() => s[0].Drained, "the drain ends with the match");
        _ = ra;
    }

    /// <summary>
    /// Uses the plain Server, whose options name no cluster. A claim sent to it must get an answer,
    /// OperationFailed, so that the sender is not left waiting.
    /// </summary>
    [RedisFact]
    public void A_server_in_no_cluster_refuses_a_seat_claim()
    {
        var (c, rc) = NewClient("c");
        var raw = new RawPeer(Server.Port);
        raws.Add(raw);
        Until(() => { raw.Poll(); return raw.connected; }, "connects");
        var w = new LiteNetLib.Utils.NetDataWriter();
        new ClaimSeatMessage("abc").Write(w);
        raw.Send(w.CopyData());
        Until(() => { raw.Poll(); return raw.messages.Any(m => m[0] == (byte)EventCode.OperationFailed); }, "refused");
        _ = (c, rc);
    }

    /// <summary>
    /// Follows an outage through three stages: a room spanning both entries before it, local
    /// matchmaking during it, and a directory rebuilt after it. It needs a Redis of its own because
    /// it kills it, which would disturb tests on the shared one. The short heartbeat of 200 ms and
    /// expiry of 1000 ms keep the waits small.
    /// </summary>
    [OwnRedisFact]
    public void Without_Redis_rooms_play_on_and_matchmaking_keeps_to_each_process_until_it_is_back()
    {
        using var redis = new OwnRedis();
        var s = Enumerable.Range(0, 2).Select(i => StartServer(new RoomServerOptions
        {
            region = region,
            cluster = new ClusterOptions { redis = redis.Connection, processId = $"q{i}", heartbeatMs = 200, heartbeatExpiryMs = 1000 },
        })).ToArray();
        var (a, _) = Client("a", s[0]);
        a.CreateRoom("play", new RoomOptions { maxPlayers = 4 });
        Until(() => a.inRoom, "a's room");
        var (b, rb) = Client("b", s[1]);
        b.JoinRoom("play");
        Until(() => b.inRoom, "b joins through the other process");

        redis.Kill();
        // The servers must have noticed the loss before the next requests. Otherwise those would
        // test a request caught by the failure, not the local mode that follows it.
        Until(() => s.All(x => !x.Cluster!.Reachable), "both processes notice", 15_000);
        a.SendRpc(1, "RpcScore", RemoteTarget.Others, 0, null);
        Until(() => rb.rpcs.Count == 1, "the room plays on");
        var (c, _) = Client("c", s[1]);
        c.CreateRoom("alone");
        Until(() => c.inRoom, "c's room is made where c is");
        Assert.True(s[1].HasRoom("alone"));
        var (d, rd) = Client("d", s[1]);
        // The room "play" is still running, but on s[0]; s[1] can look through its own rooms
        // alone, so the answer is RoomNotFound.
        d.JoinRoom("play");
        Until(() => rd.Has("OnJoinRoomFailed"), "a room of the other process cannot be found meanwhile");
        Assert.StartsWith($"OnJoinRoomFailed {ErrorCode.RoomNotFound}", rd.First("OnJoinRoomFailed"));
        Assert.Contains(ServerLines(), l => l.Contains("cannot be reached: matchmaking uses this process's own rooms", StringComparison.Ordinal));

        redis.Start();
        // Reachable is not enough to go on with, so the next wait looks for a log line from q0 and
        // from q1. Asking the lobby between the two could give a list with rooms still missing.
        Until(() => s.All(x => x.Cluster!.Reachable), "both processes are back", 20_000);
        Until(() => new[] { "q0", "q1" }.All(q => ServerLines().Any(l => l.Contains($"room server {q}: the room directory (Redis) is back", StringComparison.Ordinal))),
            "each registers its rooms again");
        var (e, re) = Client("e", s[0]);
        e.JoinLobby();
        Until(() => re.roomList is not null, "the lobby answers");
        // Both sides are sorted, so the check does not depend on the order in which the processes
        // register their rooms again. The count of 2 for "play" shows that a and b kept their
        // seats through the outage.
        Assert.Equal(new[] { "play", "alone" }.Order(), re.roomList!.Select(r => r.name).Order());
        Assert.Equal(2, re.roomList!.Single(r => r.name == "play").playerCount);
        e.LeaveLobby();
        e.JoinRoom("alone");
        Until(() => e.inRoom, "e joins the room made while Redis was away, through the other process");
        Assert.Equal(1, e.redirectsFollowed);
    }

    /// <summary>
    /// Needs no Redis, since choosing among a region's addresses is the client's work. The dead
    /// port is the region's main address and the live server is in moreEntries, so the client can
    /// get in just by moving on.
    /// </summary>
    [Fact]
    public void A_region_entry_point_that_cannot_be_reached_gives_way_to_the_next()
    {
        // A port nobody listens on: bound and released, so nothing answers there.
        int dead;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            dead = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var (c, rc) = NewClient("c", connect: false);
        c.connectTimeoutMs = 500;
        // Another round is run only if the client ended up disconnected with no cause recorded. A
        // recorded cause stops the loop, and the assert on the state then fails the test.
        for (var attempt = 0; attempt < 8 && c.lastDisconnectCause == DisconnectCause.None; attempt++)
        {
            c.ConnectToRegion(new RegionEndpoint("eu", "127.0.0.1", dead) { moreEntries = new[] { ("127.0.0.1", Server.Port) } });
            Until(() => c.state is ClientState.Connected or ClientState.Disconnected, "the client gets in or gives up");
            if (c.state == ClientState.Connected)
            {
                break;
            }
        }
        Assert.Equal(ClientState.Connected, c.state);
        // The failed first address must stay invisible to the game: one connect callback, and no
        // disconnect before it.
        Assert.Equal(new[] { "OnConnectedToMaster" }, rc.lines);
    }

    /// <summary>
    /// The process "lost" listens on one port but announces another, the dead one. Its owner
    /// connects to the real port and can make a room there, while a client redirected to it from
    /// "entry" finds nobody. The join must then fail without costing the client its connection to
    /// "entry".
    /// </summary>
    [RedisFact]
    public void A_room_s_process_that_cannot_be_reached_fails_the_join_and_the_client_stays_where_it_was()
    {
        int dead;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            dead = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var entry = StartServer(new RoomServerOptions { region = region, cluster = new ClusterOptions { redis = TestRedis.Connection!, processId = "entry" } });
        var lost = StartServer(new RoomServerOptions { region = region, cluster = new ClusterOptions { redis = TestRedis.Connection!, processId = "lost", publicPort = dead } });
        var (owner, _) = Client("owner", lost);
        owner.CreateRoom("far", new RoomOptions { maxPlayers = 4 });
        Until(() => owner.inRoom, "the room lives on the process nobody can reach");

        var (c, rc) = Client("c", entry);
        c.connectTimeoutMs = 500;
        c.JoinRoom("far");
        Until(() => rc.Has("OnJoinRoomFailed"), "the join fails", 15_000);
        Assert.StartsWith($"OnJoinRoomFailed {ErrorCode.NotConnected}", rc.First("OnJoinRoomFailed"));
        Assert.Equal(ClientState.Connected, c.state);
        Assert.DoesNotContain(rc.lines, l => l.StartsWith("OnDisconnected", StringComparison.Ordinal));
        // A state of Connected could be stale, so the client makes a room without connecting
        // again, which proves that the old connection still works.
        c.CreateRoom("near");
        Until(() => c.inRoom, "the client goes on from where it was");
        Assert.True(entry.HasRoom("near"));
    }

    /// <summary>
    /// Raw peers opened inside local functions and lambdas have no using scope that lasts long
    /// enough, so they are listed here and closed in Dispose.
    /// </summary>
    private readonly List<RawPeer> raws = new();

    /// <summary>Waits until the process has beaten once more, so the directory holds its latest load.</summary>
    private void WaitForHeartbeat(RoomServerHost s)
    {
        var beats = s.Cluster!.Heartbeats;
        // With a count of 5 at the call, the wait ends at 7. A beat already under way may have
        // read the load before the change, so the one after it is awaited as well.
        Until(() => s.Cluster!.Heartbeats > beats + 1, "a heartbeat", 10_000);
    }

    /// <summary>
    /// The raw peers are closed before base.Dispose runs the shared clean-up.
    /// </summary>
    public override void Dispose()
    {
        foreach (var r in raws)
        {
            r.Dispose();
        }
        base.Dispose();
    }
}
