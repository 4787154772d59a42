/*
 * Drives game clients against a region of three room server processes and checks what must hold
 * across processes: rooms fill up, names stay unique, seats are not oversold, a killed process's
 * rooms vanish and a drained process lets its match end. The constructor starts a fresh cluster
 * for the test, NewPlayer adds a client aimed at one of the servers, and the body runs through
 * cluster.Clients.Run. Until polls the clients on the test's thread and so lets their callbacks
 * fill the Player records. Which process holds a room is read from the servers' logs.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.EndToEnd.Tests;

/// <summary>
/// A region of three room server processes, started as programs, behind one Redis, each on a host of its own (a
/// network namespace on one bridge, or loopback where none can be made); the clients on a host of their own.
/// </summary>
[Collection("cluster")]
public sealed class ClusterEndToEndTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly RoomCluster cluster;
    private readonly List<Player> players = new();

    public ClusterEndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        Zarnok.Engine.Debug.echoToConsole = false;
        // Start needs a Redis binary and does not check for one; EndToEndFact skips the tests
        // where RedisBinary is null, and a skipped test never gets as far as this constructor.
        cluster = RoomCluster.Start(3, output.WriteLine);
    }

    private RoomCluster.Server S(int i) => cluster.Servers[i];

    /// <summary>
    /// The Player constructor already begins to connect, but nothing is awaited here. Being listed
    /// in players is what gets the client polled by Until and killed by Dispose.
    /// </summary>
    private Player NewPlayer(string nick, int entry)
    {
        var p = new Player(nick, S(entry));
        players.Add(p);
        return p;
    }

    /// <summary>Polls every client until the condition holds; fails after the hard time-out.</summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 20_000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Polling comes before the first check, and the check before the time-out, so a
            // condition that comes true on the last pass still counts. The copy keeps the loop
            // valid should the list change during a poll.
            foreach (var p in players.ToArray())
            {
                p.client.Poll();
            }
            if (condition())
            {
                return;
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                Assert.Fail($"timed out after {timeoutMs} ms waiting until {what} ({cluster.How})\n" + string.Join("\n", cluster.Lines().TakeLast(40)));
            }
            Thread.Sleep(1);
        }
    }

    private void Connected(IEnumerable<Player> ps) => Until(() => ps.All(p => p.client.state == ClientState.Connected || p.client.inRoom), "every client connects");

    [EndToEndFact]
    public void Thirty_six_quick_matches_through_every_entry_fill_three_rooms_one_per_process() => cluster.Clients.Run(() =>
    {
        for (var i = 0; i < 36; i++)
        {
            var p = NewPlayer("q" + i, i % 3);
            // Set before the first poll, because OnConnectedToMaster reads the flag to start the
            // random join.
            p.quickMatch = true;
            // One client at a time: a client that finds no space makes a room of its own, so
            // players searching together could open more than the 36 / 12 = 3 rooms expected
            // below.
            Until(() => p.client.inRoom, $"quick match {i} finds a room");
        }
        var rooms = players.GroupBy(p => p.client.room!.name).ToList();
        Assert.Equal(3, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(12, r.Count()));
        // Each room lives on one process, a different one each, and was reached from every entry.
        Until(() => rooms.All(r => cluster.Servers.Any(s => s.RoomsCreated().Contains(r.Key))), "every room's process logs it");
        // Single also throws if two processes logged the same name, so a room made twice is caught
        // here.
        var holders = rooms.Select(r => cluster.Servers.Single(s => s.RoomsCreated().Contains(r.Key)).Name).ToList();
        Assert.Equal(3, holders.Distinct().Count());
        Assert.All(rooms, r => Assert.Equal(new[] { "s0", "s1", "s2" }, r.Select(p => p.entry).Distinct().Order()));
        Until(() => players.All(p => p.client.room!.playerCount == 12), "every member sees a full room");
        output.WriteLine($"rooms on {string.Join(", ", holders)}; {players.Count(p => p.client.redirectsFollowed > 0)} clients followed a redirect");
    });

    [EndToEndFact]
    public void A_hundred_clients_racing_to_create_one_private_name_through_three_processes_make_one_room() => cluster.Clients.Run(() =>
    {
        // The racers are spread 34, 33 and 33 over the entries, and all are connected before the
        // first create, so the requests compete instead of being spaced out by connecting.
        var racers = Enumerable.Range(0, 100).Select(i => NewPlayer("r" + i, i % 3)).ToList();
        Connected(racers);
        foreach (var p in racers)
        {
            p.client.CreateRoom("our-private-match", new RoomOptions { maxPlayers = 10, isVisible = false });
        }
        // A client is finished once it is in the room or has a recorded refusal; without the
        // second half the 99 losers would keep this waiting until the time-out.
        Until(() => racers.All(p => p.client.inRoom || p.Has("OnCreateRoomFailed")), "every create is answered");
        Assert.Single(racers, p => p.client.inRoom);
        Assert.All(racers.Where(p => !p.client.inRoom), p => Assert.Contains($"OnCreateRoomFailed {ErrorCode.NameTaken}", p.lines));
        // The creator is in its room before its process's log line reaches the test: wait for the line, then count.
        Until(() => cluster.Servers.SelectMany(s => s.RoomsCreated()).Contains("our-private-match"), "the room's process logs its creation");
        Assert.Single(cluster.Servers.SelectMany(s => s.RoomsCreated()), n => n == "our-private-match");
    });

    [EndToEndFact]
    public void Two_hundred_simultaneous_joins_never_overfill_a_room() => cluster.Clients.Run(() =>
    {
        var owner = NewPlayer("owner", 1);
        Connected(new[] { owner });
        owner.client.CreateRoom("sixteen", new RoomOptions { maxPlayers = 16 });
        Until(() => owner.client.inRoom, "the room is made");
        var joiners = Enumerable.Range(0, 200).Select(i => NewPlayer("j" + i, i % 3)).ToList();
        Connected(joiners);
        foreach (var p in joiners)
        {
            p.client.JoinRoom("sixteen");
        }
        Until(() => joiners.All(p => p.client.inRoom || p.Has("OnJoinRoomFailed")), "every join is answered", 30_000);
        // The owner holds one of the 16 seats, which leaves 15; the other 185 joiners must have
        // been refused with RoomFull.
        Assert.Equal(15, joiners.Count(p => p.client.inRoom));
        Assert.All(joiners.Where(p => !p.client.inRoom), p => Assert.Contains($"OnJoinRoomFailed {ErrorCode.RoomFull}", p.lines));
        Until(() => players.Where(p => p.client.inRoom).All(p => p.client.room!.playerCount == 16), "every member sees sixteen");
    });

    [EndToEndFact]
    public void A_killed_process_s_rooms_leave_the_lobby_within_ten_seconds_while_the_others_play_on() => cluster.Clients.Run(() =>
    {
        // One room per process: each made through the process it is to live on, while all are equally loaded.
        var owners = new List<Player>();
        for (var i = 0; i < 3; i++)
        {
            var owner = NewPlayer("o" + i, i);
            Connected(new[] { owner });
            owner.client.CreateRoom("room-" + i, new RoomOptions { maxPlayers = 4 });
            Until(() => owner.client.inRoom, $"room {i}");
            var mate = NewPlayer("m" + i, (i + 1) % 3);
            Connected(new[] { mate });
            mate.client.JoinRoom("room-" + i);
            Until(() => mate.client.inRoom, $"a mate in room {i}");
            owners.Add(owner);
        }
        Until(() => Enumerable.Range(0, 3).All(i => cluster.Servers.Any(s => s.RoomsCreated().Contains("room-" + i))), "every process's log shows its room");
        // The holder is looked up in the logs rather than assumed to be server 1, and doomed takes
        // in every room it logged, so the counts below hold even if it has more than one.
        var victim = cluster.Servers.Single(s => s.RoomsCreated().Contains("room-1"));
        var doomed = cluster.Servers.Where(s => s == victim).SelectMany(s => s.RoomsCreated()).ToHashSet();
        // The watcher must enter through a survivor: with victim 2 that is (2 + 1) % 3 = 0.
        var watcher = NewPlayer("watcher", (victim.Index + 1) % 3);
        Connected(new[] { watcher });

        victim.Kill();
        var killed = Stopwatch.StartNew();
        var lastAsk = -1000L;
        // Dropped so that a list received before the kill cannot satisfy the wait; null keeps the
        // condition false until a new one arrives.
        watcher.roomList = null;
        Until(() =>
        {
            // Leaves and joins the lobby in turn to get a fresh list. lastAsk moves on only when
            // the call returns true, so a request that was not accepted is tried again on the next
            // pass.
            if (killed.ElapsedMilliseconds - lastAsk >= 250 && (watcher.client.inLobby ? watcher.client.LeaveLobby() : watcher.client.JoinLobby()))
            {
                lastAsk = killed.ElapsedMilliseconds;
            }
            return watcher.roomList is { } list && !list.Any(r => doomed.Contains(r.name));
        }, "the killed process's rooms leave the lobby", 10_000);
        output.WriteLine($"the killed process's rooms left the lobby {killed.ElapsedMilliseconds} ms after the kill");
        Assert.Equal(3 - doomed.Count, watcher.roomList!.Count);

        // The rooms elsewhere play on.
        var alive = players.Where(p => p.client.inRoom && !doomed.Contains(p.client.room!.name)).ToList();
        Assert.Equal(2 * (3 - doomed.Count), alive.Count);
        foreach (var p in alive)
        {
            // Others leaves out the sender, so in a room of two the call a member counts must come
            // from its mate.
            p.client.SendRpc(1, "RpcScore", RemoteTarget.Others, 0, null);
        }
        Until(() => alive.All(p => p.calls >= 1), "the other rooms' members hear each other");
    });

    [EndToEndFact]
    public void A_drained_process_s_match_ends_normally_while_new_players_go_elsewhere() => cluster.Clients.Run(() =>
    {
        var a = NewPlayer("a", 2);
        Connected(new[] { a });
        a.client.CreateRoom("final", new RoomOptions { maxPlayers = 4 });
        Until(() => a.client.inRoom, "the match's room");
        Until(() => cluster.Servers.Any(s => s.RoomsCreated().Contains("final")), "the room's process logs it");
        var host = cluster.Servers.Single(s => s.RoomsCreated().Contains("final"));
        var b = NewPlayer("b", (host.Index + 1) % 3);
        Connected(new[] { b });
        b.client.JoinRoom("final");
        Until(() => b.client.inRoom, "b joins the match");

        host.Terminate();
        Until(() => cluster.Lines(host).Any(l => l.Contains("drains", StringComparison.Ordinal)), "the process drains");
        var late = NewPlayer("late", (host.Index + 2) % 3);
        Connected(new[] { late });
        // Whether the directory has heard of the drain yet or the process itself refuses the seat, the join is refused.
        late.client.JoinRoom("final");
        Until(() => late.Has("OnJoinRoomFailed"), "a late join is answered");
        Assert.Contains($"OnJoinRoomFailed {ErrorCode.RoomClosed}", late.lines);
        // Enters through the draining process itself: the client must still get connected, while
        // its new room has to end up elsewhere.
        var fresh = NewPlayer("fresh", host.Index);
        Connected(new[] { fresh });
        fresh.client.CreateRoom("next");
        Until(() => fresh.client.inRoom, "a new room is made on another process");
        Assert.DoesNotContain("next", host.RoomsCreated());

        a.client.SendRpc(1, "RpcScore", RemoteTarget.Others, 0, null);
        Until(() => b.calls >= 1, "the match plays on");
        Assert.False(host.HasExited);
        a.client.LeaveRoom();
        b.client.LeaveRoom();
        var sw = Stopwatch.StartNew();
        // Polls on while waiting so that both clients can finish leaving; after 20 seconds the
        // loop just ends and leaves the verdict to the asserts.
        while (!host.HasExited && sw.ElapsedMilliseconds < 20_000)
        {
            foreach (var p in players)
            {
                p.client.Poll();
            }
            Thread.Sleep(5);
        }
        Assert.True(host.HasExited, "the process exits once its match has ended");
        Assert.Equal(0, host.ExitCode);
    });

    public void Dispose()
    {
        foreach (var p in players)
        {
            p.client.Kill();
        }
        cluster.Dispose();
        // What the processes said, for the record of a failure (xunit shows it with the failing test only).
        foreach (var l in cluster.Lines())
        {
            output.WriteLine(l);
        }
    }
}
