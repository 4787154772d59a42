namespace Zarnok;

/// <summary>The scoring rules of a room; sent as one byte under the room property "mode".</summary>
public enum GameMode
{
    TDM = 0,
    CTF = 1,
}
