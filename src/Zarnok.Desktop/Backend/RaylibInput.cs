using System.Numerics;
using System.Runtime.InteropServices;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>Feeds the engine's device state from Raylib once per frame, before the engine ticks.</summary>
internal sealed class RaylibInput
{
    private readonly (KeyCode key, Rl.KeyboardKey rl)[] keys;
    private static readonly string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    private static readonly (GamepadButton ours, Rl.GamepadButton rl)[] padButtons =
    {
        (GamepadButton.South, Rl.GamepadButton.RightFaceDown),
        (GamepadButton.East, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.West, Rl.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Rl.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Rl.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Rl.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Rl.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Rl.GamepadButton.LeftFaceRight),
    };

    // Polls left in which the pointer's jump is not movement: locking or freeing the cursor puts it somewhere else.
    private int warpedPolls;

    /// <summary>The window just moved the pointer itself (the cursor was locked or freed): the next polls take the new place without turning the view.</summary>
    public void CursorMoved() => warpedPolls = 2;

    public RaylibInput()
    {
        var map = new List<(KeyCode, Rl.KeyboardKey)>();
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            var name = k.ToString();
            string? rl = name switch
            {
                "Return" => "Enter",
                "UpArrow" => "Up",
                "DownArrow" => "Down",
                "LeftArrow" => "Left",
                "RightArrow" => "Right",
                "Equals" => "Equal",
                "Quote" => "Apostrophe",
                "BackQuote" => "Grave",
                "KeypadEnter" => "KpEnter",
                "None" => null,
                _ when name.StartsWith("Alpha") => digits[name[5] - '0'],
                _ when name.StartsWith("Keypad") => "Kp" + name[6..],
                _ => name,
            };
            if (rl != null && Enum.TryParse<Rl.KeyboardKey>(rl, out var key))
            {
                map.Add((k, key));
            }
        }
        keys = map.ToArray();
        foreach (var (k, rl) in keys)
        {
            byRaylib[rl] = k;
            keyOf[k] = rl;
        }
        feed = new KeyFeed(keys.Select(k => k.key).ToArray());
        isHeld = k => IsKeyDown(keyOf[k]);
    }

    private readonly Dictionary<Rl.KeyboardKey, KeyCode> byRaylib = new();
    private readonly Dictionary<KeyCode, Rl.KeyboardKey> keyOf = new();
    private readonly KeyFeed feed;
    private readonly Func<KeyCode, bool> isHeld;
    private readonly List<KeyCode> pressed = new();
    private readonly List<KeyCode> repeated = new();

    /// <summary>Reads this frame's devices. With <paramref name="windowHeight"/> the pointer is flipped to a bottom-left origin.</summary>
    public void Poll(int windowHeight)
    {
        Input.BeginFrame();
        // Raylib queues every press of the poll, so a key pressed and let go before it is not lost.
        pressed.Clear();
        for (var rl = GetKeyPressed(); rl != 0; rl = GetKeyPressed())
        {
            if (byRaylib.TryGetValue((Rl.KeyboardKey)rl, out var k))
            {
                pressed.Add(k);
            }
        }
        repeated.Clear();
        if (IsKeyPressedRepeat(Rl.KeyboardKey.Backspace))
        {
            repeated.Add(KeyCode.Backspace);
        }
        if (IsKeyPressedRepeat(Rl.KeyboardKey.Delete))
        {
            repeated.Add(KeyCode.Delete);
        }
        Input.SetMouseButton(0, IsMouseButtonDown(Rl.MouseButton.Left));
        Input.SetMouseButton(1, IsMouseButtonDown(Rl.MouseButton.Right));
        Input.SetMouseButton(2, IsMouseButtonDown(Rl.MouseButton.Middle));
        var m = GetMousePosition();
        // a locked cursor moves virtually without bound, so the position change is still the movement
        var p = new Vector2(m.X, windowHeight - m.Y);
        if (warpedPolls > 0)
        {
            warpedPolls--;
            var old = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            Input.SetMousePosition(p);
            Input.AddMouseDelta(old - p);
        }
        else
        {
            Input.SetMousePosition(p);
        }
        var wheel = GetMouseWheelMoveV();
        Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is >= 32 and <= 0xFFFF)
            {
                Input.AddTypedChar((char)c);
            }
        }
        feed.Feed(isHeld, CollectionsMarshal.AsSpan(pressed), CollectionsMarshal.AsSpan(repeated));
        PollTouches(windowHeight);
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            if (!IsGamepadAvailable(i))
            {
                if (Input.GetGamepad(i).connected)
                {
                    Input.SetGamepad(i, false);
                }
                continue;
            }
            if (!Input.GetGamepad(i).connected)
            {
                Input.SetGamepad(i, true, GetGamepadName_(i));
            }
            foreach (var (ours, rl) in padButtons)
            {
                Input.SetGamepadButton(i, ours, IsGamepadButtonDown(i, rl));
            }
            Input.SetGamepadAxis(i, GamepadAxis.LeftX, GetGamepadAxisMovement(i, Rl.GamepadAxis.LeftX));
            Input.SetGamepadAxis(i, GamepadAxis.LeftY, -GetGamepadAxisMovement(i, Rl.GamepadAxis.LeftY));
            Input.SetGamepadAxis(i, GamepadAxis.RightX, GetGamepadAxisMovement(i, Rl.GamepadAxis.RightX));
            Input.SetGamepadAxis(i, GamepadAxis.RightY, -GetGamepadAxisMovement(i, Rl.GamepadAxis.RightY));
            // triggers rest at -1 in Raylib
            Input.SetGamepadAxis(i, GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(i, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            Input.SetGamepadAxis(i, GamepadAxis.RightTrigger, (GetGamepadAxisMovement(i, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
    }

    private readonly TouchFeed touches = new();

    /// <summary>
    /// The fingers Raylib reports, by id. On a desktop it reports none (the mouse stays the mouse and acts as one
    /// finger on the touch panel); where the platform reports touches, each finger is a touch of its own.
    /// </summary>
    private void PollTouches(int windowHeight)
    {
        var count = Math.Min(GetTouchPointCount(), TouchFeed.MaxPoints);
        Span<(int id, Vector2 position)> points = stackalloc (int, Vector2)[count];
        for (var i = 0; i < count; i++)
        {
            var p = GetTouchPosition(i);
            points[i] = (GetTouchPointId(i), new Vector2(p.X, windowHeight - p.Y));
        }
        touches.Feed(points);
    }

    private static unsafe string GetGamepadName_(int i)
    {
        var p = GetGamepadName(i);
        return p == null ? "Gamepad " + (i + 1) : new string(p);
    }
}
