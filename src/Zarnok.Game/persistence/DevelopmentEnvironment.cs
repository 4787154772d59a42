namespace Zarnok;

/// <summary>
/// Whether the game runs in the development environment (set ZARNOK_DEVELOPMENT=1): development switches such
/// as the store's reset and the account client's connection test act only there.
/// </summary>
public static class DevelopmentEnvironment
{
    public static bool isActive { get; set; } = Environment.GetEnvironmentVariable("ZARNOK_DEVELOPMENT") == "1";
}
