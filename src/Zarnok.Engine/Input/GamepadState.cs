/*
 * Holds one pad's buttons and axes for this frame and the last; Input writes the arrays directly.
 * Input.BeginFrame copies current into previous before new events arrive, so a press or release
 * edge lasts one frame. While disconnected, queries give false or 0.
 */
namespace Zarnok.Engine;

/// <summary>One gamepad slot: whether something is plugged in, its name, its buttons and axes now and a frame ago.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// Enum values index the arrays directly, so they must run from 0 without gaps: 14 buttons use
    /// 0 to 13.
    /// </summary>
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool connected;
    public string name = "";
    internal readonly bool[] buttons = new bool[ButtonCount];
    internal readonly bool[] previousButtons = new bool[ButtonCount];
    internal readonly float[] axes = new float[AxisCount];
    internal readonly float[] previousAxes = new float[AxisCount];

    public bool GetButton(GamepadButton b) => connected && buttons[(int)b];

    public bool GetButtonDown(GamepadButton b) => connected && buttons[(int)b] && !previousButtons[(int)b];

    public bool GetButtonUp(GamepadButton b) => connected && !buttons[(int)b] && previousButtons[(int)b];

    public float GetAxis(GamepadAxis a) => connected ? axes[(int)a] : 0f;

    internal bool WasButton(GamepadButton b) => connected && previousButtons[(int)b];

    internal float PreviousAxis(GamepadAxis a) => connected ? previousAxes[(int)a] : 0f;

    /// <summary>
    /// Wipes both frames, so a button held while unplugging gives no up edge.
    /// </summary>
    internal void Clear()
    {
        connected = false;
        name = "";
        Array.Clear(buttons);
        Array.Clear(previousButtons);
        Array.Clear(axes);
        Array.Clear(previousAxes);
    }
}
