using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// An on-screen pointer for playing menus with a gamepad: the left stick moves it, the South button clicks
/// through the event system like the mouse. The most recently enabled one is <see cref="current"/>.
/// </summary>
public sealed class VirtualCursor : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<VirtualCursor> all = new();
    }

    private static List<VirtualCursor> all => S.all;

    /// <summary>Pixels per second at full stick.</summary>
    public float speed = 900f;
    public GamepadButton clickButton = GamepadButton.South;

    /// <summary>Screen position in pixels, bottom-left origin.</summary>
    public Vector2 position;

    public bool visible = true;

    public static VirtualCursor? current => all.Count > 0 ? all[^1] : null;

    /// <summary>The click button went down this frame on any gamepad.</summary>
    public bool clickDown => AnyPad(0);

    public bool clickUp => AnyPad(1);

    public bool clickHeld => AnyPad(2);

    // 0 went down, 1 went up, 2 held
    private bool AnyPad(int query)
    {
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            var pad = Input.GetGamepad(i);
            var hit = query switch { 0 => pad.GetButtonDown(clickButton), 1 => pad.GetButtonUp(clickButton), _ => pad.GetButton(clickButton) };
            if (pad.connected && hit)
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnEnable()
    {
        all.Remove(this);
        all.Add(this);
        if (position == Vector2.Zero)
        {
            position = new Vector2(Screen.width / 2, Screen.height / 2);
        }
    }

    protected override void OnDisable() => all.Remove(this);

    public void SetScreenPosition(Vector2 p) => position = Clamp(p);

    protected override void Update()
    {
        var move = Vector2.Zero;
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            var pad = Input.GetGamepad(i);
            if (!pad.connected)
            {
                continue;
            }
            var stick = new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY));
            if (stick.Length() > KeyBindings.deadZone)
            {
                move += stick;
            }
        }
        if (move.Length() > 1f)
        {
            move = Vector2.Normalize(move);
        }
        position = Clamp(position + move * speed * Time.unscaledDeltaTime);
    }

    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.width - 1, Screen.height - 1));

}
