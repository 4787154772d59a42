namespace Zarnok;

/// <summary>Which flag a region's icon shows.</summary>
public sealed record FlagLook(string flag)
{
    public static readonly string[] Flags = { "globe", "eu", "us", "usw", "asia", "jp", "sa", "au" };
}
