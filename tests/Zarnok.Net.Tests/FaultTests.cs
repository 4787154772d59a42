/*
 * Breaks connections, lines and messages on purpose and checks that the harm stays with the client
 * it belongs to. Many tests put two members in a room with Pair, cause the fault, and call
 * StillTalking to show that the room still relays. Faults come from RawPeer, which sends bytes of
 * the test's choosing, from LossyRelay, which drops datagrams between a client and the server, or
 * from a socket that does not answer. Two kinds of time are in play: the shared clock, which tests
 * move with Advance, and the network library's real-time timers, which can just be waited for. A
 * test that needs other server options starts its own server.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

public class FaultTests : NetTest
{
    /// <summary>Two members that must keep talking while something else goes wrong.</summary>
    private (RoomClient a, Recorder ra, RoomClient b, Recorder rb) Pair(string room)
    {
        // The order matters: a creates the room and is actor 1, b is actor 2, and tests look for
        // callbacks such as "OnPlayerLeftRoom 2". The wait is on a's count because b can be in
        // before a has heard of it.
        var (a, ra) = InRoom("a", room);
        var (b, rb) = InRoom("b", room);
        Until(() => a.room!.playerCount == 2, "two members");
        return (a, ra, b, rb);
    }

    /// <summary>
    /// Sends one call from a and waits for it at the other member, whose recorder is rb. The tag
    /// makes the method name unique, so a call recorded earlier in the test cannot satisfy the
    /// wait.
    /// </summary>
    private void StillTalking(RoomClient a, Recorder rb, string tag)
    {
        a.SendRpc(999, "Ping" + tag, RemoteTarget.Others, 0, null);
        Until(() => rb.Has("Rpc Ping" + tag), "the room still relays calls");
    }

    [Fact]
    public void A_client_that_disconnects_hears_its_own_cause_and_the_room_hears_the_leave()
    {
        var (a, ra, b, rb) = Pair("bye");
        b.Disconnect();
        // The two notices travel separately, one to the client that leaves and one to the member
        // that stays, so both are awaited before anything is asserted.
        Until(() => rb.Has("OnDisconnected") && ra.Has("OnPlayerLeftRoom 2"), "b is gone");
        Assert.Equal("OnDisconnected DisconnectByClient", rb.lines.Last());
        Assert.Null(b.room);
        Assert.Equal(ClientState.Disconnected, b.state);
        // The same client connects again.
        b.Connect("127.0.0.1", Server.Port);
        Until(() => b.state == ClientState.Connected, "b reconnects");
    }

    /// <summary>
    /// Covers both directions around a disconnect: a's last five calls and its property change must
    /// still arrive, while a call b sends once a has begun to leave must not be recorded by a.
    /// </summary>
    [Fact]
    public void What_a_client_sends_just_before_it_disconnects_still_reaches_the_room_and_nothing_reaches_it_after()
    {
        var (a, ra, b, rb) = Pair("last words");
        // The counter is a short because it is boxed into the arguments and unboxed with a (short)
        // cast below, and C# can unbox a value to its exact type alone.
        for (short i = 0; i < 5; i++)
        {
            a.SendRpc(999, "RpcAction", RemoteTarget.Others, 0, new object?[] { i });
        }
        a.SetRoomProperties(new Properties { ["size"] = new[] { 1, 2 } });
        a.Disconnect();
        // Disconnect returns while the client is still Disconnecting. This in-between state gives
        // the queued messages time to go out, and it is the moment in which "Late" is sent.
        Assert.Equal(ClientState.Disconnecting, a.state);
        b.SendRpc(999, "Late", RemoteTarget.Others, 0, null);
        // b's news of the leave bounds the wait for a's messages: they are checked right after it
        // with no further wait, so they have to arrive before the leave does.
        Until(() => rb.Has("OnPlayerLeftRoom") && ra.Has("OnDisconnected"), "a is gone");
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (short)i), rb.rpcs.Select(e => (short)e.args![0]!));
        Assert.Equal(new[] { 1, 2 }, b.room!.customProperties["size"]);
        Assert.Equal("OnDisconnected DisconnectByClient", ra.lines.Last());
        Assert.DoesNotContain(ra.rpcs, e => e.methodName == "Late");
    }

    /// <summary>
    /// Two ways of losing a server must give two causes: a stop that is announced gives
    /// ServerShutdown, and silence gives ConnectFailed. The first half stops a server of its own.
    /// </summary>
    [Fact]
    public void Server_shutdown_and_an_unreachable_server_are_told_apart()
    {
        var own = StartServer(new RoomServerOptions());
        var (a, ra) = NewClient("a", port: own.Port);
        a.CreateRoom("x");
        Until(() => a.inRoom, "a is in a room");
        own.Stop();
        Until(() => ra.Has("OnDisconnected"), "a is told");
        Assert.Equal("OnDisconnected ServerShutdown", ra.First("OnDisconnected"));
        Assert.Contains(ServerLines(), l => l.Contains("room closed: \"x\" (server shutdown)"));

        // The socket stays bound but is not read. That reserves the port during the test and makes
        // attempts meet silence, where a closed port could be reported back by the system as
        // unreachable.
        using var dead = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        dead.Bind(new IPEndPoint(IPAddress.Loopback, 0)); // a port that never answers
        var (c, rc) = NewClient("c", connect: false);
        c.connectTimeoutMs = 500;
        c.Connect("127.0.0.1", ((IPEndPoint)dead.LocalEndPoint!).Port);
        // The library gives up on its own real-time timer: the wait is bounded, not timed.
        Until(() => rc.Has("OnDisconnected"), "the attempt gives up");
        Assert.Equal("OnDisconnected ConnectFailed", rc.First("OnDisconnected"));
    }

    [Fact]
    public void A_client_of_another_protocol_version_is_refused()
    {
        using var raw = new RawPeer(Server.Port, version: 99);
        Until(() =>
        {
            raw.Poll();
            return raw.disconnectReason is not null;
        }, "the server refuses");
        // Two enums are compared: DisconnectReason is the library's and says that the connection
        // was refused, while DisconnectCause is the protocol's own and carries the explanation a
        // player can be given.
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.disconnectReason);
        Assert.Equal(DisconnectCause.ProtocolMismatch, raw.cause);
    }

    /// <summary>
    /// m creates the room and is its master; a connects straight to the server, so that silencing
    /// m's line leaves a untouched. After the time-out the test follows the handover in full: a is
    /// master, m's object is still in the room for a newcomer, and a's records for it are relayed.
    /// </summary>
    [Fact]
    public void A_master_killed_without_goodbye_times_out_and_the_next_member_takes_over()
    {
        // Short enough to wait for, long enough that a busy machine's stall of a live member is not taken for a death.
        var server = StartServer(new RoomServerOptions { disconnectTimeoutMs = 2000 });
        // The master talks through a relay that can go silent for good, as a crashed machine does.
        using var line = new LossyRelay(server.Port);
        var (m, _) = NewClient("m", port: line.Port);
        m.CreateRoom("k");
        Until(() => m.inRoom, "m creates");
        var (a, ra) = NewClient("a", port: server.Port);
        a.JoinRoom("k");
        Until(() => a.inRoom, "a joins");
        // The id 1001 is used again below, when a sends state for the same object after taking
        // over.
        m.SendInstantiate(true, "Bot", new[] { 1001 }, default, System.Numerics.Quaternion.Identity, 0, null);
        Until(() => ra.created.Count == 1, "the bot exists");
        line.lossPercent = 100;
        // The library's disconnect time-out runs on real time: wait for its verdict, bounded.
        Until(() => ra.Has("OnPlayerLeftRoom 1"), "the server notices", 30_000);
        Assert.True(a.isMasterClient);
        Assert.Contains(ServerLines(), l => l.Contains("client 0 (m) timed out"));
        // The room object carries on under the new master: its records are relayed again.
        var (c, rc) = NewClient("c", port: server.Port);
        // c joins after m is gone, so the bot it sees must come from what the server kept of the
        // room, not from m.
        c.JoinRoom("k");
        Until(() => c.inRoom && rc.created.Count == 1, "c joins and sees the bot");
        a.QueueState(1001, 1, new byte[] { 7 });
        a.Flush();
        Until(() => rc.states.Count == 1, "the new master streams the bot");
        Assert.Contains(ServerLines(), l => l.Contains("actor 2 takes over"));
        m.Kill();
    }

    [Fact]
    public void A_member_killed_without_goodbye_leaves_its_room_by_the_servers_own_time_out()
    {
        // The server as the game starts it, nothing set: a killed process never says goodbye, and the room must not
        // keep its player for long. The library's time-out runs on real time: the wait is bounded, not timed.
        var (a, ra) = InRoom("a", "killed");
        // b talks through a line that goes silent as it dies: a client library shutting down can still answer one
        // of the server's packets with "peer not found", which a killed process never does.
        using var line = new LossyRelay(Server.Port);
        var (b, _) = NewClient("b", port: line.Port);
        b.JoinRoom("killed");
        Until(() => b.inRoom && a.room!.playerCount == 2, "b joins");
        line.lossPercent = 100;
        b.Kill();
        Until(() => ra.Has("OnPlayerLeftRoom 2"), "the server notices b is gone");
        Assert.Contains(ServerLines(), l => l.Contains("(b) timed out"));
        // The notice of the leave and the count must agree: of the two members, a alone remains.
        Assert.Equal(1, a.room!.playerCount);
    }

    /// <summary>
    /// The junk comes from a bare socket that never connected, so it reaches the server outside any
    /// client's connection. Afterwards the two members must still hear each other and a newcomer
    /// must still get in.
    /// </summary>
    [Fact]
    public void Garbage_datagrams_change_nothing()
    {
        var (a, _, _, rb) = Pair("g");
        ExpectLog("DataReceived: bad"); // the library notes the junk and drops it
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // A fixed seed repeats the same junk on each run, so a failure can be replayed. Next
        // excludes its upper bound, which gives lengths from 1 to 1399 bytes.
        var rnd = new Random(1);
        var target = new IPEndPoint(IPAddress.Loopback, Server.Port);
        for (var i = 0; i < 300; i++)
        {
            var junk = new byte[rnd.Next(1, 1400)];
            rnd.NextBytes(junk);
            udp.SendTo(junk, target);
        }
        StillTalking(a, rb, "1");
        var (c, _) = NewClient("c");
        c.JoinRoom("g");
        Until(() => c.inRoom, "newcomers still join");
        Assert.True(Server.IsRunning);
    }

    /// <summary>
    /// These strings choose the case in the switch below. A name added here without a case there
    /// would send nothing, and the wait for the drop would then time out.
    /// </summary>
    public static TheoryData<string> Hostile => new() { "oversized", "long name", "line break in a name", "unknown op", "truncated", "state on reliable", "flood" };

    /// <summary>
    /// Each kind runs as its own test: one connected raw client sends one form of bad input beside
    /// a healthy pair. It must be dropped with cause Kicked, the pair must go on talking, and the
    /// server's count of dropped clients must be exactly 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_drops_only_its_sender(string kind)
    {
        var (a, _, _, rb) = Pair("h");
        using var raw = new RawPeer(Server.Port);
        Until(() =>
        {
            raw.Poll();
            return raw.connected;
        }, "the hostile client connects");
        var w = new NetDataWriter();
        switch (kind)
        {
            case "oversized":
                raw.Send(new byte[ProtocolInfo.MaxReliableMessageBytes + 100]);
                break;
            case "long name":
                // Written by hand as an operation byte, a length of 300 and then as many bytes.
                // The length is true to its content, so the message is well formed and its size is
                // what has to be refused.
                w.Put((byte)OpCode.JoinRoom);
                w.Put((ushort)300);
                w.Put(new byte[300]);
                raw.Send(w.CopyData());
                break;
            case "line break in a name":
                // The text after the line break looks like the server's own log line for a closed
                // room. If the name were logged as it came, that part would start a line of its
                // own, which the check on the log below would find.
                var forged = System.Text.Encoding.UTF8.GetBytes("x\nroom closed: \"a\"");
                w.Put((byte)OpCode.SetNickname);
                w.Put((ushort)forged.Length);
                w.Put(forged);
                raw.Send(w.CopyData());
                break;
            case "unknown op":
                raw.Send(new byte[] { 200, 1, 2, 3 });
                break;
            case "truncated":
                // The operation code is a real one, but its content stops after two bytes, so
                // reading it has to run out of data.
                raw.Send(new byte[] { (byte)OpCode.Rpc, 1, 0 });
                break;
            case "state on reliable":
                raw.Send(new byte[] { (byte)OpCode.State, 0 });
                break;
            case "flood":
                // Each ping is a small message of five bytes; sending a thousand without a pause
                // is what makes them a flood.
                for (var i = 0; i < 1000; i++)
                {
                    raw.Send(new byte[] { (byte)OpCode.Ping, 0, 0, 0, 0 });
                }
                break;
        }
        Until(() =>
        {
            raw.Poll();
            return raw.disconnectReason is not null;
        }, "the hostile client is dropped");
        // The message gathers the cause, the library's reason and the server's log, because a bare
        // "false" would not tell a kick from a connection lost in another way.
        Assert.True(raw.cause == DisconnectCause.Kicked, $"dropped with cause {raw.cause?.ToString() ?? "none"} ({raw.disconnectReason}); the server said:\n" + string.Join("\n", ServerLines()));
        Assert.DoesNotContain(ServerLines(), l => l.StartsWith("room closed: \"a\"", StringComparison.Ordinal));
        StillTalking(a, rb, "2");
        Assert.Equal(1, Server.Dropped);
        if (kind == "line break in a name")
        {
            Assert.Contains(ServerLines(), l => l.Contains("control character"));
        }
    }

    /// <summary>
    /// Forty connected clients send five random messages each, 200 in all. What matters is that the
    /// server still runs and the pair still talks, not what becomes of a single message.
    /// </summary>
    [Fact]
    public void Random_bytes_from_connected_clients_never_bring_the_server_down()
    {
        var (a, _, _, rb) = Pair("fuzz");
        ExpectLog("LiteNetLib:");
        var rnd = new Random(42);
        var peers = new List<RawPeer>();
        for (var i = 0; i < 40; i++)
        {
            var raw = new RawPeer(Server.Port);
            peers.Add(raw);
        }
        Until(() => peers.All(p =>
        {
            p.Poll();
            return p.connected;
        }), "the fuzzing clients connect");
        foreach (var p in peers)
        {
            for (var k = 0; k < 5; k++)
            {
                var msg = new byte[rnd.Next(1, 200)];
                rnd.NextBytes(msg);
                // Next(0, 22) gives 0 to 21. Without this the first byte would range over 256
                // values, and far fewer messages would get past the operation code into the code
                // that reads their content.
                msg[0] = (byte)rnd.Next(0, 22); // mostly real operation codes with nonsense behind them
                // Varies the channel between 0 and 1 and the delivery between reliable and
                // sequenced, so the nonsense arrives by more than one path.
                p.Send(msg, (byte)rnd.Next(0, 2), rnd.Next(2) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
            }
        }
        // The bar is 30 of 40 because random bytes can happen to form an acceptable message, and
        // such a client need not be dropped.
        Until(() => Server.Dropped >= 30, "most fuzzing clients are dropped");
        foreach (var p in peers)
        {
            p.Poll();
        }
        Assert.True(Server.IsRunning);
        StillTalking(a, rb, "3");
        foreach (var p in peers)
        {
            p.Dispose();
        }
    }

    [Fact]
    public void A_silent_client_is_dropped_as_idle()
    {
        var server = StartServer(new RoomServerOptions { idleTimeoutMs = 300 });
        var (a, ra) = NewClient("a", port: server.Port);
        // Makes sure the connection works and has carried traffic, so the drop that follows can be
        // put down to the silence.
        Until(() => a.pongsReceived == 1, "a's first ping is answered");
        // Moves the shared clock 900 ms in one step, three times the idle limit of 300, without
        // waiting in real time.
        clock.Advance(900); // unpolled meanwhile, so no pings leave this client
        Until(() => ra.Has("OnDisconnected"), "a hears why");
        Assert.Equal("OnDisconnected IdleTimeout", ra.First("OnDisconnected"));
    }

    /// <summary>
    /// a talks through the relay while b is connected directly. AllViaServer brings a's own calls
    /// back to it through the server, so a's copies cross the bad line twice and b's once; both
    /// must end with 0 to 59 in order. The first 20 calls meet a dead line and the next 40 a line
    /// that loses a quarter.
    /// </summary>
    [Fact]
    public void Reliable_traffic_recovers_after_a_burst_of_total_loss_and_keeps_its_order()
    {
        var (b, rb) = InRoom("b", "loss");
        using var relay = new LossyRelay(Server.Port);
        var (a, ra) = NewClient("a", port: relay.Port);
        a.JoinRoom("loss");
        Until(() => a.inRoom && b.room!.playerCount == 2, "a joins through the relay");

        relay.lossPercent = 100;
        for (short i = 0; i < 20; i++)
        {
            a.SendRpc(999, "RpcAction", RemoteTarget.AllViaServer, 0, new object?[] { i });
        }
        // Waiting for a real drop shows that the calls were sent and lost. Without it, the empty
        // list at b might just mean that nothing had left a yet.
        Until(() => relay.dropped > 0, "the line loses a's calls");
        Assert.Empty(rb.rpcs);
        relay.lossPercent = 0;
        Until(() => rb.rpcs.Count == 20 && ra.rpcs.Count == 20, "every call arrives once the line is back");

        relay.lossPercent = 25;
        for (short i = 20; i < 60; i++)
        {
            a.SendRpc(999, "RpcAction", RemoteTarget.AllViaServer, 0, new object?[] { i });
        }
        // Resends follow the library's real-time timers.
        Until(() => rb.rpcs.Count == 60 && ra.rpcs.Count == 60, "every call arrives through 25% loss", 2 * HardTimeoutMs);
        Assert.True(relay.dropped > 0);
        var expected = Enumerable.Range(0, 60).Select(i => (short)i);
        Assert.Equal(expected, rb.rpcs.Select(e => (short)e.args![0]!));
        Assert.Equal(expected, ra.rpcs.Select(e => (short)e.args![0]!));
    }

    [Fact]
    public void Behind_the_servers_simulated_line_each_way_takes_its_latency_on_the_server_clock_and_calls_survive_its_losses()
    {
        // Resends after a fixed real moment: the library's own rule follows the round trip it measures in real time,
        // which a line waiting on the shared clock stretches on a busy machine until each resend costs seconds.
        const int resendMs = 25;
        // The fixed seed makes the simulated losses draw from the same sequence on each run, and
        // the latency of 100 ms applies each way, which gives the 200 ms expected of a round trip
        // below.
        var server = StartServer(new RoomServerOptions { simulatedLatencyMs = 100, simulatedLossPercent = 20, simulationSeed = 3, resendDelayMs = resendMs });
        // Datagrams wait on the shared clock, so it has to move; a few milliseconds per pass of the server's loop keep
        // it from racing ahead of the library's real-time resends.
        var seen = server.LoopPasses;
        // Does the work of Until while moving the clock: 5 ms whenever the server's loop has
        // advanced since the last look, however many passes that was. A datagram held for 100 ms
        // is thus due after 20 such steps. Waits on traffic through this line have to use Ticking,
        // since with a clock that stands still the datagrams would not be released.
        void Ticking(Func<bool> done, string what) => Until(() =>
        {
            if (server.LoopPasses > seen)
            {
                seen = server.LoopPasses;
                clock.Advance(5);
            }
            return done();
        }, what, 2 * HardTimeoutMs);
        var (a, ra) = NewClient("a", connect: false);
        var (b, rb) = NewClient("b", connect: false);
        // The clients need the same resend delay as the server, as each end resends what it sent
        // itself. It is set before Connect so that it covers the whole connection.
        a.resendDelayMs = resendMs;
        b.resendDelayMs = resendMs;
        a.Connect("127.0.0.1", server.Port);
        b.Connect("127.0.0.1", server.Port);
        Ticking(() => a.state == ClientState.Connected && b.state == ClientState.Connected, "both connect through the line");
        a.CreateRoom("slow");
        Ticking(() => a.inRoom, "a creates the room");
        b.JoinRoom("slow");
        Ticking(() => b.inRoom && a.room!.playerCount == 2, "b joins");

        // Pings may have been answered already while connecting, so the count is noted first and
        // the wait asks for one more.
        var pongs = a.pongsReceived;
        Assert.True(a.SendPingNow());
        Ticking(() => a.pongsReceived > pongs, "a's ping comes back");
        // The bound is a minimum of 2 x 100 ms. Steps of the clock and resends after a loss can
        // add to it, so no upper limit is checked.
        Assert.True(a.ping >= 200, $"a round trip of {a.ping} ms through a line of 100 ms each way");

        for (short i = 0; i < 40; i++)
        {
            a.SendRpc(999, "RpcAction", RemoteTarget.AllViaServer, 0, new object?[] { i });
        }
        // Lost datagrams come again on the library's real-time resend timers.
        Ticking(() => rb.rpcs.Count == 40 && ra.rpcs.Count == 40, "every call arrives through 20% loss");
        var expected = Enumerable.Range(0, 40).Select(i => (short)i);
        Assert.Equal(expected, rb.rpcs.Select(e => (short)e.args![0]!));
        Assert.Equal(expected, ra.rpcs.Select(e => (short)e.args![0]!));
        // Shows that the line really interfered: some datagrams were lost, yet more passed than
        // were lost, as a 20% loss should give.
        Assert.True(server.SimulatedLost > 0 && server.SimulatedPassed > server.SimulatedLost, $"{server.SimulatedLost} lost, {server.SimulatedPassed} passed");
    }

    /// <summary>
    /// "asia" is listed first but points to a socket that does not answer, so picking the first
    /// entry would fail. The client has to measure, wait out the probe time and then connect to
    /// "us".
    /// </summary>
    [Fact]
    public void Best_region_goes_to_a_region_that_answers()
    {
        var us = StartServer(new RoomServerOptions { region = "us" });
        using var dead = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        dead.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var regions = new[]
        {
            new RegionEndpoint("asia", "127.0.0.1", ((IPEndPoint)dead.LocalEndPoint!).Port),
            new RegionEndpoint("us", "127.0.0.1", us.Port),
        };
        var (a, _) = NewClient("a", connect: false);
        a.ConnectToBestRegion(regions, probeTimeoutMs: 300);
        Assert.Equal(ClientState.MeasuringRegions, a.state);
        Until(() => a.regionPings.ContainsKey("us"), "us answers");
        Assert.Equal(ClientState.MeasuringRegions, a.state); // asia may still answer
        // Uses up the probe time of 300 ms on the shared clock. Until then the client goes on
        // measuring, even with an answer from "us" in hand.
        clock.Advance(300);
        Until(() => a.state == ClientState.Connected, "a connects to the best region");
        Assert.Equal("us", a.region);
        // A region without an answer gets no entry at all, so the result holds "us" alone and no
        // placeholder for "asia".
        Assert.Equal(new[] { "us" }, a.regionPings.Keys);
    }
}
