using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>
/// A server that reads and writes its sockets on its own thread (as the game's online tests run it): the library
/// then tells of a connection inside the accept and of every goodbye at once, not on a later poll.
/// </summary>
public class ServerThreadSocketsTests : NetTest
{
    [Fact]
    public void Clients_are_welcomed_meet_in_a_room_hear_each_other_and_are_told_of_the_shutdown()
    {
        var own = StartServer(new RoomServerOptions { socketsOnServerThread = true });
        var (a, ra) = NewClient("a", port: own.Port);
        a.CreateRoom("x");
        Until(() => a.inRoom, "a is in a room");
        var (b, rb) = NewClient("b", port: own.Port);
        b.JoinRoom("x");
        Until(() => b.inRoom && a.room!.playerCount == 2, "b joins a");

        a.SendRpc(999, "Ping", RemoteTarget.Others, 0, null);
        Until(() => rb.Has("Rpc Ping"), "the call reaches b");

        own.Stop();
        Until(() => ra.Has("OnDisconnected") && rb.Has("OnDisconnected"), "both are told");
        Assert.Equal("OnDisconnected ServerShutdown", ra.First("OnDisconnected"));
        Assert.Equal("OnDisconnected ServerShutdown", rb.First("OnDisconnected"));
        Assert.Contains(ServerLines(), l => l.Contains("room closed: \"x\" (server shutdown)"));
    }
}
