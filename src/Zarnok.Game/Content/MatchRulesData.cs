/*
 * Holds a match's tunable rules as plain fields whose defaults apply until something overwrites
 * them, and ToRules copies them into a fresh MatchRules for the match manager.
 */
namespace Zarnok;

/// <summary>The match manager's settings in every match scene.</summary>
public sealed class MatchRulesData
{
    public int maxScore = 30;
    public int respawnTime = 5;
    public int matchTime = 300;
    public int winMenuTime = 5;
    public int readyTime = 10;
    public int goTime = 2;
    public int gameOverTime = 2;
    public int showKillScoreTime = 2;
    public bool friendlyFire;
    /// <summary>
    /// The two colours stay text here and become real colours in ToRules through
    /// ContentVisuals.ToColor. The other settings are copied across unchanged, so a new setting
    /// needs both a field here and a line there.
    /// </summary>
    public string friendColor = "#59BFFF";
    public string enemyColor = "#FF5A4D";
    public int winnerTeamRewardCoins = 10;
    public int looserTeamRewardCoins = 5;
    public int gradeExpStep = 50;

    /// <summary>The rules this describes, as the match manager reads them.</summary>
    public MatchRules ToRules() => new()
    {
        maxScore = maxScore,
        respawnTime = respawnTime,
        matchTime = matchTime,
        winMenuTime = winMenuTime,
        readyTime = readyTime,
        goTime = goTime,
        gameOverTime = gameOverTime,
        showKillScoreTime = showKillScoreTime,
        friendlyFire = friendlyFire,
        friendColor = ContentVisuals.ToColor(friendColor),
        enemyColor = ContentVisuals.ToColor(enemyColor),
        winnerTeamRewardCoins = winnerTeamRewardCoins,
        looserTeamRewardCoins = looserTeamRewardCoins,
        gradeExpStep = gradeExpStep,
    };
}
