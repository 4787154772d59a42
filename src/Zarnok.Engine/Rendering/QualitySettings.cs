namespace Zarnok.Engine;

/// <summary>
/// The named quality levels and the active one. The levels are the game's (it sets them from its settings with
/// <see cref="SetLevels"/>); until then there is one level, "Default". Cheap settings take effect at once; the
/// expensive ones (anti-aliasing and shadow map size, which make the backend rebuild buffers) only when asked to.
/// </summary>
public static class QualitySettings
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public QualityLevel[] levels = { DefaultLevel() };
        public string[] levelNames = { "Default" };
        public int current;
        public int appliedAntiAliasing = 2;
        public int appliedShadowResolution = 1024;
        public Action<int>? changed;
    }

    private static QualityLevel[] levels => S.levels;
    private static string[] levelNames => S.levelNames;

    private static int current { get => S.current; set => S.current = value; }

    /// <summary>Raised after the active level changed (index).</summary>
    public static event Action<int>? changed { add => S.changed += value; remove => S.changed -= value; }

    private static QualityLevel DefaultLevel() => new()
    {
        name = "Default", shadows = true, shadowResolution = 1024, shadowDistance = 40f, antiAliasing = 2, particleBudget = 2000, drawDistance = 260f,
    };

    /// <summary>
    /// Replaces the levels (lowest first) and makes <paramref name="activeIndex"/> active with its expensive
    /// settings applied. Names must be unique and not empty; an empty list or a bad index is refused with an error.
    /// </summary>
    public static bool SetLevels(IReadOnlyList<QualityLevel> newLevels, int activeIndex)
    {
        if (newLevels.Count == 0 || activeIndex < 0 || activeIndex >= newLevels.Count)
        {
            Debug.LogError($"QualitySettings.SetLevels: {newLevels.Count} levels with level {activeIndex} active is not a usable table");
            return false;
        }
        var names = newLevels.Select(l => l.name).ToArray();
        if (names.Any(string.IsNullOrWhiteSpace) || names.Distinct(StringComparer.Ordinal).Count() != names.Length)
        {
            Debug.LogError("QualitySettings.SetLevels: every level needs a name of its own");
            return false;
        }
        var s = S;
        s.levels = newLevels.Select(l => l.Clone()).ToArray();
        s.levelNames = names;
        s.current = activeIndex;
        s.appliedAntiAliasing = s.levels[activeIndex].antiAliasing;
        s.appliedShadowResolution = s.levels[activeIndex].shadowResolution;
        s.changed?.Invoke(activeIndex);
        return true;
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
        var s = S;
        s.current = index;
        if (applyExpensiveChanges)
        {
            s.appliedAntiAliasing = s.levels[index].antiAliasing;
            s.appliedShadowResolution = s.levels[index].shadowResolution;
        }
        s.changed?.Invoke(index);
    }

    public static bool shadows => levels[current].shadows;
    public static float shadowDistance => levels[current].shadowDistance;
    public static int particleBudget => levels[current].particleBudget;
    public static float drawDistance => levels[current].drawDistance;

    /// <summary>The anti-aliasing in effect (changes only with expensive changes applied).</summary>
    public static int antiAliasing => S.appliedAntiAliasing;

    /// <summary>The shadow map size in effect (changes only with expensive changes applied).</summary>
    public static int shadowResolution => S.appliedShadowResolution;
}
