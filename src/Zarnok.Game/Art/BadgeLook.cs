namespace Zarnok;

/// <summary>How a profile badge is drawn: its outline shape, the emblem on it and two colours.</summary>
public sealed record BadgeLook(string shape, string emblem, Rgba background, Rgba foreground)
{
    public static readonly string[] Shapes = { "circle", "shield", "hexagon", "diamond", "star", "square" };

    public static readonly string[] Emblems =
    {
        "star", "bolt", "crosshair", "crown", "skull", "flame", "wings", "anchor", "heart", "chevrons", "swords",
        "moon", "sun", "paw", "trident", "gem", "eye", "leaf", "mountain", "wave", "snowflake", "cross", "tower", "key",
    };
}
