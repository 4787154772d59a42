namespace Zarnok.Engine;

/// <summary>
/// Dynamic resolution: cameras that allow it draw the 3D view into buffers this factor of the window's size, and
/// the backend stretches the result over the window. Factors are kept within [0.1, 1].
/// </summary>
public static class ScalableBufferManager
{
    public const float MinimumFactor = 0.1f;

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public float widthScaleFactor = 1f;
        public float heightScaleFactor = 1f;
    }

    public static float widthScaleFactor { get => S.widthScaleFactor; private set => S.widthScaleFactor = value; }

    public static float heightScaleFactor { get => S.heightScaleFactor; private set => S.heightScaleFactor = value; }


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
