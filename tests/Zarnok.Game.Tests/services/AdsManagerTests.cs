/*
 * Runs the advertising manager against a simulated platform whose random rolls come from a queue
 * the test fills. The constructor installs the platform in a static field and listens to the
 * manager's static events, so this must happen before Manager() creates the component and steps
 * the frame that starts it. Ready() goes on until both full-screen adverts are loaded. Time moves
 * only when a test steps frames, so loads, countdowns and callbacks can be checked before and
 * after they fall due. Results are read from the completion and failure lists, the engine log and
 * the platform's own view of what is showing.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>The advertising manager over the simulated platform, its rolls decided by the test.</summary>
public sealed class AdsManagerTests : EngineTest
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The platform holds this same object, so a test can change rates and the delay after
    /// construction and still affect later requests.
    /// </summary>
    private readonly AdsSettings settings = new() { delay = 0.2f, countdownSeconds = 2f };
    /// <summary>
    /// Taken strictly in order by whichever request or show comes next, so a roll has to be queued
    /// just before the operation it is meant for.
    /// </summary>
    private readonly Queue<double> rolls = new();
    private readonly SimulatedAdsPlatform platform;
    private readonly List<string> completions = new();
    private readonly List<string> failures = new();

    public AdsManagerTests()
    {
        // Rolls the test queued come first; after them every request is filled and every show opens.
        platform = new SimulatedAdsPlatform(settings, () => rolls.Count > 0 ? rolls.Dequeue() : 0.999);
        // Set before a manager exists, because the manager initializes its platform in its first
        // frame.
        AdsManager.platform = platform;
        AdsManager.adCompletedEvent += completions.Add;
        AdsManager.adFailedEvent += failures.Add;
    }

    public override void Dispose()
    {
        // The events are static and outlive this instance. A fresh completions.Add delegate equals
        // the one added, as both have the same target and method, so the removal finds it.
        AdsManager.adCompletedEvent -= completions.Add;
        AdsManager.adFailedEvent -= failures.Add;
        base.Dispose();
    }

    /// <summary>
    /// Rounds up to whole frames, so the time asked for is covered: 0.12 s becomes 3 frames of 0.05
    /// s.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt), Dt);

    /// <summary>
    /// Returns after a single frame, while the first loads are still waiting out the 0.2 s delay.
    /// Tests of the loading state start from here.
    /// </summary>
    private AdsManager Manager()
    {
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        Frames(1, Dt); // Start: initialize the platform
        return ads;
    }

    /// <summary>
    /// Steps 20 frames, well past the 0.2 s delay. The loads made here also draw rolls, so a roll
    /// meant for a later show must be queued after this call.
    /// </summary>
    private AdsManager Ready()
    {
        var ads = Manager();
        Seconds(1f);
        Assert.True(ads.RewardedAdAvailable());
        Assert.True(ads.InterstitialAdAvailable());
        return ads;
    }

    /// <summary>
    /// Needs a show already requested. The extra 0.2 s covers the opening of the overlay, which
    /// stays on the screen finished until the caller closes it.
    /// </summary>
    private void WatchToTheEnd()
    {
        Seconds(settings.countdownSeconds + 0.2f);
        Assert.True(platform.showing!.overlay!.isFinished);
    }

    /// <summary>
    /// A roll counts as a hit only when it is below the rate: 0.49 fills at 0.5 but 0.5 does not,
    /// and 0.3 gets past a failure rate of 0.3 where 0.29 fails. A request that fails draws no fill
    /// roll, so those rows list one roll.
    /// </summary>
    public static TheoryData<double, double, double[], string?> Requests() => new()
    {
        // failure rate, fill rate, the rolls (failure, then fill), the error or null for an advert
        { 0.0, 1.0, new[] { 0.5, 0.5 }, null },
        { 0.0, 0.5, new[] { 0.5, 0.49 }, null },
        { 0.0, 0.5, new[] { 0.5, 0.5 }, SimulatedAdsPlatform.NoFillError },
        { 0.0, 0.0, new[] { 0.5, 0.0 }, SimulatedAdsPlatform.NoFillError },
        { 0.3, 1.0, new[] { 0.29 }, SimulatedAdsPlatform.RequestError },
        { 0.3, 1.0, new[] { 0.3, 0.9 }, null },
        { 1.0, 1.0, new[] { 0.999 }, SimulatedAdsPlatform.RequestError },
    };

    /// <summary>
    /// No manager is created here, so its own loads can't use up the queued rolls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_fails_with_the_failure_rate_and_is_filled_with_the_fill_rate(double failureRate, double fillRate, double[] roll, string? error)
    {
        settings.failureRate = failureRate;
        settings.fillRate = fillRate;
        foreach (var r in roll)
        {
            rolls.Enqueue(r);
        }
        (IFullScreenAd? ad, string? error)? answer = null;
        platform.LoadRewarded("unit", (a, e) => answer = (a, e));
        Seconds(0.5f);
        Assert.Equal(error, answer!.Value.error);
        // An answer carries either an advert or an error, never both and never neither.
        Assert.Equal(error is null, answer.Value.ad is not null);
        // An empty queue shows that the request drew as many rolls as its row lists.
        Assert.Empty(rolls);
    }

    [Fact]
    public void A_seeded_platform_fills_about_its_fill_rate_and_the_same_seed_gives_the_same_answers()
    {
        var s = new AdsSettings { delay = 0f, fillRate = 0.7, failureRate = 0.1 };
        // Each run has its own seeded platform, apart from the shared one and its queue. The
        // answers are kept in order, so two runs compare request by request.
        List<string?> Run(int seed)
        {
            var p = new SimulatedAdsPlatform(s, seed);
            var answers = new List<string?>();
            for (var i = 0; i < 400; i++)
            {
                p.LoadInterstitial("unit", (_, e) => answers.Add(e));
            }
            Frames(2, Dt);
            return answers;
        }
        var first = Run(11);
        Assert.Equal(first, Run(11));
        // Only requests that did not fail can be filled, so the expected share is 0.9 * 0.7 =
        // 0.63, accepted from 0.55 to 0.71 over 400 requests.
        Assert.InRange(first.Count(e => e is null) / 400.0, 0.9 * 0.7 - 0.08, 0.9 * 0.7 + 0.08);
        Assert.InRange(first.Count(e => e == SimulatedAdsPlatform.RequestError) / 400.0, 0.05, 0.15);
    }

    /// <summary>
    /// The steps stop 0.1 s before or after the longer delays, so the outcome does not hang on the
    /// exact frame in which an answer falls due.
    /// </summary>
    public static TheoryData<float, float, bool> Delays() => new()
    {
        // delay, seconds stepped, answered
        { 0f, 0f, false }, // never inside the call
        { 0f, Dt, true },
        { 0.5f, 0.4f, false },
        { 0.5f, 0.6f, true },
        { 2f, 1.9f, false },
        { 2f, 2.1f, true },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_request_is_answered_from_the_frame_loop_after_its_delay(float delay, float stepped, bool answered)
    {
        settings.delay = delay;
        var got = false;
        platform.LoadRewarded("unit", (_, _) => got = true);
        // With nothing stepped, an answer could only have come from inside LoadRewarded itself.
        if (stepped > 0f)
        {
            Seconds(stepped);
        }
        Assert.Equal(answered, got);
    }

    [Fact]
    public void Every_advert_callback_arrives_while_a_frame_is_stepped_never_inside_a_call()
    {
        var events = 0;
        // The manager's debug lines serve as the probe: its operations and the platform's answers
        // both log, so the count tells when each happened.
        AdsManager.OnDebugLog += _ => events++;
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        // Counts the lines logged before the call returns. Subtracting the operation's own lines
        // leaves any answer that arrived too early.
        int Calls(Action call)
        {
            var before = events;
            call();
            return events - before;
        }
        Frames(1, Dt);
        Seconds(1f);
        var outsideFrames = 0;
        // Each operation logs its own line at once; the platform's answers must wait for a frame.
        outsideFrames += Calls(() => ads.ShowRewardedVideo(50)) - 1;
        outsideFrames += Calls(ads.ShowBanner) - 2; // "Creating banner view", "Loading banner ad."
        outsideFrames += Calls(ads.ShowInterstitialAd) - 1;
        Assert.Equal(0, outsideFrames);
        var beforeFrames = events;
        Seconds(0.5f);
        Assert.True(events > beforeFrames, "the answers came from the frame loop");
        // Half a second is short of the 2 s countdown, so no reward can be due yet.
        Assert.Empty(completions);
    }

    [Fact]
    public void A_watched_rewarded_advert_is_credited_once_although_it_also_reports_a_paid_impression()
    {
        var ads = Ready();
        var coins = 0;
        // Credits as a listener in the game could, reading rewardCoins at the moment of
        // completion, so a second completion would show up as 100 coins.
        AdsManager.adCompletedEvent += _ => coins += AdsManager.rewardCoins;
        ads.ShowRewardedVideo(50);
        WatchToTheEnd();
        // Proves that the paid impression was reported too, without which a single credit would
        // say nothing about double counting.
        Assert.Contains(log, l => l.message.StartsWith("rewarded ad paid", StringComparison.Ordinal));
        platform.showing!.overlay!.Close();
        Seconds(1f);
        Assert.Equal(new[] { AdsManager.CompletedText }, completions);
        Assert.Equal(50, coins);
        Assert.True(ads.RewardedAdAvailable(), "the next rewarded advert is loaded");
    }

    [Fact]
    public void Closing_a_rewarded_advert_before_its_reward_credits_nothing_and_loads_the_next()
    {
        var ads = Ready();
        ads.ShowRewardedVideo(50);
        // Stops at 1 s of the 2 s countdown, then closes through the button's click handler as a
        // player would.
        Seconds(settings.countdownSeconds / 2f);
        platform.showing!.overlay!.closeButton!.onClick.Invoke();
        Assert.Contains(log, l => l.message == "Loading the rewraded ad.");
        // Waits longer than the whole countdown, so one that kept running after the close would
        // have paid out by now.
        Seconds(settings.countdownSeconds + 1f);
        Assert.Empty(completions);
        Assert.True(ads.RewardedAdAvailable());
    }

    [Fact]
    public void The_last_rewarded_request_decides_the_credit()
    {
        ExpectLog("rewardedAd ad is not ready yet.");
        var ads = Ready();
        var coins = 0;
        AdsManager.adCompletedEvent += _ => coins += AdsManager.rewardCoins;
        ads.ShowRewardedVideo(50);
        // This call finds no advert ready and shows nothing, yet it still replaces rewardCoins.
        // The first advert's completion then reads 120 instead of 50.
        ads.ShowRewardedVideo(120); // the first is already on its way to the screen
        WatchToTheEnd();
        Assert.Equal(120, coins);
        Assert.Single(completions);
    }

    [Fact]
    public void A_rewarded_request_with_no_advert_ready_only_logs()
    {
        ExpectLog("rewardedAd ad is not ready yet.");
        var ads = Manager(); // still loading
        ads.ShowRewardedVideo(80);
        // The loads finish during this second, which shows that the refused request is not
        // remembered and shown late.
        Seconds(1f);
        Assert.Null(platform.showing);
        Assert.Empty(completions);
        Assert.Empty(failures);
        // The amount is stored even though the request was refused.
        Assert.Equal(80, AdsManager.rewardCoins);
    }

    [Fact]
    public void A_failed_load_is_logged_and_not_retried()
    {
        ExpectLog("rewarded ad failed to load an ad with error : No fill.");
        // The manager requests the interstitial first and the rewarded advert second, each drawing
        // a failure roll and then a fill roll. At this rate 0.1 fills and 0.9 does not.
        settings.fillRate = 0.5;
        rolls.Enqueue(0.9); // interstitial: no failure
        rolls.Enqueue(0.1); // interstitial: filled
        rolls.Enqueue(0.9); // rewarded: no failure
        rolls.Enqueue(0.9); // rewarded: no fill
        var ads = Manager();
        Seconds(5f);
        Assert.True(ads.InterstitialAdAvailable());
        Assert.False(ads.RewardedAdAvailable());
        // Five seconds is many times the delay, so a retry would have logged this line again.
        Assert.Single(log, l => l.message == "Loading the rewraded ad.");
    }

    [Fact]
    public void A_rewarded_advert_that_fails_to_open_is_reported_and_the_next_is_loaded()
    {
        ExpectLog("failed to open full screen content with error : " + SimulatedAdsPlatform.ShowError);
        settings.showFailureRate = 0.5;
        var ads = Ready();
        // Queued after Ready() so that the loads don't take it; 0.1 is below the 0.5 show failure
        // rate. The reload afterwards falls back on the default roll and is filled.
        rolls.Enqueue(0.1); // the show fails
        ads.ShowRewardedVideo(50);
        Seconds(1f);
        Assert.Equal(new[] { SimulatedAdsPlatform.ShowError }, failures);
        Assert.Empty(completions);
        Assert.True(ads.RewardedAdAvailable());
    }

    [Fact]
    public void The_interstitial_shows_its_overlay_and_is_reloaded_when_closed()
    {
        var ads = Ready();
        ads.ShowInterstitialAd();
        Seconds(settings.countdownSeconds + 0.2f);
        var overlay = platform.showing!.overlay!;
        Assert.False(overlay.rewarded);
        Assert.Equal("Advert finished", overlay.countdown!.text);
        overlay.Close();
        Seconds(1f);
        Assert.Empty(completions);
        Assert.True(ads.InterstitialAdAvailable());
        // One load at the start and one after the close.
        Assert.Equal(2, log.Count(l => l.message == "Loading the interstitial ad."));
    }

    [Fact]
    public void The_overlay_counts_down_its_seconds()
    {
        var ads = Ready();
        ads.ShowRewardedVideo(50);
        // Two frames are enough for the overlay to open, with at least 1.9 s left, which still
        // reads as 2. After 1.1 s more, 0.8 to 0.9 s remain and read as 1.
        Frames(2, Dt);
        var overlay = platform.showing!.overlay!;
        Assert.Equal("Reward in 2 s", overlay.countdown!.text);
        Seconds(1.1f);
        Assert.Equal("Reward in 1 s", overlay.countdown.text);
        Seconds(1f);
        Assert.Equal("Reward earned", overlay.countdown.text);
        Assert.Equal(AdOverlay.SortingOrder, overlay.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void Showing_the_banner_twice_loads_twice_into_one_view_and_hiding_destroys_it()
    {
        var ads = Ready();
        ads.ShowBanner();
        Seconds(0.5f);
        ads.ShowBanner();
        Seconds(0.5f);
        var view = Assert.Single(platform.banners);
        // The second call reuses the existing view and only loads into it again.
        Assert.Equal(2, view.loads);
        Assert.Equal(ads.bannerKeyword, view.lastKeyword);
        Assert.True(view.visible);
        var rect = view.bannerCanvas!.transform.GetChild(0).GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(0f, rect.y, 1);
        // Hiding acts within the call: the checks below pass without another frame.
        ads.HideBanner();
        Assert.True(view.destroyed);
        Assert.False(view.visible);
        Assert.Empty(platform.banners);
        Assert.False(ads.hasBannerView);
    }

    [Fact]
    public void A_banner_hidden_before_its_advert_arrives_never_shows()
    {
        var ads = Ready();
        ads.ShowBanner();
        // No frame runs between the two calls, so the load is still pending when its view goes.
        // The second that follows gives a late answer time to arrive.
        ads.HideBanner();
        Seconds(1f);
        Assert.Null(GameObject.Find(SimulatedBannerView.CanvasName));
    }

    [Fact]
    public void Toggling_the_banner_flips_between_shown_and_none()
    {
        var ads = Ready();
        // Both flags change inside the call, before the advert itself has loaded.
        ads.ToggleBanner();
        Assert.True(ads.isBannerWanted);
        Assert.True(ads.hasBannerView);
        ads.ToggleBanner();
        Assert.False(ads.isBannerWanted);
        Assert.False(ads.hasBannerView);
    }

    [Fact]
    public void The_advert_button_is_clickable_only_while_a_rewarded_advert_is_ready()
    {
        var ads = Manager();
        var button = UIFactory.Button(Canvas.Create("Menu").transform, "Watch");
        button.gameObject.AddComponent<AdsButton>();
        Frames(1, Dt);
        // Only two frames, 0.1 s, have passed, so the rewarded load is still pending. Later,
        // showing the advert uses it up and disables the button by the next frame.
        Assert.False(button.interactable);
        Seconds(1f);
        Assert.True(button.interactable);
        ads.ShowRewardedVideo(50);
        Frames(1, Dt);
        Assert.False(button.interactable);
    }

    [Fact]
    public void A_later_manager_destroys_its_object_and_the_first_stays()
    {
        var first = Manager();
        var later = new GameObject("Another").AddComponent<AdsManager>();
        // The duplicate removes itself within its first frame, leaving the static instance on the
        // first manager.
        Frames(1, Dt);
        Assert.True(later.IsDestroyed);
        Assert.Same(first, AdsManager.instance);
    }

    [Fact]
    public void A_manager_destroyed_while_loading_drops_the_answers()
    {
        var ads = Manager();
        EngineObject.Destroy(ads.gameObject);
        // Lets the loads' delay run out after the manager is gone; an answer that still reached it
        // would log its response line.
        Seconds(1f);
        Assert.Null(AdsManager.instance);
        Assert.DoesNotContain(log, l => l.message.Contains("loaded with response", StringComparison.Ordinal));
    }

    [Fact]
    public void DebugLog_tells_its_listeners_and_the_log()
    {
        // The static method needs no manager in the scene: the line goes to the event's listeners
        // and to the engine log.
        var heard = new List<string>();
        AdsManager.OnDebugLog += heard.Add;
        AdsManager.DebugLog("hello");
        Assert.Equal(new[] { "hello" }, heard);
        Assert.Contains(log, l => l.type == LogType.Log && l.message == "hello");
    }
}
