namespace Zarnok.Engine;

/// <summary>The kind of device the game runs on.</summary>
public enum DeviceType
{
    /// <summary>A computer with keyboard and mouse.</summary>
    Desktop = 0,

    /// <summary>A phone or tablet: a touch screen is the input.</summary>
    Handheld = 1,

    /// <summary>A game console: controllers are the input.</summary>
    Console = 2,
}
