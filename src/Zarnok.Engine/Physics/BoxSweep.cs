/*
 * Sweeps a sphere against a box by shrinking the sphere to its centre and growing the box by the
 * radius. Both TrySweep overloads unwrap the box shape and its placement, then SweepPlaced moves
 * the ray into the box's frame, calls Sweep and carries the contact back to world space. Sweep
 * first clips the ray against the grown box, then refines hits near edges and corners with
 * RayCapsule and RaySphere. The direction must have unit length, because RaySphere's equation
 * relies on it and distances are measured along it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zarnok.Engine;

/// <summary>
/// Exact sweep of a sphere against a box shape (the sphere's centre against the box rounded by the radius). Boxes
/// are most of a level, and this is several times cheaper than the general sweep.
/// </summary>
internal static class BoxSweep
{
    /// <summary>False when <paramref name="shape"/> is not a box; otherwise whether the sphere hits it within <paramref name="maxDistance"/>.</summary>
    public static bool TrySweep(RigidBodyShape shape, Vector3 origin, Vector3 dir, float radius, float maxDistance, out bool hit, out float distance, out Vector3 point, out Vector3 normal)
    {
        hit = false;
        distance = 0f;
        point = default;
        normal = default;
        BoxShape box;
        // A plain box sits at the body's origin, so identity placement lets both kinds share one
        // path.
        var translation = JVector.Zero;
        var linear = JMatrix.Identity;
        if (shape is BoxShape plain)
        {
            box = plain;
        }
        else if (shape is TransformedShape { OriginalShape: BoxShape inner } placed)
        {
            box = inner;
            translation = placed.Translation;
            linear = placed.Transformation;
        }
        else
        {
            return false;
        }
        var body = shape.RigidBody;
        // The pose is read from the body, so a box without one is also reported as not handled.
        if (body is null)
        {
            return false;
        }
        ref var data = ref body.Data;
        return SweepPlaced(box, translation, linear, data.Orientation, data.Position, origin, dir, radius, maxDistance, out hit, out distance, out point, out normal);
    }

    /// <summary>As <see cref="TrySweep"/> for a shape at a given body pose (a follower's shapes sit on no Jitter body).</summary>
    public static bool TrySweep(RigidBodyShape shape, JQuaternion bodyRotation, JVector bodyPosition, Vector3 origin, Vector3 dir, float radius, float maxDistance, out bool hit, out float distance, out Vector3 point, out Vector3 normal)
    {
        hit = false;
        distance = 0f;
        point = default;
        normal = default;
        if (shape is BoxShape plain)
        {
            return SweepPlaced(plain, JVector.Zero, JMatrix.Identity, bodyRotation, bodyPosition, origin, dir, radius, maxDistance, out hit, out distance, out point, out normal);
        }
        if (shape is TransformedShape { OriginalShape: BoxShape inner } placed)
        {
            return SweepPlaced(inner, placed.Translation, placed.Transformation, bodyRotation, bodyPosition, origin, dir, radius, maxDistance, out hit, out distance, out point, out normal);
        }
        // False means the shape is not a box; a box that is merely missed returns true with hit
        // false.
        return false;
    }

    /// <summary>
    /// Returns true on every path, since a box is already in hand; the outcome of the sweep is in
    /// hit.
    /// </summary>
    private static bool SweepPlaced(BoxShape box, JVector translation, JMatrix linear, JQuaternion bodyRotation, JVector bodyPosition, Vector3 origin, Vector3 dir, float radius, float maxDistance, out bool hit, out float distance, out Vector3 point, out Vector3 normal)
    {
        hit = false;
        point = default;
        normal = default;
        Quaternion rot = bodyRotation;
        Vector3 bodyPos = bodyPosition;
        // For a unit quaternion the conjugate is the inverse rotation.
        var inv = Quaternion.Conjugate(rot);

        // Into the box's own frame: body frame first, then undo the shape's placement (a pure rotation here).
        JVector oBody = Vector3.Transform(origin - bodyPos, inv);
        // A direction is only rotated; the translation subtracted below applies to the origin
        // alone.
        JVector dBody = Vector3.Transform(dir, inv);
        oBody -= translation;
        // The transpose undoes the matrix because it is a pure rotation; with scale in it, the
        // distances would no longer match world units.
        Vector3 o = JVector.TransposedTransform(oBody, linear);
        Vector3 d = JVector.TransposedTransform(dBody, linear);
        Vector3 h = (Vector3)box.Size * 0.5f;

        if (!Sweep(o, d, h, radius, maxDistance, out distance, out var localPoint, out var localNormal, out var overlapping))
        {
            return true;
        }
        hit = true;
        // A sphere that starts in contact has no meaningful entry surface, so it reports its own
        // centre at distance 0 and a normal facing back along the sweep.
        if (overlapping)
        {
            point = origin;
            normal = -dir;
            return true;
        }
        JVector p = localPoint;
        JVector n = localNormal;
        // The way back runs in reverse order: shape placement first, then body rotation, then body
        // position.
        Vector3 pBody = JVector.Transform(p, linear) + translation;
        Vector3 nBody = JVector.Transform(n, linear);
        point = bodyPos + Vector3.Transform(pBody, rot);
        normal = Vector3.Normalize(Vector3.Transform(nBody, rot));
        return true;
    }

    /// <summary>Box-local sweep of a point against the box of half extents <paramref name="h"/> rounded by <paramref name="r"/>.</summary>
    internal static bool Sweep(Vector3 o, Vector3 d, Vector3 h, float r, float maxT, out float t, out Vector3 point, out Vector3 normal, out bool overlapping)
    {
        point = default;
        normal = default;
        overlapping = false;
        // The nearest box point to the centre; within r of it, touching included, the sphere
        // overlaps at the start.
        var closest = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(o, closest) <= r * r)
        {
            t = 0f;
            overlapping = true;
            return true;
        }

        // Slabs of the box grown by r: where the centre could first touch.
        var tMin = 0f;
        // Starting the far limit at maxT makes a box beyond the sweep length fail the same tMin >
        // tMax test as a miss.
        var tMax = maxT;
        for (var i = 0; i < 3; i++)
        {
            var oi = Get(o, i);
            var di = Get(d, i);
            var hi = Get(h, i) + r;
            // The ray runs parallel to this pair of faces, so dividing is pointless: it is either
            // outside them for good or this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > hi)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            // Entry and exit on this axis: with half extent 1, r 0.5, oi -5 and di 1, hi is 1.5,
            // so t1 is 3.5 and t2 is 6.5. A negative di swaps them, hence the ordering below.
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0f;
                return false;
            }
        }

        // Count the axes on which the entry point lies beyond the ungrown box. One means it faces
        // a flat side, where tMin is already exact; two means an edge region and three a corner
        // region, where the grown box has square corners that the rounded one lacks.
        var p = o + d * tMin;
        var outside = 0;
        var outsideMask = 0;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(Get(p, i)) > Get(h, i))
            {
                outside++;
                outsideMask |= 1 << i;
            }
        }

        t = tMin;
        if (outside >= 2)
        {
            // Near an edge or a corner the rounded box is a capsule round each edge there.
            var best = float.PositiveInfinity;
            // Taking the signs of p picks the box corner nearest to the entry point.
            var corner = new Vector3(MathF.CopySign(h.X, p.X), MathF.CopySign(h.Y, p.Y), MathF.CopySign(h.Z, p.Z));
            // Outside on X and Y alone, just the edge along Z is tested; outside on all three, the
            // three edges meeting at the corner are, and the earliest hit wins.
            for (var axis = 0; axis < 3; axis++)
            {
                // Edges along this axis through the corner's other coordinates; only the ones bounding the region.
                if ((outsideMask & ~(1 << axis) & 7) == 0 || (outside == 2 && (outsideMask & (1 << axis)) != 0))
                {
                    continue;
                }
                var a = Set(corner, axis, -Get(h, axis));
                var b = Set(corner, axis, Get(h, axis));
                best = MathF.Min(best, RayCapsule(o, d, a, b, r));
            }
            // The ray passed through the square corner without touching the rounding, or touches
            // it too late. Infinity from RayCapsule ends up here, and the negated test rejects NaN
            // as well.
            if (!(best <= maxT))
            {
                return false;
            }
            t = best;
        }
        var centre = o + d * t;
        point = Vector3.Clamp(centre, -h, h);
        var n = centre - point;
        // The normal points from the contact to the sphere's centre. With a zero radius the two
        // coincide, so the reversed direction stands in.
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>
    /// Earliest hit on a capsule from a to b, taken over its two end spheres and its cylindrical
    /// side; infinity when all are missed.
    /// </summary>
    private static float RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        var best = MathF.Min(RaySphere(o, d, a, r), RaySphere(o, d, b, r));
        var ab = b - a;
        var len = ab.Length();
        if (len < 1e-9f)
        {
            return best;
        }
        var axis = ab / len;
        var ao = o - a;
        // Removing the part along the axis from direction and offset leaves a ray against a circle
        // in the plane across it.
        var dp = d - axis * Vector3.Dot(d, axis);
        var op = ao - axis * Vector3.Dot(ao, axis);
        var qa = Vector3.Dot(dp, dp);
        // The ray runs along the axis, so it can enter only through an end sphere.
        if (qa < 1e-12f)
        {
            return best;
        }
        // qb is half the usual linear coefficient, which is why the factors 4 and 2 are absent
        // from the discriminant and the root.
        var qb = Vector3.Dot(op, dp);
        var qc = Vector3.Dot(op, op) - r * r;
        var disc = qb * qb - qa * qc;
        if (disc < 0f)
        {
            return best;
        }
        var t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f)
        {
            return best;
        }
        // The side counts only between the two ends; past them the infinite cylinder is not part
        // of the capsule.
        var s = Vector3.Dot(ao + d * t, axis);
        return s >= 0f && s <= len ? MathF.Min(best, t) : best;
    }

    private static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        // Solves t² + 2bt + cc = 0 for a unit direction. From 5 away, heading straight at a sphere
        // of radius 1, b is -5, cc is 24 and disc is 1, so t is 4.
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        // Outside the sphere and moving away from it, so both roots lie behind the start.
        if (cc > 0f && b > 0f)
        {
            return float.PositiveInfinity;
        }
        var disc = b * b - cc;
        if (disc < 0f)
        {
            return float.PositiveInfinity;
        }
        // The smaller root is the entry; it is negative when the start is inside, which clamps to
        // 0.
        return MathF.Max(0f, -b - MathF.Sqrt(disc));
    }

    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// The vector is passed by value, so the caller's corner stays intact and can serve for both
    /// ends of an edge.
    /// </summary>
    private static Vector3 Set(Vector3 v, int i, float value)
    {
        switch (i)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
