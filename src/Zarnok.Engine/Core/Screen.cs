using System.Numerics;

namespace Zarnok.Engine;

/// <summary>The window's drawable size in pixels; the desktop backend keeps it current.</summary>
public static class Screen
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public int width = 1280;
        public int height = 720;
        public bool fullScreen;
    }

    public static int width { get => S.width; set => S.width = value; }

    public static int height { get => S.height; set => S.height = value; }

    public static Vector2 size => new(width, height);

    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
}
