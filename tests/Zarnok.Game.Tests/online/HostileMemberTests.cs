using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.Game.Tests.online;

/// <summary>
/// A private room of two honest game clients, alice (the master) and bob, joined during the countdown by mallory:
/// a member that speaks the room protocol with the client library alone, sending what a cheat would. Each test sends
/// mallory's attacks and checks that neither honest client acted on them, then plays the honest path of the same
/// calls to show it still works.
/// </summary>
public sealed class HostileMemberTests : OnlineTest
{
    private World? evil;
    private RoomClient mallory = null!;
    private readonly List<InstantiateEvent> heard = new();
    private int probes;
    private int nextViewSub = 1;
    private ushort stateSequence;

    /// <summary>Alice creates "den", bob joins it, then mallory joins; alice's countdown waits meanwhile.</summary>
    private (World a, World b) Den(int waiting = 6, int matchTime = 60)
    {
        var a = Client("alice", 6, waiting, matchTime, start: () => NetworkManagerCustom.StartMatch(true, true, "den", "Auto"));
        Until(() => In(a, () => Network.inRoom && Players(a).Length == 1), "alice in her private room");
        held.Add(a);
        var b = Client("bob", 6, waiting, matchTime, start: () => NetworkManagerCustom.StartMatch(true, false, "den", "Auto"));
        Until(() => clients.All(w => Players(w).Length == 2), "alice and bob on both clients", 60, Describe);
        StartMallory();
        evil!.Run(() => mallory.JoinRoom("den"));
        Until(() => mallory.inRoom && heard.Count >= 2 && clients.All(w => In(w, () => Network.room!.playerCount == 3)), "mallory in the den", 60, Describe);
        held.Remove(a);
        return (a, b);
    }

    /// <summary>Mallory's client: the client library alone, in a world of its own, polled after every round of frames.</summary>
    private void StartMallory()
    {
        evil = new World("mallory");
        evil.Run(() =>
        {
            Debug.echoToConsole = false;
            mallory = new RoomClient("zarnok-test", "1.0", netClock) { nickName = "mallory" };
            mallory.instantiated += e => heard.Add(e);
            mallory.Connect("127.0.0.1", Server.Port, "eu");
        });
        afterRound = () => evil.Run(mallory.Poll);
        Until(() => mallory.state == ClientState.Connected, "mallory connects");
    }

    private static Player Find(World w, string name) => In(w, () => Players(w).Single(p => p.myName == name));

    private static int ViewOf(World w, string name) => In(w, () => Find(w, name).GetView()!.viewID);

    private string PlayerPrefab => heard.First(e => e.data is { Length: > 0 } d && d[0] as string == "alice").prefabName;

    /// <summary>A remote call as mallory sends it, straight on the wire, to everyone through the server.</summary>
    private void Send(int viewId, string method, params object?[] args) => SendTo(RemoteTarget.AllViaServer, 0, viewId, method, args);

    private void SendTo(RemoteTarget target, int actor, int viewId, string method, params object?[] args) =>
        evil!.Run(() => Assert.True(mallory.SendRpc(viewId, method, target, actor, args), method));

    /// <summary>
    /// Waits until both honest clients have handled everything mallory sent so far: a room property of hers comes
    /// after it, in the order the server relays.
    /// </summary>
    private void Settle(World a, World b)
    {
        var n = ++probes;
        evil!.Run(() => mallory.SetRoomProperties(new Properties { ["probe"] = n }));
        Until(() => new[] { a, b }.All(w => In(w, () => Network.room!.customProperties.TryGetValue("probe", out var v) && v is int k && k == n)), "mallory's sends are in");
    }

    /// <summary>A character of mallory's own, created as the game creates one, with the creation data given.</summary>
    private int Create(object?[]? data, string? prefab = null)
    {
        var id = mallory.localActor * ProtocolInfo.ViewIdsPerActor + nextViewSub++;
        evil!.Run(() => Assert.True(mallory.SendInstantiate(false, prefab ?? PlayerPrefab, new[] { id }, new Vector3(0, 1, 0), Quaternion.Identity, 0, data)));
        return id;
    }

    /// <summary>Creation data of a character the catalog could have made: the first avatar, weapon, profile and grenade.</summary>
    private static object?[] HonestData(World w) => In(w, () =>
    {
        var items = ItemsManager.GetInstance()!;
        return Player.CreationData("mallory", 1, false, items.AvatarsCategories[0].items[0].name, items.WeaponsCategories[0].items[0].name,
            items.Profiles.items[0].name, 1, items.Grenades.items[0].name, "", "", "");
    });

    /// <summary>One state record of mallory's character: the player's part, then the transform's (the view's order).</summary>
    private void Stream(int viewId, short health, Vector3 lookAt, Vector3 position, Vector3 direction, Quaternion rotation)
    {
        var w = new NetDataWriter();
        foreach (var v in new object[] { health, (short)0, (short)0, lookAt, position, direction, rotation })
        {
            ValueCodec.Write(w, v);
        }
        var payload = w.CopyData();
        evil!.Run(() =>
        {
            Assert.True(mallory.QueueState(viewId, ++stateSequence, payload));
            mallory.Flush();
        });
    }

    private void UntilPlaying(World a, World b) =>
        Until(() => new[] { a, b }.All(w => In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)), "the match starts", 60, Describe);

    /// <summary>An honest kill: bob shoots alice dead, both count it and score it, and she comes back.</summary>
    private void BobKillsAlice(World a, World b)
    {
        var bobTeam = Find(b, "bob").teamIndex;
        var scoreBefore = Scores(a)[bobTeam];
        var killsBefore = Find(a, "bob").kills;
        var deathsBefore = Find(a, "alice").deaths;
        ShootDead(b, Find(b, "bob"), Find(b, "alice"));
        Until(() => new[] { a, b }.All(w => Find(w, "alice").isDead || Find(w, "alice").deaths > deathsBefore), "alice falls", state: Describe);
        Until(() => new[] { a, b }.All(w => Find(w, "bob").kills == killsBefore + 1 && Find(w, "alice").deaths == deathsBefore + 1 && Scores(w)[bobTeam] == scoreBefore + 1),
            "bob's kill, alice's death and bob's team's point on both", state: Describe);
        Until(() => new[] { a, b }.All(w => !Find(w, "alice").isDead && Find(w, "alice").health == Find(w, "alice").maxHealth), "alice respawns", 60, Describe);
    }

    /// <summary>What the honest clients logged beyond the ordinary: every line names mallory, and each kind of refusal appears once.</summary>
    private void OnlyMalloryRefused(int atMost)
    {
        lock (problems)
        {
            Assert.All(problems, p => Assert.Contains("mallory", p));
            foreach (var client in new[] { "alice", "bob" })
            {
                var mine = problems.Where(p => p.StartsWith(client + ":", StringComparison.Ordinal)).ToList();
                Assert.True(mine.Count <= atMost, $"{mine.Count} lines on {client}'s client:\n" + string.Join("\n", mine));
                Assert.Equal(mine.Count, mine.Distinct().Count());
            }
        }
    }

    [Fact]
    public void Hits_count_only_from_whoever_runs_the_attacker_and_only_as_much_as_one_hit_of_its_weapon()
    {
        var (a, b) = Den();
        var own = Create(HonestData(a));
        Until(() => clients.All(w => Players(w).Length == 3), "mallory's character on both clients");
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        var bob = ViewOf(a, "bob");
        var oneHit = In(a, () =>
        {
            var m = Find(a, "mallory");
            var victim = Find(a, "alice");
            var bones = victim.GetComponentsInChildren<RagDollBone>(true).Select(x => x.damage).DefaultIfEmpty(1).Max();
            return Math.Max((int)m.myWeapon!.properties.damage * Math.Max(bones, 1), m.GetGrenade()?.damage ?? 0);
        });
        var sends = new (short damage, int attacker)[]
        {
            (1000, bob), // a kill for bob that bob never shot
            (-30000, bob), // a heal, in bob's name
            (-30000, own), // a heal, in her own name
            (1000, own), // far more than her weapon deals
            ((short)(oneHit + 1), own), // one more than its best hit
        };
        foreach (var (damage, attacker) in sends)
        {
            Send(alice, "RpcTakeDamage", damage, (short)attacker);
        }
        Settle(a, b);
        foreach (var w in new[] { a, b })
        {
            var victim = Find(w, "alice");
            Assert.False(victim.isDead, w.name);
            Assert.Equal(victim.maxHealth, victim.health);
            Assert.Equal(0, Find(w, "bob").kills);
            Assert.Equal(new[] { 0, 0 }, Scores(w));
        }
        // A hit her weapon can deal, from the character she runs, counts like anyone's.
        Send(alice, "RpcTakeDamage", (short)1, (short)own);
        // On bob's client alice's own state stream may bring her health before or after the hit.
        Until(() => new[] { a, b }.All(w => Find(w, "alice").health == Find(w, "alice").maxHealth - 1), "mallory's hit of 1 on both", state: Describe);

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 3);
    }

    [Fact]
    public void Kills_and_deaths_count_by_one_from_the_victims_owner_and_the_reward_never_takes_coins_away()
    {
        var (a, b) = Den(matchTime: 14);
        In(a, () =>
        {
            DataManager.Instance!.SetString(PrefsKeys.coins, "100");
            return 0;
        });
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        var bob = ViewOf(a, "bob");
        var sends = new (int view, short value, short type)[]
        {
            (alice, -32768, 0), (alice, -32768, 0), (alice, -32768, 0), // alice's kills far below nothing
            (alice, 5, 0), // five kills at once
            (bob, 1, 0), // a kill nobody died for
            (alice, 1, 1), // a death she never died
            (alice, 1, 7), // a kind of count that does not exist
        };
        foreach (var (view, value, type) in sends)
        {
            Send(view, "RpcAddScore", value, type);
        }
        Settle(a, b);
        foreach (var w in new[] { a, b })
        {
            Assert.Equal((0, 0), (Find(w, "alice").kills, Find(w, "alice").deaths));
            Assert.Equal((0, 0), (Find(w, "bob").kills, Find(w, "bob").deaths));
        }

        BobKillsAlice(a, b);
        // The match ends on the clock: alice's reward is paid, and her saved coins only grow.
        Until(() => In(a, () => GameManager.GetInstance()!.resultShowed), "alice's result", 60, Describe);
        var reward = In(a, () => GameManager.GetInstance()!.rewardCoins);
        Assert.True(reward >= 0, $"reward {reward}");
        // The waiting-room advert may have paid its coins too.
        Assert.Contains(In(a, () => DataManager.Instance!.GetInt(PrefsKeys.coins)) - reward, new[] { 100, 100 + SettingManager.WaitingAdReward });
        OnlyMalloryRefused(atMost: 3);
    }

    [Fact]
    public void Deaths_respawns_and_spawn_points_are_announced_only_by_the_characters_owner()
    {
        var (a, b) = Den();
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        var bob = ViewOf(a, "bob");
        var at = Find(a, "alice").transform.position;
        var spawn = Find(b, "alice").nextSpawnPosition;
        Send(alice, "RpcSetNextSpawnPosition", new Vector3(500, -200, 500), Quaternion.Identity);
        Send(alice, "RpcRespawn", (short)bob, true, (short)1); // her death, in bob's name
        Send(alice, "RpcRespawn", (short)0, false, (short)0); // a respawn: to the far point
        Settle(a, b);
        foreach (var w in new[] { a, b })
        {
            var p = Find(w, "alice");
            Assert.False(p.isDead, w.name);
            Assert.Null(p.killedBy);
            Assert.Equal(spawn, p.nextSpawnPosition);
        }
        Assert.True(Vector3.Distance(at, Find(a, "alice").transform.position) < 1f);

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 2);
    }

    [Fact]
    public void Only_the_master_ends_the_match_and_an_honest_end_at_the_score_limit_still_ends_it_everywhere()
    {
        var (a, b) = Den();
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        Send(alice, "RpcGameOver", (byte)1);
        SendTo(RemoteTarget.Master, 0, alice, "CmdGameOver", 1); // the master's own operation, asked for by name
        Settle(a, b);
        Assert.All(new[] { a, b }, w => Assert.Equal(GameStatus.Playing, In(w, () => GameManager.GetInstance()!.gameStatus)));
        Assert.All(new[] { a, b }, w => Assert.True(In(w, () => Network.inRoom)));

        // One kill is the limit: bob's kill of alice ends the match on both, his team the winner.
        Assert.All(new[] { a, b }, w => In(w, () => GameManager.GetInstance()!.maxScore = 1));
        ShootDead(b, Find(b, "bob"), Find(b, "alice"));
        Until(() => new[] { a, b }.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the match ends on both", 60, Describe);
        Assert.All(new[] { a, b }, w => Assert.Equal(Find(b, "bob").teamIndex, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam)));
        OnlyMalloryRefused(atMost: 2);
    }

    [Fact]
    public void A_master_ends_the_match_only_once_this_clients_own_clock_or_score_agrees()
    {
        // Mallory makes the room, so she is its master: she picks the map, greets the others and runs the clock.
        StartMallory();
        evil!.Run(() => mallory.CreateRoom("lair", new RoomOptions { isVisible = false, maxPlayers = 6 }));
        Until(() => mallory.inRoom, "mallory's room");
        evil.Run(() => mallory.SendLoadScene("TDM_Forest"));
        var a = Client("alice", 6, 20, 12, start: () => NetworkManagerCustom.StartMatch(true, false, "lair", "Auto"));
        var b = Client("bob", 6, 20, 12, start: () => NetworkManagerCustom.StartMatch(true, false, "lair", "Auto"));
        Until(() => new[] { a, b }.All(w => In(w, () => Network.inRoom && GameManager.GetInstance() is not null)), "both in mallory's match", 60, Describe);
        var team = 0;
        foreach (var m in mallory.room!.players.Values.Where(m => !m.isLocal))
        {
            SendTo(RemoteTarget.Player, m.actorNumber, NetworkManagerCustom.ViewId, "AddPlayer", m.nickName, team++);
        }
        Until(() => clients.All(w => Players(w).Length == 2), "alice and bob on both clients", 60, Describe);
        var alice = ViewOf(a, "alice");

        // Early in the countdown, and with a score nobody scored, her end of the match agrees with no client.
        evil.Run(() => mallory.SetRoomProperties(new Properties { [RoomExtensions.score] = new[] { 0, 99 } }));
        Send(alice, "RpcGameOver", (byte)1);
        Settle(a, b);
        Assert.All(new[] { a, b }, w => Assert.Equal(GameStatus.Waiting, In(w, () => GameManager.GetInstance()!.gameStatus)));
        Assert.All(new[] { a, b }, w => Assert.Equal(new[] { 0, 0 }, Scores(w)));

        // A master runs the clock: once it reads the end on every client, her game over is everyone's.
        evil.Run(() => mallory.SetRoomProperties(new Properties { [RoomExtensions.time] = (short)12 }));
        Until(() => new[] { a, b }.All(w => In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)), "the clock at its end on both", state: Describe);
        Send(alice, "RpcGameOver", (byte)0);
        Until(() => new[] { a, b }.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the match ends on both", 60, Describe);
        OnlyMalloryRefused(atMost: 2);
    }

    [Fact]
    public void The_clock_and_team_sizes_come_from_the_master_and_a_score_never_passes_the_kills_seen()
    {
        var (a, b) = Den(matchTime: 40);
        UntilPlaying(a, b);
        var sizes = Sizes(a);
        var updates = new[]
        {
            new Properties { [RoomExtensions.time] = (short)-30000 },
            new Properties { [RoomExtensions.score] = new[] { 0, 99 }, [RoomExtensions.time] = (short)120 },
            new Properties { [RoomExtensions.size] = new[] { 9, -3 } },
            new Properties { [RoomExtensions.score] = new[] { -5, 0 } },
            new Properties { [RoomExtensions.score] = new[] { 1, 0 } },
            new Properties { [RoomExtensions.score] = "a lot" },
        };
        foreach (var u in updates)
        {
            evil!.Run(() => mallory.SetRoomProperties(u));
        }
        Settle(a, b);
        var clock = Clock(a);
        foreach (var w in new[] { a, b })
        {
            Assert.InRange(Clock(w), 0, 40);
            Assert.Equal(new[] { 0, 0 }, Scores(w));
            Assert.Equal(sizes, Sizes(w));
            Assert.Equal(GameStatus.Playing, In(w, () => GameManager.GetInstance()!.gameStatus));
            Assert.True(In(w, () => InputManager.GetInstance()!.enableInput), w.name);
        }

        BobKillsAlice(a, b);
        // The master's clock still runs and ends the match.
        Until(() => Clock(b) > clock + 2, "the clock runs on", state: Describe);
        Until(() => new[] { a, b }.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the match ends on the clock on both", 90, Describe);
        Assert.All(new[] { a, b }, w => Assert.Equal(Find(b, "bob").teamIndex, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam)));
        OnlyMalloryRefused(atMost: 4);
    }

    [Fact]
    public void Only_methods_marked_as_remote_calls_run_by_name()
    {
        var (a, b) = Den();
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        var bob = ViewOf(a, "bob");
        var sends = new (int view, string method, object?[] args)[]
        {
            (alice, "set_enabled", new object?[] { false }),
            (NetworkManagerCustom.ViewId, "OnJoinRoomFailed", new object?[] { (short)1, "go away" }),
            (NetworkManagerCustom.ViewId, "OnDisconnected", new object?[] { 0 }),
            (alice, "CmdTakeDamage", new object?[] { 1000, bob }),
            (alice, "SetInactif", Array.Empty<object?>()),
            (alice, "ResetPosition", Array.Empty<object?>()),
            (alice, "Restart", new object?[] { true }),
        };
        foreach (var (view, method, args) in sends)
        {
            Send(view, method, args);
        }
        Settle(a, b);
        var stream = In(b, () => Network.GetView(alice)!.lastSequence);
        foreach (var w in new[] { a, b })
        {
            var p = Find(w, "alice");
            Assert.True(In(w, () => p.enabled && p.GetView()!.enabled && p.GetComponent<Collider>()!.enabled), w.name);
            Assert.Equal(p.maxHealth, p.health);
            Assert.True(In(w, () => Network.inRoom && GameManager.GetInstance() is not null), w.name);
        }
        // Alice's state still streams to bob.
        Until(() => In(b, () => Network.GetView(alice)!.lastSequence) != stream, "alice's next state record on bob's client");

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 2);
    }

    /// <summary>Creation data no honest client sends, each with what is wrong with it.</summary>
    private static readonly (string why, object?[]? data)[] badCreations =
    {
        ("team -1", With(1, -1)),
        ("team 99", With(1, 99)),
        ("the player template as avatar", With(3, "Player")),
        ("the player template as weapon", With(4, "Player")),
        ("the player template as grenade", With(7, "Player")),
        ("an unknown profile", With(5, "Badge_Nope")),
        ("an unknown perk", With(8, "GodMode")),
        ("a grade that is text", With(6, "99")),
        ("a bot flag on her own character", With(2, true)),
        ("a name of 200 letters", With(0, new string('m', 200))),
        ("a team that is text", With(1, "1")),
        ("ten values", With(0, "mallory")[..10]),
        ("no data", null),
    };

    private static object?[] With(int index, object? value)
    {
        var d = Player.CreationData("mallory", 1, false, "Avatar_Rookie", "Weapon_Sidearm", "", 1, "", "", "", "");
        d[index] = value;
        return d;
    }

    [Fact]
    public void Creation_data_that_could_not_come_from_the_catalog_is_never_built_and_names_its_sender()
    {
        var (a, b) = Den();
        UntilPlaying(a, b);
        foreach (var (_, data) in badCreations)
        {
            Create(data);
        }
        Create(null, prefab: "Avatar_Rookie"); // a model that is no networked object
        Settle(a, b);
        foreach (var w in new[] { a, b })
        {
            Assert.True(Players(w).Select(p => p.myName).OrderBy(n => n).SequenceEqual(new[] { "alice", "bob" }),
                string.Join("\n", Players(w).Select(p => In(w, () => string.Join(",", p.GetView()!.instantiationData ?? Array.Empty<object?>())))));
            var local = In(w, () => GameManager.GetInstance()!.localPlayer);
            Assert.Equal(w.name, local!.myName);
            Assert.NotEqual(0, In(w, () => local.GetView()!.viewID));
        }
        lock (problems)
        {
            Assert.Contains(problems, p => p.StartsWith("alice:", StringComparison.Ordinal) && p.Contains("mallory") && p.Contains("team"));
        }

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 2);
    }

    [Fact]
    public void Non_finite_or_absurd_state_is_dropped_and_the_next_good_record_is_taken()
    {
        var (a, b) = Den();
        var own = Create(HonestData(a));
        Until(() => clients.All(w => Players(w).Length == 3), "mallory's character on both clients");
        UntilPlaying(a, b);
        var good = new Vector3(3, 1, 4);
        var look = new Vector3(3, 2, 30);
        var nan = new Vector3(float.NaN, 0, 0);
        var inf = new Vector3(0, float.PositiveInfinity, 0);
        var huge = new Vector3(3e38f, 0, -3e38f);
        var bad = new (short health, Vector3 look, Vector3 at, Vector3 dir, Quaternion rot)[]
        {
            (10, look, nan, Vector3.Zero, Quaternion.Identity),
            (10, look, inf, Vector3.Zero, Quaternion.Identity),
            (10, look, huge, Vector3.Zero, Quaternion.Identity),
            (10, look, good, huge, Quaternion.Identity),
            (10, look, good, Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1)),
            (10, look, good, Vector3.Zero, new Quaternion(0, 0, 0, 0)),
            (10, nan, good, Vector3.Zero, Quaternion.Identity),
            (10, huge, good, Vector3.Zero, Quaternion.Identity),
            (-30000, look, good, Vector3.Zero, Quaternion.Identity),
        };
        foreach (var r in bad)
        {
            Stream(own, r.health, r.look, r.at, r.dir, r.rot);
            // One record per send tick: the server keeps the newest of a view per tick.
            Until(() => clients.All(w => In(w, () => Network.GetView(own)!.lastSequence == stateSequence)), "the record arrives", state: Describe);
            foreach (var w in new[] { a, b })
            {
                var m = Find(w, "mallory");
                var at = In(w, () => m.transform.position);
                var rot = In(w, () => m.transform.rotation);
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z) && MathF.Abs(at.X) < 1e6f, $"{w.name}: {at}");
                Assert.True(float.IsFinite(rot.X) && float.IsFinite(rot.W) && MathF.Abs(rot.Length() - 1f) < 1e-3f, $"{w.name}: {rot}");
                Assert.True(float.IsFinite(m.upperBodyLookAt.X) && MathF.Abs(m.upperBodyLookAt.X) < 1e6f, $"{w.name}: {m.upperBodyLookAt}");
                Assert.InRange(m.health, 0, m.maxHealth);
            }
        }
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Stream(own, 7, look, good, Vector3.Zero, turned);
        Until(() => clients.All(w => In(w, () => Vector3.Distance(Find(w, "mallory").transform.position, good) < 1e-3f
            && Find(w, "mallory").health == 7 && Find(w, "mallory").upperBodyLookAt == look)), "the good record is taken", state: Describe);
        Until(() => clients.All(w => In(w, () => TransformSynchronizer.AngleBetween(Find(w, "mallory").transform.rotation, turned) < 1f)), "and its rotation", state: Describe);

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 2);
    }

    [Fact]
    public void Nobody_fires_reloads_or_throws_with_someone_elses_character()
    {
        var (a, b) = Den();
        UntilPlaying(a, b);
        var alice = ViewOf(a, "alice");
        (int ammo, int mags, int grenades) Ammo(World w)
        {
            var p = Find(w, "alice");
            return (p.ammo, p.mags, p.grenades);
        }
        var before = Ammo(a);
        for (var i = 0; i < 300; i++)
        {
            Send(alice, "RpcShoot");
        }
        Send(alice, "RpcAction", 3); // a reload
        Send(alice, "RpcAction", 2); // a grenade
        Settle(a, b);
        Assert.Equal(before, Ammo(a));
        Assert.All(new[] { a, b }, w => Assert.Equal(0, In(w, () => Find(w, "alice").actionClip)));

        // Her own shot still fires, on both copies.
        var copy = Ammo(b);
        In(a, () =>
        {
            Find(a, "alice").CmdShoot();
            return 0;
        });
        Until(() => Ammo(a).ammo == before.ammo - 1 && Ammo(b).ammo == copy.ammo - 1, "alice's shot on both", state: Describe);

        BobKillsAlice(a, b);
        OnlyMalloryRefused(atMost: 2);
    }

    public override void Dispose()
    {
        evil?.Run(() => mallory.Kill());
        base.Dispose();
    }
}
