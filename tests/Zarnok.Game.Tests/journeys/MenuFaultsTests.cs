/*
 * Drives the menu and the waiting room the way a player would: a test prepares the stored
 * preferences, the screen size or the network times, calls OpenMenu, then clicks labels or presses
 * keys and reads back the texts on screen. Labels are mostly looked up through T, so they follow
 * the current language. Preferences, screen size, URL handler and language live outside the menu,
 * in the store or in static members. What the menu reads while it is built has to be set before
 * OpenMenu, and static values changed along the way carry on into whatever runs next.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.journeys;

/// <summary>Smaller faults a player met in the menu and the waiting room, each walked through the UI.</summary>
public class MenuFaultsTests : JourneyTest
{
    [Fact]
    public void The_category_chooser_lists_the_categories_and_a_choice_shows_its_first_item()
    {
        OpenMenu();
        Click(T("Categories"));
        foreach (var category in items.AvatarsCategories)
        {
            Assert.True(Shows(category.name), $"the chooser lists {category.name}");
        }
        // The second category is chosen because the browser opens on the first item of category 0,
        // so picking that one would prove nothing.
        Click(items.AvatarsCategories[1].name);
        Assert.False(ui.avatarsCategoryPopup!.activeSelf);
        Assert.True(Shows(items.AvatarsCategories[1].items[0].GetDisplayName()), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText)));

        Click(T("Weapons"));
        // The same button now has to list weapon categories. Taking the last one checks that the
        // list is reachable down to its end, and the rectangles in the message show where the
        // labels were if it is not.
        Click(T("Categories"));
        Assert.True(Shows(items.WeaponsCategories[^1].name), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText + s.rect)));
        Click(items.WeaponsCategories[^1].name);
        Assert.True(Shows(items.WeaponsCategories[^1].items[0].GetDisplayName()), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText + s.rect)));
    }

    [Fact]
    public void The_header_shows_the_experience_towards_the_next_level()
    {
        // Grade and experience go into the store before the menu opens, since the header is filled
        // from it. The 50 is not set here: it is the game's own step to the next level.
        store.SetInt(PrefsKeys.grade, 3);
        store.SetInt(PrefsKeys.exp, 15);
        OpenMenu();
        Assert.True(Shows("Lv 3"));
        Assert.True(Shows("15 / 50 XP"), "the experience is shown");
    }

    [Fact]
    public void The_resolution_list_offers_the_sizes_that_fit_the_display_and_follows_a_resize()
    {
        // The display size is set before the menu opens because the list is filtered by it. A size
        // equal to the display, 1920 x 1080, is still offered; 2560 x 1440 is left out.
        Screen.currentResolution = new Resolution(1920, 1080, 60);
        OpenMenu();
        Click(T("Settings"));
        // This is the list's current value, so clicking it opens the list. It relies on the window
        // starting at 1280 x 720.
        Click("1280 x 720");
        Assert.True(Shows("1600 x 900"));
        Assert.True(Shows("1920 x 1080"));
        Assert.False(Shows("2560 x 1440"), "bigger than the display");

        Click("1600 x 900");
        Assert.Equal(1600, Screen.width);
        Assert.Equal(900, Screen.height);
        // Choosing a size does two things: it changes Screen and leaves a request with the same
        // numbers, which is taken here through the out values.
        Assert.True(Screen.TakeResolutionRequest(out var w, out var h));
        Assert.Equal((1600, 900), (w, h));

        // The player drags the window to another size while the panel is open, then opens it again.
        Screen.width = 1100;
        Screen.height = 650;
        // The size was written straight to Screen, not chosen in the list, so the open panel needs
        // some time to run before its label can follow.
        Wait(Glance);
        Assert.True(Shows("1100 x 650"), "the list shows the window's size");
        Click(T("Close"));
        Click(T("Settings"));
        Assert.True(Shows("1100 x 650"));
    }

    [Fact]
    public void While_a_match_is_found_only_its_countdown_shows_and_the_waiting_countdown_follows()
    {
        OpenMenu();
        var network = NetworkManagerCustom.GetInstance()!;
        // The two times are set apart on purpose: the finding countdown starts at 10 and the
        // waiting one at 30, so a number above 10 can only belong to the second.
        network.waitingForPlayersTime = 30;
        network.findingMatchTime = 10;
        SceneManager.sceneLoaded += _ =>
        {
            // Scenes without a GameManager are passed over. In the match scene the spawner is
            // switched off on load, so that bots do not fill the room and end the waiting.
            if (GameManager.GetInstance() is { } built)
            {
                built.GetComponent<BotSpawner>()!.enabled = false;
            }
        };
        network.PlayOffline("TDM_Forest");
        Click(T("Play"));
        WaitUntil(() => Shows(T("Finding Match")), "the finding-match screen", 10f);

        // Eight checks one second apart stay inside the 10 seconds of the finding-match screen;
        // more rounds would run past its end and fail.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(Shows(T("Finding Match")));
            Assert.False(Shows(T("Waiting For Players...")), "no waiting text under the finding-match screen");
            // Texts that are not whole numbers are ignored. A shown "9" is the finding countdown
            // and passes, while "27" would be the waiting countdown showing too early.
            var shownNumbers = ShownTexts().Select(s => s.text.visibleText).Where(t => int.TryParse(t, out var n) && n > 10).ToList();
            Assert.True(shownNumbers.Count == 0, "no second countdown: " + string.Join(", ", shownNumbers));
            Wait(1f);
        }
        WaitUntil(() => !Shows(T("Finding Match")), "the finding-match screen goes", 5f);
        Assert.True(Shows(T("Waiting For Players...")));
    }

    [Fact]
    public void A_language_chosen_in_the_menu_shows_at_once_and_again_after_a_restart()
    {
        OpenMenu();
        Click(T("Language"));
        // The first click, on the current language, opens the list; the second picks from it.
        Click("English");
        Click("German");
        WaitUntil(() => Shows("Spielen"), "the menu in German", 2f);
        Assert.True(Shows("Einstellungen"), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText)));
        Assert.False(Shows("Play"), "no label left in English");
        Assert.Equal("German", store.GetString(PrefsKeys.language));
        // Kept to compare after the restart: the profile text must come through the change of
        // language and the new run unchanged.
        var name = ui.profileText!.text;
        Click("Einstellungen");
        Click("Steuerung");
        Assert.True(Shows("Linke Maustaste"), "the mouse buttons are named in German too");
        // Two dialogs are open, the controls over the settings, so it takes one press for each.
        Press(KeyCode.Escape);
        Press(KeyCode.Escape);

        // The game starts again: the table comes up in its default language, the store remembers German.
        store.Save("", true, false);
        // The language is static and would outlive the simulated restart. Without this reset the
        // German texts below would show nothing about what the store remembers.
        Localization.currentLanguage = "English";
        NextRun();
        // As at a real start, the menu makes the store itself while it is built.
        EngineObject.DestroyImmediate(store.gameObject);
        DataManager.Instance = null;
        OpenMenu();
        // The field still refers to the destroyed store, so it is pointed at the one the menu has
        // just made.
        store = DataManager.Instance!;
        Assert.Equal(name, ui.profileText!.text);
        Assert.True(Shows("Spielen"), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText)));
        Assert.Equal("German", ui.languageDrop!.captionText!.text);
        Localization.currentLanguage = "English";
    }

    [Fact]
    public void A_dialog_over_another_hides_the_texts_under_it()
    {
        OpenMenu();
        Click(T("Settings"));
        Click(T("Controls"));
        // Proves that the controls are open first; otherwise the checks for hidden texts could
        // pass with no dialog there at all.
        Assert.True(Shows(T("Jump")));
        foreach (var under in new[] { T("Music"), T("Volume"), T("Graphics") })
        {
            Assert.False(ShowsThrough(under), $"\"{under}\" of the settings shows through the controls");
        }

        // More than one open dialog can have a Close label. The one near the Jump row belongs to
        // the controls, so the settings stay open for the quit question to cover.
        Click(T("Close"), near: T("Jump"));
        Click(T("Quit"));
        Assert.False(ShowsThrough(T("Sensitivity")), "the settings show through the quit question");
    }

    [Theory]
    [InlineData(640, 720)]
    [InlineData(1280, 500)]
    [InlineData(1280, 720)]
    public void In_a_narrow_or_a_low_window_no_menu_label_covers_another_and_the_browser_still_turns(int width, int height)
    {
        // The size is set before the menu opens so that the layout is made for it.
        Screen.width = width;
        Screen.height = height;
        OpenMenu();
        var shown = ShownTexts();
        foreach (var (a, ra) in shown)
        {
            foreach (var (b, rb) in shown)
            {
                // Labels are not compared when one lies under the other's parent, as parts of one
                // control may overlap. Otherwise the narrower side of the shared area counts: a
                // strip 100 wide and 3 high gives 3 and passes, one 5 high fails.
                if (a != b && !a.transform.IsChildOf(b.transform.parent!) && !b.transform.IsChildOf(a.transform.parent!) && Overlap(ra, rb) > 4f)
                {
                    Assert.Fail($"\"{a.visibleText}\" {ra} and \"{b.visibleText}\" {rb} overlap at {width} x {height}");
                }
            }
        }
        Assert.All(shown, s => Assert.True(s.rect.xMin >= 0f && s.rect.xMax <= width && s.rect.yMin >= 0f && s.rect.yMax <= height, $"\"{s.text.visibleText}\" is off the screen"));

        var first = items.AvatarsCategories[0].items[0].GetDisplayName();
        Assert.True(Shows(first));
        Click(">");
        Assert.False(Shows(first), "the browser's > turns to the next avatar");
        // Still being in the menu scene shows that the click reached the browser and not a button
        // that leaves the menu.
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
    }

    // The width of the band where two rectangles overlap on both axes (0 when they do not).
    private static float Overlap(Rect a, Rect b) =>
        MathF.Min(MathF.Max(0f, MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin)), MathF.Max(0f, MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin)));

    [Fact]
    public void A_key_bound_to_a_second_action_swaps_with_the_action_that_had_it()
    {
        OpenMenu();
        Click(T("Settings"));
        Click(T("Controls"));
        Click("Space");
        Assert.True(Shows(T("Press a key...")));
        Press(KeyCode.G);

        // G belonged to the grenade and Space to the jump. The two trade places, so neither action
        // is left without a key, and "G" is on screen exactly once.
        Assert.Equal(BindingSource.Key(KeyCode.G), KeyBindings.GetSources("Jump")[0]);
        Assert.Equal(BindingSource.Key(KeyCode.Space), KeyBindings.GetSources("Grenade")[0]);
        Assert.Single(ShownTexts(), s => s.text.visibleText == "G");
        Assert.True(Shows("Space"), "the grenade row shows the key jump had");

        // On a movement row the swapped key keeps pushing its own row's way.
        Click("W");
        Press(KeyCode.S);
        // The direction belongs to the slot and not to the key: slot 0 keeps 1 and now holds S,
        // slot 1 keeps -1 and now holds W.
        Assert.Equal(BindingSource.Key(KeyCode.S, 1f), KeyBindings.GetSources("Vertical")[0]);
        Assert.Equal(BindingSource.Key(KeyCode.W, -1f), KeyBindings.GetSources("Vertical")[1]);
    }

    [Fact]
    public void Where_no_browser_opens_the_account_page_the_settings_say_where_it_is()
    {
        Application.openUrlHandler = _ => throw new InvalidOperationException("no browser here");
        // The exception from the handler is expected to end up as a log entry, so it is announced
        // before the click that causes it.
        ExpectLog("OpenURL could not open");
        OpenMenu();
        Click(T("Settings"));
        Click(T("Delete Account"));
        var page = PersistenceSettings.current.accountPageUrl;
        Assert.Contains(ShownTexts(), s => s.text.visibleText.Contains(page));

        // Opened again, the panel starts without the old note.
        Click(T("Close"));
        Click(T("Settings"));
        Assert.DoesNotContain(ShownTexts(), s => s.text.visibleText.Contains(page));
        // The handler is static; left in place, it would throw in later tests too.
        Application.openUrlHandler = null;
    }
}
