/*
 * Checks how pointer input finds its target among overlapping UI objects and what controls make of
 * it. Most routing tests place two overlapping boxes whose recorders write to one list, send
 * presses, moves and releases at chosen points, then compare the list with the expected order. The
 * slider, toggle and button tests use the same input path but read the control's value and its
 * change events.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.UI;

public class PointerRoutingTests : UITest
{
    /// <summary>
    /// Both boxes are 200 wide and centred on their positions, so back covers x 200 to 400 and
    /// front 250 to 450. At y 300, x 220 hits only back, 430 only front, and 350 lies in the
    /// overlap.
    /// </summary>
    private (PointerRecorder back, PointerRecorder front, List<string> log) TwoOverlapping()
    {
        var log = new List<string>();
        var back = Box("back", new Vector2(300, 300), new Vector2(200, 200)).gameObject.AddComponent<PointerRecorder>();
        var front = Box("front", new Vector2(350, 300), new Vector2(200, 200)).gameObject.AddComponent<PointerRecorder>();
        back.events = log;
        front.events = log;
        return (back, front, log);
    }

    [Theory]
    [InlineData(220, 300, "back")]   // only the back box is there
    [InlineData(350, 300, "front")]  // both: the later sibling draws on top and wins
    [InlineData(430, 300, "front")]
    public void Press_goes_to_the_topmost_box_under_the_pointer(float x, float y, string expected)
    {
        var (_, _, log) = TwoOverlapping();
        Click(new Vector2(x, y));
        Assert.Equal(new[] { expected + ":down", expected + ":up", expected + ":click" }, log);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_is_below()
    {
        var (_, front, log) = TwoOverlapping();
        // The point clicked next is in the overlap, where front would otherwise win.
        front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Click(new Vector2(350, 300));
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, log);
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_catches_the_pointer_but_its_button_does_nothing()
    {
        var button = UIFactory.Button(canvas.transform, "Go");
        // The pivot is in the middle, so (100, 100) is the centre of the button and the point to
        // click.
        button.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(120, 40), new Vector2(0.5f, 0.5f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var group = button.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);
        // The same click on the same button now counts, which shows that the group alone held it
        // back.
        group.interactable = true;
        Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_on_another_object_is_no_click_and_a_child_without_handler_bubbles_to_its_parent()
    {
        var (back, _, log) = TwoOverlapping();
        // The child has no recorder, so events on it can only appear under the name of its parent.
        var child = Box("child", new Vector2(0, 0), new Vector2(40, 40), back.transform);
        child.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        Mouse(new Vector2(220, 300), true);   // on back only
        Mouse(new Vector2(420, 300), false);  // released over front
        Assert.DoesNotContain("back:click", log);
        Assert.DoesNotContain("front:click", log);
        log.Clear();
        // the child sits at back's centre (300, 300), which front overlaps, so move front away
        GameObject.Find("front")!.SetActive(false);
        Click(new Vector2(300, 300));
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, log);
    }

    [Fact]
    public void Touch_pointers_take_the_same_path_as_the_mouse()
    {
        var (_, _, log) = TwoOverlapping();
        Input.BeginFrame();
        // Both calls use touch id 3, which ties the release to the press. Each phase gets a frame
        // of its own.
        Input.SetTouch(3, new Vector2(350, 300), TouchPhase.Began);
        Frames(1);
        Input.BeginFrame();
        Input.SetTouch(3, new Vector2(350, 300), TouchPhase.Ended);
        Frames(1);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, log);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_reports_each_move_ends_on_release_and_is_no_click()
    {
        var (back, _, log) = TwoOverlapping();
        Mouse(new Vector2(220, 300), true);
        Mouse(new Vector2(222, 300), true);   // under the threshold: not yet a drag
        Assert.DoesNotContain("back:begin", log);
        // Now 10 px from the press, past the threshold: this one move gives both the begin and the
        // first drag event.
        Mouse(new Vector2(230, 300), true);
        Mouse(new Vector2(250, 310), true);
        Mouse(new Vector2(250, 310), false);
        // On release the up event comes before the end of the drag, and no click follows.
        Assert.Equal(new[] { "back:down", "back:begin", "back:drag", "back:drag", "back:up", "back:end" }, log);
        // A delta is measured from the previous position, (230, 300) to (250, 310), and not from
        // the press, which would give (30, 10).
        Assert.Equal(new Vector2(20, 10), back.dragDeltas[^1]);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_along_its_bar()
    {
        var slider = UIFactory.Slider(canvas.transform, 0f, 10f, 0f);
        slider.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 30), Vector2.Zero);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The bar runs from x 100 to 300, so 150 is a quarter of the way and gives 2.5 on the 0 to
        // 10 range; 250 gives 7.5.
        Mouse(new Vector2(150, 115), true);
        Assert.Equal(2.5f, slider.value, 3);
        Mouse(new Vector2(250, 115), true);
        Assert.Equal(7.5f, slider.value, 3);
        Mouse(new Vector2(400, 115), false); // past the end clamps
        Assert.Equal(10f, slider.value, 3);
        // One event per change, including the one made by the release. The values are rounded
        // because they come from float division.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        var toggle = UIFactory.Toggle(canvas.transform, "Music", on: true);
        toggle.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 30), Vector2.Zero);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Frames(1);
        Click(new Vector2(110, 115));
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic!.enabled);
        Click(new Vector2(110, 115));
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_one_stays_on()
    {
        var group = new GameObject("Tabs").AddComponent<ToggleGroup>();
        var tabs = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var t = UIFactory.Toggle(canvas.transform, "Tab " + i, on: i == 0);
            // The tabs start at x 100, 300 and 500 and are 150 wide, so a click at 310 lands on
            // the second.
            t.Rect().Place(Vector2.Zero, new Vector2(100 + i * 200, 100), new Vector2(150, 30), Vector2.Zero);
            t.group = group;
            tabs.Add(t);
        }
        Frames(1);
        Click(new Vector2(310, 115));
        Assert.Equal(new[] { false, true, false }, tabs.Select(t => t.isOn));
        Click(new Vector2(310, 115)); // the last one on cannot be clicked off
        Assert.True(tabs[1].isOn);
        Assert.Same(tabs[1], group.ActiveToggle());
    }
}
