/*
 * Exercises buying and choosing catalog items: the price, the grade and coin checks, what reaches
 * the store and which events are raised. A typical test seeds coins and grade, calls Set, Select
 * or Unlock on an item, then compares the store with the names collected in updated, failed and
 * asked. Set with confirmation only parks the item in the static ItemsManager.itemToUnlock and
 * remembers the preference key, and UnlockItem later finishes the purchase from both. Tests about
 * saved data go through Crash or NextRun, so that values are read back from what was written and
 * not from memory.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.items;

public class UnlockFlowTests : CatalogTest
{
    // divisor: -1 means no build-variant holder in the scene.
    [Theory]
    [InlineData(1000, 20, 50)]
    [InlineData(1001, 2, 500)]
    [InlineData(999, 20, 49)]
    [InlineData(1000, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1000, -1, 1000)]
    [InlineData(1001, 1, 1001)]
    [InlineData(-7, 2, -3)]
    public void Price_is_the_base_price_divided_by_the_build_divisor_truncated(int price, int divisor, int expected)
    {
        // A divisor of 0 still creates the holder, so its row expects a price of 0, while -1
        // creates none and leaves the price whole. Division drops the fraction toward zero: 999 /
        // 20 = 49.95 gives 49, and -7 / 2 = -3.5 gives -3, not -4.
        if (divisor >= 0)
        {
            Divisor(divisor);
        }
        Assert.Equal(expected, I("Thing", price).GetPrice());
    }

    [Fact]
    public void A_divisor_of_minus_one_does_not_overflow_the_smallest_price()
    {
        // Here -1 really is set on the holder, unlike in the theory above. int.MinValue / -1 would
        // be 2147483648, one more than an int can hold, and C# throws on that division, so the
        // expected price is capped at int.MaxValue.
        Divisor(-1);
        Assert.Equal(int.MaxValue, I("Thing", int.MinValue).GetPrice());
    }

    [Fact]
    public void The_build_variant_holder_defaults_to_twenty_and_keeps_the_first_instance()
    {
        var first = new GameObject("V1").AddComponent<VersionManager>();
        var second = new GameObject("V2").AddComponent<VersionManager>();
        Frames(1);
        Assert.Equal(20, first.priceDivision);
        Assert.Same(first, VersionManager.Instance);
        Assert.True(second.gameObject.IsDestroyed);
        EngineObject.DestroyImmediate(first.gameObject);
        // The second holder is already gone, so destroying the first leaves none, and the price
        // must come out undivided.
        Assert.Equal(1000, I("Thing").GetPrice());
    }

    /// <summary>
    /// A refusal is the item's name plus "_grade" or "_coins". In the second row both are short and
    /// only the grade is reported, which fixes the order of the checks. A price of 1001 with
    /// divisor 2 is charged as 500, so 500 coins are exactly enough, and divisor 0 makes even a
    /// 100000 item free.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string?, int> Purchases => new()
    {
        // grade, coins, item grade, item price, divisor (-1: none), refusal, coins after
        { 2, 5000, 3, 1000, -1, "Ranger_grade", 5000 },
        { 2, 0, 3, 1000, -1, "Ranger_grade", 0 },
        { 3, 1000, 3, 1000, -1, null, 0 },
        { 3, 999, 3, 1000, -1, "Ranger_coins", 999 },
        { 1, 50, 1, 1000, 20, null, 0 },
        { 1, 49, 1, 1000, 20, "Ranger_coins", 49 },
        { 1, 500, 1, 1001, 2, null, 0 },
        { 1, 0, 1, 100000, 0, null, 0 },
        { 5, 7000, 1, 1000, -1, null, 6000 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Unlock_tests_the_grade_before_the_coins_and_charges_the_divided_price(
        int grade, int coins, int itemGrade, int price, int divisor, string? refusal, int coinsAfter)
    {
        if (divisor >= 0)
        {
            Divisor(divisor);
        }
        GiveCoinsAndGrade(coins, grade);
        var ranger = Avatar("Ranger");
        ranger.grade = itemGrade;
        ranger.price = price;

        // The key passed in is the one the item's name is stored under, so one call both buys the
        // item and makes it the active avatar.
        ranger.Unlock(PrefsKeys.activeAvatar);

        Assert.Equal(coinsAfter, store.GetInt(PrefsKeys.coins, 0));
        // A refusal must leave no trace: no marker in the store, no update event, and the earlier
        // avatar still active.
        if (refusal != null)
        {
            Assert.Equal(new[] { refusal }, failed);
            Assert.Empty(updated);
            Assert.False(ranger.unlocked);
            Assert.False(store.HasKey("Ranger"));
            Assert.Equal("Rookie", items.GetActiveAvatar());
        }
        else
        {
            Assert.Empty(failed);
            Assert.Equal(new[] { "Ranger" }, updated);
            Assert.True(ranger.unlocked);
            // The ownership marker is the text "unlocked", stored under the item's own name. Load
            // depends on this form.
            Assert.Equal("unlocked", store.GetString("Ranger", ""));
            Assert.Equal("Ranger", items.GetActiveAvatar());
        }
    }

    [Fact]
    public void A_purchase_is_on_disk_once_it_is_reported()
    {
        GiveCoinsAndGrade(1500, 1);
        Avatar("Ranger").Unlock(PrefsKeys.activeAvatar);
        Assert.Equal(new[] { "Ranger" }, updated);

        // Killed right after: what was reported must have been flushed.
        var next = Crash();
        Assert.Equal(500, next.GetInt(PrefsKeys.coins, 0));
        Assert.Equal("Ranger", next.GetString(PrefsKeys.activeAvatar, ""));
        // A new item object carries no state from the purchase, so its unlocked flag can only come
        // from the marker on disk.
        var fresh = I("Ranger");
        fresh.Load();
        Assert.True(fresh.unlocked);
    }

    [Fact]
    public void Set_with_confirmation_asks_first_and_UnlockItem_buys_with_the_remembered_key()
    {
        GiveCoinsAndGrade(3000, 2);
        var impact = items.GetGrenadeItem("Impact")!;

        impact.Set(PrefsKeys.grenade, true);

        Assert.Equal(new[] { impact }, asked);
        Assert.Same(impact, ItemsManager.itemToUnlock);
        Assert.False(impact.unlocked);
        Assert.Equal(3000, store.GetInt(PrefsKeys.coins, 0));
        Assert.Empty(updated);

        // UnlockItem takes no arguments: the item comes from itemToUnlock and the key from the
        // earlier Set call. The price is 1200, so 3000 coins become 1800, and a successful
        // purchase clears the waiting item.
        items.UnlockItem();

        Assert.True(impact.unlocked);
        Assert.Equal(1800, store.GetInt(PrefsKeys.coins, 0));
        Assert.Equal("Impact", items.GetActiveGrenade());
        Assert.Equal(new[] { "Impact" }, updated);
        Assert.Null(ItemsManager.itemToUnlock);
    }

    [Fact]
    public void A_refused_confirmation_keeps_the_item_waiting()
    {
        GiveCoinsAndGrade(100, 2);
        var impact = items.GetGrenadeItem("Impact")!;
        impact.Set(PrefsKeys.grenade, true);
        items.UnlockItem();
        Assert.Equal(new[] { "Impact_coins" }, failed);
        // Grade 2 is enough for this item, so only the coins stop it. The waiting item is cleared
        // on success alone, which lets the same confirmation be tried again.
        Assert.Same(impact, ItemsManager.itemToUnlock);
    }

    [Fact]
    public void Buying_without_confirmation_selects_the_item()
    {
        GiveCoinsAndGrade(1000, 1);
        Avatar("Ranger").Set(PrefsKeys.activeAvatar, false);
        Assert.Equal("Ranger", items.GetActiveAvatar());
        Assert.Empty(asked);
    }

    [Fact]
    public void Choosing_an_owned_item_only_selects_it()
    {
        GiveCoinsAndGrade(1000, 1);
        var star = items.GetProfileItem("Star")!;
        // Confirmation is requested, but an owned item has nothing to buy, so no question is
        // asked. The update event is still raised for the selection.
        star.Set(PrefsKeys.profile, true);
        Assert.Empty(asked);
        Assert.Equal("Star", items.GetActiveProfile());
        Assert.Equal(1000, store.GetInt(PrefsKeys.coins, 0));
        Assert.Equal(new[] { "Star" }, updated);
    }

    [Fact]
    public void Select_ignores_a_locked_item_and_Unlock_ignores_an_owned_one()
    {
        GiveCoinsAndGrade(9000, 5);
        // Grade 5 and 9000 coins would be enough to buy Titan, so only its lock can be what makes
        // Select do nothing, and Select must not turn into a purchase.
        Avatar("Titan").Select(PrefsKeys.activeAvatar);
        Avatar("Rookie").Unlock(PrefsKeys.activeAvatar);
        Assert.Equal("Rookie", items.GetActiveAvatar());
        Assert.Equal(9000, store.GetInt(PrefsKeys.coins, 0));
        Assert.Empty(updated);
        Assert.Empty(failed);
    }

    [Fact]
    public void Unlock_without_a_key_does_nothing_until_Set_remembered_one()
    {
        GiveCoinsAndGrade(9000, 5);
        var titan = Avatar("Titan");
        titan.Unlock();
        Assert.False(titan.unlocked);
        // Set with confirmation buys nothing yet, but it leaves the key in the item, so the same
        // Unlock call without arguments now succeeds.
        titan.Set(PrefsKeys.activeAvatar, true);
        titan.Unlock();
        Assert.True(titan.unlocked);
        Assert.Equal("Titan", items.GetActiveAvatar());
    }

    [Fact]
    public void A_selection_in_a_later_run_replaces_the_stored_one_without_reading_it_first()
    {
        GiveCoinsAndGrade(0, 1);
        items.GetWeaponItem("Sidearm")!.Select(PrefsKeys.activeWeapon);
        var revolver = items.GetWeaponItem("Revolver")!;
        // Setting the flag directly makes the item selectable without a purchase, so the active
        // weapon key is the only thing under test.
        revolver.unlocked = true;

        // New run: the key is stored but not read yet in this run.
        NextRun();
        revolver.Select(PrefsKeys.activeWeapon);

        // Another run is started so that the answer comes from saved data, which must hold the new
        // name and not "Sidearm".
        Assert.Equal("Revolver", NextRun().GetString(PrefsKeys.activeWeapon, ""));
    }

    [Fact]
    public void Load_marks_items_whose_marker_is_stored_and_never_locks_one()
    {
        store.SetString("Scout", "unlocked", true);
        NextRun();
        var scout = I("Scout");
        var gift = I("Gift", unlocked: true);
        // Gift has no marker in the store, yet it stays unlocked: Load may set the flag but must
        // not clear it.
        new ItemsCategory("c", scout, gift).Load();
        Assert.True(scout.unlocked);
        Assert.True(gift.unlocked);
    }

    [Fact]
    public void Event_handlers_run_in_subscription_order_until_removed()
    {
        var calls = new List<string>();
        // Named functions are used because += and -= then build equal delegates, so the removal
        // finds the handler that was added.
        void First(string s) => calls.Add("first " + s);
        void Second(string s) => calls.Add("second " + s);
        ItemsManager.itemUpdatedEvent += First;
        ItemsManager.itemUpdatedEvent += Second;
        items.OnItemUpdated("A");
        ItemsManager.itemUpdatedEvent -= First;
        items.OnItemUpdated("B");
        Assert.Equal(new[] { "first A", "second A", "second B" }, calls);
    }

    [Fact]
    public void Without_a_store_the_catalog_logs_once_and_buys_nothing()
    {
        ExpectLog("no save-data store");
        EngineObject.DestroyImmediate(store.gameObject);
        var ranger = Avatar("Ranger");
        ranger.Unlock(PrefsKeys.activeAvatar);
        // With no store the getters fall back to defaults: the Rookie avatar and grade 1.
        Assert.Equal("Rookie", items.GetActiveAvatar());
        Assert.Equal(1, items.GetActiveGrade());
        Assert.False(ranger.unlocked);
        // Several calls above need the store, so exactly one match shows the warning is not
        // repeated for each.
        Assert.Single(Warnings, w => w.Contains("no save-data store"));
    }
}
