namespace Zarnok;

/// <summary>What a score is for: a kill, or a capture (which nothing produces yet).</summary>
public enum ScoreType
{
    Kill = 0,
    Capture = 1,
}
