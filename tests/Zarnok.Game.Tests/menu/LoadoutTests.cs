/*
 * Checks the menu where a player puts a loadout together: perk slots, badges and the weapon bars,
 * and also the rematch start and the popup animation. The constructor opens the menu for each
 * test. Buying takes two steps, a selection that leaves something waiting and ui.UnlockItem that
 * confirms it, with coins and grade put into the store beforehand. Outcomes are read from the
 * store, from the slots' child objects and from the texts.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.menu;

public class LoadoutTests : MenuTest
{
    public LoadoutTests() => OpenMenu();

    /// <summary>
    /// Looked up on each use with inactive children included, so it is found while the popup is
    /// closed too.
    /// </summary>
    private UIPearks pearks => ui.pearksPopup!.GetComponentInChildren<UIPearks>(true)!;

    private UIWeaponProperties bars => EngineObject.FindObjectOfType<UIWeaponProperties>()!;

    /// <summary>
    /// Reads the child's own switch, whatever its parents' state. A child name that does not exist
    /// fails with a null reference instead of passing as hidden.
    /// </summary>
    private static bool Shown(GameObject slot, string child) => slot.transform.Find(child)!.gameObject.activeSelf;

    [Fact]
    public void Opening_the_perks_starts_on_slot_0_in_perk_browsing_and_closing_goes_back_to_avatars()
    {
        ui.pearksPopup!.SetActive(true);
        Frames(1);
        // Type 4 is perks and type 0 avatars: opening the popup changes the browsed type, and
        // closing it must put 0 back.
        Assert.Equal(4, items.GetCurrentSelectionType());
        Assert.Equal(0, pearks.CurrentSlot);
        Assert.Equal(items.Pearks.items.Length, pearks.content!.childCount);
        Assert.True(Shown(pearks.pearkSlotsButtons[0], "Selected"));
        Assert.False(Shown(pearks.pearkSlotsButtons[0], "Locked"));
        Assert.True(Shown(pearks.pearkSlotsButtons[1], "Locked"));
        Assert.Equal("100", pearks.pearkSlotsButtons[1].transform.Find("Locked/Coins/value")!.GetComponent<Text>()!.text);

        ui.pearksPopup.SetActive(false);
        Frames(1);
        Assert.Equal(0, items.GetCurrentSelectionType());
        Assert.Equal(items.GetShowedAvatarItem()!.GetDisplayName(), ui.itemName!.text);
    }

    [Fact]
    public void Unlocking_perk_slot_2_makes_it_the_edited_slot_and_a_perk_chosen_then_goes_into_it()
    {
        store.SetInt(PrefsKeys.grade, 30);
        store.SetInt(PrefsKeys.coins, 10000);
        ui.pearksPopup!.SetActive(true);
        Frames(1);

        pearks.SelectPearkSlot(2);
        Assert.True(ui.unlockPopup!.activeSelf);
        // This first confirmation buys the slot itself; the one after OnSelect buys the perk that
        // goes into it.
        ui.UnlockItem();

        Assert.Equal(2, pearks.CurrentSlot);
        Assert.True(Shown(pearks.pearkSlotsButtons[2], "Selected"));
        Assert.False(Shown(pearks.pearkSlotsButtons[0], "Selected"));
        Assert.False(Shown(pearks.pearkSlotsButtons[2], "Locked"));

        var perk = items.Pearks.items[0];
        pearks.OnSelect(perk);
        ui.UnlockItem();
        // The store key is the perk prefix followed by the slot number, here 2.
        Assert.Equal(perk.name, store.GetString(PrefsKeys.peark + "2"));
        Assert.True(Shown(pearks.pearkSlotsButtons[2], "Icon"));
        Assert.False(Shown(pearks.pearkSlotsButtons[2], "IconDefault"));
        Frames(1); // the rows of the previous build go at the end of the frame
        Assert.Equal(items.Pearks.items.Length, pearks.content!.childCount);
        Assert.False(pearks.content!.GetChild(0).Find("IconBack/Locked")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_perk_chosen_while_slot_1_is_edited_is_stored_for_slot_1()
    {
        store.SetInt(PrefsKeys.grade, 30);
        store.SetInt(PrefsKeys.coins, 10000);
        ui.pearksPopup!.SetActive(true);
        Frames(1);
        pearks.SelectPearkSlot(1);
        ui.UnlockItem();

        pearks.OnSelect(items.Pearks.items[1]);
        ui.UnlockItem();

        Assert.Equal(items.Pearks.items[1].name, store.GetString(PrefsKeys.peark + "1"));
        // Slot 0 stays empty, so the perk followed the edited slot and not the one the popup
        // starts on.
        Assert.Equal("", store.GetString(PrefsKeys.peark + "0", ""));
    }

    [Fact]
    public void The_badge_panel_browses_badges_and_selecting_an_owned_one_makes_it_the_header_badge()
    {
        ui.profilesPopup!.SetActive(true);
        Frames(1);
        var panel = ui.profilesPopup.GetComponentInChildren<UIProfiles>(true)!;
        Assert.Equal(2, items.GetCurrentSelectionType());
        Assert.Equal(items.Profiles.items.Length, panel.content!.childCount);

        // Filled only after the panel is open, so the purchase has to go by the store's present
        // values, not by those at opening.
        store.SetInt(PrefsKeys.coins, 10000);
        store.SetInt(PrefsKeys.grade, 30);
        var badge = items.Profiles.items[3];
        panel.OnSelect(badge);
        ui.UnlockItem();
        Frames(1);

        Assert.Equal(badge.name, store.GetString(PrefsKeys.profile));
        Assert.Same(badge.image, ui.profileImage!.sprite);
        Assert.False(panel.content.GetChild(3).Find("Locked")!.gameObject.activeSelf);
    }

    public static TheoryData<float, float> FireRates => new()
    {
        // seconds between shots, bar
        { 0.1f, 0.685f },
        { 0f, 0.75f },
        { 1f, 0.1f },
        { 3f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(FireRates))]
    public void Quicker_weapons_get_longer_fire_rate_bars(float seconds, float bar) =>
        Assert.Equal(bar, bars.FireRateBar(seconds), 3);

    [Fact]
    public void The_bars_follow_the_shown_weapon_and_a_grenade_has_no_fire_rate_nor_mobility()
    {
        ui.SetSelectionType(1);
        Frames(1);
        var weapon = items.GetShowedPlayer()!.GetComponent<Player>()!.myWeapon!.properties;
        // A bar is the weapon's number divided by the panel's maximum and cut to 0..1, so a weapon
        // beyond the maximum just fills it.
        Assert.Equal(Math.Clamp(weapon.damage / bars.max_damage, 0f, 1f), bars.dammage!.value, 3);
        Assert.Equal(Math.Clamp(weapon.range / bars.max_range, 0f, 1f), bars.range!.value, 3);
        Assert.True(bars.fire_rate!.value > 0f);

        ui.SetSelectionType(3);
        Frames(1);
        var grenade = items.GetShowedGrenade()!.GetComponent<Grenade>()!;
        // Fire rate was above 0 for the weapon, so 0 here shows that the bars were refreshed and
        // did not keep the previous item's numbers.
        Assert.Equal(0f, bars.fire_rate.value);
        Assert.Equal(0f, bars.mobility!.value);
        Assert.Equal(Math.Clamp((float)grenade.damage / bars.max_damage, 0f, 1f), bars.dammage.value, 3);
    }

    [Fact]
    public void A_rematch_starts_a_public_match_half_a_second_after_the_menu_has_loaded()
    {
        ExpectLog("No regions are configured");
        // The restart object is made before the load and has to survive it, as the new menu starts
        // the match because of it.
        UIRestartButton.Create();
        SceneManager.LoadScene(MenuScene.Name);
        Frames(2);
        var menu = EngineObject.FindObjectOfType<UIMain>()!;
        // 20 frames of 0.02 make 0.4 seconds, short of the half second; the 8 frames further down
        // bring it to 0.56.
        Frames(20, 0.02f);
        Assert.False(menu.loadingWindow!.activeSelf);

        Frames(8, 0.02f);
        Assert.True(menu.loadingWindow.activeSelf);
        // The object is gone once used, so a later visit to the menu finds no rematch to start.
        Assert.Null(GameObject.Find(UIRestartButton.ObjectName));
    }

    [Fact]
    public void The_popup_animation_pops_from_its_size_to_a_little_larger_and_stays()
    {
        ui.unlockPopup!.SetActive(true);
        var window = ui.unlockPopup.GetComponentInChildren<UIPopupAnimation>()!;
        Assert.Equal(1f, window.transform.localScale.X, 3);
        Frames(120, 0.02f);
        Assert.Equal(1.15f, window.transform.localScale.X, 3);

        // Reopening must begin at size 1 again, not at the 1.15 left behind. No frame runs in
        // between, so the size is reset by the activation itself.
        ui.unlockPopup.SetActive(false);
        ui.unlockPopup.SetActive(true);
        Assert.Equal(1f, window.transform.localScale.X, 3);
    }
}
