/*
 * Keeps a Raylib copy of each engine mesh together with the version it was made from. TryGet
 * returns that copy while the versions match; otherwise it checks the vertex count, frees the
 * stale copy and has Upload build a new one. The cache owns both the native arrays and the GPU
 * objects, so callers must not unload what they receive, and a copy held across a version change
 * becomes invalid. Uploading and freeing need a live graphics context.
 */
using System.Runtime.InteropServices;
using Zarnok.Engine;
using Rl = Raylib_cs;

namespace Zarnok.Desktop.Backend;

/// <summary>Engine meshes on the GPU, uploaded again when a mesh's version changes.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, (Rl.Mesh mesh, int version)> cache = new();
    private readonly HashSet<Mesh> refused = new();

    public bool TryGet(Mesh mesh, out Rl.Mesh gpu)
    {
        if (cache.TryGetValue(mesh, out var entry) && entry.version == mesh.version)
        {
            gpu = entry.mesh;
            return true;
        }
        // Indices are stored as 16-bit values, so 65535 vertices, with 65534 as the highest index,
        // is the most accepted here.
        if (mesh.vertexCount == 0 || mesh.vertexCount > ushort.MaxValue)
        {
            // Add returns true only the first time, so a refused mesh is logged once and not on
            // every draw.
            if (refused.Add(mesh))
            {
                Debug.LogError($"mesh '{mesh.name}' has {mesh.vertexCount} vertices; drawn meshes need 1 to {ushort.MaxValue}");
            }
            gpu = default;
            return false;
        }
        if (cache.TryGetValue(mesh, out entry))
        {
            Free(entry.mesh);
        }
        gpu = Upload(mesh);
        cache[mesh] = (gpu, mesh.version);
        return true;
    }

    /// <summary>
    /// Expects normals and uv to hold at least one entry per vertex, and every triangle index to be
    /// below the vertex count.
    /// </summary>
    private static Rl.Mesh Upload(Mesh m)
    {
        var n = m.vertexCount;
        var r = new Rl.Mesh { VertexCount = n, TriangleCount = m.triangles.Length / 3 };
        r.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        r.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        r.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        r.Indices = (ushort*)NativeMemory.Alloc((nuint)(m.triangles.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var v = m.vertices[i];
            var nn = m.normals[i];
            r.Vertices[i * 3] = v.X;
            r.Vertices[i * 3 + 1] = v.Y;
            r.Vertices[i * 3 + 2] = -v.Z;
            r.Normals[i * 3] = nn.X;
            r.Normals[i * 3 + 1] = nn.Y;
            r.Normals[i * 3 + 2] = -nn.Z;
            r.TexCoords[i * 2] = m.uv[i].X;
            r.TexCoords[i * 2 + 1] = m.uv[i].Y;
        }
        // mirroring flips the winding; swap two corners so front faces stay front faces
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            // Only whole triangles are written: with 7 indices, TriangleCount is 2 and the seventh
            // slot stays unset and unused.
            r.Indices[i] = (ushort)m.triangles[i];
            r.Indices[i + 1] = (ushort)m.triangles[i + 2];
            r.Indices[i + 2] = (ushort)m.triangles[i + 1];
        }
        // Passing by ref lets Raylib write the GPU ids into the struct, so the copy cached by
        // TryGet must be taken after this call.
        Rl.Raylib.UploadMesh(ref r, false);
        return r;
    }

    private static void Free(Rl.Mesh m)
    {
        Rl.Rlgl.UnloadVertexArray(m.VaoId);
        // These arrays came from NativeMemory.Alloc and must go back through its matching Free,
        // not through Raylib's own allocator.
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Normals);
        NativeMemory.Free(m.TexCoords);
        NativeMemory.Free(m.Indices);
    }

    public void Dispose()
    {
        foreach (var (m, _) in cache.Values)
        {
            Free(m);
        }
        cache.Clear();
    }
}
