/*
 * Measures navigation on a generated map: baking, snapping points to the mesh, long and short path
 * queries, and walking agents. Run bakes first, because every later step queries the mesh, then
 * collects 512 random points on it that all those steps draw from. The counter k is shared and
 * runs on from step to step, so each continues through the points where the last one stopped. Map
 * and the points use fixed seeds, so the layout and queries repeat between runs.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>Navigation on a 100 x 100 m map with cover, ramps and a raised level: bake time, sampling and path queries.</summary>
public static class NavigationBench
{
    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;

        var sources = Map();
        // Keeping only the largest region leaves out islands such as cover tops that cannot be
        // walked to, so the random points below should be able to reach one another.
        var settings = new NavMeshBuildSettings { keepLargestRegionOnly = true };
        NavMesh.Bake(settings, sources); // warm up
        var bakes = new List<double>();
        NavMeshData data = null!;
        for (var i = 0; i < 5; i++)
        {
            data = NavMesh.Bake(settings, sources);
            bakes.Add(data.bakeMilliseconds);
        }
        bakes.Sort();
        // The list is sorted, so index 2 of the five bakes is the median. Area and cell count come
        // from the last bake; all five use the same sources.
        report($"navigation: bake 100 x 100 m, {sources.Count} sources, cells {settings.cellSize} m",
            $"{bakes[2]:0.0} ms median (target < 1000 ms), {data.walkableArea:0} m² walkable, {data.nodeCount} cells");

        var random = new Random(7);
        var points = new List<Vector3>();
        // Loops until 512 probes have found the mesh. The count must stay a power of two, because
        // the steps below wrap their index with & 511 instead of a remainder.
        while (points.Count < 512)
        {
            if (NavMesh.SamplePosition(new Vector3(random.NextSingle() * 100f - 50f, 5f, random.NextSingle() * 100f - 50f), out var hit, 6f, NavMesh.AllAreas))
            {
                points.Add(hit.position);
            }
        }
        var k = 0;
        var sample = Measure.Run(1000, 50, () =>
        {
            var p = points[k++ & 511];
            // The offset moves the query about 2.5 m off a known mesh point, so there is a surface
            // within the 5 m radius and the search has some real distance to cover.
            NavMesh.SamplePosition(p + new Vector3(1.3f, 2f, -0.7f), out _, 5f, NavMesh.AllAreas);
        });
        report("navigation: SamplePosition within 5 m", $"{Measure.Ns(sample.medianNs)} median, {1e9 / sample.medianNs:0} per second, {sample.bytesPerOp:0.0} B/op");

        var path = new NavMeshPath();
        var complete = 0;
        var total = 0;
        var longRange = Measure.Run(20, 25, () =>
        {
            // The two indices differ by 6k + 3, an odd number, so a path never starts and ends at
            // the same entry: k = 2 goes from point 2 to point 17.
            NavMesh.CalculatePath(points[k & 511], points[(k * 7 + 3) & 511], NavMesh.AllAreas, path);
            k++;
            // Both counters also run during warm-up, so the percentage covers every query made and
            // not just the timed ones.
            total++;
            complete += path.status == NavMeshPathStatus.PathComplete ? 1 : 0;
        });
        report("navigation: CalculatePath between random points (mean 50 m)",
            $"{Measure.Ns(longRange.medianNs)} median, {1e9 / longRange.medianNs:0} per second, {100.0 * complete / total:0.0}% complete, {longRange.bytesPerOp:0.0} B/op");

        var near = Measure.Run(100, 25, () =>
        {
            var from = points[k & 511];
            // Steps of 2.4 rad, about 137 degrees, spread the directions round the circle. The
            // target is 10 m away at the same height and is not snapped to the mesh first, so it
            // may lie inside cover or beyond a wall.
            var angle = k * 2.4f;
            NavMesh.CalculatePath(from, from + new Vector3(MathF.Cos(angle) * 10f, 0f, MathF.Sin(angle) * 10f), NavMesh.AllAreas, path);
            k++;
        });
        report("navigation: CalculatePath to a point 10 m away (a bot's next move)", $"{Measure.Ns(near.medianNs)} median, {1e9 / near.medianNs:0} per second");

        // Twelve agents walking between random points.
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 12; i++)
        {
            var go = new GameObject("Agent" + i);
            go.transform.position = points[i];
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 8f;
            agent.acceleration = 40f;
            agents.Add(agent);
        }
        var walk = Measure.Run(60, 40, () =>
        {
            foreach (var a in agents)
            {
                // At 8 m/s an agent covers about 0.13 m per frame, so it cannot step over the 0.5
                // m limit unnoticed. It then gets its next point, which puts the cost of new paths
                // into the frame time.
                if (a.remainingDistance < 0.5f)
                {
                    a.SetDestination(points[k++ & 511]);
                }
            }
            EngineLoop.Tick(1f / 60f);
        });
        report("navigation: engine frame with 12 walking agents (repaths included)", $"{Measure.Ns(walk.medianNs)} median, {walk.bytesPerOp:0} B/frame");
    }

    /// <summary>Floor, outer walls, 80 cover boxes of three heights, two raised levels each with two ramps, a few rotated walls.</summary>
    public static List<NavMeshBuildSource> Map()
    {
        // The floor is 1 m thick and centred at -0.5, so its top is at height 0. The walls' inner
        // faces are at 50 m, and their length of 102 m closes the corners.
        var list = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)),
            NavMeshBuildSource.Box(new Vector3(0, 2, 50.5f), new Vector3(102, 4, 1)),
            NavMeshBuildSource.Box(new Vector3(0, 2, -50.5f), new Vector3(102, 4, 1)),
            NavMeshBuildSource.Box(new Vector3(50.5f, 2, 0), new Vector3(1, 4, 102)),
            NavMeshBuildSource.Box(new Vector3(-50.5f, 2, 0), new Vector3(1, 4, 102)),
        };
        var random = new Random(42);
        var heights = new[] { 0.3f, 1.1f, 2.5f };
        for (var i = 0; i < 80; i++)
        {
            var h = heights[i % 3];
            var size = new Vector3(1f + random.NextSingle() * 3f, h, 1f + random.NextSingle() * 3f);
            var at = new Vector3(random.NextSingle() * 90f - 45f, h / 2f, random.NextSingle() * 90f - 45f);
            // Boxes in any of the four corners are dropped, not moved, so fewer than 80 can
            // remain: on average one in nine falls there. The check comes before the rotation is
            // drawn, so changing it shifts all later random numbers and with them the map.
            if (MathF.Abs(at.X) > 30f && MathF.Abs(at.Z) > 30f)
            {
                continue; // keep the raised corners clear
            }
            list.Add(NavMeshBuildSource.Box(at, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI)));
        }
        foreach (var sign in new[] { -1f, 1f })
        {
            // A 3 m high level of 16 x 16 m in two opposite corners, reached by two ramps each.
            var centre = new Vector3(40f * sign, 1.5f, 40f * sign);
            list.Add(NavMeshBuildSource.Box(centre, new Vector3(16, 3, 16)));
            // The foot is 17 m from the level's centre, 8 m of half width plus the 9 m run. For
            // sign 1 it starts at Z = 40 - 17 = 23 and the run ends at 32, the level's edge.
            list.Add(Ramp(new Vector3(centre.X, 0, centre.Z - 8f * sign - 9f * sign), new Vector3(0, 0, sign), 3f, 9f));
            list.Add(Ramp(new Vector3(centre.X - 8f * sign - 9f * sign, 0, centre.Z), new Vector3(sign, 0, 0), 3f, 9f));
        }
        for (var i = 0; i < 6; i++)
        {
            var at = new Vector3(random.NextSingle() * 60f - 30f, 1.5f, random.NextSingle() * 60f - 30f);
            list.Add(NavMeshBuildSource.Box(at, new Vector3(0.5f, 3f, 8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI)));
        }
        return list;
    }

    /// <summary>A ramp starting on the ground at <paramref name="foot"/>, climbing <paramref name="rise"/> over <paramref name="run"/> metres along <paramref name="dir"/>.</summary>
    private static NavMeshBuildSource Ramp(Vector3 foot, Vector3 dir, float rise, float run)
    {
        var yaw = MathUtil.LookRotation(dir);
        // A rise of 3 over a run of 9 makes a slope of about 18.4 degrees.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(rise, run));
        var rotation = pitch * yaw; // pitch in the ramp's own frame, then turned to face dir
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        // The middle of the slope line, half the run along and half the rise up: 4.5 m and 1.5 m
        // for these ramps.
        var topMiddle = foot + dir * (run / 2f) + new Vector3(0, rise / 2f, 0);
        // The centre goes half the 0.4 m thickness below that point along the normal, so the
        // walking face and not the box's middle passes through it. The length is the slope's own:
        // the root of 9 + 81, about 9.49 m.
        return NavMeshBuildSource.Box(topMiddle - normal * 0.2f, new Vector3(4f, 0.4f, MathF.Sqrt(rise * rise + run * run)), rotation);
    }
}
