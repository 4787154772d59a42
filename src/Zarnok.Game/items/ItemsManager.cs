using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The catalog of everything the player can own or choose, and the rules on it: which item is active (from
/// the save-data store, checked against the catalog), look-ups, random picks for bots, map rotation, prices and
/// the purchase flow. One per process; the menu scene holds it.
/// </summary>
public sealed class ItemsManager : Behaviour
{
    private const string MapSaveLog = "saving active map online...";

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public ItemsManager? instance;
        public Item? itemToUnlock;
        public Action<string>? unlockFailedEvent;
        public Action<string>? itemUpdatedEvent;
        public Action<Item>? itemUnlockEvent;
        public bool missingStoreLogged;
    }

    public static ItemsManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The content file the catalog is read from at creation when the scene gives it no categories ("" for none).</summary>
    public string catalogFile = ItemCatalog.DefaultFileName;

    public Prefab? playerTemplate;
    public Transform? playerPos;
    public Transform? grenadePos;

    public ItemsCategory[] AvatarsCategories = Array.Empty<ItemsCategory>();
    public ItemsCategory[] WeaponsCategories = Array.Empty<ItemsCategory>();

    /// <summary>Item k describes grade k + 1; the item count is the highest grade.</summary>
    public ItemsCategory Grades = new();
    public ItemsCategory Profiles = new();
    public ItemsCategory Grenades = new();

    /// <summary>Each perk item's name is the perk the player character applies.</summary>
    public ItemsCategory Pearks = new();

    /// <summary>The three perk slots, slot 0 first, as buyable items.</summary>
    public ItemsCategory PearkSlots = new();
    public ItemsCategory Regions = new();

    /// <summary>Each map item's name is its scene name and a localization term.</summary>
    public ItemsCategory Maps = new();

    /// <summary>The item waiting for the player's confirmation of its purchase.</summary>
    public static Item? itemToUnlock { get => S.itemToUnlock; set => S.itemToUnlock = value; }

    /// <summary>The preview character in the menu (built by the menu).</summary>
    public GameObject? player;

    public GameObject? _grenade;

    public int current_selection_type;

    private static bool missingStoreLogged { get => S.missingStoreLogged; set => S.missingStoreLogged = value; }

    /// <summary>Raised with the item name + "_grade" or + "_coins" when a purchase is refused.</summary>
    public static event Action<string>? unlockFailedEvent { add => S.unlockFailedEvent += value; remove => S.unlockFailedEvent -= value; }

    /// <summary>Raised with the item name after it was selected or bought.</summary>
    public static event Action<string>? itemUpdatedEvent { add => S.itemUpdatedEvent += value; remove => S.itemUpdatedEvent -= value; }

    /// <summary>Raised with a locked item whose purchase the player is asked to confirm.</summary>
    public static event Action<Item>? itemUnlockEvent { add => S.itemUnlockEvent += value; remove => S.itemUnlockEvent -= value; }

    public static ItemsManager? GetInstance() => instance;

    /// <summary>The save-data store, or null (logged once) while there is none.</summary>
    internal static DataManager? GetStore()
    {
        var store = DataManager.Instance;
        if (store is not null && store)
        {
            missingStoreLogged = false;
            return store;
        }
        if (!missingStoreLogged)
        {
            missingStoreLogged = true;
            Debug.LogError("ItemsManager: there is no save-data store (DataManager); selections are neither read nor saved");
        }
        return null;
    }

    protected override void Awake()
    {
        // A second catalog stays passive: it neither replaces the first nor destroys itself.
        if (!instance)
        {
            instance = this;
        }
        // Read at creation so that every other component's start finds the items.
        if (IsEmpty && !string.IsNullOrEmpty(catalogFile))
        {
            LoadCatalog(Path.Combine(Application.contentPath, catalogFile));
        }
    }

    protected override void Start()
    {
        LoadCategories(AvatarsCategories);
        LoadCategories(WeaponsCategories);
        Grades.Load();
        Profiles.Load();
        Grenades.Load();
        Pearks.Load();
        PearkSlots.Load();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private bool IsEmpty => AvatarsCategories.Length == 0 && WeaponsCategories.Length == 0 && Grades.items.Length == 0;

    /// <summary>
    /// Reads and checks the catalog file and fills every category from it, with generated images. On errors
    /// each problem is logged with file and field, and the catalog stays as it was.
    /// </summary>
    public bool LoadCatalog(string path)
    {
        var catalog = ItemCatalog.Load(path);
        if (catalog.errors.Count > 0)
        {
            foreach (var e in catalog.errors)
            {
                Debug.LogError(e);
            }
            return false;
        }
        catalog.RenderModelThumbnails();
        catalog.ApplyTo(this);
        return true;
    }

    // ---- events

    public void OnUnlockFailed(string err) => RaiseUnlockFailed(err);

    public void OnItemUpdated(string item) => RaiseItemUpdated(item);

    public void OnItemUnlock(Item item) => RaiseItemUnlock(item);

    internal static void RaiseUnlockFailed(string err) => S.unlockFailedEvent?.Invoke(err);

    internal static void RaiseItemUpdated(string item)
    {
        itemToUnlock = null;
        S.itemUpdatedEvent?.Invoke(item);
    }

    internal static void RaiseItemUnlock(Item item)
    {
        itemToUnlock = item;
        S.itemUnlockEvent?.Invoke(item);
    }

    // ---- loading

    public void LoadCategories(ItemsCategory[] itemsCategories)
    {
        foreach (var category in itemsCategories)
        {
            category.Load();
        }
    }

    // ---- active selection

    public string GetActiveAvatar() => GetValidAvatar(ReadString(PrefsKeys.activeAvatar, FirstName(AvatarsCategories)));

    public string GetActiveWeapon() => GetValidWeapon(ReadString(PrefsKeys.activeWeapon, FirstName(WeaponsCategories)));

    public string GetActiveGrenade() => GetValidGrenade(ReadString(PrefsKeys.grenade, FirstName(Grenades)));

    public string GetActiveProfile() => GetValidProfile(ReadString(PrefsKeys.profile, FirstName(Profiles)));

    public string GetActiveMap() => GetValidMap(ReadString(PrefsKeys.activeMap, FirstName(Maps)));

    public int GetActiveGrade()
    {
        var store = GetStore();
        return store == null ? 1 : ReadActiveGrade(store);
    }

    internal static int ReadActiveGrade(DataManager store) => store.GetInt(PrefsKeys.grade, 1);

    public string GetActivePeark(int id) => ReadString(PrefsKeys.peark + id.ToString(CultureInfo.InvariantCulture), "");

    public Item? GetActiveProfileItem() => GetProfileItem(GetActiveProfile());

    public Item? GetActiveGradeItem() => GetGradeItem(GetActiveGrade());

    public Item? GetActiveGrenadeItem() => GetGrenadeItem(GetActiveGrenade());

    public Item? GetActivePearkItem(int id)
    {
        var peark = GetActivePeark(id);
        return peark.Length == 0 ? null : GetPearkItem(peark);
    }

    public void SetActiveMap(string map)
    {
        var valid = GetValidMap(map);
        var store = GetStore();
        if (store == null)
        {
            return;
        }
        store.HasKey(PrefsKeys.activeMap);
        store.SetString(PrefsKeys.activeMap, valid, false, MapSaveLog);
        store.Save(MapSaveLog, true, true);
        Debug.Log("SetActiveMap:" + valid);
    }

    private static string ReadString(string key, string value)
    {
        var store = GetStore();
        return store == null ? value : store.GetString(key, value);
    }

    private static string FirstName(ItemsCategory[] categories) =>
        categories.Length > 0 ? FirstName(categories[0]) : "";

    private static string FirstName(ItemsCategory category) =>
        category.items.Length > 0 ? category.items[0].name : "";

    // ---- validation

    public string GetValidAvatar(string avatar) => Find(AvatarsCategories, avatar) != null ? avatar : FirstName(AvatarsCategories);

    public string GetValidWeapon(string weapon) => Find(WeaponsCategories, weapon) != null ? weapon : FirstName(WeaponsCategories);

    public string GetValidProfile(string profile) => Profiles.Find(profile) != null ? profile : FirstName(Profiles);

    public string GetValidGrenade(string grenade) => Grenades.Find(grenade) != null ? grenade : FirstName(Grenades);

    public string GetValidMap(string map) => Maps.Find(map) != null ? map : FirstName(Maps);

    // ---- look-ups

    public Item? GetAvatarItem(string avatar) => Find(AvatarsCategories, avatar);

    public Item? GetWeaponItem(string weapon) => Find(WeaponsCategories, weapon);

    public Item? GetGrenadeItem(string grenade) => Grenades.Find(grenade);

    public Item? GetProfileItem(string p) => Profiles.Find(p);

    public Item? GetPearkItem(string pearkName) => Pearks.Find(pearkName);

    public Item? GetRegionItem(string r) => Regions.Find(r);

    public Item? GetMapItem(string map) => Maps.Find(map);

    /// <summary>The badge at 0-based <paramref name="profile"/>, or null out of range.</summary>
    public Item? GetProfileItem(int profile) =>
        profile >= 0 && profile < Profiles.items.Length ? Profiles.items[profile] : null;

    /// <summary>The grade item of 1-based level <paramref name="grade"/>, or null out of range.</summary>
    public Item? GetGradeItem(int grade) =>
        grade >= 1 && grade <= Grades.items.Length ? Grades.items[grade - 1] : null;

    private static Item? Find(ItemsCategory[] categories, string? itemName)
    {
        foreach (var category in categories)
        {
            var item = category.Find(itemName);
            if (item != null)
            {
                return item;
            }
        }
        return null;
    }

    // ---- random picks for bots (lock state ignored)

    /// <summary>A category first, then an item of it: items of small categories come up more often.</summary>
    public string GetRandomAvatar() => RandomIn(AvatarsCategories);

    public string GetRandomWeapon() => RandomIn(WeaponsCategories);

    public string GetRandomGrenade() =>
        Grenades.items.Length == 0 ? "" : Grenades.items[Random.Shared.Next(Grenades.items.Length)].name;

    /// <summary>A badge index, or 0 when there are no badges.</summary>
    public int GetRandomProfile() => Profiles.items.Length == 0 ? 0 : Random.Shared.Next(Profiles.items.Length);

    private static string RandomIn(ItemsCategory[] categories)
    {
        if (categories.Length == 0)
        {
            return "";
        }
        var category = categories[Random.Shared.Next(categories.Length)];
        return category.items.Length == 0 ? "" : category.items[Random.Shared.Next(category.items.Length)].name;
    }

    // ---- map browsing

    /// <summary>The map after <paramref name="map"/>; after the last, the first with <paramref name="restart"/>, else the last.</summary>
    public string GetNextMap(string map, bool restart)
    {
        var i = Maps.IndexOf(map);
        if (i < 0)
        {
            return "";
        }
        var maps = Maps.items;
        if (i + 1 < maps.Length)
        {
            return maps[i + 1].name;
        }
        return restart ? maps[0].name : maps[i].name;
    }

    /// <summary>The map before <paramref name="map"/>; the first stays on itself.</summary>
    public string GetPreviousMap(string map)
    {
        var i = Maps.IndexOf(map);
        if (i < 0)
        {
            return "";
        }
        return Maps.items[Math.Max(i - 1, 0)].name;
    }

    // ---- preview (the preview character itself is built by the menu)

    public int GetCurrentSelectionType() => current_selection_type;

    /// <summary>Stores what the menu browses and shows the character (types 0-2) or the grenade (types 3-4).</summary>
    public void SetSelectionType(int s)
    {
        current_selection_type = s;
        var showGrenade = s > 2;
        if (playerPos)
        {
            playerPos!.gameObject.SetActive(!showGrenade);
        }
        if (grenadePos)
        {
            grenadePos!.gameObject.SetActive(showGrenade);
        }
    }

    public GameObject? GetShowedPlayer() => player ? player : null;

    public GameObject? GetShowedGrenade() => _grenade ? _grenade : null;

    private IPreviewLoadout? Preview => player ? player!.GetComponent<IPreviewLoadout>() : null;

    public Item? GetShowedAvatarItem()
    {
        var preview = Preview;
        return preview == null ? null : GetAvatarItem(preview.avatarTemplateName);
    }

    public Item? GetShowedWeaponItem()
    {
        var preview = Preview;
        return preview == null ? null : GetWeaponItem(preview.weaponTemplateName);
    }

    public Item? GetShowedGrenadeItem()
    {
        var preview = Preview;
        return preview == null ? null : GetGrenadeItem(preview.grenadeTemplateName);
    }

    // ---- choosing and buying from the preview

    public void SetShowedAvatar() => GetShowedAvatarItem()?.Set(PrefsKeys.activeAvatar, true);

    public void SetShowedWeapon() => GetShowedWeaponItem()?.Set(PrefsKeys.activeWeapon, true);

    public void SetShowedItem()
    {
        switch (current_selection_type)
        {
            case 0:
                SetShowedAvatar();
                break;
            case 1:
                SetShowedWeapon();
                break;
            case 2:
                itemToUnlock?.Set(PrefsKeys.profile, false);
                break;
            case 3:
                itemToUnlock = GetShowedGrenadeItem();
                itemToUnlock?.Set(PrefsKeys.grenade, true);
                break;
        }
    }

    /// <summary>The confirm button of the unlock window: buys the waiting item with the key it was chosen for.</summary>
    public void UnlockItem() => itemToUnlock?.Unlock();
}
