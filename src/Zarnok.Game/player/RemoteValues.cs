using System.Numerics;

namespace Zarnok;

/// <summary>
/// What a place, a direction or a rotation another member sent may be before it is used: finite, and within the
/// reach of any map (the aim point's "none" height of 100000 included); a rotation of unit length.
/// </summary>
public static class RemoteValues
{
    /// <summary>The largest coordinate taken from another member.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>How far from 1 the length of a received rotation may be (a float's rounding, not a scale).</summary>
    public const float RotationLengthTolerance = 0.01f;

    public static bool IsSane(Vector3 v) => IsSane(v.X) && IsSane(v.Y) && IsSane(v.Z);

    /// <summary>A finite rotation of unit length, given back exactly normalised.</summary>
    public static bool IsSane(Quaternion q, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            return false;
        }
        var length = q.Length();
        if (MathF.Abs(length - 1f) > RotationLengthTolerance)
        {
            return false;
        }
        unit = Quaternion.Normalize(q);
        return true;
    }

    private static bool IsSane(float f) => float.IsFinite(f) && MathF.Abs(f) <= MaxCoordinate;
}
