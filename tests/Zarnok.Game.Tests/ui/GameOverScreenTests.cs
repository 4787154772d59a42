using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>
/// The end of an offline match as the player meets it: the ranking with its reward, the "Double Reward" button and
/// the rewarded adverts of the match scene, driven only through what the screen shows.
/// </summary>
public sealed class GameOverScreenTests : MatchTest
{
    public GameOverScreenTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.1f, countdownSeconds = 2f }, seed: 3);
        store.SetString(PrefsKeys.coins, "100");
    }

    private static bool Shown(Component c) => c.gameObject.activeInHierarchy;

    /// <summary>The shown labels whose text is <paramref name="text"/>.</summary>
    private static Text[] Labels(string text) => EngineObject.FindObjectsOfType<Text>().Where(t => Shown(t) && t.text == text).ToArray();

    /// <summary>Every reward figure on the screen: a "+" and a number in a shown label.</summary>
    private static string[] RewardFigures() => EngineObject.FindObjectsOfType<Text>()
        .Where(t => Shown(t) && t.text.Length > 1 && t.text[0] == '+' && char.IsDigit(t.text[1])).Select(t => t.text).ToArray();

    /// <summary>Clicks the shown button that reads <paramref name="caption"/>, as the mouse does.</summary>
    private void Tap(string caption)
    {
        var button = EngineObject.FindObjectsOfType<Button>().SingleOrDefault(b => Shown(b) && b.GetComponentsInChildren<Text>().Any(t => t.text == caption));
        Assert.True(button is not null, $"no button \"{caption}\" on the screen");
        var at = button!.GetComponent<RectTransform>()!.screenRect.center;
        foreach (var down in new[] { false, true, false })
        {
            Input.BeginFrame();
            Input.SetMousePosition(at);
            Input.SetMouseButton(0, down);
            Frames(1, Dt);
        }
    }

    /// <summary>A short match in which the local player kills the one dummy, played to its final ranking.</summary>
    private void PlayToTheRanking(bool waitingAdvert, int waiting = 6)
    {
        StartMatch(catalog: true, waiting: waiting, sceneBuilt: m =>
        {
            m.matchTime = 3;
            m.winMenuTime = 1;
            if (!waitingAdvert)
            {
                SettingManager.Instance!.ShowWaitingAdLanches = int.MaxValue;
            }
        });
    }

    private void KillTheDummyAndPlayOn()
    {
        UntilPlaying();
        Seconds(0.5f);
        Dummy().CmdTakeDamage(100, me.GetView()!.viewID);
        Until(() => gm.ui!.gameOverShown, "the final ranking", 30f);
    }

    [Fact]
    public void Double_Reward_shows_the_doubled_reward_and_the_store_holds_it_once()
    {
        PlayToTheRanking(waitingAdvert: false);
        KillTheDummyAndPlayOn();
        var reward = 1 + 1 + gm.winnerTeamRewardCoins;
        Assert.Equal(100 + reward, store.GetInt(PrefsKeys.coins, 0));
        Until(() => AdsManager.instance!.RewardedAdAvailable(), "the rewarded advert is loaded", 5f);
        Assert.Equal(new[] { "+" + reward }, RewardFigures());

        Tap("Double Reward");
        Until(() => Labels("Reward earned").Length == 1, "the advert is watched to its end", 10f);
        Tap("Close");
        Seconds(3f); // the ranking rebuilds once a second meanwhile

        Assert.Equal(new[] { "+" + 2 * reward }, RewardFigures());
        Assert.Empty(Labels("Double Reward"));
        Assert.Equal(100 + 2 * reward, store.GetInt(PrefsKeys.coins, 0));
        Assert.Equal(100 + 2 * reward, NextRun().GetInt(PrefsKeys.coins, 0));
    }

    [Fact]
    public void The_waiting_room_advert_pays_the_coins_it_says_were_earned_and_leaves_the_match_reward_alone()
    {
        // Asked for at once, shown 2 s later and 2 s long: it is still up when the match starts and the cursor is locked.
        PlayToTheRanking(waitingAdvert: true, waiting: 3);
        Until(() => Labels("Reward earned").Length == 1, "the waiting-room advert is watched to its end", 10f);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        Assert.Equal(100 + SettingManager.WaitingAdReward, store.GetInt(PrefsKeys.coins, 0));
        // The pointer is free to reach its close button while it is up, and the match has it back after.
        Assert.Equal((CursorLockMode.None, true), (Cursor.lockState, Cursor.visible));
        Tap("Close");
        Frames(1, Dt);
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.lockState, Cursor.visible));

        KillTheDummyAndPlayOn();
        var reward = 1 + 1 + gm.winnerTeamRewardCoins;
        Assert.Equal(new[] { "+" + reward }, RewardFigures());
        Assert.Equal(100 + SettingManager.WaitingAdReward + reward, NextRun().GetInt(PrefsKeys.coins, 0));
    }
}
