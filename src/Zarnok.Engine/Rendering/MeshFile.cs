/*
 * Converts engine mesh parts to and from binary glTF through the SharpGLTF library, keeping no
 * state between calls. Saving builds the whole model in memory, writes it to a temporary file
 * beside the target and then moves that into place. Loading reads all the bytes, checks the
 * 12-byte header by hand, lets the library parse the rest, then walks the nodes and turns each
 * triangle primitive into a part with its node's transform baked in. Both directions negate Z and
 * swap two indices per triangle, and these two changes must stay together or faces turn inside
 * out. File and format errors surface as MeshFileException carrying the path.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfPrimitive = SharpGLTF.Schema2.PrimitiveType;

namespace Zarnok.Engine;

/// <summary>
/// Meshes as glTF 2.0 binary files (.glb), which Blender and most 3D tools open: one node, mesh and material per
/// part, with positions, normals, texture coordinates and the base colour. glTF is right-handed with
/// counter-clockwise front faces, so Z is mirrored and the winding reversed both ways, as the window does.
/// </summary>
public static class MeshFile
{
    private static ReadOnlySpan<byte> Magic => "glTF"u8;

    /// <summary>Writes the parts, replacing the file only once the new one is complete.</summary>
    /// <exception cref="MeshFileException">Nothing to write, or the file cannot be written.</exception>
    public static void Save(string path, IReadOnlyList<MeshPart> parts)
    {
        // Checked before anything is built, so an empty list leaves an existing file as it was.
        if (parts.Count == 0)
        {
            throw new MeshFileException(path, $"nothing to write to '{path}': no mesh was given");
        }
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        model.DefaultScene = scene;
        // Each part gets its own mesh, material and node, so two parts that share a Material write
        // it twice. The nodes keep the identity transform, which lets ReadPrimitive skip its
        // transform step when such a file is loaded.
        foreach (var part in parts)
        {
            var m = part.mesh;
            // Throws while the model is still only in memory: one bad part means nothing is
            // written, not even the good ones.
            if (m.vertexCount == 0 || m.triangles.Length < 3)
            {
                throw new MeshFileException(path, $"cannot write '{path}': the part '{part.name}' has no triangles");
            }
            var mesh = model.CreateMesh(part.name);
            var primitive = mesh.CreatePrimitive();
            primitive.DrawPrimitiveType = GltfPrimitive.TRIANGLES;
            primitive.Material = WriteMaterial(model, part.material);
            primitive.SetVertexAccessor("POSITION", Vertices(model, "POSITION", Mirrored(m.vertices), DimensionType.VEC3));
            // Normals are optional, but glTF needs as many entries as there are positions, so an
            // array of another length is left out. The same goes for the texture coordinates
            // below.
            if (m.normals.Length == m.vertexCount)
            {
                primitive.SetVertexAccessor("NORMAL", Vertices(model, "NORMAL", Mirrored(m.normals), DimensionType.VEC3));
            }
            if (m.uv.Length == m.vertexCount)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, "TEXCOORD_0", m.uv, DimensionType.VEC2));
            }
            var indices = new uint[m.triangles.Length];
            // Swaps the last two corners to undo the flip that mirroring Z causes: triangle 0, 1,
            // 2 is written as 0, 2, 1.
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                indices[i] = (uint)m.triangles[i];
                indices[i + 1] = (uint)m.triangles[i + 2];
                indices[i + 2] = (uint)m.triangles[i + 1];
            }
            // Indices go in as 4-byte values, so two triangles take 24 bytes. They need a view
            // marked as an element array, apart from the vertex views.
            var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indexAccessor = model.CreateAccessor("indices");
            indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);
            scene.CreateNode(part.name).Mesh = mesh;
        }
        // Sits in the target's own folder, so the move below is a rename within one volume. A
        // leftover from an earlier failed save is overwritten by File.Create.
        var temp = path + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            {
                model.WriteGLB(stream);
                // Forces the bytes to disk before the rename; otherwise a power cut could leave
                // the new name on incomplete data. The stream must also be closed before the move,
                // hence the inner block.
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            throw new MeshFileException(path, $"cannot write '{path}': {e.Message}", e);
        }
        catch (ModelException e)
        {
            // The library reports an invalid model with its own exception type, which the filter
            // above does not cover.
            TryDelete(temp);
            throw new MeshFileException(path, $"cannot write '{path}': {e.Message}", e);
        }
    }

    /// <summary>Every triangle primitive of the file's scene, placed by its node.</summary>
    /// <exception cref="MeshFileException">The file is missing, unreadable, damaged, not a glTF binary or holds no triangles.</exception>
    public static IReadOnlyList<MeshPart> Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new MeshFileException(path, $"there is no file '{path}'", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MeshFileException(path, $"cannot read '{path}': {e.Message}", e);
        }
        // The length test comes first because the reads at offsets 4 and 8 below need all 12
        // header bytes.
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new MeshFileException(path, $"'{path}' is not a glTF binary (.glb) file");
        }
        var version = BitConverter.ToUInt32(data, 4);
        if (version != 2)
        {
            throw new MeshFileException(path, $"'{path}' is glTF version {version}; only version 2 is read");
        }
        var length = BitConverter.ToUInt32(data, 8);
        // Catches a truncated file, or one with extra bytes at the end, before the parser sees it.
        if (length != data.Length)
        {
            throw new MeshFileException(path, $"'{path}' is damaged: its header gives {length} bytes, the file has {data.Length}");
        }
        List<MeshPart> parts;
        try
        {
            // Parsed from memory: a file that names other files (buffers, images) cannot make us read them.
            var model = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = ValidationMode.Strict });
            parts = ReadParts(model, path);
        }
        catch (MeshFileException)
        {
            // Passes on errors that ReadParts already worded; the general catch below would wrap
            // them in a second "is damaged" message.
            throw;
        }
        catch (Exception e)
        {
            // Whatever the reader trips over in a damaged file is the file's fault, not a reason to stop.
            throw new MeshFileException(path, $"'{path}' is damaged: {e.Message}", e);
        }
        if (parts.Count == 0)
        {
            throw new MeshFileException(path, $"'{path}' holds no triangle mesh");
        }
        return parts;
    }

    private static List<MeshPart> ReadParts(ModelRoot model, string path)
    {
        var parts = new List<MeshPart>();
        // Uses the default scene, else the first one; a file without scenes falls back to all its
        // nodes.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is not null ? Node.Flatten(scene) : model.LogicalNodes;
        // A mesh used by several nodes is read once per node, giving separate parts with the same
        // name and different placement.
        foreach (var node in nodes)
        {
            if (node.Mesh is not { } mesh)
            {
                continue;
            }
            var name = !string.IsNullOrEmpty(mesh.Name) ? mesh.Name : !string.IsNullOrEmpty(node.Name) ? node.Name : $"mesh {mesh.LogicalIndex}";
            // Points and lines are dropped here. Strips and fans stay, since GetTriangleIndices
            // later expands them into single triangles.
            var triangles = mesh.Primitives.Where(p => p.DrawPrimitiveType is GltfPrimitive.TRIANGLES or GltfPrimitive.TRIANGLE_STRIP or GltfPrimitive.TRIANGLE_FAN).ToList();
            for (var i = 0; i < triangles.Count; i++)
            {
                if (ReadPrimitive(triangles[i], node.WorldMatrix, path) is { } m)
                {
                    // Numbers follow the position among the triangle primitives, so a skipped one
                    // leaves a gap: if the second of three has no positions, "Hull" gives "Hull 1"
                    // and "Hull 3".
                    var partName = triangles.Count == 1 ? name : $"{name} {i + 1}";
                    m.name = partName;
                    parts.Add(new MeshPart(partName, m, ReadMaterial(triangles[i].Material)));
                }
            }
        }
        return parts;
    }

    /// <summary>
    /// Builds an engine mesh from one primitive, or returns null when it has no positions or no
    /// triangles. The work is done in glTF's space first, node transform included, and Z is
    /// mirrored last.
    /// </summary>
    private static Mesh? ReadPrimitive(MeshPrimitive primitive, Matrix4x4 world, string path)
    {
        if (primitive.GetVertexAccessor("POSITION") is not { } positions)
        {
            return null;
        }
        var count = positions.Count;
        var vertices = positions.AsVector3Array().ToArray();
        // Optional data whose count differs from the positions is ignored: normals become null and
        // later an empty array, texture coordinates become zeros.
        var normals = primitive.GetVertexAccessor("NORMAL") is { } n && n.Count == count ? n.AsVector3Array().ToArray() : null;
        var uv = primitive.GetVertexAccessor("TEXCOORD_0") is { } t && t.Count == count ? t.AsVector2Array().ToArray() : new Vector2[count];
        var indices = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // The unsigned casts let one comparison reject both ends: -1 becomes 4294967295, which
            // is never below the count.
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            {
                throw new MeshFileException(path, $"'{path}' is damaged: a triangle names vertex {Math.Max(a, Math.Max(b, c))} of {count}");
            }
            // mirrored into the engine's hand: the winding turns round
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
        }
        if (indices.Count == 0)
        {
            return null;
        }
        if (!world.IsIdentity)
        {
            Matrix4x4.Invert(world, out var inverse);
            // Normals need the inverse transpose to stay perpendicular under uneven scale: with X
            // doubled, (1, 1, 0) becomes (0.5, 1, 0) before it is normalized.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < count; i++)
            {
                vertices[i] = Vector3.Transform(vertices[i], world);
                if (normals is not null)
                {
                    var nn = Vector3.TransformNormal(normals[i], normalMatrix);
                    // A zero-length normal is kept as it is, because normalizing it would give
                    // NaN.
                    normals[i] = nn.LengthSquared() > 0f ? Vector3.Normalize(nn) : nn;
                }
            }
            // A node that mirrors, such as scale (-1, 1, 1), flips the winding once more. The
            // second swap makes up for it: 0, 1, 2 was stored as 0, 2, 1 and returns to 0, 1, 2.
            if (world.GetDeterminant() < 0f)
            {
                for (var i = 0; i + 2 < indices.Count; i += 3)
                {
                    (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }
            }
        }
        // Runs after the transform, so it also catches positions that a huge node scale pushed to
        // infinity.
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new MeshFileException(path, $"'{path}' is damaged: a vertex position is not a finite number");
            }
        }
        var mesh = new Mesh
        {
            vertices = Mirrored(vertices),
            normals = normals is null ? Array.Empty<Vector3>() : Mirrored(normals),
            uv = uv,
            triangles = indices.ToArray(),
        };
        mesh.UploadMeshData();
        return mesh;
    }

    /// <summary>
    /// Negates Z, turning (1, 2, 3) into (1, 2, -3); applying it twice gives the input back, so
    /// saving and loading share it. The result is a new array, which keeps Save from altering the
    /// caller's mesh.
    /// </summary>
    private static Vector3[] Mirrored(Vector3[] source)
    {
        var result = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            result[i] = new Vector3(source[i].X, source[i].Y, -source[i].Z);
        }
        return result;
    }

    /// <summary>
    /// Copies the array's raw bytes into a buffer view of its own and describes them as floats. The
    /// accessor's count is in elements, not bytes: three Vector3 values are 36 bytes but count 3.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, string name, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor(name);
        accessor.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Carries over the name, colour, emission and transparency. The unlit flag and texture are not
    /// written, so a loaded material has their defaults.
    /// </summary>
    private static SharpGLTF.Schema2.Material WriteMaterial(ModelRoot model, Material source)
    {
        var material = model.CreateMaterial(source.name);
        material.InitializePBRMetallicRoughness();
        // A channel is a view of the material: setting its colour sets the material's.
        if (material.FindChannel("BaseColor") is { } baseColor)
        {
            baseColor.Color = source.color.ToVector4();
        }
        if (source.emission != Color.black && material.FindChannel("Emissive") is { } emissive)
        {
            emissive.Color = source.emission.ToVector4();
        }
        material.Alpha = source.transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        return material;
    }

    private static Material ReadMaterial(SharpGLTF.Schema2.Material? source)
    {
        if (source is null)
        {
            // A copy, so that changing a loaded part's material does not alter the shared default.
            return new Material(Material.defaultMaterial);
        }
        var material = new Material(source.Name ?? "");
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            material.color = new Color(c.X, c.Y, c.Z, c.W);
        }
        if (source.FindChannel("Emissive") is { } emissive)
        {
            var e = emissive.Color;
            material.emission = new Color(e.X, e.Y, e.Z);
        }
        // Only blending counts as transparent; an alpha-masked material loads as opaque.
        material.transparent = source.Alpha == AlphaMode.BLEND;
        return material;
    }

    /// <summary>
    /// Can be called even if the temporary file was never created, since File.Delete does nothing
    /// for a missing file.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stray temporary file is harmless; the error that mattered is reported
        }
    }
}
