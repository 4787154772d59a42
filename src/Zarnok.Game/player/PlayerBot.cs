using System.Collections;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The player every match object carries: a <see cref="Player"/> that the bot brain drives when
/// <see cref="Player.isBot"/> is set. The brain is cheap: once a second it lists the enemies in range; with none it
/// walks to random points near a random team's main spawn; with some it circles its target, turns to the first
/// enemy it can see and fires; now and then it throws a grenade. It runs on whichever client owns the bot.
/// </summary>
public class PlayerBot : Player
{
    public int bot_search_max_dist = 5;
    public int bot_search = 30;
    public float range = 6f;
    public Vector2 bot_random_point_time = new(0.1f, 0.8f);
    public Vector2 bot_random_action_time = new(3f, 10f);
    public readonly List<GameObject> inRange = new();
    public NavMeshAgent? agent;
    public Vector3 targetPoint;
    public bool isBotActif;

    /// <summary>A training dummy: a bot whose brain never runs (development matches and scenarios).</summary>
    public bool idle;

    private readonly System.Random random = new();
    private readonly Collider[] overlaps = new Collider[64];
    private static readonly WaitForSeconds second = new(1f);

    protected override void Awake()
    {
        base.Awake();
        agent = GetComponent<NavMeshAgent>();
    }

    protected override void Start()
    {
        base.Start();
        if (!isActif)
        {
            if (agent)
            {
                agent!.enabled = false;
            }
            return;
        }
        if (agent)
        {
            agent!.speed = moveSpeedMultiply * moveSpeed;
        }
        StopBot();
    }

    /// <summary>A human's physics step is the player's; a bot's is the shared part, then the brain's.</summary>
    protected override void FixedUpdate()
    {
        if (!isActif)
        {
            return;
        }
        if (!isBot)
        {
            base.FixedUpdate();
            StopBot();
            return;
        }
        SharedFixedUpdate();
        if (idle)
        {
            StopBot();
            return;
        }
        UpdateBot();
        var manager = GameManager.GetInstance();
        if (manager && manager!.IsGameOver())
        {
            StopBot();
            return;
        }
        if (isDead || !IsMine())
        {
            return;
        }
        var input = InputManager.GetInstance();
        if (input && !input!.enableInput)
        {
            // Before the start (and after the end) a bot waits where it is.
            if (agent && agent!.enabled)
            {
                agent.updateRotation = true;
                agent.speed = 0f;
                agent.isStopped = true;
            }
            Target = null;
            CancelInvoke(nameof(RandomAction));
            targetPoint = transform.position;
            return;
        }
        Think();
    }

    private void Think()
    {
        var moving = CanMove();
        if (agent && agent!.enabled)
        {
            agent.speed = moving ? moveSpeedMultiply * moveSpeed : 0f;
            agent.isStopped = !moving;
        }
        if (!IsInvoking(nameof(RandomAction)))
        {
            Invoke(nameof(RandomAction), Between(bot_random_action_time));
        }
        var arrived = Arrived();
        if (inRange.Count > 0)
        {
            if (!IsInvoking(nameof(NewRandomPoint)))
            {
                Invoke(nameof(NewRandomPoint), Between(bot_random_point_time));
            }
            if (arrived)
            {
                var center = Target ? Target!.transform.position : inRange[0].transform.position;
                RandomPoint(center, 2f * range, out targetPoint, targetPoint);
            }
            var visible = Visible();
            if (visible is not null)
            {
                Target = visible;
                if (agent)
                {
                    agent!.updateRotation = false;
                }
                var to = visible.transform.position - transform.position;
                to.Y = 0f;
                if (to.LengthSquared() > 1e-6f)
                {
                    var look = MathUtil.LookRotation(Vector3.Normalize(to));
                    transform.rotation = Quaternion.Slerp(transform.rotation, look, Math.Clamp(10f * Time.fixedDeltaTime, 0f, 1f));
                }
                CmdShoot();
                return;
            }
            Target = null;
            return;
        }
        if (agent)
        {
            agent!.updateRotation = true;
        }
        Target = null;
        if (arrived && GameManager.GetInstance() is { teams.Length: > 0 } manager)
        {
            var team = manager.teams[random.Next(manager.teams.Length)];
            if (team.spawn)
            {
                RandomPoint(team.spawn!.position, 0.1f * range, out targetPoint, targetPoint);
            }
        }
    }

    /// <summary>Slack on the stopping distance: the agent halts right at it, never strictly inside.</summary>
    public const float ArrivalSlack = 0.05f;

    /// <summary>
    /// At the destination: within the agent's stopping distance of it, or at the end of a path that cannot get
    /// closer (a destination cut off from the bot's part of the mesh), where waiting would keep the bot there for good.
    /// </summary>
    public bool Arrived()
    {
        var stopping = agent ? agent!.stoppingDistance : 0.5f;
        if (Vector3.Distance(transform.position, targetPoint) < stopping + ArrivalSlack)
        {
            return true;
        }
        return agent && agent!.isActiveAndEnabled && agent.isOnNavMesh && !agent.isStopped &&
               (!agent.hasPath || agent.remainingDistance < stopping + ArrivalSlack);
    }

    /// <summary>The first listed enemy a straight line reaches before anything else, alive; null when none.</summary>
    private GameObject? Visible()
    {
        var mask = LayerMask.GetMask("Default", "Player");
        foreach (var enemy in inRange)
        {
            if (!enemy)
            {
                continue;
            }
            if (!Physics.Linecast(transform.position, enemy.transform.position, out var hit, mask, QueryTriggerInteraction.Ignore))
            {
                continue;
            }
            var player = hit.collider.GetComponentInParent<Player>();
            if (player is null || player.gameObject != enemy || player.isDead)
            {
                continue;
            }
            return enemy;
        }
        return null;
    }

    private float Between(Vector2 span) => span.X + (float)random.NextDouble() * (span.Y - span.X);

    /// <summary>Owned here and alive: the brain runs; otherwise it stops.</summary>
    public void UpdateBot()
    {
        if (!IsMine() || isDead)
        {
            StopBot();
        }
        else
        {
            ResumeBot();
        }
    }

    public void StopBot()
    {
        if (!isBotActif)
        {
            return;
        }
        isBotActif = false;
        if (agent)
        {
            if (agent!.enabled)
            {
                agent.isStopped = true;
            }
            agent.enabled = false;
        }
        inRange.Clear();
        StopAllCoroutines();
    }

    public void ResumeBot()
    {
        if (isBotActif)
        {
            return;
        }
        isBotActif = true;
        targetPoint = transform.position;
        if (agent)
        {
            agent!.enabled = true;
            agent.isStopped = false;
            agent.ResetPath();
            agent.Warp(targetPoint);
        }
        StartCoroutine(DetectPlayers());
    }

    /// <summary>Once a second: every player of another team within <see cref="range"/> (dead ones stay listed).</summary>
    public IEnumerator DetectPlayers()
    {
        yield return WaitForEndOfFrame.instance;
        var mask = LayerMask.GetMask("Player");
        while (true)
        {
            inRange.Clear();
            var n = Physics.OverlapSphereNonAlloc(transform.position, range, overlaps, mask, QueryTriggerInteraction.Collide);
            for (var i = 0; i < n; i++)
            {
                var other = overlaps[i].GetComponentInParent<Player>();
                if (other is null || other == this || other.GetView() is not { } view)
                {
                    continue;
                }
                if (PlayerExtensions.GetTeam(view) != teamIndex && !inRange.Contains(other.gameObject))
                {
                    inRange.Add(other.gameObject);
                }
            }
            yield return second;
        }
    }

    /// <summary>A walkable destination near <paramref name="center"/>, where the agent is sent; false (and the old one kept) when none is found.</summary>
    public bool RandomPoint(Vector3 center, float range, out Vector3 result, Vector3 original)
    {
        result = original;
        for (var i = 0; i < bot_search; i++)
        {
            Vector3 p;
            do
            {
                p = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            }
            while (p.LengthSquared() > 1f);
            var candidate = new Vector3(center.X + p.X * range, center.Y, center.Z + p.Z * range);
            if (NavMesh.SamplePosition(candidate, out var hit, bot_search_max_dist, NavMesh.AllAreas))
            {
                result = hit.position;
                if (agent && agent!.enabled)
                {
                    agent.SetDestination(result);
                }
                return true;
            }
        }
        Debug.Log($"{myName} random point not found {center}");
        return false;
    }

    public void NewRandomPoint()
    {
        if (Target)
        {
            RandomPoint(Target!.transform.position, 2f * range, out targetPoint, targetPoint);
        }
    }

    public void RandomAction()
    {
        var manager = GameManager.GetInstance();
        if (IsMine() && !(manager && manager!.IsGameOver()))
        {
            CmdGrenade();
        }
    }
}
