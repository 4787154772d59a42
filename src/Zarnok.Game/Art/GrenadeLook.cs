namespace Zarnok;

/// <summary>How a grenade's icon is drawn.</summary>
public sealed record GrenadeLook(string body, Rgba color)
{
    public static readonly string[] Bodies = { "frag", "stick", "can", "cluster" };
}
