using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>
/// The launch counter across runs of the game (each run a fresh engine over the same stored preferences), the
/// launch prompt it schedules and the waiting-room advert.
/// </summary>
public sealed class LaunchCountTests : EngineTest
{
    private const float Dt = 0.1f;

    /// <summary>The menu controller as the settings find it: it only counts the prompts it is asked for.</summary>
    private sealed class UIMain : Behaviour
    {
        public int prompts;

        public void ShowLanchAd() => prompts++;
    }

    private UIMain menu = null!;

    /// <summary>
    /// The game closes and starts again: preferences to disk, a new engine, the menu and its settings, which need
    /// <paramref name="needed"/> launches for the prompt (set as a scene sets it, before the object wakes).
    /// </summary>
    private SettingManager NextRun(int needed = 2)
    {
        PlayerPrefs.Save();
        EngineLoop.Reset();
        PlayerPrefs.Reload();
        Time.UseManualClock();
        menu = new GameObject("Menu").AddComponent<UIMain>();
        var go = new GameObject("Settings");
        go.SetActive(false);
        var settings = go.AddComponent<SettingManager>();
        settings.ShowLanchAdLanches = needed;
        go.SetActive(true);
        return settings;
    }

    private void Seconds(float s) => Frames((int)MathF.Round(s / Dt), Dt);

    public override void Dispose()
    {
        Application.ResetForTests();
        base.Dispose();
    }

    public static TheoryData<int, int, bool> Launches() => new()
    {
        // runs, launches the prompt needs, whether the last run asks the menu for its prompt
        { 1, 2, false },
        { 2, 2, true },
        { 3, 2, true },
        { 5, 2, true },
        { 2, 3, false },
        { 3, 3, true },
        { 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Every_run_counts_one_launch_and_from_enough_launches_the_menu_is_asked_for_its_prompt_after_the_delay(int runs, int needed, bool asked)
    {
        SettingManager settings = null!;
        for (var run = 1; run <= runs; run++)
        {
            settings = NextRun(needed);
            Assert.Equal(run, PlayerPrefs.GetInt(SettingManager.LaunchesKey));
        }
        Assert.Contains(log, l => l.message == "NumGameLanches:" + runs);
        Seconds(settings.ShowLanchAdDelay - 0.5f);
        Assert.Equal(0, menu.prompts);
        Seconds(1f);
        Assert.Equal(asked ? 1 : 0, menu.prompts);
        Seconds(10f);
        Assert.Equal(asked ? 1 : 0, menu.prompts);
    }

    [Fact]
    public void A_first_start_counts_one_and_a_rating_already_stored_is_kept()
    {
        NextRun();
        Assert.Equal(1, PlayerPrefs.GetInt(SettingManager.LaunchesKey));
        Assert.Equal(0, PlayerPrefs.GetInt(SettingManager.RatedKey, -1));
        PlayerPrefs.SetInt(SettingManager.RatedKey, 1);
        NextRun();
        Assert.Equal(2, PlayerPrefs.GetInt(SettingManager.LaunchesKey));
        Assert.Equal(1, PlayerPrefs.GetInt(SettingManager.RatedKey));
    }

    [Fact]
    public void A_run_counts_once_however_many_scenes_bring_a_settings_panel()
    {
        var first = NextRun();
        Frames(1, Dt);
        // the next scene's panel, the first one gone with its scene
        EngineObject.DestroyImmediate(first.gameObject);
        var second = new GameObject("Settings").AddComponent<SettingManager>();
        Assert.Same(second, SettingManager.Instance);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingManager.LaunchesKey));
    }

    [Fact]
    public void A_second_settings_manager_removes_its_whole_object_and_the_first_stays()
    {
        var first = NextRun();
        var copy = new GameObject("Copy");
        copy.AddComponent<SettingManager>();
        Frames(1, Dt);
        Assert.True(copy == null || !copy);
        Assert.Same(first, SettingManager.Instance);
        Assert.Equal(60, Application.targetFrameRate);
    }

    public static TheoryData<int, int, bool> WaitingAdverts() => new()
    {
        // runs, launches the waiting advert needs (against launches + 1), whether it is scheduled
        { 1, 2, true },
        { 1, 3, false },
        { 2, 3, true },
        { 2, 4, false },
        { 4, 4, true },
    };

    [Theory]
    [MemberData(nameof(WaitingAdverts))]
    public void The_waiting_advert_is_scheduled_from_one_launch_before_its_count(int runs, int needed, bool scheduled)
    {
        SettingManager settings = null!;
        for (var run = 1; run <= runs; run++)
        {
            settings = NextRun();
        }
        settings.ShowWaitingAdLanches = needed;
        settings.OnShowWaitingAd();
        Assert.Equal(scheduled, settings.IsInvoking(nameof(SettingManager.ShowWaitingAd)));
    }

    [Fact]
    public void Asking_again_replaces_the_pending_waiting_advert_and_it_asks_for_one_rewarded_advert_of_50_coins()
    {
        var platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.2f, countdownSeconds = 2f }, () => 0.999);
        var settings = NextRun();
        AdsManager.platform = platform;
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        Seconds(1f);
        Assert.True(ads.RewardedAdAvailable());
        AdsManager.rewardCoins = 1000;
        settings.OnShowWaitingAd();
        Seconds(1.5f);
        settings.OnShowWaitingAd();
        Seconds(1.5f);
        Assert.Null(platform.showing);
        Assert.Equal(1000, AdsManager.rewardCoins);
        Seconds(1f);
        Assert.NotNull(platform.showing);
        Assert.Equal(SettingManager.WaitingAdReward, AdsManager.rewardCoins);
        Assert.False(settings.IsInvoking(nameof(SettingManager.ShowWaitingAd)));
    }

    [Fact]
    public void Without_an_advertising_manager_the_waiting_advert_does_nothing()
    {
        var settings = NextRun();
        settings.OnShowWaitingAd();
        Seconds(3f);
        Assert.False(settings.IsInvoking(nameof(SettingManager.ShowWaitingAd)));
    }
}
