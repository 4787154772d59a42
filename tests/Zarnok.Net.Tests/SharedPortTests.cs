using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>A server whose port is shared by several sockets: one room spans them and still behaves as one.</summary>
public class SharedPortTests : NetTest
{
    [Fact]
    public void A_room_spread_over_sockets_keeps_one_call_order_and_every_record_in_order()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the port is shared on Linux only; elsewhere this is the one-socket server the other tests cover
        }
        var host = StartServer(new RoomServerOptions { socketShards = 2 });
        var members = Enumerable.Range(0, 16).Select(i => InRoom("m" + i, "wide", new RoomOptions { maxPlayers = 16 })).ToArray();
        Until(() => members.All(m => m.client.room!.playerCount == 16), "sixteen members");
        // Sixteen clients all on one socket would happen about once in thirty thousand runs.
        Assert.All(host.PeersPerSocket(), n => Assert.True(n > 0, "every socket serves some of the room"));

        var owner = members[3].client;
        owner.SendInstantiate(false, "Player", new[] { 1000 * owner.localActor + 1 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => members.Where(m => m.client != owner).All(m => m.rec.created.Count == 1), "the player exists everywhere");
        for (var k = 0; k < 5; k++)
        {
            foreach (var (cl, _) in members)
            {
                cl.SendRpc(999, "RpcShoot", RemoteTarget.AllViaServer, 0, new object?[] { (short)k });
            }
            owner.QueueState(1000 * owner.localActor + 1, (ushort)(k + 1), new byte[] { (byte)k });
            owner.Flush();
            // Each record leaves the server in datagrams of its own before the next is sent.
            var relayed = 15 * (k + 1);
            Until(() => host.RecordsRelayed == relayed, $"record {k + 1} is relayed");
        }
        Until(() => members.All(m => m.rec.rpcs.Count == 80), "every call everywhere");
        var order = members[0].rec.rpcs.Select(e => (e.senderActor, (short)e.args![0]!)).ToList();
        foreach (var (cl, rec) in members)
        {
            Assert.Equal(order, rec.rpcs.Select(e => (e.senderActor, (short)e.args![0]!)));
            if (cl != owner)
            {
                Until(() => rec.states.Count == 5, "five records");
                Assert.Equal(new ushort[] { 1, 2, 3, 4, 5 }, rec.states.Select(s => s.seq));
            }
        }
    }
}
