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

    /// <summary>The preview character in the menu.</summary>
    public GameObject? player;

    /// <summary>
    /// The preview character's component: what it wears, and its model builder (the character tier reads it as its
    /// own type, <c>playerBot</c>).
    /// </summary>
    public IPreviewCharacter? previewCharacter;

    // The preview character while its object lives.
    private IPreviewCharacter? previewBot => previewCharacter is EngineObject o && o ? previewCharacter : null;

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
        Grenades.items.Length == 0 ? "" : Grenades.items[MatchRandom.shared.Next(Grenades.items.Length)].name;

    /// <summary>A badge index, or 0 when there are no badges.</summary>
    public int GetRandomProfile() => Profiles.items.Length == 0 ? 0 : MatchRandom.shared.Next(Profiles.items.Length);

    private static string RandomIn(ItemsCategory[] categories)
    {
        if (categories.Length == 0)
        {
            return "";
        }
        var category = categories[MatchRandom.shared.Next(categories.Length)];
        return category.items.Length == 0 ? "" : category.items[MatchRandom.shared.Next(category.items.Length)].name;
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

    // ---- preview

    public int GetCurrentSelectionType() => current_selection_type;

    /// <summary>Stores what the menu browses, shows the character (types 0-2) or the grenade (types 3-4), and drops any browsing.</summary>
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
        OnShowActiveAvatarAndWeapon();
    }

    /// <summary>Places the menu's preview character at <paramref name="pos"/>, wearing the active avatar, weapon and grenade.</summary>
    public void CreatePlayer(Transform? pos)
    {
        playerPos = pos;
        if (!pos || player)
        {
            return;
        }
        Statics.ClearChildren(pos!);
        var template = playerTemplate ?? Resources.Load(PreviewTemplateName);
        if (template is null)
        {
            Debug.LogError("could not create the preview player: no template");
            return;
        }
        player = Instantiate(template, pos!);
        Statics.ResetTransform(player.transform, null);
        previewCharacter = player.GetComponent<IPreviewCharacter>();
        if (previewCharacter is { } preview)
        {
            preview.isActif = false;
            preview.avatarTemplateName = GetActiveAvatar();
            preview.weaponTemplateName = GetActiveWeapon();
            preview.grenadeTemplateName = GetActiveGrenade();
            preview.SetInactif();
        }
        ShowAvatar(GetActiveAvatar());
        SetSelectionType(0);
        PoolManager.DestroyAllPools();
    }

    /// <summary>The template the preview is made from when the scene gives none.</summary>
    public const string PreviewTemplateName = "Player";

    /// <summary>Shows the preview character's grenade at <paramref name="pos"/>, as an inert model.</summary>
    public void CreateGrenade(Transform? pos)
    {
        if (_grenade)
        {
            Destroy(_grenade!);
        }
        _grenade = null;
        grenadePos = pos;
        if (!pos)
        {
            return;
        }
        Statics.ClearChildren(pos!);
        var name = PreviewGrenadeName();
        if (name.Length == 0 || Resources.Load(name) is not { } template)
        {
            return;
        }
        var g = Instantiate(template);
        g.name = name;
        Statics.ResetTransform(g.transform, pos);
        g.SetActive(true);
        g.GetComponent<IInertPreview>()?.MakeInert();
        foreach (var body in g.GetComponentsInChildren<Rigidbody>(true))
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        _grenade = g;
    }

    private string PreviewGrenadeName()
    {
        if (previewBot is { } bot)
        {
            return bot.grenadeTemplateName;
        }
        return Preview?.grenadeTemplateName ?? "";
    }

    /// <summary>The preview wears the active avatar, weapon and grenade again: browsing that was not chosen is dropped.</summary>
    public void OnShowActiveAvatarAndWeapon()
    {
        if (previewBot is not { } bot)
        {
            return;
        }
        bot.avatarTemplateName = GetActiveAvatar();
        bot.weaponTemplateName = GetActiveWeapon();
        bot.grenadeTemplateName = GetActiveGrenade();
        Rebuild();
        CreateGrenade(grenadePos);
    }

    /// <summary>Shows the next avatar, weapon or grenade (by selection type) of the shown one's category; the last stays.</summary>
    public void OnNext() => Browse(+1);

    /// <summary>Shows the previous avatar, weapon or grenade; the first stays.</summary>
    public void OnPrevious() => Browse(-1);

    private void Browse(int step)
    {
        if (previewBot is null)
        {
            return;
        }
        switch (current_selection_type)
        {
            case 0:
                var avatar = Step(AvatarsCategories, previewBot!.avatarTemplateName, step);
                if (avatar.Length > 0)
                {
                    ShowAvatar(avatar);
                }
                break;
            case 1:
                var weapon = Step(WeaponsCategories, previewBot!.weaponTemplateName, step);
                if (weapon.Length > 0)
                {
                    ShowWeapon(weapon);
                }
                break;
            case 3:
                var grenade = Step(new[] { Grenades }, previewBot!.grenadeTemplateName, step);
                if (grenade.Length > 0)
                {
                    ShowGrenade(grenade);
                }
                break;
        }
    }

    /// <summary>The name <paramref name="step"/> places along <paramref name="current"/>'s category, held at its ends; empty when absent.</summary>
    public static string Step(ItemsCategory[] categories, string current, int step)
    {
        foreach (var category in categories)
        {
            var i = category.IndexOf(current);
            if (i >= 0)
            {
                return category.items[Math.Clamp(i + step, 0, category.items.Length - 1)].name;
            }
        }
        return "";
    }

    /// <summary>Shows the first avatar of category <paramref name="c"/>.</summary>
    public void SelectAvatarCategory(int c)
    {
        if (previewBot is not null && c >= 0 && c < AvatarsCategories.Length && AvatarsCategories[c].items.Length > 0)
        {
            ShowAvatar(AvatarsCategories[c].items[0].name);
        }
    }

    /// <summary>Shows the first weapon of category <paramref name="c"/>.</summary>
    public void SelectWeaponCategory(int c)
    {
        if (previewBot is not null && c >= 0 && c < WeaponsCategories.Length && WeaponsCategories[c].items.Length > 0)
        {
            ShowWeapon(WeaponsCategories[c].items[0].name);
        }
    }

    private void ShowAvatar(string avatar)
    {
        if (GetAvatarItem(avatar) is null)
        {
            Debug.LogError("avatar item null");
            return;
        }
        if (previewBot is not null)
        {
            previewBot!.avatarTemplateName = avatar;
            Rebuild();
        }
    }

    private void ShowWeapon(string weapon)
    {
        if (previewBot is not null)
        {
            previewBot!.weaponTemplateName = weapon;
            Rebuild();
        }
    }

    private void ShowGrenade(string grenade)
    {
        if (previewBot is not null)
        {
            previewBot!.grenadeTemplateName = grenade;
            CreateGrenade(grenadePos);
        }
    }

    private void Rebuild()
    {
        var bot = previewBot!;
        bot.InstantiateAvatarAndWeapon();
        bot.SetInactif();
    }

    public GameObject? GetShowedPlayer() => player ? player : null;

    public GameObject? GetShowedGrenade() => _grenade ? _grenade : null;

    private IPreviewLoadout? Preview => player ? player!.GetComponent<IPreviewLoadout>() : null;

    private string ShowedAvatarName => previewBot is not null ? previewBot.avatarTemplateName : Preview?.avatarTemplateName ?? "";

    private string ShowedWeaponName => previewBot is not null ? previewBot.weaponTemplateName : Preview?.weaponTemplateName ?? "";

    private string ShowedGrenadeName => previewBot is not null ? previewBot.grenadeTemplateName : Preview?.grenadeTemplateName ?? "";

    public Item? GetShowedAvatarItem() => player ? GetAvatarItem(ShowedAvatarName) : null;

    public Item? GetShowedWeaponItem() => player ? GetWeaponItem(ShowedWeaponName) : null;

    public Item? GetShowedGrenadeItem() => player ? GetGrenadeItem(ShowedGrenadeName) : null;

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
