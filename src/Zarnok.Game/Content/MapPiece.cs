using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A static piece of a map as the navigation bake sees it: a box, walked on when <see cref="walkable"/>, else
/// only in the way.
/// </summary>
public sealed class MapPiece : Component, INavMeshSource
{
    public Vector3 size = Vector3.One;
    public bool walkable;
    public bool solid = true;

    public bool contributesToNavMesh => solid;

    public void CollectNavMeshSources(List<NavMeshBuildSource> sources) =>
        sources.Add(NavMeshBuildSource.Box(transform.localToWorldMatrix, Vector3.Zero, size,
            walkable ? NavMeshBuildSource.WalkableArea : NavMeshBuildSource.NotWalkableArea));
}
