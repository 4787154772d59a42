/*
 * Holds four edge insets and sums opposite sides: left 4 and right 6 make horizontal 10.
 */
namespace Zarnok.Engine;

/// <summary>Insets in UI units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float horizontal => left + right;
    public float vertical => top + bottom;
}
