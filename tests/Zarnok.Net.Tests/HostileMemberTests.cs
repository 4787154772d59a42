using System.Numerics;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>
/// Members that try to exhaust the room server, made with the client library on the real server: flooding calls to
/// a full room, no longer reading what the room sends them, filling the creation cache. The clock stands still
/// unless a test steps it, so every allowance is spent exactly as the test spends it.
/// </summary>
public class HostileMemberTests : NetTest
{
    /// <summary>Call arguments of about a kilobyte: a flooder makes the most of every call.</summary>
    private static readonly object?[] Kilobyte = { new string('x', 1000) };

    private (RoomClient client, Recorder rec) Joined(string nick, string room, int? port = null)
    {
        var (c, r) = NewClient(nick, port: port);
        c.JoinRoom(room);
        Until(() => c.inRoom || r.Has("OnJoinRoomFailed"), $"{nick} joins {room}");
        if (!c.inRoom)
        {
            c.CreateRoom(room);
            Until(() => c.inRoom, $"{nick} creates {room}");
        }
        return (c, r);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Members_flooding_calls_are_dropped_once_their_calls_times_their_recipients_pass_their_allowance(int flooders)
    {
        ExpectLog("Disconnected from the room service (Kicked)");
        var honest = Enumerable.Range(0, 6).Select(i => Joined("honest" + i, "flood")).ToArray();
        var hostile = Enumerable.Range(0, flooders).Select(i => Joined("flooder" + i, "flood")).ToArray();
        var (far, _) = Joined("far", "elsewhere");
        var (away, rAway) = Joined("away", "elsewhere");
        var members = honest.Length + flooders;
        Until(() => honest[0].client.room!.playerCount == members, "everyone is in the room");

        // Each flooder's 300 calls stay inside what it may send (800 messages, 512 KB at once): only what they
        // make the server send to the room, a copy to each member, passes its allowance. They flood in turn, each
        // once the one before is out: a call costs a copy per member present when the server relays it, so the
        // room each flooder's calls meet is the same however the server's passes fall.
        var before = Server.BytesOut;
        const int calls = 300;
        var flooderActors = hostile.Select(f => f.client.localActor).ToArray();
        int Flood(int? from = null) => honest[0].rec.rpcs.Count(e => e.methodName == "RpcFlood" && (from is null || e.senderActor == from));
        for (var k = 0; k < flooders; k++)
        {
            var (f, rf) = hostile[k];
            for (var i = 0; i < calls; i++)
            {
                f.SendRpc(999, "RpcFlood", RemoteTarget.AllViaServer, 0, Kilobyte);
            }
            f.Flush();
            var actor = flooderActors[k];
            Until(() => (rf.Has("OnDisconnected") && honest[0].client.room!.playerCount == members - k - 1) || Flood(actor) == calls,
                $"flooder{k} is dropped, or its calls all arrive");
        }
        foreach (var (h, _) in honest)
        {
            for (short i = 0; i < 5; i++)
            {
                h.SendRpc(999, "RpcHonest", RemoteTarget.AllViaServer, 0, new object?[] { i });
            }
        }
        far.SendRpc(999, "RpcElsewhere", RemoteTarget.Others, 0, null);
        Until(() => honest.All(h => h.rec.rpcs.Count(e => e.methodName == "RpcHonest") == 5 * honest.Length) && rAway.Has("Rpc RpcElsewhere"), "every honest call arrives");

        Assert.All(hostile, f => Assert.Equal("OnDisconnected Kicked", f.rec.First("OnDisconnected")));
        // What a flooder made the server send stays within its burst allowance (and the one call that passed it).
        var options = new RoomServerOptions();
        // A relayed call costs at least its text and the cost of a message, once per member.
        var callCost = (Kilobyte[0] as string)!.Length + ServerOutbox.MessageCost;
        long allowance = options.relayByteBurst + 2 * callCost * members;
        var sent = Server.BytesOut - before;
        Assert.True(sent <= flooders * allowance + 64 * 1024, $"the server sent {sent} bytes for {flooders} flooders allowed {allowance} each");
        for (var k = 0; k < flooders; k++)
        {
            // The k flooders before it were gone by then.
            Assert.True(Flood(flooderActors[k]) * callCost * (members - k) <= allowance, $"{Flood(flooderActors[k])} calls of flooder{k} reached an honest member");
        }
        // The honest members' calls arrived whole and in order, and the room goes on.
        foreach (var (h, r) in honest)
        {
            for (var from = 0; from < honest.Length; from++)
            {
                var actor = honest[from].client.localActor;
                Assert.Equal(Enumerable.Range(0, 5).Select(i => (short)i), r.rpcs.Where(e => e.methodName == "RpcHonest" && e.senderActor == actor).Select(e => (short)e.args![0]!));
            }
        }
        honest[1].client.SendRpc(999, "RpcAfter", RemoteTarget.Others, 0, null);
        Until(() => honest[0].rec.Has("Rpc RpcAfter"), "the room still relays calls");
    }

    [Fact]
    public void Members_that_stop_reading_are_dropped_once_their_backlog_passes_the_cap_and_the_rest_get_everything()
    {
        ExpectLog("Disconnected from the room service (SlowConnection)");
        const int cap = 200_000;
        // A long library time-out: the stalled members must be dropped for their backlog, not for their silence.
        var server = StartServer(new RoomServerOptions { maxReceiverBacklogBytes = cap, disconnectTimeoutMs = 60_000 });
        var (sender, _) = Joined("sender", "slow", server.Port);
        var (reader, rReader) = Joined("reader", "slow", server.Port);
        var stalled = new List<(RoomClient client, Recorder rec)>();
        for (var i = 0; i < 2; i++)
        {
            var (c, r) = NewClient("stalled" + i, connect: false);
            c.manualMode = true;
            c.disconnectTimeoutMs = 60_000;
            c.Connect("127.0.0.1", server.Port);
            Until(() => c.state == ClientState.Connected, "a stalled member connects");
            c.JoinRoom("slow");
            Until(() => c.inRoom, "a stalled member joins");
            stalled.Add((c, r));
        }
        Until(() => sender.room!.playerCount == 4, "all four are in the room");
        foreach (var (c, _) in stalled)
        {
            unpolled.Add(c);
        }

        // Rounds the sender's allowance covers, a second apart: 50 KB a round to each of three members.
        const int perRound = 50, rounds = 10;
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < perRound; i++)
            {
                sender.SendRpc(999, "RpcStream", RemoteTarget.Others, 0, Kilobyte);
            }
            sender.Flush();
            var expected = perRound * (round + 1);
            Until(() => rReader.rpcs.Count == expected, $"round {round} reaches the reader");
            clock.Advance(1000);
        }

        Assert.True(server.LargestBacklogBytes <= cap + 2 * 1024, $"{server.LargestBacklogBytes} bytes waited for one member (cap {cap})");
        Until(() => sender.room!.playerCount == 2, "the stalled members leave the room");
        unpolled.Clear();
        foreach (var (_, r) in stalled)
        {
            Until(() => r.Has("OnDisconnected"), "a stalled member reads on and hears why it was dropped");
            Assert.Equal("OnDisconnected SlowConnection", r.First("OnDisconnected"));
        }
        Assert.Equal(perRound * rounds, rReader.rpcs.Count);
        Assert.Contains(ServerLines(), l => l.Contains("(stalled0): ") && l.Contains("bytes waiting"));
    }

    public static TheoryData<int, int, int> OneMembersCreations => new()
    {
        // data bytes of each creation, creations made, creations the room keeps
        { 15_000, 30, 2 },  // 32 KB a member (30 of them stay inside what a client may send at once)
        { 10, 70, 64 },     // 64 creations a member
    };

    [Theory]
    [MemberData(nameof(OneMembersCreations))]
    public void A_members_creations_are_cached_up_to_its_share_and_every_refused_one_is_answered(int dataBytes, int made, int kept)
    {
        ExpectLog("The room server refused");
        var (hostile, _) = Joined("hostile", "cache");
        var (honest, _) = Joined("honest", "cache");
        Until(() => hostile.room!.playerCount == 2, "both are in the room");
        var answers = new List<string>();
        hostile.rejected += answers.Add;

        var data = Data(dataBytes);
        var first = hostile.localActor * ProtocolInfo.ViewIdsPerActor + 1;
        for (var i = 0; i < made; i++)
        {
            hostile.SendInstantiate(false, "Junk", new[] { first + i }, Vector3.Zero, Quaternion.Identity, 0, data);
        }
        honest.SendInstantiate(false, "Player", new[] { honest.localActor * ProtocolInfo.ViewIdsPerActor + 1 }, Vector3.Zero, Quaternion.Identity, 0, new object?[] { "honest", 0 });
        Until(() => answers.Count == made - kept, "every refused creation is answered");
        Assert.All(answers.Select((text, i) => (text, i)), a => Assert.EndsWith($"\"Junk\" (view {first + kept + a.i}) not created", a.text));

        var (late, rLate) = Joined("late", "cache");
        Until(() => rLate.created.Count == kept + 1, "the late joiner gets the cache");
        Settle();
        Assert.Equal(kept + 1, rLate.created.Count);
        Assert.Equal(Enumerable.Range(first, kept), rLate.created.Where(c => c.prefabName == "Junk").Select(c => c.viewIds[0]));
        Assert.Contains(rLate.created, c => c.prefabName == "Player");
        var options = new RoomServerOptions();
        Assert.True(Server.CachedCreationBytes <= options.maxCachedCreationBytesPerMember + 1024, $"{Server.CachedCreationBytes} bytes cached");
    }

    public static TheoryData<int, int, int, int, int> WholeRooms => new()
    {
        // room's count and bytes, data bytes of each creation, creations each of three members makes, creations kept
        { 8, 1_000_000, 10, 5, 8 },
        { 1000, 40_000, 15_000, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(WholeRooms))]
    public void A_room_caches_no_more_than_its_own_limits_whoever_makes_them(int roomCount, int roomBytes, int dataBytes, int each, int kept)
    {
        ExpectLog("The room server refused");
        var server = StartServer(new RoomServerOptions { maxCachedCreations = roomCount, maxCachedCreationBytes = roomBytes });
        var makers = Enumerable.Range(0, 3).Select(i => Joined("maker" + i, "full", server.Port)).ToArray();
        var refused = 0;
        foreach (var (m, _) in makers)
        {
            m.rejected += why => refused++;
        }
        var data = Data(dataBytes);
        foreach (var (m, _) in makers)
        {
            for (var i = 1; i <= each; i++)
            {
                m.SendInstantiate(false, "Crate", new[] { m.localActor * ProtocolInfo.ViewIdsPerActor + i }, Vector3.Zero, Quaternion.Identity, 0, data);
            }
            m.Flush();
            Until(() => server.CachedCreations + refused == makers.TakeWhile(x => x.client != m).Count() * each + each, $"{m.nickName}'s creations are taken or refused");
        }
        Assert.Equal(kept, server.CachedCreations);
        Assert.Equal(3 * each - kept, refused);
        Assert.True(server.CachedCreationBytes <= roomBytes);
        var (late, rLate) = Joined("late", "full", server.Port);
        Until(() => rLate.created.Count == kept, "the late joiner gets what was kept");
    }

    /// <summary>Creation data of about <paramref name="bytes"/> bytes, in texts of the largest size a value may have.</summary>
    private static object?[] Data(int bytes)
    {
        var parts = new List<object?>();
        for (var left = bytes; left > 0; left -= 1000)
        {
            parts.Add(new string('d', Math.Min(1000, left)));
        }
        return parts.ToArray();
    }
}
