using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Whether the game runs in the development environment (set ZARNOK_DEVELOPMENT=1): development switches such
/// as the store's reset and the account client's connection test act only there. The platform's own flag,
/// <see cref="Application.isDevelopmentBuild"/>, under the name the persistence code uses.
/// </summary>
public static class DevelopmentEnvironment
{
    public static bool isActive { get => Application.isDevelopmentBuild; set => Application.isDevelopmentBuild = value; }
}
