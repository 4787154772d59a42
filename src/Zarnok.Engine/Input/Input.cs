using System.Numerics;
using System.Text;

namespace Zarnok.Engine;

/// <summary>
/// Device state: keys, mouse, gamepads and touches, as the backend fed them for this frame, plus the state a
/// frame ago for the went-down / went-up queries. The backend calls <see cref="BeginFrame"/> before feeding a
/// frame's events; tests do the same. Named buttons and axes are in <see cref="KeyBindings"/>.
/// </summary>
public static class Input
{
    public const int MaxGamepads = 4;

    private static readonly int keyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly bool[] keys = new bool[keyCount];
        public readonly bool[] previousKeys = new bool[keyCount];
        public readonly bool[] mouse = new bool[3];
        public readonly bool[] previousMouse = new bool[3];
        public readonly GamepadState[] pads = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();
        public readonly List<Touch> touchList = new();
        public readonly StringBuilder typed = new();
        public string typedText = "";
        public Vector3 mousePosition;
        public Vector2 mouseDelta;
        public Vector2 previousMouseDelta;
        public Vector2 mouseScrollDelta;
        public Vector2 previousScrollDelta;
    }

    private static bool[] keys => S.keys;
    private static bool[] previousKeys => S.previousKeys;
    private static bool[] mouse => S.mouse;
    private static bool[] previousMouse => S.previousMouse;
    private static GamepadState[] pads => S.pads;
    private static List<Touch> touchList => S.touchList;
    private static StringBuilder typed => S.typed;
    private static string typedText { get => S.typedText; set => S.typedText = value; }

    /// <summary>Pointer position in pixels, bottom-left origin.</summary>
    public static Vector3 mousePosition { get => S.mousePosition; private set => S.mousePosition = value; }

    /// <summary>Mouse movement this frame in pixels (x right, y up).</summary>
    public static Vector2 mouseDelta { get => S.mouseDelta; private set => S.mouseDelta = value; }

    internal static Vector2 previousMouseDelta { get => S.previousMouseDelta; private set => S.previousMouseDelta = value; }

    /// <summary>Wheel movement this frame in notches (y up positive).</summary>
    public static Vector2 mouseScrollDelta { get => S.mouseScrollDelta; private set => S.mouseScrollDelta = value; }

    internal static Vector2 previousScrollDelta { get => S.previousScrollDelta; private set => S.previousScrollDelta = value; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string inputString => typedText;

    public static bool anyKey
    {
        get
        {
            foreach (var k in keys)
            {
                if (k)
                {
                    return true;
                }
            }
            return mouse[0] || mouse[1] || mouse[2];
        }
    }

    public static bool GetKey(KeyCode k) => keys[(int)k];

    public static bool GetKeyDown(KeyCode k) => keys[(int)k] && !previousKeys[(int)k];

    public static bool GetKeyUp(KeyCode k) => !keys[(int)k] && previousKeys[(int)k];

    internal static bool WasKey(KeyCode k) => previousKeys[(int)k];

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouse[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouse[button] && !previousMouse[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !mouse[button] && previousMouse[button];

    internal static bool WasMouseButton(int button) => (uint)button < 3 && previousMouse[button];

    public static GamepadState GetGamepad(int index) => pads[index];

    /// <summary>Names of the connected gamepads, one per connected slot.</summary>
    public static string[] GetJoystickNames() => pads.Where(p => p.connected).Select(p => p.name).ToArray();

    public static int connectedGamepadCount
    {
        get
        {
            var n = 0;
            foreach (var p in pads)
            {
                if (p.connected)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public static int touchCount => touchList.Count;

    public static Touch GetTouch(int index) => touchList[index];

    /// <summary>Starts a frame: this frame's state becomes the previous one; per-frame movements and typed text clear.</summary>
    public static void BeginFrame()
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(mouse, previousMouse, mouse.Length);
        foreach (var p in pads)
        {
            Array.Copy(p.buttons, p.previousButtons, p.buttons.Length);
            Array.Copy(p.axes, p.previousAxes, p.axes.Length);
        }
        previousMouseDelta = mouseDelta;
        previousScrollDelta = mouseScrollDelta;
        mouseDelta = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        if (typed.Length > 0)
        {
            typed.Clear();
        }
        typedText = "";
        // ended touches go away; the others stand still until the backend says they moved
        for (var i = touchList.Count - 1; i >= 0; i--)
        {
            var t = touchList[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touchList.RemoveAt(i);
                continue;
            }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            touchList[i] = t;
        }
    }

    public static void SetKey(KeyCode k, bool down) => keys[(int)k] = down;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3)
        {
            mouse[button] = down;
        }
    }

    /// <summary>Moves the pointer; the movement adds to this frame's delta.</summary>
    public static void SetMousePosition(Vector2 p)
    {
        mouseDelta += p - new Vector2(mousePosition.X, mousePosition.Y);
        mousePosition = new Vector3(p, 0f);
    }

    /// <summary>Relative movement (a locked cursor reports movement without moving).</summary>
    public static void AddMouseDelta(Vector2 d) => mouseDelta += d;

    public static void AddScroll(Vector2 notches) => mouseScrollDelta += notches;

    public static void AddTypedChar(char c)
    {
        typed.Append(c);
        typedText = typed.ToString();
    }

    public static void SetGamepad(int index, bool connected, string name = "")
    {
        var p = pads[index];
        if (!connected)
        {
            p.Clear();
            return;
        }
        p.connected = true;
        p.name = name;
    }

    public static void SetGamepadButton(int index, GamepadButton b, bool down) => pads[index].buttons[(int)b] = down;

    public static void SetGamepadAxis(int index, GamepadAxis a, float value) =>
        pads[index].axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Puts a finger down, moves it or lifts it (phase Ended).</summary>
    public static void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        for (var i = 0; i < touchList.Count; i++)
        {
            if (touchList[i].fingerId == fingerId)
            {
                var t = touchList[i];
                t.deltaPosition = position - t.position;
                t.position = position;
                t.phase = phase == TouchPhase.Began ? TouchPhase.Moved : phase;
                touchList[i] = t;
                return;
            }
        }
        touchList.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });
    }
}
