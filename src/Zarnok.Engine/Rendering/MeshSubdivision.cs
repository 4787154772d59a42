using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Smooths a triangle mesh: each level is one Loop subdivision step (every triangle becomes four) followed by one
/// Taubin λ|μ pass, whose second, negative step undoes the shrinking of the first. The surface is read through its
/// positions, so copies of a vertex split for normals or texture coordinates are one point of it: what was closed
/// stays closed. Edges whose faces meet at more than <see cref="creaseAngle"/>, open borders and edges of more than
/// two faces stay sharp (they follow the crease rules: a curve of two sharp edges is smoothed along itself only,
/// a point of three or more stays where it is). Texture coordinates are carried linearly inside each input triangle,
/// so seams and the outline of every chart stay where the artist put them. Normals are made anew, hard along creases.
/// </summary>
public sealed class MeshSubdivision
{
    public const int MaxLevels = 5;

    /// <summary>The most triangles a result may have; more is refused before any work is done.</summary>
    public const long MaxTriangles = 1 << 24;

    /// <summary>Subdivision steps: 0 gives the mesh back as it is, each level has four times the triangles.</summary>
    public int levels = 2;

    /// <summary>0 to 1: the strength of the smoothing pass after each step (0: plain Loop).</summary>
    public float smoothing = 0.5f;

    /// <summary>Degrees between two faces' normals above which their edge is a hard edge; 180 or more: none is.</summary>
    public float creaseAngle = 60f;

    // The Taubin pass keeps its pass band at 1/λ + 1/μ: low frequencies, the shape, pass unchanged.
    private const float PassBand = 0.1f;

    /// <summary>A new mesh; the source is left as it is.</summary>
    /// <exception cref="ArgumentException">The settings are out of range, the mesh is malformed or the result too large.</exception>
    public Mesh Subdivide(Mesh source)
    {
        if (levels < 0 || levels > MaxLevels)
        {
            throw new ArgumentException($"subdivision levels must be 0 to {MaxLevels}, not {levels}");
        }
        if (!(smoothing >= 0f && smoothing <= 1f))
        {
            throw new ArgumentException($"smoothing must be 0 to 1, not {smoothing}");
        }
        if (!(creaseAngle >= 0f))
        {
            throw new ArgumentException($"the crease angle must be 0 degrees or more, not {creaseAngle}");
        }
        Check(source);
        var triangles = (long)(source.triangles.Length / 3) << (2 * levels);
        if (triangles > MaxTriangles)
        {
            throw new ArgumentException($"mesh '{source.name}': {levels} levels would make {triangles:N0} triangles, more than the {MaxTriangles:N0} allowed");
        }
        if (levels == 0)
        {
            return Copy(source);
        }
        var level = SubdivisionLevel.FromMesh(source, creaseAngle);
        var lambda = 0.5f * smoothing;
        var mu = -lambda / (1f - PassBand * lambda);
        for (var i = 0; i < levels; i++)
        {
            level = level.Subdivided();
            if (lambda > 0f)
            {
                level.Relax(lambda);
                level.Relax(mu);
            }
        }
        return level.ToMesh(source.name);
    }

    private static void Check(Mesh m)
    {
        if (m.triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{m.name}': {m.triangles.Length} triangle indices is not a multiple of 3");
        }
        foreach (var t in m.triangles)
        {
            if ((uint)t >= (uint)m.vertices.Length)
            {
                throw new ArgumentException($"mesh '{m.name}': triangle index {t} is outside its {m.vertices.Length} vertices");
            }
        }
        foreach (var v in m.vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException($"mesh '{m.name}': a vertex position is not a finite number");
            }
        }
    }

    private static Mesh Copy(Mesh m)
    {
        var copy = new Mesh(m.name)
        {
            vertices = (Vector3[])m.vertices.Clone(),
            normals = (Vector3[])m.normals.Clone(),
            uv = (Vector2[])m.uv.Clone(),
            triangles = (int[])m.triangles.Clone(),
        };
        copy.UploadMeshData();
        return copy;
    }
}
