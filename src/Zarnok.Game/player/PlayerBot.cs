using System.Collections;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The component every match character carries (code that looks for the character on a hit object looks for
/// it): a <see cref="Player"/> holding a <see cref="BotBrain"/>, which each physics step drives it instead of the
/// human control code while <see cref="Player.isBot"/> is set. The brain's fields are reached here by their names.
/// </summary>
public class PlayerBot : Player
{
    public PlayerBot() => brain = new BotBrain(this);

    private BotBrain Brain => brain!;

    public int bot_search_max_dist { get => Brain.bot_search_max_dist; set => Brain.bot_search_max_dist = value; }
    public int bot_search { get => Brain.bot_search; set => Brain.bot_search = value; }
    public float range { get => Brain.range; set => Brain.range = value; }
    public Vector2 bot_random_point_time { get => Brain.bot_random_point_time; set => Brain.bot_random_point_time = value; }
    public Vector2 bot_random_action_time { get => Brain.bot_random_action_time; set => Brain.bot_random_action_time = value; }
    public List<GameObject> inRange => Brain.inRange;
    public NavMeshAgent? agent { get => Brain.agent; set => Brain.agent = value; }
    public Vector3 targetPoint { get => Brain.targetPoint; set => Brain.targetPoint = value; }
    public bool isBotActif { get => Brain.isBotActif; set => Brain.isBotActif = value; }

    /// <summary>A training dummy: a bot whose brain never runs (development matches and scenarios).</summary>
    public bool idle { get => Brain.idle; set => Brain.idle = value; }

    /// <summary>Slack on the stopping distance: the agent halts right at it, never strictly inside.</summary>
    public const float ArrivalSlack = BotBrain.ArrivalSlack;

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
        Brain.FixedStep();
    }

    public bool Arrived() => Brain.Arrived();

    public void UpdateBot() => Brain.Update();

    public void StopBot() => Brain.Stop();

    public void ResumeBot() => Brain.Resume();

    public IEnumerator DetectPlayers() => Brain.DetectPlayers();

    public bool RandomPoint(Vector3 center, float range, out Vector3 result, Vector3 original) => Brain.RandomPoint(center, range, out result, original);

    // Invoked by name through the engine's delayed calls.
    public void NewRandomPoint() => Brain.NewRandomPoint();

    public void RandomAction() => Brain.RandomAction();
}
