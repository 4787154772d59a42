/*
 * Keeps a capsule in local units and turns it into world or body space only when asked. Scaled
 * applies the transform's scale to radius and height, and both consumers build on it: Segment,
 * which gives bounds and ClosestPoint a world-space line plus radius, and BuildShapes, which makes
 * the physics shape. Parameter setters call ShapeChanged so a registered collider is rebuilt with
 * the new values.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zarnok.Engine;

/// <summary>A capsule: centre, radius, total height (caps included) and axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 capsuleCenter;
    private float capsuleRadius = 0.5f;
    private float capsuleHeight = 2f;
    private int capsuleDirection = 1;

    public Vector3 center
    {
        get => capsuleCenter;
        set { if (capsuleCenter != value) { capsuleCenter = value; ShapeChanged(); } }
    }

    public float radius
    {
        get => capsuleRadius;
        set { if (capsuleRadius != value) { capsuleRadius = value; ShapeChanged(); } }
    }

    public float height
    {
        get => capsuleHeight;
        set { if (capsuleHeight != value) { capsuleHeight = value; ShapeChanged(); } }
    }

    public int direction
    {
        get => capsuleDirection;
        set
        {
            // A rejected value leaves the old direction in force, so the switches below only ever
            // see 0, 1 or 2, and their default arm means Y.
            if (value is < 0 or > 2)
            {
                Debug.LogError($"CapsuleCollider direction must be 0, 1 or 2, not {value}");
                return;
            }
            capsuleDirection = value;
            ShapeChanged();
        }
    }

    private Vector3 Axis => capsuleDirection switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>Scaled radius and half length of the straight part.</summary>
    private (float radius, float halfLength) Scaled(Vector3 scale)
    {
        // Mirrored (negative) scales count by size only. The radius grows with the larger of the
        // two sideways scales, so the cross-section stays round under uneven scaling.
        var s = Abs(scale);
        float axisScale, sideScale;
        switch (capsuleDirection)
        {
            case 0: axisScale = s.X; sideScale = MathF.Max(s.Y, s.Z); break;
            case 2: axisScale = s.Z; sideScale = MathF.Max(s.X, s.Y); break;
            default: axisScale = s.Y; sideScale = MathF.Max(s.X, s.Z); break;
        }
        var r = MathF.Max(1e-4f, MathF.Abs(capsuleRadius) * sideScale);
        // The caps are part of the height, so one radius comes off each half. With radius 0.5,
        // height 2, direction 1 and scale (1, 2, 3), r is 1.5 and half is 2 - 1.5 = 0.5. A height
        // below two radii gives 0, a sphere.
        var half = MathF.Max(0f, MathF.Abs(capsuleHeight) * axisScale * 0.5f - r);
        return (r, half);
    }

    private void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        var t = transform;
        var (rad, half) = Scaled(t.lossyScale);
        var c = t.TransformPoint(capsuleCenter);
        var axis = Vector3.Normalize(t.TransformDirection(Axis));
        a = c - axis * half;
        b = c + axis * half;
        r = rad;
    }

    public override Bounds bounds
    {
        get
        {
            Segment(out var a, out var b, out var r);
            // The box around the segment, grown by the radius on each axis: an unrotated default
            // capsule at unit scale has extents (0.5, 1, 0.5).
            var bb = new Bounds { center = (a + b) * 0.5f, extents = Abs(b - a) * 0.5f + new Vector3(r) };
            return bb;
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Segment(out var a, out var b, out var r);
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Projects the position onto the segment and clamps to its ends. A capsule shrunk to a
        // sphere has no segment to divide by, so its centre is used.
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
        var c = a + ab * t;
        var d = position - c;
        var l = d.Length();
        // Scaled keeps r at 1e-4 or more, so l is above zero whenever the division runs.
        return l <= r ? position : c + d * (r / l);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        // CapsuleShape takes the length of the straight part without caps, hence half * 2 and not
        // the full height.
        var shape = new CapsuleShape(r, half * 2f);
        // The physics capsule lies along its local Y axis.
        var turn = capsuleDirection switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // The right-hand factor applies first: turn lays the capsule along its chosen axis, then
        // relRot carries it into the body's frame. The centre keeps the sign of the scale, unlike
        // the sizes.
        into.Add(Place(shape, relPos + Vector3.Transform(capsuleCenter * scale, relRot), relRot * turn));
    }
}
