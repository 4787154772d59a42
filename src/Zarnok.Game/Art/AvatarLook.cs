namespace Zarnok;

/// <summary>How an avatar's icon is drawn: build, headgear and colours.</summary>
public sealed record AvatarLook(string body, string head, Rgba color, Rgba accent)
{
    public static readonly string[] Bodies = { "light", "medium", "heavy" };
    public static readonly string[] Heads = { "bare", "cap", "beret", "helmet", "hood", "visor", "mask" };
}
