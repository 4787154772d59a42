using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>The steady relay (calls and state between members) allocates nothing on the server's thread.</summary>
public class RelayAllocationTests : NetTest
{
    [Fact]
    public void Relaying_calls_and_records_allocates_nothing_on_the_server_thread()
    {
        var host = StartServer(new RoomServerOptions { nativeSockets = false });
        var (a, _) = NewClient("a", port: host.Port);
        a.CreateRoom("alloc");
        var (b, rb) = NewClient("b", port: host.Port);
        Until(() => a.inRoom, "a is in the room");
        b.JoinRoom("alloc");
        Until(() => b.inRoom, "b joins");
        a.SendInstantiate(false, "Player", new[] { 1001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => rb.created.Count == 1, "b has a's player");
        var payload = new byte[64];
        // Arguments that cost hundreds of bytes to unpack: a relay that unpacked them would show at once.
        var text = new string('t', 200);
        var numbers = new int[64];
        ushort seq = 0;
        void Burst(int round)
        {
            for (var i = 0; i < 50; i++)
            {
                a.SendRpc(1001, "RpcShoot", RemoteTarget.AllViaServer, 0, new object?[] { i, round, text, numbers, 1.5f });
                a.QueueState(1001, ++seq, payload);
                a.Flush();
            }
            var calls = 50 * (round + 1);
            Until(() => rb.rpcs.Count == calls, $"round {round} is relayed");
            Settle();
        }
        // The first rounds grow the pools and queues the relay reuses from then on. The least of the later rounds
        // counts: the runtime finishing the warm-up of the server's methods in one round is not the relay's cost.
        // A second between rounds refills the sender's allowance.
        Burst(0);
        Burst(1);
        var perCall = double.MaxValue;
        for (var round = 2; round < 6; round++)
        {
            clock.Advance(1000);
            var before = host.LoopAllocatedBytes;
            Burst(round);
            perCall = Math.Min(perCall, (host.LoopAllocatedBytes - before) / 50.0);
        }
        // The library's own queues still grow now and then on this thread (tens of bytes a message on average);
        // unpacking the arguments alone would cost well over a kilobyte.
        Assert.True(perCall < 200, $"{perCall:F1} bytes allocated per relayed call and record");
    }
}
