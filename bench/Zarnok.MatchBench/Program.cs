using System.Diagnostics.Tracing;
using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MatchBench;

/// <summary>
/// A headless match on a real map, 12 characters for 5 simulated minutes on one thread: how much faster than real
/// time it runs, what a frame allocates once warm (and where), where a frame's time goes, and whether the pools still grow.
/// <code>
/// dotnet run --project bench/Zarnok.MatchBench -c Release -- [MAP] [MINUTES] [OTHERS] [--all-bots] [--fight] [--alloc-types] [--by-type]
/// </code>
/// By default eleven bots fight and the local player stands by; <c>--all-bots</c> hands the local player to the bot
/// brain as well, so all twelve fight. <c>--fight</c> also samples the fight once a second (bots with an enemy in
/// range, bots with one in sight, shots, hits, deaths); <c>--alloc-types</c> names the types allocated in the run
/// (from the runtime's allocation samples, one per ~100 KB); <c>--by-type</c> times each behaviour type's callbacks. They slow the run down: read their figures, not the speed.
/// </summary>
public static class Program
{
    public static readonly List<Player> players = new();

    public static int Main(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var allBots = args.Contains("--all-bots");
        var fight = args.Contains("--fight");
        var allocTypes = args.Contains("--alloc-types");
        var byType = args.Contains("--by-type");
        var map = positional.Length > 0 ? positional[0] : "TDM_Forest";
        var minutes = positional.Length > 1 && float.TryParse(positional[1], CultureInfo.InvariantCulture, out var m) ? m : 5f;
        var others = positional.Length > 2 && int.TryParse(positional[2], out var n) ? n : 11;

        World.RunAlone("match bench");
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoLevel = LogType.Warning;
        ContentSetup.Install(Application.contentPath);
        var match = OfflineMatch.Begin(map, others, 3);
        match.idleDummies = false; // bots that fight
        const float dt = 1f / 60f;
        for (var i = 0; i < 600 && match.dummyPlayers.Count < others; i++)
        {
            EngineLoop.Tick(dt);
        }
        if (match.player is null || match.dummyPlayers.Count < others)
        {
            Console.Error.WriteLine($"error: the match on {map} did not fill ({match.dummyPlayers.Count + (match.player ? 1 : 0)} of {others + 1} characters)");
            return 1;
        }
        var gm = GameManager.GetInstance()!;
        // Fighting this long before the measured run: every pool, cache and first-time path has been through its
        // first use by then (a character's first death, the first bullet that flies out of range, ...).
        const int warmSeconds = 120;
        gm.matchTime = (int)(minutes * 60f) + warmSeconds + 60;
        gm.maxScore = 100000;
        if (allBots)
        {
            // The local player's character, driven by the bot brain like the others (and respawned as a bot is).
            match.player.isBot = true;
            match.player.Restart(false);
        }
        players.Add(match.player);
        players.AddRange(match.dummyPlayers);

        // Warm up: the wait for players and the countdown, the start, then a minute of fighting.
        var warm = 0;
        for (; warm < 60 * 60 && gm.gameStatus != GameStatus.Playing; warm++)
        {
            EngineLoop.Tick(dt);
        }
        if (gm.gameStatus != GameStatus.Playing)
        {
            Console.Error.WriteLine($"error: the match on {map} did not start playing within a minute ({gm.gameStatus})");
            return 1;
        }
        var started = warm * dt;
        for (var i = 0; i < warmSeconds * 60; i++)
        {
            EngineLoop.Tick(dt);
        }

        var frames = (int)(minutes * 60f / dt);
        var profile = new FrameProfile { byBehaviour = byType };
        EngineLoop.profile = profile;
        // A second of frames with the profile on, then cleared: its tables have their room before the measured
        // run, so what they take is not counted as the match's.
        for (var i = 0; i < 60; i++)
        {
            EngineLoop.Tick(dt);
        }
        profile.Clear();
        var kills0 = players.Sum(p => p.kills);
        var deaths0 = players.Sum(p => p.deaths);
        using var types = allocTypes ? new AllocationTypes() : null;
        var sampler = fight ? new FightSampler(players) : null;
        var poolsAtStart = PoolManager.Pools.ToDictionary(kv => kv.Key.name, kv => kv.Value.totalCount);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        // The run in ten parts, each timed: a busy machine slows some parts down, and their median shows the
        // match's own speed beside the whole run's.
        var tenths = new double[10];
        var watch = Stopwatch.StartNew();
        var tenthStart = 0L;
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(dt);
            sampler?.Frame(i);
            var tenth = (int)((long)i * tenths.Length / frames);
            if (i == frames - 1 || (int)((long)(i + 1) * tenths.Length / frames) != tenth)
            {
                var now = watch.ElapsedTicks;
                tenths[tenth] = (now - tenthStart) / (double)Stopwatch.Frequency;
                tenthStart = now;
            }
        }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gcs = GC.CollectionCount(0) - gcs;
        EngineLoop.profile = null;
        var simulated = frames * dt;
        var wall = watch.Elapsed.TotalSeconds;
        var mode = allBots ? $"all {players.Count} bots fighting" : $"{players.Count - 1} bots fighting, the local player standing by";
        Console.WriteLine($"match bench: {map}, {players.Count} characters ({mode}), {simulated:0} s simulated in {wall:0.00} s on one thread");
        Console.WriteLine($"  playing from          {started:0.0} s (then {warmSeconds} s of fighting before the measured run)");
        Console.WriteLine($"  speed                 {simulated / wall:0.0}x real time ({wall * 1000.0 / frames:0.000} ms per 1/60 s frame)");
        var sortedParts = tenths.Where(p => p > 0).OrderBy(p => p).ToArray();
        if (sortedParts.Length > 0)
        {
            var median = sortedParts[sortedParts.Length / 2];
            var perPart = simulated / tenths.Length;
            Console.WriteLine($"  speed by tenths      {perPart / median:0.0}x median, {perPart / sortedParts[^1]:0.0}x to {perPart / sortedParts[0]:0.0}x ({perPart:0} s simulated each)");
        }
        Console.WriteLine($"  allocated             {allocated / (double)frames:0.0} bytes per frame after warm-up ({gcs} gen-0 collections)");
        Console.WriteLine($"  kills in the run      {players.Sum(p => p.kills) - kills0} ({players.Sum(p => p.deaths) - deaths0} deaths)");
        double Share(long ticks) => FrameProfile.Milliseconds(ticks) / frames;
        double Bytes(long b) => b / (double)frames;
        var total = Share(profile.total);
        Console.WriteLine($"  frame                 {total:0.000} ms");
        var physics = profile.modules.Where(kv => kv.Key.Contains("Physics")).Sum(kv => kv.Value);
        var animation = profile.modules.Where(kv => kv.Key.Contains("Animation")).Sum(kv => kv.Value);
        var game = profile.fixedUpdate + profile.update + profile.lateUpdate + profile.routines;
        Console.WriteLine($"  physics               {Share(physics):0.000} ms ({100 * Share(physics) / total:0}%)");
        Console.WriteLine($"  animation             {Share(animation):0.000} ms ({100 * Share(animation) / total:0}%)");
        Console.WriteLine($"  game code             {Share(game):0.000} ms ({100 * Share(game) / total:0}%), queries it makes included");
        Console.WriteLine($"    fixed update        {Share(profile.fixedUpdate):0.000} ms  {Bytes(profile.fixedUpdateBytes),7:0.0} B");
        Console.WriteLine($"    update              {Share(profile.update):0.000} ms  {Bytes(profile.updateBytes),7:0.0} B");
        Console.WriteLine($"    invokes, routines   {Share(profile.routines):0.000} ms  {Bytes(profile.routineBytes),7:0.0} B");
        Console.WriteLine($"    late update         {Share(profile.lateUpdate):0.000} ms  {Bytes(profile.lateUpdateBytes),7:0.0} B");
        foreach (var (name, ticks) in profile.modules.OrderByDescending(kv => kv.Value))
        {
            Console.WriteLine($"    module {name,-12} {Share(ticks):0.000} ms  {Bytes(profile.moduleBytes.GetValueOrDefault(name)),7:0.0} B");
        }
        var parts = profile.fixedUpdateBytes + profile.updateBytes + profile.routineBytes + profile.lateUpdateBytes + profile.moduleBytes.Values.Sum();
        Console.WriteLine($"    elsewhere in frames {Bytes(profile.totalBytes - parts),17:0.0} B (starts, end-of-frame routines, destruction)");
        if (byType)
        {
            Console.WriteLine("  behaviours by type (ms and bytes per frame, calls per frame)");
            foreach (var ((type, callback), (ticks, bytes, calls)) in profile.behaviours.OrderByDescending(kv => kv.Value.ticks).Take(20))
            {
                Console.WriteLine($"    {type.Name + "." + callback,-40} {Share(ticks):0.0000} ms {Bytes(bytes),7:0.0} B {calls / (double)frames,6:0.0}");
            }
            var allocating = profile.behaviours.Where(kv => kv.Value.bytes > 0).OrderByDescending(kv => kv.Value.bytes).ToList();
            Console.WriteLine(allocating.Count == 0 ? "  no behaviour allocated in the run" : "  behaviours that allocated in the run (bytes in all)");
            foreach (var ((type, callback), (_, bytes, calls)) in allocating)
            {
                Console.WriteLine($"    {type.Name + "." + callback,-40} {bytes,10} B over {calls} calls");
            }
        }
        sampler?.Report();
        types?.Report();
        // A pool that still grows in the measured run builds objects in the middle of a fight.
        Console.WriteLine("  pools                 instances at the run's start -> at its end (spawns in the match)");
        foreach (var (template, pool) in PoolManager.Pools)
        {
            Console.WriteLine($"    {template.name,-20} {poolsAtStart.GetValueOrDefault(template.name),5} -> {pool.totalCount,5} ({pool.spawned})");
        }
        return 0;
    }

    /// <summary>Once a simulated second: how many bots have an enemy in range and in sight; over the run: shots, hits, deaths.</summary>
    private sealed class FightSampler
    {
        private readonly List<Player> players;
        private readonly int[] ammo;
        private readonly int[] health;
        private readonly bool[] dead;
        private long shots, hits, damage, deathCount, samples, withEnemyInRange, withTarget, alive, moving;
        private readonly System.Numerics.Vector3[] last;
        private readonly List<long> deathsPerMinute = new();

        public FightSampler(List<Player> players)
        {
            this.players = players;
            ammo = players.Select(p => p.ammo).ToArray();
            health = players.Select(p => p.health).ToArray();
            dead = players.Select(p => p.isDead).ToArray();
            last = players.Select(p => p.transform.position).ToArray();
        }

        public void Frame(int frame)
        {
            for (var i = 0; i < players.Count; i++)
            {
                var p = players[i];
                if (p.ammo < ammo[i])
                {
                    shots += ammo[i] - p.ammo;
                }
                if (p.health < health[i])
                {
                    hits++;
                    damage += health[i] - p.health;
                }
                if (p.isDead && !dead[i])
                {
                    deathCount++;
                    var minute = frame / 3600;
                    while (deathsPerMinute.Count <= minute)
                    {
                        deathsPerMinute.Add(0);
                    }
                    deathsPerMinute[minute]++;
                }
                ammo[i] = p.ammo;
                health[i] = p.health;
                dead[i] = p.isDead;
            }
            if (frame % 60 != 0)
            {
                return;
            }
            samples++;
            for (var i = 0; i < players.Count; i++)
            {
                var p = players[i];
                var was = last[i];
                last[i] = p.transform.position;
                if (p is not PlayerBot { isBot: true } bot || p.isDead)
                {
                    continue;
                }
                alive++;
                if (System.Numerics.Vector3.Distance(was, last[i]) > 0.5f)
                {
                    moving++;
                }
                if (bot.inRange.Count > 0)
                {
                    withEnemyInRange++;
                }
                if (bot.Target)
                {
                    withTarget++;
                }
            }
        }

        public void Report()
        {
            Console.WriteLine("  fight (sampled once a second)");
            Console.WriteLine($"    living bots         {alive / (double)samples:0.0} on average");
            Console.WriteLine($"    moved in the second {moving / (double)samples:0.0} bots on average");
            Console.WriteLine($"    enemy in range      {withEnemyInRange / (double)samples:0.0} bots on average");
            Console.WriteLine($"    enemy in sight      {withTarget / (double)samples:0.0} bots on average");
            Console.WriteLine($"    shots fired         {shots}");
            Console.WriteLine($"    hits taken          {hits} ({damage} damage)");
            Console.WriteLine($"    deaths              {deathCount} (by minute: {string.Join(", ", deathsPerMinute)})");
            Console.WriteLine("  bots at the end: position, brain's target point, agent");
            foreach (var p in players)
            {
                if (p is not PlayerBot { isBot: true } bot)
                {
                    continue;
                }
                var a = bot.agent;
                var at = p.transform.position;
                var flat = new System.Numerics.Vector3(at.X - bot.targetPoint.X, 0f, at.Z - bot.targetPoint.Z).Length();
                Console.WriteLine(FormattableString.Invariant(
                    $"    {p.name,-10} dead={p.isDead,-5} active={bot.isBotActif,-5} inRange={bot.inRange.Count} pos=({at.X:0.0},{at.Y:0.00},{at.Z:0.0}) to target {System.Numerics.Vector3.Distance(at, bot.targetPoint):0.00} m (flat {flat:0.00}, dy {bot.targetPoint.Y - at.Y:0.00}) agent: on={a?.enabled} stopped={a?.isStopped} path={a?.hasPath} {a?.pathStatus} left={(a is { enabled: true } ? a.remainingDistance : -1f):0.00} v={(a is { enabled: true } ? a.velocity.Length() : -1f):0.00}"));
            }
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB) in this process, counted by type.</summary>
    private sealed class AllocationTypes : EventListener
    {
        private readonly Dictionary<string, (long count, long bytes)> seen = new();
        private bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
                on = true;
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            {
                return;
            }
            var names = e.PayloadNames!;
            var type = names.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
            var amount = names.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 0L;
            lock (seen)
            {
                var old = seen.GetValueOrDefault(type);
                seen[type] = (old.count + 1, old.bytes + amount);
            }
        }

        public void Report()
        {
            Console.WriteLine("  allocated types (samples, ~bytes)");
            lock (seen)
            {
                foreach (var (type, (count, bytes)) in seen.OrderByDescending(kv => kv.Value.bytes).Take(25))
                {
                    Console.WriteLine($"    {count,5}  {bytes,10}  {type}");
                }
            }
        }
    }
}
