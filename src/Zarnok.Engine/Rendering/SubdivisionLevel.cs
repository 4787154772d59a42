using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// One level of <see cref="MeshSubdivision"/>'s surface: welded points, triangles (with a texture coordinate per corner) and edges. Face f's
/// corner k is index 3f + k; its edge k runs from corner k to corner k + 1.
/// </summary>
internal sealed class SubdivisionLevel
{
    public Vector3[] points = Array.Empty<Vector3>();
    public int[] corners = Array.Empty<int>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] faceEdges = Array.Empty<int>();
    public int[] edgeA = Array.Empty<int>();
    public int[] edgeB = Array.Empty<int>();
    public bool[] sharp = Array.Empty<bool>();

    /// <summary>Points that stay where they are: corners of a crease or border that turns sharper than the crease angle.</summary>
    public bool[] pinned = Array.Empty<bool>();

    // Filled by Link: per edge its face count and the corners of its first two faces where it starts.
    private int[] edgeFaces = Array.Empty<int>();
    private int[] edgeCorner0 = Array.Empty<int>();
    private int[] edgeCorner1 = Array.Empty<int>();

    // Filled by Link: per point the number of its edges and of its sharp edges.
    private int[] valence = Array.Empty<int>();
    private int[] sharpValence = Array.Empty<int>();

    private int faceCount => corners.Length / 3;

    public static SubdivisionLevel FromMesh(Mesh m, float creaseAngle)
    {
        var weld = Weld(m.vertices, out var points);
        var hasUv = m.uv.Length == m.vertices.Length;
        var corners = new List<int>(m.triangles.Length);
        var uvs = new List<Vector2>(m.triangles.Length);
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = weld[m.triangles[i]];
            var b = weld[m.triangles[i + 1]];
            var c = weld[m.triangles[i + 2]];
            // Collapsed by the weld (the poles of a sphere): no surface there.
            if (a == b || b == c || c == a)
            {
                continue;
            }
            corners.Add(a);
            corners.Add(b);
            corners.Add(c);
            uvs.Add(hasUv ? m.uv[m.triangles[i]] : default);
            uvs.Add(hasUv ? m.uv[m.triangles[i + 1]] : default);
            uvs.Add(hasUv ? m.uv[m.triangles[i + 2]] : default);
        }
        var level = new SubdivisionLevel { points = points, corners = corners.ToArray(), uvs = uvs.ToArray() };
        level.BuildEdges();
        level.Link();
        level.MarkCreases(creaseAngle);
        level.CountValence();
        level.PinCorners(creaseAngle);
        return level;
    }

    /// <summary>Points closer than a hundred-thousandth of the mesh's size are one point.</summary>
    private static int[] Weld(Vector3[] vertices, out Vector3[] points)
    {
        var map = new int[vertices.Length];
        var list = new List<Vector3>(vertices.Length);
        if (vertices.Length == 0)
        {
            points = Array.Empty<Vector3>();
            return map;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var size = max - min;
        var eps = MathF.Max(MathF.Max(size.X, size.Y), size.Z) * 1e-5f;
        if (!(eps > 1e-30f))
        {
            eps = 1e-30f;
        }
        var cell = 2f * eps;
        var heads = new Dictionary<(int, int, int), int>(vertices.Length);
        var next = new List<int>(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var found = -1;
            // Cells twice the tolerance wide: a point's neighbours lie in at most two cells per axis.
            var x0 = Cell(v.X - eps - min.X, cell);
            var y0 = Cell(v.Y - eps - min.Y, cell);
            var z0 = Cell(v.Z - eps - min.Z, cell);
            var x1 = Cell(v.X + eps - min.X, cell);
            var y1 = Cell(v.Y + eps - min.Y, cell);
            var z1 = Cell(v.Z + eps - min.Z, cell);
            for (var x = x0; x <= x1 && found < 0; x++)
            {
                for (var y = y0; y <= y1 && found < 0; y++)
                {
                    for (var z = z0; z <= z1 && found < 0; z++)
                    {
                        if (!heads.TryGetValue((x, y, z), out var p))
                        {
                            continue;
                        }
                        for (; p >= 0; p = next[p])
                        {
                            if (Vector3.DistanceSquared(list[p], v) <= eps * eps)
                            {
                                found = p;
                                break;
                            }
                        }
                    }
                }
            }
            if (found < 0)
            {
                found = list.Count;
                list.Add(v);
                var key = (Cell(v.X - min.X, cell), Cell(v.Y - min.Y, cell), Cell(v.Z - min.Z, cell));
                next.Add(heads.TryGetValue(key, out var head) ? head : -1);
                heads[key] = found;
            }
            map[i] = found;
        }
        points = list.ToArray();
        return map;
    }

    private static int Cell(float offset, float cell) => (int)Math.Clamp(MathF.Floor(offset / cell), -1e9f, 1e9f);

    private void BuildEdges()
    {
        var n = corners.Length;
        var table = new Dictionary<long, int>(n, EdgeKeys.instance);
        faceEdges = new int[n];
        var a = new List<int>(n / 2 + 1);
        var b = new List<int>(n / 2 + 1);
        for (var c = 0; c < n; c++)
        {
            var p = corners[c];
            var q = corners[Next(c)];
            var key = p < q ? ((long)p << 32) | (uint)q : ((long)q << 32) | (uint)p;
            if (!table.TryGetValue(key, out var e))
            {
                e = a.Count;
                table.Add(key, e);
                a.Add(p);
                b.Add(q);
            }
            faceEdges[c] = e;
        }
        edgeA = a.ToArray();
        edgeB = b.ToArray();
        sharp = new bool[edgeA.Length];
    }

    /// <summary>
    /// Hashes an edge's two point indices together: a long's own hash, the high half xor the low, puts the many
    /// edges between nearby indices in a handful of buckets.
    /// </summary>
    private sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static int Next(int corner) => corner % 3 == 2 ? corner - 2 : corner + 1;

    private static int Prev(int corner) => corner % 3 == 0 ? corner + 2 : corner - 1;

    /// <summary>Which faces meet at each edge.</summary>
    private void Link()
    {
        var edges = edgeA.Length;
        edgeFaces = new int[edges];
        edgeCorner0 = new int[edges];
        edgeCorner1 = new int[edges];
        for (var c = 0; c < corners.Length; c++)
        {
            var e = faceEdges[c];
            switch (edgeFaces[e]++)
            {
                case 0:
                    edgeCorner0[e] = c;
                    break;
                case 1:
                    edgeCorner1[e] = c;
                    break;
            }
        }
    }

    private void MarkCreases(float creaseAngle)
    {
        var cosLimit = creaseAngle >= 180f ? -2f : MathF.Cos(creaseAngle * MathF.PI / 180f);
        for (var e = 0; e < sharp.Length; e++)
        {
            if (edgeFaces[e] != 2)
            {
                sharp[e] = true;
                continue;
            }
            var c0 = edgeCorner0[e];
            var c1 = edgeCorner1[e];
            // Two faces running the edge the same way face opposite ways: the surface folds there.
            if (corners[c0] == corners[c1])
            {
                sharp[e] = true;
                continue;
            }
            var n0 = FaceNormal(c0 / 3);
            var n1 = FaceNormal(c1 / 3);
            var l0 = n0.Length();
            var l1 = n1.Length();
            if (l0 > 0f && l1 > 0f && Vector3.Dot(n0, n1) / (l0 * l1) < cosLimit)
            {
                sharp[e] = true;
            }
        }
    }

    /// <summary>The face's normal, as long as twice its area (the engine's winding, as <see cref="Mesh.RecalculateNormals"/>).</summary>
    private Vector3 FaceNormal(int f)
    {
        var a = points[corners[3 * f]];
        return Vector3.Cross(points[corners[3 * f + 1]] - a, points[corners[3 * f + 2]] - a);
    }

    /// <summary>A point on a crease or border where it turns by more than the crease angle is a corner (a plane's, say).</summary>
    private void PinCorners(float creaseAngle)
    {
        pinned = new bool[points.Length];
        if (creaseAngle >= 180f)
        {
            return;
        }
        var cosLimit = MathF.Cos(creaseAngle * MathF.PI / 180f);
        var before = new int[points.Length];
        Array.Fill(before, -1);
        var after = new int[points.Length];
        Array.Fill(after, -1);
        for (var e = 0; e < edgeA.Length; e++)
        {
            if (!sharp[e])
            {
                continue;
            }
            Note(before, after, edgeA[e], edgeB[e]);
            Note(before, after, edgeB[e], edgeA[e]);
        }
        for (var i = 0; i < points.Length; i++)
        {
            if (sharpValence[i] != 2 || before[i] < 0 || after[i] < 0)
            {
                continue;
            }
            var into = points[i] - points[before[i]];
            var onward = points[after[i]] - points[i];
            var l = into.Length() * onward.Length();
            if (l > 0f && Vector3.Dot(into, onward) / l < cosLimit)
            {
                pinned[i] = true;
            }
        }
    }

    private static void Note(int[] before, int[] after, int point, int neighbour)
    {
        if (before[point] < 0)
        {
            before[point] = neighbour;
        }
        else if (after[point] < 0)
        {
            after[point] = neighbour;
        }
    }

    private void CountValence()
    {
        valence = new int[points.Length];
        sharpValence = new int[points.Length];
        for (var e = 0; e < edgeA.Length; e++)
        {
            valence[edgeA[e]]++;
            valence[edgeB[e]]++;
            if (sharp[e])
            {
                sharpValence[edgeA[e]]++;
                sharpValence[edgeB[e]]++;
            }
        }
    }

    /// <summary>Sums of each point's neighbours: all of them, and those along sharp edges.</summary>
    private void NeighbourSums(out Vector3[] all, out Vector3[] alongSharp)
    {
        all = new Vector3[points.Length];
        alongSharp = new Vector3[points.Length];
        for (var e = 0; e < edgeA.Length; e++)
        {
            var a = edgeA[e];
            var b = edgeB[e];
            all[a] += points[b];
            all[b] += points[a];
            if (sharp[e])
            {
                alongSharp[a] += points[b];
                alongSharp[b] += points[a];
            }
        }
    }

    /// <summary>One Loop step: old points moved by the vertex masks, a new point on every edge, four faces for each.</summary>
    public SubdivisionLevel Subdivided()
    {
        var v = points.Length;
        var edges = edgeA.Length;
        var faces = faceCount;
        NeighbourSums(out var sum, out var sharpSum);

        var next = new Vector3[v + edges];
        for (var i = 0; i < v; i++)
        {
            var p = points[i];
            var n = valence[i];
            var s = sharpValence[i];
            if (s > 2 || n == 0 || pinned[i])
            {
                next[i] = p; // a corner
            }
            else if (s == 2)
            {
                next[i] = 0.75f * p + 0.125f * sharpSum[i];
            }
            else
            {
                var beta = LoopBeta(n);
                next[i] = (1f - n * beta) * p + beta * sum[i];
            }
        }
        for (var e = 0; e < edges; e++)
        {
            var a = points[edgeA[e]];
            var b = points[edgeB[e]];
            if (sharp[e])
            {
                next[v + e] = 0.5f * (a + b);
            }
            else
            {
                var c = points[corners[Prev(edgeCorner0[e])]];
                var d = points[corners[Prev(edgeCorner1[e])]];
                next[v + e] = 0.375f * (a + b) + 0.125f * (c + d);
            }
        }

        // Old edge e becomes edges 2e (from its first point) and 2e + 1; face f adds three inner edges.
        var child = new SubdivisionLevel
        {
            points = next,
            corners = new int[faces * 12],
            uvs = new Vector2[faces * 12],
            faceEdges = new int[faces * 12],
            edgeA = new int[2 * edges + 3 * faces],
            edgeB = new int[2 * edges + 3 * faces],
            sharp = new bool[2 * edges + 3 * faces],
            pinned = new bool[v + edges],
        };
        Array.Copy(pinned, child.pinned, v);
        for (var e = 0; e < edges; e++)
        {
            child.edgeA[2 * e] = edgeA[e];
            child.edgeB[2 * e] = v + e;
            child.edgeA[2 * e + 1] = v + e;
            child.edgeB[2 * e + 1] = edgeB[e];
            child.sharp[2 * e] = sharp[e];
            child.sharp[2 * e + 1] = sharp[e];
        }
        for (var f = 0; f < faces; f++)
        {
            var c = 3 * f;
            int v0 = corners[c], v1 = corners[c + 1], v2 = corners[c + 2];
            int e0 = faceEdges[c], e1 = faceEdges[c + 1], e2 = faceEdges[c + 2];
            int m0 = v + e0, m1 = v + e1, m2 = v + e2;
            Vector2 u0 = uvs[c], u1 = uvs[c + 1], u2 = uvs[c + 2];
            var h0 = 0.5f * (u0 + u1);
            var h1 = 0.5f * (u1 + u2);
            var h2 = 0.5f * (u2 + u0);
            var inner = 2 * edges + 3 * f;
            // inner edges: m2-m0 (cut off v0), m0-m1 (cut off v1), m1-m2 (cut off v2)
            child.edgeA[inner] = m2;
            child.edgeB[inner] = m0;
            child.edgeA[inner + 1] = m0;
            child.edgeB[inner + 1] = m1;
            child.edgeA[inner + 2] = m1;
            child.edgeB[inner + 2] = m2;
            var o = 12 * f;
            child.SetFace(o, v0, m0, m2, u0, h0, h2, Half(e0, v0), inner, Half(e2, v0));
            child.SetFace(o + 3, m0, v1, m1, h0, u1, h1, Half(e0, v1), Half(e1, v1), inner + 1);
            child.SetFace(o + 6, m2, m1, v2, h2, h1, u2, inner + 2, Half(e1, v2), Half(e2, v2));
            child.SetFace(o + 9, m0, m1, m2, h0, h1, h2, inner + 1, inner + 2, inner);
        }
        child.Link();
        child.CountValence();
        return child;
    }

    /// <summary>The half of old edge <paramref name="e"/> that touches old point <paramref name="p"/>.</summary>
    private int Half(int e, int p) => edgeA[e] == p ? 2 * e : 2 * e + 1;

    private void SetFace(int o, int a, int b, int c, Vector2 ua, Vector2 ub, Vector2 uc, int eab, int ebc, int eca)
    {
        corners[o] = a;
        corners[o + 1] = b;
        corners[o + 2] = c;
        uvs[o] = ua;
        uvs[o + 1] = ub;
        uvs[o + 2] = uc;
        faceEdges[o] = eab;
        faceEdges[o + 1] = ebc;
        faceEdges[o + 2] = eca;
    }

    private static float LoopBeta(int n)
    {
        var t = 0.375f + 0.25f * MathF.Cos(2f * MathF.PI / n);
        return (0.625f - t * t) / n;
    }

    /// <summary>
    /// Moves every point <paramref name="factor"/> of the way to the mean of its neighbours (away for a negative
    /// factor): points on a crease only along it, corners not at all.
    /// </summary>
    public void Relax(float factor)
    {
        NeighbourSums(out var sum, out var sharpSum);
        for (var i = 0; i < points.Length; i++)
        {
            var s = sharpValence[i];
            var n = valence[i];
            if (s > 2 || n == 0 || pinned[i])
            {
                continue;
            }
            var mean = s == 2 ? 0.5f * sharpSum[i] : sum[i] / n;
            points[i] += factor * (mean - points[i]);
        }
    }

    /// <summary>
    /// The engine mesh: a vertex for each point, fan of faces around it between hard edges and texture
    /// coordinate; each fan's normal is the area-weighted mean of its faces'.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var n = corners.Length;
        var fan = new int[n];
        for (var c = 0; c < n; c++)
        {
            fan[c] = c;
        }
        for (var e = 0; e < edgeA.Length; e++)
        {
            if (sharp[e] || edgeFaces[e] != 2)
            {
                continue;
            }
            // The edge starts at c0 in one face and at c1 in the other, running the other way there.
            var c0 = edgeCorner0[e];
            var c1 = edgeCorner1[e];
            Union(fan, c0, Next(c1));
            Union(fan, Next(c0), c1);
        }
        var faceNormals = new Vector3[faceCount];
        for (var f = 0; f < faceNormals.Length; f++)
        {
            faceNormals[f] = FaceNormal(f);
        }
        var fanNormal = new Vector3[n];
        for (var c = 0; c < n; c++)
        {
            fanNormal[Find(fan, c)] += faceNormals[c / 3];
        }

        // A fan's vertices, one per texture coordinate, chained from the fan's root corner.
        var first = new int[n];
        Array.Fill(first, -1);
        var chain = new List<int>(n / 4);
        var vertices = new List<Vector3>(n / 4);
        var normals = new List<Vector3>(n / 4);
        var uv = new List<Vector2>(n / 4);
        var triangles = new int[n];
        for (var c = 0; c < n; c++)
        {
            var root = Find(fan, c);
            var index = first[root];
            while (index >= 0 && uv[index] != uvs[c])
            {
                index = chain[index];
            }
            if (index < 0)
            {
                index = vertices.Count;
                vertices.Add(points[corners[c]]);
                var normal = fanNormal[root];
                normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
                uv.Add(uvs[c]);
                chain.Add(first[root]);
                first[root] = index;
            }
            triangles[c] = index;
        }
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uv.ToArray(),
            triangles = triangles,
        };
        mesh.UploadMeshData();
        return mesh;
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b)
        {
            parent[Math.Max(a, b)] = Math.Min(a, b);
        }
    }
}
