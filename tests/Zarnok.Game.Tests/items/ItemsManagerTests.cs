/*
 * Exercises ItemsManager on the small catalog and store set up by the base class: stored
 * selections, look-ups, map rotation, random picks, unlock markers, and choosing the item a
 * preview shows. The base constructor fills the catalog while its object is inactive and then
 * activates it, so each test begins with a created component; whatever happens in Start still
 * needs a frame. The lists updated and asked record the manager's static events, which is how the
 * tests tell a selection from a request to buy. Crash and NextRun swap the store to show what was
 * really saved.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.items;

/// <summary>
/// The expected names and positions come from the base catalog: four avatars and four weapons in
/// two categories each, five grades, three badges, two grenades and three maps.
/// </summary>
public class ItemsManagerTests : CatalogTest
{
    [Fact]
    public void A_fresh_player_gets_the_first_item_of_each_kind()
    {
        Assert.Equal("Rookie", items.GetActiveAvatar());
        Assert.Equal("Sidearm", items.GetActiveWeapon());
        Assert.Equal("Frag", items.GetActiveGrenade());
        Assert.Equal("Star", items.GetActiveProfile());
        Assert.Equal("TDM_Forest", items.GetActiveMap());
        Assert.Equal(1, items.GetActiveGrade());
        Assert.Equal("Grade1", items.GetActiveGradeItem()!.name);
        // Unlike the other kinds, a perk slot does not fall back to the first item.
        Assert.Equal("", items.GetActivePeark(0));
    }

    /// <summary>
    /// Each key needs an arm in the switch of the test below, where the map is the default arm.
    /// </summary>
    public static TheoryData<string, string> StaleSelections => new()
    {
        { PrefsKeys.activeAvatar, "Rookie" },
        { PrefsKeys.activeWeapon, "Sidearm" },
        { PrefsKeys.grenade, "Frag" },
        { PrefsKeys.profile, "Star" },
        { PrefsKeys.activeMap, "TDM_Forest" },
    };

    [Theory]
    [MemberData(nameof(StaleSelections))]
    public void A_stored_name_the_catalog_no_longer_has_falls_back_to_the_first_item_without_rewriting_the_store(string key, string first)
    {
        store.SetString(key, "Removed", true);
        NextRun();

        var active = key switch
        {
            PrefsKeys.activeAvatar => items.GetActiveAvatar(),
            PrefsKeys.activeWeapon => items.GetActiveWeapon(),
            PrefsKeys.grenade => items.GetActiveGrenade(),
            PrefsKeys.profile => items.GetActiveProfile(),
            _ => items.GetActiveMap(),
        };

        Assert.Equal(first, active);
        // The fallback is only worked out on reading. The stale name stays in the store, here and
        // after another run, so the player's choice is not lost.
        Assert.Equal("Removed", store.GetString(key, ""));
        Assert.Equal("Removed", NextRun().GetString(key, ""));
    }

    /// <summary>
    /// Titan sits in the second category, so the search must go past the first. Carbine exists but
    /// is a weapon, and the lower-case spelling does not match; both give the first avatar.
    /// </summary>
    [Theory]
    [InlineData("Titan", "Titan")]
    [InlineData("Carbine", "Rookie")]
    [InlineData("titan", "Rookie")]
    [InlineData("", "Rookie")]
    public void Avatar_validation_is_exact_and_searches_every_category(string name, string expected) =>
        Assert.Equal(expected, items.GetValidAvatar(name));

    [Fact]
    public void Name_look_ups_find_the_first_exact_match_in_category_order()
    {
        // Puts a second Ranger into the later category. Their names are equal, so the test
        // compares the objects to see which one was found.
        var copy = I("Ranger", 1);
        items.AvatarsCategories[1].items = new[] { items.AvatarsCategories[1].items[0], copy };
        Assert.Same(items.AvatarsCategories[0].items[1], items.GetAvatarItem("Ranger"));
        Assert.Equal("Sniper", items.GetWeaponItem("Sniper")!.name);
        // A look-up stays within its kind: Rookie is an avatar.
        Assert.Null(items.GetWeaponItem("Rookie"));
        Assert.Null(items.GetRegionItem("us"));
        Assert.Equal("Auto", items.GetRegionItem("Auto")!.name);
        Assert.Null(items.GetMapItem("tdm_forest"));
        Assert.Null(items.GetPearkItem("Ammo X2"));
    }

    /// <summary>
    /// Levels start at 1, so level 1 is item 0 and level 5 is item 4. int.MinValue is tried because
    /// taking 1 from it wraps round to a large positive number, which must not be used as an index.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Grade1")]
    [InlineData(5, "Grade5")]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    [InlineData(int.MinValue, null)]
    public void Grades_are_looked_up_by_their_level(int grade, string? expected) =>
        Assert.Equal(expected, items.GetGradeItem(grade)?.name);

    /// <summary>
    /// Badges count from 0, unlike grades: with three of them, 2 is the last and 3 is already
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Star")]
    [InlineData(2, "Skull")]
    [InlineData(3, null)]
    [InlineData(int.MaxValue, null)]
    public void Badges_are_looked_up_by_their_index(int profile, string? expected) =>
        Assert.Equal(expected, items.GetProfileItem(profile)?.name);

    [Theory]
    [InlineData("", null)]
    [InlineData("Stronger", "Stronger")]
    [InlineData("Rookie", null)]
    [InlineData("Nonsense", null)]
    public void The_perk_of_a_slot_is_the_stored_name_when_it_is_a_perk(string stored, string? expected)
    {
        // The key of a slot is the common prefix followed by the slot number.
        store.SetString(PrefsKeys.peark + "1", stored);
        Assert.Equal(stored, items.GetActivePeark(1));
        // The name is returned as stored, whatever it is, while the item is looked up among the
        // perks only; an avatar's name therefore gives null.
        Assert.Equal(expected, items.GetActivePearkItem(1)?.name);
        // Writing slot 1 leaves slot 2 without a perk.
        Assert.Null(items.GetActivePearkItem(2));
    }

    /// <summary>
    /// The restart flag matters only on the last map, where it chooses between wrapping to the
    /// first and staying put. A map the catalog lacks has no successor.
    /// </summary>
    [Theory]
    [InlineData("TDM_Forest", false, "TDM_Desert")]
    [InlineData("TDM_Desert", false, "TDM_Harbor")]
    [InlineData("TDM_Harbor", false, "TDM_Harbor")]
    [InlineData("TDM_Harbor", true, "TDM_Forest")]
    [InlineData("TDM_Forest", true, "TDM_Desert")]
    [InlineData("TDM_Nowhere", true, "")]
    [InlineData("", false, "")]
    public void Next_map_stops_at_the_last_or_wraps_when_restarting(string map, bool restart, string expected) =>
        Assert.Equal(expected, items.GetNextMap(map, restart));

    /// <summary>
    /// There is no wrapping backwards: the first map is its own predecessor.
    /// </summary>
    [Theory]
    [InlineData("TDM_Forest", "TDM_Forest")]
    [InlineData("TDM_Desert", "TDM_Forest")]
    [InlineData("TDM_Harbor", "TDM_Desert")]
    [InlineData("TDM_Nowhere", "")]
    public void Previous_map_stops_at_the_first(string map, string expected) =>
        Assert.Equal(expected, items.GetPreviousMap(map));

    [Fact]
    public void A_single_map_rotates_onto_itself()
    {
        // The only map is first and last at once, so both end rules apply to it.
        items.Maps = new ItemsCategory("Maps", I("TDM_Forest"));
        Assert.Equal("TDM_Forest", items.GetNextMap("TDM_Forest", true));
        Assert.Equal("TDM_Forest", items.GetNextMap("TDM_Forest", false));
        Assert.Equal("TDM_Forest", items.GetPreviousMap("TDM_Forest"));
    }

    [Theory]
    [InlineData("TDM_Harbor", "TDM_Harbor")]
    [InlineData("TDM_Gone", "TDM_Forest")]
    public void SetActiveMap_stores_a_valid_map_and_saves(string map, string stored)
    {
        items.SetActiveMap(map);
        // The log shows the name that was stored, which for an unknown map is the first map and
        // not the one asked for.
        Assert.Contains(log, l => l.message == "SetActiveMap:" + stored);
        // Crash drops preferences that were not flushed, so finding the value afterwards proves
        // that SetActiveMap saved it.
        Assert.Equal(stored, Crash().GetString(PrefsKeys.activeMap, ""));
    }

    [Fact]
    public void Random_picks_stay_in_range_and_reach_every_item()
    {
        var avatars = new HashSet<string>();
        var weapons = new HashSet<string>();
        var grenades = new HashSet<string>();
        var profiles = new HashSet<int>();
        // Stops as soon as everything has been seen. The rarest avatars come up with a chance of
        // 1/2 * 1/3 = 1/6 per draw, so missing one in 2000 draws is practically impossible.
        for (var i = 0; i < 2000 && (avatars.Count < 4 || weapons.Count < 4 || grenades.Count < 2 || profiles.Count < 3); i++)
        {
            var avatar = items.GetRandomAvatar();
            Assert.NotNull(items.GetAvatarItem(avatar));
            avatars.Add(avatar);
            var weapon = items.GetRandomWeapon();
            Assert.NotNull(items.GetWeaponItem(weapon));
            weapons.Add(weapon);
            var grenade = items.GetRandomGrenade();
            Assert.NotNull(items.GetGrenadeItem(grenade));
            grenades.Add(grenade);
            // A random badge is returned as an index, not as a name like the others, so it is
            // looked up by number.
            var profile = items.GetRandomProfile();
            Assert.NotNull(items.GetProfileItem(profile));
            profiles.Add(profile);
        }
        Assert.Equal(4, avatars.Count);
        Assert.Equal(4, weapons.Count);
        Assert.Equal(2, grenades.Count);
        Assert.Equal(3, profiles.Count);
    }

    [Fact]
    public void Random_avatars_pick_the_category_first_so_a_lone_item_comes_up_about_half_the_time()
    {
        // Half of 4000 is 2000, and the accepted range is 1600 to 2400. An even pick among the
        // four avatars would give about 1000, well outside it, while chance alone moves the count
        // by only some dozens.
        const int draws = 4000;
        var titan = Enumerable.Range(0, draws).Count(_ => items.GetRandomAvatar() == "Titan");
        // One category of one and one of three: the lone avatar is half of all picks, not a quarter.
        Assert.InRange(titan, draws * 0.4, draws * 0.6);
    }

    [Fact]
    public void Random_picks_from_an_empty_catalog_are_empty()
    {
        // Activated without being given any categories, so each pick has to cope with having
        // nothing to choose from.
        var empty = NewCatalog("Empty");
        empty.gameObject.SetActive(true);
        Assert.Equal("", empty.GetRandomAvatar());
        Assert.Equal("", empty.GetRandomWeapon());
        Assert.Equal("", empty.GetRandomGrenade());
        // The badge index is 0 here although no badge exists at that index.
        Assert.Equal(0, empty.GetRandomProfile());
        Assert.Equal("", empty.GetActiveAvatar());
    }

    [Fact]
    public void A_second_catalog_stays_passive_and_does_not_replace_the_first()
    {
        var second = NewCatalog("Second");
        second.gameObject.SetActive(true);
        Frames(1);
        Assert.Same(items, ItemsManager.GetInstance());
        // The second object is left alive; it just does not become the instance.
        Assert.False(second.gameObject.IsDestroyed);
        EngineObject.DestroyImmediate(items.gameObject);
        // The second catalog does not step in when the first is destroyed, so the instance is
        // gone.
        Assert.Null(ItemsManager.GetInstance());
    }

    [Fact]
    public void Start_reads_the_unlock_markers_of_every_ownable_kind_but_not_regions_or_maps()
    {
        // Holds names of each kind, including a region and a map, so that the kinds which must
        // ignore their marker are tested with one present.
        foreach (var name in new[] { "Scout", "Carbine", "Grade2", "Bolt", "Impact", "Stronger", "Slot1", "eu", "TDM_Desert" })
        {
            // The markers are written after the catalog was created but before its first frame, in
            // time for Start to read them.
            store.SetString(name, "unlocked");
        }
        Frames(1);
        foreach (var item in new[] { Avatar("Scout"), items.GetWeaponItem("Carbine")!, items.GetGradeItem(2)!, items.GetProfileItem("Bolt")!, items.GetGrenadeItem("Impact")!, items.GetPearkItem("Stronger")!, items.PearkSlots.items[1] })
        {
            Assert.True(item.unlocked, item.name);
        }
        // Both have a marker in the store and still stay locked; Ranger below has none and shows
        // that Start does not unlock everything.
        Assert.False(items.GetRegionItem("eu")!.unlocked);
        Assert.False(items.GetMapItem("TDM_Desert")!.unlocked);
        Assert.False(Avatar("Ranger").unlocked);
    }

    /// <summary>
    /// Stands for the character on show: the manager learns which templates are displayed through
    /// IPreviewLoadout, so no real model is needed.
    /// </summary>
    private sealed class Preview : Behaviour, IPreviewLoadout
    {
        public string avatarTemplateName { get; set; } = "";
        public string weaponTemplateName { get; set; } = "";
        public string grenadeTemplateName { get; set; } = "";
    }

    /// <summary>
    /// Builds a preview wearing the given items and hands its object to the manager, which reads
    /// the loadout from there.
    /// </summary>
    private Preview ShowPreview(string avatar, string weapon, string grenade)
    {
        var go = new GameObject("Preview");
        var preview = go.AddComponent<Preview>();
        preview.avatarTemplateName = avatar;
        preview.weaponTemplateName = weapon;
        preview.grenadeTemplateName = grenade;
        items.player = go;
        return preview;
    }

    [Fact]
    public void Choosing_the_shown_avatar_or_weapon_selects_it_or_asks_to_buy_it()
    {
        ShowPreview("Ranger", "Sidearm", "Frag");
        items.SetSelectionType(0);
        items.SetShowedItem();
        // Ranger is locked, so choosing it raises the request to buy and remembers in pendingKey
        // which selection the purchase is for.
        Assert.Equal(new[] { Avatar("Ranger") }, asked);
        Assert.Equal(PrefsKeys.activeAvatar, Avatar("Ranger").pendingKey);

        // Sidearm is already unlocked, so it is selected and stored without asking. That updated
        // holds this one name also shows that Ranger was not selected before.
        items.SetSelectionType(1);
        items.SetShowedItem();
        Assert.Equal(new[] { "Sidearm" }, updated);
        Assert.Equal("Sidearm", store.GetString(PrefsKeys.activeWeapon, ""));
    }

    [Fact]
    public void Choosing_the_shown_grenade_makes_it_the_waiting_item()
    {
        // Enough for Impact, which costs 1200 and needs grade 2.
        GiveCoinsAndGrade(5000, 2);
        ShowPreview("Rookie", "Sidearm", "Impact");
        items.SetSelectionType(3);
        items.SetShowedItem();
        // Choosing the grenade only marks it as waiting; the purchase and the selection follow
        // with UnlockItem.
        Assert.Same(items.GetGrenadeItem("Impact"), ItemsManager.itemToUnlock);
        items.UnlockItem();
        Assert.Equal("Impact", items.GetActiveGrenade());
    }

    [Fact]
    public void Profiles_buy_the_waiting_badge_at_once_and_nothing_without_one()
    {
        GiveCoinsAndGrade(5000, 3);
        // Selection type 2 works on the waiting item and not on a preview, so with none waiting
        // nothing is raised.
        items.SetSelectionType(2);
        items.SetShowedItem();
        Assert.Empty(updated);
        Assert.Empty(asked);

        ItemsManager.itemToUnlock = items.GetProfileItem("Skull");
        items.SetShowedItem();
        Assert.Equal("Skull", items.GetActiveProfile());
        // Skull costs 1000 of the 5000 coins, and the purchase goes through without a separate
        // call to UnlockItem.
        Assert.Equal(4000, store.GetInt(PrefsKeys.coins, 0));
    }

    /// <summary>
    /// No preview is assigned to items.player in this test, so there is nothing to read a shown
    /// item from; the manager must give null and raise neither event instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Without_a_preview_character_choosing_the_shown_item_does_nothing(int selection)
    {
        items.SetSelectionType(selection);
        items.SetShowedItem();
        Assert.Null(items.GetShowedAvatarItem());
        Assert.Null(items.GetShowedPlayer());
        Assert.Empty(updated);
        Assert.Empty(asked);
    }

    /// <summary>
    /// Types 0 and 2 show the character, 3 and 4 the grenade; in each row exactly one of the two is
    /// visible.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, true)]
    public void The_selection_type_shows_the_character_or_the_grenade(int selection, bool character, bool grenade)
    {
        // Both holders start active, so the one that ends up hidden was switched off by the
        // selection.
        items.playerPos = new GameObject("PlayerPos").transform;
        items.grenadePos = new GameObject("GrenadePos").transform;
        items.SetSelectionType(selection);
        Assert.Equal(selection, items.GetCurrentSelectionType());
        Assert.Equal(character, items.playerPos.gameObject.activeSelf);
        Assert.Equal(grenade, items.grenadePos.gameObject.activeSelf);
    }
}
