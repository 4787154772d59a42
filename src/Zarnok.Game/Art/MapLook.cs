namespace Zarnok;

/// <summary>How a map's thumbnail is drawn: its landscape and the time of day.</summary>
public sealed record MapLook(string style, string time)
{
    public static readonly string[] Styles = { "forest", "desert", "harbor", "snow" };
    public static readonly string[] Times = { "day", "dusk", "night" };
}
