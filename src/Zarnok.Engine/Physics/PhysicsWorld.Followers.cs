using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zarnok.Engine;

/// <summary>
/// Followers: kinematic bodies inside another body's hierarchy (the bones of an animated character's ragdoll).
/// They go wherever their transforms are put, so they need no step of their own: their shapes are kept off the
/// Jitter body and out of its broadphase, they push nothing and report no contacts or trigger overlaps, and the
/// queries test them here instead, at the pose their transforms have when the query runs. A follower that turns
/// dynamic (a character going limp), or leaves its host body, goes back into the simulation at once.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>The followers under one top body, with the box around all of them.</summary>
    internal sealed class FollowerGroup
    {
        public Rigidbody host = null!;
        public readonly List<Rigidbody> members = new(16);
        public JBoundingBox box;
        public bool boxDirty = true;

        /// <summary>A member may have moved since the last flush.</summary>
        public bool dirty = true;

        public PhysicsWorld world = null!;
    }

    /// <summary>Some group is marked (or a box is to be made again): a query with nothing marked skips the flush.</summary>
    internal bool followersDirty;

    private readonly List<Rigidbody> followers = new(128);
    private readonly List<FollowerGroup> groups = new(16);
    private readonly Stack<FollowerGroup> groupPool = new();
    private bool followersChanged;

    internal int FollowerCount => followers.Count;

    // The layers of every follower's colliders together, made again when followers come or go or a layer changes:
    // a query whose mask holds none of them need not bring any follower up to date, and finds none.
    private int followerLayers;
    private bool followerLayersStale = true;
    private int followerLayerChanges = -1;

    /// <summary>Whether a follower might pass a query with <paramref name="layerMask"/>.</summary>
    private bool FollowersMayMatch(int layerMask)
    {
        if (groups.Count == 0)
        {
            return false;
        }
        var layerChanges = World.current.layerChanges;
        if (followerLayersStale || followerLayerChanges != layerChanges)
        {
            followerLayersStale = false;
            followerLayerChanges = layerChanges;
            var layers = 0;
            for (var i = 0; i < followers.Count; i++)
            {
                var cols = followers[i].colliders;
                for (var k = 0; k < cols.Count; k++)
                {
                    layers |= 1 << cols[k].gameObject.layer;
                }
            }
            followerLayers = layers;
        }
        return (followerLayers & layerMask) != 0;
    }

    /// <summary>The topmost live body above <paramref name="rb"/> in the hierarchy, or null.</summary>
    private static Rigidbody? HostOf(Rigidbody rb)
    {
        Rigidbody? host = null;
        for (var t = rb.transform.parent; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody other && other.body is not null && other.isActiveAndEnabled)
                {
                    host = other;
                    break;
                }
            }
        }
        return host;
    }

    /// <summary>Called when a body turns kinematic or dynamic: it parks or rejoins the step at once.</summary>
    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.body is null)
        {
            return;
        }
        if (rb.isKinematic)
        {
            followersChanged = true;
        }
        else if (rb.parked)
        {
            Unpark(rb);
        }
    }

    /// <summary>Parks the kinematic bodies that follow a host and brings back those that no longer do.</summary>
    private void ReviewFollowers()
    {
        if (!followersChanged)
        {
            return;
        }
        followersChanged = false;
        for (var i = followers.Count - 1; i >= 0; i--)
        {
            var rb = followers[i];
            var host = rb.isKinematic ? HostOf(rb) : null;
            if (host is null)
            {
                Unpark(rb);
            }
            else if (host != rb.group!.host)
            {
                Leave(rb);
                Join(rb, host);
            }
        }
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i];
            if (!rb.isKinematic)
            {
                continue;
            }
            var host = HostOf(rb);
            if (host is not null)
            {
                Park(rb, host);
            }
        }
    }

    private void Park(Rigidbody rb, Rigidbody host)
    {
        var body = rb.body!;
        foreach (var c in rb.colliders)
        {
            RemoveTrigger(c);
            foreach (var s in c.shapes)
            {
                if (s.RigidBody == body)
                {
                    body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
        rb.hasMoveTarget = false;
        rb.hasMoveRotation = false;
        rb.kinematicVelocity = Vector3.Zero;
        rb.parked = true;
        rb.transformVersion = int.MinValue;
        bodies.Remove(rb);
        followers.Add(rb);
        Join(rb, host);
        Watch(rb, true);
        rb.FollowerMoved();
    }

    /// <summary>Has the transforms a follower goes by (its own and its colliders') tell it when they move, or stop.</summary>
    private static void Watch(Rigidbody rb, bool on)
    {
        rb.transform.follower = on ? rb : null;
        foreach (var c in rb.colliders)
        {
            c.transform.follower = on ? rb : null;
        }
        rb.followerDirty = false;
    }

    private void Unpark(Rigidbody rb)
    {
        Leave(rb);
        followers.Remove(rb);
        rb.parked = false;
        Watch(rb, false);
        var body = rb.body!;
        var t = rb.transform;
        if (PlaceIsFinite(t))
        {
            body.Position = ToBody(rb, t.position, t.rotation);
            body.Orientation = t.rotation;
        }
        foreach (var c in rb.colliders)
        {
            foreach (var s in c.shapes)
            {
                if (s.RigidBody is null)
                {
                    body.AddShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
            c.builtLayer = c.gameObject.layer;
            c.transformVersion = c.transform.Version;
            if (c.isTrigger)
            {
                AddTrigger(c);
            }
        }
        rb.transformVersion = t.Version;
        rb.stepPosition = body.Position;
        rb.stepRotation = body.Orientation;
        body.SetActivationState(true);
        bodies.Add(rb);
        bodiesSorted = false;
        UpdateMass(rb);
    }

    /// <summary>Drops a body from the follower lists without touching its Jitter body (it is being removed).</summary>
    private void ForgetFollower(Rigidbody rb)
    {
        if (!rb.parked)
        {
            return;
        }
        Leave(rb);
        followers.Remove(rb);
        rb.parked = false;
        Watch(rb, false);
    }

    private void Join(Rigidbody rb, Rigidbody host)
    {
        FollowerGroup? g = null;
        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].host == host)
            {
                g = groups[i];
                break;
            }
        }
        if (g is null)
        {
            g = groupPool.Count > 0 ? groupPool.Pop() : new FollowerGroup();
            g.host = host;
            g.world = this;
            groups.Add(g);
        }
        g.members.Add(rb);
        followerLayersStale = true;
        g.boxDirty = true;
        g.dirty = true;
        followersDirty = true;
        rb.group = g;
    }

    private void Leave(Rigidbody rb)
    {
        var g = rb.group;
        if (g is null)
        {
            return;
        }
        rb.group = null;
        g.members.Remove(rb);
        followerLayersStale = true;
        g.boxDirty = true;
        followersDirty = true;
        if (g.members.Count == 0)
        {
            groups.Remove(g);
            g.host = null!;
            groupPool.Push(g);
        }
    }

    /// <summary>A follower given a MovePosition/MoveRotation goes there with the step (its transform is its place).</summary>
    private void MoveFollowers()
    {
        for (var i = 0; i < followers.Count; i++)
        {
            var rb = followers[i];
            if (!rb.hasMoveTarget)
            {
                continue;
            }
            var t = rb.transform;
            var rot = rb.hasMoveRotation ? rb.moveRotation : t.rotation;
            rb.hasMoveTarget = false;
            rb.hasMoveRotation = false;
            t.SetPositionAndRotation(rb.movePosition, rot);
        }
    }

    /// <summary>Brings every follower's pose and boxes to where its transform is now (only those that moved).</summary>
    internal void FlushFollowers()
    {
        ReviewFollowers();
        if (!followersDirty)
        {
            return; // no follower moved since the last flush
        }
        followersDirty = false;
        FlushDirty();
        if (rebuildBuffer.Count > 0)
        {
            for (var i = 0; i < rebuildBuffer.Count; i++)
            {
                Rebuild(rebuildBuffer[i]);
            }
            rebuildBuffer.Clear();
            FlushDirty();
        }
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.boxDirty)
            {
                continue;
            }
            g.boxDirty = false;
            var box = JBoundingBox.SmallBox;
            var first = true;
            foreach (var m in g.members)
            {
                if (!m.hasFollowerBox)
                {
                    continue;
                }
                box = first ? m.followerBox : Merge(box, m.followerBox);
                first = false;
            }
            g.box = box;
        }
    }

    /// <summary>Only groups a transform change has marked are looked at; in them, only the members marked.</summary>
    private void FlushDirty()
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.dirty)
            {
                continue;
            }
            g.dirty = false;
            var members = g.members;
            for (var k = 0; k < members.Count; k++)
            {
                var rb = members[k];
                if (rb.followerDirty)
                {
                    rb.followerDirty = false;
                    FlushFollower(rb);
                }
            }
        }
    }

    private void FlushFollower(Rigidbody rb)
    {
        var t = rb.transform;
        var v = t.Version;
        var cols = rb.colliders;
        var moved = v != rb.transformVersion;
        for (var k = 0; k < cols.Count && !moved; k++)
        {
            moved = cols[k].transformVersion != cols[k].transform.Version;
        }
        if (!moved)
        {
            return;
        }
        rb.transformVersion = v;
        var body = rb.body!;
        if (PlaceIsFinite(t))
        {
            ref var data = ref body.Data;
            data.Orientation = t.rotation;
            data.Position = ToBody(rb, t.position, t.rotation);
        }
        var box = JBoundingBox.SmallBox;
        var any = false;
        for (var k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            var ct = c.transform;
            c.transformVersion = ct.Version;
            if (ct == t)
            {
                if (!NearlyEqual(ct.lossyScale, c.builtScale))
                {
                    rebuildBuffer.Add(c);
                    continue;
                }
            }
            else
            {
                var inv = Quaternion.Inverse(t.rotation);
                var relPos = Vector3.Transform(ct.position - t.position, inv);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                if (!NearlyEqual(relPos, c.relPos) || MathF.Abs(Quaternion.Dot(relRot, c.relRot)) < 0.99999f || !NearlyEqual(ct.lossyScale, c.builtScale))
                {
                    rebuildBuffer.Add(c);
                    continue;
                }
            }
            foreach (var s in c.shapes)
            {
                s.CalculateBoundingBox(in body.Data.Orientation, in body.Data.Position, out var b);
                box = any ? Merge(box, b) : b;
                any = true;
            }
        }
        rb.followerBox = box;
        rb.hasFollowerBox = any;
        rb.group!.boxDirty = true;
    }

    private static JBoundingBox Merge(in JBoundingBox a, in JBoundingBox b) =>
        new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    // ---- queries over followers

    /// <summary>Whether a segment from <paramref name="o"/> along unit <paramref name="d"/> meets the box (grown by <paramref name="grow"/>) before <paramref name="max"/>.</summary>
    private static bool SegmentHits(in JBoundingBox box, Vector3 o, Vector3 d, float max, float grow)
    {
        var enter = 0f;
        var exit = max;
        return Slab(o.X, d.X, box.Min.X - grow, box.Max.X + grow, ref enter, ref exit)
            && Slab(o.Y, d.Y, box.Min.Y - grow, box.Max.Y + grow, ref enter, ref exit)
            && Slab(o.Z, d.Z, box.Min.Z - grow, box.Max.Z + grow, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= min && o <= max;
        }
        var inv = 1f / d;
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    private static bool SphereTouches(in JBoundingBox box, Vector3 center, float radius)
    {
        var closest = Vector3.Clamp(center, box.Min, box.Max);
        return Vector3.DistanceSquared(closest, center) <= radius * radius;
    }

    /// <summary>The shape's ray hit in world space, for a shape at its body's pose.</summary>
    private static bool RayShape(RigidBodyShape s, in JQuaternion q, in JVector p, Vector3 origin, Vector3 dir, out float lambda, out JVector normal)
    {
        JVector o = origin;
        JVector d = dir;
        var localDir = JVector.ConjugatedTransform(in d, in q);
        var localOrigin = JVector.ConjugatedTransform(o - p, in q);
        var hit = s.LocalRayCast(in localOrigin, in localDir, out normal, out lambda);
        JVector.Transform(in normal, in q, out normal);
        return hit;
    }

    /// <summary>The nearest follower hit closer than <paramref name="best"/> (a ray starting inside a shape skips it), or every one.</summary>
    private bool RaycastFollowers(Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit, bool all) =>
        CastFollowers(origin, dir, 0f, ref best, ref hit, all);

    /// <summary>Sphere sweeps against followers: the nearest one closer than <paramref name="best"/>, or every one.</summary>
    private bool SphereCastFollowers(Vector3 origin, Vector3 dir, float radius, ref float best, ref RaycastHit hit, bool all) =>
        CastFollowers(origin, dir, radius, ref best, ref hit, all);

    /// <summary>A ray (radius 0) or a sphere swept along <paramref name="dir"/> against every follower that passes the query's filter.</summary>
    private bool CastFollowers(Vector3 origin, Vector3 dir, float radius, ref float best, ref RaycastHit hit, bool all)
    {
        var found = false;
        for (var gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (!SegmentHits(g.box, origin, dir, best, radius))
            {
                continue;
            }
            var members = g.members;
            for (var mi = 0; mi < members.Count; mi++)
            {
                var rb = members[mi];
                if (!rb.hasFollowerBox || !SegmentHits(rb.followerBox, origin, dir, best, radius))
                {
                    continue;
                }
                ref var data = ref rb.body!.Data;
                var cols = rb.colliders;
                for (var k = 0; k < cols.Count; k++)
                {
                    var c = cols[k];
                    if (!Passes(c))
                    {
                        continue;
                    }
                    foreach (var s in c.shapes)
                    {
                        if (!CastShape(c, s, in data, origin, dir, radius, best, out var h))
                        {
                            continue;
                        }
                        if (all)
                        {
                            Record(c, h.point, h.normal, h.distance);
                            continue;
                        }
                        best = h.distance;
                        hit = h;
                        found = true;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>One shape of a follower at its body's pose against the ray or swept sphere, closer than <paramref name="best"/>.</summary>
    private bool CastShape(Collider c, RigidBodyShape s, in RigidBodyData data, Vector3 origin, Vector3 dir, float radius, float best, out RaycastHit h)
    {
        h = default;
        if (radius <= 0f)
        {
            if (!RayShape(s, data.Orientation, data.Position, origin, dir, out var lambda, out var rayNormal)
                || (lambda <= 0f && rayNormal.LengthSquared() == 0f) || lambda > best)
            {
                return false;
            }
            h = new RaycastHit { hitCollider = c, distance = lambda, point = origin + dir * lambda, normal = rayNormal };
            return true;
        }
        if (exactBoxSweeps && BoxSweep.TrySweep(s, data.Orientation, data.Position, origin, dir, radius, best, out var boxHit, out var t, out var point, out var normal))
        {
            if (!boxHit || t > best)
            {
                return false;
            }
            h = new RaycastHit { hitCollider = c, distance = t, point = point, normal = normal };
            return true;
        }
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector o = origin;
        JVector d = dir;
        if (!NarrowPhase.Sweep(in sphere, in s, in identity, in data.Orientation, in o, in data.Position, in d, JVector.Zero, out _, out var pb, out var n, out var sweep)
            || sweep > best)
        {
            return false;
        }
        h = SweepHit(c, origin, dir, pb, n, sweep);
        return true;
    }

    private void OverlapFollowers(Vector3 position, float radius, bool any)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        JVector center = position;
        for (var gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (!SphereTouches(g.box, position, radius))
            {
                continue;
            }
            foreach (var rb in g.members)
            {
                if (!rb.hasFollowerBox || !SphereTouches(rb.followerBox, position, radius))
                {
                    continue;
                }
                ref var data = ref rb.body!.Data;
                foreach (var c in rb.colliders)
                {
                    if (any && overlapCount > 0)
                    {
                        return;
                    }
                    if (c.queryStamp == queryStamp || !Passes(c))
                    {
                        continue;
                    }
                    foreach (var s in c.shapes)
                    {
                        if (!NarrowPhase.Overlap(in sphere, in s, in identity, in data.Orientation, in center, in data.Position))
                        {
                            continue;
                        }
                        c.queryStamp = queryStamp;
                        if (overlapCount == overlapResults.Length)
                        {
                            Array.Resize(ref overlapResults, overlapCount * 2);
                        }
                        overlapResults[overlapCount++] = c;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A shape's pose: its Jitter body's, or for a follower's shape (on no body) the follower's.</summary>
    private static void PoseOf(Collider c, RigidBodyShape s, out JQuaternion q, out JVector p)
    {
        var body = s.RigidBody ?? c.owner?.body ?? c.staticBody;
        if (body is null)
        {
            q = JQuaternion.Identity;
            p = JVector.Zero;
            return;
        }
        q = body.Data.Orientation;
        p = body.Data.Position;
    }
}
