using System.Numerics;

namespace Zarnok.Engine;

/// <summary>One pointer's state as the event system delivers it; one instance per pointer, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 the left mouse button (-2 right, -3 middle), -10 the virtual cursor, 0 and up a touch's finger id.</summary>
    public int pointerId;

    /// <summary>Screen position, bottom-left origin.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;

    /// <summary>Wheel movement this frame (mouse only).</summary>
    public Vector2 scrollDelta;

    /// <summary>Object under the pointer (the graphic hit), or null.</summary>
    public GameObject? pointerEnter;

    /// <summary>Object that took the press (got the down), or null.</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    internal bool pressedNow;
    internal bool isDown;

    public const int MousePointer = -1;
    public const int VirtualCursorPointer = -10;
}
