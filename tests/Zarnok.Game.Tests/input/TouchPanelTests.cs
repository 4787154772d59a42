using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.input;

/// <summary>
/// The input layer with an on-screen control panel: the stick adds to the keys' axis, a touch button stands for
/// the logical button of its name, a stick can be a button too, and the cursor stays free.
/// </summary>
public class TouchPanelTests : TouchTest
{
    private readonly InputManager input;
    private readonly UIMobilePanel panel;
    private readonly VariableJoystick move;
    private readonly Joystick aimStick;

    private static readonly Vector2 FireAt = new(1100f, 150f), JumpAt = new(1100f, 450f);

    public TouchPanelTests()
    {
        input = new GameObject("InputManager").AddComponent<InputManager>();
        move = Stick("Move");
        var fire = Area("Fire", new Vector2(1000f, 50f), new Vector2(200f, 200f));
        var jump = Area("Jump", new Vector2(1000f, 350f), new Vector2(200f, 200f));
        aimStick = Stick("Aim", Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        aimStick.Rect().Place(Vector2.Zero, new Vector2(700f, 50f), new Vector2(200f, 200f), Vector2.Zero);
        panel = canvas.gameObject.AddComponent<UIMobilePanel>();
        panel.joysticks = new Joystick?[] { move };
        panel.buttons = new UITouchEvents?[] { fire, jump };
        panel.buttonJoysticks = new Joystick?[] { aimStick };
        Frame();
    }

    [Fact]
    public void The_panel_registers_while_enabled_and_keys_and_the_stick_add_up()
    {
        Assert.Same(panel, input.mobilePanel);
        Frame(() => Input.SetKey(KeyCode.D, true));
        Press(0, StickCenter);
        Drag(0, StickCenter + new Vector2(0f, 50f)); // half up: a quarter of a push
        Assert.Equal(new Vector2(1f, 0.25f), input.MoveAxis);
        Lift(0, StickCenter);
        Assert.Equal(new Vector2(1f, 0f), input.MoveAxis);

        panel.enabled = false;
        Assert.Null(input.mobilePanel);
        Press(0, StickCenter);
        Drag(0, StickCenter + new Vector2(0f, 50f));
        Assert.Equal(new Vector2(1f, 0f), input.MoveAxis);
    }

    [Fact]
    public void A_touch_button_stands_for_its_logical_button_and_replaces_the_key_while_the_panel_is_up()
    {
        Press(0, FireAt);
        Assert.True(input.IsPressed("Fire"));
        Assert.True(input.WasPressed("Fire"));
        Assert.True(input.GetInput("Fire"));
        Frame();
        Assert.True(input.IsPressed("Fire"));
        Assert.False(input.WasPressed("Fire"));
        Lift(0, FireAt);
        Assert.False(input.IsPressed("Fire"));
        Assert.True(input.WasReleased("Fire"));

        // The mouse button bound to "Fire", pressed off the panel: the touch button says it is up.
        Frame(() => { Input.SetMousePosition(new Vector2(640f, 700f)); Input.SetMouseButton(0, true); });
        Assert.False(input.IsPressed("Fire"));
        // A button with no touch counterpart keeps its key.
        Frame(() => { Input.SetMouseButton(0, true); Input.SetKey(KeyCode.Tab, true); });
        Assert.True(input.WasPressed("Score"));
        // Without the panel the mouse fires again.
        panel.enabled = false;
        Frame(() => Input.SetMouseButton(0, true));
        Assert.True(input.IsPressed("Fire"));
    }

    [Fact]
    public void A_tap_answers_a_press_type_button_in_exactly_one_frame()
    {
        var seen = new List<bool>();
        Press(1, JumpAt);
        seen.Add(input.GetInput("Jump"));
        Frame();
        seen.Add(input.GetInput("Jump"));
        Lift(1, JumpAt);
        seen.Add(input.GetInput("Jump"));
        Assert.Equal(new[] { true, false, false }, seen);
        input.enableInput = false;
        Press(1, JumpAt);
        Assert.False(input.GetInput("Jump"));
    }

    [Fact]
    public void A_stick_button_drives_its_logical_button_while_held()
    {
        var center = RingCenter(aimStick);
        Press(3, center);
        Assert.True(input.WasPressed("Aim"));
        Drag(3, center + new Vector2(60f, 0f));
        Assert.True(input.IsPressed("Aim"));
        Assert.Equal(Vector2.Zero, input.MoveAxis); // a button stick does not move the player
        Lift(3, center);
        Assert.True(input.WasReleased("Aim"));
        Assert.False(input.IsPressed("Aim"));
    }

    [Fact]
    public void With_the_panel_up_the_cursor_is_never_locked()
    {
        input.lockCursor = true;
        Frame();
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        panel.gameObject.SetActive(false);
        Frame();
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
    }
}
