using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Rendering;

/// <summary>Measures of a mesh's surface, read through positions alone as a modelling tool reads them.</summary>
internal static class MeshMeasure
{
    /// <summary>Enclosed volume, positive for faces that wind as the engine's front faces do around the inside.</summary>
    public static double Volume(Mesh m)
    {
        var v = 0.0;
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            var b = m.vertices[m.triangles[i + 1]];
            var c = m.vertices[m.triangles[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return v / 6.0;
    }

    /// <summary>
    /// How often each directed edge is run by a face, vertices at equal positions taken as one. A closed surface
    /// wound one way runs every edge once each way.
    /// </summary>
    public static Dictionary<(Vector3, Vector3), int> DirectedEdges(Mesh m)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var key = (m.vertices[m.triangles[i + k]], m.vertices[m.triangles[i + (k + 1) % 3]]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        return edges;
    }

    /// <summary>Edges (either way) that only one face runs: the open border.</summary>
    public static List<(Vector3, Vector3)> Border(Mesh m)
    {
        var edges = DirectedEdges(m);
        return edges.Where(e => e.Value == 1 && !edges.ContainsKey((e.Key.Item2, e.Key.Item1))).Select(e => e.Key).ToList();
    }

    /// <summary>The texture area the triangles cover, each counted as positive; triangles without surface (a sphere's poles) cover none.</summary>
    public static double UvArea(Mesh m)
    {
        var area = 0.0;
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var p = m.vertices[m.triangles[i]];
            var q = m.vertices[m.triangles[i + 1]];
            var r = m.vertices[m.triangles[i + 2]];
            if (Vector3.Distance(p, q) < 1e-5f || Vector3.Distance(q, r) < 1e-5f || Vector3.Distance(r, p) < 1e-5f)
            {
                continue;
            }
            var a = m.uv[m.triangles[i]];
            var b = m.uv[m.triangles[i + 1]];
            var c = m.uv[m.triangles[i + 2]];
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2.0;
        }
        return area;
    }

    public static double Area(Mesh m)
    {
        var area = 0.0;
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            area += Vector3.Cross(m.vertices[m.triangles[i + 1]] - a, m.vertices[m.triangles[i + 2]] - a).Length() / 2.0;
        }
        return area;
    }

    /// <summary>36 pi V^2 / A^3: 1 for a ball, less for anything else (pi / 6 for a cube).</summary>
    public static double Roundness(Mesh m)
    {
        var v = Volume(m);
        var a = Area(m);
        return 36.0 * Math.PI * v * v / (a * a * a);
    }
}
