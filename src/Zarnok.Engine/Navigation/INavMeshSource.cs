namespace Zarnok.Engine;

/// <summary>
/// A component that contributes static geometry to the navigation bake of its scene (colliders, level pieces).
/// <see cref="NavMesh.CollectSources"/> asks every active one.
/// </summary>
public interface INavMeshSource
{
    /// <summary>Whether the geometry is static and should be baked now.</summary>
    bool contributesToNavMesh { get; }

    void CollectNavMeshSources(List<NavMeshBuildSource> sources);
}
