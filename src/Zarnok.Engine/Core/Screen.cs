using System.Numerics;

namespace Zarnok.Engine;

/// <summary>The window's drawable size in pixels; the desktop backend keeps it current.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;

    public static int height { get; set; } = 720;

    public static Vector2 size => new(width, height);

    public static bool fullScreen { get; set; }
}
