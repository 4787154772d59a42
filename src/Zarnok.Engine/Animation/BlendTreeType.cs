namespace Zarnok.Engine;

public enum BlendTreeType
{
    /// <summary>One float parameter; children at thresholds along it.</summary>
    Simple1D,

    /// <summary>Two float parameters; children in distinct directions, optionally one at the centre.</summary>
    SimpleDirectional2D,

    /// <summary>Two float parameters; children anywhere, several per direction allowed (speeds).</summary>
    FreeformDirectional2D,

    /// <summary>Two float parameters; children anywhere, blended by plain distance.</summary>
    FreeformCartesian2D,
}
