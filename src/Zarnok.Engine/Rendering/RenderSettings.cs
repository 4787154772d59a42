/*
 * Holds ambient light and fog values per world and turns a distance into the share of surface
 * colour that fog leaves. The static properties read and write the current world's State, and
 * FogFactor reads through them, so a change applies from its next call.
 */
namespace Zarnok.Engine;

/// <summary>Scene-wide look: ambient light and fog. Reset with the engine.</summary>
public static class RenderSettings
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public Color ambientLight = new(0.35f, 0.37f, 0.42f);
        public Color fogColor = new(0.6f, 0.65f, 0.72f);
        public FogMode fogMode = FogMode.Linear;
        public bool fog;
        public float fogDensity = 0.01f;
        public float fogStartDistance = 30f;
        public float fogEndDistance = 200f;
    }

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }

    /// <summary>How much of the surface colour is left at a distance (1 near, toward 0 far); 1 with fog off.</summary>
    public static float FogFactor(float distance)
    {
        if (!fog)
        {
            return 1f;
        }
        if (fogMode == FogMode.Exponential)
        {
            // Density 0.01 at distance 100 leaves exp(-1), about 0.37. The clamp matters when
            // density or distance is negative, which would give more than 1.
            return Math.Clamp(MathF.Exp(-fogDensity * distance), 0f, 1f);
        }
        // The floor avoids dividing by zero or a negative span when the end is not beyond the
        // start; fog then becomes a sharp cut at the end distance.
        var span = MathF.Max(1e-4f, fogEndDistance - fogStartDistance);
        // With start 30 and end 200, distance 115 gives 85 / 170 = 0.5.
        return Math.Clamp((fogEndDistance - distance) / span, 0f, 1f);
    }
}
