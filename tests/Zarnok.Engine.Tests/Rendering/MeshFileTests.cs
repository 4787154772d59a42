/*
 * Checks that MeshFile writes binary glTF that loads back unchanged, that an independent reader
 * sees facing outwards, and that it refuses bad input with a MeshFileException giving the reason.
 * Tests write into a folder made by the constructor and removed by Dispose; xUnit builds a new
 * instance for each case, so cases share no files. The refusal cases start from one good file,
 * produced by a real save, and damage chosen header or chunk bytes with small static helpers.
 * Those helpers run without an instance, so they cannot use the folder.
 */
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Rendering;

public sealed class MeshFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-mesh-" + Guid.NewGuid().ToString("N"));

    public MeshFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The two parts differ where a lossy save would show: the box sits off centre on X and Z, so a
    /// flipped axis moves it, and its material has alpha 0.5, an emission and the transparent flag,
    /// which the ball's material does not set.
    /// </summary>
    private static MeshPart[] Parts() => new[]
    {
        new MeshPart("Ball", new MeshSubdivision { levels = 2 }.Subdivide(MeshGenerator.Create(PrimitiveType.Sphere)), new Engine.Material("Blue", new Color(0.1f, 0.2f, 0.9f))),
        new MeshPart("Box", MeshMerge.Transformed(MeshGenerator.Create(PrimitiveType.Cube), Matrix4x4.CreateTranslation(2f, 0f, 1f)),
            new Engine.Material("Glow", new Color(1f, 0.5f, 0.25f, 0.5f)) { emission = new Color(0.5f, 0.25f, 0f), transparent = true }),
    };

    [Fact]
    public void Saving_then_loading_gives_the_same_meshes_back()
    {
        var path = Path.Combine(folder, "parts.glb");
        var parts = Parts();

        MeshFile.Save(path, parts);
        var loaded = MeshFile.Load(path);

        // Parts are compared by index, so the order of loading must be the order of saving.
        // Vertices, normals and uv are compared without a tolerance: a coordinate conversion has
        // to undo itself exactly.
        Assert.Equal(parts.Length, loaded.Count);
        for (var i = 0; i < parts.Length; i++)
        {
            var (a, b) = (parts[i], loaded[i]);
            Assert.Equal(a.name, b.name);
            Assert.Equal(a.mesh.vertices, b.mesh.vertices);
            Assert.Equal(a.mesh.normals, b.mesh.normals);
            Assert.Equal(a.mesh.uv, b.mesh.uv);
            Assert.Equal(a.mesh.triangles, b.mesh.triangles);
            Assert.Equal(a.material.color, b.material.color);
            Assert.Equal(a.material.emission, b.material.emission);
            Assert.Equal(a.material.transparent, b.material.transparent);
        }
        // The neighbouring .tmp name must be gone once a save has succeeded.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Other_tools_read_the_file_right_side_out_and_unmirrored()
    {
        var path = Path.Combine(folder, "ball.glb");
        var ball = new MeshSubdivision { levels = 1 }.Subdivide(MeshGenerator.Create(PrimitiveType.Sphere));
        // The shift along Z makes mirroring visible: a ball at the origin looks the same with Z
        // flipped or not, whereas this one must turn up at -3.
        var moved = MeshMerge.Transformed(ball, Matrix4x4.CreateTranslation(0f, 0f, 3f));
        MeshFile.Save(path, new[] { new MeshPart("Ball", moved, Engine.Material.defaultMaterial) });

        // read as glTF, counter-clockwise fronts in right-handed space: every face points away from the centre
        var model = ModelRoot.Load(path);
        // Single throws unless the one part became exactly one mesh with one primitive.
        var primitive = model.LogicalMeshes.Single().Primitives.Single();
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var centre = new Vector3(0f, 0f, -3f); // the engine's +Z is glTF's -Z
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // For a counter-clockwise triangle in right-handed space this product points to the
            // side it is seen from. Flipping one axis reverses winding, so a save that negated Z
            // but kept the index order would fail. A face without area gives 0 and fails too;
            // subdividing the ball has already dropped the collapsed triangles at its poles.
            var normal = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            Assert.True(Vector3.Dot(normal, positions[a] - centre) > 0f, "a face points inwards");
        }
        Assert.Equal("2.0", model.Asset.Version.ToString());
    }

    /// <summary>Bytes of a good file to damage.</summary>
    private static byte[] Good()
    {
        using var stream = new MemoryStream();
        var path = Path.Combine(Path.GetTempPath(), "zarnok-good-" + Guid.NewGuid().ToString("N") + ".glb");
        MeshFile.Save(path, new[] { new MeshPart("Box", MeshGenerator.Create(PrimitiveType.Cube), Engine.Material.defaultMaterial) });
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// Overwrites bytes in a copy, so the shared good file stays intact for the other cases. The
    /// length never changes, and a replacement running past the end throws.
    /// </summary>
    private static byte[] With(byte[] bytes, int offset, params byte[] replacement)
    {
        var copy = (byte[])bytes.Clone();
        replacement.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// A well-formed file whose only node carries no mesh, so it gets past the format checks and is
    /// refused for its content.
    /// </summary>
    private static byte[] EmptyScene()
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode("nothing");
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Shortens the file and writes the new length into the header field at byte 8. The total then
    /// agrees with the file, and the damage is left for the chunk checks to find; a plain slice
    /// keeps the old total and is caught by the header.
    /// </summary>
    private static byte[] Cut(byte[] bytes, int length)
    {
        var copy = bytes[..length];
        BitConverter.GetBytes((uint)length).CopyTo(copy, 8);
        return copy;
    }

    public static TheoryData<string, byte[]?, string> BadFiles()
    {
        var good = Good();
        // A GLB has a 12-byte header, then the JSON chunk's length at byte 12, its type at 16 and
        // its text from 20. Hence 20 + jsonLength / 2 cuts in the middle of the JSON.
        var jsonLength = BitConverter.ToInt32(good, 12);
        return new TheoryData<string, byte[]?, string>
        {
            { "missing.glb", null, "there is no file" },
            { "empty.glb", Array.Empty<byte>(), "is not a glTF binary (.glb) file" },
            { "picture.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }, "is not a glTF binary (.glb) file" },
            { "text.gltf", Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"}}"), "is not a glTF binary (.glb) file" },
            { "version1.glb", With(good, 4, 1, 0, 0, 0), "is glTF version 1; only version 2 is read" },
            { "truncated.glb", good[..(good.Length / 2)], "is damaged: its header gives" },
            { "json-cut.glb", Cut(good, 20 + jsonLength / 2), "is damaged" },
            { "json-garbage.glb", With(good, 20, Encoding.ASCII.GetBytes("#!~~not json at all~~")), "is damaged" },
            { "chunk-too-long.glb", With(good, 12, 0xFF, 0xFF, 0xFF, 0x0F), "is damaged" },
            { "no-mesh.glb", EmptyScene(), "holds no triangle mesh" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_file_is_refused_naming_it(string name, byte[]? content, string reason)
    {
        var path = Path.Combine(folder, name);
        // Null content leaves the path without a file.
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        // Assert.Throws accepts this exact type only, so an exception escaping from the glTF
        // reader or the file system fails the case.
        var e = Assert.Throws<MeshFileException>(() => MeshFile.Load(path));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(path, e.path);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_says_why()
    {
        var path = Path.Combine(folder, "kept.glb");
        MeshFile.Save(path, Parts());
        var before = File.ReadAllBytes(path);

        // This save aims at the existing file, so refusing the empty part must happen without
        // touching what is there; the byte comparison at the end proves it.
        var empty = Assert.Throws<MeshFileException>(() => MeshFile.Save(path, new[] { new MeshPart("Nothing", new Engine.Mesh("Nothing"), Engine.Material.defaultMaterial) }));
        var nowhere = Assert.Throws<MeshFileException>(() => MeshFile.Save(Path.Combine(folder, "no-such-folder", "x.glb"), Parts()));

        Assert.Contains("the part 'Nothing' has no triangles", empty.Message, StringComparison.Ordinal);
        Assert.Contains("cannot write", nowhere.Message, StringComparison.Ordinal);
        Assert.Contains("no-such-folder", nowhere.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
