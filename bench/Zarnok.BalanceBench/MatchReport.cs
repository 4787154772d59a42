namespace Zarnok.BalanceBench;

/// <summary>What one headless match showed. Times are simulated seconds after the start ("go", clock 0).</summary>
public sealed class MatchReport
{
    public required string map;
    public required int seed;
    public readonly Dictionary<string, int> killsByFamily = new(StringComparer.Ordinal);
    public readonly int[] score = new int[2];
    public readonly List<StuckBot> stuck = new();

    /// <summary>The bots' weapon families per team, for a look at a lopsided result.</summary>
    public readonly List<string>[] loadouts = { new(), new() };

    /// <summary>The first time a character lost health to an enemy's shot or blast; null when none did.</summary>
    public float? firstDamage;

    public float? firstKill;

    /// <summary>From the start to the game-over call; null when the match never started.</summary>
    public float? length;

    public bool ended;
    public bool endedByScore;
    public int bots;
    public double wallSeconds;
    public int maxScore;
    public int matchTime;

    /// <summary>Why a match is unusable (it did not fill, start or end); null when it played.</summary>
    public string? failure;

    // Figures for a look at the bots' behaviour (--verbose).
    public double listedShare;
    public double targetShare;
    public int shots;
    public int hits;
    public int grenades;
    public int pointNotFound;
    public readonly Dictionary<string, int> warnings = new(StringComparer.Ordinal);

    /// <summary>0 or 1, or -1 for a draw.</summary>
    public int winner => score[0] == score[1] ? -1 : score[1] > score[0] ? 1 : 0;

    public int kills => killsByFamily.Values.Sum();
}
