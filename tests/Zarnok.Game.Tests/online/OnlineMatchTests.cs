using Zarnok.Engine;
using Zarnok.Game.Tests.Content;
using Zarnok.Net;
using Zarnok.RoomServer;

namespace Zarnok.Game.Tests.online;

/// <summary>
/// Game clients, each a world of its own with its own room client, meet in a public room of a real room server on
/// loopback. The test thread runs their frames in turn (each with its own manual clock); the packets are real.
/// </summary>
public sealed class OnlineMatchTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly RoomServerHost server;
    private readonly List<World> clients = new();
    private readonly List<string> folders = new();
    private readonly List<string> problems = new();

    public OnlineMatchTests()
    {
        server = RoomServerHost.Start(new RoomServerOptions { port = 0, region = "eu", log = _ => { } });
    }

    private World Client(string name, int maxPlayers, int waiting, int matchTime, string version = "1.0", Action? start = null)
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
            Network.settings = new NetSettings { appId = "zarnok-test", regions = { new RegionEndpoint("eu", "127.0.0.1", server.Port) } };
            var store = new GameObject("DataManager").AddComponent<DataManager>();
            EngineObject.DontDestroyOnLoad(store.gameObject);
            store.SetString(PrefsKeys.playerName, name);
            var items = new GameObject("ItemsManager");
            items.AddComponent<ItemsManager>();
            EngineObject.DontDestroyOnLoad(items);
            var manager = new GameObject("NetworkManager").AddComponent<NetworkManagerCustom>();
            manager.maxPlayers = maxPlayers;
            manager.waitingForPlayersTime = waiting;
            manager.findingMatchTime = 2;
            SceneManager.sceneLoaded += _ =>
            {
                if (GameManager.GetInstance() is { } gm)
                {
                    gm.matchTime = matchTime;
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

    /// <summary>Runs every client's frames in turn until <paramref name="done"/> holds, within a hard bound of real time.</summary>
    private void Until(Func<bool> done, string what, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"not done after {seconds} s: {what}\n" + string.Join("\n", problems));
            }
            foreach (var w in clients)
            {
                w.Run(() => EngineLoop.Tick(Dt));
            }
            Thread.Yield();
        }
    }

    private static T In<T>(World w, Func<T> read) => w.Run(read);

    private static Player[] Players(World w) => In(w, () => EngineObject.FindObjectsOfType<PlayerBot>().Cast<Player>().ToArray());

    [Fact]
    public void Three_clients_fill_a_public_room_with_bots_and_agree_on_teams_kills_scores_and_the_winner()
    {
        var a = Client("alice", maxPlayers: 6, waiting: 14, matchTime: 8);
        Until(() => In(a, () => GameManager.GetInstance() is not null && Network.inRoom), "alice's room and match");
        var b = Client("bob", 6, 14, 8);
        var c = Client("carol", 6, 14, 8);
        Until(() => clients.All(w => Players(w).Length == 6), "six characters on every client (three humans, three bots)", 60);
        // The room's team sizes are a property the master writes after each bot's creation: they follow it.
        Until(() => clients.All(w => In(w, () => Network.room is { } room && RoomExtensions.GetSize(room).Sum() == 6)), "the team sizes everywhere");

        // Every client sees the same characters and the same team sizes.
        foreach (var w in clients)
        {
            Assert.Equal(new[] { "alice", "bob", "carol" }, Players(w).Where(p => !p.isBot).Select(p => p.myName).OrderBy(n => n));
            Assert.Equal(3, Players(w).Count(p => p.isBot));
            Assert.Equal(new[] { 3, 3 }, In(w, () => RoomExtensions.GetSize(Network.room!)));
        }
        Assert.True(In(a, () => Network.isMasterClient));
        Assert.All(Players(a).Where(p => p.isBot), bot => Assert.True(bot.GetView()!.isRoomObject));

        // The bots stand still from here on (on the master, which runs them): no kill but bob's decides the match.
        In(a, () =>
        {
            foreach (var bot in Players(a).OfType<PlayerBot>().Where(p => p.isBot))
            {
                bot.idle = true;
            }
            return 0;
        });

        // Bob kills a bot of the other team: everyone counts it.
        Until(() => In(b, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing), "the match starts");
        var bob = In(b, () => Players(b).Single(p => p.myName == "bob"));
        var victim = In(b, () => Players(b).First(p => p.isBot && p.teamIndex != bob.teamIndex));
        var victimId = victim.GetView()!.viewID;
        In(b, () => { victim.CmdTakeDamage(100, bob.GetView()!.viewID); return 0; });
        // The kill count and the score come in later calls and updates than the hit: wait for them everywhere.
        Until(() => clients.All(w => In(w, () => Network.GetView(victimId)!.GetComponent<Player>()!.isDead
            && Players(w).Single(p => p.myName == "bob").kills == 1
            && RoomExtensions.GetScore(Network.room!)[bob.teamIndex] == 1)), "the bot is dead, bob's kill and his team's point everywhere");
        Assert.All(clients, w => Assert.Equal(0, In(w, () => RoomExtensions.GetScore(Network.room!)[1 - bob.teamIndex])));

        // The clock runs out: every client ends the match with the same winner, bob's team.
        Until(() => clients.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the result everywhere", 60);
        foreach (var w in clients)
        {
            Assert.Equal(bob.teamIndex, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam));
        }
        lock (problems)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    [Fact]
    public void A_client_of_another_build_version_never_meets_the_others()
    {
        var a = Client("alice", 6, 30, 60, version: "1.0");
        Until(() => In(a, () => Network.inRoom && GameManager.GetInstance() is not null), "alice's room");
        var b = Client("bob", 6, 30, 60, version: "1.1");
        Until(() => In(b, () => Network.inRoom && GameManager.GetInstance() is not null), "bob's room");
        Assert.NotEqual(In(a, () => Network.room!.name), In(b, () => Network.room!.name));
        Assert.Equal(1, In(a, () => Network.room!.playerCount));
        Assert.Equal(1, In(b, () => Network.room!.playerCount));
    }

    [Fact]
    public void A_private_room_made_by_name_is_joined_by_name_and_a_late_joiner_sees_every_character()
    {
        var a = Client("alice", 6, 30, 60, start: () => NetworkManagerCustom.StartMatch(true, true, "den", "Auto"));
        Until(() => In(a, () => Network.inRoom && Players(a).Length == 1), "alice in her private room");
        Assert.Equal("den", In(a, () => Network.room!.name));
        Assert.False(In(a, () => Network.room!.isVisible));
        var b = Client("bob", 6, 30, 60, start: () => NetworkManagerCustom.StartMatch(true, false, "den", "Auto"));
        Until(() => clients.All(w => Players(w).Length == 2), "both characters on both clients");
        var c = Client("carol", 6, 30, 60, start: () => NetworkManagerCustom.StartMatch(true, false, "den", "Auto"));
        Until(() => clients.All(w => Players(w).Length == 3), "the late joiner sees everyone, and everyone sees her");
        Assert.Equal(new[] { "alice", "bob", "carol" }, Players(c).Select(p => p.myName).OrderBy(n => n));
        // No bots in a private match.
        Assert.All(clients, w => Assert.DoesNotContain(Players(w), p => p.isBot));
    }

    public void Dispose()
    {
        foreach (var w in clients)
        {
            w.Run(() =>
            {
                Network.Disconnect();
                EngineLoop.Reset();
            });
        }
        server.Dispose();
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
