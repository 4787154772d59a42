using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Whether the game runs in the development environment (set ZARNOK_DEVELOPMENT=1): development switches such
/// as the store's reset and the account client's connection test act only there.
/// </summary>
public static class DevelopmentEnvironment
{
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public bool isActive = Environment.GetEnvironmentVariable("ZARNOK_DEVELOPMENT") == "1";
    }

    public static bool isActive { get => S.isActive; set => S.isActive = value; }
}
