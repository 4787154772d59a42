/*
 * Lays out a small dialog and one button outside it on a canvas, feeds keyboard, mouse and pad
 * input into the engine a frame at a time, and checks which object is selected afterwards. The
 * constructor builds the layout afresh for each test case, tests find the dialog's widgets by
 * letter in w, and presses tallies button presses by name. Key, Pad and Stick turn a direction
 * into input for one device, so a single table of moves serves them all. Most tests first put the
 * selection somewhere with Start, because where a press leads depends on where it begins. Two
 * states are checked apart: what is selected, and what is shown as selected.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests.ui;

/// <summary>
/// The arrows and the pad on a small dialog: where each direction leads (the nearest widget that way, the
/// widget's own choice first, never out of the top dialog), and what Enter, the pad's buttons, the mouse and a
/// virtual cursor do to the selection.
/// </summary>
public class UINavigationTests : NavigationTest
{
    //   A     B     C   |  Z (outside the dialog)
    //   [      D     ]
    //   E           F      (F's up is set to A)
    //         G            (a slider)
    private readonly Dictionary<string, Selectable> w = new();
    /// <summary>
    /// Keyed by button name and shared by the buttons made here. Tests read it with
    /// GetValueOrDefault, so a name without an entry counts as 0 presses.
    /// </summary>
    private readonly Dictionary<string, int> presses = new();
    private readonly GameObject dialog;

    public UINavigationTests()
    {
        // Z gets no parent from the dialog and no entry in w; tests that need it look it up by
        // name under the canvas.
        Button("Z", new Vector2(1100f, 560f), new Vector2(120f, 50f), presses: presses);
        dialog = Dialog("Dialog");
        var t = dialog.transform;
        w["A"] = Button("A", new Vector2(440f, 560f), new Vector2(120f, 50f), t, presses);
        w["B"] = Button("B", new Vector2(640f, 560f), new Vector2(120f, 50f), t, presses);
        w["C"] = Button("C", new Vector2(840f, 560f), new Vector2(120f, 50f), t, presses);
        w["D"] = Button("D", new Vector2(640f, 460f), new Vector2(520f, 50f), t, presses);
        w["E"] = Button("E", new Vector2(480f, 360f), new Vector2(120f, 50f), t, presses);
        w["F"] = Button("F", new Vector2(840f, 360f), new Vector2(120f, 50f), t, presses);
        var g = UIFactory.Slider(t, 0f, 1f, 0.5f, "G");
        g.Rect().Place(Vector2.Zero, new Vector2(640f, 260f), new Vector2(300f, 40f), new Vector2(0.5f, 0.5f));
        w["G"] = g;
        // D lies straight above F, so without this link Up from F would have D as its nearest
        // widget. The F row of the table relies on that difference.
        w["F"].selectOnUp = w["A"];
        // Opened only once the widgets and F's link are in place, because opening is what selects
        // the first widget, A.
        dialog.SetActive(true);
        Frames(2);
    }

    /// <summary>
    /// Start, direction, expected end; a row that ends where it starts means the press must move
    /// nothing. The positions decide the rest: D's middle is at x 640, E's at 480 and F's at 840,
    /// so Down from D takes E, 160 away, over F, 200 away. Moving a widget in the constructor can
    /// change these answers.
    /// </summary>
    public static TheoryData<string, MoveDirection, string> Order => new()
    {
        { "A", MoveDirection.Right, "B" },
        { "B", MoveDirection.Right, "C" },
        { "C", MoveDirection.Right, "C" },  // Z lies that way, outside the dialog
        { "C", MoveDirection.Left, "B" },
        { "A", MoveDirection.Left, "A" },
        { "A", MoveDirection.Down, "D" },
        { "C", MoveDirection.Down, "D" },
        { "D", MoveDirection.Up, "B" },     // the one in line with its middle
        { "D", MoveDirection.Down, "E" },   // nearer to its middle than F
        { "D", MoveDirection.Right, "D" },  // nothing wholly to its right
        { "E", MoveDirection.Right, "F" },
        { "F", MoveDirection.Left, "E" },
        { "E", MoveDirection.Up, "D" },
        { "F", MoveDirection.Up, "A" },     // its own choice over the nearest
        { "E", MoveDirection.Down, "G" },
        { "G", MoveDirection.Up, "E" },     // straight above part of it, and nearer than D
        { "A", MoveDirection.Up, "A" },
    };

    [Theory]
    [MemberData(nameof(Order))]
    public void An_arrow_key_moves_the_selection_to_the_nearest_widget_that_way_inside_the_top_dialog(string from, MoveDirection direction, string to)
    {
        Start(w[from]);
        Press(Key(direction));
        Assert.Same(w[to].gameObject, selected);
    }

    [Theory]
    [MemberData(nameof(Order))]
    public void The_pads_d_pad_and_stick_follow_the_same_order(string from, MoveDirection direction, string to)
    {
        Start(w[from]);
        PressPad(Pad(direction));
        Assert.Same(w[to].gameObject, selected);

        // The pad press above has already moved the selection, so the stick has to begin again
        // from the same widget.
        Start(w[from]);
        // Each push leans a little on the other axis too, so the larger part must decide: (0.9,
        // -0.1) has to count as right, not down.
        var stick = direction switch
        {
            MoveDirection.Left => new Vector2(-0.9f, 0.1f),
            MoveDirection.Right => new Vector2(0.9f, -0.1f),
            MoveDirection.Up => new Vector2(0.2f, 0.9f),
            _ => new Vector2(-0.2f, -0.9f),
        };
        Frame(() => Stick(stick));
        // Centring the stick in the next frame ends the push before it can repeat.
        Frame(() => Stick(Vector2.Zero));
        Assert.Same(w[to].gameObject, selected);
    }

    private static KeyCode Key(MoveDirection d) => d switch
    {
        MoveDirection.Left => KeyCode.LeftArrow,
        MoveDirection.Right => KeyCode.RightArrow,
        MoveDirection.Up => KeyCode.UpArrow,
        _ => KeyCode.DownArrow,
    };

    private static GamepadButton Pad(MoveDirection d) => d switch
    {
        MoveDirection.Left => GamepadButton.DpadLeft,
        MoveDirection.Right => GamepadButton.DpadRight,
        MoveDirection.Up => GamepadButton.DpadUp,
        _ => GamepadButton.DpadDown,
    };

    /// <summary>
    /// Sets both axes of pad 0, with up positive. The stick stays where it was put until the next
    /// call, so letting go takes a call with zero.
    /// </summary>
    private static void Stick(Vector2 v)
    {
        Input.SetGamepad(0, true, "Test pad");
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, v.X);
        Input.SetGamepadAxis(0, GamepadAxis.LeftY, v.Y);
    }

    [Fact]
    public void The_dialog_opening_selected_its_first_widget_and_Enter_or_South_presses_the_selection()
    {
        Assert.Same(w["A"].gameObject, selected);
        Press(KeyCode.Return);
        Press(KeyCode.KeypadEnter);
        PressPad(GamepadButton.South);
        // Pressing a button leaves it selected, so all three presses land on A: one each from
        // Return, the keypad's Enter and South.
        Assert.Equal(3, presses.GetValueOrDefault("A"));
        Assert.Equal(0, presses.GetValueOrDefault("Z"));
    }

    [Fact]
    public void A_held_direction_steps_once_then_repeats_after_a_pause()
    {
        Start(w["A"]);
        Frame(() => Input.SetKey(KeyCode.RightArrow, true));
        // The step comes in the very frame the key goes down.
        Assert.Same(w["B"].gameObject, selected);
        // Less than the pause: still on B.
        for (var t = 0f; t < navigation.repeatDelay - 0.1f; t += 1f / 60f)
        {
            Frame();
        }
        Assert.Same(w["B"].gameObject, selected);
        // The first loop stopped about 0.1 s short of the pause; 0.15 s more ends about 0.05 s
        // past it, enough for the repeat from B to C. C ends the row, so the selection would rest
        // there even if the key repeated again.
        for (var t = 0f; t < 0.15f; t += 1f / 60f)
        {
            Frame();
        }
        Assert.Same(w["C"].gameObject, selected);
        Frame(() => Input.SetKey(KeyCode.RightArrow, false));
    }

    [Fact]
    public void Left_and_right_step_a_selected_slider_and_up_and_down_leave_it()
    {
        var slider = (Slider)w["G"];
        Start(slider);
        Press(KeyCode.RightArrow);
        // The slider runs from 0 to 1 and starts at 0.5. One step is 0.1, so Right gives 0.6 and
        // two Lefts bring it to 0.4.
        Assert.Equal(0.6f, slider.value, 3);
        PressPad(GamepadButton.DpadLeft);
        PressPad(GamepadButton.DpadLeft);
        Assert.Equal(0.4f, slider.value, 3);
        Assert.Same(slider.gameObject, selected);
        Press(KeyCode.UpArrow);
        Assert.Same(w["E"].gameObject, selected);
    }

    [Fact]
    public void A_mouse_move_hides_the_selection_and_the_next_key_shows_it_where_it_was_before_it_moves_on()
    {
        Start(w["B"]);
        Assert.Same(w["B"].gameObject, events.shownSelection);
        MoveMouse(UINavigation.RectOf(w["F"]).center);
        MoveMouse(UINavigation.RectOf(w["E"]).center);
        Assert.Null(events.shownSelection);
        // Hiding touches only what is shown; the selection itself stays on B although the mouse
        // passed over F and E.
        Assert.Same(w["B"].gameObject, selected);

        // This press is spent on showing B again; only the next one moves, from B to C.
        Press(KeyCode.RightArrow);
        Assert.Same(w["B"].gameObject, events.shownSelection);
        Press(KeyCode.RightArrow);
        Assert.Same(w["C"].gameObject, events.shownSelection);
        // The mouse resting where it is does not take the selection back.
        Frame();
        Frame();
        Assert.Same(w["C"].gameObject, events.shownSelection);
    }

    [Fact]
    public void A_click_selects_what_it_pressed_and_the_keys_go_on_from_there()
    {
        var at = UINavigation.RectOf(w["E"]).center;
        // Move, press and release each get a frame of their own, so the engine sees a whole click.
        Frame(() => Input.SetMousePosition(at));
        Frame(() => Input.SetMouseButton(0, true));
        Frame(() => Input.SetMouseButton(0, false));
        Assert.Equal(1, presses.GetValueOrDefault("E"));
        Assert.Same(w["E"].gameObject, selected);

        // Two presses, as after any mouse move: the first brings the selection back into view on
        // E, the second steps to F.
        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        Assert.Same(w["F"].gameObject, events.shownSelection);
    }

    [Fact]
    public void Nothing_moves_or_is_framed_during_play_while_the_cursor_is_locked_but_it_is_once_a_dialog_is_open()
    {
        dialog.SetActive(false);
        Frames(1);
        // A locked cursor with no dialog open stands for play, when the arrows and Enter belong to
        // the game and must not reach Z.
        var input = new GameObject("Input").AddComponent<InputManager>();
        input.lockCursor = true;
        var z = canvas.transform.Find("Z")!.GetComponent<Button>()!;
        Start(z);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.Same(z.gameObject, selected);
        Assert.Equal(0, presses.GetValueOrDefault("Z"));
        Assert.Null(events.shownSelection);

        // Opened over the match (not by a key here), the dialog shows its selection at the first press.
        dialog.SetActive(true);
        Frames(2);
        Press(KeyCode.DownArrow);
        Assert.Same(w["A"].gameObject, events.shownSelection);
        // The press before only showed A; this one moves, and Down from A leads to D as in the
        // table.
        Press(KeyCode.DownArrow);
        Assert.Same(w["D"].gameObject, selected);
    }

    [Fact]
    public void A_direction_held_when_the_dialog_opens_moves_nothing_until_it_is_let_go()
    {
        dialog.SetActive(false);
        Frames(1);
        var input = new GameObject("Input").AddComponent<InputManager>();
        input.lockCursor = true;
        // Running forward with the stick, the player opens the dialog.
        Frame(() => Stick(new Vector2(0f, -1f)));
        Frame();
        dialog.SetActive(true);
        // Sixty frames with the stick still down, so neither a first step nor a later repeat may
        // come from the old push.
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
        Assert.Same(w["A"].gameObject, selected);
        // Only after centring does the stick count again. The first new push shows the selection
        // on A and the second moves it to D, hence two pushes.
        Frame(() => Stick(Vector2.Zero));
        Frame(() => Stick(new Vector2(0f, -1f)));
        Frame(() => Stick(Vector2.Zero));
        Frame(() => Stick(new Vector2(0f, -1f)));
        Assert.Same(w["D"].gameObject, selected);
    }

    [Fact]
    public void The_pads_back_button_closes_the_top_dialog_and_gives_the_selection_back()
    {
        var z = canvas.transform.Find("Z")!.gameObject;
        dialog.SetActive(false);
        Frames(1);
        // Z is selected while the dialog is closed, so it is what closing the dialog has to give
        // back.
        Start(z.GetComponent<Button>()!);
        dialog.SetActive(true);
        Frames(2);
        Assert.Same(w["A"].gameObject, selected);

        PressPad(GamepadButton.East);
        Assert.False(dialog.activeSelf);
        Assert.Same(z, selected);
        // With nothing open the back button opens nothing (Start does: it is "Cancel").
        PressPad(GamepadButton.East);
        Assert.False(dialog.activeSelf);
    }

    [Fact]
    public void A_virtual_cursor_keeps_the_stick_and_South_the_d_pad_takes_it_to_the_selection_and_South_clicks_there_once()
    {
        var cursor = new GameObject("Cursor").AddComponent<VirtualCursor>();
        Frames(1);
        Start(w["A"]);
        PressPad(GamepadButton.DpadRight);
        Assert.Same(w["B"].gameObject, selected);
        Assert.Equal(UINavigation.RectOf(w["B"]).center, cursor.position);

        PressPad(GamepadButton.South);
        // South could act both as a press on the selection and as a click under the cursor, which
        // now sits on B; the count of one shows that only one of them happens.
        Assert.Equal(1, presses.GetValueOrDefault("B"));

        // The stick moves the cursor, not the selection, and hides the selection's frame.
        var before = cursor.position;
        Frame(() => Stick(new Vector2(1f, 0f)));
        Frame(() => Stick(new Vector2(1f, 0f)));
        Frame(() => Stick(Vector2.Zero));
        Assert.True(cursor.position.X > before.X);
        Assert.Same(w["B"].gameObject, selected);
        Assert.Null(events.shownSelection);
    }

    [Fact]
    public void Enter_opens_a_drop_down_at_its_chosen_entry_the_arrows_walk_its_list_and_Enter_chooses_and_comes_back()
    {
        var drop = UIFactory.Dropdown(dialog.transform, new[] { "Low", "Medium", "High" }, "Quality");
        drop.Rect().Place(Vector2.Zero, new Vector2(640f, 160f), new Vector2(300f, 40f), new Vector2(0.5f, 0.5f));
        // Not the first entry, so that opening at the chosen one can be told from opening at the
        // top.
        drop.value = 1;
        Frames(1);
        Start(drop);
        Press(KeyCode.Return);
        Assert.True(drop.expanded);
        Assert.Equal(1, selected!.GetComponent<DropdownItem>()!.index);

        Press(KeyCode.DownArrow);
        Assert.Equal(2, selected!.GetComponent<DropdownItem>()!.index);
        // The list is the scope: nothing under it is reached.
        Press(KeyCode.DownArrow);
        Assert.Equal(2, selected!.GetComponent<DropdownItem>()!.index);
        Press(KeyCode.Return);
        Frames(1);
        Assert.False(drop.expanded);
        Assert.Equal(2, drop.value);
        Assert.Same(drop.gameObject, selected);

        // Escape closes the list without choosing, and the selection comes back too.
        Press(KeyCode.Return);
        Press(KeyCode.UpArrow);
        Press(KeyCode.Escape);
        Frames(1);
        Assert.False(drop.expanded);
        Assert.Equal(2, drop.value);
        Assert.Same(drop.gameObject, selected);
        Assert.True(dialog.activeSelf, "only the list closed");
    }

    [Fact]
    public void A_text_field_keeps_the_left_and_right_keys_for_its_caret_and_the_up_and_down_keys_move_on()
    {
        var field = UIFactory.InputField(dialog.transform, "Name", "Field");
        field.Rect().Place(Vector2.Zero, new Vector2(640f, 160f), new Vector2(300f, 40f), new Vector2(0.5f, 0.5f));
        field.text = "abc";
        Frames(1);
        // The field sits at y 160, below the slider at 260, so Down from G reaches it.
        Start(w["G"]);
        Press(KeyCode.DownArrow);
        Assert.Same(field.gameObject, selected);
        Assert.True(field.isFocused);
        Press(KeyCode.LeftArrow);
        Assert.Same(field.gameObject, selected);
        // The caret starts behind the last letter of "abc", at 3, and Left takes it to 2 instead
        // of moving the selection.
        Assert.Equal(2, field.caretPosition);

        // Enter ends the edit; the keys go on from the field.
        Press(KeyCode.Return);
        Assert.False(field.isFocused);
        Press(KeyCode.UpArrow);
        Assert.Same(w["G"].gameObject, selected);
    }
}
