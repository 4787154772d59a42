/*
 * Drives the input manager one simulated frame at a time and checks what it answers for the move
 * axis, the logical buttons and the cursor. xUnit builds a new instance for each test case, so the
 * constructor registers the bindings and adds a new manager every time. A test then feeds raw key
 * and mouse state through Frame, which ticks the engine, and reads the result from the manager.
 * Key and button state carries over from one frame to the next until a feed changes it.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.input;

/// <summary>The input layer over the key bindings: the move axis, the logical buttons by enter type, the master switch and the cursor.</summary>
public class InputManagerTests : EngineTest
{
    private readonly InputManager input;

    public InputManagerTests()
    {
        KeyBindings.dataFolder = dataFolder;
        GameBindings.Register();
        input = new GameObject("InputManager").AddComponent<InputManager>();
    }

    public override void Dispose()
    {
        // The folder is static state, so it is cleared here to keep this test's path from reaching
        // the next one.
        KeyBindings.dataFolder = null;
        base.Dispose();
    }

    /// <summary>
    /// The feed runs between BeginFrame and the tick, so a key set in it counts as pressed or
    /// released in this very frame. A frame without a feed leaves held keys held but no longer
    /// newly pressed.
    /// </summary>
    private static void Frame(Action? feed = null)
    {
        Input.BeginFrame();
        feed?.Invoke();
        EngineLoop.Tick(0.02f);
    }

    [Fact]
    public void The_scene_layer_registers_once_and_has_the_games_buttons()
    {
        Assert.Same(input, InputManager.GetInstance());
        var second = new GameObject("Another").AddComponent<InputManager>();
        Assert.Same(input, InputManager.GetInstance());
        // The comparison is by sequence, so the order of the buttons counts as well as their
        // names.
        Assert.Equal(new[] { "Fire", "Aim", "Jump", "Grenade", "Reload", "Score" }, input.buttons.Select(b => b.InputName));
        Assert.Equal(InputEnterType.ButtonPressing, input.GetButton("Fire")!.inputEnterType);
        Assert.Equal(InputEnterType.ButtonDown, input.GetButton("Jump")!.inputEnterType);
        // Names are matched by case, and an unknown one gives null.
        Assert.Null(input.GetButton("fire"));
        Assert.NotNull(second);
    }

    [Fact]
    public void Keys_make_the_move_axis_and_a_button_answers_by_its_enter_type()
    {
        var seen = new List<string>();
        // One entry per frame: J and F when Jump and Fire answer, R when Fire was let go. Both go
        // down in the first recorded frame (JF-). Jump answers only on the press, so it drops out
        // in the next (-F-).
        void Record() => seen.Add($"{(input.GetInput("Jump") ? "J" : "-")}{(input.GetInput("Fire") ? "F" : "-")}{(input.WasReleased("Fire") ? "R" : "-")}");
        Frame(() => { Input.SetKey(KeyCode.W, true); Input.SetKey(KeyCode.A, true); });
        // The axis is not normalised: two keys give a length of about 1.41.
        Assert.Equal(new Vector2(-1f, 1f), input.MoveAxis);
        Assert.False(input.IsMoveAxisReleased());
        Frame(() => { Input.SetKey(KeyCode.Space, true); Input.SetMouseButton(0, true); });
        Record();
        Frame();
        Record();
        Frame(() => Input.SetMouseButton(0, false));
        Record();
        Frame(() => { Input.SetKey(KeyCode.W, false); Input.SetKey(KeyCode.A, false); });
        Record();
        Assert.Equal(new[] { "JF-", "-F-", "--R", "---" }, seen);
        Assert.Equal(Vector2.Zero, input.MoveAxis);
        Assert.True(input.IsMoveAxisReleased());
        Assert.False(input.GetInput("Dance"));
    }

    [Fact]
    public void A_button_of_type_none_always_answers_yet_reports_its_real_press()
    {
        input.GetButton("Reload")!.inputEnterType = InputEnterType.None;
        Frame();
        Assert.True(input.GetInput("Reload"));
        Assert.False(input.WasPressed("Reload"));
        Frame(() => Input.SetKey(KeyCode.R, true));
        Assert.True(input.WasPressed("Reload"));
        input.GetButton("Reload")!.inputEnterType = InputEnterType.ButtonReleased;
        Frame(() => Input.SetKey(KeyCode.R, false));
        Assert.True(input.GetInput("Reload"));
        Frame();
        Assert.False(input.GetInput("Reload"));
    }

    [Fact]
    public void With_input_off_nothing_answers_even_while_keys_are_held_and_the_merge_keeps_running()
    {
        Frame(() => { Input.SetKey(KeyCode.D, true); Input.SetMouseButton(0, true); });
        // The switch acts on reading, with no frame needed in between.
        input.enableInput = false;
        Assert.Equal(Vector2.Zero, input.MoveAxis);
        Assert.True(input.IsMoveAxisReleased());
        Assert.False(input.GetInput("Fire"));
        Assert.False(input.IsPressed("Fire"));
        Assert.False(input.WasPressed("Fire"));
        input.MoveAxis = new Vector2(1f, 1f);
        Assert.Equal(Vector2.Zero, input.m_Move);
        // D is still held during this frame, so the axis is back at (1, 0) as soon as input is on,
        // without a further frame.
        Frame();
        input.enableInput = true;
        Assert.Equal(new Vector2(1f, 0f), input.MoveAxis);
        Assert.True(input.IsPressed("Fire"));
    }

    /// <summary>
    /// Both components must be under 0.01 in size: 0.009 and -0.009 pass, while exactly 0.01 on one
    /// axis already counts as movement.
    /// </summary>
    [Theory]
    [InlineData(0.009f, -0.009f, true)]
    [InlineData(0.01f, 0f, false)]
    [InlineData(0f, -0.2f, false)]
    public void A_move_axis_below_a_hundredth_counts_as_released(float x, float y, bool released)
    {
        // Without this the frame below would merge W into the axis and overwrite the value set by
        // hand.
        input.manualUpdate = true;
        input.MoveAxis = new Vector2(x, y);
        Frame(() => Input.SetKey(KeyCode.W, true)); // skipped by the manual update
        Assert.Equal(new Vector2(x, y), input.MoveAxis);
        Assert.Equal(released, input.IsMoveAxisReleased());
    }

    [Fact]
    public void A_dialog_open_over_play_frees_the_cursor_and_holds_play_input_back_until_it_closes()
    {
        var dialog = new GameObject("Dialog");
        dialog.AddComponent<UIDialog>();
        dialog.SetActive(false);
        input.lockCursor = true;
        Frame(() => Input.SetKey(KeyCode.W, true));
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
        Assert.Equal(1f, input.MoveAxis.Y);

        dialog.SetActive(true);
        // W stays down, so the zero axis below comes from the open dialog and not from a released
        // key.
        Frame(() => Input.SetKey(KeyCode.W, true));
        Assert.True(input.lockCursor, "the wish stays: play locks the cursor again");
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Assert.Equal(Vector2.Zero, input.MoveAxis);

        // Escape itself no longer flips the wish: it opens and closes dialogs.
        Frame(() => Input.SetKey(KeyCode.Escape, true));
        Assert.True(input.lockCursor);

        dialog.SetActive(false);
        Frame(() => Input.SetKey(KeyCode.W, true));
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(Cursor.visible);
        Assert.Equal(1f, input.MoveAxis.Y);
    }
}
