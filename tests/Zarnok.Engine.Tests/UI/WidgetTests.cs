/*
 * Drives the UI widgets with simulated mouse, wheel, typed and submit input and checks the state
 * they end up in, along with canvas scaling, layout, group fading and the built frame. A test puts
 * widgets under the inherited canvas, runs frames through Click, Mouse, Type or Frames, and then
 * reads the widget or its screen rectangle. Rectangles are in screen pixels with y growing
 * upwards, so a widget placed with zero anchor and zero pivot has its lower left corner at the
 * given position. Screen, Input and UIFrame are static, and UIFrame.Items is read after an
 * explicit Build.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.UI;

public class WidgetTests : UITest
{
    [Fact]
    public void Dropdown_opens_on_click_and_choosing_an_entry_sets_the_value_and_closes()
    {
        var dd = UIFactory.Dropdown(canvas.transform, new[] { "Low", "Medium", "High" });
        // The dropdown covers x 100..300 and y 400..432, so the click at (150, 416) hits the
        // middle of its height.
        dd.Rect().Place(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 32), Vector2.Zero);
        // Set before the list opens, because the second click's position counts on 30 px per
        // entry.
        dd.itemHeight = 30f;
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        Click(new Vector2(150, 416));
        Assert.True(dd.expanded);
        // the list opens below: 4 px padding, then 30 px per entry; entry 2 is 64..94 px under the dropdown's bottom
        Click(new Vector2(150, 400 - 4 - 2 * 30 - 15));
        // The second click was at y 321, which is 79 px under the dropdown and so in the middle of
        // entry 2's band.
        Assert.False(dd.expanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("High", dd.captionText!.text);
        // Comparing the whole list also proves that opening raised no event and that the choice
        // raised exactly one.
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void Dropdown_closes_without_change_when_pressed_outside_and_shows_images_of_entries()
    {
        var icon = Sprite.Create(new Texture2D(4, 4));
        var dd = UIFactory.Dropdown(canvas.transform, Array.Empty<string>());
        // The dropdown starts with no entries, so the two items counted below come from this call
        // alone.
        dd.AddOptions(new[] { new OptionData("Red", icon), new OptionData("Blue", icon) });
        dd.Rect().Place(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 32), Vector2.Zero);
        Click(new Vector2(150, 416));
        Assert.True(dd.expanded);
        Assert.Equal(2, dd.listObject!.GetComponentsInChildren<DropdownItem>().Length);
        // Assert.All passes on an empty collection; the count of 2 just before gives this check
        // its weight.
        Assert.All(dd.listObject.GetComponentsInChildren<DropdownItem>(), i => Assert.NotNull(i.GetComponentInChildren<Image>()));
        // Far to the right of the dropdown, which ends at x 300, so the press counts as outside.
        Click(new Vector2(900, 100));
        Assert.False(dd.expanded);
        Assert.Equal(0, dd.value);
    }

    /// <summary>
    /// Builds a field covering x 100..400 and y 100..140. The tests focus it by clicking (150,
    /// 120), so moving it here means moving those clicks too.
    /// </summary>
    private InputField Field(ContentType type = ContentType.Standard)
    {
        var f = UIFactory.InputField(canvas.transform, "Name...");
        f.contentType = type;
        f.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40), Vector2.Zero);
        return f;
    }

    [Fact]
    public void Text_entry_needs_focus_takes_characters_and_backspace_and_ends_on_return()
    {
        var f = Field();
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        // Nothing has been clicked yet, so no field has focus and these characters must be
        // dropped, not kept for later.
        Type("ignored");
        Assert.Equal("", f.text);
        Assert.True(f.placeholder!.enabled);
        Click(new Vector2(150, 120));
        Assert.True(f.isFocused);
        Type("Zarnox");
        // Both characters arrive in one frame and must be handled in order: the backspace takes
        // the x, leaving "Zarno", then k makes "Zarnok".
        Type("\bk");
        Assert.Equal("Zarnok", f.text);
        Assert.Equal("Zarnok", f.textComponent!.text);
        Assert.False(f.placeholder.enabled);
        // Return must end the edit without adding a line break: the listener gets "Zarnok" once,
        // and focus is gone.
        Type("\n");
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "Zarnok" }, ended);
    }

    /// <summary>
    /// Filtering works character by character. In "-12a3-" the leading minus stays, while the
    /// letter and the later minus are dropped, giving "-123"; in "1.2.5" the second point is
    /// dropped, giving "1.25". A password keeps its text and only shows one asterisk per character.
    /// Colour tags typed into a field stay visible, unlike in a label.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Password, "s3cret", "s3cret", "******")]
    [InlineData(ContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.5", "1.25", "1.25")]
    [InlineData(ContentType.Standard, "<color=#FF0000>x", "<color=#FF0000>x", "<color=#FF0000>x")]
    public void Content_type_filters_what_is_typed_and_how_it_shows(ContentType type, string typed, string expected, string shown)
    {
        var f = Field(type);
        Click(new Vector2(150, 120));
        Type(typed);
        Assert.Equal(expected, f.text);
        Assert.Equal(shown, f.textComponent!.visibleText);
    }

    [Fact]
    public void Read_only_field_and_character_limit_keep_the_text()
    {
        var f = Field();
        // The limit cuts off what comes after it: of "abcdef" the first three characters stay and
        // the other three are dropped.
        f.characterLimit = 3;
        Click(new Vector2(150, 120));
        Type("abcdef");
        Assert.Equal("abc", f.text);
        // Nothing outside the field has been clicked since it took focus, so it is the read-only
        // flag that has to stop the backspace.
        f.readOnly = true;
        Type("\b");
        Assert.Equal("abc", f.text);
    }

    [Fact]
    public void Rich_text_splits_into_coloured_runs_and_leaves_unknown_tags_as_text()
    {
        var t = UIFactory.Label(canvas.transform, "Team <color=#FF0000>Red</color> wins <b>big</b> <i>x</i>");
        Assert.Equal("Team Red wins big <i>x</i>", t.visibleText);
        var runs = t.Runs;
        // A run's start and length index the visible text, not the source with its tags: "Red" is
        // start 5, length 3. Single fails unless exactly one run covers exactly that word.
        Assert.Equal(new Color(1, 0, 0), runs.Single(r => t.visibleText.Substring(r.start, r.length) == "Red").color);
        Assert.True(runs.Single(r => t.visibleText.Substring(r.start, r.length) == "big").bold);
        // The first run is the untagged "Team "; a null colour means the markup gave it none.
        Assert.Null(runs[0].color);
    }

    /// <summary>
    /// Against 1280x720, a 640x720 screen has a width ratio of 0.5 and a height ratio of 1.
    /// Matching with the default weight gives their geometric mean, sqrt(0.5 * 1) = 0.7071. Expand
    /// takes the smaller ratio, so the whole reference layout fits: 0.5 here, and 500 / 720 =
    /// 0.6944 for 1280x500.
    /// </summary>
    [Theory]
    [InlineData(CanvasScreenMatchMode.MatchWidthOrHeight, 640, 720, 0.7071f)]
    [InlineData(CanvasScreenMatchMode.Expand, 640, 720, 0.5f)]
    [InlineData(CanvasScreenMatchMode.Expand, 1280, 500, 0.6944f)]
    [InlineData(CanvasScreenMatchMode.Expand, 1920, 1080, 1.5f)]
    public void A_canvas_fits_its_reference_layout_to_a_screen_of_another_shape(CanvasScreenMatchMode mode, int width, int height, float scale)
    {
        Screen.width = width;
        Screen.height = height;
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.screenMatchMode = mode;
        // No frame has run since the settings changed, so the scale factor must follow them at
        // once.
        Assert.Equal(scale, canvas.scaleFactor, 3);
    }

    [Fact]
    public void Canvas_scales_from_its_reference_resolution_and_anchors_follow_the_screen()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        canvas.referenceResolution = new Vector2(1280, 720);
        Assert.Equal(1.5f, canvas.scaleFactor, 4);
        var corner = Box("corner", Vector2.Zero, new Vector2(100, 50));
        // With the pivot left out, the box hangs by its own top right corner from the screen's.
        // The scale of 1.5 turns the offset of 10 into 15 px and the size into 150 x 75, so its
        // lower left corner is at (1755, 990).
        corner.Rect().Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var r = corner.Rect().screenRect;
        Assert.Equal(new Rect(1920 - 15 - 150, 1080 - 15 - 75, 150, 75), r);
    }

    [Fact]
    public void Vertical_layout_stacks_children_with_spacing_and_padding()
    {
        var panel = Box("panel", Vector2.Zero, new Vector2(200, 300));
        panel.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 300), Vector2.Zero);
        var layout = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(10, 10, 10, 10);
        layout.spacing = 5;
        var a = Box("a", Vector2.Zero, new Vector2(50, 40), panel.transform);
        var b = Box("b", Vector2.Zero, new Vector2(50, 60), panel.transform);
        Frames(1);
        // The panel's top is at y 400. After 10 px of padding, a takes 350..390, and after 5 px of
        // spacing b takes 285..345. Heights are kept, while widths grow from 50 to the panel's 200
        // less 20 of padding.
        Assert.Equal(new Rect(110, 100 + 300 - 10 - 40, 180, 40), a.Rect().screenRect);
        Assert.Equal(new Rect(110, 100 + 300 - 10 - 40 - 5 - 60, 180, 60), b.Rect().screenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1000)]
    public void The_frame_places_every_graphic_where_its_own_rectangle_says(int width, int height)
    {
        // Nested and stretched rectangles, scaled parents, a layout group, a plain object between rectangles and
        // a canvas scaled to the screen: the frame's rectangles (worked out down the tree) must be the ones each
        // rectangle gives alone.
        Screen.SetResolution(width, height, false);
        var scaled = Canvas.Create("Scaled", 3);
        scaled.referenceResolution = new Vector2(1000, 600);
        var outer = Box("outer", new Vector2(400, 300), new Vector2(500, 400), scaled.transform);
        outer.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
        var stretched = Box("stretched", Vector2.Zero, Vector2.Zero, outer.transform);
        stretched.Rect().Stretch(10, 20, 30, 40);
        // Scales multiply down the tree: everything under stretched is drawn at 1.5 * 0.8 = 1.2
        // across and 0.5 * 1.25 = 0.625 up.
        stretched.transform.localScale = new Vector3(0.8f, 1.25f, 1f);
        var inner = Box("inner", new Vector2(-5, 7), new Vector2(60, 30), stretched.transform);
        // Anchors set apart make the size depend on the parent's, and the off-centre pivot shifts
        // the rectangle, so a mistake in either shows up.
        inner.Rect().anchorMin = new Vector2(0.2f, 0.1f);
        inner.Rect().anchorMax = new Vector2(0.7f, 0.9f);
        inner.Rect().pivot = new Vector2(0.25f, 0.75f);
        var plain = new GameObject("plain");
        plain.transform.SetParent(inner.transform, false);
        var underPlain = Box("under plain", new Vector2(50, 60), new Vector2(20, 10), plain.transform);
        var column = Box("column", new Vector2(900, 300), new Vector2(200, 300), canvas.transform);
        column.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 4;
        // ToList creates the rows here. Left lazy, the Select would not make them until the
        // graphics list below is put together, after the frame was built.
        var rows = Enumerable.Range(0, 3).Select(i => Box("row " + i, Vector2.Zero, new Vector2(50, 30 + i * 10), column.transform)).ToList();
        Frames(1);
        UIFrame.Build(true);
        var graphics = new[] { outer, stretched, inner, underPlain, column }.Concat(rows).ToList();
        foreach (var g in graphics)
        {
            // Single also fails when a graphic is missing from the frame or listed twice.
            var item = UIFrame.Items.ToArray().Single(i => i.graphic == g);
            var own = g.Rect().screenRect;
            // The two ways of working out a rectangle round differently, so they are compared
            // within a thousandth of a pixel.
            Assert.True(Math.Abs(own.x - item.rect.x) < 1e-3f && Math.Abs(own.y - item.rect.y) < 1e-3f &&
                        Math.Abs(own.width - item.rect.width) < 1e-3f && Math.Abs(own.height - item.rect.height) < 1e-3f,
                $"{g.name}: the frame has {item.rect}, the rectangle says {own}");
        }
    }

    [Fact]
    public void Half_faded_group_multiplies_alpha_into_its_children_unless_they_ignore_it()
    {
        var panel = Box("panel", new Vector2(300, 300), new Vector2(200, 200));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var child = Box("child", new Vector2(0, 0), new Vector2(20, 20), panel.transform);
        var inner = child.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        UIFrame.Build(true);
        // The panel's 0.5 times the child's own 0.5. Once the child ignores its parents, only its
        // own 0.5 is left, and the frame must be built again to show it.
        Assert.Equal(0.25f, UIFrame.Items.ToArray().Single(i => i.graphic == child).alpha, 4);
        inner.ignoreParentGroups = true;
        UIFrame.Build(true);
        Assert.Equal(0.5f, UIFrame.Items.ToArray().Single(i => i.graphic == child).alpha, 4);
    }

    /// <summary>
    /// Makes a list whose viewport covers x 104..304 and y 104..204. The content is 10 * 36 + 9 * 4
    /// = 396 high, so it can scroll by at most 296. The tests below rely on these numbers.
    /// </summary>
    private (ScrollRect scroll, List<Image> entries) List10()
    {
        var scroll = UIFactory.ScrollView(canvas.transform);
        scroll.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(208, 108), Vector2.Zero); // a 200 x 100 viewport
        var entries = new List<Image>();
        for (var i = 0; i < 10; i++)
        {
            var e = UIFactory.Panel(scroll.content!.transform, "Entry " + i, Color.gray, rounded: false);
            e.Rect().sizeDelta = new Vector2(0, 36); // 40 apart with the spacing
            e.gameObject.AddComponent<Button>();
            entries.Add(e);
        }
        // Lets the layout place the entries before a test reads their rectangles.
        Frames(1);
        return (scroll, entries);
    }

    [Fact]
    public void A_scroll_view_clips_its_entries_for_pointers_and_drawing()
    {
        var (_, entries) = List10();
        var hidden = entries[5];
        var r = hidden.Rect().screenRect;
        // Entry 5 starts 5 * 40 = 200 under the viewport's top at 204, so it spans y -32..4.
        Assert.True(r.yMax < 104); // laid out below the viewport's bottom edge
        UIFrame.Build(true);
        // A clipped graphic stays in the frame with its flag set, so Single still finds it; the
        // raycast has to pass over it.
        Assert.True(UIFrame.Items.ToArray().Single(i => i.graphic == hidden).clipped);
        Assert.NotSame(hidden, UIFrame.Raycast(r.center));
    }

    [Fact]
    public void Dragging_and_the_wheel_move_the_content_but_not_past_its_ends()
    {
        var (scroll, _) = List10();
        // The press lands on entry 1, which spans y 128..164 and holds a button, so dragging must
        // work from on top of a clickable entry.
        Mouse(new Vector2(200, 150), true);
        Mouse(new Vector2(200, 160), true);
        Mouse(new Vector2(200, 190), true);
        Mouse(new Vector2(200, 190), false);
        // 190 - 150 = 40: the first small step of 10 px counts too.
        Assert.Equal(40f, scroll.content!.anchoredPosition.Y, 2); // follows the pointer from the press
        // The Mouse helper has no wheel, so this frame's input is put together by hand in the same
        // order: begin, set, run.
        Input.BeginFrame();
        Input.SetMousePosition(new Vector2(200, 150));
        Input.AddScroll(new Vector2(0, -10)); // far down: stops at the end (content 396 high, viewport 100)
        Frames(1);
        Assert.Equal(296f, scroll.content.anchoredPosition.Y, 2);
        // The normalized position runs from 1 at the top to 0 at the end, and setting it moves the
        // content without a frame.
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Scroll_to_brings_the_chosen_entry_into_view()
    {
        var (scroll, entries) = List10();
        // Entry 7 lies 280..316 down the content, so a 100 px view shows it whole only when
        // scrolled by 216..280. The check accepts any place inside the view.
        scroll.ScrollTo(entries[7].Rect());
        var view = scroll.viewport!.screenRect;
        var r = entries[7].Rect().screenRect;
        Assert.True(r.yMin >= view.yMin - 0.01f && r.yMax <= view.yMax + 0.01f, $"{r} not inside {view}");
    }

    /// <summary>
    /// The step is a tenth of max minus min: for 0.1..3 it is 0.29, so 1 becomes 0.71. A result
    /// past an end is held there, as 0.95 + 0.1 becomes 1. With min 1 and max 0 the step is
    /// negative, so right lowers the value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, MoveDirection.Right, 0.6f)]
    [InlineData(0f, 1f, false, 0.5f, MoveDirection.Left, 0.4f)]
    [InlineData(0f, 1f, false, 0.95f, MoveDirection.Right, 1f)]   // not past its end
    [InlineData(0.1f, 3f, false, 1f, MoveDirection.Left, 0.71f)]
    [InlineData(0f, 10f, true, 4f, MoveDirection.Right, 5f)]      // whole numbers step by one
    [InlineData(1f, 0f, false, 0.5f, MoveDirection.Right, 0.4f)]  // a reversed bar: its right end is the maximum
    public void Left_and_right_step_a_slider_by_a_tenth_of_its_range(float min, float max, bool whole, float from, MoveDirection d, float expected)
    {
        var slider = UIFactory.Slider(canvas.transform, min, max, from);
        slider.wholeNumbers = whole;
        // Sets the start again once whole numbers are switched on, so the step begins from a value
        // set under that mode.
        slider.SetValueWithoutNotify(from);
        Assert.True(slider.OnMove(d));
        Assert.Equal(expected, slider.value, 3);
        Assert.False(slider.OnMove(MoveDirection.Up), "up and down are not the slider's");
    }

    [Fact]
    public void Submitting_presses_a_button_flips_a_toggle_and_opens_a_drop_down_unless_they_are_switched_off()
    {
        var clicks = 0;
        var button = UIFactory.Button(canvas.transform, "B");
        button.onClick.AddListener(() => clicks++);
        var toggle = UIFactory.Toggle(canvas.transform, "T", false);
        var drop = UIFactory.Dropdown(canvas.transform, new[] { "a", "b" });
        drop.Rect().Place(Vector2.Zero, new Vector2(640f, 360f), new Vector2(200f, 40f), new Vector2(0.5f, 0.5f));
        Frames(1);
        button.OnSubmit();
        toggle.OnSubmit();
        drop.OnSubmit();
        Assert.Equal(1, clicks);
        Assert.True(toggle.isOn);
        Assert.True(drop.expanded);
        // Submitting an entry acts like clicking it: index 1 becomes the value and the list
        // closes. It must be closed here for the last check to show that a disabled dropdown stays
        // shut.
        drop.listObject!.GetComponentsInChildren<DropdownItem>()[1].OnSubmit();
        Assert.Equal(1, drop.value);
        Assert.False(drop.expanded);

        // The earlier results stay as the baseline: one click, the toggle on and the list closed
        // must all survive a second round of submits.
        button.interactable = false;
        toggle.interactable = false;
        drop.interactable = false;
        button.OnSubmit();
        toggle.OnSubmit();
        drop.OnSubmit();
        Assert.Equal(1, clicks);
        Assert.True(toggle.isOn);
        Assert.False(drop.expanded);
    }
}
