using System.Collections;
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The bot brain a character holds, driven each physics step while the character is a bot. Cheap: once a second
/// it lists the enemies in range; with none it walks to random points near a random team's main spawn; with some
/// it circles its target, turns to the first enemy it can see and fires; now and then it throws a grenade. It
/// runs on whichever client owns the bot, through the character's own operations, so every client sees a human.
/// </summary>
public sealed class BotBrain
{
    /// <summary>Slack on the stopping distance: the agent halts right at it, never strictly inside.</summary>
    public const float ArrivalSlack = 0.05f;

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

    // The character it drives; its delayed calls and routines run on it, by the names the engine looks up there.
    private readonly PlayerBot body;

    private int sightMask; // the layers a line of sight stops at, looked up once
    private int playerMask; // the layer the detection looks at, looked up once

    private readonly System.Random random = MatchRandom.Fork();
    private readonly Collider[] overlaps = new Collider[64];
    private static readonly WaitForSeconds second = new(1f);

    // The detection routine, started again at each resume: one object for every life of the bot.
    private Detection? detection;

    public BotBrain(PlayerBot body) => this.body = body;

    private Transform transform => body.transform;

    /// <summary>The physics step of a bot: the brain's part after the character's shared one.</summary>
    public void FixedStep()
    {
        if (idle)
        {
            Stop();
            return;
        }
        Update();
        var manager = GameManager.GetInstance();
        if (manager && manager!.IsGameOver())
        {
            Stop();
            return;
        }
        if (body.isDead || !body.IsMine())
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
            body.Target = null;
            body.CancelInvoke(nameof(PlayerBot.RandomAction));
            targetPoint = transform.position;
            return;
        }
        Think();
    }

    private void Think()
    {
        var moving = body.CanMove();
        if (agent && agent!.enabled)
        {
            agent.speed = moving ? body.moveSpeedMultiply * body.moveSpeed : 0f;
            agent.isStopped = !moving;
        }
        if (!body.IsInvoking(nameof(PlayerBot.RandomAction)))
        {
            body.Invoke(nameof(PlayerBot.RandomAction), Between(bot_random_action_time));
        }
        var arrived = Arrived();
        if (inRange.Count > 0)
        {
            if (!body.IsInvoking(nameof(PlayerBot.NewRandomPoint)))
            {
                body.Invoke(nameof(PlayerBot.NewRandomPoint), Between(bot_random_point_time));
            }
            if (arrived)
            {
                var center = body.Target ? body.Target!.transform.position : inRange[0].transform.position;
                RandomPoint(center, 2f * range, out targetPoint, targetPoint);
            }
            var visible = Visible();
            if (visible is not null)
            {
                body.Target = visible;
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
                body.CmdShoot();
                return;
            }
            body.Target = null;
            return;
        }
        if (agent)
        {
            agent!.updateRotation = true;
        }
        body.Target = null;
        if (arrived && GameManager.GetInstance() is { teams.Length: > 0 } manager)
        {
            var team = manager.teams[random.Next(manager.teams.Length)];
            if (team.spawn)
            {
                RandomPoint(team.spawn!.position, 0.1f * range, out targetPoint, targetPoint);
            }
        }
    }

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
        if (sightMask == 0)
        {
            sightMask = LayerMask.GetMask("Default", "Player");
        }
        var mask = sightMask;
        var offset = body.TargetOffset;
        foreach (var enemy in inRange)
        {
            if (!enemy)
            {
                continue;
            }
            // Body to body: a character's position is at its feet, where the line would run along the ground or end on the capsule's tip.
            if (!Physics.Linecast(transform.position + offset, enemy.transform.position + offset, out var hit, mask, QueryTriggerInteraction.Ignore))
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
    public void Update()
    {
        if (!body.IsMine() || body.isDead)
        {
            Stop();
        }
        else
        {
            Resume();
        }
    }

    public void Stop()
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
        body.StopAllCoroutines();
    }

    public void Resume()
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
        detection ??= new Detection(this);
        body.RunCoroutine(detection.Restart());
    }

    /// <summary>Once a second: every player of another team within <see cref="range"/> (dead ones stay listed).</summary>
    public IEnumerator DetectPlayers() => new Detection(this);

    /// <summary>One search: the enemies in range, nearest first.</summary>
    private void Detect()
    {
        if (playerMask == 0)
        {
            playerMask = LayerMask.GetMask("Player");
        }
        var mask = playerMask;
        inRange.Clear();
        var n = Physics.OverlapSphereNonAlloc(transform.position, range, overlaps, mask, QueryTriggerInteraction.Collide);
        for (var i = 0; i < n; i++)
        {
            var other = overlaps[i].GetComponentInParent<Player>();
            if (other is null || other == body || other.GetView() is not { } view)
            {
                continue;
            }
            if (PlayerExtensions.GetTeam(view) != body.teamIndex && !inRange.Contains(other.gameObject))
            {
                ListByDistance(other.gameObject, view.viewID);
            }
        }
    }

    /// <summary>
    /// The detection loop: the first search at the end of the frame it starts in, then one a second, for as long as
    /// it runs. <see cref="Restart"/> rewinds it for the next start.
    /// </summary>
    private sealed class Detection : IEnumerator
    {
        private readonly BotBrain brain;
        private bool searching;

        public Detection(BotBrain brain) => this.brain = brain;

        public object? Current { get; private set; }

        public Detection Restart()
        {
            searching = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (searching)
            {
                brain.Detect();
                Current = second;
                return true;
            }
            searching = true;
            Current = WaitForEndOfFrame.instance;
            return true;
        }

        public void Reset() => Restart();
    }

    /// <summary>
    /// Nearest first (then by view id): the order the physics query returns colliders in is its own and may change
    /// from run to run, and the brain engages the first visible enemy of the list.
    /// </summary>
    private void ListByDistance(GameObject enemy, int viewId)
    {
        var here = transform.position;
        var d = Vector3.DistanceSquared(here, enemy.transform.position);
        var at = inRange.Count;
        while (at > 0)
        {
            var before = inRange[at - 1];
            var e = Vector3.DistanceSquared(here, before.transform.position);
            if (e < d || (e == d && (before.GetComponent<NetworkView>()?.viewID ?? 0) < viewId))
            {
                break;
            }
            at--;
        }
        inRange.Insert(at, enemy);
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
        Debug.Log($"{body.myName} random point not found {center}");
        return false;
    }

    /// <summary>A new destination around the target, while there is one.</summary>
    public void NewRandomPoint()
    {
        if (body.Target)
        {
            RandomPoint(body.Target!.transform.position, 2f * range, out targetPoint, targetPoint);
        }
    }

    /// <summary>Now and then a grenade, while the match runs.</summary>
    public void RandomAction()
    {
        var manager = GameManager.GetInstance();
        if (body.IsMine() && !(manager && manager!.IsGameOver()))
        {
            body.CmdGrenade();
        }
    }
}
