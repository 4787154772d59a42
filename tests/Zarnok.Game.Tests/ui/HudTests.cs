/*
 * Starts real matches through `StartMatch` and checks the overlay `gm.ui` against what the match,
 * the input and direct calls feed it. A test usually waits with `UntilPlaying`, sets fields on
 * `gm` or `me`, then either calls an overlay method or plays frames with simulated input. It ends
 * by reading label texts, active flags, the camera or the music. Widgets that mirror match state
 * need a frame or more to catch up, whereas direct calls such as `SetTime` show at once. Tests
 * that must not be disturbed by the waiting-room advert put it off with `ShowWaitingAdLanches`.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok.Tests;

/// <summary>The match overlay in a running match scene: what its widgets show for what the match tells it.</summary>
public sealed class HudTests : MatchTest
{
    /// <summary>
    /// Looked up through `gm` on every use, so it has to wait until `StartMatch` has set up the
    /// scene.
    /// </summary>
    private UIGame ui => gm.ui!;

    /// <summary>
    /// The camera whose field of view the aiming tests read as the zoom.
    /// </summary>
    private Camera ViewCamera() => TPSCameraController.GetCameraController()!.GetSmoothCamera()!.GetComponent<Camera>()!;

    /// <summary>One frame with the "Aim" button (right mouse) and the "Fire" button (left mouse) as given.</summary>
    private void Frame(bool aim, bool fire = false)
    {
        // The new input frame has to begin before the buttons are set, and the game frame then
        // reads them. A call with `aim` true after one with it false therefore counts as a press,
        // and the reverse as a release.
        Input.BeginFrame();
        Input.SetMouseButton(1, aim);
        Input.SetMouseButton(0, fire);
        Frames(1, Dt);
    }

    /// <summary>
    /// The second figure is time already played, so 300 and 175 leave 125 s, shown as 02:05. 15 and
    /// 40 would leave -25 and stop at 00:00. Minutes do not roll over into hours: 6000 s reads
    /// 100:00.
    /// </summary>
    public static TheoryData<int, int, string> Clocks() => new()
    {
        { 300, 175, "02:05" },
        { 15, 15, "00:00" },
        { 15, 40, "00:00" },
        { 6000, 0, "100:00" },
        { 65, 4, "01:01" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_shows_the_time_left_as_minutes_and_seconds_and_never_goes_below_zero(int matchTime, int time, string shown)
    {
        StartMatch(dummies: 0);
        gm.matchTime = matchTime;
        ui.SetTime(time);
        Assert.Equal(shown, ui.timeText!.text);
    }

    /// <summary>
    /// Rounding up keeps "1" on the screen until the time is really gone: 0.01 still reads 1 and
    /// only 0 reads 0. A whole 10 stays 10.
    /// </summary>
    public static TheoryData<float, string> Countdowns() => new()
    {
        { 9.2f, "10" },
        { 10f, "10" },
        { 0.01f, "1" },
        { 0f, "0" },
        { 4.999f, "5" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Countdowns_show_whole_seconds_rounded_up(float time, string shown)
    {
        StartMatch(dummies: 0);
        ui.Init();
        ui.SetCountDown(time);
        Assert.Equal(shown, ui.coutDownText!.text);
        // `coutDownText` was filled just above, so finding it empty below shows that this call
        // cleared it.
        ui.SetFindingMatchCountDown(time);
        Assert.Equal(shown, ui.findingMatchCounter!.text);
        Assert.True(ui.findingMatchMenu!.activeSelf);
        // The finding-match screen is the one countdown then: the waiting one under it is cleared.
        Assert.Equal("", ui.coutDownText.text);
        Assert.Equal("", ui.waitingText!.text);
    }

    [Fact]
    public void Kills_close_together_count_up_and_the_count_starts_again_once_the_popup_is_down()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        var duration = gm.showKillScoreTime;
        ui.ShowKillScore(duration);
        // With d as the duration, the second kill comes at 0.5 d and moves the hiding from d to
        // 1.5 d. The checks fall at 1.2 d, when the popup must be up, and at 1.7 d, when it must
        // be down.
        Seconds(duration * 0.5f);
        ui.ShowKillScore(duration);
        Assert.Equal("+2", ui.killMenuText!.text);
        Assert.True(ui.killMenuText.GetComponent<UIAnimation>()!.isPlaying);
        // The second kill put the hiding off: half the time after it the popup is still up.
        Seconds(duration * 0.7f);
        Assert.True(ui.killMenu!.activeSelf);
        Seconds(duration * 0.5f);
        Assert.False(ui.killMenu.activeSelf);
        // Hiding resets the count along with the popup, which is why the next kill reads +1 and
        // not +3.
        Assert.Equal("+0", ui.killMenuText.text);
        ui.ShowKillScore(duration);
        Assert.Equal("+1", ui.killMenuText.text);
    }

    public static TheoryData<bool, string, bool> Aims() => new()
    {
        { true, "none", true },
        { false, "none", false },
        { true, "reload", false },
        { true, "grenade", false },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void Holding_aim_zooms_only_with_a_weapon_that_can_aim_and_a_player_who_is_not_busy(bool canAim, string action, bool aims)
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        me.myWeapon!.canAim = canAim;
        // Zero stands for no action here; either clip marks the player as busy, which must block
        // aiming even though the weapon allows it.
        me.actionClip = action switch { "reload" => me.actionReloadClip, "grenade" => me.actionGrenadeClip, _ => 0 };
        Frame(aim: true);
        Assert.Equal(aims, ui.IsAiming());
        Assert.Equal(aims, gm.IsAiming());
        Assert.Equal(aims, ui.crosshair_sniper!.activeSelf);
        Assert.Equal(!aims, ui.crosshair_standard!.activeSelf);
        // The weapon's own factor scales both the zoomed field of view and the look speed. When
        // aiming is refused, both must stay at their plain values, `normalZoom` and 1.
        var zoom = me.myWeapon.properties.aim;
        Assert.Equal(aims ? gm.aimZoom * zoom : gm.normalZoom, ViewCamera().fieldOfView, 3);
        Assert.Equal(aims ? gm.aimSensibility * zoom : 1f, TPSCameraController.GetCameraController()!.RightJoystickMultiplier, 4);
        Frame(aim: false);
        Assert.False(ui.IsAiming());
        Assert.Equal(gm.normalZoom, ViewCamera().fieldOfView, 3);
    }

    [Fact]
    public void Firing_slows_the_look_and_aiming_slows_it_further()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        me.myWeapon!.canAim = true;
        var controller = TPSCameraController.GetCameraController()!;
        Frame(aim: false, fire: true);
        Assert.Equal(gm.shootSensibility, controller.RightJoystickMultiplier, 4);
        Frame(aim: true, fire: true);
        // The slowdowns multiply, so firing while aiming carries the firing factor, the aiming
        // factor and the weapon's factor together.
        Assert.Equal(gm.shootSensibility * gm.aimSensibility * me.myWeapon.properties.aim, controller.RightJoystickMultiplier, 4);
    }

    [Fact]
    public void Without_hold_to_aim_one_press_aims_the_next_releases_and_the_end_of_the_match_releases()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        gm.holdToAim = false;
        me.myWeapon!.canAim = true;
        // In toggle mode only the press matters: the frame with the button up leaves the aim as it
        // was. Each true and false pair is one press, so the first aims, the second releases and
        // the third aims again.
        Frame(aim: true);
        Assert.True(ui.IsAiming());
        Frame(aim: false);
        Assert.True(ui.IsAiming());
        Frame(aim: true);
        Frame(aim: false);
        Assert.False(ui.IsAiming());
        Frame(aim: true);
        Frame(aim: false);
        Assert.True(ui.IsAiming());
        // The aim is on at this point and no further press follows, so only the end of the match
        // can have released it.
        gm.OnGameOver(0);
        Frame(aim: false);
        Assert.False(ui.IsAiming());
        Assert.True(ui.crosshair_standard!.activeSelf);
    }

    public static TheoryData<int[], string> Results() => new()
    {
        { new[] { 2, 2 }, "EqualityMenu" },
        { new[] { 3, 1 }, "VictoryMenu" },
        { new[] { 1, 3 }, "DefeatMenu" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_shows_one_banner_and_only_a_win_or_a_loss_plays_its_music(int[] ownOther, string banner)
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        var own = me.teamIndex;
        RoomExtensions.AddScore(room, own, ownOther[0]);
        RoomExtensions.AddScore(room, 1 - own, ownOther[1]);
        var audio = AudioManager.GetInstance()!;
        // Taken before the result is shown, because a draw must leave this same clip playing.
        var matchTrack = audio.musicSource!.clip;
        // On a draw the local team is passed as the winner: for 2 and 2 the comparison is false
        // and gives `own`. The equality banner must therefore come from the scores and not from
        // the team handed in, which still ends up marked as winner.
        var winner = ownOther[1] > ownOther[0] ? 1 - own : own;
        ui.SetGameOverText(gm.teams[winner]);
        // Collecting all active banners, instead of checking the expected one, also catches a
        // second banner left showing.
        var shown = new[] { ui.victoryMenu!, ui.defeatMenu!, ui.equalityMenu! }.Where(m => m.activeSelf).Select(m => m.name);
        Assert.Equal(new[] { banner }, shown);
        var expected = banner switch { "VictoryMenu" => audio.win_musicClip, "DefeatMenu" => audio.loose_musicClip, _ => matchTrack };
        Assert.Same(expected, audio.musicSource.clip);
        Assert.True(gm.teams[winner].winner);
    }

    [Fact]
    public void The_death_text_names_the_killer_in_the_enemy_colour()
    {
        StartMatch(dummies: 0);
        // Half of 255 is 127.5, which rounds to 128 or 80 in hex, hence FF8000 in the tag.
        gm.enemyColor = new Color(1f, 0.5f, 0f);
        ui.SetDeathText("Dummy 1", gm.teams[0]);
        Assert.Equal("Killed By\n<color=#FF8000>Dummy 1</color>", ui.deathText!.text);
        Assert.Equal("Killed By\nDummy 1", ui.deathText.visibleText);
        Assert.False(ui.crosshair!.activeSelf);
    }

    /// <summary>
    /// Reads the rows in child order, which is the order the table shows them in.
    /// </summary>
    private static string[] Names(UITeamRanking table) =>
        Enumerable.Range(0, table.content!.childCount).Select(i => table.content.GetChild(i).Find("Name/Text")!.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void The_score_key_opens_and_closes_the_ranking_only_while_playing()
    {
        // The three seconds of waiting leave time to try the key before play begins.
        StartMatch(dummies: 0, waiting: 3);
        // One full press: a frame with the key down and one with it up, so that the next call is a
        // fresh press again.
        void Tab()
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.Tab, true);
            Frames(1, Dt);
            Input.BeginFrame();
            Input.SetKey(KeyCode.Tab, false);
            Frames(1, Dt);
        }
        Tab();
        Assert.False(ui.rankingWindow!.activeSelf, "not before the match has begun");
        UntilPlaying();
        Tab();
        Assert.True(ui.rankingWindow.activeSelf);
        Tab();
        Assert.False(ui.rankingWindow.activeSelf);
    }

    [Fact]
    public void The_ranking_opens_and_closes_with_the_mouse_on_its_buttons()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        Screen.width = 1280;
        Screen.height = 720;
        void Click(string parent, string name)
        {
            // The parent's name is part of the search because a button name alone need not be
            // unique; `Single` throws if there is no match or more than one.
            var button = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == name && b.transform.parent!.name == parent);
            var at = button.GetComponent<RectTransform>()!.screenRect.center;
            // The pointer first arrives with the button up, then presses and releases on the same
            // spot, which makes a complete click.
            foreach (var down in new[] { false, true, false })
            {
                Input.BeginFrame();
                Input.SetMousePosition(at);
                Input.SetMouseButton(0, down);
                Frames(1, Dt);
            }
        }
        Assert.NotNull(EventSystem.current);
        Click("PauseButtons", "Score");
        Assert.True(ui.rankingWindow!.activeSelf, "the ranking button opens it");
        Click("InGameMenu", "Close");
        Assert.False(ui.rankingWindow.activeSelf, "its close button shuts it");
    }

    [Fact]
    public void The_ranking_lists_most_kills_first_then_fewest_deaths_and_the_local_player_in_its_colour()
    {
        StartMatch(dummies: 3);
        UntilPlaying();
        (Dummy(0).kills, Dummy(0).deaths) = (5, 4);
        (Dummy(1).kills, Dummy(1).deaths) = (5, 2);
        (Dummy(2).kills, Dummy(2).deaths) = (7, 9);
        (me.kills, me.deaths) = (1, 0);
        ui.rankingWindow!.SetActive(true);
        Frames(1, Dt);
        var tables = ui.rankingWindow.GetComponentsInChildren<UITeamRanking>();
        var mine = tables.Single(t => t.myTeam);
        var other = tables.Single(t => !t.myTeam);
        // Seven kills lead despite nine deaths; the two players with five are split by deaths, 2
        // before 4. `Dummy(0)` carries the name "Dummy 1".
        Assert.Equal(new[] { "Dummy 3", "Dummy 2", "Dummy 1" }, Names(other));
        Assert.Equal(new[] { me.myName }, Names(mine));
        var myRow = mine.content!.GetChild(0);
        Assert.Equal(mine.localPlayerColor, myRow.Find("Name/Text")!.GetComponent<Text>()!.color);
        Assert.NotEqual(mine.localPlayerColor, other.content!.GetChild(0).Find("Name/Text")!.GetComponent<Text>()!.color);
        Assert.Equal("7", other.content.GetChild(0).Find("Kills/Text")!.GetComponent<Text>()!.text);
        // Showing the ranking also refreshes the match's reward from the local player.
        Assert.Equal(me.GetRewardCoins(), gm.rewardCoins);
        // A second later the table is rebuilt from the new counts.
        Dummy(0).kills = 8;
        // Just over the one-second rebuild interval; with 8 kills `Dummy(0)` now passes the 7 of
        // "Dummy 3".
        Seconds(1.1f);
        Assert.Equal(new[] { "Dummy 1", "Dummy 3", "Dummy 2" }, Names(other));
    }

    [Fact]
    public void Team_scores_read_from_the_local_players_side_and_a_rise_plays_the_label()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        // Slot 0 of the score labels belongs to the local player's team whatever its index, so the
        // scores are added by `own` and read back by slot.
        var own = me.teamIndex;
        RoomExtensions.AddScore(room, own, 4);
        RoomExtensions.AddScore(room, 1 - own, 1);
        Frames(2, Dt);
        Assert.Equal("4", ui.teamScore[0]!.text);
        Assert.Equal("1", ui.teamScore[1]!.text);
        Assert.Equal("My Team : 4", ui.teamScoreRanking[0]!.text);
        Assert.Equal("Other Team : 1", ui.teamScoreRanking[1]!.text);
        Assert.True(ui.teamScore[0]!.GetComponent<UIAnimation>()!.isPlaying);
        // The clock's updates every second bring the same scores again: no rise, no animation.
        Seconds(2f);
        Assert.Equal("4", ui.teamScore[0]!.text);
        Assert.False(ui.teamScore[0]!.GetComponent<UIAnimation>()!.isPlaying);
        Assert.False(ui.teamScore[1]!.GetComponent<UIAnimation>()!.isPlaying);
    }

    [Fact]
    public void A_running_match_shows_new_scores_counts_and_clock_readings_without_building_strings()
    {
        StartMatch(dummies: 0);
        gm.maxScore = 500; // room for the kills below: the start of play prepares the texts up to it
        UntilPlaying();
        // The array and the step counter live outside `Kills`, so that each run goes on to values
        // not shown before and the test allocates no array of its own inside the measured part.
        var scores = new int[2];
        var step = 0;
        void Kills()
        {
            // New values each time: a cache filled as they come would not help here.
            for (var i = 0; i < 20; i++, step++)
            {
                // Teams take turns, so a run adds 10 to each score and 20 to the local player's
                // kills.
                scores[step % 2]++;
                ui.OnTeamScoreChanged(scores);
                ui.SetTime(step % gm.matchTime);
                ui.ShowKillScore(gm.showKillScoreTime);
                me.kills++;
                ui.SendMessage("Update"); // the frame's mirror of the local player
            }
        }
        // A first run outside the measurement lets one-time allocations happen before the zero is
        // demanded.
        Kills();
        Assert.Equal(0, LeastAllocated(Kills));
        var own = scores[me.teamIndex == 1 ? 1 : 0];
        Assert.Equal(own.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.teamScore[0]!.text);
        Assert.Equal("My Team : " + own, ui.teamScoreRanking[0]!.text);
        Assert.Equal(me.kills.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.killCounter[0]!.text);
        // `step` has already moved past the last reading: after 20 steps the last call was
        // `SetTime(19)`.
        Assert.Equal(UIGame.Clock(gm.matchTime - (step - 1) % gm.matchTime), ui.timeText!.text);
    }

    [Fact]
    public void Scores_past_the_prepared_ones_and_a_new_language_still_read_right()
    {
        StartMatch(dummies: 0);
        UntilPlaying();
        var high = gm.maxScore + 5; // beyond what the start of the match prepared
        // Puts the high score on the local player's side, whichever index that team has.
        var scores = me.teamIndex == 1 ? new[] { 2, high } : new[] { high, 2 };
        ui.OnTeamScoreChanged(scores);
        Assert.Equal($"{high}", ui.teamScore[0]!.text);
        Assert.Equal($"My Team : {high}", ui.teamScoreRanking[0]!.text);
        Localization.currentLanguage = "French";
        // Only the other team's score changes, yet the local team's label must appear in the new
        // language too.
        scores[me.teamIndex == 1 ? 0 : 1] = 3;
        ui.OnTeamScoreChanged(scores);
        Assert.Equal($"Mon équipe : {high}", ui.teamScoreRanking[0]!.text);
        Assert.Equal(Localization.Translate("Other Team") + " : 3", ui.teamScoreRanking[1]!.text);
        // The language is static and would otherwise carry over beyond this test.
        Localization.currentLanguage = "English";
    }

    [Fact]
    public void One_watched_advert_pays_the_match_reward_once_and_doubles_the_shown_reward()
    {
        AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.1f }, seed: 3);
        // Only this screen's advert: the settings' waiting-room advert would pay its own reward meanwhile.
        StartMatch(dummies: 0, sceneBuilt: _ => SettingManager.Instance!.ShowWaitingAdLanches = int.MaxValue);
        Until(() => AdsManager.instance!.RewardedAdAvailable(), "the rewarded advert is loaded", 5f);
        store.SetString(PrefsKeys.coins, "100");
        // With 100 coins stored and a reward of 20, one advert must add 20 to the store, giving
        // 120, and double the shown reward to 40.
        gm.rewardCoins = 20;
        ui.rankingShowAd!.SetActive(true);
        ui.ShowAd(0);
        // Any change from 100 ends the wait; the exact amount is checked afterwards, so a wrong
        // payment fails there.
        Until(() => store.GetInt(PrefsKeys.coins, 0) != 100, "the advert is watched", 30f);
        Assert.Equal(120, store.GetInt(PrefsKeys.coins, 0));
        Assert.Equal(40, gm.rewardCoins);
        Assert.False(ui.rankingShowAd.activeSelf);
        Frames(1, Dt);
        Assert.Equal("+40", ui.rewardCoinsPopupText!.text);
        // A completion this screen did not ask for, and a second request, pay nothing more.
        ui.OnAdSuccess(AdsManager.CompletedText);
        ui.ShowAd(0);
        // Long enough for a second advert, loaded after 0.1 s, to show its effect if one had been
        // started.
        Seconds(5f);
        Assert.Equal(120, store.GetInt(PrefsKeys.coins, 0));
        Assert.Equal(40, gm.rewardCoins);
    }

    /// <summary>The shown graphics of the match's screen that the rectangle (top-left origin, in pixels) lies over.</summary>
    private static string[] Under(Rect overlay)
    {
        // Rebuilds the list of drawn items, so widgets changed since the last frame are judged as
        // they are now.
        UIFrame.Build(true);
        // Graphics are measured from the bottom of the screen, the overlay from the top. On a 720
        // high screen a box at y 10 with height 40 starts at 720 - 10 - 40 = 670.
        var bottomUp = new Rect(overlay.x, Screen.height - overlay.y - overlay.height, overlay.width, overlay.height);
        var under = new List<string>();
        foreach (var item in UIFrame.Items)
        {
            // Fully transparent graphics and empty labels cover nothing the player can see, so
            // they do not count.
            var shown = item.alpha > 0f && item.graphic.color.a > 0f && (item.graphic is not Text text || text.text.Length > 0);
            var r = item.rect;
            // Strict comparisons: rectangles that merely share an edge do not overlap.
            if (shown && r.xMin < bottomUp.xMax && bottomUp.xMin < r.xMax && r.yMin < bottomUp.yMax && bottomUp.yMin < r.yMax)
            {
                // Parent and own name together let a failed check say which widget is covered.
                under.Add($"{item.graphic.transform.parent?.name}/{item.graphic.name}");
            }
        }
        return under.ToArray();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 720)]
    public void The_resolution_figures_lie_over_no_panel_of_the_match_waiting_playing_or_at_the_result(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        StartMatch(dummies: 1, waiting: 3, catalog: true, sceneBuilt: _ => SettingManager.Instance!.ShowWaitingAdLanches = int.MaxValue);
        var scaler = EngineObject.FindObjectOfType<CameraDynamicResolution>()!;
        scaler.debug = true;
        Rect Figures()
        {
            Frames(1, Dt);
            // A frame is played first so that the label is drawn for the current state; the owner
            // is compared because other components may draw labels too.
            return Assert.Single(DebugOverlay.labels, l => ReferenceEquals(l.owner, scaler)).rect;
        }
        Seconds(1f);
        // While players are awaited online: the region's flag, ping and room name (offline there is no region).
        var waiting = Figures();
        // Set by hand after the figures' rectangle was taken. `Under` plays no frame, so these
        // widgets are judged just as they are set here.
        ui.regionImage!.gameObject.SetActive(true);
        ui.regionImage.sprite = ItemsManager.GetInstance()!.GetRegionItem("eu")!.image;
        ui.regionLog!.text = "eu   Ping:140   a private room of a long name";
        Assert.Empty(Under(waiting));
        UntilPlaying();
        // Waits until the message at the start of play has had its time.
        Seconds(gm.goTime + 1f);
        Assert.Empty(Under(Figures()));
        // Dead, the view is the kill cam's, which shows no figures; at the result the banner is up.
        me.CmdGameOver(me.teamIndex);
        Seconds(gm.gameOverTime + 0.5f);
        // Makes sure a result banner is really up, otherwise the empty overlap below would prove
        // nothing.
        Assert.True(ui.victoryMenu!.activeInHierarchy || ui.equalityMenu!.activeInHierarchy);
        Assert.Empty(Under(Figures()));
    }

    [Fact]
    public void A_private_match_offers_no_replay()
    {
        StartMatch(dummies: 0, configure: _ => NetworkManagerCustom.privateMatch = true);
        // Checked as soon as the match has started, with no wait for play or for the result.
        Assert.False(ui.replayButton!.activeSelf);
    }
}
