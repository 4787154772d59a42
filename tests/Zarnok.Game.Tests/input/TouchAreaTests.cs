/*
 * Checks how on-screen touch areas report a finger: press and release edges lasting one frame, a
 * held flag, and movement since the previous frame. Tests lay out areas, feed fingers or the mouse
 * through frame-stepping helpers, then read the area directly or through a probe that logs one
 * line per frame. Positions are in pixels, and an area keeps to the finger that pressed it. The
 * last test covers the lookups that pick the first held area or stick from an array.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.input;

/// <summary>Writes down, each frame after the touch areas' own update, what an area says.</summary>
public sealed class TouchProbe : Behaviour
{
    public UITouchEvents? area;
    public readonly List<string> seen = new();

    protected override void Update()
    {
        var a = area!;
        // Movement is rounded to whole pixels, so a frame reads like "-H- 10,-4": held, no edge,
        // ten right and four down.
        seen.Add($"{(a.IsDown ? "D" : "-")}{(a.IsHoldDown ? "H" : "-")}{(a.IsUp ? "U" : "-")} {a.TouchDist.X:0},{a.TouchDist.Y:0}");
    }
}

/// <summary>The touch areas: one-frame edges, the finger's movement per frame, which finger, and the first one held.</summary>
public class TouchAreaTests : TouchTest
{
    private TouchProbe Probe(UITouchEvents area)
    {
        var probe = new GameObject("Probe").AddComponent<TouchProbe>();
        // Must be assigned before the next frame, since the probe's Update reads it without a null
        // check.
        probe.area = area;
        return probe;
    }

    [Fact]
    public void A_finger_gives_one_frame_edges_and_its_movement_since_the_last_frame_while_it_is_down()
    {
        var area = Area("Pad", new Vector2(700f, 0f), new Vector2(580f, 720f));
        var probe = Probe(area);
        Frame();
        Press(2, new Vector2(900f, 300f));
        Drag(2, new Vector2(910f, 296f));
        Frame(); // the finger rests
        Drag(2, new Vector2(1200f, 700f)); // still followed off the area's edge
        Lift(2, new Vector2(1200f, 700f));
        Frame();
        // One entry per frame, so every press, drag and lift is a single frame. The long drag
        // gives 1200 - 910 = 290 and 700 - 296 = 404. The release frame already reports no hold
        // and no movement.
        Assert.Equal(new[] { "--- 0,0", "DH- 0,0", "-H- 10,-4", "-H- 0,0", "-H- 290,404", "--U 0,0", "--- 0,0" }, probe.seen);
        // The finger's id is still readable after the lift.
        Assert.Equal(2, area.PointerId);
    }

    [Fact]
    public void Each_area_follows_its_own_finger_when_another_finger_lifts()
    {
        var left = Area("Left", Vector2.Zero, new Vector2(400f, 720f));
        var right = Area("Right", new Vector2(800f, 0f), new Vector2(480f, 720f));
        // Parks the mouse in the gap between the two areas, which spans x 400 to 800, so it is
        // over neither.
        Frame(() => Input.SetMousePosition(new Vector2(640f, 10f)));
        Press(0, new Vector2(100f, 100f));
        Press(1, new Vector2(1000f, 300f));
        Lift(0, new Vector2(100f, 100f));
        Frame(); // finger 0 is gone from the list: finger 1 is now the list's first
        Drag(1, new Vector2(1005f, 310f));
        Assert.False(left.IsHoldDown);
        // Measured from this finger's own last position, (1000, 300); following the list index
        // instead would mix up the fingers.
        Assert.Equal(new Vector2(5f, 10f), right.TouchDist);
        Drag(1, new Vector2(1005f, 300f));
        Assert.Equal(new Vector2(0f, -10f), right.TouchDist);
    }

    [Fact]
    public void The_mouse_acts_as_a_finger()
    {
        var area = Area("Pad", new Vector2(700f, 0f), new Vector2(580f, 720f));
        Frame(() => Input.SetMousePosition(new Vector2(900f, 300f)));
        Frame(() => Input.SetMouseButton(0, true));
        Assert.True(area.IsHoldDown);
        // A negative id tells the mouse from real fingers, which the other tests number from 0.
        Assert.True(area.PointerId < 0);
        Frame(() => { Input.SetMouseButton(0, true); Input.SetMousePosition(new Vector2(880f, 330f)); });
        Assert.Equal(new Vector2(-20f, 30f), area.TouchDist);
        Frame(() => Input.SetMouseButton(0, false));
        Assert.False(area.IsHoldDown);
        Assert.Equal(Vector2.Zero, area.TouchDist);
    }

    [Fact]
    public void Switching_an_area_off_and_on_again_forgets_the_press()
    {
        var area = Area("Pad", new Vector2(700f, 0f), new Vector2(580f, 720f));
        Frame();
        Press(0, new Vector2(900f, 300f));
        Drag(0, new Vector2(950f, 300f));
        Assert.True(area.IsHoldDown);
        area.enabled = false;
        // No frame runs between the toggle and the checks, and the finger is never lifted, so the
        // switch itself must clear the hold and the 50 pixel movement.
        area.enabled = true;
        Assert.False(area.IsHoldDown);
        Assert.Equal(Vector2.Zero, area.TouchDist);
    }

    [Fact]
    public void The_first_held_area_or_stick_that_is_active_is_the_one_found()
    {
        var hidden = Area("Hidden", new Vector2(0f, 400f), new Vector2(300f, 300f));
        var idle = Area("Idle", new Vector2(800f, 400f), new Vector2(300f, 300f));
        var held = Area("Held", new Vector2(800f, 0f), new Vector2(300f, 300f));
        var stick = Stick();
        Frame();
        Press(0, new Vector2(100f, 500f));
        Press(1, new Vector2(900f, 100f));
        // Null and unheld entries are skipped. Both hidden and held have a finger on them, so
        // array order decides.
        Assert.Same(hidden, UITouchEvents.GetActifTouch(new UITouchEvents?[] { null, idle, hidden, held }));
        hidden.gameObject.SetActive(false);
        hidden.IsHoldDown = true; // left held by the hiding: still not found
        Assert.Same(held, UITouchEvents.GetActifTouch(new UITouchEvents?[] { null, idle, hidden, held }));
        Assert.Null(UITouchEvents.GetActifTouch(null));

        // An active stick that no finger holds is not returned; holding it makes it count, and
        // deactivating its object rules it out again.
        Assert.Null(VariableJoystick.GetActifJoystick(new Joystick?[] { stick }));
        Press(2, StickCenter);
        Assert.Same(stick, VariableJoystick.GetActifJoystick(new Joystick?[] { null, stick }));
        stick.gameObject.SetActive(false);
        Assert.Null(VariableJoystick.GetActifJoystick(new Joystick?[] { stick }));
    }
}
