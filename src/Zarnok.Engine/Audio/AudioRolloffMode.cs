namespace Zarnok.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance, silent past the maximum.</summary>
    Logarithmic,

    /// <summary>Falls in a straight line from full at the minimum distance to silent at the maximum.</summary>
    Linear,
}
