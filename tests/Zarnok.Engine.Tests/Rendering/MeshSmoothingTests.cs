/*
 * Drives MeshSmoothing through the engine loop and checks what its object draws after starting,
 * reapplying, saving, loading and failing, then checks how MeshMerge joins a model's parts. The
 * smoothing tests build a primitive with the component attached and tick a frame to let it start;
 * until then the renderer still holds the original mesh. The EngineTest base supplies the data
 * folder and the captured log, and its Dispose fails a test that logged an undeclared warning or
 * error.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Rendering;

public class MeshSmoothingTests : EngineTest
{
    /// <summary>
    /// Levels are set before any frame runs, so the smoothing done on start already uses them.
    /// </summary>
    private static (GameObject go, MeshRenderer renderer, MeshSmoothing smoothing) Smoothed(PrimitiveType type, int levels)
    {
        var go = Primitives.Create(type, "Smoothed", new Material("Red", Color.red));
        var smoothing = go.AddComponent<MeshSmoothing>();
        smoothing.levels = levels;
        return (go, go.GetComponent<MeshRenderer>()!, smoothing);
    }

    [Fact]
    public void The_mesh_is_smoothed_when_the_object_starts_and_again_from_the_original_when_asked()
    {
        var (_, renderer, smoothing) = Smoothed(PrimitiveType.Sphere, 2);
        var original = renderer.mesh;

        Frames(1);
        // Two levels turn each of the sphere's 528 triangles with area into 16, which makes 8,448.
        Assert.Equal(528 * 16, renderer.mesh!.triangles.Length / 3);
        Assert.Same(original, smoothing.sourceMesh);
        Assert.Same(renderer.mesh, smoothing.smoothedMesh);

        // Starting again from the original gives 528 * 4 = 2,112 triangles; smoothing the current
        // result once more would give 33,792.
        smoothing.levels = 1;
        Assert.True(smoothing.Apply());
        Assert.Equal(528 * 4, renderer.mesh!.triangles.Length / 3);
    }

    [Fact]
    public void A_result_too_large_for_one_drawn_mesh_is_drawn_in_pieces_that_go_when_it_shrinks()
    {
        // Four levels give 528 * 256 = 135,168 triangles, enough to need more than one drawn mesh.
        var (go, renderer, smoothing) = Smoothed(PrimitiveType.Sphere, 4);
        Frames(1);

        var pieces = go.GetComponentsInChildren<MeshRenderer>();
        Assert.True(pieces.Length > 1);
        Assert.All(pieces, p => Assert.InRange(p.mesh!.vertexCount, 3, MeshMerge.MaxDrawnVertices));
        Assert.All(pieces, p => Assert.Same(renderer.sharedMaterial, p.sharedMaterial));
        // Equal index totals, together with the check on points below, guard against triangles
        // lost or drawn twice at the cuts.
        Assert.Equal(smoothing.smoothedMesh!.triangles.Length, pieces.Sum(p => p.mesh!.triangles.Length));
        // every piece draws its triangles at the points of the whole
        var whole = smoothing.smoothedMesh.vertices.ToHashSet();
        Assert.All(pieces, p => Assert.All(p.mesh!.vertices, v => Assert.Contains(v, whole)));

        smoothing.levels = 1;
        smoothing.Apply();
        // The extra pieces have to be gone after one more frame, not at the moment Apply returns.
        Frames(1);
        Assert.Single(go.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void The_result_saved_and_loaded_again_is_what_the_object_shows()
    {
        var path = Path.Combine(dataFolder, "sphere.glb");
        var (_, renderer, smoothing) = Smoothed(PrimitiveType.Sphere, 1);
        Frames(1);
        Assert.True(smoothing.Save(path));

        // A different shape and level make a wrong result plain: had the start smoothed over the
        // loaded mesh, a cube of 768 triangles would be drawn.
        var (_, otherRenderer, other) = Smoothed(PrimitiveType.Cube, 3);
        Assert.True(other.Load(path));
        Frames(1); // a loaded result is not smoothed over on start

        Assert.Equal(renderer.mesh!.vertices, otherRenderer.mesh!.vertices);
        Assert.Equal(renderer.mesh.triangles, otherRenderer.mesh.triangles);
        // Loading replaces what is drawn but leaves the object's own cube as the source mesh.
        Assert.Equal(PrimitiveType.Cube.ToString(), other.sourceMesh!.name);
    }

    [Fact]
    public void Failures_are_logged_and_leave_the_object_as_it_was()
    {
        var (go, renderer, smoothing) = Smoothed(PrimitiveType.Cube, 9);
        var original = renderer.mesh;
        var bad = Path.Combine(dataFolder, "bad.glb");
        File.WriteAllText(bad, "not a mesh");

        // ExpectLog only permits a matching line and does not demand one. The count of three
        // warnings at the end is what catches a failure that stayed silent.
        ExpectLog("levels must be 0 to 5, not 9");
        ExpectLog($"'{bad}' is not a glTF binary (.glb) file");
        ExpectLog("needs a MeshRenderer");
        Frames(1);
        Assert.False(smoothing.Load(bad));
        var bare = new GameObject("Bare").AddComponent<MeshSmoothing>();
        Assert.False(bare.Apply());

        Assert.Same(original, renderer.mesh);
        Assert.Null(smoothing.smoothedMesh);
        Assert.Equal(3, Warnings.Count());
        Assert.Single(go.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_model_joins_into_one_mesh_per_material_placed_where_its_parts_are_drawn()
    {
        var red = new Material("Red", Color.red);
        var blue = new Material("Blue", Color.blue);
        var root = new GameObject("Model");
        // The offset must not show up in the result: the expected centres have X at 0, so joined
        // meshes are in the root's own space.
        root.transform.position = new Vector3(10f, 0f, 0f);
        Primitives.Create(PrimitiveType.Cube, new Vector3(0f, 1f, 0f), Vector3.One, red, root.transform);
        Primitives.Create(PrimitiveType.Cube, new Vector3(0f, 3f, 0f), new Vector3(2f, 2f, 2f), blue, root.transform);
        var bone = new GameObject("Bone");
        bone.transform.SetParent(root.transform, false);
        bone.transform.localPosition = new Vector3(0f, 0f, 5f);
        var part = new GameObject("Part").AddComponent<RigidPartRenderer>();
        part.transform.SetParent(root.transform, false);
        part.mesh = MeshGenerator.Get(PrimitiveType.Cube);
        part.sharedMaterial = red;
        part.bone = bone.transform;
        part.offsetScale = new Vector3(1f, 1f, -1f); // mirrored: must stay right side out

        var parts = MeshMerge.FromObject(root);

        Assert.Equal(new[] { "Model Red", "Model Blue" }, parts.Select(p => p.name));
        Assert.Same(red, parts[0].material);
        // Both red cubes, 12 triangles each, share one mesh although one is drawn by a
        // MeshRenderer and the other by a RigidPartRenderer.
        Assert.Equal(24, parts[0].mesh.triangles.Length / 3);
        // One cube spans Y 0.5 to 1.5 and Z -0.5 to 0.5, the other, carried by its bone, Y -0.5 to
        // 0.5 and Z 4.5 to 5.5. Together that is Y -0.5 to 1.5 and Z -0.5 to 5.5, centred at 0.5
        // and 2.5.
        Assert.Equal(new Vector3(0f, 0.5f, 2.5f), parts[0].mesh.bounds.center);
        Assert.Equal(new Vector3(0f, 3f, 0f), parts[1].mesh.bounds.center);
        // The volume is signed, so a mirrored cube left inside out would count as -1 and bring the
        // sum to 0 instead of 2.
        Assert.Equal(2.0, MeshMeasure.Volume(parts[0].mesh), 4);
        Assert.Equal(8.0, MeshMeasure.Volume(parts[1].mesh), 4);
    }
}
