using Zarnok.Engine;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;
using Zarnok.RoomServer;

namespace Zarnok.Game.Tests.online;

/// <summary>
/// Game clients, each a world of its own with its own room client, meet in a public room of a real room server on
/// loopback. The test thread runs their frames in turn (each with its own manual clock); the packets are real. The
/// room service's clock (the server's and every client's) is one manual clock that moves a frame's length with each
/// round of frames, so the server's timestamps, time-outs and simulated latency keep step with the game's time.
/// The network library underneath counts real time, which keeps no pace with that clock (a round takes a millisecond,
/// a round that loads a map seconds): the clients and the server read and write their sockets on the threads the test
/// steps, the library's own time-outs lie past every test's bound, and its resends wait a fixed real moment instead of
/// a multiple of a round trip it measured in real time.
/// </summary>
public abstract class OnlineTest : IDisposable
{
    protected const float Dt = 0.05f;

    /// <summary>Real milliseconds: far past the hard bound of every wait here, so only the room service's clock decides who is gone.</summary>
    private const int LibraryTimeoutMs = 600_000;

    /// <summary>Real milliseconds after which the library sends an unacknowledged reliable packet again (its own fixed part).</summary>
    private const int LibraryResendMs = 25;
    protected readonly ManualClock netClock = new(1_000_000);
    protected RoomServerHost? server;
    protected readonly List<World> clients = new();
    protected readonly HashSet<World> gone = new();
    protected readonly List<string> folders = new();
    protected readonly List<string> problems = new();
    protected long serverPassesSeen;

    /// <summary>Runs after every round of frames (a test's per-frame checks).</summary>
    protected Action? afterRound;

    protected RoomServerHost Server => server ??= StartServer(new RoomServerOptions());

    /// <summary>The test's server, on a free loopback port and the shared clock; call before the first client to change its options.</summary>
    protected RoomServerHost StartServer(RoomServerOptions options)
    {
        options.port = 0;
        options.region = "eu";
        options.log = _ => { };
        options.clock = netClock;
        options.disconnectTimeoutMs = LibraryTimeoutMs;
        options.resendDelayMs = LibraryResendMs;
        options.socketsOnServerThread = true;
        server = RoomServerHost.Start(options);
        return server;
    }

    /// <summary>How long a client stays in the room after showing the result (the scene's is 5 s): long enough for late calls to settle.</summary>
    protected int winMenuTime = 5;

    protected World Client(string name, int maxPlayers, int waiting, int matchTime, string version = "1.0", Action? start = null)
    {
        var world = new World(name);
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-online-" + Guid.NewGuid().ToString("N"));
        folders.Add(folder);
        world.Run(() =>
        {
            Application.SetPersistentDataPath(folder);
            PlayerPrefs.ResetForTests(folder);
            Time.UseManualClock();
            Debug.echoToConsole = false;
            Debug.logged += (type, message) =>
            {
                if (type != LogType.Log)
                {
                    lock (problems)
                    {
                        problems.Add($"{name}: {type}: {message}");
                    }
                }
            };
            ContentSetup.Install(ContentFixtures.Shipped);
            MenuScene.Register(GameServiceSet.All); // where a player who leaves the match goes
            Network.client.clock = netClock;
            Network.client.disconnectTimeoutMs = LibraryTimeoutMs;
            Network.client.connectTimeoutMs = LibraryTimeoutMs;
            Network.client.resendDelayMs = LibraryResendMs;
            Network.client.manualMode = true;
            // Adverts that come at once and run a second: the waiting-room advert is watched before the match starts.
            AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.1f, countdownSeconds = 1f }, seed: 1);
            Network.settings = new NetSettings { appId = "zarnok-test", regions = { new RegionEndpoint("eu", "127.0.0.1", Server.Port) } };
            // The managers a client playing from the command line has: the store, the catalog, advertising, the room flow.
            GameServices.Install(GameServiceSet.QuickMatch);
            DataManager.Instance!.SetString(PrefsKeys.playerName, name);
            var manager = GameServices.network;
            manager.maxPlayers = maxPlayers;
            manager.waitingForPlayersTime = waiting;
            manager.findingMatchTime = 2;
            SceneManager.sceneLoaded += _ =>
            {
                if (GameManager.GetInstance() is { } gm)
                {
                    gm.matchTime = matchTime;
                    gm.winMenuTime = winMenuTime;
                }
            };
            Application.version = version;
            if (start is null)
            {
                NetworkManagerCustom.StartMatch(false, false, "", "Auto");
            }
            else
            {
                start();
            }
        });
        clients.Add(world);
        return world;
    }

    /// <summary>
    /// Runs the frames of every client still playing in turn until <paramref name="done"/> holds, within
    /// <paramref name="seconds"/> of play (rounds of frames, not real time: a busy machine makes rounds slower, never
    /// fewer). Each client and the server read and write their sockets on their own threads (the test's and the
    /// server loop's), and a round waits for a whole pass of the server's loop begun after the last one: the server
    /// has handled all the clients sent and sent its answers, whatever a busy machine does to the threads' pace, and
    /// the room service's time never races ahead of the server's own thread. Real time bounds only that wait for the
    /// server's loop, which stops only if the server hangs.
    /// </summary>
    protected void Until(Func<bool> done, string what, double seconds = 30, Func<string>? state = null)
    {
        var rounds = 0;
        var stalled = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (rounds * Dt > seconds)
            {
                Assert.Fail($"not done after {rounds * Dt:0.00} s of play: {what}\n{state?.Invoke()}\n" + string.Join("\n", problems));
            }
            // The pass running when the last round ended may have begun before it: the one after that has not.
            if (Server.LoopPasses < serverPassesSeen + 2)
            {
                if (stalled.Elapsed.TotalSeconds > ServerStallSeconds)
                {
                    Assert.Fail($"the server's loop made no pass in {ServerStallSeconds} s of real time ({rounds * Dt:0.00} s of play): {what}\n" + string.Join("\n", problems));
                }
                Thread.Yield();
                continue;
            }
            netClock.Advance((long)(Dt * 1000));
            foreach (var w in Playing)
            {
                if (held.Contains(w))
                {
                    w.Run(() => Network.Poll());
                }
                else
                {
                    w.Run(() => EngineLoop.Tick(Dt));
                }
            }
            serverPassesSeen = Server.LoopPasses;
            stalled.Restart();
            rounds++;
            afterRound?.Invoke();
            Thread.Yield();
        }
    }

    /// <summary>Real seconds the server's loop may take over two passes before the test calls it hung.</summary>
    private const int ServerStallSeconds = 120;

    /// <summary>Clients whose frames wait (their match's clock stands still) while their network is still heard and answered.</summary>
    protected readonly HashSet<World> held = new();

    /// <summary>
    /// Starts the others and waits until they are in the first client's room with their characters, its frames held
    /// meanwhile: on a busy machine joining can take longer than a countdown, and a room whose countdown has already
    /// filled it with bots, or closed it, is not the match the test means.
    /// </summary>
    protected World[] JoinAll(World first, int maxPlayers, int waiting, int matchTime, params string[] names)
    {
        held.Add(first);
        var others = names.Select(n => Client(n, maxPlayers, waiting, matchTime)).ToArray();
        Until(() => In(first, () => Network.room?.playerCount) == names.Length + 1 && others.All(w => Players(w).Any(p => p.myName == w.name)),
            "everyone in the first room with a character", 60, Describe);
        held.Remove(first);
        return others;
    }

    /// <summary>The clients whose frames still run (a client that left or was killed is out).</summary>
    protected IEnumerable<World> Playing => clients.Where(w => !gone.Contains(w));

    protected static T In<T>(World w, Func<T> read) => w.Run(read);

    protected static Player[] Players(World w) => In(w, () => EngineObject.FindObjectsOfType<PlayerBot>().Cast<Player>().ToArray());

    /// <summary>
    /// The shooter's own client reports body hits of its weapon on the victim until it falls, as its bullets would
    /// (a client counts a hit only from whoever runs the attacker, and only as much as one hit of its weapon deals).
    /// </summary>
    protected static void ShootDead(World shooterWorld, Player shooter, Player victim) => In(shooterWorld, () =>
    {
        var hit = Math.Max(1, (int)shooter.myWeapon!.properties.damage);
        for (var left = victim.health; left > 0; left -= hit)
        {
            victim.CmdTakeDamage(hit, shooter.GetView()!.viewID);
        }
        return 0;
    });

    protected static int[] Sizes(World w) => In(w, () => Network.room is { } r ? RoomExtensions.GetSize(r) : Array.Empty<int>());

    protected static int[] Scores(World w) => In(w, () => RoomExtensions.GetScore(Network.room!));

    protected static int Clock(World w) => In(w, () => RoomExtensions.GetTime(Network.room!));

    /// <summary>The room's team sizes are the characters each team has on that client.</summary>
    protected static bool SizesMatchCharacters(World w) => In(w, () =>
    {
        var players = Players(w);
        var size = RoomExtensions.GetSize(Network.room!);
        return size[0] == players.Count(p => p.teamIndex == 0) && size[1] == players.Count(p => p.teamIndex == 1);
    });

    /// <summary>Every client still playing sees the same characters with the same kills and deaths, and the same scores.</summary>
    protected bool Agree()
    {
        var views = Playing.Select(w => In(w, () => Network.room is not { } room ? w.name + " out of the room" : string.Join(";", Players(w).OrderBy(p => p.myName, StringComparer.Ordinal)
            .Select(p => $"{p.myName}/{p.teamIndex}/{p.kills}/{p.deaths}")) + " score " + string.Join(",", RoomExtensions.GetScore(room)) +
            " winner " + GameManager.GetInstance()!.ui!.gameOverTeam)).ToList();
        return views.Distinct().Count() == 1;
    }

    protected string Describe() => string.Join("\n", Playing.Select(w => In(w, () => Network.room is null ? $"{w.name}: {Network.state}, {Network.client.lastDisconnectCause} {Network.client.lastServerMessage}" :
        $"{w.name}: {Network.state}, master {Network.isMasterClient}, time {RoomExtensions.GetTime(Network.room!)}, size [{string.Join(",", RoomExtensions.GetSize(Network.room!))}], " +
        $"score [{string.Join(",", RoomExtensions.GetScore(Network.room!))}], " + Diag() +
        string.Join(" ", Players(w).Select(p => $"{p.myName}/{p.teamIndex}/{p.kills}/{p.deaths}{(p.isDead ? "/dead" : "")}{(p.IsMine() ? "/mine" : "")}")))));

    // What a stall of the network shows: the round trip on the room service's clock, and the master's clock writes not yet back.
    private static string Diag() => $"[ping {Network.client.ping} ms, clock writes on their way {Network.room!.UnconfirmedWrites(RoomExtensions.time)}] ";

    public virtual void Dispose()
    {
        foreach (var w in clients)
        {
            w.Run(() =>
            {
                Network.Disconnect();
                EngineLoop.Reset();
            });
        }
        server?.Dispose();
        foreach (var f in folders)
        {
            try
            {
                Directory.Delete(f, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
