/*
 * Plain values that MatchScene.Populate copies one by one into the GameManager, turning the two
 * colour strings into colours on the way.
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
    public string friendColor = "#59BFFF";
    public string enemyColor = "#FF5A4D";
    public int winnerTeamRewardCoins = 10;
    public int looserTeamRewardCoins = 5;
    /// <summary>
    /// MatchCheck reports zero or less.
    /// </summary>
    public int gradeExpStep = 50;
}
