/*
 * Generates the primitive meshes from formulas. Get hands out one cached mesh per type and calls
 * Create on the first request, while Create builds a new mesh each time. The shape methods fill a
 * Builder, sharing helpers for sphere bands, side walls and discs. Builder.Build then copies the
 * lists into a Mesh, fixes the winding from the normals and uploads it, so shape code may list
 * corners in either direction but must supply outward normals.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Builds the primitive meshes: a unit cube, a sphere of diameter 1, a capsule and a cylinder 2 high and 1 wide,
/// a cone 1 high and 1 wide (apex up), a 10 by 10 plane facing up and a unit quad facing -Z. Shared copies are
/// cached per type; a builder that needs its own copy calls <see cref="Create"/>.
/// </summary>
public static class MeshGenerator
{
    /// <summary>
    /// Also serves as the lock object that guards it.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>
    /// The returned mesh is shared, so changing its arrays affects every holder of that type.
    /// </summary>
    public static Mesh Get(PrimitiveType type)
    {
        // Held while building too, so two threads asking for the same type cannot create two
        // meshes.
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var mesh))
            {
                mesh = Create(type);
                shared[type] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// Only the round shapes use segments. A sphere gets half as many stacks as slices, so 24 means
    /// 24 steps around and 12 from pole to pole, 15 degrees each.
    /// </summary>
    public static Mesh Create(PrimitiveType type, int segments = 24) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(segments, segments / 2),
        PrimitiveType.Capsule => Capsule(segments),
        PrimitiveType.Cylinder => Cylinder(segments),
        PrimitiveType.Cone => Cone(segments),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Returns the new vertex's index for use in triangles. Adding to the three lists together
        /// keeps their lengths equal, so the upload keeps the supplied normals and texture
        /// coordinates.
        /// </summary>
        public int Add(Vector3 pos, Vector3 normal, Vector2 tex)
        {
            v.Add(pos);
            n.Add(normal);
            uv.Add(tex);
            return v.Count - 1;
        }

        /// <summary>
        /// Corners must follow the outline, because the split runs along the diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            t.Add(a); t.Add(b); t.Add(c);
            t.Add(a); t.Add(c); t.Add(d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
            // Runs before the upload so that the version is raised with the final index order in
            // place.
            m.OrientToNormals();
            m.UploadMeshData();
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Picks an axis perpendicular to the normal; a parallel one would make the cross
            // product zero and collapse the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // Each face has its own four vertices, 24 in all, because corners shared between faces
            // could not hold separate flat normals.
            var i0 = b.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    private static Mesh Sphere(int slices, int stacks)
    {
        var b = new Builder();
        AddSphereBand(b, 0.5f, Vector3.Zero, slices, stacks, 0, stacks);
        return b.Build("Sphere");
    }

    // Rings from stack `from` to `to` of a sphere cut into `stacks` (0 the top pole); the band's rows are offset by `centre`.
    private static void AddSphereBand(Builder b, float radius, Vector3 centre, int slices, int stacks, int from, int to)
    {
        // The builder may already hold vertices, as it does for the capsule's lower half, so
        // indices are counted from here.
        var start = b.v.Count;
        for (var i = from; i <= to; i++)
        {
            var phi = MathF.PI * i / stacks;
            // One extra column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(centre + n * radius, n, new Vector2((float)j / slices, (float)i / stacks));
            }
        }
        var rows = to - from;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                // Here a is a grid point and c the one in the next row; with 24 slices they are 25
                // apart. At a pole one triangle of each cell shrinks to almost no area.
                var a = start + i * (slices + 1) + j;
                var c = a + slices + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
        }
    }

    private static Mesh Capsule(int slices)
    {
        var b = new Builder();
        var stacks = slices / 2;
        // An even stack count puts a row exactly on the equator, where the two halves meet the
        // side. 26 slices give 13 stacks, raised to 14, so each half gets 7.
        if (stacks % 2 == 1)
        {
            stacks++;
        }
        // The half spheres of radius 0.5 are centred at y = 0.5 and -0.5, where the side wall
        // ends, for a total height of 2.
        AddSphereBand(b, 0.5f, new Vector3(0, 0.5f, 0), slices, stacks, 0, stacks / 2);
        AddSide(b, 0.5f, -0.5f, 0.5f, slices);
        AddSphereBand(b, 0.5f, new Vector3(0, -0.5f, 0), slices, stacks, stacks / 2, stacks);
        return b.Build("Capsule");
    }

    private static void AddSide(Builder b, float radius, float y0, float y1, int slices)
    {
        var start = b.v.Count;
        for (var j = 0; j <= slices; j++)
        {
            var theta = 2f * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add(new Vector3(n.X * radius, y1, n.Z * radius), n, new Vector2((float)j / slices, 0));
            b.Add(new Vector3(n.X * radius, y0, n.Z * radius), n, new Vector2((float)j / slices, 1));
        }
        for (var j = 0; j < slices; j++)
        {
            // Each column added a top and then a bottom vertex, so a and a + 1 are one column and
            // a + 2 and a + 3 the next.
            var a = start + j * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
    }

    /// <summary>
    /// Builds a fan around a centre vertex. The rim has its own vertices because its normals differ
    /// from those of the wall it meets. Both caps use the same corner order, and Build turns
    /// whichever faces the wrong way.
    /// </summary>
    private static void AddDisc(Builder b, float radius, float y, Vector3 normal, int slices)
    {
        var centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.v.Count;
        for (var j = 0; j <= slices; j++)
        {
            var theta = 2f * MathF.PI * j / slices;
            var x = MathF.Cos(theta);
            var z = MathF.Sin(theta);
            b.Add(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (var j = 0; j < slices; j++)
        {
            b.t.Add(centre);
            b.t.Add(first + j);
            b.t.Add(first + j + 1);
        }
    }

    private static Mesh Cylinder(int slices)
    {
        var b = new Builder();
        AddSide(b, 0.5f, -1f, 1f, slices);
        AddDisc(b, 0.5f, 1f, Vector3.UnitY, slices);
        AddDisc(b, 0.5f, -1f, -Vector3.UnitY, slices);
        return b.Build("Cylinder");
    }

    private static Mesh Cone(int slices)
    {
        var b = new Builder();
        const float r = 0.5f, h = 1f;
        // Tilts the normal upward to stand at right angles to the side. The side runs (-0.5, 1)
        // from rim to apex, and its dot product with (1, 0.5) is zero.
        var slope = r / h;
        for (var j = 0; j < slices; j++)
        {
            var t0 = 2f * MathF.PI * j / slices;
            var t1 = 2f * MathF.PI * (j + 1) / slices;
            var tm = (t0 + t1) * 0.5f;
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), slope, MathF.Sin(t)));
            var a = b.Add(new Vector3(MathF.Cos(t0) * r, -h * 0.5f, MathF.Sin(t0) * r), N(t0), new Vector2((float)j / slices, 1));
            var c = b.Add(new Vector3(MathF.Cos(t1) * r, -h * 0.5f, MathF.Sin(t1) * r), N(t1), new Vector2((float)(j + 1) / slices, 1));
            // Each segment gets its own apex vertex with the normal of its middle angle, since a
            // single shared tip could point only one way.
            var apex = b.Add(new Vector3(0, h * 0.5f, 0), N(tm), new Vector2((j + 0.5f) / slices, 0));
            b.t.Add(a); b.t.Add(c); b.t.Add(apex);
        }
        AddDisc(b, r, -h * 0.5f, -Vector3.UnitY, slices);
        return b.Build("Cone");
    }

    private static Mesh Plane(int cells)
    {
        var b = new Builder();
        for (var i = 0; i <= cells; i++)
        {
            for (var j = 0; j <= cells; j++)
            {
                // Maps the grid to -5..5 on both axes; 10 cells give squares of side 1 and 121
                // vertices.
                b.Add(new Vector3(-5f + 10f * j / cells, 0, -5f + 10f * i / cells), Vector3.UnitY, new Vector2((float)j / cells, (float)i / cells));
            }
        }
        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                // Rows are cells + 1 vertices long, so with 10 cells the first square uses 0, 1,
                // 12 and 11.
                var a = i * (cells + 1) + j;
                b.Quad(a, a + 1, a + cells + 2, a + cells + 1);
            }
        }
        return b.Build("Plane");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        // Texture v is 1 at the bottom edge and 0 at the top, as on the side walls.
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }
}
