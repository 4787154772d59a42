using System.Globalization;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests.journeys;

/// <summary>
/// The menu without a mouse, from the splash to a match: once by the keyboard alone (arrows, Enter, Escape),
/// once by a gamepad alone (d-pad and stick, South to press, East to go back, Start for the settings). The player
/// picks a weapon from its category list and buys it, buys a perk slot and a perk from the perk list, turns the
/// volume down in the settings, and plays a short match, from whose ranking it goes back to the menu; at each step
/// the screen frames the widget the next press acts on.
/// </summary>
public class MenuByKeysTests : JourneyTest
{
    private bool pad;

    /// <summary>The (first) text of the widget the screen frames now (what a player sees highlighted), or null.</summary>
    private static string? Framed() => FramedTexts().FirstOrDefault();

    /// <summary>Every text shown on the framed widget.</summary>
    private static List<string> FramedTexts() =>
        EventSystem.current?.shownSelection?.GetComponentsInChildren<Text>().Select(t => t.visibleText).Where(t => t.Length > 0).ToList() ?? new();

    private void Go(MoveDirection d, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            if (!pad)
            {
                Press(d switch
                {
                    MoveDirection.Left => KeyCode.LeftArrow,
                    MoveDirection.Right => KeyCode.RightArrow,
                    MoveDirection.Up => KeyCode.UpArrow,
                    _ => KeyCode.DownArrow,
                });
            }
            else if (d is MoveDirection.Up or MoveDirection.Down)
            {
                // Up and down on the stick, left and right on the d-pad: either way counts.
                var y = d == MoveDirection.Up ? 1f : -1f;
                PadFrame(() => Input.SetGamepadAxis(0, GamepadAxis.LeftY, y));
                PadFrame(() => Input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f));
                Wait(Glance);
            }
            else
            {
                PressPad(d == MoveDirection.Left ? GamepadButton.DpadLeft : GamepadButton.DpadRight);
            }
        }
    }

    private void Confirm()
    {
        if (pad)
        {
            PressPad(GamepadButton.South);
        }
        else
        {
            Press(KeyCode.Return);
        }
    }

    /// <summary>Closes the top panel: Escape, or the pad's back button.</summary>
    private void Back()
    {
        if (pad)
        {
            PressPad(GamepadButton.East);
        }
        else
        {
            Press(KeyCode.Escape);
        }
    }

    /// <summary>Opens the settings over the bare menu: Escape, or the pad's Start.</summary>
    private void Settings()
    {
        if (pad)
        {
            PressPad(GamepadButton.Start);
        }
        else
        {
            Press(KeyCode.Escape);
        }
    }

    private void PadFrame(Action set)
    {
        Input.BeginFrame();
        set();
        Frames(1, Step);
    }

    private void PressPad(GamepadButton button)
    {
        PadFrame(() => Input.SetGamepadButton(0, button, true));
        PadFrame(() => Input.SetGamepadButton(0, button, false));
        Wait(Glance);
    }

    /// <summary>Moves down the list until the framed entry's row reads <paramref name="row"/>.</summary>
    private void DownToRow(string row, int most = 15)
    {
        for (var i = 0; i < most && RowOfFramed() != row; i++)
        {
            Go(MoveDirection.Down);
        }
        Assert.Equal(row, RowOfFramed());
    }

    private static string? RowOfFramed() =>
        EventSystem.current?.shownSelection?.transform.parent?.Find("Description")?.GetComponent<Text>()?.visibleText;

    private void Buy(string what)
    {
        Assert.True(Shows(T("Unlock this item?")), $"{what}: the confirmation is up");
        Assert.Equal(T("Unlock"), Framed());
        Confirm();
        Assert.True(Shows(T("Item Updated")), $"{what}: bought");
        Assert.Equal(T("OK"), Framed());
        Confirm();
        Assert.False(Shows(T("Item Updated")), $"{what}: the message is closed");
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void From_the_splash_to_a_match_without_the_mouse(string device)
    {
        pad = device == "pad";
        store.SetInt(PrefsKeys.coins, 1070);
        store.SetInt(PrefsKeys.grade, 7);
        if (pad)
        {
            Input.SetGamepad(0, true, "Test pad");
        }
        OpenMenu(splash: true);
        var weapon = items.GetWeaponItem("Weapon_CompactSMG")!;
        var slot = items.PearkSlots.items[1];
        var perk = items.GetPearkItem("AmmoX2")!;
        var spent = weapon.GetPrice() + slot.GetPrice() + perk.GetPrice();

        // Over the splash nothing is reached: not Play, not the settings.
        Confirm();
        Settings();
        Assert.True(ui.splashScreen!.activeSelf);
        Assert.False(SettingManager.Instance!.isShown);
        WaitUntil(() => !ui.splashScreen!.activeSelf, "the splash ends", ui.splashScreenDuration + 3f);
        Assert.Equal(T("Play"), Framed());

        // To the weapons tab: along the browser to the tabs, then up them.
        Go(MoveDirection.Left);
        Assert.Equal(">", Framed());
        Go(MoveDirection.Left, 3);
        Assert.Equal(T("Profiles"), Framed());
        Go(MoveDirection.Up, 3);
        Assert.Equal(T("Weapons"), Framed());
        Confirm();

        // The weapon list: its categories, one chosen, then the weapon bought.
        Go(MoveDirection.Right);
        Assert.Equal("<", Framed());
        Go(MoveDirection.Up);
        Assert.Equal(T("Categories"), Framed());
        Confirm();
        Assert.True(ui.weaponsCategoryPopup!.activeSelf);
        Assert.Equal("Pistols", Framed());
        Go(MoveDirection.Down, 2);
        Assert.Equal("SMGs", Framed());
        Confirm();
        Assert.False(ui.weaponsCategoryPopup!.activeSelf);
        Assert.True(Shows(weapon.GetDisplayName()));
        Assert.Equal(T("Categories"), Framed());
        Go(MoveDirection.Down);
        Assert.Equal(T("Unlock"), Framed());
        Confirm();
        Buy("weapon");
        // The unlock button has made way for the select button in its place, which the selection takes.
        Assert.Equal(T("Select"), Framed());

        // The perks: slot 2 bought, then a perk for it from the list, which scrolls along.
        Go(MoveDirection.Left);
        Go(MoveDirection.Left);
        Assert.Equal(T("Profiles"), Framed());
        Go(MoveDirection.Up);
        Assert.Equal(T("Perks"), Framed());
        Confirm();
        Assert.True(ui.pearksPopup!.activeSelf);
        Go(MoveDirection.Right);
        Assert.Contains(slot.GetPrice().ToString(CultureInfo.InvariantCulture), FramedTexts());
        Confirm();
        Buy("perk slot");
        Go(MoveDirection.Down);
        DownToRow(perk.GetDisplayName());
        Assert.Equal(T("Select"), Framed());
        Confirm();
        Buy("perk");
        Assert.Equal(perk.GetDisplayName(), RowOfFramed());
        Back();
        Assert.False(ui.pearksPopup!.activeSelf);
        Assert.Equal(T("Perks"), Framed());

        // The settings: the volume two steps down, then closed, which saves it.
        Settings();
        Assert.True(SettingManager.Instance!.isShown);
        Assert.Equal(T("Music"), Framed());
        Go(MoveDirection.Down);
        Go(MoveDirection.Left, 2);
        Assert.Equal(0.8f, SettingManager.Instance!.volumeSlider!.value, 3);
        Back();
        Assert.False(SettingManager.Instance!.isShown);
        Assert.Equal(0.8f, store.GetFloat(PrefsKeys.appVolume), 3);
        Assert.Equal(T("Perks"), Framed());
        Assert.Equal(1070 - spent, HeaderCoins());

        // Play, found offline (no room service in this test), with the waiting room's advert closed by the keys.
        var network = NetworkManagerCustom.GetInstance()!;
        network.waitingForPlayersTime = 4;
        network.findingMatchTime = 0;
        SceneManager.sceneLoaded += _ =>
        {
            if (GameManager.GetInstance() is { } built)
            {
                built.GetComponent<BotSpawner>()!.enabled = false;
                built.matchTime = 6;
            }
        };
        Go(MoveDirection.Right, 4);
        Assert.Equal(T("Play"), Framed());
        network.PlayOffline("TDM_Forest");
        Confirm();
        WaitUntil(() => EngineObject.FindObjectOfType<AdOverlay>() is not null, "the waiting room's advert", 30f);
        Wait(Glance);
        Assert.Equal("Close", Framed());
        Confirm();
        Assert.Null(EngineObject.FindObjectOfType<AdOverlay>());
        WaitUntil(() => GameManager.GetInstance() is { gameStatus: GameStatus.Playing }, "the match is playing", 30f);
        var me = GameManager.GetInstance()!.localPlayer!;
        Assert.Equal(weapon.name, me.weaponTemplateName);
        Assert.Equal(perk.name, me.peark2);
        // In play the arrows and South are the player's: nothing is framed, nothing pressed.
        Assert.Null(Framed());

        // At the end the keys find the way back to the menu on the ranking.
        WaitUntil(() => Shows(T("Menu")), "the ranking with its way back", 40f);
        // The first press shows where the selection starts: the ranking's first button.
        Go(MoveDirection.Right);
        Assert.Equal(T("Double Reward"), Framed());
        Go(MoveDirection.Right, 2);
        Assert.Equal(T("Menu"), Framed());
        Confirm();
        WaitUntil(() => EngineObject.FindObjectOfType<UIMain>() is { } m && m != ui, "back in the menu", 5f);
    }

    [Fact]
    public void A_control_waiting_for_its_key_takes_the_arrow_pressed_as_that_key_and_the_selection_stays()
    {
        OpenMenu();
        Settings();
        Go(MoveDirection.Down, 5);
        Assert.Equal(T("Delete Account"), Framed());
        Go(MoveDirection.Left);
        Assert.Equal(T("Controls"), Framed());
        Confirm();
        Assert.True(InputManager.GetInstance()!.settingPanel!.activeSelf);
        var forward = Framed();
        Confirm();
        Assert.True(Shows(T("Press a key...")));

        Press(KeyCode.DownArrow);
        Assert.Equal(BindingSource.Key(KeyCode.DownArrow), KeyBindings.GetSources("Vertical")[0]);
        Assert.Equal("DownArrow", Framed());
        Assert.NotEqual(forward, Framed());
        // Now bound, the arrow moves the selection again.
        Press(KeyCode.DownArrow);
        Assert.NotEqual("DownArrow", Framed());
    }
}
