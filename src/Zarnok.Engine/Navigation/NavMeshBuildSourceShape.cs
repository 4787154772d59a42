namespace Zarnok.Engine;

public enum NavMeshBuildSourceShape
{
    /// <summary>A solid box: walkable on top when flat enough, solid below.</summary>
    Box,

    /// <summary>Triangles (a terrain, a ramp, walls): surfaces without volume.</summary>
    Mesh,
}
