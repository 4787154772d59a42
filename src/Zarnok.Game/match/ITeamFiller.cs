namespace Zarnok;

/// <summary>What fills the teams with bots while players are awaited, on the match manager's object: the match stops it once play begins.</summary>
public interface ITeamFiller
{
    void StopSpawning();
}
