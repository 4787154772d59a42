using Zarnok.Engine;

namespace Zarnok.Tests.menu;

/// <summary>Rewarded adverts that end in the menu: the menu credits what it sees, and nothing is credited twice.</summary>
public sealed class MenuAdvertTests : MenuTest
{
    [Fact]
    public void A_waiting_room_advert_that_ends_in_the_menu_is_credited_once()
    {
        AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.1f, countdownSeconds = 1f }, seed: 3);
        OpenMenu();
        for (var i = 0; i < 30 && !AdsManager.instance!.RewardedAdAvailable(); i++)
        {
            Frames(1, 0.1f);
        }
        Assert.True(AdsManager.instance!.RewardedAdAvailable());
        var before = store.GetInt(PrefsKeys.coins, 0);
        // The settings panel's waiting advert, asked for in a match and watched to its end after the player left it.
        SettingManager.Instance!.ShowWaitingAd();
        Frames(30, 0.1f);
        Assert.Equal(before + SettingManager.WaitingAdReward, store.GetInt(PrefsKeys.coins, 0));
    }
}
