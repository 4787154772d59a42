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
        Click(items.AvatarsCategories[1].name);
        Assert.False(ui.avatarsCategoryPopup!.activeSelf);
        Assert.True(Shows(items.AvatarsCategories[1].items[0].GetDisplayName()), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText)));

        Click(T("Weapons"));
        Click(T("Categories"));
        Assert.True(Shows(items.WeaponsCategories[^1].name), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText + s.rect)));
        Click(items.WeaponsCategories[^1].name);
        Assert.True(Shows(items.WeaponsCategories[^1].items[0].GetDisplayName()), string.Join(" | ", ShownTexts().Select(s => s.text.visibleText + s.rect)));
    }

    [Fact]
    public void The_header_shows_the_experience_towards_the_next_level()
    {
        store.SetInt(PrefsKeys.grade, 3);
        store.SetInt(PrefsKeys.exp, 15);
        OpenMenu();
        Assert.True(Shows("Lv 3"));
        Assert.True(Shows("15 / 50 XP"), "the experience is shown");
    }

    [Fact]
    public void The_resolution_list_offers_the_sizes_that_fit_the_display_and_follows_a_resize()
    {
        Screen.currentResolution = new Resolution(1920, 1080, 60);
        OpenMenu();
        Click(T("Settings"));
        Click("1280 x 720");
        Assert.True(Shows("1600 x 900"));
        Assert.True(Shows("1920 x 1080"));
        Assert.False(Shows("2560 x 1440"), "bigger than the display");

        Click("1600 x 900");
        Assert.Equal(1600, Screen.width);
        Assert.Equal(900, Screen.height);
        Assert.True(Screen.TakeResolutionRequest(out var w, out var h));
        Assert.Equal((1600, 900), (w, h));

        // The player drags the window to another size while the panel is open, then opens it again.
        Screen.width = 1100;
        Screen.height = 650;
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
        network.waitingForPlayersTime = 30;
        network.findingMatchTime = 10;
        SceneManager.sceneLoaded += _ =>
        {
            if (GameManager.GetInstance() is { } built)
            {
                built.GetComponent<BotSpawner>()!.enabled = false;
            }
        };
        network.PlayOffline("TDM_Forest");
        Click(T("Play"));
        WaitUntil(() => Shows(T("Finding Match")), "the finding-match screen", 10f);

        for (var i = 0; i < 8; i++)
        {
            Assert.True(Shows(T("Finding Match")));
            Assert.False(Shows(T("Waiting For Players...")), "no waiting text under the finding-match screen");
            var shownNumbers = ShownTexts().Select(s => s.text.visibleText).Where(t => int.TryParse(t, out var n) && n > 10).ToList();
            Assert.True(shownNumbers.Count == 0, "no second countdown: " + string.Join(", ", shownNumbers));
            Wait(1f);
        }
        WaitUntil(() => !Shows(T("Finding Match")), "the finding-match screen goes", 5f);
        Assert.True(Shows(T("Waiting For Players...")));
    }
}
