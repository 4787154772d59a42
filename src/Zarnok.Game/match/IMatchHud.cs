namespace Zarnok;

/// <summary>
/// What the match manager shows as its phases pass: waiting and the countdowns, ready and go, the clock, the local
/// player's deaths and kills, the result and the level-up. The head-up display implements it; the manager keeps it
/// as <see cref="GameManager.hud"/>.
/// </summary>
public interface IMatchHud
{
    /// <summary>Back to the waiting screen: no controls, no death or countdown texts.</summary>
    void Init();

    void SetWaitingForPlayersText(string text);

    void SetCountDown(float time);

    void SetFindingMatchCountDown(float time);

    void ShowReadyGo(bool ready, bool go);

    void SetTime(int time);

    void PrepareMatchTexts(int matchTime, int maxScore);

    void DisableDeath();

    void SetDeathText(string playerName, Team team);

    void ShowKillScore(float duration);

    /// <summary>The local player's shot hit a character.</summary>
    void ShowHit();

    void ShowDeaths(int deaths);

    bool IsAiming();

    void SetGameOverText(Team team);

    void ShowGameOver();

    void LevelUp(int grade);
}
