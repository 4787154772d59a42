/*
 * Starts a three-server cluster with a requested link delay and checks that twelve quick-matching
 * clients, spread over the servers, end up in one room and hear each other's RPCs. The players
 * list is shared state: Until drives the clients by polling those in it, and Dispose kills the
 * same ones before the cluster goes.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zarnok.Net;

namespace Zarnok.EndToEnd.Tests;

/// <summary>The region over a network with a delay on every link, as machines apart would be (where vde2 can add one).</summary>
[Collection("cluster")]
public sealed class SlowNetworkTests : IDisposable
{
    private const int DelayMs = 10;
    private readonly ITestOutputHelper output;
    private readonly RoomCluster cluster;
    private readonly List<Player> players = new();

    public SlowNetworkTests(ITestOutputHelper output)
    {
        this.output = output;
        Zarnok.Engine.Debug.echoToConsole = false;
        cluster = RoomCluster.Start(3, output.WriteLine, DelayMs);
    }

    /// <summary>
    /// The condition is tested before any poll, so one that already holds returns at once. Once the
    /// time is up it fails right after a poll, without testing again.
    /// </summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var p in players)
            {
                p.client.Poll();
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                Assert.Fail($"timed out after {timeoutMs} ms waiting until {what} ({cluster.How})");
            }
            Thread.Sleep(1);
        }
    }

    [EndToEndFact]
    public void Quick_matches_through_every_entry_meet_in_one_room_over_a_slow_network() => cluster.Clients.Run(() =>
    {
        for (var i = 0; i < 12; i++)
        {
            var p = new Player("slow" + i, cluster.Servers[i % 3]) { quickMatch = true };
            // Must come before the wait: Until polls only listed players.
            players.Add(p);
            Until(() => p.client.inRoom, $"quick match {i} finds a room");
        }
        Assert.Single(players.Select(p => p.client.room!.name).Distinct());
        // Waiting for a ping above zero keeps an unmeasured 0 out of the minimum checked below.
        Until(() => players.All(p => p.client.room!.playerCount == 12 && p.client.ping > 0), "every member sees the full room and has a ping");
        var pings = players.Select(p => p.client.ping).Order().ToList();
        output.WriteLine($"round trips to the room's process: {pings[0]} to {pings[^1]} ms ({cluster.How})");
        // With 10 ms per link the smallest ping must reach 4 * 10 - 2 = 38 ms; without wirefilter
        // no minimum applies.
        if (cluster.How.Contains("wirefilter", StringComparison.Ordinal))
        {
            // Client and server each sit behind a delayed link: four delays a round trip.
            Assert.True(pings[0] >= 4 * DelayMs - 2, $"the delay is on the line: {pings[0]} ms");
        }
        foreach (var p in players)
        {
            p.client.SendRpc(1, "RpcHello", Zarnok.Net.Protocol.RemoteTarget.Others, 0, null);
        }
        // Twelve senders less the player itself make 11.
        Until(() => players.All(p => p.calls >= 11), "every member hears every other");
    });

    public void Dispose()
    {
        foreach (var p in players)
        {
            p.client.Kill();
        }
        cluster.Dispose();
        // Read after the cluster is disposed, so Lines has to keep working then.
        foreach (var l in cluster.Lines())
        {
            output.WriteLine(l);
        }
    }
}
