/*
 * Plays one match at a fixed time step and fills a MatchReport. The static Play enters a fresh
 * world and calls Run, which resets the engine, seeds the random numbers, installs content and
 * begins an offline match. The instance Play then waits for the scene, fills the room and
 * alternates EngineLoop.Tick with Observe until game over or a frame limit. Collect makes a
 * Watched entry per bot, and Observe compares each player with the values kept there from the
 * frame before, so shots, hits and deaths come from differences, not from events. Log messages
 * arrive separately through OnLog.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok.BalanceBench;

/// <summary>
/// One headless match in an engine world of its own, on the calling thread, with a manual clock: the map's match
/// scene with the real rules, a room filled with bots by the bot spawner (this client only watches), played to
/// its end while every character is watched frame by frame.
/// </summary>
public sealed class MatchRun
{
    /// <summary>
    /// Simulated seconds per tick. It does not depend on how fast the machine runs.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A player's values as of the last observed frame, plus the spot it has kept to (anchor),
    /// since when, and the stuck report under way, if any.
    /// </summary>
    private sealed class Watched
    {
        public required Player player;
        public int health;
        public bool dead;
        public int ammo;
        public int grenades;
        public Vector3 anchor;
        public float anchorTime;
        public StuckBot? open;
    }

    private readonly MatchReport report;
    private readonly BalanceOptions options;
    private readonly List<Watched> watched = new();
    private GameManager gm = null!;
    /// <summary>
    /// Engine time of the first observed frame in play; null until then. Times in the report are
    /// relative to it.
    /// </summary>
    private float? goAt;
    /// <summary>
    /// Sums over living bots in play, in seconds: with an enemy listed, with a target, and in all.
    /// </summary>
    private double listed;
    private double targeted;
    private double botSeconds;

    private MatchRun(MatchReport report, BalanceOptions options)
    {
        this.report = report;
        this.options = options;
    }

    public static MatchReport Play(GameContent content, string map, int seed, BalanceOptions options)
    {
        var report = new MatchReport { map = map, seed = seed };
        var watch = Stopwatch.StartNew();
        var world = new World($"{map} seed {seed}");
        using (world.Enter())
        {
            try
            {
                new MatchRun(report, options).Run(content);
            }
            finally
            {
                // Runs while the world is still entered, and also when the match throws.
                EngineLoop.Reset();
            }
        }
        report.wallSeconds = watch.Elapsed.TotalSeconds;
        return report;
    }

    private void Run(GameContent content)
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
        Debug.logged += OnLog;
        try
        {
            // Seeded before the content is installed and the match begins, so their draws from
            // MatchRandom already follow the seed.
            MatchRandom.Seed(report.seed);
            ContentSetup.Install(content);
            // The catalog the bots' loadouts come from; the offline match installs the rest.
            GameServices.Install(GameServiceSet.Catalog);
            var readyTime = content.match?.manager.readyTime ?? 10;
            // Begins with no other characters; the bots come from the spawner, and maxPlayers
            // below sets the room's size to their number.
            var match = OfflineMatch.Begin(report.map, 0, readyTime + 1);
            match.bots = true;
            match.spectator = true;
            GameServices.network.maxPlayers = options.bots;
            Play(match);
        }
        finally
        {
            // Without this the handler would keep this run and its report subscribed after the
            // match.
            Debug.logged -= OnLog;
        }
    }

    private void Play(OfflineMatch match)
    {
        // The scene loads and the countdown begins.
        for (var i = 0; i < 600 && GameManager.GetInstance() is null; i++)
        {
            EngineLoop.Tick(Dt);
        }
        if (GameManager.GetInstance() is not { } manager)
        {
            report.failure = "the match scene did not load";
            return;
        }
        gm = manager;
        // Overrides go in before the frame limit is worked out and the report copies the settings.
        if (options.matchTime is { } t)
        {
            gm.matchTime = t;
        }
        if (options.maxScore is { } s)
        {
            gm.maxScore = s;
        }
        report.matchTime = gm.matchTime;
        report.maxScore = gm.maxScore;
        var spawner = gm.GetComponent<BotSpawner>()!;
        // Countdown, match and a margin, in frames: 10 s ready time and a 300 s match give 342 s,
        // about 20,520 frames. A match that never ends stops here.
        var limit = (int)((gm.readyTime + 2 + gm.matchTime + 30) / Dt);
        for (var frame = 0; frame < limit && !gm.IsGameOver(); frame++)
        {
            // The room's clock is negative in the countdown, so this holds from the countdown's
            // start until play begins, and repeats each frame until enough bots are watched.
            if (Network.room is { } room && watched.Count < options.bots && RoomExtensions.GetTime(room) >= -gm.readyTime && !goAtSet)
            {
                // The spawner adds one bot a second in the countdown; a balance match wants the room full at the start.
                for (var k = 0; k < options.bots && EngineObject.FindObjectsOfType<PlayerBot>().Length < options.bots; k++)
                {
                    spawner.SpawnBot();
                }
                Collect();
            }
            EngineLoop.Tick(Dt);
            Observe();
        }
        var end = Time.time;
        // Bots still stuck at the end have an open entry, which would otherwise be missing from
        // the report.
        foreach (var w in watched)
        {
            Close(w, end);
        }
        report.bots = watched.Count;
        if (goAt is null)
        {
            report.failure = "the match never started";
            return;
        }
        report.length = end - goAt.Value;
        report.ended = gm.IsGameOver();
        if (!report.ended)
        {
            report.failure = $"no game over {report.length:0} s after the start";
        }
        if (Network.room is { } r)
        {
            var score = RoomExtensions.GetScore(r);
            report.score[0] = score[0];
            report.score[1] = score[1];
        }
        // A match that ran out of time with both teams below the limit counts as ended, but not by
        // score.
        report.endedByScore = report.ended && Math.Max(report.score[0], report.score[1]) >= gm.maxScore;
        // Twelve bots alive for 100 s make 1,200 bot-seconds; 300 of them with an enemy listed
        // give a share of 0.25.
        report.listedShare = botSeconds > 0 ? listed / botSeconds : 0;
        report.targetShare = botSeconds > 0 ? targeted / botSeconds : 0;
        if (watched.Count < options.bots)
        {
            // Keeps an earlier failure, such as a missing game over, in preference to this one.
            report.failure ??= $"only {watched.Count} of {options.bots} bots joined";
        }
    }

    private bool goAtSet => goAt is not null;

    private void Collect()
    {
        foreach (var p in EngineObject.FindObjectsOfType<Player>())
        {
            if (!p.isBot || watched.Any(w => w.player == p))
            {
                continue;
            }
            // Starts from the current values, so the first comparison sees no false shot or hit.
            watched.Add(new Watched { player = p, health = p.health, ammo = p.ammo, grenades = p.grenades, anchor = p.transform.position });
            var family = p.myWeapon ? p.myWeapon!.properties.category.ToString() : "none";
            // The cast turns a negative index into a huge number, so one comparison admits just 0
            // and 1.
            if ((uint)p.teamIndex < 2u)
            {
                report.loadouts[p.teamIndex].Add(family);
            }
        }
    }

    private void Observe()
    {
        var now = Time.time;
        if (goAt is null && gm.gameStatus == GameStatus.Playing)
        {
            goAt = now;
            // Standing still in the countdown must not count as being stuck, so the anchors start
            // afresh.
            foreach (var w in watched)
            {
                w.anchor = w.player.transform.position;
                w.anchorTime = now;
            }
        }
        var playing = goAt is not null && gm.gameStatus == GameStatus.Playing;
        foreach (var w in watched)
        {
            var p = w.player;
            if (!p)
            {
                continue;
            }
            // Needs last frame's health, so it comes before the copies below. Several hits within
            // one frame count as one.
            if (p.health < w.health && !w.dead && playing && Enemy(p) is not null)
            {
                report.hits++;
                report.firstDamage ??= now - goAt!.Value;
            }
            // Only a fall counts: 30 to 27 adds three shots, while a reload from 2 to 30 adds
            // none.
            if (p.ammo < w.ammo && playing)
            {
                report.shots += w.ammo - p.ammo;
            }
            if (p.grenades < w.grenades && playing)
            {
                report.grenades += w.grenades - p.grenades;
            }
            // True on the frame the player dies, not while it stays dead.
            if (p.isDead && !w.dead && playing)
            {
                Killed(p, now);
            }
            // Copied outside play as well, so the first frame in play does not pick up older
            // changes.
            w.health = p.health;
            w.ammo = p.ammo;
            w.grenades = p.grenades;
            w.dead = p.isDead;
            if (!playing)
            {
                continue;
            }
            if (p.isDead)
            {
                // Death ends a stuck spell. The anchor is renewed every frame while dead, so the
                // wait starts again when the bot is back alive.
                Close(w, now);
                w.anchor = p.transform.position;
                w.anchorTime = now;
                continue;
            }
            botSeconds += Dt;
            if (p is PlayerBot bot)
            {
                if (bot.inRange.Count > 0)
                {
                    listed += Dt;
                }
                if (bot.Target)
                {
                    targeted += Dt;
                }
            }
            var position = p.transform.position;
            // Measured from the anchor, not from the last frame, so pacing within the radius still
            // counts as staying.
            if (Vector3.Distance(position, w.anchor) > options.stuckDistance)
            {
                Close(w, now);
                w.anchor = position;
                w.anchorTime = now;
            }
            else if (w.open is null && now - w.anchorTime > options.stuckSeconds)
            {
                // Opened once per spell, with the bot's state at this moment. The duration stays 0
                // until Close fills it in.
                w.open = new StuckBot(p.myName, p.teamIndex, w.anchor, w.anchorTime - goAt!.Value, 0f, Brain(p));
            }
        }
    }

    /// <summary>The enemy that dealt the last hit on <paramref name="p"/>, or null (none, itself, a team mate).</summary>
    private static Player? Enemy(Player p)
    {
        var by = p.killedBy ? p.killedBy!.GetComponent<Player>() : null;
        return by is not null && by != p && by.teamIndex != p.teamIndex ? by : null;
    }

    private void Killed(Player victim, float now)
    {
        var by = victim.killedBy ? victim.killedBy!.GetComponent<Player>() : null;
        string family;
        // The order matters: self and team mate are ruled out first, and the grenade is tried
        // before the weapon, since a thrower still holds a gun. All four groups enter
        // killsByFamily and so the report's kill total.
        if (by is null || by == victim)
        {
            family = "self";
        }
        else if (by.teamIndex == victim.teamIndex)
        {
            family = "team mate";
        }
        else if (GrenadeNear(by, victim))
        {
            family = "Grenade";
        }
        else
        {
            family = by.myWeapon ? by.myWeapon!.properties.category.ToString() : "none";
        }
        report.killsByFamily[family] = report.killsByFamily.GetValueOrDefault(family) + 1;
        // The first kill is the first one of an enemy.
        if (family is not ("self" or "team mate"))
        {
            report.firstKill ??= now - goAt!.Value;
        }
    }

    /// <summary>A grenade of the killer went off near the victim just now: the blast, not the gun, killed it.</summary>
    private static bool GrenadeNear(Player killer, Player victim)
    {
        foreach (var g in EngineObject.FindObjectsOfType<Grenade>())
        {
            // The margin of 2 m allows for movement since the blast: a range of 6 m accepts a
            // victim up to 8 m away.
            if (g.owner == killer.gameObject && g.collided && Vector3.Distance(g.transform.position, victim.transform.position) <= g.explosionRange + 2f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Ends an open stuck spell; does nothing when there is none. Call it before moving anchorTime,
    /// which the duration is taken from: anchored at 40 s and closed at 52 s gives 12 s, the
    /// waiting time before it was opened included.
    /// </summary>
    private void Close(Watched w, float now)
    {
        if (w.open is { } s)
        {
            report.stuck.Add(s with { seconds = now - w.anchorTime });
            w.open = null;
        }
    }

    private static string Brain(Player p)
    {
        if (p is not PlayerBot bot)
        {
            return "not a bot";
        }
        var agent = bot.agent;
        var state = bot.inRange.Count > 0 ? (bot.Target ? "engaging a visible enemy" : "enemies listed, none visible") : "wandering";
        // The checks go from missing to off to off the mesh, so path figures are read from a
        // working agent.
        var path = agent is null ? "no agent" :
            !agent.enabled ? "agent off" :
            !agent.isOnNavMesh ? "agent off the mesh" :
            $"{agent.pathStatus}, {agent.remainingDistance:0.0} m left{(agent.isStopped ? ", stopped" : "")}";
        var action = bot.actionClip != 0 ? $", action {bot.actionClip}" : "";
        return $"{state}{action}; destination {Format(bot.targetPoint)} ({Vector3.Distance(bot.transform.position, bot.targetPoint):0.0} m away), {path}";
    }

    internal static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    private void OnLog(LogType type, string message)
    {
        // Counted whatever the log type; a warning or error with this text also goes into the
        // table below.
        if (message.Contains(" random point not found ", StringComparison.Ordinal))
        {
            report.pointNotFound++;
        }
        if (type != LogType.Log)
        {
            // Cutting at 120 characters groups long messages that differ only further on.
            var key = message.Length > 120 ? message[..120] : message;
            lock (report.warnings)
            {
                report.warnings[key] = report.warnings.GetValueOrDefault(key) + 1;
            }
        }
    }
}
