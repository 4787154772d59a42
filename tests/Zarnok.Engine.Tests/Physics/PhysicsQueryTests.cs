/*
 * Tests the ray, line, sphere-cast and overlap queries against small scenes whose distances can be
 * worked out by hand. The layer and trigger rules are covered by a table: Cases pairs each Query
 * value with each row, and Hits turns the value into the matching call and returns a hit flag and
 * collider in one common form. The other tests cover hit details, ordering, starts inside a
 * collider, shapes, closest points and allocation. Most query right after building the scene,
 * without a frame; those that move or scale an existing collider first run a frame or turn on
 * automatic syncing.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class PhysicsQueryTests : EngineTest
{
    /// <summary>
    /// One value for each query form that Hits can run. Cases enumerates this type, so a new value
    /// gets the whole table by itself, but without its own case in Hits it would fall into the
    /// default branch and run CheckSphere instead.
    /// </summary>
    public enum Query
    {
        Raycast,
        RaycastRay,
        RaycastAll,
        RaycastNonAlloc,
        Linecast,
        SphereCast,
        SphereCastAll,
        SphereCastNonAlloc,
        OverlapSphere,
        OverlapSphereNonAlloc,
        CheckSphere,
    }

    private const int TargetLayer = 8;

    /// <summary>Runs one query kind against a 1 m box centred at (0, 0, 5): casts go from the origin along +Z, overlaps sit on the box.</summary>
    private static bool Hits(Query kind, int mask, QueryTriggerInteraction q, out Collider? hit)
    {
        var origin = Vector3.Zero;
        var dir = Vector3.UnitZ;
        // The buffers hold four entries, more than the single target needs, and are new for each
        // call, so no result can be left over from an earlier one.
        var results = new RaycastHit[4];
        var colliders = new Collider[4];
        hit = null;
        switch (kind)
        {
            // The box's near face is at z = 4.5, well within the 10 m length of the casts, so only
            // the mask and the trigger option can make one miss.
            case Query.Raycast:
            {
                var ok = Physics.Raycast(origin, dir, out var h, 10f, mask, q);
                hit = ok ? h.collider : null;
                return ok;
            }
            case Query.RaycastRay:
            {
                var ok = Physics.Raycast(new Ray(origin, dir), out var h, 10f, mask, q);
                hit = ok ? h.collider : null;
                return ok;
            }
            case Query.RaycastAll:
            {
                var all = Physics.RaycastAll(origin, dir, 10f, mask, q);
                hit = all.Length > 0 ? all[0].collider : null;
                return all.Length > 0;
            }
            case Query.RaycastNonAlloc:
            {
                var n = Physics.RaycastNonAlloc(new Ray(origin, dir), results, 10f, mask, q);
                hit = n > 0 ? results[0].collider : null;
                return n > 0;
            }
            case Query.Linecast:
            {
                // Linecast takes an end point instead of a direction and length; origin + dir * 10
                // covers the same segment as the casts.
                var ok = Physics.Linecast(origin, origin + dir * 10f, out var h, mask, q);
                hit = ok ? h.collider : null;
                return ok;
            }
            case Query.SphereCast:
            {
                var ok = Physics.SphereCast(origin, 0.25f, dir, out var h, 10f, mask, q);
                hit = ok ? h.collider : null;
                return ok;
            }
            case Query.SphereCastAll:
            {
                var all = Physics.SphereCastAll(origin, 0.25f, dir, 10f, mask, q);
                hit = all.Length > 0 ? all[0].collider : null;
                return all.Length > 0;
            }
            case Query.SphereCastNonAlloc:
            {
                var n = Physics.SphereCastNonAlloc(origin, 0.25f, dir, results, 10f, mask, q);
                hit = n > 0 ? results[0].collider : null;
                return n > 0;
            }
            case Query.OverlapSphere:
            {
                // The sphere reaches from z = 4 to 4.6 and so overlaps the box, whose near face is
                // at 4.5, by 0.1 m.
                var all = Physics.OverlapSphere(new Vector3(0f, 0f, 4f), 0.6f, mask, q);
                hit = all.Length > 0 ? all[0] : null;
                return all.Length > 0;
            }
            case Query.OverlapSphereNonAlloc:
            {
                var n = Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 4f), 0.6f, colliders, mask, q);
                hit = n > 0 ? colliders[0] : null;
                return n > 0;
            }
            // CheckSphere reports only whether something was touched, so hit stays null and the
            // caller must not compare it.
            default:
                return Physics.CheckSphere(new Vector3(0f, 0f, 4f), 0.6f, mask, q);
        }
    }

    /// <summary>
    /// Builds 11 query kinds times 9 rows, 99 cases. The rows show that the mask is tested whatever
    /// the trigger option says, that Collide and Ignore override the global setting, and that
    /// UseGlobal follows it. For example, a trigger on layer 8 with mask 1 &lt;&lt; 8 and UseGlobal
    /// is hit when the global flag is true and missed when it is false.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // (mask, trigger, interaction, queriesHitTriggers, expected)
        var table = new (int mask, bool trigger, QueryTriggerInteraction q, bool global, bool expected)[]
        {
            (1 << TargetLayer, false, QueryTriggerInteraction.UseGlobal, true, true),
            (~0, false, QueryTriggerInteraction.Ignore, true, true),
            (1 << 3, false, QueryTriggerInteraction.UseGlobal, true, false),
            (~(1 << TargetLayer), false, QueryTriggerInteraction.Collide, true, false),
            (1 << TargetLayer, true, QueryTriggerInteraction.Collide, false, true),
            (1 << TargetLayer, true, QueryTriggerInteraction.Ignore, true, false),
            (1 << TargetLayer, true, QueryTriggerInteraction.UseGlobal, true, true),
            (1 << TargetLayer, true, QueryTriggerInteraction.UseGlobal, false, false),
            (1 << 3, true, QueryTriggerInteraction.Collide, true, false),
        };
        foreach (Query kind in Enum.GetValues<Query>())
        {
            foreach (var c in table)
            {
                // The order of these values must match the parameters of the theory that consumes
                // them, as xUnit passes them by position.
                yield return [kind, c.mask, c.trigger, c.q, c.global, c.expected];
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Queries_honour_the_layer_mask_and_the_trigger_option(Query kind, int mask, bool trigger, QueryTriggerInteraction q, bool globalHitsTriggers, bool expected)
    {
        var target = Box(new Vector3(0f, 0f, 5f), Vector3.One, TargetLayer, trigger, "target");
        // Set before the query, since UseGlobal refers to this flag when the query runs.
        Physics.queriesHitTriggers = globalHitsTriggers;

        var got = Hits(kind, mask, q, out var hit);

        Assert.Equal(expected, got);
        if (expected && kind != Query.CheckSphere)
        {
            // A hit alone isn't enough: the query must also name the target. CheckSphere is left
            // out because it yields no collider.
            Assert.Same(target, hit);
        }
    }

    [Fact]
    public void Raycast_reports_point_normal_distance_and_owner()
    {
        var box = Box(new Vector3(0f, 0f, 5f), Vector3.One);
        var rb = Body(box, kinematic: true);

        // The direction has length 3 on purpose: a distance of 4.5 below shows that distances are
        // in world units and not in multiples of the direction's length.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var h, 100f));

        Assert.Equal(4.5f, h.distance, 3);
        Assert.Equal(4.5f, h.point.Z, 3);
        // The normal points back at the ray, out of the face that was hit.
        Assert.Equal(-1f, h.normal.Z, 3);
        Assert.Same(box, h.collider);
        Assert.Same(rb, h.rigidbody);
        Assert.Same(box.transform, h.transform);
        // The near face is at 4.5, so a 4.4 m ray stops short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
    }

    [Fact]
    public void RaycastAll_returns_each_collider_once_nearest_first()
    {
        // Created in the order far, near, mid, so a result in creation order would fail the check
        // for nearest first.
        var far = Box(new Vector3(0f, 0f, 9f), Vector3.One, name: "far");
        var near = Box(new Vector3(0f, 0f, 3f), Vector3.One, name: "near");
        var mid = Box(new Vector3(0f, 0f, 6f), Vector3.One, name: "mid");
        // This box covers x from 4.5 to 5.5, away from the ray at x = 0, and must not appear.
        Box(new Vector3(5f, 0f, 6f), Vector3.One, name: "aside");

        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 20f);

        Assert.Equal([near, mid, far], all.Select(h => h.collider));
        Assert.Equal([2.5f, 5.5f, 8.5f], all.Select(h => MathF.Round(h.distance, 2)));
        // Three boxes are on the ray but the buffer has room for two: the call returns 2, the
        // number written, and keeps the nearest ones.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 20f));
        Assert.Same(near, two[0].collider);
        Assert.Same(mid, two[1].collider);
    }

    [Fact]
    public void A_sphere_cast_hits_what_a_thin_ray_passes_by()
    {
        // The box starts at x = 0.3, so a ray at x = 0 passes it while a sphere of radius 0.5
        // touches its edge. By Pythagoras the centre is then sqrt(0.25 - 0.09) = 0.4 m short of
        // the face, at a distance of 4.1.
        var box = Box(new Vector3(0.8f, 0f, 5f), Vector3.One);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 10f));

        Assert.Same(box, h.collider);
        // The sphere's centre stops where its surface meets the box's near edge at x = 0.3.
        Assert.Equal(4.5f - MathF.Sqrt(0.25f - 0.09f), h.distance, 2);
        Assert.True(h.normal.Z < 0f);
    }

    [Fact]
    public void Casts_starting_inside_a_collider()
    {
        // The origin is the centre of this box, so both the ray and the 0.2 m sphere start fully
        // inside it.
        var inner = Box(Vector3.Zero, Vector3.One, name: "around the origin");
        var next = Box(new Vector3(0f, 0f, 5f), Vector3.One, name: "ahead");

        // A ray leaves the collider it starts in unhit and reports the next one.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 10f));
        Assert.Same(next, ray.collider);
        Assert.DoesNotContain(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f), h => h.collider == inner);

        // A sphere cast reports it at distance 0, at the cast's origin, first.
        var all = Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 10f);
        // Unlike the ray, the sphere cast counts the collider it starts in, and distance 0 sorts
        // it ahead of the next box.
        Assert.Equal([inner, next], all.Select(h => h.collider));
        Assert.Equal(0f, all[0].distance);
        Assert.Equal(Vector3.Zero, all[0].point);
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_once_and_CheckSphere_agrees()
    {
        var a = Box(new Vector3(0f, 0f, 0f), Vector3.One, name: "a");
        var compound = new GameObject("compound");
        compound.transform.position = new Vector3(2f, 0f, 0f);
        compound.AddComponent<Rigidbody>().isKinematic = true;
        var c1 = compound.AddComponent<SphereCollider>();
        var child = new GameObject("child");
        // The child has a collider but no body, so it becomes part of the parent's body; the last
        // assertion checks this through attachedRigidbody.
        child.transform.SetParent(compound.transform, false);
        // Places the child's sphere at world x = 2.5, which is 1.5 m from the query's centre. With
        // a query radius of 1.2 it is touched as long as its own radius exceeds 0.3.
        child.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        var c2 = child.AddComponent<SphereCollider>();
        Box(new Vector3(10f, 0f, 0f), Vector3.One, name: "far");

        var found = Physics.OverlapSphere(new Vector3(1f, 0f, 0f), 1.2f);

        // Three and not two: colliders are reported one by one, even when two of them belong to
        // the same body.
        Assert.Equal(3, found.Length);
        Assert.Contains(a, found);
        Assert.Contains(c1, found);
        Assert.Contains(c2, found);
        // The far box ends at z = 0.5. A sphere of radius 1 at z = 1.4 reaches down to 0.4 and
        // touches it; at 1.6 it reaches only 0.6 and misses.
        Assert.True(Physics.CheckSphere(new Vector3(10f, 0f, 1.4f), 1f));
        Assert.False(Physics.CheckSphere(new Vector3(10f, 0f, 1.6f), 1f));
        Assert.Same(compound.GetComponent<Rigidbody>(), c2.attachedRigidbody);
    }

    [Fact]
    public void A_mesh_collider_is_hit_from_the_front()
    {
        var go = new GameObject("floor");
        var mesh = go.AddComponent<MeshCollider>();
        // Two triangles form a 10 x 10 m floor. The index order makes their normals point up: for
        // 0, 2, 1 the cross product of the edges (10, 0, 10) and (10, 0, 0) is (0, 100, 0).
        // Reversing the order would turn the front face down, away from the ray.
        mesh.SetMesh(
            [new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f)],
            [0, 2, 1, 0, 3, 2]);

        // The point x = 2, z = -1 lies inside the first triangle, clear of the diagonal that both
        // share.
        Assert.True(Physics.Raycast(new Vector3(2f, 3f, -1f), -Vector3.UnitY, out var h, 10f));
        Assert.Same(mesh, h.collider);
        Assert.Equal(3f, h.distance, 3);
        Assert.Equal(1f, h.normal.Y, 3);
        // The sphere sits on the diagonal and touches both triangles, yet the mesh must be listed
        // once.
        Assert.Single(Physics.OverlapSphere(new Vector3(0f, 0.2f, 0f), 0.5f));
    }

    [Fact]
    public void Colliders_follow_moves_scale_and_enabled_state()
    {
        var box = Box(new Vector3(0f, 0f, 5f), Vector3.One);
        box.transform.position = new Vector3(0f, 0f, 8f);
        // Running a frame brings the collider up to date with its moved transform before the
        // query; the near face is then at 8 - 0.5 = 7.5.
        Frames(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal(7.5f, h.distance, 2);

        box.transform.localScale = new Vector3(1f, 1f, 3f);
        Frames(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f));
        // A z scale of 3 stretches the half depth from 0.5 to 1.5, so the near face moves to 8 -
        // 1.5 = 6.5.
        Assert.Equal(6.5f, h.distance, 2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1.5f), box.bounds.extents);

        box.enabled = false;
        // No frame is run from here on: enabling, disabling and deactivating must show in the very
        // next query.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        box.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        box.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
    }

    /// <summary>
    /// The direction index selects the axis: 0 is X, 1 is Y and 2 is Z. Each row gives the unit
    /// vector that belongs to its index.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    public void A_capsule_lies_along_its_direction_and_scales_with_its_transform(int direction, float x, float y, float z)
    {
        var go = new GameObject("capsule");
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = direction;
        capsule.radius = 0.25f;
        capsule.height = 2f;
        var axis = new Vector3(x, y, z);
        // Any direction perpendicular to the capsule's axis will do: X when it stands along Y,
        // otherwise Y.
        var side = axis.Y > 0f ? Vector3.UnitX : Vector3.UnitY;

        Assert.True(Physics.Raycast(axis * 10f, -axis, out var along, 20f));
        Assert.True(Physics.Raycast(side * 10f, -side, out var across, 20f));

        Assert.Equal(8f, along.distance, 2); // half the scaled height: 2
        Assert.Equal(9.5f, across.distance, 2); // the scaled radius: 0.5
        // The extent is 2 along the axis and 0.5 across it; for direction 0 the sum gives (2, 0.5,
        // 0.5).
        Assert.Equal(axis * 2f + new Vector3(0.5f) - axis * 0.5f, capsule.bounds.extents);
        // A point beyond the end maps to the capsule's tip, 2 m from its centre, while a point
        // already inside comes back unchanged.
        Assert.Equal(axis * 2f, capsule.ClosestPoint(axis * 7f));
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), capsule.ClosestPoint(new Vector3(0.1f, 0.1f, 0.1f)));
    }

    [Fact]
    public void ClosestPoint_on_a_rotated_box_and_a_sphere()
    {
        var box = Box(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        // Turned by 45 degrees, the box points a vertical edge along +X. That edge is sqrt(2),
        // about 1.414 m, from the centre, whereas an unrotated box would give 1.
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var sphere = Sphere(new Vector3(10f, 0f, 0f), 1f);

        var p = box.ClosestPoint(new Vector3(5f, 0f, 0f));
        Assert.Equal(MathF.Sqrt(2f), p.X, 3);
        Assert.Equal(new Vector3(9f, 0f, 0f), sphere.ClosestPoint(new Vector3(0f, 0f, 0f)));
    }

    /// <summary>
    /// Moves its target in Update and measures the distance to it in LateUpdate of the same frame.
    /// A miss is stored as -1, which no real distance can equal. The target must be assigned before
    /// the first frame runs.
    /// </summary>
    private sealed class MoveThenCast : Behaviour
    {
        public Transform? target;
        public float seen = -1f;

        protected override void Update() => target!.position += new Vector3(0f, 0f, 1f);

        protected override void LateUpdate() =>
            seen = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f) ? h.distance : -1f;
    }

    [Fact]
    public void A_body_moved_in_Update_is_where_LateUpdate_queries_find_it()
    {
        var target = Box(new Vector3(0f, 0f, 5f), Vector3.One);
        Body(target, kinematic: true);
        var probe = new GameObject("probe").AddComponent<MoveThenCast>();
        probe.target = target.transform;

        // With no fixed step in this frame, the physics step can't be what carries the move over
        // to the queries. One Update takes the box from z = 5 to 6, so its near face is at 5.5.
        Frames(1, 0.005f); // a frame too short for a fixed step

        Assert.Equal(5.5f, probe.seen, 3);
        // With automatic syncing on, the move below must be visible to a query at once, with no
        // frame in between.
        Physics.autoSyncTransforms = true;
        target.transform.position = new Vector3(0f, 0f, 20f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f));
        Assert.Equal(19.5f, h.distance, 3);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        // Twenty boxes stand in a row along X at z = 5, two metres apart. The casts along the row
        // meet far more of them than the buffer of eight can hold, so the full-buffer path is
        // measured as well.
        for (var i = 0; i < 20; i++)
        {
            Box(new Vector3(i * 2f, 0f, 5f), Vector3.One);
        }
        var hits = new RaycastHit[8];
        var overlaps = new Collider[8];
        // Includes only the queries that answer through a return value, an out parameter or a
        // caller's buffer; those returning arrays are left out.
        void All()
        {
            Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f);
            Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 20f);
            Physics.RaycastNonAlloc(new Vector3(-2f, 0f, 5f), Vector3.UnitX, hits, 50f);
            Physics.SphereCastNonAlloc(new Vector3(-2f, 0f, 5f), 0.2f, Vector3.UnitX, hits, 50f);
            Physics.OverlapSphereNonAlloc(new Vector3(4f, 0f, 5f), 3f, overlaps);
            Physics.CheckSphere(new Vector3(4f, 0f, 5f), 3f);
            Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 9f));
        }
        // The warm-up call takes the one-time costs, such as JIT compilation and the first growth
        // of internal buffers, out of the measurement.
        All();
        Assert.Equal(0, LeastAllocated(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                All();
            }
        }));
    }
}
