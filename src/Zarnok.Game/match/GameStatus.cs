namespace Zarnok;

/// <summary>The phase of a match, derived on every client from the shared clock.</summary>
public enum GameStatus
{
    Waiting = 0,
    Playing = 1,
    GameOver = 2,
}
