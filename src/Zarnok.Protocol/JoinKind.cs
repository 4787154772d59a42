namespace Zarnok.Net.Protocol;

/// <summary>Which request a failure answers.</summary>
public enum JoinKind : byte
{
    Create = 1,
    Join = 2,
    JoinRandom = 3,
    JoinOrCreate = 4,
}
