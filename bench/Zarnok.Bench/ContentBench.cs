/*
 * Measures the game's real content from loading to use. Run reads and checks the files, registers
 * what they define, animates 12 avatars by hand, then loads each map in turn and queries paths on
 * it. Registration has to come before the later steps, because avatars are fetched by name through
 * Resources and maps by name through SceneManager. Fixed random seeds keep the path queries the
 * same from run to run on unchanged content.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>The game's own content: reading and checking it, 12 real avatars animated per frame, each map's build and bake, path queries.</summary>
public static class ContentBench
{
    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
        var path = Application.contentPath;

        var t0 = Stopwatch.GetTimestamp();
        var content = GameContent.Load(path);
        report("content: read and check every file", $"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms");
        ContentLayers.Ensure();
        content.animations!.RegisterResources();
        ContentPrefabs.RegisterAll(content);
        MapScenes.RegisterAll(content);

        // A frame of a full room: 12 avatars, one per weapon family in turn, running and shooting.
        var families = new[] { "Controller_Rifle", "Controller_Pistol", "Controller_Heavy", "Controller_Knife" };
        // Avatars and controllers are both picked round-robin, so each of the four controllers
        // drives three characters. The content must define at least one avatar, or the remainder
        // by Count throws.
        var animators = new Animator[12];
        for (var i = 0; i < animators.Length; i++)
        {
            var avatar = EngineObject.Instantiate(Resources.Load(content.avatars[i % content.avatars.Count].name)!, new Vector3(i * 2f, 0f, 0f), Quaternion.Identity);
            var a = avatar.GetComponent<Animator>()!;
            a.runtimeAnimatorController = content.animations.GetController(families[i % families.Length]);
            a.enabled = false; // driven by hand below
            animators[i] = a;
        }
        var frame = 0;
        var r = Measure.Run(100, 100, () =>
        {
            frame++;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                var angle = (frame + i * 17) * 0.01f;
                // Rounding turns the circle into steps of -1, 0 and 1, like keys held down. At
                // angle 0.5 the sine 0.48 gives 0 and the cosine 0.88 gives 1; at 0.785 both give
                // 1, a diagonal.
                a.SetFloat("horizontal", MathF.Round(MathF.Sin(angle)));
                a.SetFloat("vertical", MathF.Round(MathF.Cos(angle)));
                if ((frame + i * 7) % 45 == 0)
                {
                    a.SetTrigger("action");
                }
                a.Update(1f / 60f);
            }
        }, warmupBatches: 30);
        report("content: 12 avatars (real rig, clips, controllers) per frame",
            $"{Measure.Ns(r.medianNs)} median, {Measure.Ns(r.p90Ns)} p90 (target < 0.10 ms), {r.bytesPerOp:0} B/frame");

        foreach (var map in content.maps)
        {
            var b0 = Stopwatch.GetTimestamp();
            SceneManager.LoadScene(map.name);
            var total = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
            // Read straight after the load, which must have baked the map's mesh by then. The bake
            // time reported is the mesh's own figure, shown beside the total.
            var nav = NavMesh.activeData!;
            report($"content: {map.name} build + bake ({map.geometry.Count} pieces)",
                $"{total:0.0} ms total, bake {nav.bakeMilliseconds:0.0} ms, {nav.walkableArea:0} m² walkable");
            var rng = new Random(7);
            var points = new List<Vector3>();
            // Random spots over the map are tried until 64 land on the mesh, so the map needs
            // walkable ground for this to end. Probes start at height 5 with a 6 m reach: over
            // ground at height 0 that leaves about 3.3 m sideways to find a surface.
            while (points.Count < 64)
            {
                var p = new Vector3(rng.NextSingle() * map.size.X - map.size.X / 2f, 5f, rng.NextSingle() * map.size.Z - map.size.Z / 2f);
                if (NavMesh.SamplePosition(p, out var hit, 6f, NavMesh.AllAreas))
                {
                    points.Add(hit.position);
                }
            }
            var navPath = new NavMeshPath();
            var k = 0;
            var q = Measure.Run(50, 20, () =>
            {
                // Start and end are never the same entry: the indices differ by 6k + 3, which is
                // odd and so no multiple of 64. For k = 1 the path runs from point 1 to point 10.
                NavMesh.CalculatePath(points[k % 64], points[(k * 7 + 3) % 64], NavMesh.AllAreas, navPath);
                k++;
            }, warmupBatches: 2);
            // Turns time per query into a rate: a median of 50,000 ns gives 20,000 per second.
            report($"content: {map.name} path queries across the arena", $"{1e9 / q.medianNs:0} per second ({Measure.Ns(q.medianNs)} each)");
        }
        EngineLoop.Reset();
    }
}
