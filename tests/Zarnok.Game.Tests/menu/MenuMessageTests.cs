/*
 * Checks what the menu tells the player and when: error windows, success popups, purchases, advert
 * rewards, the rating prompt and the time-out of a match search. The constructor opens the menu
 * for each test. Many tests call the handler on ui directly, in place of the shop, advert or
 * network code, and then read which window is open and what it says. Timed cases move the clock
 * with Seconds.
 */
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok.Tests.menu;

public class MenuMessageTests : MenuTest
{
    public MenuMessageTests() => OpenMenu();

    /// <summary>
    /// A text with both coins and grade in it opens the coins window, so coins are looked at first.
    /// ERROR_MSG: marks a text to be shown as it is, without the marker.
    /// </summary>
    public static TheoryData<string, string?> UnlockErrors => new()
    {
        // the catalog's text, the window it opens (null: none)
        { "Revolver_coins", "CoinsErrorWindow" },
        { "Revolver_grade", "GradeErrorWindow" },
        { "odd_coins_grade", "CoinsErrorWindow" },
        { "ERROR_MSG:the shop is closed", "ConnectionErrorWindow" },
        { "something else", null },
    };

    [Theory]
    [MemberData(nameof(UnlockErrors))]
    public void An_unlock_error_opens_the_window_its_text_names_and_only_that_one(string error, string? window)
    {
        ui.OnUnlockError(error);

        // Collects whichever of the three windows are open, so an extra one fails the test as much
        // as a missing one.
        var open = new[] { ui.coinsErrorWindow, ui.gradeErrorWindow, ui.connectionErrorWindow }.Where(w => w!.activeSelf).Select(w => w!.name).ToArray();
        Assert.Equal(window is null ? Array.Empty<string>() : new[] { window }, open);
        if (window == "ConnectionErrorWindow")
        {
            Assert.Equal("the shop is closed", ui.connectionErrorText!.text);
        }
    }

    [Fact]
    public void A_grade_refusal_on_the_perks_shows_the_level_the_waiting_perk_needs()
    {
        // A perk that needs more than level 1, so that the player's grade is too low for it.
        var perk = items.Pearks.items.First(p => p.grade > 1);
        items.SetSelectionType(4);
        // Set leaves the perk waiting for slot 0; the refusal comes only when UnlockItem tries to
        // complete it.
        perk.Set(PrefsKeys.peark + "0", true);
        ui.UnlockItem();

        Assert.True(ui.gradeErrorWindow!.activeSelf);
        Assert.Equal("Lv " + perk.grade, ui.itemGradeError!.text);
        Assert.False(perk.unlocked);
    }

    /// <summary>
    /// A text marked MSG: is shown without the marker. Anything else is taken as an item's name,
    /// which the popup does not repeat.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "MSG:Connected Online", "Connected Online" },
        { "Revolver", "Item Updated" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_success_popup_shows_a_message_without_its_marker_and_an_item_as_item_updated(string item, string shown)
    {
        ui.OnItemUpdated(item);
        Assert.True(ui.updatedPopup!.activeSelf);
        Assert.Equal(shown, ui.itemUpdatedText!.text);
    }

    [Fact]
    public void A_successful_message_shows_exactly_its_text()
    {
        ui.OnSuccessfulMsg("Connected Online");
        Assert.Equal("Connected Online", ui.itemUpdatedText!.text);
    }

    [Fact]
    public void Buying_asks_first_then_takes_the_coins_and_selects_the_item()
    {
        store.SetInt(PrefsKeys.coins, 100);
        ui.SetSelectionType(1);
        // Type 1 is weapons, and one step forward shows the Revolver. It is not owned yet, so
        // choosing it opens the confirmation instead of selecting it.
        ui.OnNext();
        ui.SetShowedItem();

        Assert.True(ui.unlockPopup!.activeSelf);
        Assert.Equal("Revolver", ui.itemNameConfirm!.text);
        Assert.Equal("30", ui.itemPriceConfirm!.text);
        // Asking costs nothing: the 100 coins are untouched until UnlockItem takes the price of 30
        // and leaves 70.
        Assert.Equal(100, store.GetInt(PrefsKeys.coins));

        ui.UnlockItem();
        Frames(1);
        Assert.Equal(70, store.GetInt(PrefsKeys.coins));
        Assert.Equal("70", ui.coinsText!.text);
        Assert.Equal("Weapon_Revolver", store.GetString(PrefsKeys.activeWeapon));
        Assert.True(ui.updatedPopup!.activeSelf);
        Assert.True(ui.selectItemButton!.activeSelf);
    }

    [Fact]
    public void Closing_the_unlock_popup_forgets_the_item_so_a_late_confirmation_buys_nothing()
    {
        store.SetInt(PrefsKeys.coins, 100);
        ui.SetSelectionType(1);
        ui.OnNext();
        ui.SetShowedItem();
        Assert.NotNull(ItemsManager.itemToUnlock);

        // Hiding the popup is enough to clear itemToUnlock, so the confirmation that follows finds
        // nothing to buy.
        ui.unlockPopup!.SetActive(false);
        ui.UnlockItem();

        Assert.Null(ItemsManager.itemToUnlock);
        Assert.Equal(100, store.GetInt(PrefsKeys.coins));
    }

    [Fact]
    public void An_advert_reward_is_added_to_the_coins_and_shown()
    {
        store.SetInt(PrefsKeys.coins, 5);
        // The amount comes from this static field and not from the handler's argument: 5 + 50
        // gives 55.
        AdsManager.rewardCoins = 50;

        ui.OnAdSuccess("ignored");

        Assert.Equal(55, store.GetInt(PrefsKeys.coins));
        Assert.True(ui.coinsRewardPopup!.activeSelf);
        Assert.Equal("50", ui.coinsEarned!.text);
    }

    [Fact]
    public void An_advert_failure_shows_its_text_in_the_window()
    {
        ui.OnAdError("no fill");
        Assert.True(ui.adErrorWindow!.activeSelf);
        Assert.Equal("no fill", ui.adErrorWindow.GetComponentInChildren<Text>(true)!.text);
    }

    /// <summary>
    /// One launch brings neither. Two bring the advert, three the rating prompt in its place, and a
    /// player who has rated gets the advert again, as in the row with 5 launches.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Launches => new()
    {
        // launches, rated, rate prompt shown, advert of 50 asked
        { 1, 0, false, false },
        { 2, 0, false, true },
        { 3, 0, true, false },
        { 5, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_launch_prompt_asks_for_a_rating_from_three_launches_and_otherwise_offers_the_advert_from_two(int launches, int rated, bool prompt, bool advert)
    {
        PlayerPrefs.SetInt(UIMain.LaunchesKey, launches);
        PlayerPrefs.SetInt(UIMain.RatedKey, rated);
        // Static, so it may still hold an amount from another test; starting at 0 makes the 50
        // proof that this call asked for the advert.
        AdsManager.rewardCoins = 0;
        ExpectLog("not ready");

        ui.ShowLanchAd();

        Assert.Equal(prompt, ui.rateUsPopup!.activeSelf);
        Assert.Equal(advert ? 50 : 0, AdsManager.rewardCoins);
    }

    [Fact]
    public void Rating_twice_pays_once_the_delay_after_the_last_tap()
    {
        // Replaced so that rating opens no browser during the test.
        Application.openUrlHandler = _ => { };
        ui.RateApp();
        Seconds(3f);
        ui.RateApp();
        Seconds(5.5f);
        // The taps come at 0 and 3 seconds. At 8.5 the first is 8.5 old and the second 5.5, and
        // nothing is paid; at 9.5 the reward is there. The delay therefore runs from the second
        // tap.
        Assert.Equal(0, store.GetInt(PrefsKeys.coins));

        Seconds(1f);
        Assert.Equal(1000, store.GetInt(PrefsKeys.coins));
        Assert.Equal(1, PlayerPrefs.GetInt(UIMain.RatedKey));
        // A long further wait shows that the first tap has no payment of its own still to come.
        Seconds(10f);
        Assert.Equal(1000, store.GetInt(PrefsKeys.coins));
    }

    [Fact]
    public void A_search_that_neither_succeeds_nor_fails_is_cut_after_the_time_out()
    {
        ExpectLog("No regions are configured");
        ui.PlayOnlineMatch();
        Assert.True(ui.loadingWindow!.activeSelf);

        // One second short of the limit nothing may show yet; the next 1.5 seconds pass it by half
        // a second.
        Seconds(UIMain.MatchTimeOut() - 1f);
        Assert.False(ui.connectionErrorWindow!.activeSelf);
        Seconds(1.5f);

        Assert.True(ui.connectionErrorWindow.activeSelf);
        Assert.Equal("Connection Timeout", ui.connectionErrorText!.text);
        Assert.False(ui.loadingWindow.activeSelf);
    }

    [Fact]
    public void After_a_connection_error_the_time_out_never_fires()
    {
        ExpectLog("No regions are configured");
        ui.PlayOnlineMatch();
        // A failure reported during the search must also call off the pending time-out, or its
        // text would later replace this one.
        NetworkManagerCustom.GetInstance()!.OnJoinRoomFailed(0, "room is full");
        Assert.Equal("room is full", ui.connectionErrorText!.text);
        Assert.False(ui.loadingWindow!.activeSelf);

        Seconds(UIMain.MatchTimeOut() + 5f);
        Assert.Equal("room is full", ui.connectionErrorText.text);
    }

    [Fact]
    public void A_late_error_after_the_menu_is_gone_does_nothing()
    {
        // Keeps hold of the old menu and its label, so the late errors below reach objects whose
        // scene has been replaced.
        var old = ui;
        var text = old.connectionErrorText!;
        SceneManager.LoadScene(MenuScene.Name);
        Frames(2);

        old.OnConnectionError("late");
        old.OnShutdownError("late");

        // A destroyed engine object tests as false, so the label's text is read only if the label
        // still exists.
        Assert.NotEqual("late", text ? text.text : "");
        Assert.NotEqual("late", EngineObject.FindObjectOfType<UIMain>()!.connectionErrorText!.text);
    }

    /// <summary>
    /// Runs frames of 0.1 seconds, rounded to a whole count: 5.5 makes 55 frames. Differences finer
    /// than a tenth are lost.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Round(s * 10f), 0.1f);
}
