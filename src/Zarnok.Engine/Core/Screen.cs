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
        public Resolution currentResolution = new(1280, 720, 60);
        public (int width, int height)? requested;
    }

    public static int width { get => S.width; set => S.width = value; }

    public static int height { get => S.height; set => S.height = value; }

    public static Vector2 size => new(width, height);

    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    /// <summary>The display's own mode (the whole monitor, whatever the window's size); the host keeps it current.</summary>
    public static Resolution currentResolution { get => S.currentResolution; set => S.currentResolution = value; }

    /// <summary>
    /// Asks for a window of <paramref name="w"/> by <paramref name="h"/> pixels, full screen or not. The size is
    /// taken at once (the host resizes the window before the next frame); sizes below 1 pixel are refused.
    /// </summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (w < 1 || h < 1)
        {
            Debug.LogError($"Screen.SetResolution: {w}x{h} is not a size");
            return;
        }
        var s = S;
        s.width = w;
        s.height = h;
        s.fullScreen = fullscreen;
        s.requested = (w, h);
    }

    /// <summary>For the host: the window size asked for since the last call, if any.</summary>
    public static bool TakeResolutionRequest(out int w, out int h)
    {
        var s = S;
        (w, h) = s.requested ?? (0, 0);
        var asked = s.requested is not null;
        s.requested = null;
        return asked;
    }
}
