namespace Zarnok;

/// <summary>How a weapon's icon is drawn: frame, length (share of the icon width) and parts.</summary>
public sealed record WeaponLook(string frame, float length, string stock, string magazine, string sight, string barrel, Rgba color)
{
    public static readonly string[] Frames = { "pistol", "revolver", "long", "knife", "launcher", "crossbow" };
    public static readonly string[] Stocks = { "none", "folded", "full", "sniper" };
    public static readonly string[] Magazines = { "none", "box", "curved", "drum", "tube", "belt" };
    public static readonly string[] Sights = { "none", "iron", "dot", "scope", "long" };
    public static readonly string[] Barrels = { "thin", "thick", "double", "rotary", "shroud" };
}
