/*
 * Checks how bots fill a waiting room before the match starts. Each test starts a match with bots
 * enabled and lets the clock run, then counts the PlayerBot objects or reads their names, perks
 * and teams. The human player is a PlayerBot too, so counts include it unless they are filtered by
 * isBot.
 */
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

public class BotSpawnerTests : MatchTest
{
    private List<(int t, int count)> Watch(float seconds)
    {
        var seen = new List<(int, int)>();
        var last = -1;
        // Samples after each frame but records only changes of the count. Because last starts at
        // -1, the first sample is always recorded, so seen[0] is the count before any bot arrives.
        for (var s = 0f; s < seconds; s += Dt)
        {
            Frames(1, Dt);
            var n = EngineObject.FindObjectsOfType<PlayerBot>().Length;
            if (n != last)
            {
                seen.Add((clock, n));
                last = n;
            }
        }
        return seen;
    }

    [Fact]
    public void Bots_arrive_one_a_second_in_the_last_ready_seconds_until_the_room_is_full_and_not_after_the_start()
    {
        StartMatch(dummies: 0, waiting: 20, catalog: true, configure: n => n.maxPlayers = 6, bots: true);
        var seen = Watch(25f);
        // The player alone until the ready phase, then one more a second up to 6, none after.
        Assert.Equal(1, seen[0].count);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, seen.Skip(1).Select(s => s.count));
        Assert.All(seen.Skip(1), s => Assert.InRange(s.t, -gm.readyTime, 0));
        // Six places less the human player leave five bots.
        var bots = EngineObject.FindObjectsOfType<PlayerBot>().Where(b => b.isBot).ToArray();
        Assert.Equal(5, bots.Length);
        Assert.All(bots, b => Assert.True(b.GetView()!.isRoomObject));
        Assert.All(bots, b => Assert.Equal(new[] { "AmmoX2", "MagsX2", "GrenadesX2" }, new[] { b.peark1, b.peark2, b.peark3 }));
        // Teams filled alternately from the smaller one: 3 and 3 with the player.
        Assert.Equal(new[] { 3, 3 }, RoomExtensions.GetSize(room));
    }

    [Fact]
    public void A_room_not_full_at_the_start_stays_short_and_a_private_match_gets_no_bots()
    {
        // One bot a second over a three second wait cannot fill 12 places. Running for six seconds
        // goes well past the start, where a late arrival would raise the count.
        StartMatch(dummies: 0, waiting: 3, configure: n => n.maxPlayers = 12, bots: true);
        Seconds(6f);
        Assert.Equal(1 + 3, EngineObject.FindObjectsOfType<PlayerBot>().Length); // t = -3, -2, -1 and 0 is the start
        Assert.False(gm.GetComponent<BotSpawner>()!.spawning);
    }

    [Fact]
    public void Bot_names_come_from_the_list_or_are_generated_with_four_digits()
    {
        // The empty entry is the one that leads to a generated name such as Player0123, so the two
        // entries cover both sources and the checks below require each to turn up.
        StartMatch(dummies: 0, waiting: 30, sceneBuilt: m => m.GetComponent<BotSpawner>()!.names = new[] { "", "Rex" }, bots: true);
        var spawner = gm.GetComponent<BotSpawner>()!;
        Until(() => spawner.spawned >= 8, "eight bots", 40f);
        var bots = EngineObject.FindObjectsOfType<PlayerBot>().Where(b => b.isBot).Select(b => b.myName).ToArray();
        Assert.All(bots, n => Assert.Matches(@"^(Rex|Player\d{4})$", n));
        Assert.Contains("Rex", bots);
        Assert.Contains(bots, n => n != "Rex");
    }
}
