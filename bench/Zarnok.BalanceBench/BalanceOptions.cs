/*
 * Turns the argument array into the settings of a balance run. Parse walks the words once from
 * left to right; its local function Number consumes the value after an option, and any word that
 * is no option must be a map name. Bad input is thrown as FormatException and caught inside the
 * loop, so the caller sees only a null result and a message.
 */
using System.Globalization;

namespace Zarnok.BalanceBench;

/// <summary>The command line of the balance run.</summary>
public sealed class BalanceOptions
{
    /// <summary>
    /// The accepted names, and the order of play when none is given.
    /// </summary>
    public static readonly string[] AllMaps = { "TDM_Forest", "TDM_Desert", "TDM_Harbor", "TDM_Snow", "TDM_Factory" };

    public readonly List<string> maps = new();
    public int matches = 20;
    public int bots = 12;
    /// <summary>
    /// A quarter of the logical processors, held between 1 and 4: 2 give 1, 8 give 2, 32 give 4.
    /// </summary>
    public int parallel = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    public int seed = 1;
    /// <summary>
    /// Null here and in maxScore leaves the content's own rule in force.
    /// </summary>
    public int? matchTime;
    public int? maxScore;

    /// <summary>A bot that stays within this distance of one spot ...</summary>
    public float stuckDistance = 1f;

    /// <summary>... for longer than this (simulated seconds, alive, in play) is reported as stuck.</summary>
    public float stuckSeconds = 10f;

    public bool verbose;

    public const string Usage =
        "usage: Zarnok.BalanceBench [MAP ...] [--matches N] [--bots N] [--parallel N] [--seed S] [--match-time S] [--max-score N] [--verbose]\n" +
        "  MAP          TDM_Forest, TDM_Desert, TDM_Harbor, TDM_Snow, TDM_Factory (default: all five)\n" +
        "  --matches N  matches per map (20); match k of a map plays with seed S + k, so --seed X --matches 1 replays seed X\n" +
        "  --bots N     bots per match (12), the room's size\n" +
        "  --parallel N matches at once, each in its own engine world on its own thread\n" +
        "  --match-time S, --max-score N  override the rules of content/match.json\n" +
        "  --verbose    a line per match with what its bots did";

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static BalanceOptions? Parse(string[] args, out string? error)
    {
        var o = new BalanceOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Reads the value of option a and moves the outer loop's i past it, so the value isn't
            // parsed again as an option. Missing, non-numeric and out-of-range values all end in
            // the same message.
            int Number(int min, int max)
            {
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                {
                    throw new FormatException($"{a} wants a whole number from {min} to {max}");
                }
                return v;
            }
            try
            {
                switch (a)
                {
                    case "--matches": o.matches = Number(1, 10000); break;
                    case "--bots": o.bots = Number(2, 12); break;
                    case "--parallel": o.parallel = Number(1, 64); break;
                    // The upper bound leaves room for the largest --matches: seed + 9999 still
                    // fits in an int.
                    case "--seed": o.seed = Number(0, int.MaxValue - 10000); break;
                    case "--match-time": o.matchTime = Number(1, 30000); break;
                    case "--max-score": o.maxScore = Number(1, 100000); break;
                    case "--verbose": o.verbose = true; break;
                    case "--help" or "-h":
                        // An empty error, as opposed to a message, tells Main that help was asked
                        // for, which exits with 0.
                        error = "";
                        return null;
                    default:
                        // Case is ignored, but the listed spelling is stored: tdm_snow becomes
                        // TDM_Snow. Later lookups compare map names exactly.
                        var map = AllMaps.FirstOrDefault(m => string.Equals(m, a, StringComparison.OrdinalIgnoreCase));
                        if (map is null)
                        {
                            throw new FormatException($"unknown option or map '{a}'");
                        }
                        o.maps.Add(map);
                        break;
                }
            }
            catch (FormatException e)
            {
                // The first bad argument ends parsing, and the options read so far are dropped.
                error = e.Message;
                return null;
            }
        }
        // Filled only after the loop, so naming one map replaces the default set instead of adding
        // to it.
        if (o.maps.Count == 0)
        {
            o.maps.AddRange(AllMaps);
        }
        return o;
    }
}
