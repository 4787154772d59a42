using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class NavMeshTests : EngineTest
{
    private static List<Vector3> Points(NavMeshPath path, float step = 0.1f)
    {
        // Every point along the corners, to check where a path really goes.
        var result = new List<Vector3>();
        var c = path.corners;
        for (var i = 1; i < c.Length; i++)
        {
            var n = Math.Max(1, (int)(Vector3.Distance(c[i - 1], c[i]) / step));
            for (var k = 0; k <= n; k++)
            {
                result.Add(Vector3.Lerp(c[i - 1], c[i], k / (float)n));
            }
        }
        return result;
    }

    [Fact]
    public void Baking_logs_how_long_it_took()
    {
        var data = NavArena.Bake();
        Assert.Contains(log, l => l.message.Contains("Navigation mesh baked in") && l.message.Contains("ms"));
        Assert.True(data.walkableArea > 1000f);
        Assert.Same(data, NavMesh.activeData);
    }

    [Theory]
    [InlineData(5f, 3f, -15f, true, 0f)]      // above the floor: straight down onto it
    [InlineData(0f, 0.5f, 0f, true, 0f)]      // inside the wall: out beside it
    [InlineData(12f, 4f, 12f, true, 2.5f)]    // above the platform: onto it, not the floor below
    [InlineData(5f, 0f, -15f, true, 0f)]
    [InlineData(80f, 0f, 80f, false, 0f)]     // far outside the arena
    public void SamplePosition_finds_the_nearest_walkable_point(float x, float y, float z, bool found, float surface)
    {
        NavArena.Bake();
        var ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, 5f, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.Equal(surface, hit.position.Y, 1);
            Assert.False(NavArena.NearWall(hit.position, 0.45f)); // kept off the wall by the agent radius
            Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.position), hit.distance, 3);
        }
    }

    [Theory]
    [InlineData(60f, 0f, 50f)]
    [InlineData(60f, 0f, float.MaxValue)]
    [InlineData(-45f, 20f, 1000f)]
    public void A_far_point_finds_the_nearest_edge_when_the_search_reaches_it(float x, float z, float maxDistance)
    {
        NavArena.Bake();
        Assert.True(NavMesh.SamplePosition(new Vector3(x, 0f, z), out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(Math.Sign(x) * 19.5f, hit.position.X, 0); // the arena's edge, less the agent radius
        Assert.Equal(MathF.Min(MathF.Abs(z), 19.5f) * Math.Sign(z), hit.position.Z, 0);
    }

    [Fact]
    public void Queries_without_a_mesh_or_outside_the_area_mask_find_nothing()
    {
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        NavArena.Bake();
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, -15f), out _, 10f, 0));
    }

    [Fact]
    public void A_path_goes_around_the_wall_and_never_through_it()
    {
        NavArena.Bake();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.cornerCount >= 3);
        Assert.True(path.length > 2f * MathF.Sqrt(100f + 100f)); // round the end of the wall, 10 m away
        // And close to the shortest way round: to the end of the wall (its half thickness, the agent's radius
        // and a cell further), across it and on to the goal.
        var side = WallEnd();
        var shortest = 2f * new Vector2(10f - side.X, side.Y).Length() + 2f * side.X;
        Assert.True(path.length < 1.01f * shortest, $"{path.length} m against {shortest} m");
        Assert.DoesNotContain(Points(path), p => NavArena.NearWall(p, 0.3f));
        Assert.Equal(new Vector3(10f, 0f, 0f), path.corners[^1]);
    }

    /// <summary>Where a path can turn round the wall's end: half its thickness plus the agent radius out, its half length plus the radius on.</summary>
    private static Vector2 WallEnd()
    {
        var radius = new NavMeshBuildSettings().agentRadius;
        return new Vector2(NavArena.WallSize.X / 2f + radius, NavArena.WallSize.Z / 2f + radius);
    }

    [Fact]
    public void A_path_to_the_platform_climbs_the_ramp()
    {
        NavArena.Bake();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5f, 0f, -15f), new Vector3(12f, 2.5f, 13f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2.5f, path.corners[^1].Y, 1);
        var points = Points(path);
        Assert.Contains(points, NavArena.OnRamp);
        // Off the ramp nothing climbs: every point is on the floor, on the ramp's footprint or on the platform.
        Assert.All(points, p => Assert.True(p.Y < 0.5f || NavArena.OnRamp(p) || p.Z >= 7.5f));
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        NavArena.Bake();
        var path = new NavMeshPath();
        var crateTop = NavArena.CrateCenter + new Vector3(0f, NavArena.CrateSize.Y / 2f, 0f);
        Assert.True(NavMesh.CalculatePath(new Vector3(-10f, 0f, -15f), crateTop, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(0f, path.corners[^1].Y, 1);
        Assert.True(Vector3.Distance(path.corners[^1], crateTop) < 3.5f);

        NavArena.Bake(largestOnly: true); // the crate top is an island of its own, and goes
        Assert.True(NavMesh.SamplePosition(crateTop, out var hit, 3f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.position.Y, 1);
    }

    [Fact]
    public void A_search_that_floods_the_whole_mesh_allocates_nothing_even_the_first_time()
    {
        var path = new NavMeshPath();
        var from = new Vector3(-10f, 0f, -15f);
        var crateTop = NavArena.CrateCenter + new Vector3(0f, NavArena.CrateSize.Y / 2f, 0f);
        NavArena.Bake();
        Assert.True(NavMesh.CalculatePath(from, crateTop, NavMesh.AllAreas, path)); // the code's own first run
        // Each time a new mesh, whose search has never run: one that grows its lists allocates every time, while
        // the runtime's own rare bookkeeping on a busy machine (compiling, type loads) would not repeat on all three.
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            NavArena.Bake();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Cut off from the crate top, the search goes through every cell it can reach.
            NavMesh.CalculatePath(from, crateTop, NavMesh.AllAreas, path);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Random_walkable_pairs_connect()
    {
        NavArena.Bake(largestOnly: true);
        var random = new Random(1234);
        var path = new NavMeshPath();
        var points = new List<Vector3>();
        while (points.Count < 120)
        {
            var p = new Vector3(random.NextSingle() * 40f - 20f, 3f, random.NextSingle() * 40f - 20f);
            if (NavMesh.SamplePosition(p, out var hit, 4f, NavMesh.AllAreas))
            {
                points.Add(hit.position);
            }
        }
        for (var i = 0; i + 1 < points.Count; i += 2)
        {
            Assert.True(NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path), $"{points[i]} -> {points[i + 1]}");
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            Assert.True(path.length >= Vector3.Distance(points[i], points[i + 1]) - 1e-3f);
            Assert.DoesNotContain(Points(path, 0.25f), p => NavArena.NearWall(p, 0.3f));
            foreach (var c in path.corners)
            {
                Assert.True(NavMesh.SamplePosition(c, out var onMesh, 0.6f, NavMesh.AllAreas) && onMesh.distance < 0.3f, $"corner {c} is off the mesh");
            }
        }
    }

    [Theory]
    [InlineData(2f, 8f, 0.45f, true)]    // a 14 degree ramp
    [InlineData(2f, 1.5f, 0.45f, false)] // 53 degrees: steeper than the agent's 45
    [InlineData(0.3f, 0f, 0.45f, true)]  // no ramp: a 0.3 m step is climbed
    [InlineData(0.6f, 0f, 0.45f, false)] // a 0.6 m ledge is not
    [InlineData(0.6f, 0f, 0.7f, true)]   // unless the agent climbs that high
    public void Slope_and_step_limits_decide_what_is_climbed(float rise, float run, float climb, bool reachable)
    {
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30)),
            NavMeshBuildSource.Box(new Vector3(0, rise / 2f, 10f), new Vector3(10, rise, 10)), // a level from z = 5 to 15
        };
        if (run > 0f)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(rise, run));
            var normal = Vector3.Transform(Vector3.UnitY, rotation);
            sources.Add(NavMeshBuildSource.Box(new Vector3(0, rise / 2f, 5f - run / 2f) - normal * 0.2f,
                new Vector3(4, 0.4f, MathF.Sqrt(rise * rise + run * run)), rotation));
        }
        NavMesh.Bake(new NavMeshBuildSettings { agentClimb = climb }, sources);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -12), new Vector3(0, rise, 12), NavMesh.AllAreas, path));
        Assert.Equal(reachable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void Raycast_stops_at_the_wall()
    {
        NavArena.Bake();
        Assert.True(NavMesh.Raycast(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), out var hit, NavMesh.AllAreas));
        Assert.True(hit.hit);
        Assert.InRange(hit.position.X, -2f, -1f);
        Assert.False(NavMesh.Raycast(new Vector3(-10f, 0f, -15f), new Vector3(10f, 0f, -16f), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Triangle_geometry_bakes_like_boxes()
    {
        // A ground quad and a wall of two vertical quads: the wall must block although it has no top.
        var ground = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        var wall = new[] { new Vector3(0, 0, -6), new Vector3(0, 3, -6), new Vector3(0, 3, 6), new Vector3(0, 0, 6) };
        var quad = new[] { 0, 1, 2, 0, 2, 3 };
        NavMesh.Bake(new NavMeshBuildSettings(), new[]
        {
            NavMeshBuildSource.Mesh(ground, quad, Matrix4x4.Identity),
            NavMeshBuildSource.Mesh(wall, quad, Matrix4x4.Identity),
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.length > 14f);
        Assert.DoesNotContain(Points(path), p => MathF.Abs(p.X) < 0.3f && MathF.Abs(p.Z) < 6.3f);
    }

    [Fact]
    public void Scenes_contribute_their_sources_through_components()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxSource>().size = new Vector3(10, 1, 10);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        var off = new GameObject("Off");
        off.AddComponent<BoxSource>().size = new Vector3(10, 1, 10);
        off.transform.position = new Vector3(50, -0.5f, 0);
        off.SetActive(false);
        var data = NavMesh.BakeScene(new NavMeshBuildSettings());
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 1, 2), out _, 2f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(50, 1, 0), out _, 2f, NavMesh.AllAreas));
        Assert.InRange(data.walkableArea, 70f, 100f);
    }

    [Fact]
    public void Static_colliders_are_baked_but_triggers_moving_bodies_and_masked_layers_are_not()
    {
        static GameObject Box(string name, Vector3 at, Vector3 size)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<BoxCollider>().size = size;
            return go;
        }
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        Box("Wall", new Vector3(-6, 1.5f, 0), new Vector3(1, 3, 16));
        Box("Zone", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 16)).GetComponent<BoxCollider>()!.isTrigger = true;
        Box("Crate", new Vector3(6, 1.5f, 0), new Vector3(1, 3, 16)).AddComponent<Rigidbody>();
        var glass = Box("Glass", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 16));
        glass.layer = 5;
        var ramp = new GameObject("Ground");
        ramp.transform.position = new Vector3(0, 0, 20);
        ramp.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) }, new[] { 0, 2, 1, 0, 3, 2 });

        NavMesh.BakeScene(new NavMeshBuildSettings { layerMask = ~(1 << 5) });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(-2, 0, 0), NavMesh.AllAreas, path));
        Assert.True(path.length > 15f); // round the static wall
        Assert.True(NavMesh.CalculatePath(new Vector3(-2, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(12f, path.length, 1); // straight through the trigger, the moving crate and the masked glass
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 1, 20), out var hit, 1.5f, NavMesh.AllAreas)); // the mesh collider
        Assert.Equal(0f, hit.position.Y, 2);
    }

    private sealed class BoxSource : Behaviour, INavMeshSource
    {
        public Vector3 size = Vector3.One;

        public bool contributesToNavMesh => true;

        public void CollectNavMeshSources(List<NavMeshBuildSource> sources) =>
            sources.Add(NavMeshBuildSource.Box(transform.localToWorldMatrix, Vector3.Zero, size));
    }
}
