using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.player;

/// <summary>
/// The match's on-screen control panel: where it shows, and a player driven first by held keys and then by
/// fingers on the panel's stick and buttons, fed through the engine's touch state, with the same results.
/// </summary>
public class TouchControlTests : PlayerTest
{
    private const float OpenX = 0f, OpenZ = -30f;

    /// <summary>The match playing, with the advert of the wait closed.</summary>
    private void PlayClear()
    {
        Play();
        CloseAdverts();
    }

    /// <summary>Closes the adverts on the screen as a player closes them: they cover the panel and take its touches.</summary>
    private void CloseAdverts()
    {
        foreach (var advert in GameObject.FindObjectsOfType<AdOverlay>())
        {
            advert.Close();
        }
        Run(1);
    }

    public static TheoryData<DeviceType, bool, bool> Devices() => new()
    {
        // the device, the desktop's touch option, the panel shown
        { DeviceType.Desktop, false, false },
        { DeviceType.Desktop, true, true },
        { DeviceType.Handheld, false, true },
        { DeviceType.Console, false, false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_panel_shows_on_touch_devices_and_when_asked_and_then_frees_the_cursor_and_aims_by_toggle(DeviceType device, bool option, bool shown)
    {
        var before = Application.deviceType;
        try
        {
            Application.deviceType = device;
            UIMobilePanel.shownOnDesktop = option;
            PlayClear();
            var panel = Panel();
            Assert.Equal(shown, panel.gameObject.activeInHierarchy);
            Assert.Equal(shown ? panel : null, InputLayer.mobilePanel);
            Assert.Equal(!shown, gm.holdToAim);
            // The match locks the cursor while it is played; fingers need it free.
            Assert.Equal(shown ? CursorLockMode.None : CursorLockMode.Locked, Cursor.lockState);
        }
        finally
        {
            Application.deviceType = before;
        }
    }

    [Fact]
    public void Held_keys_and_then_the_touch_panel_move_jump_aim_and_fire_the_player_alike()
    {
        UIMobilePanel.shownOnDesktop = true;
        PlayClear();
        var panel = Panel();

        // Keys first, the panel put away: while it is up its buttons stand for the bound keys.
        panel.gameObject.SetActive(false);
        Assert.Null(InputLayer.mobilePanel);
        PlaceAt(me, OpenX, OpenZ, 0f);
        Hold(KeyCode.W, KeyCode.D);
        Run(10);
        var keySpeed = MeasureSpeed(me, 0.5f, out var keyDirection);
        Release(KeyCode.W, KeyCode.D);
        RunFor(1f);
        var keyJump = Jump(() => Tap(KeyCode.Space));
        Pending(() => Input.SetMouseButton(1, true));
        Run(2);
        var keyAimHeld = gm.ui!.IsAiming();
        Pending(() => Input.SetMouseButton(1, false));
        Run(2);
        var keyAimAfter = gm.ui!.IsAiming();
        var keyShots = Shots(() => Trigger(true), () => Trigger(false));

        CloseAdverts();
        panel.gameObject.SetActive(true);
        Assert.Same(panel, InputLayer.mobilePanel);
        PlaceAt(me, OpenX, OpenZ, 0f);
        var stick = panel.joysticks[0]!;
        var center = RectTransformUtility.PivotToScreenPoint(null, stick.background!);
        var reach = stick.background!.rect.size.X / 2f * stick.canvas!.scaleFactor;
        Finger(0, center, TouchPhase.Began);
        Finger(0, center + new Vector2(reach, reach) * 1.2f, TouchPhase.Moved); // up and right, past the rim
        Assert.True(stick.IsHoldDown);
        Assert.Equal(1f, InputLayer.MoveAxis.Length(), 3);
        Run(8);
        var touchSpeed = MeasureSpeed(me, 0.5f, out var touchDirection);
        Finger(0, center, TouchPhase.Ended);
        RunFor(1f);
        var touchJump = Jump(() => Tap("Jump"));
        Tap("Aim");
        Run(2);
        var touchAimAfterFirstTap = gm.ui!.IsAiming();
        Tap("Aim");
        var touchAimAfterSecondTap = gm.ui!.IsAiming();
        var fire = Button("Fire");
        var touchShots = Shots(() => Finger(2, fire, TouchPhase.Began), () => Finger(2, fire, TouchPhase.Ended));

        Assert.True(Vector3.Dot(keyDirection, touchDirection) > 0.999f, $"keys moved along {keyDirection}, the stick along {touchDirection}");
        Assert.True(Vector3.Dot(Vector3.Normalize(Forward(0f) + Forward(90f)), touchDirection) > 0.999f);
        Assert.Equal(keySpeed, touchSpeed, 0.05f);
        Assert.True(keyJump > 5f && touchJump > 5f, $"jumps: {keyJump} with the key, {touchJump} with the button");
        // Held to aim with the mouse; a tap aims and the next one lets go on the panel.
        Assert.Equal((true, false), (keyAimHeld, keyAimAfter));
        Assert.Equal((true, false), (touchAimAfterFirstTap, touchAimAfterSecondTap));
        Assert.True(keyShots > 1, $"{keyShots} shots");
        Assert.Equal(keyShots, touchShots);
    }

    private UIMobilePanel Panel() => Camera.mobilePanel!.GetComponent<UIMobilePanel>()!;

    /// <summary>The screen middle of the panel's touch button of that name.</summary>
    private Vector2 Button(string name) =>
        RectTransformUtility.PivotToScreenPoint(null, Panel().buttons.First(b => b!.name == name)!.GetComponent<RectTransform>()!);

    /// <summary>A finger on the button for one frame, then lifted.</summary>
    private void Tap(string button)
    {
        var at = Button(button);
        Finger(1, at, TouchPhase.Began);
        Finger(1, at, TouchPhase.Ended);
    }

    /// <summary>One frame with a finger put down, moved or lifted.</summary>
    private void Finger(int id, Vector2 at, TouchPhase phase) => Run(1, feed: () => Input.SetTouch(id, at, phase));

    private void Pending(Action change) => Run(1, feed: change);

    /// <summary>The upward speed right after <paramref name="press"/>, from the ground.</summary>
    private float Jump(Action press)
    {
        RunUntil(() => me.grounded && MathF.Abs(me.rb!.velocity.Y) < 0.01f, "the player stands");
        press();
        return me.rb!.velocity.Y;
    }

    /// <summary>Shots fired between <paramref name="down"/> and <paramref name="up"/> half a second later, from a full magazine.</summary>
    private int Shots(Action down, Action up)
    {
        me.ammo = me.myWeapon!.properties.ammo;
        RunFor(1f); // the previous shot's wait is over
        var ammo = me.ammo;
        down();
        RunFor(0.5f);
        up();
        Run(1);
        return ammo - me.ammo;
    }
}
