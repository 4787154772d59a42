using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// One entry of the catalog: an avatar, weapon, grenade, perk, perk slot, badge, grade, map or region. Its
/// <see cref="name"/> is its identity everywhere: the unlock marker's save key, the prefab or scene it stands
/// for, the value stored when it is selected.
/// </summary>
public sealed class Item
{
    public const string UnlockedValue = "unlocked";
    internal const string SaveLog = "saving selected item online...";

    public string name = "";

    /// <summary>Localization term of the shown name; empty shows <see cref="name"/>.</summary>
    public string display_name = "";

    /// <summary>Carried with the record for the content builders; the catalog does not read it.</summary>
    public Prefab? template;

    /// <summary>The icon the menus, the HUD and the grade and region displays show.</summary>
    public Sprite? image;

    /// <summary>Carried with the record; the catalog does not read it.</summary>
    public string sub_category = "";

    public bool unlocked;

    /// <summary>Base price in coins, before the build's divisor.</summary>
    public int price = 1000;

    /// <summary>Lowest grade that may buy it.</summary>
    public int grade = 1;

    // The key an unlock waits to be confirmed for.
    private string _key = "";

    /// <summary>The key remembered by <see cref="Set"/> while the player is asked to confirm the purchase.</summary>
    public string pendingKey => _key;

    public string GetDisplayName()
    {
        if (string.IsNullOrEmpty(display_name))
        {
            return name;
        }
        var text = Localization.Translate(display_name);
        return string.IsNullOrEmpty(text) ? display_name : text;
    }

    /// <summary>The price the player pays: the base price divided by the build's divisor (0 makes it free).</summary>
    public int GetPrice()
    {
        var versions = VersionManager.Instance;
        if (!versions)
        {
            return price;
        }
        var division = versions!.priceDivision;
        if (division == 0)
        {
            return 0;
        }
        // Through long so that int.MinValue / -1 cannot overflow.
        return (int)Math.Clamp((long)price / division, int.MinValue, int.MaxValue);
    }

    /// <summary>Marks the item unlocked when the store holds its marker; never locks it.</summary>
    public void Load()
    {
        var store = ItemsManager.GetStore();
        if (store != null && !string.IsNullOrEmpty(name) && store.HasKey(name))
        {
            unlocked = true;
        }
    }

    /// <summary>The menu's choice of this item for <paramref name="key"/>: select it, buy it, or ask first.</summary>
    public void Set(string key, bool showConfirm)
    {
        if (showConfirm && !unlocked)
        {
            _key = key;
            ItemsManager.RaiseItemUnlock(this);
            return;
        }
        if (unlocked)
        {
            Select(key);
        }
        else
        {
            Unlock(key);
        }
    }

    /// <summary>Stores the item under <paramref name="key"/> when it is owned.</summary>
    public void Select(string key)
    {
        if (!unlocked)
        {
            return;
        }
        var store = ItemsManager.GetStore();
        if (store == null)
        {
            return;
        }
        Replace(store, key, name);
        store.Save(SaveLog, true, true);
        ItemsManager.RaiseItemUpdated(name);
    }

    /// <summary>Buys the item with coins when the grade allows it, and selects it under <paramref name="key"/>.</summary>
    public void Unlock(string key)
    {
        if (unlocked)
        {
            return;
        }
        var store = ItemsManager.GetStore();
        if (store == null)
        {
            return;
        }
        // The grade is tested first: a player who is too junior hears about the grade, not the coins.
        if (ItemsManager.ReadActiveGrade(store) < grade)
        {
            ItemsManager.RaiseUnlockFailed(name + "_grade");
            return;
        }
        var coins = store.GetInt(PrefsKeys.coins, 0);
        var cost = GetPrice();
        if (coins < cost)
        {
            ItemsManager.RaiseUnlockFailed(name + "_coins");
            return;
        }
        unlocked = true;
        store.SetInt(PrefsKeys.coins, coins - cost, false, SaveLog);
        Replace(store, key, name);
        Replace(store, name, UnlockedValue);
        store.Save(SaveLog, true, true);
        ItemsManager.RaiseItemUpdated(name);
    }

    /// <summary>Finishes a purchase that <see cref="Set"/> left waiting for confirmation.</summary>
    public void Unlock()
    {
        if (!string.IsNullOrEmpty(_key))
        {
            Unlock(_key);
        }
    }

    // The store keeps the stored value of a key not yet touched in this run; touching it first makes the write stick.
    private static void Replace(DataManager store, string key, string value)
    {
        store.HasKey(key);
        store.SetString(key, value, false, SaveLog);
    }

    public override string ToString() => name;
}
