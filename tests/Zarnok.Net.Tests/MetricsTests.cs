using System.Net;
using System.Net.Sockets;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;

namespace Zarnok.Net.Tests;

/// <summary>The room server's /metrics and /health, as Prometheus and a balancer read them.</summary>
public class MetricsTests : NetTest
{
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private static (HttpStatusCode code, string text) Get(int port, string path)
    {
        using var reply = Http.GetAsync($"http://127.0.0.1:{port}{path}").GetAwaiter().GetResult();
        return (reply.StatusCode, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void Metrics_count_rooms_members_and_traffic_and_health_says_ok()
    {
        var port = FreePort();
        var host = StartServer(new RoomServerOptions { region = "m1", metricsPort = port });
        var (a, _) = NewClient("a", port: host.Port);
        a.CreateRoom("counted", new RoomOptions { maxPlayers = 4 });
        Until(() => a.inRoom, "a room");
        var (b, _) = NewClient("b", port: host.Port);
        b.JoinRoom("counted");
        Until(() => b.inRoom, "b joins");
        a.SendRpc(1, "RpcPing", RemoteTarget.Others, 0, null);
        UntilTicking(() => Get(port, "/metrics").text.Contains("zarnok_room_members{region=\"m1\"} 2", StringComparison.Ordinal), "the members are counted");
        var text = Get(port, "/metrics").text;
        Assert.Contains("zarnok_room_rooms{region=\"m1\"} 1", text);
        Assert.Contains("zarnok_room_clients{region=\"m1\"} 2", text);
        Assert.Contains("# TYPE zarnok_room_messages_in_total counter", text);
        Assert.Contains("zarnok_room_directory_reachable{region=\"m1\"} 0", text);
        Assert.Contains("zarnok_room_cached_creations{region=\"m1\"} 0", text);
        Assert.Equal((HttpStatusCode.OK, "ok\n"), Get(port, "/health"));
        Assert.Equal(HttpStatusCode.NotFound, Get(port, "/elsewhere").code);

        // A client that sends what no client may is dropped, and counted under its cause.
        ExpectLog("dropping");
        using var raw = new RawPeer(host.Port);
        Until(() => { raw.Poll(); return raw.connected; }, "a raw client connects");
        raw.Send(new byte[] { 250 });
        Until(() => { raw.Poll(); return !raw.connected; }, "it is dropped");
        Until(() => Get(port, "/metrics").text.Contains("zarnok_room_clients_dropped_total{region=\"m1\",cause=\"Kicked\"} 1", StringComparison.Ordinal), "the drop is counted by cause");
    }

    [RedisFact]
    public void In_a_cluster_health_turns_to_draining_and_the_directory_is_counted()
    {
        var port = FreePort();
        var host = StartServer(new RoomServerOptions
        {
            region = TestRedis.FreshRegion(),
            metricsPort = port,
            cluster = new ClusterOptions { redis = TestRedis.Connection!, processId = "m" },
        });
        var (a, _) = NewClient("a", port: host.Port);
        a.CreateRoom("r");
        Until(() => a.inRoom, "a room");
        var text = Get(port, "/metrics").text;
        Assert.Contains("directory_reachable{region=", text);
        Assert.Matches("zarnok_room_directory_calls_total\\{region=\"[^\"]+\"\\} [1-9]", text);
        host.BeginDrain();
        Until(() => Get(port, "/health") == (HttpStatusCode.ServiceUnavailable, "draining\n"), "health says draining");
    }
}
