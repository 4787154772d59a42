/*
 * Holds triangle data in public arrays and derives bounds and a version number from it. Fill the
 * arrays, then call UploadMeshData, which validates the indices, fills in normals and texture
 * coordinates whose length does not match, recomputes the bounds and raises the version. Later
 * edits to the arrays leave the version unchanged until it is called again.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Triangles with per-vertex position, normal and texture coordinate. Front faces wind clockwise seen from the
/// front (left-handed). The backend uploads a mesh again when <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();

    public Bounds bounds { get; private set; }

    public int version { get; private set; }

    public Mesh(string name = "")
    {
        this.name = name;
    }

    public int vertexCount => vertices.Length;

    /// <summary>Checks the arrays, fills missing normals and texture coordinates, recomputes the bounds.</summary>
    public void UploadMeshData()
    {
        foreach (var t in triangles)
        {
            // The unsigned comparison catches negative indices as well: -1 becomes 4294967295.
            if ((uint)t >= (uint)vertices.Length)
            {
                throw new InvalidOperationException($"mesh '{name}': triangle index {t} is outside its {vertices.Length} vertices");
            }
        }
        if (triangles.Length % 3 != 0)
        {
            throw new InvalidOperationException($"mesh '{name}': {triangles.Length} triangle indices is not a multiple of 3");
        }
        if (normals.Length != vertices.Length)
        {
            RecalculateNormals();
        }
        if (uv.Length != vertices.Length)
        {
            uv = new Vector2[vertices.Length];
        }
        RecalculateBounds();
        // Raised last, so a mesh that fails validation keeps its old version.
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            // An empty mesh gets a zero-sized box at the origin, as there is no first vertex to
            // start from.
            bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            // Left unnormalized on purpose of weighting: its length is twice the triangle's area,
            // so larger faces pull a shared vertex normal harder.
            var face = Vector3.Cross(b - a, c - a);
            n[triangles[i]] += face;
            n[triangles[i + 1]] += face;
            n[triangles[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            // Vertices with no triangle, or whose face normals cancel out, point up; normalizing a
            // zero vector would give NaN.
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Orders each triangle so it faces the way its vertex normals point.</summary>
    internal void OrientToNormals()
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var n = normals[triangles[i]] + normals[triangles[i + 1]] + normals[triangles[i + 2]];
            // A negative dot product means the winding faces away from the summed normals, and
            // swapping two corners reverses it. Needs one normal per vertex.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
        }
    }
}
