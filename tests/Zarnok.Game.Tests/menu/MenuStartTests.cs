/*
 * Checks what the menu does as it starts: seeding defaults on an empty store, keeping or repairing
 * stored values, and showing the splash, notices and item browser. Tests prepare the store or
 * static state first and then call OpenMenu, because the menu reads them while it starts.
 * Afterwards they compare the store with what the ui fields display. NextRun stands between two
 * runs of the game, so a value found after it has been through the disk.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.menu;

public class MenuStartTests : MenuTest
{
    /// <summary>
    /// Every key a first start must leave in the store. The check passes the key as its message, so
    /// a failure names the missing one.
    /// </summary>
    private static readonly string[] DefaultKeys =
    {
        PrefsKeys.playerName, PrefsKeys.graphicsMode, PrefsKeys.gameMode, PrefsKeys.playMusic, PrefsKeys.appVolume, PrefsKeys.sensibility,
        PrefsKeys.activeAvatar, PrefsKeys.activeWeapon, PrefsKeys.activeMap, PrefsKeys.grenade, PrefsKeys.coins, PrefsKeys.grade,
        PrefsKeys.profile, PrefsKeys.exp, PrefsKeys.language,
    };

    [Fact]
    public void A_first_start_seeds_every_default_and_the_header_shows_them()
    {
        OpenMenu();

        Assert.All(DefaultKeys, k => Assert.True(store.HasKey(k), k));
        var name = store.GetString(PrefsKeys.playerName, "");
        Assert.Matches("^Player[0-9]{4}$", name);
        Assert.Equal(name, ui.profileText!.text);
        Assert.Equal("0", ui.coinsText!.text);
        Assert.Equal("Lv 1", ui.levelText!.text);
        // The default is an index into the quality names, held to the last one: with 3 names, a
        // default of 5 gives index 2.
        Assert.Equal(QualitySettings.names[Math.Min(ui.defaultGraphicConsole, QualitySettings.names.Length - 1)], store.GetString(PrefsKeys.graphicsMode));
        Assert.Equal(items.AvatarsCategories[0].items[0].name, store.GetString(PrefsKeys.activeAvatar));
        // The defaults reach the disk at start: the next run finds them.
        Assert.Equal(name, NextRun().GetString(PrefsKeys.playerName));
    }

    [Fact]
    public void The_tabs_answer_the_mouse_and_still_do_after_the_menu_is_loaded_again()
    {
        // Clicks are aimed at screen positions taken from the layout, so the screen gets a fixed
        // size before the menu is built.
        Screen.width = 1280;
        Screen.height = 720;
        void Click(string name)
        {
            // Single also fails when two buttons share the name, as they would if an earlier menu
            // were still there.
            var at = EngineObject.FindObjectsOfType<Button>().Single(b => b.name == name).GetComponent<RectTransform>()!.screenRect.center;
            // Three frames make a click: the pointer arrives with the button up, presses, then
            // releases. Without the first frame the press would come together with the move.
            foreach (var down in new[] { false, true, false })
            {
                Input.BeginFrame();
                Input.SetMousePosition(at);
                Input.SetMouseButton(0, down);
                Frames(1);
            }
        }
        OpenMenu();
        Click("TabWeapons");
        Assert.Equal(1, items.GetCurrentSelectionType());
        Click("TabPerks");
        Assert.True(ui.pearksPopup!.activeSelf);

        OpenMenu();
        Click("TabGrenades");
        Assert.Equal(3, items.GetCurrentSelectionType());
        // A second event system would mean that the first menu's had survived the reload.
        Assert.Single(EngineObject.FindObjectsOfType<EventSystem>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notice_from_start_up_is_shown_once_the_splash_is_gone_and_only_once(bool splash)
    {
        // Added before the menu opens, as start-up code does; opening the menu uses the notice up,
        // so the last OpenMenu shows none.
        MenuNotices.Add("The accounts file was kept aside.");
        OpenMenu(splash);
        if (splash)
        {
            Assert.False(ui.updatedPopup!.activeSelf);
            // Seconds turned into frames at 60 a second: a splash of 3 s gives (3 + 1.5) * 60 =
            // 270 frames.
            Frames((int)((ui.splashScreenDuration + 1.5f) * 60f));
        }

        Assert.True(ui.updatedPopup!.activeSelf);
        Assert.Equal("The accounts file was kept aside.", ui.itemUpdatedText!.text);
        OpenMenu();
        Assert.False(ui.updatedPopup!.activeSelf);
    }

    [Theory]
    [InlineData(1, "Player0001")]
    [InlineData(42, "Player0042")]
    [InlineData(9998, "Player9998")]
    public void The_generated_name_has_four_zero_padded_digits(int number, string name) =>
        Assert.Equal(name, UIMain.DefaultPlayerName(number));

    [Fact]
    public void A_second_start_keeps_every_stored_value()
    {
        store.SetString(PrefsKeys.playerName, "Ann");
        store.SetInt(PrefsKeys.coins, 70);
        store.SetInt(PrefsKeys.grade, 4);
        store.SetString(PrefsKeys.language, "French", true);
        // The values go to disk and are read back, so the menu meets them as a restarted game
        // would.
        NextRun();
        EngineObject.DontDestroyOnLoad(store.gameObject);

        OpenMenu();

        Assert.Equal("Ann", store.GetString(PrefsKeys.playerName));
        Assert.Equal("Ann", ui.profileText!.text);
        Assert.Equal("70", ui.coinsText!.text);
        Assert.Equal("Lv 4", ui.levelText!.text);
        Assert.Equal("French", ui.languageDrop!.captionText!.text);
    }

    /// <summary>
    /// The fallback is written back to the store as well as shown, so the unknown language does not
    /// return at the next start.
    /// </summary>
    [Fact]
    public void A_stored_language_the_table_lacks_falls_back_to_the_current_language()
    {
        store.SetString(PrefsKeys.language, "Klingon", true);

        OpenMenu();

        Assert.Equal(Localization.currentLanguage, store.GetString(PrefsKeys.language));
        Assert.Equal(Localization.currentLanguage, ui.languageDrop!.captionText!.text);
    }

    [Fact]
    public void Setting_a_language_the_table_lacks_changes_nothing()
    {
        OpenMenu();
        var before = Localization.currentLanguage;

        ui.SetLanguage("Klingon", true);
        Assert.Equal(before, Localization.currentLanguage);

        // The counterpart: a language the table has is both switched to and stored.
        ui.SetLanguage("German", false);
        Assert.Equal("German", Localization.currentLanguage);
        Assert.Equal("German", store.GetString(PrefsKeys.language));
        // The current language is static and would carry over into later tests.
        Localization.currentLanguage = before;
    }

    [Fact]
    public void The_splash_shows_on_the_first_start_of_a_process_only_and_its_end_tells_the_menu_object()
    {
        OpenMenu(splash: true);
        Assert.True(ui.splashScreen!.activeSelf);
        // The flag is static and is cleared once the splash is up, which is why the later load of
        // the menu comes without one.
        Assert.False(NetworkManagerCustom.showSplashScreen);
        Assert.False(AudioManager.GetInstance()!.musicSource!.enabled);

        // The cast drops any part of a frame, so ten more are added; a 2 s splash gives about 208
        // frames.
        Frames((int)((ui.splashScreenDuration + 1.3f) * 60f) + 10);
        Assert.False(ui.splashScreen.activeSelf);
        Assert.True(AudioManager.GetInstance()!.musicSource!.enabled);

        // Back from a match: the menu comes without the splash.
        SceneManager.LoadScene(MenuScene.Name);
        Frames(2);
        var again = EngineObject.FindObjectOfType<UIMain>()!;
        Assert.NotSame(ui, again);
        Assert.False(again.splashScreen!.activeSelf);
    }

    /// <summary>
    /// The selected index is the smaller of 5 and count - 1. Six regions is the shortest list that
    /// still reaches index 5; three give 2, and one gives 0.
    /// </summary>
    public static TheoryData<int, int> RegionCounts => new()
    {
        // regions in the catalog, the entry selected
        { 8, 5 },
        { 6, 5 },
        { 3, 2 },
        { 1, 0 },
    };

    [Theory]
    [MemberData(nameof(RegionCounts))]
    public void The_region_list_selects_the_sixth_region_or_the_last_of_a_shorter_list(int count, int selected)
    {
        OpenMenu();
        var all = items.Regions.items;
        // Uses the catalog's own regions first and fills up with made-up ones: with 6 in the
        // catalog and a count of 8, r6 and r7 are added.
        items.Regions = new ItemsCategory("Regions", Enumerable.Range(0, count).Select(i => i < all.Length ? all[i] : new Item { name = "r" + i }).ToArray());

        ui.FillRegionsList();

        Assert.Equal(count, ui.regionDropDown!.options.Count);
        Assert.Equal(selected, ui.regionDropDown.value);
    }

    public static TheoryData<int, bool> BrowserTypes => new()
    {
        // selection type, whether the browser shows an item with its buttons
        { 0, true },
        { 1, true },
        { 2, false },
        { 3, true },
        { 4, false },
    };

    [Theory]
    [MemberData(nameof(BrowserTypes))]
    public void The_browser_shows_the_select_button_and_the_lock_only_for_avatars_weapons_and_grenades(int type, bool shown)
    {
        OpenMenu();

        items.SetSelectionType(type);
        Frames(1);

        // Either button will do, since which one appears depends on whether the item is unlocked.
        Assert.Equal(shown, ui.selectItemButton!.activeSelf || ui.unlockItemButton!.activeSelf);
        // The lock is checked only for the types without buttons; for the others it may rightly be
        // on or off.
        if (!shown)
        {
            Assert.False(ui.itemLocked!.activeSelf);
        }
    }

    [Fact]
    public void A_locked_item_shows_its_price_level_lock_and_unlock_button()
    {
        OpenMenu();
        ui.SetSelectionType(1);
        // One step on from the first weapon. Its level, 1, is one a fresh player already has, yet
        // the item is still locked.
        ui.OnNext();
        Frames(1);

        Assert.Equal("Revolver", ui.itemName!.text);
        Assert.Equal("30", ui.itemPrice!.text);
        Assert.Equal("Lv 1", ui.itemGrade!.text);
        Assert.True(ui.itemLocked!.activeSelf);
        Assert.True(ui.unlockItemButton!.activeSelf);
        Assert.False(ui.selectItemButton!.activeSelf);
    }
}
