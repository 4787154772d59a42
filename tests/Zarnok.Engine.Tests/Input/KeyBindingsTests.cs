/*
 * Checks named buttons and axes, from raw input through their bound sources to the values a game
 * reads, along with saving, loading and capturing bindings. The constructor points KeyBindings at
 * a private folder and registers a small table of names. Tests then feed input through Frame,
 * which opens a new input frame before applying it, and query KeyBindings. EngineLoop.Reset
 * forgets the registrations, so RegisterNames has to run again before the names can be used.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.InputLayer;


public class KeyBindingsTests : EngineTest
{
    /// <summary>
    /// A new GUID for each test instance keeps tests from sharing a bindings file. Only the path is
    /// made here; the folder appears once something is saved or a test creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-bindings-" + Guid.NewGuid().ToString("N"));

    public KeyBindingsTests()
    {
        RegisterNames();
    }

    /// <summary>A game's table in small, as a game registers it at start: the engine itself knows no binding name.</summary>
    private void RegisterNames()
    {
        KeyBindings.dataFolder = folder;
        KeyBindings.RegisterButton("Fire", BindingSource.Mouse(0), BindingSource.PadAxis(GamepadAxis.RightTrigger), BindingSource.Pad(GamepadButton.RightShoulder));
        KeyBindings.RegisterButton("Jump", BindingSource.Key(KeyCode.Space), BindingSource.Pad(GamepadButton.South));
        KeyBindings.RegisterButton("Reload", BindingSource.Key(KeyCode.R), BindingSource.Pad(GamepadButton.West));
        // A scale of -1 makes a source push the axis the other way. The axis value is the sum of
        // its sources, clamped to -1 to 1.
        KeyBindings.RegisterAxis("Horizontal",
            BindingSource.Key(KeyCode.D), BindingSource.Key(KeyCode.A, -1f), BindingSource.Key(KeyCode.RightArrow), BindingSource.Key(KeyCode.LeftArrow, -1f),
            BindingSource.PadAxis(GamepadAxis.LeftX), BindingSource.Pad(GamepadButton.DpadRight), BindingSource.Pad(GamepadButton.DpadLeft, -1f));
        KeyBindings.RegisterAxis("Mouse X", BindingSource.MouseMove(MouseAxis.X, 0.1f), BindingSource.PadAxis(GamepadAxis.RightX));
        KeyBindings.RegisterAxis("Mouse Y", BindingSource.MouseMove(MouseAxis.Y, 0.1f), BindingSource.PadAxis(GamepadAxis.RightY));
        KeyBindings.RegisterAxis("Mouse ScrollWheel", BindingSource.MouseMove(MouseAxis.ScrollWheel, 0.1f));
    }

    public override void Dispose()
    {
        KeyBindings.dataFolder = null;
        try
        {
            // A test that never saved has no folder, hence the ignored exception.
            Directory.Delete(folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        base.Dispose();
    }

    /// <summary>
    /// Feeds one frame of input without ticking the engine. BeginFrame must come first: it ends the
    /// previous frame's edges and movement, and would do the same to input fed before it.
    /// </summary>
    private static void Frame(Action feed)
    {
        Input.BeginFrame();
        feed();
    }

    [Fact]
    public void Names_are_the_registered_ones_and_a_name_is_a_button_or_an_axis_not_both()
    {
        Assert.Equal(new[] { "Fire", "Jump", "Reload" }, KeyBindings.ButtonNames);
        Assert.Equal(new[] { "Horizontal", "Mouse X", "Mouse Y", "Mouse ScrollWheel" }, KeyBindings.AxisNames);
        Assert.False(KeyBindings.Has("Dance"));
        // Jump is already a button, so registering it as an axis throws.
        Assert.Throws<ArgumentException>(() => KeyBindings.RegisterAxis("Jump", BindingSource.Key(KeyCode.J)));

        // Registered after the first query: it is there at once, and the file's bindings apply to it.
        Assert.True(KeyBindings.Has("Jump"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(KeyBindings.filePath, "{\"Dance\": [\"Key:N\"]}");
        // The file was written after bindings had been queried, yet its N replaces the default U
        // as soon as the name is registered.
        KeyBindings.RegisterButton("Dance", BindingSource.Key(KeyCode.U));
        Assert.Equal(new[] { BindingSource.Key(KeyCode.N) }, KeyBindings.GetSources("Dance"));
    }

    [Fact]
    public void Button_edges_last_exactly_one_frame_while_held_stays_true()
    {
        var seen = new List<string>();
        // Packs the three queries into one word: D for the down edge, H for held, U for the up
        // edge.
        void Record() => seen.Add($"{(KeyBindings.GetButtonDown("Jump") ? "D" : "-")}{(KeyBindings.GetButton("Jump") ? "H" : "-")}{(KeyBindings.GetButtonUp("Jump") ? "U" : "-")}");
        Frame(() => { });
        Record();
        // The key is reported down once and stays held through the empty frames until it is
        // reported up.
        Frame(() => Input.SetKey(KeyCode.Space, true));
        Record();
        Frame(() => { });
        Record();
        Frame(() => { });
        Record();
        Frame(() => Input.SetKey(KeyCode.Space, false));
        Record();
        Frame(() => { });
        Record();
        Assert.Equal(new[] { "---", "DH-", "-H-", "-H-", "--U", "---" }, seen);
    }

    [Fact]
    public void A_second_source_held_keeps_the_button_down_and_a_trigger_counts_past_half()
    {
        Frame(() => Input.SetMouseButton(0, true));
        Assert.True(KeyBindings.GetButtonDown("Fire"));
        // The trigger takes over in the same frame the mouse button lets go. The button as a whole
        // stays held, so there must be no up edge.
        Frame(() =>
        {
            Input.SetGamepad(0, true, "Pad");
            Input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.9f);
            Input.SetMouseButton(0, false);
        });
        Assert.True(KeyBindings.GetButton("Fire"));
        Assert.False(KeyBindings.GetButtonUp("Fire"));
        // 0.3 is under the half-way threshold, and with the mouse released nothing holds Fire any
        // more.
        Frame(() => Input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.3f));
        Assert.True(KeyBindings.GetButtonUp("Fire"));
    }

    [Theory]
    [InlineData(new[] { KeyCode.D }, 0f, 1f)]
    [InlineData(new[] { KeyCode.A }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new KeyCode[0], 0.6f, 0.5062f)]     // past the dead zone, rescaled: (0.6 - 0.19) / 0.81
    [InlineData(new KeyCode[0], 0.1f, 0f)]          // inside the dead zone
    [InlineData(new[] { KeyCode.A }, 0.6f, -0.4938f)] // a key and the stick add up
    [InlineData(new[] { KeyCode.D }, 0.6f, 1f)]      // and the sum is clamped
    public void Horizontal_sums_keys_and_the_stick_into_minus_one_to_one(KeyCode[] keys, float stick, float expected)
    {
        Frame(() =>
        {
            foreach (var k in keys)
            {
                Input.SetKey(k, true);
            }
            // Uses pad 1 with no pad 0 connected, so the axis must not depend on the first slot.
            Input.SetGamepad(1, true, "Second pad");
            Input.SetGamepadAxis(1, GamepadAxis.LeftX, stick);
        });
        // With D and the stick at 0.6 the sum is 1 + 0.5062, clamped to 1; with A it is -1 +
        // 0.5062 = -0.4938.
        Assert.Equal(expected, KeyBindings.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Mouse_axes_follow_this_frame_movement_only()
    {
        Frame(() => Input.AddMouseDelta(new Vector2(30, -5)));
        // 30 units of movement times the source's scale of 0.1.
        Assert.Equal(3f, KeyBindings.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, KeyBindings.GetAxis("Mouse Y"), 4);
        Frame(() => Input.AddScroll(new Vector2(0, 1)));
        // No movement was fed in this frame, so the earlier 30 units are gone; a held key would
        // have stayed.
        Assert.Equal(0f, KeyBindings.GetAxis("Mouse X"));
        Assert.Equal(0.1f, KeyBindings.GetAxis("Mouse ScrollWheel"), 4);
    }

    [Fact]
    public void Rebinding_is_saved_read_back_and_reset_to_defaults()
    {
        // Replaces the source at index 0, the Space key, and writes the file at once.
        Assert.True(KeyBindings.Rebind("Jump", 0, BindingSource.Key(KeyCode.F)));
        Assert.True(File.Exists(KeyBindings.filePath));
        EngineLoop.Reset(); // forget everything in memory; the file stays
        // The reset also dropped the names. Registering them again brings in the defaults, over
        // which the saved F is applied.
        RegisterNames();
        Frame(() => Input.SetKey(KeyCode.F, true));
        Assert.True(KeyBindings.GetButtonDown("Jump"));
        Frame(() => Input.SetKey(KeyCode.Space, true));
        // F is still held from the frame before, so it gives no second edge, and Space is no
        // longer bound.
        Assert.False(KeyBindings.GetButtonDown("Jump"));

        KeyBindings.ResetAll();
        EngineLoop.Reset();
        RegisterNames();
        // The second reset and registration show that ResetAll cleared the saved file as well as
        // the bindings in memory.
        Assert.Equal(KeyBindings.Defaults()["Jump"], KeyBindings.GetSources("Jump"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_damaged_file_falls_back_to_defaults_with_a_log_line_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(KeyBindings.filePath, content);
        ExpectLog("damaged");
        // This query meets the damaged file, so the expected log line is announced before it.
        Assert.Equal(KeyBindings.Defaults()["Fire"], KeyBindings.GetSources("Fire"));
        Assert.Contains(log, l => l.type == LogType.Warning && l.message.Contains("damaged"));
        // The content is kept unchanged beside the bindings file, so a player's edits are not
        // lost.
        Assert.Equal(content, File.ReadAllText(KeyBindings.filePath + ".damaged"));
    }

    [Fact]
    public void Unreadable_entries_are_skipped_and_the_rest_of_the_file_is_used()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(KeyBindings.filePath, "{\"Jump\":[\"Key:J\",\"Key:NoSuchKey\"],\"Dance\":[\"Key:X\"]}");
        ExpectLog("NoSuchKey");
        ExpectLog("Dance");
        // The list from the file replaces the defaults as a whole: the bad key is dropped, and the
        // default pad button is not added back.
        Assert.Equal(new[] { BindingSource.Key(KeyCode.J) }, KeyBindings.GetSources("Jump"));
        // A name the file doesn't mention keeps its defaults.
        Assert.Equal(KeyBindings.Defaults()["Reload"], KeyBindings.GetSources("Reload"));
    }

    [Fact]
    public void Capture_reports_the_first_input_that_went_down_for_rebinding()
    {
        Frame(() => { });
        Assert.False(KeyBindings.TryCaptureSource(out _));
        Frame(() => Input.SetKey(KeyCode.Escape, true));
        Assert.False(KeyBindings.TryCaptureSource(out _)); // Escape cancels a rebinding screen
        // Escape is still held here, but only a key that went down in this frame is captured.
        Frame(() => Input.SetKey(KeyCode.H, true));
        Assert.True(KeyBindings.TryCaptureSource(out var s));
        Assert.Equal(BindingSource.Key(KeyCode.H), s);
        Frame(() =>
        {
            Input.SetGamepad(0, true, "Pad");
            Input.SetGamepadAxis(0, GamepadAxis.LeftY, -0.9f);
        });
        Assert.True(KeyBindings.TryCaptureSource(out s));
        // The push of -0.9 is captured as a scale of -1: the direction is kept, not the amount.
        Assert.Equal(BindingSource.PadAxis(GamepadAxis.LeftY, -1f), s);
        Frame(() => { });
        Assert.False(KeyBindings.TryCaptureSource(out _)); // held, not newly pushed
    }

    [Theory]
    [InlineData("Key:Space")]
    [InlineData("Mouse:1")]
    [InlineData("MouseAxis:X*0.1")]
    [InlineData("Pad:South")]
    [InlineData("PadAxis:LeftY*-1")]
    public void Sources_round_trip_through_their_text_form(string text)
    {
        Assert.True(BindingSource.TryParse(text, out var s));
        // The text must come back exactly, so a scale is written after "*" when it was given and
        // left out when it was not.
        Assert.Equal(text, s.ToString());
    }

    [Fact]
    public void Virtual_cursor_moves_with_the_stick_and_clicks_widgets_with_the_south_button()
    {
        var canvas = Canvas.Create("Canvas");
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = UIFactory.Button(canvas.transform, "OK");
        // Placed at X 740, 100 px to the right of where the cursor starts.
        button.Rect().Place(Vector2.Zero, new Vector2(740, 360), new Vector2(100, 40), new Vector2(0.5f, 0.5f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var cursor = new GameObject("Cursor").AddComponent<VirtualCursor>();
        Assert.Same(cursor, VirtualCursor.current);
        cursor.SetScreenPosition(new Vector2(640, 360));
        Frame(() =>
        {
            Input.SetGamepad(0, true, "Pad");
            Input.SetGamepadAxis(0, GamepadAxis.LeftX, 1f);
        });
        cursor.speed = 6000f; // 100 px in one 1/60 s frame
        // Frame only feeds the stick; the cursor moves when the engine runs this frame, 6000 / 60
        // = 100 px.
        Frames(1);
        Assert.Equal(740f, cursor.position.X, 1);
        Frame(() =>
        {
            // The stick is let go together with the press, so the cursor stays over the button.
            Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
            Input.SetGamepadButton(0, GamepadButton.South, true);
        });
        Frames(1);
        // The release goes into a frame of its own, so the engine sees press and release one after
        // the other, and the pair must count as one click.
        Frame(() => Input.SetGamepadButton(0, GamepadButton.South, false));
        Frames(1);
        Assert.Equal(1, clicks);
    }
}
