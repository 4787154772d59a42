using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The rules a match is played by, read by the match manager and never changed while it runs: score and time
/// limits, the phases' lengths, friendly fire, the name plate colours and the reward. A change is a new record.
/// </summary>
public sealed record MatchRules
{
    /// <summary>The rules of a match manager that no scene configured.</summary>
    public static readonly MatchRules Default = new();

    public int maxScore { get; init; } = 30;
    public int respawnTime { get; init; } = 5;
    public int matchTime { get; init; } = 15;
    public int winMenuTime { get; init; } = 5;
    public int readyTime { get; init; } = 10;
    public int goTime { get; init; } = 2;
    public int gameOverTime { get; init; } = 2;
    public int showKillScoreTime { get; init; } = 2;
    public bool friendlyFire { get; init; }
    public Color friendColor { get; init; } = new(0.35f, 0.75f, 1f);
    public Color enemyColor { get; init; } = new(1f, 0.35f, 0.3f);
    public int winnerTeamRewardCoins { get; init; } = 10;
    public int looserTeamRewardCoins { get; init; } = 5;
    public int gradeExpStep { get; init; } = 50;

}
