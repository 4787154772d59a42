using System.Numerics;

namespace Zarnok.Engine;

/// <summary>One finger on the screen this frame; positions in pixels, bottom-left origin.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
