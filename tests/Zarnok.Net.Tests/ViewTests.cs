/*
 * Checks how networked objects behave between a plain RoomClient, whose callbacks a Recorder
 * notes, and the engine-bound client behind Network, which builds real game objects. A test
 * usually puts client a in the room first, making it actor 1 and master, and then joins the engine
 * client as actor 2. One side acts, Until polls both until the effect shows, and the asserts
 * follow. View ids follow the actor: 1001 is actor 1's first and 2001 actor 2's first.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

public class ViewTests : NetTest
{
    public ViewTests()
    {
        // Messages name a prefab only by its string, so the engine client needs this registration
        // to build a "Cube". The Probe relies on the NetworkView beside it when its creation
        // callback runs.
        Resources.Register(new Prefab("Cube", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
        }));
    }

    /// <summary>
    /// Gives null while the view does not exist or has no Probe, so it can serve as a wait
    /// condition before the object arrives.
    /// </summary>
    private static Probe? FindProbe(int viewId) => Network.GetView(viewId)?.GetComponent<Probe>();

    [Fact]
    public void A_late_joiner_builds_every_cached_object_with_its_data_owner_and_pose()
    {
        var (a, _) = InRoom("a", "v");
        a.room!.SetCustomProperty("mode", (byte)0);
        a.SendInstantiate(false, "Cube", new[] { 1001 }, new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { "alice", 1, false });
        a.SendInstantiate(true, "Cube", new[] { 1002 }, new Vector3(4, 0, 0), Quaternion.Identity, 0, null);

        ConnectNet();
        Network.JoinRoom("v");
        // Object 1002 was sent last, so waiting for it lets the asserts take 1001 as built too.
        Until(() => Network.inRoom && FindProbe(1002) is not null, "the engine client builds the cache");
        var player = Network.GetView(1001)!;
        Assert.Equal(new object?[] { "alice", 1, false }, player.instantiationData);
        Assert.Equal(new object?[] { "alice", 1, false }, player.GetComponent<Probe>()!.createdWith);
        Assert.Equal((1, 1, false), (player.ownerActorNr, player.creatorActorNr, player.isMine));
        Assert.Equal(new Vector3(1, 2, 3), player.transform.position);
        var bot = Network.GetView(1002)!;
        Assert.True(bot.isRoomObject);
        Assert.False(bot.isMine); // a is the master
        Assert.Equal("Cube(Clone)", bot.gameObject.name);
    }

    [Fact]
    public void Own_creations_reach_others_and_destruction_follows_the_owner()
    {
        var (a, ra) = InRoom("a", "mine");
        var rec = ConnectNet();
        Network.JoinRoom("mine");
        Until(() => Network.inRoom, "the engine client joins");
        var go = Network.Instantiate("Cube", new Vector3(5, 0, 0), Quaternion.Identity, 0, new object?[] { "me", (short)2 })!;
        var view = go.GetComponent<NetworkView>()!;
        // The engine client joined second, so its first id is 2 * 1000 + 1.
        Assert.Equal(2001, view.viewID);
        Assert.True(view.isMine);
        Assert.Equal(new object?[] { "me", (short)2 }, go.GetComponent<Probe>()!.createdWith);
        Until(() => ra.created.Count == 1, "a hears of it");
        Assert.Equal(("Cube", 2), (ra.created[0].prefabName, ra.created[0].ownerActor));
        Assert.Equal(new[] { 2001 }, ra.created[0].viewIds);

        // The refused Destroy below logs a warning or error with this text; without this line
        // Dispose would fail the test.
        ExpectLog("belongs to actor 1");
        a.SendInstantiate(false, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, null);
        Until(() => Network.GetView(1001) is not null, "a's cube arrives");
        // If this call did remove the view, the wait after a's own destroy would pass at once, so
        // the expected refusal is what the test leans on here.
        Network.Destroy(Network.GetView(1001)!); // not ours: refused here, nothing sent
        a.SendDestroy(1001);
        Until(() => Network.GetView(1001) is null, "a's own destroy removes it");

        Network.Destroy(go);
        Until(() => ra.Has("Destroyed 2001"), "our destroy reaches a");
        Assert.True(go.IsDestroyed);
        _ = rec;
    }

    [Fact]
    public void Calls_run_by_name_with_typed_arguments_on_the_chosen_clients()
    {
        var (a, ra) = InRoom("a", "calls");
        ConnectNet();
        Network.JoinRoom("calls");
        Until(() => Network.inRoom, "the engine client joins");
        var go = Network.Instantiate("Cube", default, Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        var probe = go.GetComponent<Probe>()!;

        view.RPC("RpcHit", RemoteTarget.All, (short)5);
        // Nothing has been polled since the call, so the entry can only come from a direct local
        // run.
        Assert.Equal(new[] { "RpcHit 5" }, probe.calls); // the sender's own call ran at once
        view.RPC("RpcFrom", RemoteTarget.AllViaServer, (short)6);
        Assert.Single(probe.calls); // through the server: not yet
        // Client a counts two calls as well: the RpcHit sent to All and the RpcFrom relayed by the
        // server.
        Until(() => probe.calls.Count == 2 && ra.rpcs.Count == 2, "the relayed call comes back");
        Assert.Equal("RpcFrom 6 by 2", probe.calls[1]);

        a.SendRpc(2001, "RpcFrom", RemoteTarget.Others, 0, new object?[] { (short)7 });
        // The number after the target picks the actor for RemoteTarget.Player, here 2, the engine
        // client; the Others call above passes 0.
        a.SendRpc(2001, "RpcHit", RemoteTarget.Player, 2, new object?[] { (short)8 });
        Until(() => probe.calls.Count == 4, "a's calls arrive");
        Assert.Equal(new[] { "RpcFrom 7 by 1", "RpcHit 8" }, probe.calls.Skip(2));

        ExpectLog("no component has this method");
        ExpectLog("no overload takes (Int32)");
        a.SendRpc(2001, "Missing", RemoteTarget.Others, 0, null);
        a.SendRpc(2001, "RpcHit", RemoteTarget.Others, 0, new object?[] { 9 }); // an int where a short is expected
        a.SendRpc(2001, "RpcHit", RemoteTarget.Others, 0, new object?[] { (short)10 });
        // Four calls ran before, so the fifth must be RpcHit 10. It was sent after the two bad
        // calls, which shows that they were reported without stopping what follows.
        Until(() => probe.calls.Count == 5, "the good call after the bad ones still runs");
        Assert.Contains(log, l => l.message.Contains("\"Missing\" on view 2001"));
    }

    [Fact]
    public void A_scene_view_with_a_fixed_id_takes_calls_for_one_member()
    {
        var holder = new GameObject("Manager");
        var view = holder.AddComponent<NetworkView>();
        // The id is set by hand before joining and lies below 1001, outside the ids that belong to
        // an actor in these tests.
        view.viewID = 999;
        var probe = holder.AddComponent<Probe>();
        var (a, _) = InRoom("a", "scene");
        ConnectNet();
        Network.JoinRoom("scene");
        Until(() => Network.inRoom, "joined");
        // Joining keeps the view that was already in the scene instead of building another under
        // the same id.
        Assert.Same(view, Network.GetView(999));
        Assert.False(view.isMine); // a scene object is run by the master
        a.SendRpc(999, "AddPlayer", RemoteTarget.Player, 2, new object?[] { "e", 1 });
        Until(() => probe.calls.Count == 1, "AddPlayer arrives");
        Assert.Equal("AddPlayer e 1", probe.calls[0]);
    }

    [Fact]
    public void The_owner_streams_at_the_serialization_rate_and_copies_read_in_order_dropping_stale_records()
    {
        var (a, ra) = InRoom("a", "stream");
        ConnectNet();
        Network.JoinRoom("stream");
        Until(() => Network.inRoom, "joined");
        var go = Network.Instantiate("Cube", new Vector3(1, 1, 1), Quaternion.Identity)!;
        go.GetComponent<Probe>()!.health = 42;
        Until(() => ra.created.Count == 1, "a has the cube");
        Settle();
        // Records may overtake the creation on their own channel and be dropped; count by sequence from here (sends
        // follow the server's clock, so records written in these quick frames leave together at the next boundary).
        var view = go.GetComponent<NetworkView>()!;
        // The sequence number of the last record written so far; the records counted below are
        // those after it.
        var first = view.sendSequence;
        var started = Time.time;
        // Sixty frames move the server clock by 60 * 17 = 1020 ms and game time by about one
        // second. Both must move: game time paces the writing of records, the server clock their
        // sending.
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(17); // server time moves with the frames
            EngineLoop.Tick(1f / 60f); // a second of game time at least
        }
        view.enabled = false; // stops streaming
        var last = view.sendSequence;
        // The margin allows for a partial interval at either end. At a rate of 10, one second
        // expects 10 records, and 9 to 11 pass.
        var expected = (Time.time - started) * Network.serializationRate;
        Assert.InRange(last - first, expected - 1.5, expected + 1.5);
        clock.Advance(50); // the records written since the last boundary leave at the next
        Until(() => ra.states.Any(s => s.seq == last), "records arrive");
        Settle();
        // Counts sequences after first up to and including last. With first 3 and last 13 that is
        // 4 to 13, ten records, equal to last - first; a lost or repeated record would break the
        // equality.
        Assert.Equal(last - first, ra.states.Count(s => ServerTime.SequenceNewer(s.seq, first) && !ServerTime.SequenceNewer(s.seq, last)));
        // Compares the sequences as they arrived with the same list sorted, so a record that
        // arrived out of order fails here.
        Assert.Equal(ra.states.Select(s => s.seq).OrderBy(x => x), ra.states.Select(s => s.seq));
        var r = new MessageReader(ra.states[0].payload);
        Assert.Equal((short)42, ValueCodec.Read(r));
        Assert.Equal(new Vector3(1, 1, 1), ValueCodec.Read(r));

        // The other way: a streams its own cube; an older record after a newer one is dropped.
        a.SendInstantiate(false, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, null);
        Until(() => FindProbe(1001) is not null, "a's cube arrives");
        // Builds a payload in the order Probe reads it. The value h goes into both health and x,
        // so the asserts can tell which record was applied last.
        byte[] Record(short h)
        {
            var w = new NetDataWriter();
            ValueCodec.Write(w, h);
            ValueCodec.Write(w, new Vector3(h, 0, 0));
            return w.CopyData();
        }
        a.QueueState(1001, 5, Record(50));
        a.Flush();
        // Record 5 must be read before 4 is sent; otherwise 4 might come first and would not be
        // stale.
        Until(() => FindProbe(1001)!.records == 1, "the first record is read");
        a.QueueState(1001, 4, Record(40));
        a.Flush();
        a.QueueState(1001, 6, Record(60));
        a.Flush();
        // The count goes from 1 to 2, not 3: record 4 is older than 5 and is dropped, and 6 is
        // read. The health of 60 and the single stale drop below confirm it.
        Until(() => FindProbe(1001)!.records == 2, "the newer record is read");
        var copy = FindProbe(1001)!;
        Assert.Equal((short)60, copy.health);
        Assert.Equal(new Vector3(60, 0, 0), copy.transform.position);
        Assert.Equal(1, Network.staleRecordsDropped);
        // The record carries server time in milliseconds, so its age must not be negative and
        // stays within two seconds.
        Assert.InRange(ServerTime.Diff(Network.serverTimestamp, copy.lastRecordTime), 0, 2000);
    }

    [Fact]
    public void Every_record_of_a_send_tick_travels_in_one_datagram()
    {
        var (a, ra) = InRoom("a", "batch");
        ConnectNet();
        Network.JoinRoom("batch");
        Until(() => Network.inRoom, "joined");
        var cubes = Enumerable.Range(0, 6).Select(i => Network.Instantiate("Cube", new Vector3(i, 0, 0), Quaternion.Identity)!).ToList();
        Until(() => ra.created.Count == 6, "a has the cubes");
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(17);
            EngineLoop.Tick(1f / 60f);
        }
        // Stopping the six views together, with no frame in between, leaves each with the same
        // number of records written.
        foreach (var c in cubes)
        {
            c.GetComponent<NetworkView>()!.enabled = false;
        }
        clock.Advance(50);
        // 54 records are nine ticks of six cubes, one tick fewer than ten, which leaves room for a
        // partial interval.
        Until(() => ra.states.Count >= 54, "a second of records arrives");
        Settle();
        Assert.True(ra.states.Count >= 54, $"{ra.states.Count} records");
        // Six cubes write on each tick, so a remainder would mean that a tick arrived without some
        // of its records.
        Assert.Equal(0, ra.states.Count % 6);
        // One datagram per send tick at most (the server may merge ticks that reach it together).
        Assert.InRange(a.stateDatagramsReceived, 1, ra.states.Count / 6);
    }

    [Fact]
    public void Room_objects_carry_on_under_the_new_master()
    {
        var (a, _) = InRoom("a", "handover");
        ConnectNet();
        Network.JoinRoom("handover");
        Until(() => Network.inRoom, "joined");
        a.SendInstantiate(true, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, new object?[] { "bot" });
        Until(() => Network.GetView(1001) is not null, "the bot arrives");
        var bot = Network.GetView(1001)!;
        Assert.False(bot.isMine);
        // Client c joins third, so it can watch the handover while the engine client, second in,
        // becomes master.
        var (c, rc) = InRoom("c", "handover");
        Until(() => rc.created.Count == 1, "c has the bot");

        a.Disconnect();
        Until(() => Network.isMasterClient, "the engine client becomes master");
        Assert.True(bot.isMine);
        // The bot keeps id 1001 from its creator, so the sender, actor 2, is what shows who runs
        // it now. The clock has to move here because state leaves on its boundaries.
        UntilTicking(() => rc.states.Any(s => s.viewId == 1001 && s.sender == 2), "the new master streams the bot");
        Assert.True(bot);
    }

    [Fact]
    public void What_this_client_created_stays_so_when_the_others_owner_leaves_and_when_it_leaves_the_room()
    {
        var (a, _) = InRoom("a", "made");
        ConnectNet();
        Network.JoinRoom("made");
        Until(() => Network.inRoom, "joined");
        a.SendInstantiate(false, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, null);
        var mine = Network.Instantiate("Cube", default, Quaternion.Identity, 0, null)!.GetComponent<NetworkView>()!;
        Until(() => Network.GetView(1001) is not null, "a's object arrives");
        var theirs = Network.GetView(1001)!;
        // Two separate questions are tested: isCreatedHere asks who made the object and stays
        // fixed, while isMine asks who runs it and changes below.
        Assert.Equal((true, false), (mine.isCreatedHere, theirs.isCreatedHere));

        // Its owner gone, a's object is run here (this client is the master now), but it is still not one made here.
        a.Disconnect();
        // The room was made without options, and a's object outlives its owner here; the next test
        // asks for cleanup and sees it removed.
        Until(() => Network.isMasterClient, "the engine client becomes master");
        Assert.Equal((true, true), (mine.isMine, theirs.isMine));
        Assert.Equal((true, false), (mine.isCreatedHere, theirs.isCreatedHere));

        // Out of the room everything is run here; what was made here is still told apart.
        Network.Disconnect();
        Until(() => !Network.inRoom, "out of the room");
        Assert.Equal((true, true), (mine.isMine, theirs.isMine));
        Assert.Equal((true, false), (mine.isCreatedHere, theirs.isCreatedHere));
    }

    [Fact]
    public void A_leavers_objects_are_removed_from_every_client_when_the_room_cleans_up()
    {
        // The options take effect because a finds no such room, and InRoom then creates it with
        // them.
        var (a, _) = InRoom("a", "clean", new RoomOptions { cleanupCacheOnLeave = true });
        ConnectNet();
        Network.JoinRoom("clean");
        Until(() => Network.inRoom, "joined");
        a.SendInstantiate(false, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, null);
        a.SendInstantiate(true, "Cube", new[] { 1002 }, default, Quaternion.Identity, 0, null);
        Until(() => Network.GetView(1002) is not null, "both arrive");
        // The game object is kept because GetView cannot return it once the view is gone, and the
        // test needs to see it destroyed.
        var own = Network.GetView(1001)!.gameObject;
        a.LeaveRoom();
        Until(() => own.IsDestroyed, "a's own object goes");
        Assert.NotNull(Network.GetView(1002)); // the room object stays
    }

    [Fact]
    public void Members_follow_the_masters_scene_and_objects_created_after_it_live_in_it()
    {
        SceneManager.RegisterScene("Menu", _ => { });
        // Map gets a root object of its own, while Menu stays empty.
        SceneManager.RegisterScene("Map", s => new GameObject("MapFloor"));
        SceneManager.LoadScene("Menu");
        var (a, _) = InRoom("a", "follow");
        ConnectNet();
        Network.automaticallySyncScene = true;
        Network.JoinRoom("follow");
        Until(() => Network.inRoom, "joined");
        // The load is sent before the creation, and the engine client must apply them in that
        // order: a cube built first would be lost with the old scene.
        a.SendLoadScene("Map");
        a.SendInstantiate(false, "Cube", new[] { 1001 }, default, Quaternion.Identity, 0, null);
        Until(() => SceneManager.GetActiveScene().name == "Map" && Network.GetView(1001) is not null, "the engine client follows");
        // Gives a late second load or destroy time to arrive before the asserts check that the
        // cube is still there.
        Settle();
        Assert.True(Network.GetView(1001)); // built after the load, so the load did not destroy it
        Assert.Contains(Network.GetView(1001)!.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        // A member who joins later loads the room's scene before it builds the cache.
        Network.LeaveRoom();
        Until(() => Network.state == ClientState.Connected, "left");
        // Going back to Menu makes the later check meaningful: Map can then be active only because
        // the room's scene was loaded on joining. Client a stays in the room, which keeps it
        // alive.
        SceneManager.LoadScene("Menu");
        Network.JoinRoom("follow");
        Until(() => Network.inRoom && Network.GetView(1001) is not null, "joined again");
        Settle();
        Assert.Equal("Map", SceneManager.GetActiveScene().name);
        Assert.True(Network.GetView(1001));
    }
}
