using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The scene's navigation mesh: baked from static geometry, then queried for nearest points and paths.
/// One mesh is active at a time; agents move on it.
/// </summary>
public static class NavMesh
{
    /// <summary>Area mask that accepts every area (only one walkable area exists: bit 0).</summary>
    public const int AllAreas = -1;

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public NavMeshData? active;
        public int version;
    }

    private static NavMeshData? active { get => S.active; set => S.active = value; }

    /// <summary>The mesh queries and agents use; null before a bake.</summary>
    public static NavMeshData? activeData
    {
        get => active;
        set
        {
            active = value;
            version++;
        }
    }

    /// <summary>Changes each time the active mesh is replaced, so agents find their cell again.</summary>
    internal static int version { get => S.version; private set => S.version = value; }

    /// <summary>Bakes static geometry into the active mesh and logs how long it took.</summary>
    public static NavMeshData Bake(NavMeshBuildSettings settings, IEnumerable<NavMeshBuildSource> sources)
    {
        var data = NavMeshData.Build(settings, sources);
        activeData = data;
        Debug.Log($"Navigation mesh baked in {data.bakeMilliseconds:0.0} ms: {data.walkableArea:0} m² walkable in {data.regionCount} area(s), cells of {data.cellSize} m");
        return data;
    }

    /// <summary>Bakes the static geometry of the active scene (see <see cref="CollectSources"/>).</summary>
    public static NavMeshData BakeScene(NavMeshBuildSettings settings)
    {
        var sources = new List<NavMeshBuildSource>();
        CollectSources(SceneManager.GetActiveScene(), sources, settings.layerMask);
        return Bake(settings, sources);
    }

    /// <summary>
    /// Gathers the static geometry under the scene's active roots: enabled box and mesh colliders that are not
    /// triggers and not on a moving (non-kinematic) body, and every active <see cref="INavMeshSource"/>, on the
    /// layers of <paramref name="layerMask"/>.
    /// </summary>
    public static void CollectSources(Scene scene, List<NavMeshBuildSource> sources, int layerMask = -1)
    {
        var found = new List<INavMeshSource>();
        var boxes = new List<BoxCollider>();
        var meshes = new List<MeshCollider>();
        foreach (var root in scene.GetRootGameObjects())
        {
            if (!root.activeInHierarchy)
            {
                continue;
            }
            found.Clear();
            found.AddRange(root.GetComponentsInChildren<INavMeshSource>());
            foreach (var s in found)
            {
                if (s is Component c && (layerMask & (1 << c.gameObject.layer)) == 0)
                {
                    continue;
                }
                if (s is Behaviour { isActiveAndEnabled: false } || !s.contributesToNavMesh)
                {
                    continue;
                }
                s.CollectNavMeshSources(sources);
            }
            boxes.Clear();
            boxes.AddRange(root.GetComponentsInChildren<BoxCollider>());
            foreach (var b in boxes)
            {
                if (IsStatic(b, layerMask))
                {
                    sources.Add(NavMeshBuildSource.Box(b.transform.localToWorldMatrix, b.center, b.size));
                }
            }
            meshes.Clear();
            meshes.AddRange(root.GetComponentsInChildren<MeshCollider>());
            foreach (var m in meshes)
            {
                if (IsStatic(m, layerMask) && m.triangles.Length > 0)
                {
                    sources.Add(NavMeshBuildSource.Mesh(m.vertices, m.triangles, m.transform.localToWorldMatrix));
                }
            }
        }
    }

    private static bool IsStatic(Collider c, int layerMask) =>
        c.isActiveAndEnabled && !c.isTrigger && (layerMask & (1 << c.gameObject.layer)) != 0 &&
        (c is MeshCollider || c.attachedRigidbody is not { isKinematic: false });

    public static void RemoveAllNavMeshData() => activeData = null;

    private static bool AreaOk(int areaMask) => (areaMask & 1) != 0;

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (active is null || !AreaOk(areaMask) || !active.Sample(sourcePosition, maxDistance, out var p, out _))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = p;
        hit.normal = Vector3.UnitY;
        hit.distance = Vector3.Distance(sourcePosition, p);
        hit.mask = 1;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> (both near the mesh).
    /// Returns false, with the status invalid, when either is off the mesh; an unreachable target gives a partial
    /// path to the nearest reachable point.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (active is null || !AreaOk(areaMask))
        {
            path.ClearCorners();
            return false;
        }
        return active.CalculatePath(sourcePosition, targetPosition, path);
    }

    /// <summary>Whether the straight line on the mesh is cut by its edge; <paramref name="hit"/> is where.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (active is null || !AreaOk(areaMask))
        {
            return false;
        }
        return active.Raycast(sourcePosition, targetPosition, out hit);
    }
}
