using System.Diagnostics;
using Zarnok.Engine;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;
using Debug = Zarnok.Engine.Debug;

namespace Zarnok.Net.Tests;

/// <summary>
/// Base of the room service tests: a real server on a free loopback port, clients made on demand, every wait
/// bounded. Server and clients share one <see cref="clock"/> that moves only when a test steps it; waits for
/// packets poll until a condition holds. A test fails on a warning or error nobody expected (<see cref="ExpectLog"/>),
/// from the clients or the server.
/// </summary>
public abstract class NetTest : IDisposable
{
    protected const string AppId = "zarnok-test";
    protected const string Version = "1.0";

    protected readonly List<(LogType type, string message)> log = new();
    protected readonly List<string> serverLog = new();
    private readonly List<string> expected = new();
    private readonly List<RoomClient> clients = new();
    private RoomServerHost? server;

    /// <summary>Time as server and clients see it (not the network library's own timers, which keep real time).</summary>
    protected readonly ManualClock clock = new(1_000_000);

    /// <summary>How long a wait for packets may take before the test fails: only a broken test ever reaches it.</summary>
    protected const int HardTimeoutMs = 10_000;

    protected NetTest()
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        NetReset();
        Network.client.clock = clock;
        Debug.echoToConsole = false;
        Debug.logged += OnLog;
    }

    /// <summary>Clears the engine-bound client between tests.</summary>
    protected virtual void NetReset() => Network.Reset();

    private void OnLog(LogType type, string message)
    {
        lock (log)
        {
            log.Add((type, message));
        }
    }

    protected void ExpectLog(string fragment) => expected.Add(fragment);

    protected RoomServerHost Server => server ??= StartServer(new RoomServerOptions());

    protected RoomServerHost StartServer(RoomServerOptions options)
    {
        options.clock ??= clock;
        options.log = line =>
        {
            lock (serverLog)
            {
                serverLog.Add(line);
            }
        };
        var s = RoomServerHost.Start(options);
        server ??= s;
        extraServers.Add(s);
        return s;
    }

    private readonly List<RoomServerHost> extraServers = new();

    protected string[] ServerLines()
    {
        lock (serverLog)
        {
            return serverLog.ToArray();
        }
    }

    /// <summary>A client with a recorder of its callbacks, connecting to the test server unless told otherwise.</summary>
    protected (RoomClient client, Recorder rec) NewClient(string nick, string version = Version, bool connect = true, int? port = null)
    {
        var c = new RoomClient(AppId, version, clock) { nickName = nick, userId = "id-" + nick };
        var rec = new Recorder(c);
        clients.Add(c);
        if (connect)
        {
            c.Connect("127.0.0.1", port ?? Server.Port);
            Until(() => c.state == ClientState.Connected, $"{nick} connects");
        }
        return (c, rec);
    }

    /// <summary>
    /// Polls every client (and the engine-bound one) until <paramref name="condition"/> holds; fails after the hard
    /// time-out. The clock stands still meanwhile: packets arrive, time does not pass. With <paramref name="poll"/>
    /// false nothing is polled, so what arrives waits unread.
    /// </summary>
    protected void Until(Func<bool> condition, string what, int timeoutMs = HardTimeoutMs, bool poll = true)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (poll)
            {
                PollAll();
            }
            if (condition())
            {
                return;
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                Assert.Fail($"timed out after {timeoutMs} ms waiting until {what}");
            }
            Thread.Yield();
        }
    }

    /// <summary>
    /// As <see cref="Until"/>, with the clock moving one frame per pass: for what needs time to pass as well as packets
    /// to arrive (state leaves on clock boundaries).
    /// </summary>
    protected void UntilTicking(Func<bool> condition, string what)
    {
        Until(() =>
        {
            clock.Advance(17);
            return condition();
        }, what);
    }

    /// <summary>
    /// Waits until every connected client has heard all the server sent it so far, before a test asserts that
    /// something did not arrive. Each pings twice in turn: the first round sees every client's own messages
    /// handled, the second brings back on the reliable channel all that those messages made the server send.
    /// </summary>
    protected void Settle()
    {
        for (var round = 0; round < 2; round++)
        {
            var waiting = new List<RoomClient>();
            foreach (var c in clients.Append(Network.client))
            {
                if (c.SendPingNow())
                {
                    c.Flush();
                    waiting.Add(c);
                }
            }
            Until(() => waiting.All(c => c.pongsReceived >= c.pingsSent || !c.isConnected), "every client hears back from the server");
        }
    }

    /// <summary>Clients the waits leave alone: they read nothing and acknowledge nothing, as a stalled machine.</summary>
    protected readonly HashSet<RoomClient> unpolled = new();

    protected virtual void PollAll()
    {
        foreach (var c in clients.ToArray())
        {
            if (!unpolled.Contains(c))
            {
                c.Poll();
            }
        }
        // The engine-bound client is pumped by the frame loop, as in the game.
        EngineLoop.Tick(1f / 60f);
    }

    /// <summary>Connects the engine-bound client (the one <see cref="Network"/> drives) to the test server.</summary>
    protected Recorder ConnectNet(string nick = "e")
    {
        Network.appId = AppId;
        Network.gameVersion = Version;
        Network.nickName = nick;
        var rec = new Recorder(Network.client);
        Network.ConnectToServer("127.0.0.1", Server.Port);
        Until(() => Network.state == ClientState.Connected, "the engine client connects");
        return rec;
    }

    protected (RoomClient client, Recorder rec) InRoom(string nick, string room, RoomOptions? options = null)
    {
        var (c, r) = NewClient(nick);
        c.JoinRoom(room);
        Until(() => c.inRoom || r.Has("OnJoinRoomFailed"), $"{nick} joins {room}");
        if (!c.inRoom)
        {
            c.CreateRoom(room, options);
            Until(() => c.inRoom, $"{nick} creates {room}");
        }
        return (c, r);
    }

    public virtual void Dispose()
    {
        foreach (var c in clients)
        {
            c.Kill();
        }
        foreach (var s in extraServers)
        {
            s.Stop();
        }
        NetReset();
        Debug.logged -= OnLog;
        EngineLoop.Reset();
        List<(LogType type, string message)> unexpected;
        lock (log)
        {
            unexpected = log.Where(l => l.type != LogType.Log && !expected.Any(e => l.message.Contains(e))).ToList();
        }
        if (unexpected.Count > 0)
        {
            Assert.Fail("Unexpected log lines:\n" + string.Join("\n", unexpected.Select(u => $"{u.type}: {u.message}")));
        }
        GC.SuppressFinalize(this);
    }
}
