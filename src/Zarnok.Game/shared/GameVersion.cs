namespace Zarnok;

/// <summary>The platform a build targets.</summary>
public enum GameVersion
{
    Windows = 0,
    Linux = 1,
    Mac = 2,
}
