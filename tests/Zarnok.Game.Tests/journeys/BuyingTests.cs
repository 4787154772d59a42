/*
 * Drives purchases through the menu's own buttons and checks the outcome in the item, the store
 * and the header. The constructor fills the store and opens the menu before each test, since xUnit
 * builds a new instance per test. The theory takes a row of Purchases, finds the item with
 * Catalog, walks to it with AskToBuy and answers the confirmation. The two facts cover the ways
 * out that must cost nothing: cancelling, and having too few coins.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.journeys;

/// <summary>Buying each kind of item the way a player does: open its tab or panel, pick it, unlock, confirm.</summary>
public class BuyingTests : JourneyTest
{
    private const int Held = 1070;

    public BuyingTests()
    {
        // A player who has played a while: enough coins and a grade that may buy every item below.
        store.SetInt(PrefsKeys.coins, Held);
        store.SetInt(PrefsKeys.grade, 7);
        OpenMenu();
    }

    /// <summary>
    /// The perk is read back under index 0 because that case picks no other slot first, while the
    /// perk slot row buys the slot with index 1 and is read back under that slot's own key.
    /// </summary>
    public static TheoryData<string, string, string> Purchases => new()
    {
        // what, its item, the key that selects it
        { "avatar", "Avatar_Ranger", PrefsKeys.activeAvatar },
        { "weapon", "Weapon_Revolver", PrefsKeys.activeWeapon },
        { "grenade", "Grenade_Impact", PrefsKeys.grenade },
        { "perk", "AmmoX2", PrefsKeys.peark + "0" },
        { "perk slot", "PearkSlot1", PrefsKeys.pearkSlot + "1" },
        { "badge", "Badge_Bolt", PrefsKeys.profile },
    };

    /// <summary>
    /// Flattens the categories into one sequence; Single makes a name that is missing or listed
    /// twice throw here instead of letting the wrong item be tested.
    /// </summary>
    private Item Catalog(string name) => items.AvatarsCategories.Concat(items.WeaponsCategories)
        .Append(items.Grenades).Append(items.Pearks).Append(items.PearkSlots).Append(items.Profiles)
        .SelectMany(c => c.items).Single(i => i.name == name);

    /// <summary>Brings the item on screen and presses its unlock button (or its row, slot or badge).</summary>
    private void AskToBuy(string what, Item item)
    {
        // There is no default case: an unknown kind clicks nothing, and the caller then fails on
        // the missing confirmation.
        switch (what)
        {
            case "avatar":
                Click(T("Avatars"));
                BrowseTo(item.GetDisplayName());
                Click(T("Unlock"));
                break;
            case "weapon":
                Click(T("Weapons"));
                BrowseTo(item.GetDisplayName());
                Click(T("Unlock"));
                break;
            case "grenade":
                Click(T("Grenades"));
                BrowseTo(item.GetDisplayName());
                Click(T("Unlock"));
                break;
            case "perk":
                Click(T("Perks"));
                Click(T("Select"), near: item.GetDisplayName());
                break;
            case "perk slot":
                Click(T("Perks"));
                // A locked slot is found by its price, the text it shows, written with invariant
                // digits.
                Click(item.GetPrice().ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "badge":
                Click(T("Profiles"));
                ClickPicture(item.image);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Confirming_the_unlock_buys_the_item_selects_it_and_takes_its_price(string what, string name, string key)
    {
        var item = Catalog(name);
        Assert.False(item.unlocked);
        AskToBuy(what, item);
        Assert.True(Shows(T("Unlock this item?")), "the confirmation is up");
        Assert.True(Shows(item.GetDisplayName()));

        Click(T("Unlock"));

        Assert.True(item.unlocked, "the item is unlocked");
        Assert.Equal(Held - item.GetPrice(), store.GetInt(PrefsKeys.coins));
        Assert.Equal(Held - item.GetPrice(), HeaderCoins());
        Assert.Equal(name, store.GetString(key));
        Assert.Equal(Item.UnlockedValue, store.GetString(name));
        Assert.False(ui.unlockPopup!.activeSelf);
        Assert.True(Shows(T("Item Updated")));
    }

    [Fact]
    public void Cancelling_the_confirmation_buys_nothing_and_a_later_unlock_asks_again()
    {
        Click(T("Avatars"));
        BrowseTo("Ranger");
        Click(T("Unlock"));
        Click(T("Cancel"));

        Assert.False(ui.unlockPopup!.activeSelf);
        Assert.Null(ItemsManager.itemToUnlock);
        Assert.Equal(Held, store.GetInt(PrefsKeys.coins));

        // Same button as before the cancel: the first press must raise the question again and the
        // second pays, so the price leaves 1070 once.
        Click(T("Unlock"));
        Assert.True(Shows(T("Unlock this item?")));
        Click(T("Unlock"));
        Assert.Equal(Held - Catalog("Avatar_Ranger").GetPrice(), HeaderCoins());
    }

    [Fact]
    public void Too_few_coins_show_the_coins_window_over_the_panel_and_keep_the_coins()
    {
        // Set after the menu has opened, so the purchase has to go by the stored 10 and not by the
        // 1070 present at opening.
        store.SetInt(PrefsKeys.coins, 10);
        Click(T("Perks"));
        Click(T("Select"), near: "Double Ammo");
        Click(T("Unlock"));

        Assert.True(Shows(T("Not enough coins")));
        Click(T("OK"));
        Assert.False(ui.coinsErrorWindow!.activeSelf);
        Assert.Equal(10, store.GetInt(PrefsKeys.coins));
        Assert.True(ui.pearksPopup!.activeSelf, "the perks stay open behind");
    }
}
