using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Joins meshes into one and cuts one into pieces the window can draw.</summary>
public static class MeshMerge
{
    /// <summary>The window indexes a drawn mesh with 16 bits.</summary>
    public const int MaxDrawnVertices = ushort.MaxValue;

    /// <summary>
    /// Every mesh drawn under <paramref name="root"/>, placed where it is drawn relative to the root, joined into one
    /// mesh per material in the order the materials are first met.
    /// </summary>
    public static List<MeshPart> FromObject(GameObject root, string? name = null)
    {
        name ??= root.name;
        var toRoot = Matrix4x4.Invert(root.transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var groups = new List<(Material material, List<Mesh> meshes)>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.mesh is not { } mesh || !renderer.enabled || !renderer.gameObject.activeInHierarchy)
            {
                continue;
            }
            var material = renderer.drawMaterial;
            var group = groups.FindIndex(g => ReferenceEquals(g.material, material));
            if (group < 0)
            {
                group = groups.Count;
                groups.Add((material, new List<Mesh>()));
            }
            groups[group].meshes.Add(Transformed(mesh, renderer.drawMatrix * toRoot));
        }
        var parts = new List<MeshPart>(groups.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (material, meshes) in groups)
        {
            var partName = groups.Count == 1 ? name : $"{name} {material.name}".TrimEnd();
            // materials of one colour may differ otherwise: tools tell parts apart by name
            for (var n = 2; !names.Add(partName); n++)
            {
                partName = $"{name} {material.name} {n}".TrimEnd();
            }
            parts.Add(new MeshPart(partName, Combine(meshes, partName), material));
        }
        return parts;
    }

    /// <summary>A copy of the mesh with its points and normals moved by <paramref name="matrix"/> (row vectors, as Transform's).</summary>
    public static Mesh Transformed(Mesh mesh, Matrix4x4 matrix)
    {
        var vertices = new Vector3[mesh.vertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(mesh.vertices[i], matrix);
        }
        var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
        var normals = new Vector3[mesh.normals.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            var n = Vector3.TransformNormal(mesh.normals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        var triangles = (int[])mesh.triangles.Clone();
        // A mirroring matrix turns faces inside out unless the winding turns with it.
        if (matrix.GetDeterminant() < 0f)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
        }
        var result = new Mesh(mesh.name) { vertices = vertices, normals = normals, uv = (Vector2[])mesh.uv.Clone(), triangles = triangles };
        result.UploadMeshData();
        return result;
    }

    /// <summary>The meshes one after the other in one mesh.</summary>
    public static Mesh Combine(IReadOnlyList<Mesh> meshes, string name = "")
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var m in meshes)
        {
            vertexCount += m.vertexCount;
            indexCount += m.triangles.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        var v = 0;
        var t = 0;
        foreach (var m in meshes)
        {
            m.vertices.CopyTo(vertices, v);
            if (m.normals.Length == m.vertexCount)
            {
                m.normals.CopyTo(normals, v);
            }
            if (m.uv.Length == m.vertexCount)
            {
                m.uv.CopyTo(uv, v);
            }
            for (var i = 0; i < m.triangles.Length; i++)
            {
                triangles[t + i] = m.triangles[i] + v;
            }
            v += m.vertexCount;
            t += m.triangles.Length;
        }
        var result = new Mesh(name) { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        result.UploadMeshData();
        return result;
    }

    /// <summary>
    /// The mesh in pieces of at most <paramref name="maxVertices"/> vertices each, whole triangles in the order
    /// they come; a mesh that fits is given back as it is.
    /// </summary>
    public static List<Mesh> Split(Mesh mesh, int maxVertices = MaxDrawnVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "a piece needs room for one triangle");
        }
        if (mesh.vertexCount <= maxVertices)
        {
            return new List<Mesh> { mesh };
        }
        var pieces = new List<Mesh>();
        var map = new int[mesh.vertexCount];
        Array.Fill(map, -1);
        var used = new List<int>();
        var triangles = new List<int>();
        void Close()
        {
            var piece = new Mesh($"{mesh.name} {pieces.Count + 1}")
            {
                vertices = used.Select(i => mesh.vertices[i]).ToArray(),
                normals = mesh.normals.Length == mesh.vertexCount ? used.Select(i => mesh.normals[i]).ToArray() : Array.Empty<Vector3>(),
                uv = mesh.uv.Length == mesh.vertexCount ? used.Select(i => mesh.uv[i]).ToArray() : Array.Empty<Vector2>(),
                triangles = triangles.ToArray(),
            };
            piece.UploadMeshData();
            pieces.Add(piece);
            foreach (var i in used)
            {
                map[i] = -1;
            }
            used.Clear();
            triangles.Clear();
        }
        for (var t = 0; t + 2 < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
            var fresh = (map[a] < 0 ? 1 : 0) + (map[b] < 0 && b != a ? 1 : 0) + (map[c] < 0 && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices)
            {
                Close();
            }
            for (var k = 0; k < 3; k++)
            {
                var i = mesh.triangles[t + k];
                if (map[i] < 0)
                {
                    map[i] = used.Count;
                    used.Add(i);
                }
                triangles.Add(map[i]);
            }
        }
        if (triangles.Count > 0)
        {
            Close();
        }
        return pieces;
    }
}
