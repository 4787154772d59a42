namespace Zarnok.Engine;

/// <summary>
/// Dynamic resolution: cameras that allow it draw the 3D view into buffers this factor of the window's size, and
/// the backend stretches the result over the window. Factors are kept within [0.1, 1].
/// </summary>
public static class ScalableBufferManager
{
    public const float MinimumFactor = 0.1f;

    public static float widthScaleFactor { get; private set; } = 1f;

    public static float heightScaleFactor { get; private set; } = 1f;

    static ScalableBufferManager() => EngineLoop.resetting += () => ResizeBuffers(1f, 1f);

    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        widthScaleFactor = Clamp(widthScale);
        heightScaleFactor = Clamp(heightScale);
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, MinimumFactor, 1f) : 1f;

    /// <summary>The scaled size of a buffer of <paramref name="width"/> by <paramref name="height"/> pixels, at least 1 by 1.</summary>
    public static (int width, int height) Scale(int width, int height) =>
        (Math.Max(1, (int)MathF.Ceiling(width * widthScaleFactor)), Math.Max(1, (int)MathF.Ceiling(height * heightScaleFactor)));
}
