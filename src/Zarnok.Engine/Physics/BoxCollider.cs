/*
 * Describes a box in local space and turns it into world bounds, closest points and a physics
 * shape. The setters call ShapeChanged only when a value really differs, so assigning the same
 * value costs nothing more.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zarnok.Engine;

/// <summary>A box given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxCenter;
    private Vector3 boxSize = Vector3.One;

    public Vector3 center
    {
        get => boxCenter;
        set { if (boxCenter != value) { boxCenter = value; ShapeChanged(); } }
    }

    public Vector3 size
    {
        get => boxSize;
        set { if (boxSize != value) { boxSize = value; ShapeChanged(); } }
    }

    public override Bounds bounds => BoxBounds(transform.localToWorldMatrix, boxCenter, boxSize * 0.5f);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = transform;
        // Clamping happens relative to the box centre, in local space, so a point already inside
        // comes back as itself.
        var local = t.InverseTransformPoint(position) - boxCenter;
        var h = boxSize * 0.5f;
        return t.TransformPoint(Vector3.Clamp(local, -h, h) + boxCenter);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        // A mirrored (negative) scale would give negative sides, hence Abs; the floor on the next
        // line keeps a flat box from having a zero side.
        var s = Abs(boxSize * scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        var shape = new BoxShape(s.X, s.Y, s.Z);
        into.Add(Place(shape, relPos + Vector3.Transform(boxCenter * scale, relRot), relRot));
    }
}
