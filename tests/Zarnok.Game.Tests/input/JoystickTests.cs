using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.input;

/// <summary>The on-screen sticks under a finger: the pull, its dead zone, axes, snapping, the handle, and the floating and dynamic bases.</summary>
public class JoystickTests : TouchTest
{
    /// <summary>A finger put down in the ring's middle and pulled <paramref name="pull"/> radii away (past the stick's area too).</summary>
    private static void PressAt(Vector2 pull)
    {
        Press(0, StickCenter);
        Drag(0, StickCenter + pull * Radius);
    }

    public static TheoryData<float, float, float, float, float, float> Pulls() => new()
    {
        // dead zone, pull x, pull y (radii), expected value x, y, length of the scaled direction
        { 0f, 0.5f, 0f, 0.5f, 0f, 0.25f },       // half way moves at a quarter
        { 0f, 0.3f, -0.4f, 0.3f, -0.4f, 0.25f },
        { 0f, 2f, 0f, 1f, 0f, 1f },              // past the rim: the rim
        { 0f, 3f, 4f, 0.6f, 0.8f, 1f },
        { 0.2f, 0.15f, 0f, 0f, 0f, 0f },         // inside the dead zone
        { 0.2f, 0.2f, 0f, 0f, 0f, 0f },          // at it
        { 0.2f, 0.25f, 0f, 0.25f, 0f, 0.0625f }, // past it: the value as it is, not rescaled
        { -0.2f, 0.15f, 0f, 0f, 0f, 0f },        // a negative dead zone is taken as its size
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void The_pull_reads_in_radii_up_to_the_rim_and_nothing_inside_the_dead_zone(float deadZone, float x, float y, float ex, float ey, float scaled)
    {
        var stick = Stick();
        stick.deadZone = deadZone;
        Frame();
        Assert.Equal(MathF.Abs(deadZone), stick.DeadZone);
        PressAt(new Vector2(x, y));
        Assert.True(stick.IsHoldDown);
        Assert.Equal(ex, stick.input.X, 4);
        Assert.Equal(ey, stick.input.Y, 4);
        Assert.Equal(new Vector2(ex, ey), stick.Direction);
        Assert.Equal(scaled, stick.ScaledDirection.Length(), 4);
    }

    [Fact]
    public void The_pull_is_measured_in_screen_pixels_of_the_scaled_canvas()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        var stick = Stick();
        Frame();
        var center = RingCenter(stick);
        Assert.Equal(new Vector2(450f, 375f), center);
        Press(0, center + new Vector2(75f, 0f)); // half of a radius of 100 units shown 150 px wide
        Assert.Equal(0.5f, stick.input.X, 4);
    }

    public static TheoryData<AxisOptions, float, float, float, float> Axes() => new()
    {
        { AxisOptions.Horizontal, 0.3f, 0.6f, 0.3f, 0f },
        { AxisOptions.Vertical, 0.3f, 0.6f, 0f, 0.6f },
        { AxisOptions.Horizontal, 0f, 0.9f, 0f, 0f },
        { AxisOptions.Horizontal, 1.5f, 1.5f, 1f, 0f }, // the rim is measured on the axis kept
        { AxisOptions.Both, 0.3f, 0.6f, 0.3f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_stick_reports_only_the_axes_it_is_set_to(AxisOptions options, float x, float y, float ex, float ey)
    {
        var stick = Stick();
        stick.axisOptions = options;
        Frame();
        PressAt(new Vector2(x, y));
        Assert.Equal(ex, stick.Horizontal, 4);
        Assert.Equal(ey, stick.Vertical, 4);
    }

    public static TheoryData<AxisOptions, bool, bool, float, float, float> Snaps() => new()
    {
        // axes, snap x, snap y, angle from up in degrees (clockwise), expected horizontal, vertical (pull 0.8)
        { AxisOptions.Both, true, true, 30f, 1f, 1f },
        { AxisOptions.Both, true, true, 10f, 0f, 1f },
        { AxisOptions.Both, true, true, 25f, 1f, 1f },         // just past the 22.5° either side of up
        { AxisOptions.Both, true, true, 65f, 1f, 1f },
        { AxisOptions.Both, true, true, 70f, 1f, 0f },         // within 22.5° of the right
        { AxisOptions.Both, true, true, 80f, 1f, 0f },         // a vertical part, yet no vertical value
        { AxisOptions.Both, true, true, 100f, 1f, 0f },
        { AxisOptions.Both, true, true, 170f, 0f, -1f },
        { AxisOptions.Both, true, true, -150f, -1f, -1f },
        { AxisOptions.Both, true, true, -45f, -1f, 1f },
        { AxisOptions.Both, true, false, 80f, 1f, 0.1389f },   // only x snaps
        { AxisOptions.Horizontal, true, true, 10f, 1f, 0f },   // one axis: snapped by its sign alone
        { AxisOptions.Vertical, true, true, 95f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void Snapping_gives_minus_one_zero_or_one_by_the_angle_of_the_pull(AxisOptions options, bool snapX, bool snapY, float angle, float h, float v)
    {
        var stick = Stick();
        stick.axisOptions = options;
        stick.SnapX = snapX;
        stick.SnapY = snapY;
        Frame();
        var a = angle * MathUtil.Deg2Rad;
        PressAt(0.8f * new Vector2(MathF.Sin(a), MathF.Cos(a)));
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    public static TheoryData<float, float, float, float> HandleRanges() => new()
    {
        // handle range, pull x (radii), expected handle x (units), stored range
        { 1f, 0.5f, 50f, 1f },
        { 0.5f, 2f, 50f, 0.5f },  // the value stops at the rim, the handle at half of it
        { -2f, 0.5f, 100f, 2f },  // stored as its size
        { 0f, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(HandleRanges))]
    public void The_handle_follows_the_value_times_the_radius_and_the_handle_range_and_goes_back_on_release(float range, float pull, float handleX, float stored)
    {
        var stick = Stick();
        stick.handleRange = range;
        Frame();
        Assert.Equal(stored, stick.HandleRange);
        // Start put the handle in the middle of the ring whatever the scene said.
        Assert.Equal(Vector2.Zero, stick.handle!.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), stick.handle.anchorMin);
        PressAt(new Vector2(pull, 0f));
        Assert.Equal(handleX, stick.handle.anchoredPosition.X, 3);
        Lift(0, StickCenter + new Vector2(pull * Radius, 0f));
        Assert.Equal(Vector2.Zero, stick.handle.anchoredPosition);
        Assert.Equal(Vector2.Zero, stick.input);
        Assert.False(stick.IsHoldDown);
    }

    public static TheoryData<JoystickType, Vector2, Vector2, Vector2, Vector2, bool> Bases() => new()
    {
        // type, ring middle after the press at (150, 310), value there, ring middle after dragging to (450, 310), value then, ring shown after the release
        { JoystickType.Fixed, StickCenter, new Vector2(-1.5f, 0.6f) / new Vector2(-1.5f, 0.6f).Length(), StickCenter, new Vector2(1.5f, 0.6f) / new Vector2(1.5f, 0.6f).Length(), true },
        { JoystickType.Floating, new Vector2(150f, 310f), Vector2.Zero, new Vector2(150f, 310f), new Vector2(1f, 0f), false },
        // Pulled 3 radii with a threshold of 1: the ring follows by 2 radii.
        { JoystickType.Dynamic, new Vector2(150f, 310f), Vector2.Zero, new Vector2(350f, 310f), new Vector2(1f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void A_fixed_ring_stays_a_floating_one_comes_under_the_finger_and_a_dynamic_one_also_follows_it(
        JoystickType type, Vector2 afterPress, Vector2 valueAtPress, Vector2 afterDrag, Vector2 valueAfterDrag, bool shownAfter)
    {
        var stick = Stick(type: type);
        Frame();
        Assert.Equal(type == JoystickType.Fixed, stick.background!.gameObject.activeSelf);
        Press(0, new Vector2(150f, 310f));
        Assert.True(stick.background.gameObject.activeSelf);
        AssertNear(afterPress, RingCenter(stick));
        AssertNear(valueAtPress, stick.input);
        Drag(0, new Vector2(450f, 310f));
        AssertNear(afterDrag, RingCenter(stick));
        AssertNear(valueAfterDrag, stick.input);
        Lift(0, new Vector2(450f, 310f));
        Assert.Equal(shownAfter, stick.background.gameObject.activeSelf);

        stick.SetMode(JoystickType.Fixed);
        Assert.True(stick.background.gameObject.activeSelf);
        AssertNear(StickCenter, RingCenter(stick)); // back where the scene put it
    }

    public static TheoryData<Vector2, Vector2> Pivots() => new()
    {
        // the area's pivot and the ring's anchor in it
        { Vector2.Zero, Vector2.Zero },
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) },
        { new Vector2(1f, 0f), new Vector2(1f, 0f) },
        { new Vector2(0.5f, 0.5f), Vector2.Zero },
        { new Vector2(0.25f, 1f), new Vector2(1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void A_floating_ring_comes_under_the_finger_wherever_the_area_pivot_and_the_ring_anchor_are(Vector2 areaPivot, Vector2 ringAnchor)
    {
        var stick = Stick("Stick", areaPivot, ringAnchor, Vector2.Zero, 120f, JoystickType.Floating);
        Frame();
        Press(0, new Vector2(260f, 180f));
        AssertNear(new Vector2(260f, 180f), RingCenter(stick));
        Assert.Equal(Vector2.Zero, stick.input);
    }

    [Fact]
    public void The_objects_shown_while_held_and_while_released_swap_with_the_finger()
    {
        var stick = Stick();
        var down = new GameObject("Down");
        var up = new GameObject("Up");
        up.SetActive(false);
        stick.ActiveWhileDown = new GameObject?[] { down };
        stick.ActiveWhileUp = new GameObject?[] { up, null };
        Frame();
        Assert.Equal((false, true), (down.activeSelf, up.activeSelf));
        PressAt(new Vector2(0.5f, 0f));
        Assert.Equal((true, false), (down.activeSelf, up.activeSelf));
        Lift(0, StickCenter);
        Assert.Equal((false, true), (down.activeSelf, up.activeSelf));
    }

    [Fact]
    public void A_stick_outside_any_canvas_says_so_and_stays_still()
    {
        ExpectLog("The Joystick is not placed inside a canvas");
        var loose = new GameObject("Loose");
        loose.AddComponent<RectTransform>();
        var stick = loose.AddComponent<Joystick>();
        Frame();
        Assert.Null(stick.canvas);
        stick.OnPointerDown(new PointerEventData { pointerId = 0, position = new Vector2(10f, 10f) });
        Assert.Equal(Vector2.Zero, stick.input);
        Assert.Contains(log, l => l.message == "The Joystick is not placed inside a canvas");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
