/*
 * Starts the room server as a child process, drives one of three loads at it from clients in this
 * process, and reports the server's working set beside what the clients saw. Run waits for the
 * server's port line, picks Flood, Slow or Cache, and shuts the server down afterwards. Each load
 * connects and seats its members, starts background threads that send at a paced rate, and blocks
 * in Watch for the length of the run; then it raises the stop flag, joins the threads and prints
 * totals. A client is polled by one thread at a time: the main thread polls only before the load
 * threads start and after they are joined.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomBench;

/// <summary>
/// Hostile members against the room server program, with the server's memory read every second:
/// <c>flood</c>: N members (30) flood calls to their room of N + 6 (each inside its own message and byte limits),
/// while the 6 honest ones call twice a second and a room elsewhere talks ten times a second;
/// <c>slow</c>: one member sends 218 KB/s of calls to N members (20) that read and acknowledge every 1.5 s;
/// <c>cache</c>: N members (6) fill the room's creation cache with 15 KB creations, then a late joiner comes.
/// Prints what honest members lost and how long they waited, and how far the server grew.
/// </summary>
internal static class HostileLoad
{
    /// <summary>
    /// A client with its tallies. The handlers that Listen attaches fill them, so a member nobody
    /// listens to stays at zero; latency is in microseconds and holds only calls that carried a
    /// send time.
    /// </summary>
    private sealed class Member
    {
        public required RoomClient client;
        public long received;
        public readonly List<int> latency = new();
        public long refused;
    }

    /// <summary>
    /// One clock for senders and receivers alike: they share this process, so a latency is a plain
    /// difference of two readings.
    /// </summary>
    private static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>
    /// Must stay an int: it travels as a call's first argument, and Listen takes a latency only
    /// from an argument that is an int. The count wraps after about 2147 s, but a difference of two
    /// readings across the wrap still comes out right.
    /// </summary>
    private static int NowMicros => (int)(clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    /// <summary>
    /// Returns 0 after a completed load, 1 when the server did not start or the members could not
    /// be seated, and 2 for an unknown mode.
    /// </summary>
    public static int Run(string mode, int seconds, int hostiles, string serverArgs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomServer.dll");
        // Port 0 leaves the choice of port to the server, which is why its output is parsed below.
        // The limit per address is raised because the bench's clients all connect from 127.0.0.1.
        using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --region bench --stop-on-input-end --max-per-address 1000 {serverArgs}")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        })!;
        var port = -1;
        // Ends at the first line that is exactly "port" and a number, or with port still -1 when
        // the output closes because the server exited early.
        while (port < 0 && server.StandardOutput.ReadLine() is { } line)
        {
            var m = Regex.Match(line, @"^port (\d+)$");
            port = m.Success ? int.Parse(m.Groups[1].Value) : -1;
        }
        if (port < 0)
        {
            Console.Error.WriteLine("the room server did not start");
            return 1;
        }
        var drops = new List<string>();
        // The output has to be read for the whole run, or a full pipe would block the server in
        // the middle of a measurement. Only the lines about dropped clients are kept, under a lock
        // because the main thread reads the list later.
        _ = Task.Run(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("dropping client", StringComparison.Ordinal))
                {
                    lock (drops)
                    {
                        drops.Add(line);
                    }
                }
            }
        });
        Console.WriteLine($"hostile bench \"{mode}\": {hostiles} hostile members, {seconds} s, server on port {port} {serverArgs}");
        Console.WriteLine($"server memory at start: {Memory(server):F0} MB");
        // An unknown mode becomes -1 instead of returning here, so the running server still goes
        // through the shutdown below before the error is reported.
        var result = mode switch
        {
            "flood" => Flood(port, seconds, hostiles, server),
            "slow" => Slow(port, seconds, hostiles, server),
            "cache" => Cache(port, seconds, hostiles, server),
            _ => -1,
        };
        lock (drops)
        {
            // The slice cuts whatever the server printed ahead of "dropping". The index is never
            // -1, since only lines containing "dropping client" enter the list.
            Console.WriteLine($"clients the server dropped: {drops.Count}{(drops.Count > 0 ? " (first: " + drops[0][(drops[0].IndexOf("dropping", StringComparison.Ordinal))..] + ")" : "")}");
        }
        try
        {
            // Closing the input is the stop signal that --stop-on-input-end asks for; a server
            // still running 10 s later is killed.
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000))
            {
                server.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        if (result < 0)
        {
            Console.Error.WriteLine($"unknown hostile mode \"{mode}\" (flood, slow or cache)");
            return 2;
        }
        return result;
    }

    private static double Memory(Process p)
    {
        // Process caches its figures, so without Refresh each reading would repeat the first. The
        // result is in units of a million bytes.
        p.Refresh();
        return p.WorkingSet64 / 1e6;
    }

    private static Member Connect(int port, string nick)
    {
        // Only begins the connection: in manual mode the caller has to keep polling, as Seat does,
        // before the state can reach Connected.
        var c = new RoomClient("zarnok-bench", "1") { manualMode = true, nickName = nick, disconnectTimeoutMs = 10_000 };
        c.Connect("127.0.0.1", port);
        return new Member { client = c };
    }

    /// <summary>Polls the members until all are in <paramref name="room"/> (the first creates it).</summary>
    private static bool Seat(IReadOnlyList<Member> members, string room)
    {
        if (!Poll(members, () => members.All(m => m.client.state == ClientState.Connected), "connect"))
        {
            return false;
        }
        // The room must exist before the others ask to join it, so the creator is waited for
        // first. It has 64 places; the default flood takes 36 of them (6 honest and 30 flooders).
        members[0].client.CreateRoom(room, new RoomOptions { maxPlayers = 64, cleanupCacheOnLeave = false });
        if (!Poll(members, () => members[0].client.inRoom, "create " + room))
        {
            return false;
        }
        foreach (var m in members.Skip(1))
        {
            m.client.JoinRoom(room);
        }
        return Poll(members, () => members.All(m => m.client.inRoom), "join " + room);
    }

    /// <summary>
    /// Checks the condition before each round of polling and gives up after 30 s. Members outside
    /// the list are not polled meanwhile.
    /// </summary>
    private static bool Poll(IReadOnlyList<Member> members, Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var m in members)
            {
                m.client.Poll();
            }
            if (sw.Elapsed.TotalSeconds > 30)
            {
                Console.Error.WriteLine($"timed out: {what}");
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Listen(Member m, string method)
    {
        // Attach before the load starts, or early calls go uncounted. Calls of other methods are
        // skipped, so the flood reaching an honest member does not inflate its received count.
        m.client.rpcReceived += e =>
        {
            if (e.methodName != method)
            {
                return;
            }
            m.received++;
            if (e.args is { Length: > 0 } a && a[0] is int sentAt)
            {
                m.latency.Add(NowMicros - sentAt);
            }
        };
        // Counts refusals of any kind, whatever the method name; this is the part Cache relies on.
        m.client.rejected += _ => m.refused++;
    }

    private static int Flood(int port, int seconds, int flooders, Process server)
    {
        var honest = Enumerable.Range(0, 6).Select(i => Connect(port, "honest" + i)).ToList();
        var hostile = Enumerable.Range(0, flooders).Select(i => Connect(port, "flooder" + i)).ToList();
        var far = Enumerable.Range(0, 2).Select(i => Connect(port, "far" + i)).ToList();
        if (!Seat(honest.Concat(hostile).ToList(), "flooded") || !Seat(far, "elsewhere"))
        {
            return 1;
        }
        // Flooders get no listener: only what honest and far members receive is measured.
        honest.ForEach(m => Listen(m, "RpcHonest"));
        far.ForEach(m => Listen(m, "RpcFar"));
        Console.WriteLine($"seated: {honest.Count} honest and {flooders} flooders in one room, 2 members in a room elsewhere; server memory {Memory(server):F0} MB");

        // Each flooder keeps inside its own limits (400 messages and 256 KB a second): 390 calls of 600 bytes.
        var text = new string('f', 600);
        var stop = false;
        // Two threads share the flooders by index parity, 15 each by default, so no flooder is
        // polled or sent from by both.
        var hostileThreads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            var mine = hostile.Where((_, i) => i % 2 == t).ToArray();
            var start = clock.Elapsed.TotalSeconds;
            long sent = 0;
            while (!Volatile.Read(ref stop))
            {
                // Rounds owed since the start, not a fixed number per pass, so the rate holds
                // however long a sleep takes: 10 ms in, 3.9 is cut to 3 rounds. At 390 rounds of
                // 600 characters each flooder sends 234,000 characters of text a second.
                var due = (long)((clock.Elapsed.TotalSeconds - start) * 390);
                foreach (var f in mine)
                {
                    f.client.Poll();
                }
                for (; sent < due; sent++)
                {
                    foreach (var f in mine)
                    {
                        // A flooder out of the room is passed over while the round still counts,
                        // so it would not send a backlog if it came back.
                        if (f.client.inRoom)
                        {
                            f.client.SendRpc(999, "RpcFlood", RemoteTarget.AllViaServer, 0, new object?[] { text });
                        }
                    }
                }
                foreach (var f in mine)
                {
                    f.client.Flush();
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToArray();
        long honestSent = 0, farSent = 0;
        var honestThread = new Thread(() =>
        {
            var start = clock.Elapsed.TotalSeconds;
            long calls = 0, farCalls = 0;
            while (!Volatile.Read(ref stop))
            {
                var t = clock.Elapsed.TotalSeconds - start;
                foreach (var m in honest.Concat(far))
                {
                    m.client.Poll();
                }
                // Same pacing by elapsed time: nothing is due at 0.4 s, the first round at 0.5 s.
                // Only calls really sent are counted, which keeps the expected deliveries honest
                // when a member has left the room.
                for (; calls < (long)(t * 2); calls++)
                {
                    foreach (var m in honest.Where(m => m.client.inRoom))
                    {
                        m.client.SendRpc(999, "RpcHonest", RemoteTarget.AllViaServer, 0, new object?[] { NowMicros });
                        Interlocked.Increment(ref honestSent);
                        m.client.Flush();
                    }
                }
                for (; farCalls < (long)(t * 10); farCalls++)
                {
                    // The sender is left out of RemoteTarget.Others, so far[1] is the one receiver
                    // and its latencies stand for the whole room.
                    far[0].client.SendRpc(999, "RpcFar", RemoteTarget.Others, 0, new object?[] { NowMicros });
                    Interlocked.Increment(ref farSent);
                    far[0].client.Flush();
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        foreach (var t in hostileThreads)
        {
            t.Start();
        }
        honestThread.Start();
        // Blocks for the whole run while the threads send; the load lasts exactly as long as Watch
        // does.
        var peak = Watch(server, seconds, () => $"flooders connected {hostile.Count(f => f.client.isConnected)}");
        Volatile.Write(ref stop, true);
        // Joined before the drain, because the main thread polls these same clients next.
        honestThread.Join();
        foreach (var t in hostileThreads)
        {
            t.Join();
        }
        // What is still on its way lands, or counts as lost.
        var drain = Stopwatch.StartNew();
        while (drain.ElapsedMilliseconds < 3000)
        {
            foreach (var m in honest.Concat(far))
            {
                m.client.Poll();
            }
            Thread.Sleep(1);
        }
        // AllViaServer returns a call to its sender too, so each call counts once per honest
        // member: a round of 6 calls makes 36 deliveries.
        var expected = Interlocked.Read(ref honestSent) * honest.Count;
        var got = honest.Sum(m => m.received);
        var lat = far[1].latency.ToArray();
        Console.WriteLine($"server memory: peak {peak:F0} MB; flooders still connected: {hostile.Count(f => f.client.isConnected)} of {flooders}");
        Console.WriteLine($"honest calls in the flooded room: {expected} deliveries expected, {got} delivered, {Math.Max(0, expected - got)} lost");
        Console.WriteLine($"calls in the room elsewhere: {Interlocked.Read(ref farSent)} sent, {far[1].received} delivered, latency p50 {Program.Pct(lat, 50):F1} ms, p99 {Program.Pct(lat, 99):F1} ms, max {Program.Pct(lat, 100):F1} ms");
        foreach (var m in honest.Concat(hostile).Concat(far))
        {
            m.client.Kill();
        }
        return 0;
    }

    /// <summary>
    /// One thread runs both the sender and the slow readers, so their timing cannot drift apart.
    /// With 218 calls a second, about 327 calls of 1000 characters pile up for each reader between
    /// two reads.
    /// </summary>
    private static int Slow(int port, int seconds, int readers, Process server)
    {
        var sender = Connect(port, "sender");
        var slow = Enumerable.Range(0, readers).Select(i => Connect(port, "slow" + i)).ToList();
        if (!Seat(new[] { sender }.Concat(slow).ToList(), "slow"))
        {
            return 1;
        }
        Console.WriteLine($"seated: one sender and {readers} members that read every 1.5 s; server memory {Memory(server):F0} MB");
        var text = new string('s', 1000);
        var stop = false;
        var thread = new Thread(() =>
        {
            var start = clock.Elapsed.TotalSeconds;
            long sent = 0;
            var lastRead = clock.Elapsed.TotalSeconds;
            while (!Volatile.Read(ref stop))
            {
                var t = clock.Elapsed.TotalSeconds;
                sender.client.Poll();
                // Unlike in Flood, the count stands still while the sender is out of the room, so
                // the loop never spins on calls it cannot make.
                for (; sent < (long)((t - start) * 218) && sender.client.inRoom; sent++)
                {
                    sender.client.SendRpc(999, "RpcStream", RemoteTarget.Others, 0, new object?[] { text });
                }
                sender.client.Flush();
                // A slow member is polled here and nowhere else during the run. The pause stays
                // well under the 10 s disconnect timeout set in Connect.
                if (t - lastRead >= 1.5)
                {
                    lastRead = t;
                    foreach (var m in slow)
                    {
                        m.client.Poll();
                    }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        thread.Start();
        var peak = Watch(server, seconds, () => $"slow members connected {slow.Count(m => m.client.isConnected)}, sender {(sender.client.isConnected ? "connected" : "gone")}");
        Volatile.Write(ref stop, true);
        thread.Join();
        // Members that are gone are grouped by the cause their own client recorded, which tells a
        // timeout from a drop by the server.
        Console.WriteLine($"server memory: peak {peak:F0} MB; slow members still connected: {slow.Count(m => m.client.isConnected)} of {readers} (causes: {string.Join(", ", slow.Where(m => !m.client.isConnected).GroupBy(m => m.client.lastDisconnectCause).Select(g => $"{g.Key} {g.Count()}"))})");
        foreach (var m in slow.Append(sender))
        {
            m.client.Kill();
        }
        return 0;
    }

    private static int Cache(int port, int seconds, int makers, Process server)
    {
        var members = Enumerable.Range(0, makers).Select(i => Connect(port, "maker" + i)).ToList();
        if (!Seat(members, "cached"))
        {
            return 1;
        }
        // No calls are sent in this mode; the listener is attached for its count of refusals.
        members.ForEach(m => Listen(m, ""));
        Console.WriteLine($"seated: {makers} members making 15 KB creations; server memory {Memory(server):F0} MB");
        // Fifteen texts of a thousand: about 15 KB a creation, 16 a second each (inside 256 KB a second a member).
        var data = Enumerable.Range(0, 15).Select(_ => (object?)new string('c', 1000)).ToArray();
        var stop = false;
        // Written by the load thread and read by Watch's status line on the main thread, hence the
        // interlocked access.
        long made = 0;
        var thread = new Thread(() =>
        {
            var start = clock.Elapsed.TotalSeconds;
            var next = new int[makers];
            long due = 0;
            while (!Volatile.Read(ref stop))
            {
                foreach (var m in members)
                {
                    m.client.Poll();
                }
                for (; due < (long)((clock.Elapsed.TotalSeconds - start) * 16); due++)
                {
                    for (var i = 0; i < makers; i++)
                    {
                        var c = members[i].client;
                        // Two caps end the making: each maker's own range of view ids, and 4096
                        // creations over all makers. Six makers at 16 a second make 96 a second,
                        // so the shared cap is reached after about 43 s if the ids last that long.
                        if (c.inRoom && next[i] < ProtocolInfo.ViewIdsPerActor - 1 && Interlocked.Read(ref made) < 4096)
                        {
                            // Each actor owns a block of ViewIdsPerActor ids starting at its
                            // number times that size. The increment comes first, so offsets run
                            // from 1 to ViewIdsPerActor - 1: ids never collide between makers, and
                            // offset 0 stays unused.
                            c.SendInstantiate(false, "Junk", new[] { c.localActor * ProtocolInfo.ViewIdsPerActor + ++next[i] }, Vector3.Zero, Quaternion.Identity, 0, data);
                            Interlocked.Increment(ref made);
                        }
                    }
                }
                foreach (var m in members)
                {
                    m.client.Flush();
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        thread.Start();
        var peak = Watch(server, seconds, () => $"creations sent {Interlocked.Read(ref made)}, refused {members.Sum(m => m.refused)}");
        Volatile.Write(ref stop, true);
        thread.Join();
        // The last creations and their refusals land.
        var drain = Stopwatch.StartNew();
        // The condition ends by itself after 2 s, well before Poll's own 30 s limit. Without this
        // wait, refusals still on their way would be missing from the next line and kept would
        // come out too high.
        Poll(members, () => drain.ElapsedMilliseconds > 2000, "");
        // Takes each refusal as one creation that was not cached: 4096 made and 1096 refused leave
        // 3000, printed as 45.6 MB.
        var kept = Interlocked.Read(ref made) - members.Sum(m => m.refused);
        var late = Connect(port, "late");
        var createdSeen = 0;
        // Attached before JoinRoom, so that creations arriving along with the join are counted.
        late.client.instantiated += _ => createdSeen++;
        var list = new List<Member> { late };
        Poll(list, () => late.client.state == ClientState.Connected, "the late joiner connects");
        var joinStart = Stopwatch.StartNew();
        late.client.JoinRoom("cached");
        // Stops at the expected number of creations or after 30 s, so a short count shows in the
        // printout instead of hanging the bench.
        Poll(list, () => createdSeen >= kept || joinStart.Elapsed.TotalSeconds > 30, "");
        Console.WriteLine($"server memory: peak {peak:F0} MB; creations cached {kept} ({kept * 15.2 / 1000:F1} MB of data), refused {members.Sum(m => m.refused)}");
        Console.WriteLine($"late joiner: {createdSeen} creations received in {joinStart.Elapsed.TotalSeconds:F2} s");
        foreach (var m in members.Append(late))
        {
            m.client.Kill();
        }
        return 0;
    }

    /// <summary>Prints the server's memory once a second for the run; returns the most it reached (MB).</summary>
    private static double Watch(Process server, int seconds, Func<string> state)
    {
        // The peak is the highest of the one-second samples, so a shorter spike between two of
        // them goes unseen. With zero seconds there is no sample and the result is 0.
        var peak = 0.0;
        for (var s = 1; s <= seconds; s++)
        {
            Thread.Sleep(1000);
            var mb = Memory(server);
            peak = Math.Max(peak, mb);
            // The status callback runs on this thread while the load threads work, so its figures
            // are a snapshot for progress; the totals are taken after the threads are joined.
            Console.WriteLine($"  {s,3} s: server {mb,7:F0} MB, {state()}");
        }
        return peak;
    }
}
