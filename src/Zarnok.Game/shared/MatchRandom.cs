using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The random numbers of a match, one source per world: spawn points, bot names and loadouts, bot destinations
/// and timings all draw from it, so a match seeded with the same number plays out the same again (a balance
/// run prints each match's seed for that).
/// </summary>
public static class MatchRandom
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public System.Random random = new();
    }

    /// <summary>This world's source; a fresh, unseeded one until <see cref="Seed"/>.</summary>
    public static System.Random shared => local.Value.random;

    /// <summary>Starts this world's numbers over from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => local.Value.random = new System.Random(seed);

    /// <summary>A source of its own for one object, seeded from this world's (objects made in the same order get the same numbers).</summary>
    public static System.Random Fork() => new(shared.Next());
}
