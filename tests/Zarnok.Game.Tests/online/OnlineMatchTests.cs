using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.RoomServer;

namespace Zarnok.Game.Tests.online;

/// <summary>Matches of several game clients in rooms of a real room server on loopback (see <see cref="OnlineTest"/>).</summary>
public sealed class OnlineMatchTests : OnlineTest
{
    [Fact]
    public void Three_clients_fill_a_public_room_with_bots_and_agree_on_teams_kills_scores_and_the_winner()
    {
        winMenuTime = 20;
        var a = Client("alice", maxPlayers: 6, waiting: 14, matchTime: 8);
        Until(() => In(a, () => GameManager.GetInstance() is not null && Network.inRoom), "alice's room and match", state: () => Describe() + ", scene " + In(a, () => SceneManager.GetActiveScene().name));
        var others = JoinAll(a, 6, 14, 8, "bob", "carol");
        var (b, c) = (others[0], others[1]);
        // A bot's creation and its team's size come in separate messages: wait for both.
        Until(() => clients.All(w => Players(w).Length == 6 && Sizes(w).Sum() == 6), "six characters on every client (three humans, three bots)", 60, Describe);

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
        ShootDead(b, bob, victim);
        // The kill count and the score come in later calls and updates than the hit: wait for them everywhere.
        Until(() => clients.All(w => In(w, () => Network.GetView(victimId)!.GetComponent<Player>()!.isDead
            && Players(w).Single(p => p.myName == "bob").kills == 1
            && RoomExtensions.GetScore(Network.room!)[bob.teamIndex] >= 1)), "the bot is dead, bob's kill and his team's point everywhere");

        // The clock runs out: every client ends the match with the same scores and winner, the team ahead (team 0 on a draw).
        Until(() => clients.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the result everywhere", 60);
        Until(Agree, "the same match everywhere", 10, Describe);
        var score = Scores(a);
        Assert.True(score[bob.teamIndex] >= 1);
        Assert.All(clients, w => Assert.Equal(score[1] > score[0] ? 1 : 0, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam)));
        lock (problems)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    private static string BotBrains(World w) => In(w, () => string.Join("\n", Players(w).OfType<PlayerBot>().Where(p => p.isBot).Select(p =>
        $"{p.myName}: actif {p.isBotActif} dead {p.isDead} at {p.transform.position} target {p.targetPoint} inRange {p.inRange.Count} " +
        $"agent {(p.agent ? $"{p.agent!.enabled} stopped {p.agent.isStopped} path {p.agent.hasPath} v {p.agent.velocity}" : "none")}")));

    public static TheoryData<string, bool> MasterDepartures() => new()
    {
        { "leaves through the HUD", false },
        { "is killed", false },
        { "leaves through the HUD", true },
    };

    [Theory]
    [MemberData(nameof(MasterDepartures))]
    public void When_the_master_goes_the_next_one_runs_the_bots_the_clock_and_the_team_sizes_and_the_rest_agree_to_the_end(string how, bool inCountdown)
    {
        // The killed master's server notices only when its packets stop: on the room service's clock, not in real time.
        StartServer(new RoomServerOptions { idleTimeoutMs = 5000 });
        winMenuTime = 20;
        var maxPlayers = inCountdown ? 8 : 6;
        var a = Client("alice", maxPlayers, waiting: 14, matchTime: 30);
        Until(() => In(a, () => GameManager.GetInstance() is not null && Network.inRoom), "alice's room and match", state: () => Describe() + ", scene " + In(a, () => SceneManager.GetActiveScene().name));
        var others = JoinAll(a, maxPlayers, 14, 30, "bob", "carol");
        var (b, c) = (others[0], others[1]);
        var rest = new[] { b, c };
        var motion = new RemoteMotion(clients);
        afterRound = () => motion.Sample(Playing);
        string? deadBot = null;
        if (inCountdown)
        {
            Until(() => Players(a).Count(p => p.isBot) >= 1 && rest.All(w => Players(w).Length >= 4), "alice's first bot, everywhere", 60);
        }
        else
        {
            Until(() => clients.All(w => Players(w).Length == 6 && In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)),
                "six characters on every client and the match playing", 60);
            // A bot dies on alice's client just before she goes: its respawn was hers to send. She shoots it with a
            // character she runs (hers or a bot), as only the shooter's own client reports a hit.
            var victim = In(a, () => Players(a).First(p => p.isBot && !p.isDead));
            var shooter = In(a, () => Players(a).First(p => p.teamIndex != victim.teamIndex && p.IsMine()));
            deadBot = victim.myName;
            ShootDead(a, shooter, victim);
            Until(() => clients.All(w => Players(w).Single(p => p.myName == deadBot).isDead), "the bot is dead everywhere");
        }
        Assert.True(In(a, () => Network.isMasterClient));
        var clockBefore = Clock(b);
        // The next master is the member who joined first after alice: bob and carol connect at the same time.
        var next = rest.MinBy(w => In(w, () => Network.localPlayer!.actorNumber))!;
        var other = next == b ? c : b;
        motion.ResetPaths();

        if (how == "is killed")
        {
            In(a, () =>
            {
                Network.client.Kill();
                return 0;
            });
            gone.Add(a);
        }
        else
        {
            In(a, () =>
            {
                GameManager.GetInstance()!.ui!.Disconnect();
                return 0;
            });
            Until(() => In(a, () => Network.state == ClientState.Disconnected), "alice is out");
            gone.Add(a);
            Assert.True(In(a, () => NetworkManagerCustom.disconnectedByClient));
        }

        // The next master takes over: alice's character goes, her bots stay, and the team sizes follow.
        Until(() => In(next, () => Network.isMasterClient) && rest.All(w => Players(w).All(p => p.myName != "alice") && SizesMatchCharacters(w)),
            $"{next.name} is the master, alice's character is gone and the team sizes count what is left", 10, Describe);
        string[] Bots(World w) => In(w, () => Players(w).Where(p => p.isBot).Select(p => p.myName).OrderBy(n => n, StringComparer.Ordinal).ToArray());
        // A bot alice made as she left may still be on its way to one of them.
        Until(() => Bots(next).SequenceEqual(Bots(other)) && rest.All(SizesMatchCharacters), "the same bots on both", 5, Describe);
        var botNames = Bots(next);
        Assert.All(In(next, () => Players(next).Where(p => p.isBot).ToArray()), bot => Assert.True(In(next, () => bot.IsMine()), bot.myName));
        Assert.All(In(other, () => Players(other).Where(p => p.isBot).ToArray()), bot => Assert.False(In(other, () => bot.IsMine()), bot.myName));

        if (inCountdown)
        {
            // The new master's spawner carries on where alice's stopped and fills the room.
            Until(() => rest.All(w => Players(w).Length == maxPlayers && SizesMatchCharacters(w)), "the room fills up again", 60, Describe);
            Assert.All(rest, w => Assert.Equal(maxPlayers - 2, Players(w).Count(p => p.isBot)));
            botNames = Bots(next);
            Until(() => rest.All(w => In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)), "the match starts", 60);
        }
        else
        {
            // The bot that died under alice comes back under the new master.
            Until(() => rest.All(w => !Players(w).Single(p => p.myName == deadBot).isDead), $"{deadBot} respawns", 10, Describe);
        }

        // The bots walk on under the new master, as the other client sees, and the clock goes on from where alice left it.
        Until(() => Clock(other) >= Math.Max(clockBefore, 0) + 5, "the clock runs on", 60, Describe);
        Until(() => botNames.All(n => motion.Path(other, n) > 1f), $"every bot moves on {other.name}'s screen", 15,
            () => string.Join(", ", botNames.Select(n => $"{n} {motion.Path(other, n):0.0}")) + "\n" + Describe() + "\n" + BotBrains(next));
        Assert.All(botNames, n => Assert.True(In(next, () => Players(next).Single(p => p.myName == n) is PlayerBot bot && (bot.isBotActif || bot.isDead)), n));

        // A kill still scores, the same everywhere.
        var killer = In(next, () => Players(next).Single(p => p.myName == next.name));
        Until(() => Players(next).Any(p => !p.isDead && p.teamIndex != killer.teamIndex), $"an enemy of {next.name}'s alive", state: Describe);
        var target = In(next, () => Players(next).First(p => !p.isDead && p.teamIndex != killer.teamIndex));
        var scoreBefore = Scores(next)[killer.teamIndex];
        ShootDead(next, killer, target);
        Until(() => rest.All(w => Scores(w)[killer.teamIndex] > scoreBefore), $"{next.name}'s kill scores", state: Describe);

        // The match ends on the clock; both see the same result, sizes, kills and scores once the last calls are in.
        Until(() => rest.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the result on both", 90, Describe);
        Until(Agree, "the same match on both", 10, Describe);
        var score = Scores(next);
        var winner = score[1] > score[0] ? 1 : 0;
        Assert.All(rest, w => Assert.Equal(winner, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam)));
        Assert.All(rest, w => Assert.True(SizesMatchCharacters(w), Describe()));
        motion.Judge();
        Assert.True(motion.jumps.Count == 0, string.Join("\n", motion.jumps));
        Assert.True(motion.checkedSteps > 1000, $"{motion.checkedSteps} steps of copies watched");
        lock (problems)
        {
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    [Fact]
    public void Over_a_slow_lossy_line_remote_characters_glide_and_every_client_agrees_on_the_match()
    {
        // 50 to 100 ms each way and 3% of the datagrams lost, both ways, on the room service's clock.
        var server = StartServer(new RoomServerOptions { simulatedLatencyMs = 50, simulatedJitterMs = 50, simulatedLossPercent = 3 });
        winMenuTime = 30;
        var a = Client("alice", maxPlayers: 6, waiting: 14, matchTime: 20);
        Until(() => In(a, () => GameManager.GetInstance() is not null && Network.inRoom), "alice's room and match", state: () => Describe() + ", scene " + In(a, () => SceneManager.GetActiveScene().name));
        var others = JoinAll(a, 6, 14, 20, "bob", "carol");
        var (b, c) = (others[0], others[1]);
        var motion = new RemoteMotion(clients);
        afterRound = () => motion.Sample(Playing);
        Until(() => clients.All(w => Players(w).Length == 6 && SizesMatchCharacters(w) && In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)),
            "six characters on every client and the match playing", 30, Describe);
        motion.ResetPaths();

        // A kill through the lossy line counts once everywhere.
        var bob = In(b, () => Players(b).Single(p => p.myName == "bob"));
        var victim = In(b, () => Players(b).First(p => p.isBot && p.teamIndex != bob.teamIndex));
        ShootDead(b, bob, victim);
        Until(() => clients.All(w => Players(w).Single(p => p.myName == "bob").kills == 1), "bob's kill everywhere", state: Describe);

        Until(() => clients.All(w => In(w, () => GameManager.GetInstance()!.resultShowed)), "the result everywhere", 90, Describe);
        // Calls still on their way when the match ended (a last kill) settle before anyone leaves the room.
        Until(Agree, "the same match everywhere", 15, Describe);
        Assert.All(clients, w => Assert.True(SizesMatchCharacters(w), Describe()));
        var score = Scores(a);
        Assert.True(score[bob.teamIndex] >= 1, Describe());
        var winner = score[1] > score[0] ? 1 : 0;
        Assert.All(clients, w => Assert.Equal(winner, In(w, () => GameManager.GetInstance()!.ui!.gameOverTeam)));

        motion.Judge();
        Assert.True(motion.jumps.Count == 0, string.Join("\n", motion.jumps));
        // The line did lose and delay, and the copies did move while it did.
        Assert.True(server.SimulatedLost > 0, "nothing was lost");
        var glided = clients.Sum(w => In(a, () => Players(a).Sum(p => motion.Path(w, p.myName))));
        Assert.True(motion.checkedSteps > 3000 && glided > 50f, $"{motion.checkedSteps} steps of copies watched, {glided:0} units glided, {motion.teleports} caught up at once, {motion.respawns} respawns");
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

    /// <summary>What a client's game-over screen shows, read off its widgets.</summary>
    private sealed record GameOverScreen(string kills, string deaths, string[] highlighted, string[] rewards);

    private static GameOverScreen ScreenOf(World w) => In(w, () =>
    {
        var ui = GameManager.GetInstance()!.ui!;
        var highlighted = new List<string>();
        foreach (var table in ui.rankingWindow!.GetComponentsInChildren<UITeamRanking>())
        {
            foreach (var name in table.content!.GetComponentsInChildren<Text>().Where(t => t.name == "Text" && t.transform.parent!.name == "Name"))
            {
                if (name.color == table.localPlayerColor)
                {
                    highlighted.Add(name.text);
                }
            }
        }
        // Every reward figure on the screen: a "+" number in a shown label (the kill-streak popup is down by then).
        var rewards = EngineObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.StartsWith('+') && t.text.Length > 1 && char.IsDigit(t.text[1]))
            .Select(t => t.text).ToArray();
        return new GameOverScreen(ui.killCounter[0]!.text, ui.killCounter[1]!.text, highlighted.ToArray(), rewards);
    });

    /// <summary>The ranking rows the screen draws now.</summary>
    private static int RowsDrawn(World w) => In(w, () =>
    {
        UIFrame.Build(true);
        var drawn = 0;
        foreach (var item in UIFrame.Items)
        {
            if (item.graphic.name == "PlayerRow" && item.alpha > 0f)
            {
                drawn++;
            }
        }
        return drawn;
    });

    private static int StoredCoins(World w) => In(w, () => DataManager.Instance!.GetInt(PrefsKeys.coins, 0));

    [Fact]
    public void Two_named_players_of_a_private_room_each_see_their_own_result_when_the_match_is_over()
    {
        winMenuTime = 3;
        var a = Client("alice", 6, waiting: 8, matchTime: 8, start: () => NetworkManagerCustom.StartMatch(true, true, "duel", "Auto"));
        Until(() => In(a, () => Network.inRoom && GameManager.GetInstance() is not null && Players(a).Length == 1), "alice in her private room");
        held.Add(a); // her countdown waits for bob
        var b = Client("bob", 6, waiting: 8, matchTime: 8, start: () => NetworkManagerCustom.StartMatch(true, false, "duel", "Auto"));
        Until(() => clients.All(w => Players(w).Length == 2), "both characters on both clients", 60, Describe);
        held.Remove(a);
        // Each watches the waiting-room advert to its end and is paid for it: what the match pays comes on top.
        Until(() => clients.All(w => StoredCoins(w) == SettingManager.WaitingAdReward), "the waiting-room advert paid on both", 60, Describe);
        var coinsBefore = clients.ToDictionary(w => w, StoredCoins);
        Until(() => clients.All(w => In(w, () => GameManager.GetInstance()!.gameStatus == GameStatus.Playing)), "the match starts", 60, Describe);

        // Alice shoots bob dead: her copy of him takes the hits, as her shots report them.
        var alice = In(a, () => Players(a).Single(p => p.myName == "alice"));
        var bobOnA = In(a, () => Players(a).Single(p => p.myName == "bob"));
        ShootDead(a, alice, bobOnA);
        Until(() => clients.All(w => Players(w).Single(p => p.myName == "alice").kills == 1 && Players(w).Single(p => p.myName == "bob").deaths == 1),
            "alice's kill and bob's death on both", state: Describe);

        // To the final ranking, past the moment both leave the room, and on while the tables rebuild each second.
        Until(() => clients.All(w => In(w, () => GameManager.GetInstance()!.ui!.gameOverShown)), "the final ranking on both", 60, Describe);
        Until(() => clients.All(w => In(w, () => Network.state == ClientState.Disconnected)), "both out of the room", state: Describe);
        // The last rows stay on the screen: both players' rows are drawn on both screens at every frame.
        var rounds = 0;
        var gaps = new List<string>();
        afterRound = () => gaps.AddRange(clients.Where(w => RowsDrawn(w) != 2).Select(w => $"{w.name}, frame {rounds}: {RowsDrawn(w)} rows"));
        Until(() => ++rounds > 80, "four more seconds on the ranking");
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));

        var expected = new Dictionary<World, (string kills, string deaths)> { [a] = ("1", "0"), [b] = ("0", "1") };
        foreach (var w in clients)
        {
            var screen = ScreenOf(w);
            var paid = StoredCoins(w) - coinsBefore[w];
            Assert.True(paid > 0, $"{w.name} was paid nothing");
            // Its own kills and deaths, its own row picked out, and the one reward figure is what it saved.
            Assert.Equal((w.name, expected[w].kills, expected[w].deaths, w.name, "+" + paid),
                (w.name, screen.kills, screen.deaths, string.Join(",", screen.highlighted), string.Join(",", screen.rewards)));
            Assert.Equal(paid, In(w, () => GameManager.GetInstance()!.rewardCoins));
        }
    }
}
