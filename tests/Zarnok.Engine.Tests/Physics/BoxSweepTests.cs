/*
 * Checks sphere casts against box colliders in two ways. The first test fires the same random
 * sweeps through both settings of the static PhysicsWorld.exactBoxSweeps and compares hits,
 * distances, points and normals, forgiving only near misses within a small tolerance. The second
 * compares single casts with distances worked out by hand. The flag is global, so it has to be set
 * before each group of casts and put back when a test ends.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class BoxSweepTests : EngineTest
{
    /// <summary>
    /// The comparison leaves the flag at false, also when an assertion throws halfway, and later
    /// tests would then run with the other sweep.
    /// </summary>
    public override void Dispose()
    {
        PhysicsWorld.exactBoxSweeps = true;
        base.Dispose();
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Exact_box_sweeps_agree_with_the_general_sweep(int seed)
    {
        var rng = new Random(seed);
        // Scene and sweeps draw from one seeded generator, so adding, removing or reordering a
        // call changes all the cases that follow for that seed.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)));
        var centres = new List<Vector3>();
        for (var i = 0; i < 40; i++)
        {
            var box = Box(new Vector3(R(-10f, 10f), R(-10f, 10f), R(-10f, 10f)), new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f)));
            box.transform.rotation = Turn();
            // Every third box has its collider shifted off the transform, so a sweep that took the
            // transform's position for the box centre would be caught.
            if (i % 3 == 0)
            {
                box.center = new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f));
            }
            centres.Add(box.transform.position);
        }
        // A compound body: a child box turned inside it.
        var root = new GameObject("compound");
        root.transform.SetPositionAndRotation(new Vector3(0f, 0f, 12f), Turn());
        root.AddComponent<Rigidbody>().isKinematic = true;
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1f, 0.5f, 0f);
        child.transform.localRotation = Turn();
        child.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 0.5f);
        Frames(1);

        var cases = 0;
        var disagree = 0;
        var hits = 0;
        // No frame runs inside this loop, so both settings are asked about exactly the same poses.
        for (var k = 0; k < 300; k++)
        {
            var origin = new Vector3(R(-14f, 14f), R(-14f, 14f), R(-14f, 14f));
            // Half the sweeps aim near a box, so most of them hit something, many at a grazing angle.
            var aim = k % 2 == 0 ? centres[rng.Next(centres.Count)] + new Vector3(R(-2f, 2f), R(-2f, 2f), R(-2f, 2f)) : origin + new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f));
            var dir = Vector3.Normalize(aim - origin);
            var radius = R(0.05f, 1.2f);

            PhysicsWorld.exactBoxSweeps = true;
            var exact = Physics.SphereCast(origin, radius, dir, out var a, 30f);
            var exactAll = Physics.SphereCastAll(origin, radius, dir, 30f);
            PhysicsWorld.exactBoxSweeps = false;
            var general = Physics.SphereCast(origin, radius, dir, out var b, 30f);
            var generalAll = Physics.SphereCastAll(origin, radius, dir, 30f);

            cases++;
            hits += exact ? 1 : 0;
            // The general sweep has a small tolerance: it may call a near miss a hit. Those are not faults.
            bool Grazes(RaycastHit h) => Vector3.Distance(origin + dir * h.distance, h.collider.ClosestPoint(origin + dir * h.distance)) > radius - 0.003f;
            // A disagreement is accepted one way only: the general sweep reports a hit and its
            // sphere merely brushes the box. A hit found by the exact sweep alone fails here.
            if (exact != general)
            {
                Assert.True(general && Grazes(b), $"exact {exact} at {a.distance}, general {general} at {b.distance}");
                continue;
            }
            // Two cases cannot be compared by distance: both sweeps starting in overlap at 0, and
            // the general one stopping more than 0.02 m earlier on a box it only grazes.
            if (exact && !(a.distance == 0f && b.distance == 0f) && !(b.distance < a.distance - 0.02f && Grazes(b)))
            {
                // Two boxes may tie; then either is right.
                Assert.Equal(b.distance, a.distance, tolerance: 0.02f);
                // The closest point on a box to a point already on its surface is that point
                // itself, so a distance near 0 proves the contact lies on the collider.
                Assert.True(Vector3.Distance(a.point, a.collider.ClosestPoint(a.point)) < 0.002f, "the point lies on the box hit");
                // Normals and points are comparable only on the same collider; with tied boxes
                // each sweep may name a different one.
                if (a.distance > 0f && a.collider == b.collider)
                {
                    Assert.True(Vector3.Dot(a.normal, b.normal) > 0.99f, $"normals {a.normal} vs {b.normal}");
                    Assert.True(Vector3.Distance(a.point, b.point) < 0.05f, $"points {a.point} vs {b.point}");
                    // The sphere at the hit distance touches the box at the reported point.
                    Assert.Equal(radius, Vector3.Distance(origin + dir * a.distance, a.point), tolerance: 0.005f);
                }
            }
            // Matched by collider, so the order of the results does not matter.
            var missing = generalAll.Where(g => !exactAll.Any(e => e.collider == g.collider)).ToList();
            Assert.All(missing, g => Assert.True(Grazes(g), $"exact sweep missed {g.collider.name} at {g.distance}"));
            Assert.All(exactAll, e => Assert.True(generalAll.Any(g => g.collider == e.collider) || Grazes(e), $"exact sweep alone hit {e.collider.name} at {e.distance}"));
            disagree += missing.Count;
        }

        // With 300 sweeps, at most 6 colliders may be missing from the exact results, even though
        // each was shown to be a graze.
        Assert.True(disagree <= cases / 50, $"{disagree} of {cases} sweeps only grazed");
        // Guards against a run that agrees only because nearly everything missed; more than 75
        // sweeps must hit.
        Assert.True(hits > cases / 4, $"only {hits} of {cases} sweeps hit anything");
    }

    [Theory]
    [InlineData(0f)] // the face
    [InlineData(1.2f)] // still the face, off centre
    [InlineData(1.6f)] // past the side: the sphere rounds the edge
    public void A_sphere_meets_a_box_face_or_rounds_an_edge(float x)
    {
        // The near face lies at z = 4.5 and the sides at x = -1.5 and 1.5.
        Box(new Vector3(0f, 0f, 5f), new Vector3(3f, 3f, 1f));

        Assert.True(Physics.SphereCast(new Vector3(x, 0f, 0f), 0.5f, Vector3.UnitZ, out var h, 10f));

        // How far the sphere's centre passes beyond the side. At x = 1.6 this is 0.1, so the edge
        // is met at 4.5 - sqrt(0.25 - 0.01), about 4.01; at 0 and 1.2 it is 0 and the distance is
        // 4.
        var past = MathF.Max(0f, x - 1.5f);
        Assert.Equal(4.5f - MathF.Sqrt(0.25f - past * past), h.distance, 3);
        Assert.True(h.normal.Z < 0f);
        // The contact sits straight ahead of the centre until the side, then stays on the edge:
        // 1.2 gives 1.2, 1.6 gives 1.5.
        Assert.Equal(MathF.Min(x, 1.5f), h.point.X, 3);
    }
}
