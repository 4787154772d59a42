using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MatchBench;

/// <summary>
/// Stands in for a fighter's decisions until bots think for themselves: now and then it lands a hit on a
/// living enemy, through the same call a bullet makes.
/// </summary>
public sealed class Fighter : Behaviour
{
    public Player? me;
    public int seed;
    private System.Random random = new(1);
    private float next;

    protected override void Start()
    {
        random = new System.Random(seed);
        next = Time.time + (float)random.NextDouble();
    }

    protected override void Update()
    {
        if (me is null || !me || me.isDead || Time.time < next || GameManager.GetInstance() is not { gameStatus: GameStatus.Playing })
        {
            return;
        }
        next = Time.time + 0.4f + (float)random.NextDouble() * 0.4f;
        Player? target = null;
        foreach (var p in Program.players)
        {
            if (p && !p.isDead && p.teamIndex != me.teamIndex && (target is null || random.Next(3) == 0))
            {
                target = p;
            }
        }
        target?.CmdTakeDamage(1 + random.Next(3), me.GetView()!.viewID);
    }
}
