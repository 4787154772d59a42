/*
 * Loads a bare echo server in a child process with many EchoBot clients and reports deliveries,
 * latency and server CPU. Run starts the server, reads its port, splits the bots over worker
 * threads and leads them through connecting, warm-up, measuring, draining and stopping. Run alone
 * advances the phase number, through Stop at the end, and the workers read it on each pass to know
 * whether to send, only poll, or exit. Each worker has its own bots and its own Tally; Run reads
 * the counters while the workers run, but the latency lists only after Stop.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zarnok.RoomBench;

/// <summary>
/// The room bench's load against the <see cref="EchoServer"/>: the same clients in the same groups, the same
/// rates, the same polling threads and the same measuring, so what differs from the relay's figures is our layer.
/// </summary>
internal static class EchoLoad
{
    public static Figures? Run(int clients, int seconds, int roomSize, int callsPerSecond, int workers, int shards)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.RoomBench.dll");
        // Port 0 is requested, so the real port must be read from the server's output; its input
        // is redirected to carry the "stop" line later.
        using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --echo-server --port 0 --shards {shards}")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        })!;
        var port = -1;
        var started = Stopwatch.StartNew();
        // Lines that don't match are skipped; a null line means the server closed its output,
        // which ends the wait with port still -1.
        while (port < 0 && started.ElapsedMilliseconds < 10_000 && server.StandardOutput.ReadLine() is { } line)
        {
            var m = Regex.Match(line, @"^port (\d+)$");
            if (m.Success)
            {
                port = int.Parse(m.Groups[1].Value);
            }
        }
        if (port < 0)
        {
            Console.Error.WriteLine("the echo server did not start");
            server.Kill();
            return null;
        }
        Console.WriteLine($"echo bench: {clients} clients, groups of {roomSize}, {callsPerSecond} calls/s each, {seconds} s, {workers} worker threads, bare LiteNetLib echo process on port {port}");
        // Rounded up to the most bots one worker can hold: 100 clients on 8 workers give 107 / 8 =
        // 13.
        var perWorker = (clients + workers - 1) / workers;
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally
        {
            rpcLatency = new List<int>((int)Math.Min(50_000_000, (long)perWorker * roomSize * callsPerSecond * seconds * 5 / 4 + 1024)),
            stateLatency = new List<int>((int)Math.Min(50_000_000, (long)perWorker * roomSize * 10 * seconds * 5 / 4 + 1024)),
        }).ToArray();
        // The tally index must match the worker filter below, so that a bot writes to its own
        // worker's tally. With groups of 4 and 3 workers, bots 0 to 3 form group 0 and run on
        // workers 0, 1, 2 and 0.
        var bots = Enumerable.Range(0, clients).Select(i => new EchoBot(i / roomSize, tallies[i % workers])).ToArray();
        var phase = 0; // 0 connect, 1 warm-up, 2 measure, 3 drain, 4 stop
        var threads = Enumerable.Range(0, workers).Select(w =>
        {
            var mine = bots.Where((_, i) => i % workers == w).ToArray();
            return new Thread(() => Work(w, mine, tallies[w], ref phase, callsPerSecond)) { IsBackground = true };
        }).ToArray();
        foreach (var b in bots)
        {
            b.Connect(port);
        }
        foreach (var t in threads)
        {
            t.Start();
        }
        if (!Program.WaitFor(() => bots.All(b => b.connected), 30, "connect to the echo server"))
        {
            Stop(server, bots, threads, ref phase);
            return null;
        }
        Volatile.Write(ref phase, 1);
        Thread.Sleep(2000);
        var cpu0 = Program.ServerCpu(server);
        var wall0 = Stopwatch.GetTimestamp();
        // The counters already ran during warm-up, so the rates come from the difference between
        // two readings.
        long rpc0 = tallies.Sum(t => Interlocked.Read(ref t.rpcs)), rec0 = tallies.Sum(t => t.records);
        // Phases 1 and 2 send alike; it is this flag that makes the bots record latencies.
        foreach (var t in tallies)
        {
            t.measuring = true;
        }
        Volatile.Write(ref phase, 2);
        Thread.Sleep(seconds * 1000);
        foreach (var t in tallies)
        {
            t.measuring = false;
        }
        var wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        var cpu = (Program.ServerCpu(server) - cpu0).TotalSeconds;
        long rpc1 = tallies.Sum(t => Interlocked.Read(ref t.rpcs)), rec1 = tallies.Sum(t => t.records);
        // Sending stops but the workers go on polling, so calls still under way can arrive before
        // the totals are compared.
        Volatile.Write(ref phase, 3);
        Thread.Sleep(2000); // let every reliable call land
        var sent = bots.Sum(b => (long)b.seq);
        // Each call is expected at every member of the sender's group, the sender included: 4
        // members sending 100 calls each make 1,600 deliveries. A last group that isn't full
        // counts its real size.
        var expected = bots.Sum(b => (long)b.seq * bots.Count(o => o.group == b.group));
        var got = tallies.Sum(t => Interlocked.Read(ref t.rpcs));
        Stop(server, bots, threads, ref phase);

        var delivered = (rpc1 - rpc0 + rec1 - rec0) / wall;
        var rl = tallies.SelectMany(t => t.rpcLatency).ToArray();
        var sl = tallies.SelectMany(t => t.stateLatency).ToArray();
        Console.WriteLine($"echo: messages delivered per second: {delivered:F0} ({(rpc1 - rpc0) / wall:F0} calls, {(rec1 - rec0) / wall:F0} state datagrams)");
        Console.WriteLine($"echo: server CPU: {cpu / wall:F2} cores");
        Console.WriteLine($"echo: latency, calls: p50 {Program.Pct(rl, 50):F2} ms, p99 {Program.Pct(rl, 99):F2} ms ({rl.Length} samples); state: p50 {Program.Pct(sl, 50):F2} ms, p99 {Program.Pct(sl, 99):F2} ms ({sl.Length} samples)");
        Console.WriteLine($"echo: reliable calls: {sent} sent, {expected} deliveries expected, {got} delivered, {Math.Max(0, expected - got)} lost");
        return new Figures("echo", delivered, cpu / wall, Program.Pct(rl, 50), Program.Pct(rl, 99), Program.Pct(sl, 50), Program.Pct(sl, 99), Math.Max(0, expected - got));
    }

    private static void Work(int worker, EchoBot[] mine, Tally tally, ref int phase, int callsPerSecond)
    {
        // Microseconds between calls: 5 calls/s give 200,000. A rate of zero takes the longest
        // interval instead of dividing by zero.
        var callEvery = callsPerSecond > 0 ? 1_000_000 / callsPerSecond : int.MaxValue;
        // The same spread of due times as the relay's clients, from the same seeds; counted from now, since the
        // shared clock has run through the relay's run already (due times in the past would send a burst).
        var rnd = new Random(1 + worker * 7919);
        var start = Program.NowMicros;
        foreach (var b in mine)
        {
            b.nextRecord = start + rnd.Next(0, 100_000);
            b.nextCall = start + rnd.Next(0, Math.Max(1, Math.Min(callEvery, 1_000_000)));
        }
        var lastPass = 0;
        while (true)
        {
            var p = Volatile.Read(ref phase);
            if (p == 4)
            {
                return;
            }
            var passStart = Program.NowMicros;
            if (lastPass != 0)
            {
                var gap = passStart - lastPass;
                lock (tally)
                {
                    tally.passes++;
                    tally.gapSumMicros += gap;
                    tally.gapMaxMicros = Math.Max(tally.gapMaxMicros, gap);
                }
            }
            lastPass = passStart;
            foreach (var b in mine)
            {
                b.Poll();
                // Polling comes before this test, so bots still handle traffic while connecting
                // and draining.
                if (p is not (1 or 2) || !b.connected)
                {
                    continue;
                }
                var now = Program.NowMicros;
                if (now >= b.nextRecord)
                {
                    // The due time moves by a fixed step, not from now, so a late pass doesn't
                    // lower the average rate.
                    b.nextRecord += 100_000;
                    b.recordDue = true;
                }
                if (now >= b.nextCall)
                {
                    b.nextCall += callEvery;
                    b.SendCall();
                }
                // StateSendDue goes first because it uses up the 50 ms boundary even when no
                // record waits. Records come due every 100 ms, so about every second boundary
                // sends one, in step with the group's phase.
                if (b.StateSendDue() && b.recordDue)
                {
                    b.recordDue = false;
                    b.SendState();
                }
            }
            if (Program.NowMicros - passStart < 1000)
            {
                Thread.Sleep(1);
            }
        }
    }

    private static void Stop(Process server, EchoBot[] bots, Thread[] threads, ref int phase)
    {
        Volatile.Write(ref phase, 4);
        // Joining comes before stopping the bots, so a worker that ends within its 5 s is no
        // longer polling a socket being closed.
        foreach (var t in threads)
        {
            t.Join(5000);
        }
        foreach (var b in bots)
        {
            b.Stop();
        }
        try
        {
            server.StandardInput.WriteLine("stop");
            server.StandardInput.Close();
            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            server.Kill();
        }
    }
}
