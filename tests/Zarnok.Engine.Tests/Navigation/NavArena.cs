using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>
/// A 40 x 40 m test arena: a floor, a 20 m wall across the middle, low crates, and a raised platform in the +x +z
/// corner reached by one ramp from the south.
/// </summary>
public static class NavArena
{
    public static readonly Vector3 WallCenter = new(0f, 1.5f, 0f);
    public static readonly Vector3 WallSize = new(2f, 3f, 20f);
    public static readonly Vector3 PlatformCenter = new(12f, 1.25f, 12f);
    public static readonly Vector3 PlatformSize = new(8f, 2.5f, 8f);
    public static readonly Vector3 CrateCenter = new(-12f, 0.75f, 10f);
    public static readonly Vector3 CrateSize = new(3f, 1.5f, 3f);

    public static List<NavMeshBuildSource> Sources()
    {
        var list = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)),
            NavMeshBuildSource.Box(WallCenter, WallSize),
            NavMeshBuildSource.Box(PlatformCenter, PlatformSize),
            NavMeshBuildSource.Box(CrateCenter, CrateSize),
            NavMeshBuildSource.Box(new Vector3(-8f, 0.6f, -12f), new Vector3(2f, 1.2f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f)),
            NavMeshBuildSource.Box(new Vector3(6f, 0.6f, -6f), new Vector3(1.5f, 1.2f, 4f)),
        };
        // The ramp: its top face runs from (12, 0, 1) up to (12, 2.5, 8), three metres wide.
        var rise = 2.5f;
        var run = 7f;
        var angle = MathF.Atan2(rise, run);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        var topMiddle = new Vector3(12f, rise / 2f, 1f + run / 2f);
        var thickness = 0.4f;
        list.Add(NavMeshBuildSource.Box(topMiddle - normal * (thickness / 2f), new Vector3(3f, thickness, MathF.Sqrt(rise * rise + run * run)), rotation));
        return list;
    }

    public static NavMeshData Bake(bool largestOnly = false) =>
        NavMesh.Bake(new NavMeshBuildSettings { keepLargestRegionOnly = largestOnly }, Sources());

    /// <summary>Whether a point is within <paramref name="margin"/> of the wall's footprint.</summary>
    public static bool NearWall(Vector3 p, float margin) =>
        MathF.Abs(p.X - WallCenter.X) < WallSize.X / 2f + margin && MathF.Abs(p.Z - WallCenter.Z) < WallSize.Z / 2f + margin;

    public static bool OnRamp(Vector3 p) => p.X is > 10.5f and < 13.5f && p.Z is > 1f and < 8f;
}
