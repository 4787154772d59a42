namespace Zarnok.Engine;

/// <summary>Scene-wide look: ambient light and fog. Reset with the engine.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.35f, 0.37f, 0.42f);
    public static bool fog;
    public static Color fogColor = new(0.6f, 0.65f, 0.72f);
    public static FogMode fogMode = FogMode.Linear;
    public static float fogDensity = 0.01f;
    public static float fogStartDistance = 30f;
    public static float fogEndDistance = 200f;

    static RenderSettings() => EngineLoop.resetting += Reset;

    internal static void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f);
        fog = false;
        fogColor = new Color(0.6f, 0.65f, 0.72f);
        fogMode = FogMode.Linear;
        fogDensity = 0.01f;
        fogStartDistance = 30f;
        fogEndDistance = 200f;
    }

    /// <summary>How much of the surface colour is left at a distance (1 near, toward 0 far); 1 with fog off.</summary>
    public static float FogFactor(float distance)
    {
        if (!fog)
        {
            return 1f;
        }
        if (fogMode == FogMode.Exponential)
        {
            return Math.Clamp(MathF.Exp(-fogDensity * distance), 0f, 1f);
        }
        var span = MathF.Max(1e-4f, fogEndDistance - fogStartDistance);
        return Math.Clamp((fogEndDistance - distance) / span, 0f, 1f);
    }
}
