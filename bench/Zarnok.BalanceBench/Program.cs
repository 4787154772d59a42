/*
 * Runs the balance matches from the command line and prints the result. Main expands maps and
 * seeds into a job queue; worker threads take jobs from it, play each with MatchRun.Play and store
 * the report in the job's own slot. Only when all threads have been joined does the main thread
 * read the slots and print a BalanceTable per map. Line and Details format the progress output
 * while the matches run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Zarnok.Engine;

namespace Zarnok.BalanceBench;

/// <summary>
/// Bot-against-bot balance: N headless matches of 12 bots on each map, with the rules of content/match.json,
/// several at once (each in its own engine world on its own thread), then a table per map: kills per weapon
/// family, time to the first engagement, match length, matches ended by score, wins per team, and every bot
/// that stood stuck in play. Each match's seed is printed; --seed X --matches 1 MAP plays it again.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The default reaches the worker threads, and the next line sets the main thread itself;
        // both print numbers.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = BalanceOptions.Parse(args, out var error);
        if (options is null)
        {
            // An empty error means --help: usage only, exit code 0. A message is printed with the
            // usage below it and gives exit code 2.
            Console.Error.WriteLine(error is { Length: > 0 } ? "error: " + error : BalanceOptions.Usage);
            if (error is { Length: > 0 })
            {
                Console.Error.WriteLine(BalanceOptions.Usage);
            }
            return error is { Length: > 0 } ? 2 : 0;
        }
        // Loaded once and handed to the matches on all threads, so code reached from MatchRun.Play
        // must treat it as shared.
        var content = GameContent.Load(Application.contentPath);
        var jobs = new List<(string map, int seed, int index)>();
        foreach (var map in options.maps)
        {
            for (var k = 0; k < options.matches; k++)
            {
                // jobs.Count before the add is the job's slot in reports: with 20 matches per map,
                // the second map starts at 20. The seeds restart for each map, so maps are
                // compared on the same ones.
                jobs.Add((map, options.seed + k, jobs.Count));
            }
        }
        var rules = content.match?.manager;
        Console.WriteLine($"balance: {options.matches} match(es) of {options.bots} bots on {string.Join(", ", options.maps)}; " +
                          $"match time {options.matchTime ?? rules?.matchTime} s, score limit {options.maxScore ?? rules?.maxScore}; " +
                          $"seeds {options.seed}..{options.seed + options.matches - 1}; {options.parallel} at once");
        // Each slot is written by a single thread and read only after the joins, so the array
        // needs no lock.
        var reports = new MatchReport?[jobs.Count];
        var queue = new ConcurrentQueue<(string map, int seed, int index)>(jobs);
        var done = 0;
        var gate = new object();
        var watch = Stopwatch.StartNew();
        var threads = new List<Thread>();
        // No more threads than jobs. Each takes a new job as soon as it is free, so matches finish
        // out of order while the slots keep the job order.
        for (var t = 0; t < Math.Min(options.parallel, jobs.Count); t++)
        {
            var thread = new Thread(() =>
            {
                while (queue.TryDequeue(out var job))
                {
                    MatchReport report;
                    try
                    {
                        report = MatchRun.Play(content, job.map, job.seed, options);
                    }
                    catch (Exception e)
                    {
                        // A crash costs only its own match. The fresh report has no length, so the
                        // table lists it as failed and leaves it out of the figures.
                        report = new MatchReport { map = job.map, seed = job.seed, failure = "crashed: " + e };
                    }
                    reports[job.index] = report;
                    // Guards the counter and keeps the one or two lines of a match together on the
                    // console.
                    lock (gate)
                    {
                        done++;
                        Console.WriteLine($"  [{done,3}/{jobs.Count}] {Line(report)}");
                        if (options.verbose)
                        {
                            Console.WriteLine("          " + Details(report));
                        }
                    }
                }
            }, 16 * 1024 * 1024) { Name = "match " + t, IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var thread in threads)
        {
            // Waiting here guarantees that the reports are complete and visible to this thread.
            thread.Join();
        }
        watch.Stop();
        Console.WriteLine();
        var allMet = true;
        foreach (var map in options.maps)
        {
            // &= always evaluates its right side, so later tables are still printed after a map
            // has missed its targets.
            allMet &= BalanceTable.Print(map, reports.Where(r => r is not null && r.map == map).Select(r => r!).ToList(), options, content);
        }
        // Matches that never started add 0.
        var simulated = reports.Sum(r => r?.length ?? 0);
        // 3,600 simulated seconds in 60 s of wall time print as 60x; the small minimum avoids a
        // division by zero.
        Console.WriteLine($"wall time {watch.Elapsed.TotalSeconds:0} s for {jobs.Count} matches ({simulated / 60:0} simulated minutes of play, " +
                          $"{simulated / Math.Max(watch.Elapsed.TotalSeconds, 1e-3):0}x real time over {options.parallel} thread(s))");
        Console.WriteLine(allMet ? "every target met" : "some targets missed (see above)");
        // Missed targets and failed matches don't change the exit code, so scripts have to read
        // the text.
        return 0;
    }

    private static string Line(MatchReport r)
    {
        // Only a match without a length is reduced to its failure. One that started shows its
        // result, with any failure added at the end.
        if (r.failure is { } f && r.length is null)
        {
            return $"{r.map} seed {r.seed}: FAILED: {f}";
        }
        var end = r.endedByScore ? "score" : "time";
        var winner = r.winner < 0 ? "draw" : "team " + r.winner;
        var first = r.firstDamage is { } d ? $"{d:0.0} s" : "never";
        return $"{r.map} seed {r.seed}: {r.score[0]}-{r.score[1]} {winner}, by {end} after {r.length:0} s, first damage {first}, " +
               $"{r.kills} kills, {r.stuck.Count} stuck, {r.wallSeconds:0} s wall" + (r.failure is { } g ? $", FAILED: {g}" : "");
    }

    private static string Details(MatchReport r)
    {
        // Most frequent first. The warnings below are cut to the top three to keep the line
        // readable.
        var families = string.Join(" ", r.killsByFamily.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key}:{kv.Value}"));
        var warnings = string.Join("; ", r.warnings.OrderByDescending(kv => kv.Value).Take(3).Select(kv => $"{kv.Value}x {kv.Key}"));
        return $"enemies listed {100 * r.listedShare:0}% of bot time, a target {100 * r.targetShare:0}%, {r.shots} shots, {r.hits} hits, " +
               $"{r.grenades} grenades, {r.pointNotFound} destinations not found; kills {families}; " +
               $"team 0 [{string.Join(",", r.loadouts[0])}] team 1 [{string.Join(",", r.loadouts[1])}]" +
               (warnings.Length > 0 ? "; log: " + warnings : "");
    }
}
