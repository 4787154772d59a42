using System.Diagnostics;
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A baked navigation mesh: a grid of walkable cells (several floors per cell where levels overlap) linked to
/// their neighbours where an agent can step across, eroded by the agent radius. Paths are found by A* over the
/// cells and pulled straight wherever a straight line stays on walkable cells.
/// </summary>
public sealed class NavMeshData
{
    private static readonly int[] dirX = { -1, 0, 1, 0 };
    private static readonly int[] dirZ = { 0, 1, 0, -1 };

    private readonly float originX, originZ, cs;
    private readonly int width, depth;
    private int[] colStart = Array.Empty<int>(); // nodes of column c are colStart[c] .. colStart[c + 1] - 1, floors upwards
    private float[] nodeY = Array.Empty<float>();
    private float[] nodeCeil = Array.Empty<float>();
    private int[] nodeCol = Array.Empty<int>();
    private int[] conn = Array.Empty<int>(); // 4 per node: the neighbour across -x, +z, +x, -z, or -1
    private int[] component = Array.Empty<int>();
    private readonly float climb, height;

    // Search scratch, sized once per mesh so queries allocate nothing.
    private float[] gScore = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int generation;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private readonly List<int> nodePath = new(256);

    public NavMeshBuildSettings settings { get; }

    /// <summary>How long the bake took, in milliseconds.</summary>
    public double bakeMilliseconds { get; private set; }

    /// <summary>Walkable cells after erosion.</summary>
    public int nodeCount => nodeY.Length;

    /// <summary>Walkable surface in square metres.</summary>
    public float walkableArea => nodeCount * cs * cs;

    public float cellSize => cs;

    private NavMeshData(NavMeshBuildSettings settings, float originX, float originZ, int width, int depth)
    {
        this.settings = settings;
        this.originX = originX;
        this.originZ = originZ;
        cs = settings.cellSize;
        this.width = width;
        this.depth = depth;
        climb = settings.agentClimb;
        height = settings.agentHeight;
    }

    // ---- bake

    /// <summary>Bakes a mesh from static geometry. Does not make it the active one (see <see cref="NavMesh.Bake"/>).</summary>
    public static NavMeshData Build(NavMeshBuildSettings settings, IEnumerable<NavMeshBuildSource> sources)
    {
        settings.Validate();
        var watch = Stopwatch.StartNew();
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
        NavMeshData data;
        if (min.X > max.X)
        {
            data = new NavMeshData(settings, 0f, 0f, 0, 0);
            data.colStart = new int[1];
        }
        else
        {
            var w = (int)MathF.Ceiling((max.X - min.X) / cs) + 2;
            var d = (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2;
            if ((long)w * d > 64_000_000)
            {
                throw new ArgumentException($"Navigation bake area {max.X - min.X:0} x {max.Z - min.Z:0} m is too large for cells of {cs} m");
            }
            data = new NavMeshData(settings, min.X - cs, min.Z - cs, w, d);
            var field = new Heightfield(w * d, settings.agentClimb);
            foreach (var s in list)
            {
                if (s.shape == NavMeshBuildSourceShape.Box)
                {
                    data.RasterizeBox(field, s);
                }
                else
                {
                    data.RasterizeMesh(field, s);
                }
            }
            field.FilterLowHangingObstacles();
            data.BuildNodes(field);
        }
        data.Prepare();
        watch.Stop();
        data.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return data;
    }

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

    /// <summary>Solid spans per column: what the geometry fills, and whether each top is walkable.</summary>
    private sealed class Heightfield
    {
        public readonly int[] head;
        public float[] smin = new float[1024];
        public float[] smax = new float[1024];
        public bool[] walk = new bool[1024];
        public int[] next = new int[1024];
        private int count;
        private int free = -1;
        private readonly float mergeThreshold;

        public Heightfield(int columns, float mergeThreshold)
        {
            head = new int[columns];
            Array.Fill(head, -1);
            this.mergeThreshold = mergeThreshold;
        }

        private int Allocate()
        {
            if (free >= 0)
            {
                var f = free;
                free = next[f];
                return f;
            }
            if (count == smin.Length)
            {
                var n = count * 2;
                Array.Resize(ref smin, n);
                Array.Resize(ref smax, n);
                Array.Resize(ref walk, n);
                Array.Resize(ref next, n);
            }
            return count++;
        }

        /// <summary>Adds a span, merging it with the spans it touches.</summary>
        public void Add(int col, float lo, float hi, bool walkable)
        {
            int prev = -1, cur = head[col];
            while (cur >= 0)
            {
                if (smin[cur] > hi)
                {
                    break;
                }
                if (smax[cur] < lo)
                {
                    prev = cur;
                    cur = next[cur];
                    continue;
                }
                lo = MathF.Min(lo, smin[cur]);
                if (smax[cur] > hi)
                {
                    hi = smax[cur];
                }
                // Tops within a step of each other count as one surface: walkable if either is.
                if (MathF.Abs(hi - smax[cur]) <= mergeThreshold)
                {
                    walkable |= walk[cur];
                }
                var after = next[cur];
                next[cur] = free;
                free = cur;
                if (prev < 0)
                {
                    head[col] = after;
                }
                else
                {
                    next[prev] = after;
                }
                cur = after;
            }
            var s = Allocate();
            smin[s] = lo;
            smax[s] = hi;
            walk[s] = walkable;
            if (prev < 0)
            {
                next[s] = head[col];
                head[col] = s;
            }
            else
            {
                next[s] = next[prev];
                next[prev] = s;
            }
        }

        /// <summary>A low obstacle on a walkable floor (a kerb, a stair) can be stepped onto.</summary>
        public void FilterLowHangingObstacles()
        {
            for (var c = 0; c < head.Length; c++)
            {
                var previousWalkable = false;
                var previousTop = 0f;
                for (var s = head[c]; s >= 0; s = next[s])
                {
                    var walkable = walk[s];
                    if (!walkable && previousWalkable && smax[s] - previousTop <= mergeThreshold)
                    {
                        walk[s] = true;
                    }
                    previousWalkable = walkable;
                    previousTop = smax[s];
                }
            }
        }
    }

    private void CellRange(Vector3 lo, Vector3 hi, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - originX) / cs), 0, width - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - originX) / cs), 0, width - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - originZ) / cs), 0, depth - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Z - originZ) / cs), 0, depth - 1);
    }

    private void RasterizeBox(Heightfield field, NavMeshBuildSource s)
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
        CellRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
        var dir = new Vector3(inv.M21, inv.M22, inv.M23); // how local coordinates change per metre of world height
        var cosSlope = MathF.Cos(settings.agentSlope * MathF.PI / 180f);
        Span<float> he = stackalloc float[3] { h.X, h.Y, h.Z };
        Span<float> da = stackalloc float[3] { dir.X, dir.Y, dir.Z };
        Span<float> normalY = stackalloc float[3];
        Span<float> la = stackalloc float[3];
        for (var a = 0; a < 3; a++)
        {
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
                    if (MathF.Abs(da[a]) < 1e-9f)
                    {
                        inside = MathF.Abs(la[a]) <= he[a];
                        continue;
                    }
                    var t1 = (-he[a] - la[a]) / da[a];
                    var t2 = (he[a] - la[a]) / da[a];
                    var enter = MathF.Min(t1, t2);
                    var exit = MathF.Max(t1, t2);
                    tmin = MathF.Max(tmin, enter);
                    if (exit < tmax)
                    {
                        tmax = exit;
                        topNormalY = da[a] > 0f ? normalY[a] : -normalY[a];
                    }
                }
                if (inside && tmin < tmax && tmin > float.MinValue && tmax < float.MaxValue)
                {
                    var walkable = s.area == NavMeshBuildSource.WalkableArea && topNormalY >= cosSlope;
                    field.Add(z * width + x, tmin, tmax, walkable);
                }
            }
        }
    }

    private void RasterizeMesh(Heightfield field, NavMeshBuildSource s)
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
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }
            n = Vector3.Normalize(n);
            // Either winding counts: content meshes are not always wound the same way.
            var walkable = s.area == NavMeshBuildSource.WalkableArea && MathF.Abs(n.Y) >= cosSlope;
            var lo = Vector3.Min(tri[0], Vector3.Min(tri[1], tri[2]));
            var hi = Vector3.Max(tri[0], Vector3.Max(tri[1], tri[2]));
            CellRange(lo, hi, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                var cz = originZ + z * cs;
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
            if (da >= 0f)
            {
                dst[m++] = a;
            }
            if ((da >= 0f) != (db >= 0f))
            {
                var f = da / (da - db);
                dst[m++] = a + (b - a) * f;
            }
        }
        return m;
    }

    private void BuildNodes(Heightfield field)
    {
        var columns = width * depth;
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
                var ceiling = nextSpan >= 0 ? field.smin[nextSpan] : float.MaxValue;
                if (ceiling - floor >= height)
                {
                    ys.Add(floor);
                    ceils.Add(ceiling);
                    cols.Add(c);
                }
            }
        }
        SetNodes(starts, columns, ys, ceils, cols);

        var radiusCells = (int)MathF.Ceiling(settings.agentRadius / cs);
        if (radiusCells > 0)
        {
            var dist = DistanceToBorder();
            var keep = new bool[nodeCount];
            for (var i = 0; i < keep.Length; i++)
            {
                keep[i] = dist[i] >= radiusCells * 2;
            }
            Keep(keep);
        }
        Components();
        var minNodes = (int)MathF.Ceiling(settings.minRegionArea / (cs * cs));
        if (minNodes > 1 || keepLargestOnly)
        {
            var sizes = new Dictionary<int, int>();
            foreach (var c in component)
            {
                sizes[c] = sizes.GetValueOrDefault(c) + 1;
            }
            var largest = sizes.Count == 0 ? -1 : sizes.MaxBy(kv => kv.Value).Key;
            var keep = new bool[nodeCount];
            for (var i = 0; i < keep.Length; i++)
            {
                keep[i] = sizes[component[i]] >= minNodes && (!keepLargestOnly || component[i] == largest);
            }
            Keep(keep);
            Components();
        }
    }

    private bool keepLargestOnly => settings.keepLargestRegionOnly;

    /// <summary>Links each floor to the floor of each neighbouring column an agent can step onto.</summary>
    private void Connect()
    {
        var n = nodeCount;
        conn = new int[n * 4];
        for (var i = 0; i < n; i++)
        {
            var c = nodeCol[i];
            int cx = c % width, cz = c / width;
            for (var d = 0; d < 4; d++)
            {
                conn[i * 4 + d] = -1;
                int nx = cx + dirX[d], nz = cz + dirZ[d];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                {
                    continue;
                }
                var nc = nz * width + nx;
                var best = -1;
                var bestDy = float.MaxValue;
                for (var j = colStart[nc]; j < colStart[nc + 1]; j++)
                {
                    var dy = MathF.Abs(nodeY[j] - nodeY[i]);
                    if (dy > climb || MathF.Min(nodeCeil[i], nodeCeil[j]) - MathF.Max(nodeY[i], nodeY[j]) < height)
                    {
                        continue;
                    }
                    if (dy < bestDy)
                    {
                        best = j;
                        bestDy = dy;
                    }
                }
                conn[i * 4 + d] = best;
            }
        }
    }

    /// <summary>Chamfer distance (2 per cell, 3 per diagonal) from each floor to the nearest edge of the walkable area.</summary>
    private int[] DistanceToBorder()
    {
        var n = nodeCount;
        var dist = new int[n];
        for (var i = 0; i < n; i++)
        {
            var border = false;
            for (var d = 0; d < 4; d++)
            {
                border |= conn[i * 4 + d] < 0;
            }
            dist[i] = border ? 0 : int.MaxValue / 2;
        }
        // Forward pass looks back at -x and -z (and their diagonals), the backward pass at +x and +z.
        for (var i = 0; i < n; i++)
        {
            Relax(dist, i, 0, 3);
            Relax(dist, i, 3, 2);
        }
        for (var i = n - 1; i >= 0; i--)
        {
            Relax(dist, i, 2, 1);
            Relax(dist, i, 1, 0);
        }
        return dist;
    }

    private void Relax(int[] dist, int i, int d, int turn)
    {
        var a = conn[i * 4 + d];
        if (a < 0)
        {
            return;
        }
        if (dist[a] + 2 < dist[i])
        {
            dist[i] = dist[a] + 2;
        }
        var b = conn[a * 4 + turn];
        if (b >= 0 && dist[b] + 3 < dist[i])
        {
            dist[i] = dist[b] + 3;
        }
    }

    private void Keep(bool[] keep)
    {
        var columns = width * depth;
        var ys = new List<float>(nodeCount);
        var ceils = new List<float>(nodeCount);
        var cols = new List<int>(nodeCount);
        var starts = new int[columns + 1];
        for (var c = 0; c < columns; c++)
        {
            starts[c] = ys.Count;
            for (var j = colStart[c]; j < colStart[c + 1]; j++)
            {
                if (keep[j])
                {
                    ys.Add(nodeY[j]);
                    ceils.Add(nodeCeil[j]);
                    cols.Add(c);
                }
            }
        }
        SetNodes(starts, columns, ys, ceils, cols);
    }

    /// <summary>Installs the walkable cells gathered per column and links neighbours.</summary>
    private void SetNodes(int[] starts, int columns, List<float> ys, List<float> ceils, List<int> cols)
    {
        starts[columns] = ys.Count;
        colStart = starts;
        nodeY = ys.ToArray();
        nodeCeil = ceils.ToArray();
        nodeCol = cols.ToArray();
        Connect();
    }

    private void Components()
    {
        var n = nodeCount;
        component = new int[n];
        Array.Fill(component, -1);
        var stack = new Stack<int>();
        var id = 0;
        for (var i = 0; i < n; i++)
        {
            if (component[i] >= 0)
            {
                continue;
            }
            component[i] = id;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var k = stack.Pop();
                for (var d = 0; d < 4; d++)
                {
                    var m = conn[k * 4 + d];
                    if (m >= 0 && component[m] < 0)
                    {
                        component[m] = id;
                        stack.Push(m);
                    }
                }
            }
            id++;
        }
        regionCount = id;
    }

    /// <summary>Separate walkable areas (not linked to one another).</summary>
    public int regionCount { get; private set; }

    private void Prepare()
    {
        var n = nodeCount;
        gScore = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        generation = 0;
    }

    // ---- cells

    private Vector3 Center(int node)
    {
        var c = nodeCol[node];
        return new Vector3(originX + (c % width + 0.5f) * cs, nodeY[node], originZ + (c / width + 0.5f) * cs);
    }

    private bool Column(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - originX) / cs);
        cz = (int)MathF.Floor((z - originZ) / cs);
        return cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>, and its cell.</summary>
    internal bool Sample(Vector3 p, float maxDistance, out Vector3 point, out int node)
    {
        point = default;
        node = -1;
        if (nodeCount == 0 || !(maxDistance >= 0f))
        {
            return false;
        }
        var px = (p.X - originX) / cs;
        var pz = (p.Z - originZ) / cs;
        var cx = (int)MathF.Floor(px);
        var cz = (int)MathF.Floor(pz);
        var maxRing = Math.Max(width, depth) + 1;
        var reach = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1f, maxRing + Math.Abs(cx) + Math.Abs(cz));
        // Start the rings at the grid when the point lies outside it.
        var ox = Math.Clamp(cx, 0, width - 1);
        var oz = Math.Clamp(cz, 0, depth - 1);
        var offset = Math.Max(Math.Abs(ox - cx), Math.Abs(oz - cz));
        var best = maxDistance * maxDistance;
        var found = false;
        for (var r = 0; r <= reach && r <= maxRing; r++)
        {
            // Cells of ring r are at least (r - 1) cells away from the point, and never nearer than the grid's edge.
            var ringMin = MathF.Max(0f, (Math.Max(r, offset) - 1) * cs);
            if (ringMin * ringMin > best)
            {
                break;
            }
            for (var dz = -r; dz <= r; dz++)
            {
                var z = oz + dz;
                if (z < 0 || z >= depth)
                {
                    continue;
                }
                var stepX = Math.Abs(dz) == r ? 1 : 2 * r;
                for (var dx = -r; dx <= r; dx += Math.Max(stepX, 1))
                {
                    var x = ox + dx;
                    if (x < 0 || x >= width)
                    {
                        continue;
                    }
                    var c = z * width + x;
                    for (var j = colStart[c]; j < colStart[c + 1]; j++)
                    {
                        var q = new Vector3(
                            Math.Clamp(p.X, originX + x * cs, originX + (x + 1) * cs),
                            nodeY[j],
                            Math.Clamp(p.Z, originZ + z * cs, originZ + (z + 1) * cs));
                        var d2 = Vector3.DistanceSquared(p, q);
                        if (d2 <= best)
                        {
                            best = d2;
                            point = q;
                            node = j;
                            found = true;
                        }
                    }
                    if (r == 0)
                    {
                        break;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Surface height at (x, z), blended from the neighbouring floors so ramps are smooth rather than stepped.</summary>
    internal float Height(int node, float x, float z)
    {
        var c = nodeCol[node];
        var fx = (x - originX) / cs - (c % width + 0.5f);
        var fz = (z - originZ) / cs - (c / width + 0.5f);
        fx = Math.Clamp(fx, -0.5f, 0.5f);
        fz = Math.Clamp(fz, -0.5f, 0.5f);
        var h0 = nodeY[node];
        var nx = conn[node * 4 + (fx < 0f ? 0 : 2)];
        var nz = conn[node * 4 + (fz < 0f ? 3 : 1)];
        var hx = nx >= 0 ? nodeY[nx] : h0;
        var hz = nz >= 0 ? nodeY[nz] : h0;
        var diag = nx >= 0 ? conn[nx * 4 + (fz < 0f ? 3 : 1)] : -1;
        var hxz = diag >= 0 ? nodeY[diag] : hx + hz - h0;
        float ax = MathF.Abs(fx), az = MathF.Abs(fz);
        return h0 * (1 - ax) * (1 - az) + hx * ax * (1 - az) + hz * (1 - ax) * az + hxz * ax * az;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (on <paramref name="node"/>) towards <paramref name="to"/>
    /// across linked cells. Returns whether it got there; otherwise <paramref name="end"/> is the last point before
    /// the edge. <paramref name="endNode"/> is the cell reached.
    /// </summary>
    internal bool Walk(int node, Vector3 from, Vector3 to, out Vector3 end, out int endNode)
    {
        endNode = node;
        end = from;
        var gx0 = (from.X - originX) / cs;
        var gz0 = (from.Z - originZ) / cs;
        var gx1 = (to.X - originX) / cs;
        var gz1 = (to.Z - originZ) / cs;
        var c = nodeCol[node];
        int x = c % width, z = c / width;
        var tx = (int)MathF.Floor(gx1);
        var tz = (int)MathF.Floor(gz1);
        float ddx = gx1 - gx0, ddz = gz1 - gz0;
        var stepX = ddx > 0 ? 1 : -1;
        var stepZ = ddz > 0 ? 1 : -1;
        var tDeltaX = MathF.Abs(ddx) < 1e-9f ? float.MaxValue : 1f / MathF.Abs(ddx);
        var tDeltaZ = MathF.Abs(ddz) < 1e-9f ? float.MaxValue : 1f / MathF.Abs(ddz);
        var tMaxX = MathF.Abs(ddx) < 1e-9f ? float.MaxValue : (stepX > 0 ? x + 1 - gx0 : gx0 - x) * tDeltaX;
        var tMaxZ = MathF.Abs(ddz) < 1e-9f ? float.MaxValue : (stepZ > 0 ? z + 1 - gz0 : gz0 - z) * tDeltaZ;
        var cur = node;
        var guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 4;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            var t = MathF.Min(tMaxX, tMaxZ);
            if (t > 1f)
            {
                // The line ends inside this cell (the target sits on a cell edge): it is reached.
                end = to;
                endNode = cur;
                return true;
            }
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both ways round must be open and meet.
                var dX = stepX < 0 ? 0 : 2;
                var dZ = stepZ < 0 ? 3 : 1;
                var a = conn[cur * 4 + dX];
                var b = conn[cur * 4 + dZ];
                var viaA = a >= 0 ? conn[a * 4 + dZ] : -1;
                var viaB = b >= 0 ? conn[b * 4 + dX] : -1;
                next = viaA >= 0 && viaA == viaB ? viaA : -1;
                if (next >= 0)
                {
                    x += stepX;
                    z += stepZ;
                    tMaxX += tDeltaX;
                    tMaxZ += tDeltaZ;
                }
            }
            else if (tMaxX < tMaxZ)
            {
                next = conn[cur * 4 + (stepX < 0 ? 0 : 2)];
                if (next >= 0)
                {
                    x += stepX;
                    tMaxX += tDeltaX;
                }
            }
            else
            {
                next = conn[cur * 4 + (stepZ < 0 ? 3 : 1)];
                if (next >= 0)
                {
                    z += stepZ;
                    tMaxZ += tDeltaZ;
                }
            }
            if (next < 0)
            {
                var back = MathF.Max(0f, t - 1e-3f / MathF.Max(1e-6f, MathF.Sqrt(ddx * ddx + ddz * ddz)));
                end = from + (to - from) * back;
                endNode = cur;
                return false;
            }
            cur = next;
        }
        end = to;
        endNode = cur;
        return x == tx && z == tz;
    }

    /// <summary>The cell under a point already known to be near the mesh (a warp or a sampled point).</summary>
    internal int NodeAt(Vector3 p, float tolerance)
    {
        if (!Column(p.X, p.Z, out var cx, out var cz))
        {
            return -1;
        }
        var c = cz * width + cx;
        var best = -1;
        var bestDy = tolerance;
        for (var j = colStart[c]; j < colStart[c + 1]; j++)
        {
            var dy = MathF.Abs(nodeY[j] - p.Y);
            if (dy <= bestDy)
            {
                best = j;
                bestDy = dy;
            }
        }
        return best;
    }

    // ---- paths

    /// <summary>A path between two points; both must lie within the agent height of the mesh.</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        path.cornerList.Clear();
        path.status = NavMeshPathStatus.PathInvalid;
        var tolerance = MathF.Max(height, cs * 2f);
        if (!Sample(source, tolerance, out var start, out var startNode) || !Sample(target, tolerance, out var goal, out var goalNode))
        {
            return false;
        }
        return PathBetween(startNode, start, goalNode, goal, path);
    }

    internal bool PathBetween(int startNode, Vector3 start, int goalNode, Vector3 goal, NavMeshPath path)
    {
        path.cornerList.Clear();
        var complete = Search(startNode, goalNode);
        var endNode = nodePath[^1];
        var end = complete ? goal : Center(endNode);
        Pull(start, end, path.cornerList);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private float Heuristic(int node, int gx, int gz)
    {
        var c = nodeCol[node];
        var dx = Math.Abs(c % width - gx);
        var dz = Math.Abs(c / width - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * cs;
    }

    /// <summary>A* from start to goal; fills <see cref="nodePath"/> (to the nearest reachable cell when the goal is cut off).</summary>
    private bool Search(int start, int goal)
    {
        nodePath.Clear();
        if (start == goal)
        {
            nodePath.Add(start);
            return true;
        }
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        var gen = generation;
        var gc = nodeCol[goal];
        int gx = gc % width, gz = gc / width;
        var reachable = component[start] == component[goal];
        heapCount = 0;
        gScore[start] = 0f;
        parent[start] = -1;
        seen[start] = gen;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Heuristic(start, gx, gz);
        var diagonal = cs * 1.41421356f;
        var found = false;
        while (heapCount > 0)
        {
            var n = Pop();
            if (closed[n] == gen)
            {
                continue;
            }
            closed[n] = gen;
            if (n == goal)
            {
                found = true;
                break;
            }
            var h = Heuristic(n, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            var g = gScore[n];
            var y = nodeY[n];
            for (var d = 0; d < 4; d++)
            {
                var m = conn[n * 4 + d];
                if (m < 0)
                {
                    continue;
                }
                Consider(m, n, g + cs + MathF.Abs(nodeY[m] - y), gen, gx, gz, reachable);
                // The diagonal between this direction and the next, when both ways round are open and meet.
                var d2 = (d + 1) & 3;
                var b = conn[n * 4 + d2];
                if (b < 0)
                {
                    continue;
                }
                var viaA = conn[m * 4 + d2];
                if (viaA >= 0 && viaA == conn[b * 4 + d])
                {
                    Consider(viaA, n, g + diagonal + MathF.Abs(nodeY[viaA] - y), gen, gx, gz, reachable);
                }
            }
        }
        var last = found ? goal : best;
        for (var k = last; k >= 0; k = parent[k])
        {
            nodePath.Add(k);
        }
        nodePath.Reverse();
        return found;
    }

    private void Consider(int m, int from, float g, int gen, int gx, int gz, bool reachable)
    {
        if (closed[m] == gen || (seen[m] == gen && g >= gScore[m]))
        {
            return;
        }
        seen[m] = gen;
        gScore[m] = g;
        parent[m] = from;
        // When the goal is cut off the search floods its area anyway: plain Dijkstra order finds the nearest cell as well.
        Push(m, reachable ? g + Heuristic(m, gx, gz) : g);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapKey[p] <= key)
            {
                break;
            }
            heapNode[i] = heapNode[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    private int Pop()
    {
        var top = heapNode[0];
        var lastNode = heapNode[--heapCount];
        var lastKey = heapKey[heapCount];
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= heapCount)
            {
                break;
            }
            var r = l + 1;
            var c = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[c] >= lastKey)
            {
                break;
            }
            heapNode[i] = heapNode[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
        }
        return top;
    }

    /// <summary>Turns the cell path into corners: from each corner, on to the furthest cell still in a straight walkable line.</summary>
    private void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        var n = nodePath.Count;
        var anchor = start;
        var k = 0;
        while (k < n - 1 && !StraightTo(nodePath[k], anchor, end, nodePath[n - 1]))
        {
            // The furthest cell still in a straight walkable line becomes the next corner.
            var j = k + 1;
            while (j + 1 < n && StraightTo(nodePath[k], anchor, Center(nodePath[j + 1]), nodePath[j + 1]))
            {
                j++;
            }
            k = j;
            anchor = Center(nodePath[k]);
            corners.Add(anchor);
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1)
        {
            corners.Add(end);
        }
    }

    private bool StraightTo(int node, Vector3 from, Vector3 to, int expected)
    {
        if (!Walk(node, from, to, out _, out var endNode))
        {
            return false;
        }
        if (endNode == expected)
        {
            return true;
        }
        // A point on a cell edge belongs to either cell: a neighbour on the same floor will do.
        int a = nodeCol[endNode], b = nodeCol[expected];
        return Math.Abs(a % width - b % width) <= 1 && Math.Abs(a / width - b / width) <= 1 && MathF.Abs(nodeY[endNode] - nodeY[expected]) <= climb;
    }

    /// <summary>Walks a straight line on the mesh; <paramref name="hit"/> tells where it leaves the walkable area.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        if (!Sample(source, MathF.Max(height, cs * 2f), out var start, out var node))
        {
            return false;
        }
        var reached = Walk(node, start, target, out var end, out var endNode);
        hit.position = new Vector3(end.X, Height(endNode, end.X, end.Z), end.Z);
        hit.normal = Vector3.UnitY;
        hit.distance = Vector3.Distance(start, hit.position);
        hit.mask = 1;
        hit.hit = !reached;
        return !reached;
    }
}
