using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Builds the on-screen control panel of a match on a canvas of its own, drawn under the overlay so the overlay's
/// buttons and windows stay on top: the movement stick at the bottom left, and on the right a look pad over the
/// right half of the screen, a look stick and the action buttons around "Fire". Laid out at 1280x720 and anchored
/// to the bottom corners, clear of the overlay's health and ammunition panels. Captions go through the
/// localization table; the buttons' object names are the logical buttons they drive.
/// </summary>
public static class TouchPanelBuilder
{
    public const string Name = "MobilePanel";
    public const string MoveStickName = "MoveStick";
    public const string LookPadName = "LookPad";
    public const string LookStickName = "LookStick";

    /// <summary>Under the match overlay (10): its buttons and windows take the pointer first.</summary>
    public const int SortingOrder = 9;

    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static readonly Color Ring = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Knob = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Pad = new(0.06f, 0.07f, 0.1f, 0.5f);
    private static readonly Color FirePad = new(0.75f, 0.2f, 0.16f, 0.6f);

    /// <summary>The touch buttons: name, centre from the bottom-right corner, diameter.</summary>
    private static readonly (string name, Vector2 at, float size)[] Buttons =
    {
        ("Fire", new Vector2(-110f, 190f), 130f),
        ("Aim", new Vector2(-260f, 160f), 90f),
        ("Grenade", new Vector2(-250f, 405f), 80f),
        ("Reload", new Vector2(-250f, 290f), 80f),
        ("Jump", new Vector2(-120f, 345f), 90f),
    };

    /// <summary>
    /// Builds the panel (shown where it belongs, <see cref="UIMobilePanel.IsShownHere"/>) and hands its look pad,
    /// look stick and itself to <paramref name="camera"/>.
    /// </summary>
    public static UIMobilePanel Build(TPSCameraController? camera)
    {
        var canvas = Canvas.Create(Name, SortingOrder);
        var root = canvas.transform;
        var panel = canvas.gameObject.AddComponent<UIMobilePanel>();

        // First child, so the stick and the buttons above it take their own touches.
        var pad = HitArea(root, LookPadName);
        pad.Rect().anchorMin = new Vector2(0.5f, 0f);
        pad.Rect().anchorMax = Vector2.One;
        pad.Rect().sizeDelta = Vector2.Zero;
        pad.Rect().anchoredPosition = Vector2.Zero;
        var look = pad.AddComponent<UITouchEvents>();

        var move = Stick(root, MoveStickName, BottomLeft, new Vector2(0f, 96f), new Vector2(440f, 330f), BottomLeft, new Vector2(150f, 120f), 190f);
        var lookStick = Stick(root, LookStickName, BottomRight, new Vector2(-400f, 90f), new Vector2(200f, 200f), Center, Vector2.Zero, 140f);

        var buttons = new List<UITouchEvents?>();
        foreach (var (name, at, size) in Buttons)
        {
            var button = UIFactory.Image(root, UISprites.circle, name == "Fire" ? FirePad : Pad, name);
            button.raycastTarget = true;
            button.Rect().Place(BottomRight, at, new Vector2(size, size), Center);
            var caption = UIFactory.Label(button.transform, Localization.Translate(name), name == "Fire" ? 24 : 17, Color.white, TextAnchor.MiddleCenter, "Caption");
            caption.bold = true;
            caption.Rect().Stretch();
            buttons.Add(button.gameObject.AddComponent<UITouchEvents>());
        }

        panel.joysticks = new Joystick?[] { move };
        panel.buttons = buttons.ToArray();
        if (camera)
        {
            camera!.RightTouchAreas = new UITouchEvents?[] { look };
            camera.RightJoysticks = new VariableJoystick?[] { lookStick };
            camera.mobilePanel = canvas.gameObject;
        }
        canvas.gameObject.SetActive(UIMobilePanel.IsShownHere);
        return panel;
    }

    /// <summary>
    /// A fixed stick: its area (which takes the finger) placed at <paramref name="anchor"/>, the ring of
    /// <paramref name="diameter"/> inside it at <paramref name="ringAnchor"/> + <paramref name="ringAt"/>, and the knob.
    /// </summary>
    private static VariableJoystick Stick(Transform root, string name, Vector2 anchor, Vector2 at, Vector2 size, Vector2 ringAnchor, Vector2 ringAt, float diameter)
    {
        var area = HitArea(root, name);
        area.Rect().Place(anchor, at, size);
        var ring = UIFactory.Image(area.transform, UISprites.circle, Ring, "Background");
        ring.Rect().Place(ringAnchor, ringAt, new Vector2(diameter, diameter), Center);
        var knob = UIFactory.Image(ring.transform, UISprites.circle, Knob, "Handle");
        knob.Rect().Place(Center, Vector2.Zero, new Vector2(diameter * 0.44f, diameter * 0.44f));
        var stick = area.AddComponent<VariableJoystick>();
        stick.joystickType = JoystickType.Fixed;
        stick.background = ring.Rect();
        stick.handle = knob.Rect();
        return stick;
    }

    /// <summary>An invisible rectangle that catches the pointer.</summary>
    private static GameObject HitArea(Transform parent, string name)
    {
        var hit = UIFactory.Image(parent, null, Color.clear, name);
        hit.raycastTarget = true;
        return hit.gameObject;
    }
}
