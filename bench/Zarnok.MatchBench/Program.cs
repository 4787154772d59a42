using Stopwatch = System.Diagnostics.Stopwatch;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MatchBench;

/// <summary>
/// A headless match on a real map, 12 characters (eleven bots fighting, the local player standing by) for 5
/// simulated minutes on one thread: how much faster than real time it runs, what a frame allocates once warm,
/// and where a frame's time goes.
/// </summary>
public static class Program
{
    public static readonly List<Player> players = new();

    public static int Main(string[] args)
    {
        var map = args.Length > 0 ? args[0] : "TDM_Forest";
        var minutes = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 5f;
        World.RunAlone("match bench");
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoLevel = LogType.Warning;
        ContentSetup.Install(Application.contentPath);
        var others = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 11;
        var match = OfflineMatch.Begin(map, others, 3);
        match.idleDummies = false; // bots that fight (the local player stands by)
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
        gm.matchTime = (int)(minutes * 60f) + 60;
        gm.maxScore = 100000;
        players.Add(match.player);
        players.AddRange(match.dummyPlayers);
        // Warm up: the wait, the start and a minute of fighting.
        for (var i = 0; i < 60 * 64; i++)
        {
            EngineLoop.Tick(dt);
        }
        var frames = (int)(minutes * 60f / dt);
        var profile = new FrameProfile();
        EngineLoop.profile = profile;
        var kills0 = players.Sum(p => p.kills);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Tick(dt);
        }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        EngineLoop.profile = null;
        var simulated = frames * dt;
        var wall = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"match bench: {map}, {players.Count} characters, {simulated:0} s simulated in {wall:0.00} s on one thread");
        Console.WriteLine($"  speed                 {simulated / wall:0.0}x real time ({wall * 1000.0 / frames:0.000} ms per 1/60 s frame)");
        Console.WriteLine($"  allocated             {allocated / (double)frames:0.0} bytes per frame after warm-up");
        Console.WriteLine($"  kills in the run      {players.Sum(p => p.kills) - kills0}");
        double Share(long ticks) => FrameProfile.Milliseconds(ticks) / frames;
        var total = Share(profile.total);
        Console.WriteLine($"  frame                 {total:0.000} ms");
        var physics = profile.modules.Where(kv => kv.Key.Contains("Physics")).Sum(kv => kv.Value);
        var animation = profile.modules.Where(kv => kv.Key.Contains("Animation")).Sum(kv => kv.Value);
        var game = profile.fixedUpdate + profile.update + profile.lateUpdate + profile.routines;
        Console.WriteLine($"  physics               {Share(physics):0.000} ms ({100 * Share(physics) / total:0}%)");
        Console.WriteLine($"  animation             {Share(animation):0.000} ms ({100 * Share(animation) / total:0}%)");
        Console.WriteLine($"  game code             {Share(game):0.000} ms ({100 * Share(game) / total:0}%)");
        foreach (var (name, ticks) in profile.modules.OrderByDescending(kv => kv.Value))
        {
            Console.WriteLine($"    module {name,-22} {Share(ticks):0.000} ms");
        }
        return 0;
    }
}
