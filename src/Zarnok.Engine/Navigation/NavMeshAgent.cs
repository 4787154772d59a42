using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Moves its object along paths on the active navigation mesh, never off it: accelerates to <see cref="speed"/>,
/// turns towards where it goes, brakes so it stops at <see cref="stoppingDistance"/> from the destination.
/// Paths are computed at once (<see cref="pathPending"/> is always false). Agents do not avoid one another.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath currentPath = new();
    private NavMeshData? mesh;
    private int meshVersion = -1;
    private int node = -1;
    private Vector3 simulated;
    private Vector3 lastWritten;
    private int corner;
    private float currentSpeed;
    private Vector3 velocityValue;
    private Vector3 destinationValue;
    private Vector3 goalPoint;
    private Vector3 replannedAt = new(float.NaN);
    private bool stopped;

    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;

    public float stoppingDistance;

    /// <summary>Slow down on the way in so the agent stops at the stopping distance rather than overshooting it.</summary>
    public bool autoBraking = true;

    public bool updatePosition = true;
    public bool updateRotation = true;

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float baseOffset;

    public float radius = 0.5f;
    public float height = 2f;
    public int areaMask = NavMesh.AllAreas;

    /// <summary>How far from the mesh the object may be when it is placed on it (enable, warp, moved by hand).</summary>
    public float placementDistance = 2f;

    public bool isOnNavMesh => node >= 0 && mesh is not null && mesh == NavMesh.activeData;

    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                currentSpeed = 0f;
                velocityValue = Vector3.Zero;
            }
        }
    }

    public bool hasPath => currentPath.cornerCount > 0;

    public bool pathPending => false;

    public bool isPathStale => false;

    public NavMeshPathStatus pathStatus => currentPath.status;

    /// <summary>The path being followed (its first corner is where it was computed from).</summary>
    public NavMeshPath path => currentPath;

    public Vector3 destination
    {
        get => hasPath ? destinationValue : simulated;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }
            var corners = currentPath.cornerList;
            var c = Math.Min(corner, corners.Count - 1);
            var d = Vector3.Distance(simulated, corners[c]);
            for (var i = c + 1; i < corners.Count; i++)
            {
                d += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return d;
        }
    }

    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            velocityValue = value;
            currentSpeed = new Vector2(value.X, value.Z).Length();
        }
    }

    public Vector3 desiredVelocity { get; private set; }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath ? currentPath.cornerList[Math.Min(corner, currentPath.cornerCount - 1)] : simulated;

    /// <summary>Where the agent is on the mesh (the object follows it when <see cref="updatePosition"/>).</summary>
    public Vector3 nextPosition
    {
        get => simulated;
        set => Place(value);
    }

    protected override void OnEnable()
    {
        if (Place(transform.position - Vector3.UnitY * baseOffset))
        {
            WriteTransform();
        }
        lastWritten = transform.position;
    }

    protected override void OnDisable()
    {
        currentSpeed = 0f;
        velocityValue = Vector3.Zero;
    }

    /// <summary>Puts the agent on the mesh point nearest to <paramref name="position"/>; false (and off the mesh) when none is near.</summary>
    private bool Place(Vector3 position)
    {
        mesh = NavMesh.activeData;
        meshVersion = NavMesh.version;
        node = -1;
        if (mesh is null || !mesh.Sample(position, placementDistance, out var p, out var n))
        {
            simulated = position;
            return false;
        }
        node = n;
        simulated = new Vector3(p.X, mesh.Height(n, p.X, p.Z), p.Z);
        return true;
    }

    /// <summary>Moves the agent to a point at once, dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        ResetPath();
        velocityValue = Vector3.Zero;
        currentSpeed = 0f;
        if (!Place(newPosition))
        {
            return false;
        }
        WriteTransform();
        return true;
    }

    public void ResetPath()
    {
        currentPath.ClearCorners();
        corner = 0;
        desiredVelocity = Vector3.Zero;
    }

    /// <summary>Computes a path to the mesh point nearest <paramref name="target"/> and follows it (a partial one when cut off).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !EnsureOnMesh())
        {
            Debug.LogWarning($"Agent '{(IsDestroyed ? "destroyed" : gameObject.name)}' is not on a navigation mesh: SetDestination ignored");
            return false;
        }
        if (!mesh!.Sample(target, MathF.Max(placementDistance, height), out var goal, out var goalNode))
        {
            return false;
        }
        goalPoint = goal;
        replannedAt = new Vector3(float.NaN);
        mesh.PathBetween(node, simulated, goalNode, goal, currentPath);
        corner = currentPath.cornerCount > 1 ? 1 : 0;
        destinationValue = currentPath.cornerList[^1];
        return true;
    }

    /// <summary>
    /// The way on is cut where the agent stands (a straight piece checked from its corner ends a hair off the line
    /// the agent walks, or the mesh changed under the path): a new path from here, once per spot; when that one is
    /// cut at the same spot too, the path is dropped rather than walked into the edge for good.
    /// </summary>
    private void Replan()
    {
        if (Vector3.DistanceSquared(replannedAt, simulated) < 1e-8f ||
            !mesh!.Sample(goalPoint, MathF.Max(placementDistance, height), out var goal, out var goalNode))
        {
            ResetPath();
            return;
        }
        replannedAt = simulated;
        mesh.PathBetween(node, simulated, goalNode, goal, currentPath);
        corner = currentPath.cornerCount > 1 ? 1 : 0;
        destinationValue = currentPath.cornerList[^1];
    }

    /// <summary>Computes a path from the agent without following it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        if (!EnsureOnMesh())
        {
            result.ClearCorners();
            return false;
        }
        return mesh!.CalculatePath(simulated, targetPosition, result) && result.status != NavMeshPathStatus.PathInvalid;
    }

    private bool EnsureOnMesh()
    {
        if (updatePosition && !IsDestroyed && Vector3.DistanceSquared(transform.position, lastWritten) > 1e-6f)
        {
            // Moved by someone else (a respawn): take it up from there.
            lastWritten = transform.position;
            Place(transform.position - Vector3.UnitY * baseOffset);
        }
        else if (mesh != NavMesh.activeData || meshVersion != NavMesh.version)
        {
            Place(simulated);
        }
        return isOnNavMesh;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!EnsureOnMesh() || dt <= 0f)
        {
            return;
        }
        if (!hasPath || stopped)
        {
            velocityValue = Vector3.Zero;
            desiredVelocity = Vector3.Zero;
            currentSpeed = 0f;
            WriteTransform();
            return;
        }
        var corners = currentPath.cornerList;
        var remaining = remainingDistance;
        var left = remaining - stoppingDistance;
        if (left <= 1e-4f)
        {
            velocityValue = Vector3.Zero;
            desiredVelocity = Vector3.Zero;
            currentSpeed = 0f;
            WriteTransform();
            return;
        }
        var target = autoBraking ? MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * left)) : speed;
        currentSpeed = MathUtil.MoveTowards(currentSpeed, target, MathF.Max(acceleration, 0f) * dt);
        if (autoBraking && currentSpeed > target)
        {
            currentSpeed = target;
        }
        var move = MathF.Min(currentSpeed * dt, left);
        var start = simulated;
        var heading = Vector3.Zero;
        var cut = false;
        // Along the corners, one straight piece at a time, each walked cell by cell so it stays on the mesh.
        while (move > 1e-6f && corner < corners.Count)
        {
            var goal = corners[corner];
            var flat = new Vector3(goal.X - simulated.X, 0f, goal.Z - simulated.Z);
            var d = flat.Length();
            if (d < 1e-5f)
            {
                corner++;
                continue;
            }
            heading = flat / d;
            var step = MathF.Min(move, d);
            var to = simulated + heading * step;
            if (!mesh!.Walk(node, simulated, to, out var end, out var endNode))
            {
                to = end;
                move = 0f;
                cut = true;
            }
            else
            {
                move -= step;
            }
            node = endNode;
            simulated = new Vector3(to.X, mesh.Height(node, to.X, to.Z), to.Z);
            if (step >= d - 1e-5f)
            {
                corner++;
            }
        }
        if (corner >= corners.Count)
        {
            corner = corners.Count - 1;
        }
        if (cut)
        {
            Replan();
        }
        velocityValue = (simulated - start) / dt;
        desiredVelocity = heading * target;
        if (updateRotation && heading.LengthSquared() > 0.5f)
        {
            var want = MathUtil.LookRotation(heading);
            transform.rotation = MathUtil.RotateTowards(transform.rotation, want, angularSpeed * dt);
        }
        WriteTransform();
    }

    private void WriteTransform()
    {
        if (!updatePosition || IsDestroyed)
        {
            return;
        }
        var p = simulated + Vector3.UnitY * baseOffset;
        if (Vector3.DistanceSquared(transform.position, p) > 1e-10f)
        {
            transform.position = p;
        }
        lastWritten = transform.position;
    }
}
