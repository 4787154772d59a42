/*
 * Follows Escape through the bare menu, the splash, a key being bound, the controls, and a running
 * match, where it also frees the cursor. The other tests check that quitting or leaving puts a
 * question first and that Cancel changes nothing. Menu tests start with OpenMenu; match tests
 * start with PlayAMatch, which opens the menu itself and returns the GameManager once play has
 * begun, so that they can later tell whether it is still the same match.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.journeys;

/// <summary>Escape in the menu and in a match, and the quit button that asks first.</summary>
public class EscapeTests : JourneyTest
{
    /// <summary>
    /// Looked up on each use, so it can be a member although the menu opens later, inside the test.
    /// </summary>
    private SettingManager settings => SettingManager.Instance!;

    [Fact]
    public void In_the_bare_menu_Escape_opens_the_settings_and_closes_them_again()
    {
        OpenMenu();
        Press(KeyCode.Escape);
        Assert.True(settings.isShown);
        Assert.True(Shows(T("Settings")));

        Press(KeyCode.Escape);
        Assert.False(settings.isShown);
    }

    [Fact]
    public void Escape_does_nothing_over_the_splash()
    {
        OpenMenu(splash: true);
        Press(KeyCode.Escape);
        Assert.True(ui.splashScreen!.activeSelf);
        Assert.False(settings.isShown);
    }

    [Fact]
    public void Escape_first_gives_up_the_key_being_bound_then_closes_the_controls_then_the_settings()
    {
        OpenMenu();
        Click(T("Settings"));
        Click(T("Controls"));
        // Space is the key Jump holds at the start, so the binding read back below must still be
        // Space after Escape.
        Click("Space", near: T("Jump"));
        Assert.True(Shows(T("Press a key...")));

        Press(KeyCode.Escape);
        Assert.False(Shows(T("Press a key...")));
        Assert.Equal(BindingSource.Key(KeyCode.Space), KeyBindings.GetSources("Jump")[0]);
        Assert.True(InputManager.GetInstance()!.settingPanel!.activeSelf, "the controls stay open");

        Press(KeyCode.Escape);
        Assert.False(InputManager.GetInstance()!.settingPanel!.activeSelf);
        Assert.True(settings.isShown);

        Press(KeyCode.Escape);
        Assert.False(settings.isShown);
    }

    [Fact]
    public void Quit_in_the_menu_asks_first_and_quits_only_on_yes()
    {
        OpenMenu();
        Click(T("Settings"));
        Click(T("Quit"));
        Assert.True(Shows(T("Quit the game?")));
        Assert.False(Application.isQuitting);

        Click(T("Cancel"));
        Assert.False(Application.isQuitting);
        Assert.True(settings.isShown, "the settings stay open");

        Click(T("Quit"));
        // Two buttons share this label: the press before opened the question from the settings,
        // this one answers it.
        Click(T("Quit"));
        Assert.True(Application.isQuitting);
    }

    /// <summary>From the menu into an offline match (no room service in this test) that is playing.</summary>
    private GameManager PlayAMatch()
    {
        OpenMenu();
        var network = NetworkManagerCustom.GetInstance()!;
        network.waitingForPlayersTime = 4;
        network.findingMatchTime = 0;
        SceneManager.sceneLoaded += _ =>
        {
            // A scene without a GameManager gives null here and is left alone.
            if (GameManager.GetInstance() is { } built)
            {
                built.GetComponent<BotSpawner>()!.enabled = false;
            }
        };
        network.PlayOffline("TDM_Forest");
        Click(T("Play"));
        // The waiting room shows its advert; this player closes it.
        WaitUntil(() => EngineObject.FindObjectOfType<AdOverlay>() is not null, "the waiting room's advert", 30f);
        Click("Close");
        // The pattern is also false while no GameManager exists, so the wait covers the scene load
        // as well.
        WaitUntil(() => GameManager.GetInstance() is { gameStatus: GameStatus.Playing }, "the match is playing", 30f);
        Wait(0.5f);
        return GameManager.GetInstance()!;
    }

    [Fact]
    public void In_a_match_Escape_opens_the_settings_with_the_cursor_free_and_play_input_held_back()
    {
        var gm = PlayAMatch();
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        Press(KeyCode.Escape);
        Assert.True(settings.isShown);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        // A click on the panel is not a shot.
        Input.BeginFrame();
        Input.SetMouseButton(0, true);
        Frames(1, Step);
        Assert.False(InputManager.GetInstance()!.GetInput("Fire"));
        // The button is released and a frame run before Escape, so the press cannot carry over
        // into play once the cursor locks again.
        Input.BeginFrame();
        Input.SetMouseButton(0, false);
        Frames(1, Step);

        Press(KeyCode.Escape);
        Assert.False(settings.isShown);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
    }

    [Fact]
    public void Leaving_a_match_asks_first()
    {
        var gm = PlayAMatch();
        Press(KeyCode.Escape);
        Click(T("Leave Match"));
        Assert.True(Shows(T("Leave the match?")));
        Click(T("Cancel"));
        // The same instance, not just some GameManager: a match left and started anew would fail
        // here.
        Assert.Same(gm, GameManager.GetInstance());
        Assert.True(settings.isShown);

        Click(T("Leave Match"));
        Click(T("Leave Match"));
        // Unlike Cancel, the second press must end in the menu, recognised by a UIMain existing
        // again.
        WaitUntil(() => EngineObject.FindObjectOfType<UIMain>() is not null, "back in the menu", 5f);
    }

    [Fact]
    public void The_rankings_quit_asks_first_too()
    {
        var gm = PlayAMatch();
        Press(KeyCode.Tab);
        Assert.True(gm.ui!.rankingWindow!.activeSelf);
        Assert.False(ShowsThrough(T("Health")), "the HUD shows through the ranking");
        // Here Quit raises the match question, not the one about quitting the game.
        Click(T("Quit"));
        Assert.True(Shows(T("Leave the match?")));
        Click(T("Cancel"));
        Assert.Same(gm, GameManager.GetInstance());
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
    }
}
