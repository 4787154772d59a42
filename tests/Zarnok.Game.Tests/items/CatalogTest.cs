using Zarnok.Engine;

namespace Zarnok.Tests.items;

/// <summary>
/// A store and a small catalog built in code: avatars in two categories of different sizes, weapons,
/// grades, badges, grenades, perks, perk slots, regions and three maps.
/// </summary>
public abstract class CatalogTest : PersistenceTest
{
    protected readonly ItemsManager items;
    protected readonly List<string> failed = new();
    protected readonly List<string> updated = new();
    protected readonly List<Item> asked = new();

    protected CatalogTest()
    {
        items = NewCatalog();
        items.AvatarsCategories = new[]
        {
            new ItemsCategory("Soldiers", I("Rookie", 0, 1, true), I("Ranger", 1000, 1), I("Scout", 1000, 3)),
            new ItemsCategory("Elite", I("Titan", 5000, 4)),
        };
        items.WeaponsCategories = new[]
        {
            new ItemsCategory("Pistols", I("Sidearm", 0, 1, true), I("Revolver", 600, 1)),
            new ItemsCategory("Rifles", I("Carbine", 1800, 2), I("Sniper", 5000, 5)),
        };
        items.Grades = new ItemsCategory("Grades", I("Grade1"), I("Grade2"), I("Grade3"), I("Grade4"), I("Grade5"));
        items.Profiles = new ItemsCategory("Profiles", I("Star", 0, 1, true), I("Bolt", 400, 1), I("Skull", 1000, 3));
        items.Grenades = new ItemsCategory("Grenades", I("Frag", 0, 1, true), I("Impact", 1200, 2));
        items.Pearks = new ItemsCategory("Perks", I("AmmoX2", 1000, 2), I("Stronger", 1400, 2));
        items.PearkSlots = new ItemsCategory("Slots", I("Slot0", 0, 1, true), I("Slot1", 2000, 3), I("Slot2", 6000, 5));
        items.Regions = new ItemsCategory("Regions", I("eu"), I("Auto"));
        items.Maps = new ItemsCategory("Maps", I("TDM_Forest"), I("TDM_Desert"), I("TDM_Harbor"));
        ItemsManager.unlockFailedEvent += failed.Add;
        ItemsManager.itemUpdatedEvent += updated.Add;
        ItemsManager.itemUnlockEvent += asked.Add;
        items.gameObject.SetActive(true);
    }

    /// <summary>A catalog on an inactive object, so its creation waits until the test has filled it.</summary>
    protected static ItemsManager NewCatalog(string name = "Items")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var catalog = go.AddComponent<ItemsManager>();
        // The tests give the catalog its items; it must not read the content file.
        catalog.catalogFile = "";
        return catalog;
    }

    protected static Item I(string name, int price = 1000, int grade = 1, bool unlocked = false) =>
        new() { name = name, price = price, grade = grade, unlocked = unlocked };

    protected void GiveCoinsAndGrade(int coins, int grade)
    {
        store.GetInt(PrefsKeys.coins, 0);
        store.SetInt(PrefsKeys.coins, coins);
        store.GetInt(PrefsKeys.grade, 1);
        store.SetInt(PrefsKeys.grade, grade);
    }

    protected static VersionManager Divisor(int division)
    {
        var holder = new GameObject("Version").AddComponent<VersionManager>();
        holder.priceDivision = division;
        return holder;
    }

    /// <summary>Stands for the game being killed: preferences not flushed are lost, and a new run starts.</summary>
    protected DataManager Crash()
    {
        PlayerPrefs.Reload();
        return NewStore();
    }

    protected Item Avatar(string name) => items.GetAvatarItem(name)!;
}
