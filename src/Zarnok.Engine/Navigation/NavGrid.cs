using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The cells of a baked mesh: a grid of columns, each with its walkable floors (several where levels overlap) and
/// their heights and ceilings, each floor linked to the floor of a neighbouring column an agent can step onto.
/// Answers the questions asked of single cells and straight lines; the bake fills it, the path search reads it.
/// </summary>
internal sealed class NavGrid
{
    private static readonly int[] dirX = { -1, 0, 1, 0 };
    private static readonly int[] dirZ = { 0, 1, 0, -1 };

    internal readonly float originX, originZ, cs;
    internal readonly int width, depth;
    internal readonly float climb, height;
    internal int[] colStart = new int[1]; // nodes of column c are colStart[c] .. colStart[c + 1] - 1, floors upwards
    internal float[] nodeY = Array.Empty<float>();
    internal float[] nodeCeil = Array.Empty<float>();
    internal int[] nodeCol = Array.Empty<int>();
    internal int[] conn = Array.Empty<int>(); // 4 per node: the neighbour across -x, +z, +x, -z, or -1
    internal int[] component = Array.Empty<int>();

    internal NavGrid(NavMeshBuildSettings settings, float originX, float originZ, int width, int depth)
    {
        this.originX = originX;
        this.originZ = originZ;
        cs = settings.cellSize;
        this.width = width;
        this.depth = depth;
        climb = settings.agentClimb;
        height = settings.agentHeight;
    }

    /// <summary>Walkable cells.</summary>
    internal int nodeCount => nodeY.Length;

    // ---- building

    /// <summary>The columns under a world-space box, clamped to the grid.</summary>
    internal void CellRange(Vector3 lo, Vector3 hi, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - originX) / cs), 0, width - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.X - originX) / cs), 0, width - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Z - originZ) / cs), 0, depth - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.Z - originZ) / cs), 0, depth - 1);
    }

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
    internal int[] DistanceToBorder()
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

    /// <summary>Drops the cells not marked in <paramref name="keep"/> and links the rest again.</summary>
    internal void Keep(bool[] keep)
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
    internal void SetNodes(int[] starts, int columns, List<float> ys, List<float> ceils, List<int> cols)
    {
        starts[columns] = ys.Count;
        colStart = starts;
        nodeY = ys.ToArray();
        nodeCeil = ceils.ToArray();
        nodeCol = cols.ToArray();
        Connect();
    }

    /// <summary>Numbers the separate walkable areas: linked cells share a number.</summary>
    internal void Components()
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
    internal int regionCount { get; private set; }

    // ---- cells

    internal Vector3 Center(int node)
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
}
