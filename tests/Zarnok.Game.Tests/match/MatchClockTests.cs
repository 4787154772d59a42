/*
 * Checks the room clock, which counts up from minus the waiting time, starts play at 0 and stops
 * at the match time. ClockRecorder and AdRecorder replace the overlay and the settings object and
 * note the clock at each call, so whole lists of seconds can be compared afterwards. The remaining
 * tests write room properties directly and check the team choice and the defaults read from them.
 */
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

public class MatchClockTests : MatchTest
{
    /// <summary>An overlay that notes, for each thing the match tells it, the clock the match read.</summary>
    private sealed class ClockRecorder : UIGame
    {
        public readonly List<(int t, float value)> finding = new();
        public readonly List<int> ready = new();
        public readonly List<(int t, bool map)> waiting = new();
        public readonly List<int> go = new();
        public readonly List<int> times = new();

        /// <summary>
        /// Read from the room at the moment of the call, which ties each recorded value to the
        /// second the match was in.
        /// </summary>
        private static int Now => RoomExtensions.GetTime(Network.room!);

        public override void SetFindingMatchCountDown(float time) => finding.Add((Now, time));

        /// <summary>
        /// The flag records whether the overview camera was active at that second. A missing camera
        /// counts as off.
        /// </summary>
        public override void SetCountDown(float time) =>
            waiting.Add((Now, GameManager.GetInstance()!.mapCamera is { } m && m.activeSelf));

        public override void ShowReadyGo(bool ready, bool go)
        {
            // The two flags are noted independently, and a call with both false, which hides the
            // texts, records nothing. The parameters hide the fields of the same name, hence the
            // use of this.
            if (ready)
            {
                this.ready.Add(Now);
            }
            if (go)
            {
                this.go.Add(Now);
            }
        }

        public override void SetTime(int time) => times.Add(time);
    }

    private sealed class AdRecorder : SettingManager
    {
        /// <summary>
        /// A list and not a flag, so that a second request would show up as an extra entry.
        /// </summary>
        public readonly List<int> asked = new();

        public override void OnShowWaitingAd() => asked.Add(RoomExtensions.GetTime(Network.room!));
    }

    [Fact]
    public void The_clock_runs_from_minus_the_wait_through_ready_and_go_to_the_match_time_and_stops_there()
    {
        var ads = new GameObject("Settings").AddComponent<AdRecorder>();
        // The recorder is created before the match, so it has to outlive a scene load.
        EngineObject.DontDestroyOnLoad(ads.gameObject);
        ClockRecorder? ui = null;
        StartMatch(dummies: 0, waiting: 100, configure: n => n.findingMatchTime = 20, sceneBuilt: m =>
        {
            m.matchTime = 15;
            ui = m.gameObject.AddComponent<ClockRecorder>();
            // Swapped in while the scene is being built, so that the recorder catches the very
            // first second, -100.
            m.ui = ui;
        });
        Until(() => gm.IsGameOver(), "the match ends by time", 140f);

        // The first 20 seconds of the wait read as the search for a match: 20 ... 1 while the clock goes -100 ... -81.
        Assert.Equal(Enumerable.Range(-100, 20).Select(t => (t, (float)(-t - 80))), ui!.finding);
        // The ad is requested once, in the first second after the 20 second search: -100 + 20 =
        // -80.
        Assert.Equal(new[] { -80 }, ads.asked);
        // The second argument of Range is a count, so this is -9 to -1, and second 0 belongs to
        // "go".
        Assert.Equal(Enumerable.Range(-9, 9), ui.ready);
        // The overview camera is on until -10, then the player's own view.
        Assert.All(ui.waiting, w => Assert.Equal(w.t <= -10, w.map));
        // Each second from -100 to -1 must appear exactly once and in order, so a skipped or
        // repeated tick fails here.
        Assert.Equal(Enumerable.Range(-100, 100), ui.waiting.Select(w => w.t));
        // "go" at the start and while the clock is under goTime; the clock shown from 1 on.
        Assert.Equal(new[] { 0, 1 }, ui.go);
        Assert.Equal(Enumerable.Range(1, 15), ui.times);
        Assert.Equal(15, clock);
        Seconds(3f);
        Assert.Equal(15, clock);
        Assert.False(room.isOpen);
    }

    /// <summary>
    /// The array holds the size of team 0, then of team 1: 3 against 2 sends the newcomer to team
    /// 1, 1 against 3 to team 0.
    /// </summary>
    public static TheoryData<int[], int> Fills() => new()
    {
        { new[] { 0, 0 }, 0 },
        { new[] { 2, 2 }, 0 },
        { new[] { 3, 2 }, 1 },
        { new[] { 1, 3 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_newcomer_goes_to_the_smaller_team_and_a_tie_to_team_0(int[] size, int team)
    {
        StartMatch(dummies: 0);
        // The sizes are written to the room without adding players, so the choice is seen to rest
        // on this property and not on a count of player objects.
        room.SetCustomProperty(RoomExtensions.size, size);
        Seconds(Dt);
        Assert.Equal(team, gm.GetTeamFill());
    }

    [Fact]
    public void Room_arrays_read_as_zeros_until_written_and_the_clock_as_minus_the_wait()
    {
        StartMatch(dummies: 0, waiting: 30);
        // Nulls take the three properties back to their unwritten state, as StartMatch has already
        // filled them.
        room.SetCustomProperties(new Properties { [RoomExtensions.size] = null, [RoomExtensions.score] = null, [RoomExtensions.time] = null });
        Seconds(Dt);
        Assert.Equal(new[] { 0, 0 }, RoomExtensions.GetSize(room));
        Assert.Equal(new[] { 0, 0 }, RoomExtensions.GetScore(room));
        Assert.Equal(-30, RoomExtensions.GetTime(room));
        RoomExtensions.AddScore(room, 1, 1);
        Assert.Equal(new[] { 0, 1 }, RoomExtensions.GetScore(room)); // the write builds on the zeros before it comes back
        RoomExtensions.SetTime(room, 120);
        Seconds(Dt);
        Assert.Equal(new[] { 0, 1 }, RoomExtensions.GetScore(room));
        // The clock is set from an int but kept in the room as a short, so code that unboxes the
        // raw property must expect that type.
        Assert.IsType<short>(room.customProperties[RoomExtensions.time]);
    }
}
