namespace Zarnok.Engine;

/// <summary>
/// The six named quality levels and the active one. Cheap settings take effect at once; the expensive ones
/// (anti-aliasing and shadow map size, which make the backend rebuild buffers) only when asked to.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] defaults =
    {
        new() { name = "Very Low", shadows = false, shadowResolution = 512, shadowDistance = 0f, antiAliasing = 0, particleBudget = 200, drawDistance = 80f },
        new() { name = "Low", shadows = false, shadowResolution = 512, shadowDistance = 0f, antiAliasing = 0, particleBudget = 400, drawDistance = 120f },
        new() { name = "Medium", shadows = false, shadowResolution = 1024, shadowDistance = 0f, antiAliasing = 2, particleBudget = 1000, drawDistance = 180f },
        new() { name = "High", shadows = true, shadowResolution = 1024, shadowDistance = 40f, antiAliasing = 2, particleBudget = 2000, drawDistance = 260f },
        new() { name = "Very High", shadows = true, shadowResolution = 2048, shadowDistance = 70f, antiAliasing = 4, particleBudget = 4000, drawDistance = 400f },
        new() { name = "Ultra", shadows = true, shadowResolution = 4096, shadowDistance = 100f, antiAliasing = 8, particleBudget = 8000, drawDistance = 1000f },
    };

    private static QualityLevel[] levels = CloneDefaults();
    private static string[] levelNames = levels.Select(l => l.name).ToArray();
    private static int current = 3;
    private static int appliedAntiAliasing = levels[3].antiAliasing;
    private static int appliedShadowResolution = levels[3].shadowResolution;

    /// <summary>Raised after the active level changed (index).</summary>
    public static event Action<int>? changed;

    static QualitySettings() => EngineLoop.resetting += Reset;

    private static QualityLevel[] CloneDefaults() => defaults.Select(l => l.Clone()).ToArray();

    internal static void Reset()
    {
        levels = CloneDefaults();
        levelNames = levels.Select(l => l.name).ToArray();
        current = 3;
        appliedAntiAliasing = levels[3].antiAliasing;
        appliedShadowResolution = levels[3].shadowResolution;
        changed = null;
    }

    /// <summary>The level names, lowest first.</summary>
    public static string[] names => levelNames;

    public static int count => levels.Length;

    public static QualityLevel currentLevel => levels[current];

    public static QualityLevel GetLevel(int index) => levels[index];

    public static int GetQualityLevel() => current;

    /// <summary>The index of the level with this name, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(levelNames, name);

    /// <summary>Makes level <paramref name="index"/> active; with <paramref name="applyExpensiveChanges"/> false the anti-aliasing and shadow map size stay as they were.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= levels.Length)
        {
            Debug.LogError($"QualitySettings.SetQualityLevel: there is no quality level {index} (0 to {levels.Length - 1})");
            return;
        }
        current = index;
        if (applyExpensiveChanges)
        {
            appliedAntiAliasing = levels[index].antiAliasing;
            appliedShadowResolution = levels[index].shadowResolution;
        }
        changed?.Invoke(index);
    }

    public static bool shadows => levels[current].shadows;
    public static float shadowDistance => levels[current].shadowDistance;
    public static int particleBudget => levels[current].particleBudget;
    public static float drawDistance => levels[current].drawDistance;

    /// <summary>The anti-aliasing in effect (changes only with expensive changes applied).</summary>
    public static int antiAliasing => appliedAntiAliasing;

    /// <summary>The shadow map size in effect (changes only with expensive changes applied).</summary>
    public static int shadowResolution => appliedShadowResolution;
}
