/*
 * Checks two limits of the room server: how many connections one address may hold, and how long a
 * connection may stay outside a room. Each test starts its own server with small limits and
 * connects to that port. The join time-out follows the test clock, so a test advances it and then
 * lets both sides react through Settle or Until.
 */
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>Connections that hold a place without playing: too many from one address, or never in a room.</summary>
public class ConnectionLimitTests : NetTest
{
    [Fact]
    public void Connections_from_one_address_past_the_cap_are_refused_until_one_goes()
    {
        var host = StartServer(new RoomServerOptions { maxConnectionsPerAddress = 3 });
        var first = NewClient("c0", port: host.Port).client;
        NewClient("c1", port: host.Port);
        NewClient("c2", port: host.Port);
        // Made unconnected, because this attempt is expected to fail and the test has to watch it
        // do so.
        var (d, rd) = NewClient("d", connect: false);
        d.Connect("127.0.0.1", host.Port);
        Until(() => rd.Has("OnDisconnected"), "the fourth is refused");
        Assert.Equal("OnDisconnected ConnectFailed", rd.First("OnDisconnected"));
        Assert.Contains("too many connections from 127.0.0.1", d.lastServerMessage);

        // The place is free only once the server has noticed the leave and counts two; connecting
        // before that could be refused again.
        first.Disconnect();
        Until(() => host.ClientCount == 2, "the server sees one go");
        d.Connect("127.0.0.1", host.Port);
        Until(() => d.state == ClientState.Connected, "the freed place is taken");
    }

    /// <summary>
    /// Being in the lobby does not count as being in a room, so it does not stop the time-out.
    /// </summary>
    public static TheoryData<string, bool> Waiting => new()
    {
        { "never joins", true },
        { "stays in the lobby", true },
        { "is in a room", false },
    };

    [Theory]
    [MemberData(nameof(Waiting))]
    public void A_connection_in_no_room_past_the_join_time_out_is_dropped(string situation, bool dropped)
    {
        var host = StartServer(new RoomServerOptions { joinTimeoutMs = 5000 });
        var (c, rc) = NewClient("c", port: host.Port);
        if (situation == "stays in the lobby")
        {
            c.JoinLobby();
            Until(() => c.inLobby, "c is in the lobby");
        }
        else if (situation == "is in a room")
        {
            c.CreateRoom("r");
            Until(() => c.inRoom, "c is in a room");
        }
        clock.Advance(6000);
        // A client that may stay produces no event to wait for, so the server just gets its chance
        // to act before the check.
        Settle();
        Assert.Equal(dropped, !c.isConnected);
        if (dropped)
        {
            Until(() => rc.Has("OnDisconnected"), "c hears why");
            Assert.Equal("OnDisconnected IdleTimeout", rc.First("OnDisconnected"));
        }
    }

    [Fact]
    public void Leaving_a_room_starts_the_join_time_out_afresh()
    {
        var host = StartServer(new RoomServerOptions { joinTimeoutMs = 5000 });
        var (c, rc) = NewClient("c", port: host.Port);
        c.CreateRoom("r");
        Until(() => c.inRoom, "c is in a room");
        // The four seconds in the room must not count towards the five allowed outside one.
        clock.Advance(4000);
        c.LeaveRoom();
        Until(() => c.state == ClientState.Connected, "c leaves");
        clock.Advance(3000); // seven seconds connected, three out of a room
        Settle();
        Assert.True(c.isConnected);
        // Now 3000 + 3000 = 6000 ms outside a room, past the limit of 5000.
        clock.Advance(3000);
        Until(() => rc.Has("OnDisconnected"), "c is dropped five seconds after leaving");
        Assert.Equal("OnDisconnected IdleTimeout", rc.First("OnDisconnected"));
    }
}
