/*
 * Runs the Network client through a room with a single member and checks that offline mode gives
 * the same results as a server connection. A test connects through Start or by setting
 * offlineMode, makes or joins a room, acts on it, and waits with Until for the state or callback
 * that shows the result. Recorder, Probe and the small callback classes below note what the client
 * is told. They must be in place before the event they should hear.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>The behaviour a lone member sees is the same online and offline; offline opens no socket.</summary>
public class OfflineTests : NetTest
{
    public OfflineTests()
    {
        Resources.Register(new Prefab("Cube", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
        }));
    }

    private Recorder Start(bool offline)
    {
        if (!offline)
        {
            return ConnectNet("solo");
        }
        // The recorder is attached before offlineMode is switched on, so it also catches the
        // OnConnectedToMaster that is expected as the first line.
        var rec = new Recorder(Network.client);
        Network.nickName = "solo";
        Network.offlineMode = true;
        Until(() => Network.state == ClientState.Connected, "offline connect");
        return rec;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_member_sees_the_same_room_online_and_offline(bool offline)
    {
        var rec = Start(offline);
        Assert.Equal(offline ? "offline" : "eu", Network.region);
        Network.CreateRoom("solo", new RoomOptions { maxPlayers = 12, customRoomProperties = new Properties { ["mode"] = (byte)1 } });
        Until(() => Network.inRoom, "the room is made");
        Assert.Equal(new[] { "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom" }, rec.lines);
        Assert.True(Network.isMasterClient);
        Assert.Equal(1, Network.localPlayer!.actorNumber);
        Assert.Equal("solo", Network.localPlayer.nickName);
        Assert.Equal((byte)1, Network.room!.customProperties["mode"]);

        Network.room.SetCustomProperties(new Properties { ["size"] = new[] { 0, 0 }, ["score"] = new[] { 0, 0 } });
        Until(() => rec.Has("OnRoomPropertiesUpdate"), "the writer hears its own update");
        Assert.Equal("OnRoomPropertiesUpdate score,size", rec.First("OnRoomPropertiesUpdate"));
        Assert.Equal(new[] { 0, 0 }, (int[])Network.room.customProperties["score"]!);

        var go = Network.Instantiate("Cube", new Vector3(1, 0, 0), Quaternion.Identity, 0, new object?[] { "me" })!;
        var bot = Network.InstantiateRoomObject("Cube", default, Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        var probe = go.GetComponent<Probe>()!;
        // The player object and the room object take their ids from one run, 1001 then 1002, as
        // actor 1 makes both.
        Assert.Equal((1001, 1002), (view.viewID, bot.GetComponent<NetworkView>()!.viewID));
        Assert.True(view.isMine && bot.GetComponent<NetworkView>()!.isMine);
        Assert.Equal(new object?[] { "me" }, probe.createdWith);

        view.RPC("RpcHit", RemoteTarget.All, (short)1);
        view.RPC("RpcHit", RemoteTarget.Others, (short)2);
        view.RPC("RpcHit", RemoteTarget.AllViaServer, (short)3);
        view.RPC("RpcHit", RemoteTarget.Master, (short)4);
        view.RPC("RpcHit", Network.localPlayer, (short)5);
        Assert.Equal(new[] { "RpcHit 1" }, probe.calls);
        // Five calls are made but four arrive: Others is empty with one member, so number 2 must
        // not show up. Settle leaves time for a stray call before the exact list is compared.
        Until(() => probe.calls.Count == 4, "the calls through the server come back");
        Settle();
        Assert.Equal(new[] { "RpcHit 1", "RpcHit 3", "RpcHit 4", "RpcHit 5" }, probe.calls);

        Network.Destroy(go);
        EngineLoop.Tick(0.01f);
        Assert.True(go.IsDestroyed);
        Assert.Null(Network.GetView(1001));

        Network.LeaveRoom();
        Until(() => rec.Has("OnLeftRoom"), "left");
        Network.Disconnect();
        Until(() => rec.Has("OnDisconnected"), "disconnected");
        Assert.Equal("OnDisconnected DisconnectByClient", rec.lines.Last());
    }

    [Fact]
    public void Calls_through_the_offline_room_allocate_nothing_once_warm()
    {
        Network.nickName = "solo";
        Network.offlineMode = true; // and no recorder listening: what it writes down would count
        Until(() => Network.state == ClientState.Connected, "offline connect");
        Network.CreateRoom("solo", new RoomOptions { maxPlayers = 12 });
        Until(() => Network.inRoom, "the room is made");
        var view = Network.Instantiate("Cube", default, Quaternion.Identity, 0)!.GetComponent<NetworkView>()!;
        var probe = view.GetComponent<Probe>()!;
        var noArgs = Array.Empty<object?>();
        var calls = 20;
        void Round()
        {
            for (var i = 0; i < calls; i++)
            {
                view.RPC("RpcPing", RemoteTarget.AllViaServer, noArgs);
            }
            EngineLoop.Tick(0.01f);
        }
        Round(); // the first calls build the handler and fill the buffers reused from then on
        Round();
        Assert.Equal(40, probe.pings);

        // The smallest of five rounds counts, so a one-off allocation in some round does not fail
        // the test, while one that repeats in each round does. The counter covers the calling
        // thread alone.
        var least = long.MaxValue;
        for (var k = 0; k < 5; k++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Two warm-up rounds and five measured ones of 20 calls give 7 * 20 = 140. Without this
        // check, calls that never arrived would pass as free of allocation.
        Assert.Equal(140, probe.pings);
        Assert.Equal(0, least);
    }

    private sealed class Listener : NetBehaviour
    {
        public readonly List<string> heard = new();

        public override void OnJoinedRoom() => heard.Add("joined");

        public override void OnRoomPropertiesUpdate(Properties changed) => heard.Add("props");
    }

    [Fact]
    public void A_net_behaviour_hears_callbacks_only_while_enabled()
    {
        var listener = new GameObject("Listener").AddComponent<Listener>();
        Start(offline: true);
        Network.CreateRoom(null);
        Until(() => Network.inRoom, "joined");
        // The listener stays off through Settle, so the first update is told while it cannot hear.
        // The count of 2 awaited at the end is the join plus the second update; the missed one is
        // not replayed.
        listener.enabled = false;
        Network.room!.SetCustomProperty("time", (short)-100);
        Settle();
        Assert.Equal(new[] { "joined" }, listener.heard);
        listener.enabled = true;
        Network.room.SetCustomProperty("time", (short)-99);
        Until(() => listener.heard.Count == 2, "the update is heard again");
    }

    /// <summary>Polls from inside the first update it hears, so the next update is read while the first is still being told.</summary>
    private sealed class PollsInside : IRoomCallbacks
    {
        /// <summary>
        /// Stops the recursion: the nested Poll tells this same object about the next update, and
        /// without the flag it would poll again from there.
        /// </summary>
        public bool polled;

        public void OnRoomPropertiesUpdate(Properties changed)
        {
            if (!polled)
            {
                polled = true;
                Network.Poll();
            }
        }
    }

    private sealed class Keys : IRoomCallbacks
    {
        public readonly List<string> heard = new();

        public void OnRoomPropertiesUpdate(Properties changed) => heard.Add(string.Join(",", changed.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    [Fact]
    public void An_update_read_from_inside_a_callback_leaves_the_one_being_told_intact()
    {
        Start(offline: true);
        Network.CreateRoom("nested");
        Until(() => Network.inRoom, "the room is made");
        var inside = new PollsInside();
        var keys = new Keys();
        // The order matters: the polling target must hear "a" before Keys does, so that "b" is
        // read while Keys still waits for "a". If the nested read overwrote the update being told,
        // Keys would log "b=2" twice.
        Network.AddCallbackTarget(inside);
        Network.AddCallbackTarget(keys);
        Network.room!.SetCustomProperty("a", 1);
        Network.room.SetCustomProperty("b", 2);
        Network.Poll(); // "a" is told; the first callback's poll reads "b", told in full before "a" goes on
        Assert.True(inside.polled);
        Assert.Equal(new[] { "b=2", "a=1" }, keys.heard);
        Assert.Equal((1, 2), ((int)Network.room.customProperties["a"]!, (int)Network.room.customProperties["b"]!));
    }

    [Fact]
    public void Offline_random_and_named_joins_make_a_room_at_once()
    {
        var rec = Start(offline: true);
        Network.JoinRandomRoom(new Properties { ["mode"] = (byte)0 }, 12);
        Until(() => Network.inRoom, "a random join makes a room");
        Assert.True(Network.isMasterClient);
        Assert.Equal(1, Network.room!.playerCount);
        // With a server, a random join that finds no match ends in OnJoinRandomFailed. Offline the
        // same call makes the room, and no failure may be reported on the way.
        Assert.DoesNotContain(rec.lines, l => l.Contains("Failed"));
    }
}
