using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.input;

/// <summary>
/// A 1280x720 canvas (one unit a pixel) with the event system, and fingers put down, moved and lifted through
/// the engine's touch state one input frame at a time, as the backend feeds them.
/// </summary>
public abstract class TouchTest : EngineTest
{
    protected const float Dt = 0.02f;

    protected readonly Canvas canvas;

    protected TouchTest()
    {
        KeyBindings.dataFolder = dataFolder;
        GameBindings.Register();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        canvas = Canvas.Create("Canvas");
    }

    public override void Dispose()
    {
        KeyBindings.dataFolder = null;
        base.Dispose();
    }

    /// <summary>One frame of <see cref="Dt"/>: a new input frame into which <paramref name="feed"/> writes.</summary>
    protected static void Frame(Action? feed = null)
    {
        Input.BeginFrame();
        feed?.Invoke();
        EngineLoop.Tick(Dt);
    }

    protected static void Frames(int n, Action? feed = null)
    {
        for (var i = 0; i < n; i++)
        {
            Frame(feed);
        }
    }

    protected static void Press(int finger, Vector2 at) => Frame(() => Input.SetTouch(finger, at, TouchPhase.Began));

    protected static void Drag(int finger, Vector2 to) => Frame(() => Input.SetTouch(finger, to, TouchPhase.Moved));

    protected static void Lift(int finger, Vector2 at) => Frame(() => Input.SetTouch(finger, at, TouchPhase.Ended));

    /// <summary>
    /// A stick whose area (pivot <paramref name="areaPivot"/>) covers x 100..500, y 50..350 of the screen, with a ring
    /// of <paramref name="diameter"/> anchored at <paramref name="ringAnchor"/> of the area and moved by <paramref name="ringAt"/>.
    /// </summary>
    protected VariableJoystick Stick(string name, Vector2 areaPivot, Vector2 ringAnchor, Vector2 ringAt, float diameter = 200f, JoystickType type = JoystickType.Fixed)
    {
        var areaSize = new Vector2(400f, 300f);
        var area = UIFactory.Image(canvas.transform, null, Color.clear, name);
        area.raycastTarget = true;
        area.Rect().Place(Vector2.Zero, new Vector2(100f, 50f) + areaPivot * areaSize, areaSize, areaPivot);
        var ring = UIFactory.Image(area.transform, UISprites.circle, Color.white, "Background");
        ring.Rect().Place(ringAnchor, ringAt, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var knob = UIFactory.Image(ring.transform, UISprites.circle, Color.white, "Handle");
        knob.Rect().Place(new Vector2(0.3f, 0.3f), new Vector2(7f, 7f), new Vector2(80f, 80f));
        var stick = area.gameObject.AddComponent<VariableJoystick>();
        stick.background = ring.Rect();
        stick.handle = knob.Rect();
        stick.joystickType = type;
        return stick;
    }

    /// <summary>The default stick: area pivot and ring anchor at the area's bottom-left, the ring's middle at (300, 250), radius 100.</summary>
    protected VariableJoystick Stick(string name = "Stick", JoystickType type = JoystickType.Fixed) =>
        Stick(name, Vector2.Zero, Vector2.Zero, new Vector2(200f, 200f), 200f, type);

    protected static readonly Vector2 StickCenter = new(300f, 250f);

    protected const float Radius = 100f;

    /// <summary>A touch area covering the rectangle from <paramref name="min"/>, <paramref name="size"/> large.</summary>
    protected UITouchEvents Area(string name, Vector2 min, Vector2 size, Transform? parent = null)
    {
        var image = UIFactory.Image(parent ?? canvas.transform, null, Color.clear, name);
        image.raycastTarget = true;
        image.Rect().Place(Vector2.Zero, min, size, Vector2.Zero);
        return image.gameObject.AddComponent<UITouchEvents>();
    }

    protected static Vector2 RingCenter(Joystick stick) => RectTransformUtility.PivotToScreenPoint(null, stick.background!);
}
