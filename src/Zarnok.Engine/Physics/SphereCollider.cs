/*
 * Turns a local centre and radius into a world-space sphere for bounds, nearest points and the
 * Jitter shape. All three take their size from WorldRadius, and a changed centre or radius calls
 * ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zarnok.Engine;

/// <summary>A sphere given by its centre in local space and its radius (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 sphereCenter;
    private float sphereRadius = 0.5f;

    public Vector3 center
    {
        get => sphereCenter;
        set { if (sphereCenter != value) { sphereCenter = value; ShapeChanged(); } }
    }

    public float radius
    {
        get => sphereRadius;
        set { if (sphereRadius != value) { sphereRadius = value; ShapeChanged(); } }
    }

    /// <summary>
    /// Signs are ignored and the result stays above zero: radius 0.5 with scale (1, -3, 2) gives
    /// 1.5.
    /// </summary>
    private float WorldRadius(Vector3 scale)
    {
        var s = Abs(scale);
        return MathF.Max(1e-4f, MathF.Abs(sphereRadius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var r = WorldRadius(t.lossyScale);
            return new Bounds { center = t.TransformPoint(sphereCenter), extents = new Vector3(r) };
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = transform;
        var c = t.TransformPoint(sphereCenter);
        var r = WorldRadius(t.lossyScale);
        var d = position - c;
        var l = d.Length();
        // A point inside is its own answer, which also keeps a zero length out of the division.
        return l <= r ? position : c + d * (r / l);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        var shape = new SphereShape(WorldRadius(scale));
        // The centre is scaled before it is turned; the sphere itself looks the same under any
        // rotation.
        into.Add(Place(shape, relPos + Vector3.Transform(sphereCenter * scale, relRot), Quaternion.Identity));
    }
}
