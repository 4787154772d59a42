using System.Diagnostics;
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A baked navigation mesh: a grid of walkable cells (several floors per cell where levels overlap) linked to
/// their neighbours where an agent can step across, eroded by the agent radius. Paths are found by A* over the
/// cells and pulled straight wherever a straight line stays on walkable cells. The bake is
/// <see cref="NavMeshBake"/>, the cells <see cref="NavGrid"/>, the paths <see cref="NavPathSearch"/>.
/// </summary>
public sealed class NavMeshData
{
    private readonly NavGrid grid;
    private readonly NavPathSearch search;

    public NavMeshBuildSettings settings { get; }

    /// <summary>How long the bake took, in milliseconds.</summary>
    public double bakeMilliseconds { get; private set; }

    /// <summary>Walkable cells after erosion.</summary>
    public int nodeCount => grid.nodeCount;

    /// <summary>Walkable surface in square metres.</summary>
    public float walkableArea => nodeCount * grid.cs * grid.cs;

    public float cellSize => grid.cs;

    /// <summary>Separate walkable areas (not linked to one another).</summary>
    public int regionCount => grid.regionCount;

    private NavMeshData(NavMeshBuildSettings settings, NavGrid grid)
    {
        this.settings = settings;
        this.grid = grid;
        search = new NavPathSearch(grid);
    }

    /// <summary>Bakes a mesh from static geometry. Does not make it the active one (see <see cref="NavMesh.Bake"/>).</summary>
    public static NavMeshData Build(NavMeshBuildSettings settings, IEnumerable<NavMeshBuildSource> sources)
    {
        settings.Validate();
        var watch = Stopwatch.StartNew();
        var data = new NavMeshData(settings, NavMeshBake.Bake(settings, sources));
        watch.Stop();
        data.bakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        return data;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>, and its cell.</summary>
    internal bool Sample(Vector3 p, float maxDistance, out Vector3 point, out int node) => grid.Sample(p, maxDistance, out point, out node);

    /// <summary>Surface height at (x, z) on <paramref name="node"/>, smooth across ramps.</summary>
    internal float Height(int node, float x, float z) => grid.Height(node, x, z);

    /// <summary>Walks the straight line from <paramref name="from"/> towards <paramref name="to"/>; see <see cref="NavGrid.Walk"/>.</summary>
    internal bool Walk(int node, Vector3 from, Vector3 to, out Vector3 end, out int endNode) => grid.Walk(node, from, to, out end, out endNode);

    /// <summary>The cell under a point already known to be near the mesh (a warp or a sampled point).</summary>
    internal int NodeAt(Vector3 p, float tolerance) => grid.NodeAt(p, tolerance);

    /// <summary>A path between two points; both must lie within the agent height of the mesh.</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        path.cornerList.Clear();
        path.status = NavMeshPathStatus.PathInvalid;
        var tolerance = MathF.Max(grid.height, grid.cs * 2f);
        if (!Sample(source, tolerance, out var start, out var startNode) || !Sample(target, tolerance, out var goal, out var goalNode))
        {
            return false;
        }
        return PathBetween(startNode, start, goalNode, goal, path);
    }

    internal bool PathBetween(int startNode, Vector3 start, int goalNode, Vector3 goal, NavMeshPath path)
    {
        path.cornerList.Clear();
        var complete = search.Find(startNode, start, goalNode, goal, path.cornerList);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>Walks a straight line on the mesh; <paramref name="hit"/> tells where it leaves the walkable area.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        if (!Sample(source, MathF.Max(grid.height, grid.cs * 2f), out var start, out var node))
        {
            return false;
        }
        var reached = Walk(node, start, target, out var end, out var endNode);
        hit.position = new Vector3(end.X, Height(endNode, end.X, end.Z), end.Z);
        hit.normal = Vector3.UnitY;
        hit.distance = Vector3.Distance(start, hit.position);
        hit.mask = 1;
        hit.hit = !reached;
        return !reached;
    }
}
