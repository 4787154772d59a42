using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

public class RoomTests : NetTest
{
    /// <summary>
    /// The mode is stored in the room and also listed for the lobby. Both are needed, since a
    /// random join can filter on listed keys alone.
    /// </summary>
    private static RoomOptions Public(byte mode, byte max = 12) => new()
    {
        maxPlayers = max,
        customRoomProperties = new Properties { ["mode"] = mode },
        customRoomPropertiesForLobby = new[] { "mode" },
    };

    [Fact]
    public void Clients_of_another_game_version_never_meet()
    {
        var (a, _) = NewClient("a");
        a.CreateRoom("r1", Public(0));
        Until(() => a.inRoom, "a is in r1");

        var (b, rb) = NewClient("b", version: "1.1");
        // A visible, open room with free places exists at this point, so the version is the one
        // thing that can make this join fail.
        b.JoinRandomRoom();
        Until(() => rb.Has("OnJoinRandomFailed"), "b's random join fails");
        Assert.Equal($"OnJoinRandomFailed {ErrorCode.NoMatchingRoom} {ErrorCode.NoMatchingRoomMessage}", rb.First("OnJoinRandomFailed"));
        b.JoinRoom("r1");
        Until(() => rb.Has("OnJoinRoomFailed"), "b's named join fails");
        Assert.Contains($"{ErrorCode.RoomNotFound}", rb.First("OnJoinRoomFailed"));
        // The same name is free in the other version's world.
        b.CreateRoom("r1");
        Until(() => b.inRoom, "b creates its own r1");

        // Joins with a's version, so the random join must land in a's r1 and not in b's room of
        // the same name: 2 members there, 1 in b's.
        var (c, _) = NewClient("c");
        c.JoinRandomRoom();
        Until(() => c.inRoom, "c joins a's room");
        Assert.Equal(2, c.room!.playerCount);
        Assert.Equal(1, b.room!.playerCount);
    }

    [Fact]
    public void Random_join_matches_lobby_properties_and_capacity_and_creates_when_none_does()
    {
        var (a, _) = NewClient("a");
        a.CreateRoom(null, Public(1));
        Until(() => a.inRoom, "a creates a mode 1 room");
        Assert.Equal(12, a.room!.name.Length); // the server named it

        var (b, rb) = NewClient("b");
        // The size fits a's room and the mode does not, so this failure comes from the property
        // filter alone.
        b.JoinRandomRoom(new Properties { ["mode"] = (byte)0 }, 12);
        Until(() => rb.Has("OnJoinRandomFailed"), "no mode 0 room");
        b.CreateRoom(null, Public(0));
        Until(() => b.inRoom, "b creates a mode 0 room");
        Assert.NotEqual(a.room.name, b.room!.name);

        var (c, rc) = NewClient("c");
        // Now the mode fits and the size does not: a request for 8 is not met by a room for 12.
        // The next call changes just the size to 12 and finds the room.
        c.JoinRandomRoom(new Properties { ["mode"] = (byte)1 }, 8);
        Until(() => rc.Has("OnJoinRandomFailed"), "no mode 1 room of 8");
        c.JoinRandomRoom(new Properties { ["mode"] = (byte)1 }, 12);
        Until(() => c.inRoom, "c joins a mode 1 room of 12");
        Assert.Equal(a.room.name, c.room!.name);
        // A key the room does not list for the lobby never matches, even when the room holds it.
        var (d, rd) = NewClient("d");
        d.JoinRandomRoom(new Properties { ["secret"] = 1 });
        Until(() => rd.Has("OnJoinRandomFailed"), "unlisted keys do not match");
    }

    [Fact]
    public void Hidden_rooms_are_joined_by_name_only()
    {
        var (a, _) = NewClient("a");
        a.CreateRoom("private", new RoomOptions { isVisible = false, publishUserId = true, maxPlayers = 4 });
        Until(() => a.inRoom, "a creates a hidden room");
        var (b, rb) = NewClient("b");
        b.JoinRandomRoom();
        Until(() => rb.Has("OnJoinRandomFailed"), "random join skips the hidden room");
        b.JoinRoom("private");
        // Waits on both sides, because b learns that it is in and a learns of the new member
        // through separate messages.
        Until(() => b.inRoom && a.room!.playerCount == 2, "b joins by name");
        Assert.Equal("id-a", b.room!.GetMember(1)!.userId); // user ids are published in this room
        // Failure lines carry a code and a message after the callback's name, so each line is cut
        // at the first space to compare the names and their order.
        Assert.Equal(new[] { "OnConnectedToMaster", "OnJoinRandomFailed", "OnJoinedRoom" }, rb.lines.Select(l => l.Split(' ')[0]));
    }

    [Fact]
    public void Join_or_create_creates_the_room_once_and_joins_it_after()
    {
        var (a, ra) = NewClient("a");
        a.JoinOrCreateRoom("shared", new RoomOptions { maxPlayers = 2 });
        Until(() => a.inRoom, "a makes the room");
        var (b, rb) = NewClient("b");
        b.JoinOrCreateRoom("shared", new RoomOptions { maxPlayers = 8 });
        Until(() => b.inRoom && a.room!.playerCount == 2, "b joins it");
        Assert.Equal(new[] { "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom", "OnPlayerEnteredRoom" }, ra.lines.Select(l => l.Split(' ')[0]));
        Assert.Equal(new[] { "OnConnectedToMaster", "OnJoinedRoom" }, rb.lines);
        Assert.Equal(2, b.room!.maxPlayers); // the room's own options, not the joiner's
        var (c, rc) = NewClient("c");
        c.JoinOrCreateRoom("shared");
        Until(() => rc.Has("OnJoinRoomFailed"), "a full room is not joined, nor made again");
        Assert.StartsWith($"OnJoinRoomFailed {ErrorCode.RoomFull}", rc.First("OnJoinRoomFailed"));
    }

    public static TheoryData<string, short, string> Failures => new()
    {
        { "existing name", ErrorCode.NameTaken, ErrorCode.NameTakenMessage("busy") },
        { "missing room", ErrorCode.RoomNotFound, ErrorCode.RoomNotFoundMessage("nowhere") },
        { "full room", ErrorCode.RoomFull, ErrorCode.RoomFullMessage("busy") },
        { "closed room", ErrorCode.RoomClosed, ErrorCode.RoomClosedMessage("busy") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_requests_carry_the_servers_code_and_message(string situation, short code, string message)
    {
        var (a, _) = NewClient("a");
        // With a limit of 1 the creator alone fills the room, so b's join meets a full one without
        // a further client.
        a.CreateRoom("busy", new RoomOptions { maxPlayers = situation == "full room" ? (byte)1 : (byte)4 });
        Until(() => a.inRoom, "a creates busy");
        if (situation == "closed room")
        {
            a.room!.isOpen = false;
            // The close has to show in a's room before b tries to join, or the join could be
            // handled while the room is still open.
            Until(() => !a.room.isOpen, "the room closes");
        }
        var (b, rb) = NewClient("b");
        switch (situation)
        {
            case "existing name":
                b.CreateRoom("busy");
                break;
            case "missing room":
                b.JoinRoom("nowhere");
                break;
            // Full and closed rooms get the same request; what differs is the state a left the
            // room in, and so the code that comes back.
            default:
                b.JoinRoom("busy");
                break;
        }
        Until(() => rb.Has("OnCreateRoomFailed") || rb.Has("OnJoinRoomFailed"), "the request fails");
        var line = rb.lines.Last();
        // Both failure callbacks end in "Failed", so this compares code and message for either
        // one. The next check tells which of the two was called.
        Assert.EndsWith($"Failed {code} {message}", line);
        Assert.Equal(situation == "existing name" ? "OnCreateRoomFailed" : "OnJoinRoomFailed", line.Split(' ')[0]);
        // A refused request leaves the client connected, free to try again, and does not count it
        // as a member of the room.
        Assert.Equal(ClientState.Connected, b.state);
        Assert.Equal(1, a.room!.playerCount);
    }

    [Fact]
    public void Master_hands_over_to_the_lowest_actor_before_the_leave_is_told()
    {
        // The order of these three lines gives a, b and c the actor numbers 1, 2 and 3 that the
        // checks below rely on.
        var (a, ra) = InRoom("a", "m");
        var (b, rb) = InRoom("b", "m");
        var (c, rc) = InRoom("c", "m");
        Until(() => a.room!.playerCount == 3, "three members");
        Assert.True(a.isMasterClient);
        Assert.Equal(new[] { 1, 2, 3 }, c.room!.players.Keys);

        a.LeaveRoom();
        Until(() => rb.Has("OnPlayerLeftRoom") && rc.Has("OnPlayerLeftRoom"), "both hear a leave");
        foreach (var (cl, r) in new[] { (b, rb), (c, rc) })
        {
            var switched = r.lines.IndexOf("OnMasterClientSwitched 2");
            // IndexOf gives -1 for a missing line, which would count as earlier than the leave;
            // hence the test for switched >= 0 first.
            Assert.True(switched >= 0 && switched < r.lines.IndexOf("OnPlayerLeftRoom 1"), string.Join("|", r.lines));
            Assert.Equal(2, cl.room!.masterClientId);
        }
        Assert.True(b.isMasterClient);
        Assert.False(c.isMasterClient);
        Until(() => ra.Has("OnLeftRoom"), "a hears it has left");
        Assert.Equal(ClientState.Connected, a.state);
    }

    [Fact]
    public void Property_updates_reach_every_member_including_the_writer_and_late_joiners()
    {
        var (a, ra) = InRoom("a", "p");
        var (b, rb) = InRoom("b", "p");
        // Three updates go out before anything is waited for, so none is confirmed yet when the
        // counts are read. a has written size twice and score once, b has written time once, and a
        // client counts just its own writes: 2, 1, 0 for a and 1 for b.
        a.room!.SetCustomProperties(new Properties { ["size"] = new[] { 0, 0 }, ["score"] = new[] { 0, 0 } });
        a.room.SetCustomProperty("size", new[] { 1, 0 });
        b.room!.SetCustomProperty("time", (short)-100);
        // A writer knows how many of its updates of a key are still on their way.
        Assert.Equal((2, 1, 0, 1), (a.room.UnconfirmedWrites("size"), a.room.UnconfirmedWrites("score"), a.room.UnconfirmedWrites("time"), b.room.UnconfirmedWrites("time")));
        // Each of the three writes is told as one callback, the two-key write included, and to the
        // writer as well, so both recorders must reach 3.
        Until(() => ra.lines.Count(l => l.StartsWith("OnRoomPropertiesUpdate")) == 3 && rb.lines.Count(l => l.StartsWith("OnRoomPropertiesUpdate")) == 3, "the updates everywhere");
        Assert.Equal((0, 0, 0), (a.room.UnconfirmedWrites("size"), a.room.UnconfirmedWrites("score"), b.room.UnconfirmedWrites("time")));
        Assert.Equal(new[] { 1, 0 }, (int[])b.room.customProperties["size"]!);
        Assert.Contains("OnRoomPropertiesUpdate score,size", ra.lines);
        Assert.Contains("OnRoomPropertiesUpdate time", ra.lines);
        Assert.Equal((short)-100, a.room.customProperties["time"]);
        Assert.Equal(new[] { 0, 0 }, (int[])b.room.customProperties["score"]!);

        a.room.SetCustomProperty("time", null);
        Until(() => !b.room.customProperties.ContainsKey("time"), "a null value removes the key");

        // c joins after the updates and the removal, so it must be given the resulting properties:
        // the second size, and no time key.
        var (c, _) = InRoom("c", "p");
        Assert.Equal(new[] { 1, 0 }, (int[])c.room!.customProperties["size"]!);
        Assert.False(c.room.customProperties.ContainsKey("time"));
    }

    [Fact]
    public void A_number_array_is_written_into_the_one_each_member_holds_and_a_new_length_brings_a_new_one()
    {
        var (a, _) = InRoom("a", "q");
        var (b, rb) = InRoom("b", "q");
        var seen = new List<int[]>();
        // Added before the first write, so that the list starts with [0, 0].
        b.callbacks.Add(new SeenArrays(seen));
        a.room!.SetCustomProperty("score", new[] { 0, 0 });
        Until(() => seen.Count == 1, "the first score everywhere");
        // This reference is kept through the loop. Writes of the same length must change this very
        // array in place, so held shows each new score without being read from the room again.
        var held = (int[])b.room!.customProperties["score"]!;
        for (var i = 1; i <= 3; i++)
        {
            a.room.SetCustomProperty("score", new[] { i, 10 * i });
            Until(() => seen.Count == i + 1, $"score {i} everywhere");
            Assert.Same(held, b.room.customProperties["score"]);
            Assert.Equal(new[] { i, 10 * i }, held);
        }
        // Three numbers do not fit into the array of two, so the room has to hold a new one. The
        // count awaited is 1 first score + 3 from the loop + this one = 5.
        a.room.SetCustomProperty("score", new[] { 7, 8, 9 });
        Until(() => seen.Count == 5, "three scores everywhere");
        Assert.NotSame(held, b.room.customProperties["score"]);
        Assert.Equal(new[] { 3, 30 }, held); // the old array keeps its last value
        Assert.Equal(new[] { 7, 8, 9 }, (int[])b.room.customProperties["score"]!);
        int[][] told = [[0, 0], [1, 10], [2, 20], [3, 30], [7, 8, 9]];
        Assert.Equal(told, seen);
        Assert.NotNull(rb);
    }

    /// <summary>Copies each "score" array a callback is told (the room's own array is written into later).</summary>
    private sealed class SeenArrays(List<int[]> seen) : IRoomCallbacks
    {
        public void OnRoomPropertiesUpdate(Properties changed)
        {
            // The pattern also skips a null value, which stands for a removed key. The copy is
            // needed because the first four scores arrive in one and the same array: without it
            // they would all read [3, 30] at the end.
            if (changed.TryGetValue("score", out var v) && v is int[] a)
            {
                seen.Add((int[])a.Clone());
            }
        }
    }

    [Fact]
    public void Typed_values_survive_the_trip()
    {
        var (a, _) = InRoom("a", "t");
        var (b, _) = InRoom("b", "t");
        var values = new Properties
        {
            ["b"] = (byte)200, ["s"] = (short)-3, ["i"] = 123456, ["f"] = 1.5f, ["o"] = true, ["t"] = "héllo",
            ["v2"] = new System.Numerics.Vector2(1, 2), ["v3"] = new System.Numerics.Vector3(1, 2, 3),
            ["q"] = new System.Numerics.Quaternion(0, 0, 0, 1), ["ia"] = new[] { 1, -2 }, ["oa"] = new object?[] { (short)1, "x", null },
        };
        a.room!.SetCustomProperties(values);
        // The room starts without custom properties, so equal counts mean that the whole set has
        // arrived.
        Until(() => b.room!.customProperties.Count == values.Count, "all values arrive");
        foreach (var (k, v) in values)
        {
            Assert.True(ValueCodec.ValueEquals(v, b.room!.customProperties[k]), k);
            // Types are compared exactly, so that the byte 200 cannot come back as an int. No
            // value in the set is null itself; the one null sits inside the object array.
            Assert.Equal(v!.GetType(), b.room.customProperties[k]!.GetType());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Late_joiner_gets_properties_then_every_cached_creation_in_order_and_a_leavers_objects_go_or_stay(bool cleanup)
    {
        // The first InRoom creates the room, so the cleanup option has to be given here; b just
        // joins what exists.
        var (a, _) = InRoom("a", "cache", new RoomOptions { cleanupCacheOnLeave = cleanup });
        var (b, _) = InRoom("b", "cache");
        a.room!.SetCustomProperty("mode", (byte)1);
        a.SendInstantiate(false, "Player", new[] { 1001 }, new(1, 2, 3), System.Numerics.Quaternion.Identity, 0, new object?[] { "alice", 0, false });
        a.SendInstantiate(true, "Bot", new[] { 1002, 1003 }, new(4, 5, 6), System.Numerics.Quaternion.Identity, 0, new object?[] { "bot", 1, true });
        b.SendInstantiate(false, "Player", new[] { 2001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        b.SendDestroy(2001);
        // The server has handled all of a's and b's messages before c arrives: otherwise c could join between b's
        // creation and its destruction and see both live.
        Settle();

        var (c, rc) = NewClient("c");
        // -1 means that no creation has been heard yet. The handler replaces it once, with the
        // number of properties held at the first creation, and later creations leave it alone. A
        // result of 0 would mean that objects came before the properties.
        var propsAtFirstCreation = -1;
        c.instantiated += _ => propsAtFirstCreation = propsAtFirstCreation < 0 ? c.room!.customProperties.Count : propsAtFirstCreation;
        c.JoinRoom("cache");
        // Three objects were created, but b's was destroyed before c came, so the cache holds two.
        Until(() => rc.created.Count == 2, "c receives the cache");
        Assert.Equal(1, propsAtFirstCreation);
        Assert.Equal(new[] { "Player", "Bot" }, rc.created.Select(e => e.prefabName));
        Assert.Equal((1, 1, "alice"), (rc.created[0].creatorActor, rc.created[0].ownerActor, (string)rc.created[0].data![0]!));
        // A room object belongs to no member, which shows as owner 0 although a created it.
        Assert.Equal(0, rc.created[1].ownerActor);
        Assert.Equal(new[] { 1002, 1003 }, rc.created[1].viewIds);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), rc.created[1].position);

        a.LeaveRoom();
        Until(() => c.room!.playerCount == 2, "a has left");
        // The members present are told to drop actor 1's objects just when the room cleans up.
        // With cleanup off, the same line demands that no such message came.
        Assert.Equal(cleanup, rc.Has("DestroyedAll 1"));
        // A client that joins after the leave shows what the server still keeps, apart from what c
        // was told.
        var (d, rd) = NewClient("d");
        d.JoinRoom("cache");
        Until(() => d.inRoom, "d joins");
        Settle();
        // The room object stays either way; a's own player only when the room keeps a leaver's objects.
        Assert.Equal(cleanup ? new[] { "Bot" } : new[] { "Player", "Bot" }, rd.created.Select(e => e.prefabName));
    }

    [Fact]
    public void All_via_server_calls_arrive_in_the_same_order_everywhere_and_player_calls_reach_one_member()
    {
        // The clients join one by one as ToArray runs through the range, so members[0] is actor 1
        // and the master, and members[2] is actor 3.
        var members = Enumerable.Range(0, 3).Select(i => InRoom("m" + i, "order")).ToArray();
        Until(() => members.All(m => m.client.room!.playerCount == 3), "three members");
        for (var k = 0; k < 20; k++)
        {
            foreach (var (cl, _) in members)
            {
                cl.SendRpc(999, "RpcShoot", RemoteTarget.AllViaServer, 0, new object?[] { (short)k });
            }
        }
        // Three members send 20 calls each, and a sender gets its own back as well: 3 * 20 = 60
        // for each recorder.
        Until(() => members.All(m => m.rec.rpcs.Count == 60), "every call everywhere");
        // No particular order is demanded. The first member's list of sender and number serves as
        // the reference, and the others must match it pair by pair.
        var order = members[0].rec.rpcs.Select(e => (e.senderActor, (short)e.args![0]!)).ToList();
        foreach (var (_, rec) in members)
        {
            Assert.Equal(order, rec.rpcs.Select(e => (e.senderActor, (short)e.args![0]!)));
        }

        // The 3 is the actor number of the one receiver and counts with RemoteTarget.Player; the
        // other targets pass 0.
        members[0].client.SendRpc(999, "AddPlayer", RemoteTarget.Player, 3, new object?[] { "m2", 1 });
        members[1].client.SendRpc(999, "ToMaster", RemoteTarget.Master, 0, null);
        members[2].client.SendRpc(999, "ToOthers", RemoteTarget.Others, 0, null);
        Until(() => members[2].rec.Has("Rpc AddPlayer") && members[0].rec.Has("Rpc ToMaster") && members[1].rec.Has("Rpc ToOthers"), "targeted calls arrive");
        Settle();
        Assert.False(members[0].rec.Has("Rpc AddPlayer") || members[1].rec.Has("Rpc AddPlayer"));
        Assert.False(members[1].rec.Has("Rpc ToMaster") || members[2].rec.Has("Rpc ToMaster"));
        Assert.False(members[2].rec.Has("Rpc ToOthers"));
        // Single throws unless there is exactly one match, so this also proves that the call was
        // not delivered twice.
        Assert.Equal(1, members[2].rec.rpcs.Single(e => e.methodName == "AddPlayer").senderActor);
    }

    [Fact]
    public void State_records_keep_order_carry_server_time_and_only_the_owner_streams()
    {
        var (a, _) = InRoom("a", "s");
        var (b, rb) = InRoom("b", "s");
        var (c, rc) = InRoom("c", "s");
        a.SendInstantiate(false, "Player", new[] { 1001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => rb.created.Count == 1 && rc.created.Count == 1, "the player exists everywhere");
        for (ushort seq = 1; seq <= 10; seq++)
        {
            a.QueueState(1001, seq, new byte[] { (byte)seq });
            a.Flush();
            // One record per datagram, each relayed before the next leaves.
            Until(() => rb.states.Count == seq && rc.states.Count == seq, $"record {seq} arrives");
        }
        ExpectLog("may not stream view 1001");
        // Goes out under a's view id, so the server must refuse it by sender. The payload 99
        // occurs in none of a's records, which makes a leaked one easy to find in c's list below.
        b.QueueState(1001, 99, new byte[] { 99 }); // not b's object
        b.Flush();
        Until(() => b.lastServerMessage.Contains("may not stream"), "b hears the refusal");
        Settle();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (ushort)i), rc.states.Select(s => s.seq));
        Assert.DoesNotContain(rc.states, s => s.payload[0] == 99);
        Assert.All(rb.states, s => Assert.Equal(1, s.sender));
        var now = b.serverTimestamp;
        // Diff is used instead of a plain subtraction of clock values so that the age stays right
        // across a wrap. The lower bound of 0 means that no record may be stamped later than b's
        // present server time.
        Assert.All(rb.states, s => Assert.InRange(ServerTime.Diff(now, s.time), 0, 2000));
        Assert.True(Server.Rejected >= 1);
    }

    [Fact]
    public void Only_the_owner_destroys_and_only_the_master_makes_room_objects()
    {
        var (a, ra) = InRoom("a", "own");
        var (b, rb) = InRoom("b", "own");
        var (c, rc) = InRoom("c", "own");
        // The three refusals are announced before the requests that cause them: b destroying a's
        // view, b making a room object, and c taking an id.
        ExpectLog("does not own view 1001");
        ExpectLog("only the master creates room objects");
        ExpectLog("is not free for actor 3");
        a.SendInstantiate(false, "Player", new[] { 1001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => rb.created.Count == 1 && rc.created.Count == 1, "a's player everywhere");
        b.SendDestroy(1001);
        Until(() => b.lastServerMessage.Contains("does not own"), "b is refused");
        // 2001 is in the run of b's own actor number, so the id gives no reason to refuse; b is
        // simply not the master.
        b.SendInstantiate(true, "Bot", new[] { 2001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => b.lastServerMessage.Contains("only the master"), "b may not make room objects");
        // Nobody uses 1005 yet, but it lies in the run of actor 1, so actor 3 may not take it.
        c.SendInstantiate(false, "Fake", new[] { 1005 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => c.lastServerMessage.Contains("not free"), "c may not take a's view ids");
        Settle();
        Assert.False(rc.Has("Destroyed"));
        Assert.Single(rc.created);
        // The creator is not told of its own creation, so a's list stays empty even though its
        // player exists.
        Assert.Empty(ra.created);

        a.SendDestroy(1001);
        Until(() => rb.Has("Destroyed 1001") && rc.Has("Destroyed 1001"), "the owner destroys");
        // The refusals cost b and c nothing but the request; they are still members.
        Assert.True(b.inRoom && c.inRoom);
    }

    [Fact]
    public void Lobby_lists_visible_rooms_of_the_same_game()
    {
        var (a, _) = NewClient("a");
        a.CreateRoom("listed", Public(0));
        Until(() => a.inRoom, "a creates");
        var (h, _) = NewClient("h");
        // This room must exist before b asks for the list; otherwise its absence there would prove
        // nothing.
        h.CreateRoom("hidden", new RoomOptions { isVisible = false });
        Until(() => h.inRoom, "h creates");
        var (b, rb) = NewClient("b");
        b.JoinLobby();
        Until(() => rb.Has("OnRoomListUpdate"), "the list arrives");
        Assert.Equal(new[] { "OnConnectedToMaster", "OnJoinedLobby", "OnRoomListUpdate listed" }, rb.lines);
        Assert.True(b.inLobby);
    }

    [Fact]
    public void Rooms_log_when_created_and_closed()
    {
        var (a, _) = InRoom("a", "logged");
        a.LeaveRoom();
        // The last member leaves here, and that is what closes the room. The close is logged on
        // the server's side, so it needs its own wait.
        Until(() => a.state == ClientState.Connected, "a leaves");
        Until(() => ServerLines().Any(l => l.Contains("room closed: \"logged\"")), "the close is logged");
        Assert.Contains(ServerLines(), l => l.Contains("room created: \"logged\""));
        Assert.Equal(0, Server.RoomCount);
    }
}
