/*
 * Answers ray casts, sphere casts and sphere overlaps against the shapes in Jitter's tree and
 * against followers, whose shapes are not in it. A query checks its numbers, then BeginQuery
 * brings poses up to date and resets the filter, stamp and hit count. The tree then calls back
 * into cached delegates that read those fields, and followers are searched last. List queries
 * leave their results in hitBuffer or overlapResults, for the caller to take and clear before the
 * next one overwrites them. The state is shared, so one query must end before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zarnok.Engine;

internal sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates, so a query allocates nothing.
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// Goes up by one per query. A collider carrying the current number has already been recorded,
    /// so no set has to be cleared between queries.
    /// </summary>
    private int queryStamp;
    /// <summary>
    /// Only the first hitCount entries belong to the running query. Doubles when full: 32, 64, 128.
    /// </summary>
    private RaycastHit[] hitBuffer = new RaycastHit[32];
    private int hitCount;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;
    /// <summary>
    /// When set, Passes lets only this collider through. BeginQuery puts it back to null, so it has
    /// to be set after that call.
    /// </summary>
    private Collider? queryOnly;
    private readonly ProxySink overlapSink = new();

    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.RayCastFilterPost rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPre sweepPreAll = null!;
    private float queryRadius;
    private float queryMax;
    /// <summary>
    /// Distance of the nearest box found by SweepFirst, infinity while there is none. SphereCast
    /// weighs it against the general sweep's result.
    /// </summary>
    private float boxBest;
    private RaycastHit boxHit;

    /// <summary>Sphere casts solve boxes exactly themselves; off only to compare with the general sweep in tests.</summary>
    internal static bool exactBoxSweeps { get => S.exactBoxSweeps; set => S.exactBoxSweeps = value; }
    private DynamicTree.SweepCastFilterPost sweepPostAll = null!;

    /// <summary>
    /// Makes the delegates once per world. Passing the instance methods straight to the tree would
    /// allocate a new delegate at each call.
    /// </summary>
    private void InitQueries()
    {
        rayPre = Accept;
        sweepPre = SweepFirst;
        sweepPreAll = SweepEvery;
        // A ray that starts inside a collider does not hit that collider (it reports the next surface instead).
        rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        rayPostAll = RecordRay;
        sweepPostAll = RecordSweep;
    }

    /// <summary>
    /// Gives the tree a finite length: infinity becomes 1e9. Callers have refused NaN by then,
    /// since their negated comparisons fail on it.
    /// </summary>
    private static float Clip(float maxDistance) => float.IsNaN(maxDistance) || maxDistance > 1e9f ? 1e9f : maxDistance;

    // Whether this query looks at followers at all (see FollowersMayMatch).
    private bool queryFollowers;

    /// <summary>
    /// Has to run before the search. Syncing may rebuild colliders, so it comes before the filter
    /// and stamp are set up.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction q)
    {
        if (Physics.autoSyncTransforms)
        {
            SyncTransforms();
        }
        // Followers answer where their transforms are now, synced or not; a mask none of them is in leaves them be.
        ReviewFollowers(); // bodies that just turned kinematic under a host are followers from now on
        queryFollowers = FollowersMayMatch(layerMask);
        if (queryFollowers)
        {
            FlushFollowers();
        }
        queryMask = layerMask;
        queryTriggers = q switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => Physics.queriesHitTriggers,
        };
        queryStamp++;
        hitCount = 0;
        queryOnly = null;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        return c is not null && Passes(c);
    }

    /// <summary>
    /// A collider on layer 3 tests bit value 8: mask 8 lets it through, mask 7 does not.
    /// </summary>
    private bool Passes(Collider c) =>
        ((1 << c.gameObject.layer) & queryMask) != 0 && (queryTriggers || !c.isTrigger) && (queryOnly is null || queryOnly == c);

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Makes the direction unit length, so distances along it are world units: (0, 0, 5) gives (0,
    /// 0, 1). Zero, NaN and infinite lengths are refused; the negated comparison is what catches
    /// NaN.
    /// </summary>
    private static bool Direction(Vector3 direction, out Vector3 dir)
    {
        var l = direction.Length();
        if (!(l > 1e-12f) || !float.IsFinite(l))
        {
            dir = default;
            return false;
        }
        dir = direction / l;
        return true;
    }

    /// <summary>
    /// Nearest hit along the ray. Refused input leaves hit at default and returns false before any
    /// shared state is touched.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance > 0f) || !Finite(origin))
        {
            return false;
        }
        BeginQuery(layerMask, q);
        var best = Clip(maxDistance);
        if (world.DynamicTree.RayCast(origin, dir, best, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            && OwnerOf(proxy) is { } c)
        {
            hit.hitCollider = c;
            hit.distance = lambda;
            hit.point = origin + dir * lambda;
            hit.normal = normal;
            // The tree's hit becomes the distance so far that the follower search starts from.
            best = lambda;
        }
        if (queryFollowers)
        {
            RaycastFollowers(origin, dir, ref best, ref hit, all: false);
        }
        return hit.hitCollider is not null;
    }

    /// <summary>
    /// Collects hits through RecordRay, one per collider, and leaves them sorted by distance in
    /// hitBuffer. Returns their number; CopyHits or TakeHits fetches them.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Direction(direction, out var dir) || !(maxDistance > 0f) || !Finite(origin))
        {
            return 0;
        }
        BeginQuery(layerMask, q);
        queryOrigin = origin;
        queryDirection = dir;
        world.DynamicTree.RayCast(origin, dir, Clip(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        if (queryFollowers)
        {
            // Starts from the full length again: a near hit must not shorten the range when all
            // hits are wanted.
            var best = Clip(maxDistance);
            RaycastHit unused = default;
            RaycastFollowers(origin, dir, ref best, ref unused, all: true);
        }
        SortHits();
        return hitCount;
    }

    private bool RecordRay(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f)
        {
            return false; // started inside this collider
        }
        var c = OwnerOf(r.Entity);
        if (c is not null)
        {
            Record(c, queryOrigin + queryDirection * r.Lambda, r.Normal, r.Lambda);
        }
        return false; // keep looking: every hit is wanted
    }

    /// <summary>
    /// The stamp and index kept on the collider find its earlier hit without a search: hits at 4
    /// and then 2.5 leave one entry at 2.5. Must not run after SortHits, which moves entries and
    /// leaves queryIndex stale.
    /// </summary>
    private void Record(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        // One hit per collider (a mesh reports its nearest triangle).
        if (c.queryStamp == queryStamp)
        {
            ref var old = ref hitBuffer[c.queryIndex];
            if (distance < old.distance)
            {
                old.point = point;
                old.normal = normal;
                old.distance = distance;
            }
            return;
        }
        if (hitCount == hitBuffer.Length)
        {
            Array.Resize(ref hitBuffer, hitCount * 2);
        }
        c.queryStamp = queryStamp;
        c.queryIndex = hitCount;
        hitBuffer[hitCount++] = new RaycastHit { hitCollider = c, point = point, normal = normal, distance = distance };
    }

    private void SortHits()
    {
        // Insertion sort: stable, allocation-free, and hit lists are short.
        for (var i = 1; i < hitCount; i++)
        {
            var h = hitBuffer[i];
            var j = i - 1;
            // Strictly greater, so equal distances keep the order they were found in. 3, 1, 2
            // becomes 1, 3, 2 and then 1, 2, 3.
            while (j >= 0 && hitBuffer[j].distance > h.distance)
            {
                hitBuffer[j + 1] = hitBuffer[j];
                j--;
            }
            hitBuffer[j + 1] = h;
        }
    }

    /// <summary>
    /// Fills the caller's array as far as it goes. The hits are sorted by then, so 5 hits into 3
    /// slots keeps the nearest 3 and drops the rest.
    /// </summary>
    internal int CopyHits(RaycastHit[] results)
    {
        var n = Math.Min(results.Length, hitCount);
        Array.Copy(hitBuffer, results, n);
        ClearHits();
        return n;
    }

    internal RaycastHit[] TakeHits()
    {
        if (hitCount == 0)
        {
            return [];
        }
        var a = new RaycastHit[hitCount];
        Array.Copy(hitBuffer, a, hitCount);
        ClearHits();
        return a;
    }

    /// <summary>
    /// Drops the collider references too, so the buffer does not keep removed colliders alive.
    /// </summary>
    private void ClearHits()
    {
        for (var i = 0; i < hitCount; i++)
        {
            hitBuffer[i].hitCollider = null;
        }
        hitCount = 0;
    }

    /// <summary>
    /// Nearest hit of a moving sphere. A distance of zero is allowed here, but the radius must be
    /// above zero.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f) || !(radius > 0f) || !Finite(origin))
        {
            return false;
        }
        BeginQuery(layerMask, q);
        BeginSweep(origin, dir, radius, maxDistance);
        JVector o = origin;
        JVector d = dir;
        // Boxes solved by SweepFirst were withheld from this sweep, so the two results compete
        // here. A sweep hit at 3 loses to a box at 2.5 and the next branch takes the box.
        if (world.DynamicTree.SweepCastSphere(radius, in o, in d, Clip(maxDistance), sweepPre, null, out var proxy, out _, out var pb, out var normal, out var lambda)
            && OwnerOf(proxy) is { } c && lambda < boxBest)
        {
            hit = SweepHit(c, origin, dir, pb, normal, lambda);
        }
        else if (boxHit.hitCollider is not null)
        {
            hit = boxHit;
        }
        // Cleared so the field does not hold on to the collider after the query.
        boxHit = default;
        if (queryFollowers)
        {
            var best = hit.hitCollider is null ? queryMax : hit.distance;
            SphereCastFollowers(origin, dir, radius, ref best, ref hit, all: false);
        }
        return hit.hitCollider is not null;
    }

    /// <summary>
    /// Has to come before the tree sweep: SweepFirst, SweepEvery and RecordSweep run inside it and
    /// read these fields.
    /// </summary>
    private void BeginSweep(Vector3 origin, Vector3 dir, float radius, float maxDistance)
    {
        queryOrigin = origin;
        queryDirection = dir;
        queryRadius = radius;
        queryMax = Clip(maxDistance);
        boxBest = float.PositiveInfinity;
        boxHit = default;
    }

    /// <summary>Boxes are swept here and kept aside; other shapes go on to the general sweep.</summary>
    private bool SweepFirst(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !Passes(c))
        {
            return false;
        }
        // When TrySweep returns false, true hands the shape to the general sweep. A shape it did
        // solve is withheld below, hit or not, so it is not counted twice.
        if (!exactBoxSweeps || proxy is not RigidBodyShape shape
            || !BoxSweep.TrySweep(shape, queryOrigin, queryDirection, queryRadius, queryMax, out var hit, out var t, out var point, out var normal))
        {
            return true;
        }
        if (hit && t < boxBest)
        {
            boxBest = t;
            boxHit = new RaycastHit { hitCollider = c, distance = t, point = point, normal = normal };
        }
        return false;
    }

    /// <summary>
    /// Like SweepFirst, but records each box hit at once instead of keeping the nearest.
    /// </summary>
    private bool SweepEvery(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || !Passes(c))
        {
            return false;
        }
        if (!exactBoxSweeps || proxy is not RigidBodyShape shape
            || !BoxSweep.TrySweep(shape, queryOrigin, queryDirection, queryRadius, queryMax, out var hit, out var t, out var point, out var normal))
        {
            return true;
        }
        if (hit)
        {
            Record(c, point, normal, t);
        }
        return false;
    }

    private static RaycastHit SweepHit(Collider c, Vector3 origin, Vector3 dir, Vector3 pointB, Vector3 normal, float lambda)
    {
        var h = new RaycastHit { hitCollider = c, distance = lambda };
        if (lambda <= 0f && normal.LengthSquared() == 0f)
        {
            // Overlapping at the start: distance 0, at the cast's origin, facing back along the cast.
            h.point = origin;
            h.normal = -dir;
            return h;
        }
        // A zero normal at a positive distance cannot be normalized, so the hit faces back along
        // the cast.
        var n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -dir;
        if (Vector3.Dot(n, dir) > 0f)
        {
            n = -n; // the surface faces the caster
        }
        h.point = pointB;
        h.normal = n;
        return h;
    }

    /// <summary>
    /// Box hits are recorded by SweepEvery before the general sweep, the others by RecordSweep.
    /// Both go through Record, so the order in which they arrive does not matter.
    /// </summary>
    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f) || !(radius > 0f) || !Finite(origin))
        {
            return 0;
        }
        BeginQuery(layerMask, q);
        BeginSweep(origin, dir, radius, maxDistance);
        JVector o = origin;
        JVector d = dir;
        world.DynamicTree.SweepCastSphere(radius, in o, in d, Clip(maxDistance), sweepPreAll, sweepPostAll, out _, out _, out _, out _, out _);
        if (queryFollowers)
        {
            var best = queryMax;
            RaycastHit unused = default;
            SphereCastFollowers(origin, dir, radius, ref best, ref unused, all: true);
        }
        SortHits();
        return hitCount;
    }

    /// <summary>
    /// Returning false refuses the hit as the final one, so the tree goes on to the next.
    /// </summary>
    private bool RecordSweep(DynamicTree.SweepCastResult r)
    {
        var c = OwnerOf(r.Entity);
        if (c is not null)
        {
            var h = SweepHit(c, queryOrigin, queryDirection, r.PointB, r.Normal, r.Lambda);
            Record(c, h.point, h.normal, h.distance);
        }
        return false;
    }

    /// <summary>Colliders touching the sphere, deduplicated, into <see cref="overlapResults"/>; stops after the first when <paramref name="any"/>.</summary>
    internal int OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, bool any)
    {
        // Zeroed before the checks, so refused input does not leave the last query's count
        // standing.
        overlapCount = 0;
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Finite(position))
        {
            return 0;
        }
        BeginQuery(layerMask, q);
        overlapSink.count = 0;
        var adapter = new SinkAdapter { sink = overlapSink };
        var r = new Vector3(radius);
        // The tree only finds shapes whose bounds meet this box. Those near its corners but
        // outside the sphere fall out in the narrow test below.
        var box = new JBoundingBox(position - r, position + r);
        world.DynamicTree.Query(ref adapter, in box);
        // A radius of zero asks about a point, which is tested as a sphere of 1e-5.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        JVector center = position;
        for (var i = 0; i < overlapSink.count; i++)
        {
            var proxy = overlapSink.items[i];
            // Emptied even once the answer is known, so the sink holds no shapes afterwards. That
            // is why the loop continues instead of breaking.
            overlapSink.items[i] = null!;
            if (any && overlapCount > 0)
            {
                continue;
            }
            var c = OwnerOf(proxy);
            // The stamp skips the other shapes of a collider that was already found.
            if (c is null || c.queryStamp == queryStamp || !Passes(c) || proxy is not RigidBodyShape shape)
            {
                continue;
            }
            var body = shape.RigidBody!;
            var qb = body.Data.Orientation;
            var pb = body.Data.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in qb, in center, in pb))
            {
                continue;
            }
            c.queryStamp = queryStamp;
            if (overlapCount == overlapResults.Length)
            {
                Array.Resize(ref overlapResults, overlapCount * 2);
            }
            overlapResults[overlapCount++] = c;
        }
        if (queryFollowers && !(any && overlapCount > 0))
        {
            OverlapFollowers(position, radius, any);
        }
        return overlapCount;
    }

    /// <summary>
    /// Valid up to overlapCount. Growing replaces the array, so read this field again after each
    /// query.
    /// </summary>
    internal Collider[] overlapResults = new Collider[32];
    internal int overlapCount;

    internal void ClearOverlaps()
    {
        Array.Clear(overlapResults, 0, overlapCount);
        overlapCount = 0;
    }

    /// <summary>
    /// Tests one collider's shapes directly, without the tree, layers or trigger setting.
    /// BeginQuery is not used, so a running query's state is left alone; a follower's pose is
    /// brought up to date here instead.
    /// </summary>
    internal static bool RaycastCollider(Collider c, Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!c.registered || !Direction(ray.direction, out var dir))
        {
            return false;
        }
        var best = float.MaxValue;
        JVector o = ray.origin;
        JVector d = dir;
        if (c.owner is { parked: true })
        {
            instance?.FlushFollowers();
        }
        foreach (var s in c.shapes)
        {
            PoseOf(c, s, out var sq, out var sp);
            // Zero distance with a zero normal means the ray started inside the shape, which is
            // not a hit, as in Raycast.
            if (RayShape(s, sq, sp, ray.origin, dir, out var lambda, out var n) && (lambda > 0f || n.LengthSquared() > 0f) && lambda < best && lambda <= maxDistance)
            {
                best = lambda;
                hit = new RaycastHit { hitCollider = c, distance = lambda, point = ray.origin + dir * lambda, normal = n };
            }
        }
        return best < float.MaxValue;
    }
}
