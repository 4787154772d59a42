/*
 * Tests MeshSubdivision on generated primitives and on small handmade meshes: triangle counts,
 * closed surfaces, volume, hard edges, texture seams, open borders and refused input. Most tests
 * call Smooth, which subdivides a primitive with the given settings, and then judge the result by
 * its geometry through MeshMeasure rather than against stored vertices. The crease angle decides
 * much of what is expected: a cube's faces meet at 90 degrees, so its edges stay hard at 60 and
 * round off at 100 or 180.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Rendering;

public class MeshSubdivisionTests
{
    /// <summary>
    /// The defaults here are this helper's own and are passed explicitly, so tests that leave them
    /// out do not depend on the defaults of MeshSubdivision.
    /// </summary>
    private static Mesh Smooth(PrimitiveType type, int levels, float creaseAngle = 60f, float smoothing = 0.5f) =>
        new MeshSubdivision { levels = levels, creaseAngle = creaseAngle, smoothing = smoothing }.Subdivide(MeshGenerator.Create(type));

    /// <summary>
    /// A level cuts each triangle into four, so the cube goes 12, 48, 192, 768. The sphere breaks
    /// the pattern once: level 0 returns all 576 triangles, but from level 1 on the 48 without area
    /// are gone, giving 528 * 4 = 2,112 and not 2,304.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 0, 12)]
    [InlineData(PrimitiveType.Cube, 1, 48)]
    [InlineData(PrimitiveType.Cube, 2, 192)]
    [InlineData(PrimitiveType.Cube, 3, 768)]
    // the sphere's 24 x 12 quads less the 48 triangles that close up at its poles
    [InlineData(PrimitiveType.Sphere, 0, 576)]
    [InlineData(PrimitiveType.Sphere, 1, 528 * 4)]
    [InlineData(PrimitiveType.Sphere, 3, 528 * 64)]
    [InlineData(PrimitiveType.Cylinder, 2, 96 * 16)]
    public void Each_level_has_four_times_the_triangles(PrimitiveType type, int levels, int triangles)
    {
        var mesh = Smooth(type, levels);

        Assert.Equal(triangles, mesh.triangles.Length / 3);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
    }

    [Fact]
    public void Level_zero_gives_the_mesh_back_as_it_was()
    {
        var source = MeshGenerator.Create(PrimitiveType.Sphere);
        // Full smoothing is set on purpose: with no level to run it must have no effect, and the
        // result must still be a separate mesh object.
        var mesh = new MeshSubdivision { levels = 0, smoothing = 1f }.Subdivide(source);

        Assert.NotSame(source, mesh);
        Assert.Equal(source.vertices, mesh.vertices);
        Assert.Equal(source.normals, mesh.normals);
        Assert.Equal(source.triangles, mesh.triangles);
    }

    [Fact]
    public void A_cube_without_hard_edges_rounds_off_level_by_level()
    {
        // At 180 degrees no edge of the cube counts as hard. The plain cube has volume 1 and area
        // 6, so its roundness is 36 pi / 216 = pi / 6, about 0.52, and each level must bring it
        // closer to a ball's 1.
        var roundness = Enumerable.Range(0, 5).Select(level => MeshMeasure.Roundness(Smooth(PrimitiveType.Cube, level, creaseAngle: 180f))).ToList();

        Assert.Equal(Math.PI / 6, roundness[0], 4);
        for (var i = 1; i < roundness.Count; i++)
        {
            Assert.True(roundness[i] > roundness[i - 1], $"level {i}: roundness {roundness[i]:0.0000} is not above level {i - 1}'s {roundness[i - 1]:0.0000}");
        }
        Assert.True(roundness[^1] > 0.9, $"level 4: roundness {roundness[^1]:0.0000}");
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 60f)]
    [InlineData(PrimitiveType.Cube, 180f)]
    [InlineData(PrimitiveType.Sphere, 60f)]
    [InlineData(PrimitiveType.Capsule, 60f)]
    [InlineData(PrimitiveType.Cylinder, 60f)]
    [InlineData(PrimitiveType.Cylinder, 180f)]
    [InlineData(PrimitiveType.Cone, 60f)]
    public void A_closed_surface_stays_closed_and_wound_one_way(PrimitiveType type, float creaseAngle)
    {
        var mesh = Smooth(type, 2, creaseAngle);

        // every edge run once each way: shared by exactly two faces that agree on which side is out
        var edges = MeshMeasure.DirectedEdges(mesh);
        // Edges are matched by exactly equal positions. Vertices doubled at a texture seam or hard
        // edge must therefore land on identical coordinates on both sides, or the edge shows up as
        // two open ones.
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        Assert.All(edges.Keys, e => Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"edge {e} has one face"));
        // A surface turned wholly inside out passes both edge checks; only the sign of the volume
        // tells it apart.
        Assert.True(MeshMeasure.Volume(mesh) > 0, "faces point inwards");
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, 0.03)]
    [InlineData(PrimitiveType.Capsule, 0.03)]
    [InlineData(PrimitiveType.Cylinder, 0.03)]
    [InlineData(PrimitiveType.Cube, 0.0001)]
    public void The_volume_stays_within_a_bound_at_full_smoothing(PrimitiveType type, double bound)
    {
        // The first ratio bounds subdivision and smoothing together against the primitive. The
        // second divides by the same subdivision without smoothing, which isolates the smoothing
        // pass. The cube's bound is far tighter because its edges stay hard at the helper's 60
        // degrees, so its shape should not change.
        var before = MeshMeasure.Volume(MeshGenerator.Create(type));
        var plain = MeshMeasure.Volume(Smooth(type, 3, smoothing: 0f));
        var smoothed = MeshMeasure.Volume(Smooth(type, 3, smoothing: 1f));

        Assert.InRange(smoothed / before, 1 - bound, 1 + bound);
        // the smoothing pass itself takes next to nothing away from what subdivision leaves
        Assert.InRange(smoothed / plain, 0.995, 1.005);
    }

    [Fact]
    public void Hard_edges_stay_hard_at_the_crease_angle_and_round_off_above_it()
    {
        var creased = Smooth(PrimitiveType.Cube, 3, creaseAngle: 60f, smoothing: 1f);
        var rounded = Smooth(PrimitiveType.Cube, 3, creaseAngle: 100f, smoothing: 1f);

        // still the unit cube: every point on a face of it, every normal a face's
        foreach (var v in creased.vertices)
        {
            // The largest coordinate of a point on the surface of a unit cube about the origin is
            // 0.5 in size; a point pulled inwards gives less.
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))), 5);
        }
        foreach (var n in creased.normals)
        {
            // A unit normal has a component of size 1 only when it lies along an axis, so one
            // averaged across an edge fails.
            Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 5);
        }
        Assert.Contains(new Vector3(0.5f, 0.5f, 0.5f), creased.vertices);
        Assert.Equal(1.0, MeshMeasure.Volume(creased), 4);
        // With its edges kept the cube would still measure 1.
        Assert.True(MeshMeasure.Volume(rounded) < 0.9, $"volume {MeshMeasure.Volume(rounded):0.000}: the edges were kept above the angle");
    }

    [Fact]
    public void The_caps_of_a_cylinder_stay_flat_and_its_rims_stay_hard()
    {
        var mesh = Smooth(PrimitiveType.Cylinder, 3, smoothing: 1f);

        for (var i = 0; i < mesh.vertexCount; i++)
        {
            // This picks out the points belonging to the caps, since normals on the side are close
            // to level. The selection is looser than the checks inside, so a cap normal tilted
            // slightly by its rim is still picked and then fails.
            if (MathF.Abs(mesh.normals[i].Y) > 0.99f)
            {
                Assert.Equal(1f, MathF.Abs(mesh.vertices[i].Y), 5);
                Assert.Equal(1f, MathF.Abs(mesh.normals[i].Y), 5);
            }
            // Applies to the side as well: no point may overshoot the caps at Y -1 and 1.
            Assert.InRange(mesh.vertices[i].Y, -1f, 1f);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    public void Texture_seams_stay_where_the_artist_put_them(PrimitiveType type)
    {
        var source = MeshGenerator.Create(type);
        var mesh = Smooth(type, 2, creaseAngle: 180f);

        // each chart covers what it did: nothing smeared across a seam, nothing folded
        Assert.Equal(MeshMeasure.UvArea(source), MeshMeasure.UvArea(mesh), 4);
        Assert.All(mesh.uv, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"uv {uv}"));
        if (type == PrimitiveType.Sphere)
        {
            // the seam: one point, both ends of the texture
            var seam = mesh.vertices.Select((v, i) => (v, mesh.uv[i])).Where(p => MathF.Abs(p.v.Z) < 1e-4f && p.v.X > 0.1f).ToList();
            Assert.Contains(seam, p => p.Item2.X == 0f);
            Assert.Contains(seam, p => p.Item2.X == 1f);
        }
    }

    [Fact]
    public void An_open_surface_keeps_its_border_and_its_corners()
    {
        var mesh = Smooth(PrimitiveType.Plane, 2, smoothing: 1f);

        // Exact comparison: averaging points that all have Y 0 must not lift any of them.
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.Y));
        var border = MeshMeasure.Border(mesh);
        // Four sides of 10 edges, each halved twice, make 4 * 10 * 4 = 160 border edges.
        Assert.Equal(4 * 10 * 4, border.Count);
        Assert.All(border, e => Assert.True(OnSquare(e.Item1) && OnSquare(e.Item2), $"border edge {e} left the square"));
        foreach (var corner in new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) })
        {
            // Corners must stay exactly in place; smoothing along the border alone would round
            // them off while keeping the edge count.
            Assert.Contains(corner, mesh.vertices);
        }

        static bool OnSquare(Vector3 v) => MathF.Abs(MathF.Abs(v.X) - 5f) < 1e-4f || MathF.Abs(MathF.Abs(v.Z) - 5f) < 1e-4f;
    }

    /// <summary>
    /// Each row spoils one thing and leaves the rest valid, so the reason can only come from that.
    /// NaN needs its own row because comparisons such as value &lt; 0 or value &gt; 1 are both
    /// false for it. In the broken mesh, index 3 is the first one past the valid 0 to 2.
    /// </summary>
    public static TheoryData<string, Action<MeshSubdivision>, Mesh, string> Refusals => new()
    {
        { "negative levels", s => s.levels = -1, MeshGenerator.Create(PrimitiveType.Cube), "levels must be 0 to 5" },
        { "too many levels", s => s.levels = 6, MeshGenerator.Create(PrimitiveType.Cube), "levels must be 0 to 5" },
        { "smoothing over 1", s => s.smoothing = 1.5f, MeshGenerator.Create(PrimitiveType.Cube), "smoothing must be 0 to 1" },
        { "smoothing NaN", s => s.smoothing = float.NaN, MeshGenerator.Create(PrimitiveType.Cube), "smoothing must be 0 to 1" },
        { "negative crease angle", s => s.creaseAngle = -1f, MeshGenerator.Create(PrimitiveType.Cube), "crease angle" },
        { "too large a result", s => s.levels = 5, MeshGenerator.Create(PrimitiveType.Sphere, 300), "more than the 16,777,216 allowed" },
        { "index outside", _ => { }, new Mesh("broken") { vertices = new Vector3[3], triangles = new[] { 0, 1, 3 } }, "mesh 'broken': triangle index 3 is outside its 3 vertices" },
        { "not a number", _ => { }, new Mesh("nan") { vertices = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(float.NaN, 0, 0) }, triangles = new[] { 0, 1, 2 } }, "not a finite number" },
        { "loose indices", _ => { }, new Mesh("loose") { vertices = new Vector3[3], triangles = new[] { 0, 1 } }, "not a multiple of 3" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_settings_and_broken_meshes_are_refused_with_the_reason(string what, Action<MeshSubdivision> set, Mesh mesh, string reason)
    {
        // Level 1 is the valid starting point that a row's action then changes; rows testing the
        // mesh keep it, so real subdivision is asked for.
        var subdivision = new MeshSubdivision { levels = 1 };
        set(subdivision);

        // Only ArgumentException itself passes: Assert.Throws rejects derived types such as
        // ArgumentOutOfRangeException.
        var e = Assert.Throws<ArgumentException>(() => subdivision.Subdivide(mesh));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Faces_collapsed_by_the_weld_and_loose_vertices_are_dropped()
    {
        // a tetrahedron with a sliver face of two equal points and a vertex no face uses
        var mesh = new Mesh("tetra")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1e-9f), new Vector3(9, 9, 9) },
            triangles = new[] { 0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3, 1, 4, 2 },
        };

        // Vertex 4 lies 1e-9 from vertex 1, so the weld makes them one and the fifth triangle has
        // two equal corners. Kept, it would run the edge from 2 to 1 a second time and the surface
        // would no longer be cleanly closed.
        var result = new MeshSubdivision { levels = 1 }.Subdivide(mesh);

        // The four real faces give 4 * 4 = 16; with the sliver it would be 20.
        Assert.Equal(16, result.triangles.Length / 3);
        Assert.DoesNotContain(new Vector3(9, 9, 9), result.vertices);
    }
}
