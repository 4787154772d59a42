using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// One piece of static geometry to bake: a box (local size, centred on the transform's origin) or a triangle
/// list, placed by a local-to-world matrix. <see cref="area"/> 1 marks geometry that blocks but is never walked on.
/// </summary>
public readonly struct NavMeshBuildSource
{
    public const int WalkableArea = 0;
    public const int NotWalkableArea = 1;

    public readonly NavMeshBuildSourceShape shape;
    public readonly Matrix4x4 transform;
    public readonly Vector3 size;
    public readonly Vector3[]? vertices;
    public readonly int[]? indices;
    public readonly int area;

    private NavMeshBuildSource(NavMeshBuildSourceShape shape, Matrix4x4 transform, Vector3 size, Vector3[]? vertices, int[]? indices, int area)
    {
        this.shape = shape;
        this.transform = transform;
        this.size = size;
        this.vertices = vertices;
        this.indices = indices;
        this.area = area;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, Quaternion rotation, int area = WalkableArea) =>
        new(NavMeshBuildSourceShape.Box, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), size, null, null, area);

    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, int area = WalkableArea) => Box(center, size, Quaternion.Identity, area);

    /// <summary>A box in an object's space (a box collider: its centre and size, then the object's matrix).</summary>
    public static NavMeshBuildSource Box(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localSize, int area = WalkableArea) =>
        new(NavMeshBuildSourceShape.Box, Matrix4x4.CreateTranslation(localCenter) * localToWorld, localSize, null, null, area);

    /// <summary>Triangles (three indices each) in an object's space.</summary>
    public static NavMeshBuildSource Mesh(Vector3[] vertices, int[] indices, Matrix4x4 localToWorld, int area = WalkableArea)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"A triangle list needs a multiple of three indices, not {indices.Length}", nameof(indices));
        }
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }
        return new(NavMeshBuildSourceShape.Mesh, localToWorld, Vector3.Zero, vertices, indices, area);
    }
}
