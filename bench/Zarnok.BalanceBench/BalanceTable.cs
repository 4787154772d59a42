/*
 * Reduces one map's match reports to a printed table and a single pass or fail. Print first sorts
 * the reports into played and failed, then works section by section: kills, engagement times,
 * lengths, wins and stuck bots. The sections with a target each yield a flag that is shown through
 * Verdict, and the flags are combined at the end. The figures come from the played matches, while
 * a failed one spoils the result.
 */
namespace Zarnok.BalanceBench;

/// <summary>The table of one map's matches, with the targets: first engagement within 20 s, no bot stuck, each team winning 35–65 %.</summary>
public static class BalanceTable
{
    /// <summary>
    /// Both this limit and the win shares are inclusive: first damage at exactly 20 s still meets
    /// the target.
    /// </summary>
    public const float FirstEngagementTarget = 20f;
    public const double WinShareLow = 0.35;
    public const double WinShareHigh = 0.65;

    public const string EngagementDefinition =
        "first damage: the first time any character loses health to an enemy's bullet or blast, seconds after the start (\"go\")";

    /// <summary>Prints the table; true when every target is met.</summary>
    public static bool Print(string map, List<MatchReport> reports, BalanceOptions options, GameContent content)
    {
        var data = content.maps.FirstOrDefault(m => m.name == map);
        // Falls back to the bare number when the content lacks the map or the team.
        string Team(int t) => data is not null && t < data.teams.Count ? $"{data.teams[t].name} (team {t})" : $"team {t}";
        // The two lists can overlap: a match that started but saw no game over, or was short of
        // bots, has both a length and a failure. It then counts in the figures and also fails the
        // table.
        var played = reports.Where(r => r.length is not null).ToList();
        var failed = reports.Where(r => r.failure is not null).ToList();
        var first = reports.FirstOrDefault();
        // Min and Max throw on an empty list, so the caller must pass at least one report.
        Console.WriteLine($"{map}: {reports.Count} matches of {first?.bots ?? options.bots} bots, seeds {reports.Min(r => r.seed)}..{reports.Max(r => r.seed)}, " +
                          $"match time {first?.matchTime} s, score limit {first?.maxScore}");
        foreach (var f in failed)
        {
            Console.WriteLine($"  FAILED seed {f.seed}: {f.failure}");
        }

        var kills = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in played)
        {
            foreach (var (family, n) in r.killsByFamily)
            {
                kills[family] = kills.GetValueOrDefault(family) + n;
            }
        }
        var total = kills.Values.Sum();
        Console.WriteLine($"  kills per weapon family ({total} in all, {(played.Count > 0 ? total / (double)played.Count : 0):0.0} a match)");
        // Equal counts are ordered by name, so the same results print in the same order.
        foreach (var (family, n) in kills.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Counts the bots that held this family, over the played matches: 30 kills by a family
            // that 12 bots carried print as 2.5. Entries such as "self" are in no loadout and get
            // no such figure.
            var carried = played.Sum(r => r.loadouts.Sum(l => l.Count(w => w == family)));
            var per = carried > 0 ? $", {n / (double)carried:0.0} per bot carrying it" : "";
            Console.WriteLine($"    {family,-16}{n,6}  {100.0 * n / Math.Max(total, 1),5:0.0}%{per}");
        }

        Console.WriteLine($"  first engagement ({EngagementDefinition})");
        // Matches without damage have no time to sort. They are left out of the median but counted
        // as never, which alone misses the target.
        var times = played.Where(r => r.firstDamage is not null).Select(r => (r.seed, t: r.firstDamage!.Value)).OrderBy(x => x.t).ToList();
        var never = played.Count - times.Count;
        var engagementMet = never == 0 && played.Count > 0 && times.All(x => x.t <= FirstEngagementTarget);
        if (times.Count > 0)
        {
            // The list is sorted by time, so the last entry is the slowest; its seed is printed so
            // that the match can be replayed.
            var slowest = times[^1];
            var late = times.Count(x => x.t > FirstEngagementTarget);
            Console.WriteLine($"    median {Median(times.Select(x => x.t)):0.0} s, fastest {times[0].t:0.0} s, slowest {slowest.t:0.0} s (seed {slowest.seed}); " +
                              $"later than {FirstEngagementTarget:0} s: {late}, never: {never}   target: within {FirstEngagementTarget:0} s in every match: {Verdict(engagementMet)}");
        }
        else
        {
            Console.WriteLine($"    no damage in any match   target: within {FirstEngagementTarget:0} s in every match: {Verdict(false)}");
        }
        var firstKills = played.Where(r => r.firstKill is not null).Select(r => r.firstKill!.Value).ToList();
        if (firstKills.Count > 0)
        {
            Console.WriteLine($"    first kill: median {Median(firstKills):0.0} s, slowest {firstKills.Max():0.0} s");
        }

        // Average, Min and Max would throw if no match had been played.
        if (played.Count > 0)
        {
            var lengths = played.Select(r => r.length!.Value).ToList();
            Console.WriteLine($"  match length  mean {lengths.Average():0} s, median {Median(lengths):0} s, shortest {lengths.Min():0} s, longest {lengths.Max():0} s");
            var byScore = played.Count(r => r.endedByScore);
            Console.WriteLine($"  ended by score {byScore} of {played.Count} ({100.0 * byScore / played.Count:0}%), by time {played.Count - byScore}");
        }

        var wins = new[] { played.Count(r => r.winner == 0), played.Count(r => r.winner == 1) };
        // Draws stay in the divisor of the win shares. With 9 wins, 5 wins and 6 draws in 20
        // matches the shares are 45% and 25%, so the target is missed.
        var draws = played.Count(r => r.winner < 0);
        // Keeps the percentages at 0 instead of dividing by zero when nothing was played.
        var n0 = Math.Max(played.Count, 1);
        var winsMet = played.Count > 0 && wins.All(w => w / (double)n0 >= WinShareLow && w / (double)n0 <= WinShareHigh);
        Console.WriteLine($"  wins          {Team(0)} {wins[0]} ({100.0 * wins[0] / n0:0}%), {Team(1)} {wins[1]} ({100.0 * wins[1] / n0:0}%), draws {draws}" +
                          $"   target: each team {100 * WinShareLow:0}–{100 * WinShareHigh:0}%: {Verdict(winsMet)}");

        // One row per stretch of standing still, so the same bot can appear several times.
        var stuck = played.SelectMany(r => r.stuck.Select(s => (r.seed, s))).ToList();
        var stuckMet = stuck.Count == 0;
        Console.WriteLine($"  stuck bots (alive, in play, within {options.stuckDistance:0.#} m of one spot for over {options.stuckSeconds:0} s): " +
                          (stuck.Count == 0 ? "none" : stuck.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)) +
                          $"   target: none: {Verdict(stuckMet)}");
        foreach (var (seed, s) in stuck.OrderBy(x => x.seed).ThenBy(x => x.s.since))
        {
            Console.WriteLine($"    seed {seed}: {s.name} ({Team(s.team)}) at {MatchRun.Format(s.where)} from {s.since:0.0} s for {s.seconds:0.0} s: {s.brain}");
        }
        Console.WriteLine();
        // Failed matches count here as well, even when the remaining ones meet the targets.
        return engagementMet && winsMet && stuckMet && failed.Count == 0;
    }

    private static string Verdict(bool met) => met ? "met" : "MISSED";

    /// <summary>
    /// Averages the two middle values for an even count: 2, 4, 9, 11 gives 6.5. An empty input
    /// gives 0.
    /// </summary>
    private static double Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0)
        {
            return 0;
        }
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2.0;
    }
}
