using System.Diagnostics;
using Zarnok.Engine;
using Zarnok.Net.Protocol;
using Zarnok.RoomServer;
using Debug = Zarnok.Engine.Debug;

namespace Zarnok.Net.Tests;

/// <summary>
/// Base of the room service tests: a real server on a free loopback port, clients made on demand, every wait
/// bounded. A test fails on a warning or error nobody expected (<see cref="ExpectLog"/>), from the clients or the server.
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

    protected NetTest()
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        NetReset();
        Debug.echoToConsole = false;
        Debug.logged += OnLog;
    }

    /// <summary>Clears the engine-bound client between tests.</summary>
    protected virtual void NetReset() => Net.Reset();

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
        var c = new RoomClient(AppId, version) { nickName = nick, userId = "id-" + nick };
        var rec = new Recorder(c);
        clients.Add(c);
        if (connect)
        {
            c.Connect("127.0.0.1", port ?? Server.Port);
            Until(() => c.state == ClientState.Connected, $"{nick} connects");
        }
        return (c, rec);
    }

    /// <summary>Polls every client (and the engine-bound one) until <paramref name="condition"/> holds; fails after the time-out.</summary>
    protected void Until(Func<bool> condition, string what, int timeoutMs = 3000)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            PollAll();
            if (condition())
            {
                return;
            }
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                Assert.Fail($"timed out after {timeoutMs} ms waiting until {what}");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls for a while so that anything that would wrongly arrive has had the chance to.</summary>
    protected void Settle(int ms = 100)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            PollAll();
            Thread.Sleep(1);
        }
    }

    protected virtual void PollAll()
    {
        foreach (var c in clients.ToArray())
        {
            c.Poll();
        }
        // The engine-bound client is pumped by the frame loop, as in the game.
        EngineLoop.Tick(1f / 60f);
    }

    /// <summary>Connects the engine-bound client (the one <see cref="Net"/> drives) to the test server.</summary>
    protected Recorder ConnectNet(string nick = "e")
    {
        Net.appId = AppId;
        Net.gameVersion = Version;
        Net.nickName = nick;
        var rec = new Recorder(Net.client);
        Net.ConnectToServer("127.0.0.1", Server.Port);
        Until(() => Net.state == ClientState.Connected, "the engine client connects");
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
