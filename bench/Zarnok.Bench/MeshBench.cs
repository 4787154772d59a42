using System.Numerics;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>The mesh smoothing tool on a real avatar: its parts joined per colour, as --smooth-mesh takes them, smoothed at two levels.</summary>
public static class MeshBench
{
    public const string Avatar = "Avatar_Rookie";

    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Debug.echoToConsole = false;
        ContentSetup.Install(Application.contentPath);
        var model = EngineObject.Instantiate(Resources.Load(Avatar)!, Vector3.Zero, Quaternion.Identity);
        var parts = MeshMerge.FromObject(model, Avatar);
        EngineObject.DestroyImmediate(model);
        var input = parts.Sum(p => p.mesh.triangles.Length / 3);
        foreach (var (levels, batches) in new[] { (2, 15), (3, 7) })
        {
            var subdivision = new MeshSubdivision { levels = levels };
            var produced = 0;
            var r = Measure.Run(1, batches, () =>
            {
                produced = 0;
                foreach (var part in parts)
                {
                    produced += subdivision.Subdivide(part.mesh).triangles.Length / 3;
                }
            }, warmupBatches: 1);
            report($"mesh: {Avatar} ({parts.Count} parts, {input:N0} triangles) smoothed to level {levels}",
                $"{produced / (r.medianNs / 1e9) / 1e6:0.00} M triangles/s ({produced:N0} in {Measure.Ns(r.medianNs)}, {r.bytesPerOp / produced:0} B per triangle)");
        }

        // A large input (a level-2 result smoothed once more, as from a .glb): the weld and the edge table at size.
        var large = parts.Select(p => new MeshSubdivision { levels = 2 }.Subdivide(p.mesh)).ToList();
        var once = new MeshSubdivision { levels = 1 };
        var made = 0;
        var l = Measure.Run(1, 7, () => made = large.Sum(m => once.Subdivide(m).triangles.Length / 3), warmupBatches: 1);
        report($"mesh: its level-2 result ({large.Sum(m => m.triangles.Length / 3):N0} triangles) one level more",
            $"{made / (l.medianNs / 1e9) / 1e6:0.00} M triangles/s ({made:N0} in {Measure.Ns(l.medianNs)})");
        EngineLoop.Reset();
    }
}
