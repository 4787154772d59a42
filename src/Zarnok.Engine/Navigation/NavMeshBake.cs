/*
 * Builds the walkable cell grid in one pass from Bake, which measures the geometry, sizes the
 * grid, and feeds each source into a NavHeightfield as solid height ranges. Boxes are sampled
 * along the vertical line through each cell centre, while mesh triangles are clipped to the cell.
 * When all sources are in, the low obstacles are filtered and BuildNodes turns the remaining
 * walkable tops into grid nodes, which it then thins out by agent radius and region size. The
 * instance holds just the settings and grid values that these steps share.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Turns static geometry into a <see cref="NavGrid"/>: rasterizes boxes and meshes into solid spans per column,
/// keeps the walkable tops with room above them, erodes them by the agent radius and drops small or unwanted
/// regions.
/// </summary>
internal sealed class NavMeshBake
{
    private readonly NavMeshBuildSettings settings;
    private readonly NavGrid grid;
    /// <summary>
    /// Cell x covers world X from originX + x * cs to one cs further, and likewise for z. The
    /// height is the headroom a floor needs.
    /// </summary>
    private readonly float originX, originZ, cs, height;
    private readonly int width;

    private NavMeshBake(NavMeshBuildSettings settings, NavGrid grid)
    {
        this.settings = settings;
        this.grid = grid;
        originX = grid.originX;
        originZ = grid.originZ;
        cs = grid.cs;
        height = grid.height;
        width = grid.width;
    }

    /// <summary>The grid of walkable cells for <paramref name="sources"/>; settings are already validated.</summary>
    internal static NavGrid Bake(NavMeshBuildSettings settings, IEnumerable<NavMeshBuildSource> sources)
    {
        // The sources are walked twice, for bounds and for rasterizing, so a lazy sequence is
        // stored first.
        var list = sources as IList<NavMeshBuildSource> ?? sources.ToList();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in list)
        {
            foreach (var p in Corners(s))
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var cs = settings.cellSize;
        // No source gave a point, so min still holds its starting value; the result is an empty
        // grid.
        if (min.X > max.X)
        {
            return new NavGrid(settings, 0f, 0f, 0, 0);
        }
        // Two extra cells leave a margin of one on each side, matched by the origin shift of one
        // cell below. With 10 m of geometry and cells of 0.5 m, that is 20 + 2 = 22 cells, and
        // geometry starts in cell 1.
        var w = (int)MathF.Ceiling((max.X - min.X) / cs) + 2;
        var d = (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2;
        // Multiplied as long because the int product could overflow and slip past the limit; past
        // this check w * d fits an int.
        if ((long)w * d > 64_000_000)
        {
            throw new ArgumentException($"Navigation bake area {max.X - min.X:0} x {max.Z - min.Z:0} m is too large for cells of {cs} m");
        }
        var grid = new NavGrid(settings, min.X - cs, min.Z - cs, w, d);
        var bake = new NavMeshBake(settings, grid);
        var field = new NavHeightfield(w * d, settings.agentClimb);
        foreach (var s in list)
        {
            if (s.shape == NavMeshBuildSourceShape.Box)
            {
                bake.RasterizeBox(field, s);
            }
            else
            {
                bake.RasterizeMesh(field, s);
            }
        }
        // Needs every source in the field, since it compares neighbouring spans, and must come
        // before BuildNodes, which reads the flags it changes.
        field.FilterLowHangingObstacles();
        bake.BuildNodes(field);
        return grid;
    }

    /// <summary>
    /// World-space points that bound a source. For a box, the bits of i pick the sides: 5 (binary
    /// 101) is +X, -Y, +Z. For a mesh, only indexed vertices count, so unused ones do not widen the
    /// grid.
    /// </summary>
    private static IEnumerable<Vector3> Corners(NavMeshBuildSource s)
    {
        if (s.shape == NavMeshBuildSourceShape.Box)
        {
            var h = s.size * 0.5f;
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                yield return Vector3.Transform(c, s.transform);
            }
        }
        else
        {
            foreach (var i in s.indices!)
            {
                yield return Vector3.Transform(s.vertices![i], s.transform);
            }
        }
    }

    /// <summary>
    /// Casts a vertical line through each cell centre, in the box's local space, and intersects it
    /// with the three pairs of faces. The line starts at world height 0 and its parameter is world
    /// height, so the entry and exit values are directly the bottom and top of the span.
    /// </summary>
    private void RasterizeBox(NavHeightfield field, NavMeshBuildSource s)
    {
        if (!Matrix4x4.Invert(s.transform, out var inv))
        {
            return; // a box squashed flat in some axis fills nothing
        }
        var h = s.size * 0.5f;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in Corners(s))
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        grid.CellRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
        var dir = new Vector3(inv.M21, inv.M22, inv.M23); // how local coordinates change per metre of world height
        var cosSlope = MathF.Cos(settings.agentSlope * MathF.PI / 180f);
        Span<float> he = stackalloc float[3] { h.X, h.Y, h.Z };
        Span<float> da = stackalloc float[3] { dir.X, dir.Y, dir.Z };
        Span<float> normalY = stackalloc float[3];
        Span<float> la = stackalloc float[3];
        for (var a = 0; a < 3; a++)
        {
            // Column a of the inverse is the world-space gradient of local coordinate a, hence the
            // direction of the +a face normal, even under non-uniform scale.
            var col = a == 0 ? new Vector3(inv.M11, inv.M21, inv.M31) : a == 1 ? new Vector3(inv.M12, inv.M22, inv.M32) : new Vector3(inv.M13, inv.M23, inv.M33);
            normalY[a] = col.LengthSquared() > 1e-12f ? Vector3.Normalize(col).Y : 0f;
        }
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var wx = originX + (x + 0.5f) * cs;
                var wz = originZ + (z + 0.5f) * cs;
                var l0 = Vector3.Transform(new Vector3(wx, 0f, wz), inv);
                la[0] = l0.X;
                la[1] = l0.Y;
                la[2] = l0.Z;
                float tmin = float.MinValue, tmax = float.MaxValue, topNormalY = 0f;
                var inside = true;
                for (var a = 0; a < 3 && inside; a++)
                {
                    // The line runs parallel to this pair of faces, so it lies between them at all
                    // heights or at none; dividing by da would blow up.
                    if (MathF.Abs(da[a]) < 1e-9f)
                    {
                        inside = MathF.Abs(la[a]) <= he[a];
                        continue;
                    }
                    // For an unrotated, unscaled box of height 2 centred at y = 3, la is -3 and da
                    // is 1, which gives (-1 + 3) = 2 and (1 + 3) = 4: solid from 2 to 4.
                    var t1 = (-he[a] - la[a]) / da[a];
                    var t2 = (he[a] - la[a]) / da[a];
                    var enter = MathF.Min(t1, t2);
                    var exit = MathF.Max(t1, t2);
                    tmin = MathF.Max(tmin, enter);
                    if (exit < tmax)
                    {
                        tmax = exit;
                        // The nearest exit is the box's top here. The line leaves through the +a
                        // face when da is positive, otherwise through the opposite face, whose
                        // normal is reversed.
                        topNormalY = da[a] > 0f ? normalY[a] : -normalY[a];
                    }
                }
                // A line that misses the box ends up with its entry at or above its exit.
                if (inside && tmin < tmax && tmin > float.MinValue && tmax < float.MaxValue)
                {
                    var walkable = s.area == NavMeshBuildSource.WalkableArea && topNormalY >= cosSlope;
                    field.Add(z * width + x, tmin, tmax, walkable);
                }
            }
        }
    }

    /// <summary>
    /// Adds the height range of each triangle's part inside each cell. Only the surface is filled,
    /// not the volume a closed mesh encloses; steep triangles still add solid spans, just not
    /// walkable ones.
    /// </summary>
    private void RasterizeMesh(NavHeightfield field, NavMeshBuildSource s)
    {
        var verts = s.vertices!;
        var idx = s.indices!;
        var world = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            world[i] = Vector3.Transform(verts[i], s.transform);
        }
        var cosSlope = MathF.Cos(settings.agentSlope * MathF.PI / 180f);
        var row = new Vector3[12];
        var cell = new Vector3[12];
        var tmp = new Vector3[12];
        var tri = new Vector3[3];
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            tri[0] = world[idx[t]];
            tri[1] = world[idx[t + 1]];
            tri[2] = world[idx[t + 2]];
            var n = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            // A triangle with almost no area has no usable normal to judge its slope by.
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }
            n = Vector3.Normalize(n);
            // Either winding counts: content meshes are not always wound the same way.
            var walkable = s.area == NavMeshBuildSource.WalkableArea && MathF.Abs(n.Y) >= cosSlope;
            var lo = Vector3.Min(tri[0], Vector3.Min(tri[1], tri[2]));
            var hi = Vector3.Max(tri[0], Vector3.Max(tri[1], tri[2]));
            grid.CellRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                var cz = originZ + z * cs;
                // Cuts the triangle to this row of cells once, then the row to each cell. Each of
                // the four cuts adds at most one corner to a convex shape, so 3 + 4 = 7 fit the
                // buffers. Source and target must differ, because Clip reads corners after it has
                // begun writing.
                var nr = Clip(tri, 3, tmp, 2, cz, true);
                nr = Clip(tmp, nr, row, 2, cz + cs, false);
                if (nr < 3)
                {
                    continue;
                }
                for (var x = x0; x <= x1; x++)
                {
                    var cx = originX + x * cs;
                    var nc = Clip(row, nr, tmp, 0, cx, true);
                    nc = Clip(tmp, nc, cell, 0, cx + cs, false);
                    if (nc < 3)
                    {
                        continue;
                    }
                    float ymin = cell[0].Y, ymax = cell[0].Y;
                    for (var i = 1; i < nc; i++)
                    {
                        ymin = MathF.Min(ymin, cell[i].Y);
                        ymax = MathF.Max(ymax, cell[i].Y);
                    }
                    field.Add(z * width + x, ymin, ymax, walkable);
                }
            }
        }
    }

    /// <summary>Clips a convex polygon to one side of an axis-aligned plane (axis 0 = x, 2 = z).</summary>
    private static int Clip(Vector3[] src, int n, Vector3[] dst, int axis, float value, bool keepGreater)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            var da = (axis == 0 ? a.X : a.Z) - value;
            var db = (axis == 0 ? b.X : b.Z) - value;
            if (!keepGreater)
            {
                da = -da;
                db = -db;
            }
            // Points exactly on the plane count as inside for either side, so shapes touching a
            // cell border are kept by both neighbours.
            if (da >= 0f)
            {
                dst[m++] = a;
            }
            if ((da >= 0f) != (db >= 0f))
            {
                // The signs differ, so the divisor is not zero. Going from x = 1 to x = 4 across a
                // plane at 2, da is -1 and db is 2, so f is 1/3 and the new corner lies at x = 2.
                var f = da / (da - db);
                dst[m++] = a + (b - a) * f;
            }
        }
        return m;
    }

    /// <summary>
    /// Turns walkable tops into nodes, column by column and from low to high within each, with
    /// starts[c] as the index of column c's first node. Erosion and region filtering then remove
    /// nodes from the grid.
    /// </summary>
    private void BuildNodes(NavHeightfield field)
    {
        var columns = width * grid.depth;
        var ys = new List<float>(columns);
        var ceils = new List<float>(columns);
        var cols = new List<int>(columns);
        var starts = new int[columns + 1];
        for (var c = 0; c < columns; c++)
        {
            starts[c] = ys.Count;
            for (var s = field.head[c]; s >= 0; s = field.next[s])
            {
                if (!field.walk[s])
                {
                    continue;
                }
                var floor = field.smax[s];
                var nextSpan = field.next[s];
                // Spans that are not walkable still limit headroom. With a height of 2, a floor at
                // 0 under a span starting at 1.8 is dropped; the highest span has open space
                // above.
                var ceiling = nextSpan >= 0 ? field.smin[nextSpan] : float.MaxValue;
                if (ceiling - floor >= height)
                {
                    ys.Add(floor);
                    ceils.Add(ceiling);
                    cols.Add(c);
                }
            }
        }
        grid.SetNodes(starts, columns, ys, ceils, cols);

        // Rounded up so the clearance is not less than the radius: 0.5 m with cells of 0.2 m gives
        // 3 cells, and nodes need a distance of at least 6 to stay.
        var radiusCells = (int)MathF.Ceiling(settings.agentRadius / cs);
        if (radiusCells > 0)
        {
            var dist = grid.DistanceToBorder();
            var keep = new bool[grid.nodeCount];
            for (var i = 0; i < keep.Length; i++)
            {
                keep[i] = dist[i] >= radiusCells * 2;
            }
            grid.Keep(keep);
        }
        // Labelled after erosion, which can split a region in two at a narrow passage.
        grid.Components();
        // The area becomes a node count: 2 m² with cells of 0.5 m is 2 / 0.25 = 8 nodes. A minimum
        // of 1 or less would remove nothing, so the pass is then skipped unless only the largest
        // region is wanted.
        var minNodes = (int)MathF.Ceiling(settings.minRegionArea / (cs * cs));
        if (minNodes > 1 || keepLargestOnly)
        {
            var sizes = new Dictionary<int, int>();
            foreach (var c in grid.component)
            {
                sizes[c] = sizes.GetValueOrDefault(c) + 1;
            }
            var largest = sizes.Count == 0 ? -1 : sizes.MaxBy(kv => kv.Value).Key;
            var keep = new bool[grid.nodeCount];
            for (var i = 0; i < keep.Length; i++)
            {
                keep[i] = sizes[grid.component[i]] >= minNodes && (!keepLargestOnly || grid.component[i] == largest);
            }
            grid.Keep(keep);
            // The labels are computed again because nodes have been removed since the last time.
            grid.Components();
        }
    }

    private bool keepLargestOnly => settings.keepLargestRegionOnly;
}
