/*
 * Checks against a running room server that lobby listings stay bounded when rooms carry more
 * lobby properties than a listing has space for. HeavyRooms fills the server first; each test then
 * asks for the lobby through a RawPeer, whose received messages expose their code and size, and
 * measures the replies in bytes. One test holds a single listing to the cap in the options, the
 * other holds 300 requests to one client's reply budget. The raw peer is driven by hand, so each
 * wait on it calls Poll before looking at what has arrived.
 */
using LiteNetLib.Utils;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>What a lobby listing costs the server: bounded per listing and per client, however big the rooms' lobby properties.</summary>
public class LobbyTests : NetTest
{
    private const int Rooms = 10;

    /// <summary>Rooms listing sixteen properties of 900 bytes each in the lobby, and one with a small one.</summary>
    private void HeavyRooms(RoomServerHost host)
    {
        var big = new string('x', 900);
        var keys = Enumerable.Range(0, 16).Select(i => "k" + i).ToArray();
        for (var i = 0; i < Rooms; i++)
        {
            var (c, _) = NewClient("owner" + i, port: host.Port);
            var props = new Properties();
            foreach (var k in keys)
            {
                // Sixteen values of 900 characters make 14,400 characters per room and 144,000
                // over the ten rooms, before keys and room names are counted.
                props[k] = big;
            }
            c.CreateRoom("heavy" + i, new RoomOptions { customRoomProperties = props, customRoomPropertiesForLobby = keys });
        }
        var (s, _) = NewClient("small", port: host.Port);
        s.CreateRoom("small", new RoomOptions { customRoomProperties = new Properties { ["mode"] = (byte)2 }, customRoomPropertiesForLobby = new[] { "mode" } });
        // The rooms are created over the network, so a listing requested before all 11 exist could
        // leave some out and weaken the checks that follow.
        Until(() => host.RoomCount == Rooms + 1, "the rooms exist");
    }

    [Fact]
    public void A_listing_stays_within_its_byte_cap_and_lists_only_the_properties_that_fit()
    {
        // Read only for its default lobbyListBytes; the bound below means something only while
        // Server runs with that same default.
        var options = new RoomServerOptions();
        HeavyRooms(Server);
        using var raw = new RawPeer(Server.Port);
        Until(() =>
        {
            raw.Poll();
            return raw.connected;
        }, "the raw client connects");
        raw.Send(new[] { (byte)OpCode.JoinLobby });
        Until(() =>
        {
            raw.Poll();
            return raw.received.Any(m => m.code == EventCode.LobbyJoined);
        }, "the listing arrives");
        Assert.InRange(raw.received.Single(m => m.code == EventCode.LobbyJoined).size, 1, options.lobbyListBytes);

        var (b, rb) = NewClient("b");
        b.JoinLobby();
        Until(() => rb.roomList is not null, "b gets the list");
        Assert.Equal(Rooms + 1, rb.roomList!.Count);
        Assert.Equal((byte)2, rb.roomList.Single(r => r.name == "small").customProperties["mode"]);
        // Properties that do not fit cost a room its properties, not its place: all 11 rooms are
        // listed, and the ten heavy ones come with an empty set.
        Assert.All(rb.roomList.Where(r => r.name != "small"), r => Assert.Empty(r.customProperties));
    }

    [Fact]
    public void A_client_asking_for_the_list_again_and_again_gets_its_budget_and_no_more()
    {
        var host = StartServer(new RoomServerOptions { replyByteBurst = 4096, replyBytesPerSecond = 1024 });
        HeavyRooms(host);
        var (a, _) = InRoom("a", "busy");
        var (_, rc) = InRoom("c", "busy");
        using var raw = new RawPeer(host.Port);
        Until(() =>
        {
            raw.Poll();
            return raw.connected;
        }, "the raw client connects");
        for (var i = 0; i < 300; i++)
        {
            raw.Send(new[] { (byte)OpCode.JoinLobby });
        }
        var ping = new NetDataWriter();
        ping.Put((byte)OpCode.Ping);
        ping.Put(0);
        raw.Send(ping.CopyData());
        // Replies keep their order: once the pong is in, every answer to the 300 requests is too.
        Until(() =>
        {
            raw.Poll();
            return raw.received.Any(m => m.code == EventCode.Pong);
        }, "the raw client hears back");
        var listings = raw.received.Where(m => m.code == EventCode.LobbyJoined).ToList();
        Assert.NotEmpty(listings);
        // The clock stands still, so the budget never refills: the burst, overdrawn by one listing at most.
        Assert.InRange(listings.Sum(m => m.size), 1, 4096 + listings.Max(m => m.size));
        Assert.True(listings.Count < 300);
        // Client c sits in the same room as a, so the call arriving there shows that the flood
        // from the raw client has not stopped relaying for others.
        a.SendRpc(999, "Still", RemoteTarget.Others, 0, null);
        Until(() => rc.Has("Rpc Still"), "rooms still relay");
        Assert.True(host.IsRunning);
    }
}
