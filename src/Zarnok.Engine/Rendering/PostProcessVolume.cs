namespace Zarnok.Engine;

/// <summary>
/// Scene post-processing: bloom, vignette and colour grading. Drawn by cameras whose <see cref="PostProcessLayer"/>
/// is enabled, while a volume is enabled; the enabled volume of highest priority wins.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<PostProcessVolume> all = new();
    }

    private static List<PostProcessVolume> all => S.all;

    public float priority;

    public bool bloom = true;
    public float bloomIntensity = 0.3f;

    /// <summary>Brightness above which a pixel blooms.</summary>
    public float bloomThreshold = 0.85f;

    public bool vignette = true;
    public float vignetteIntensity = 0.35f;

    public bool colorGrading = true;

    /// <summary>Exposure in stops.</summary>
    public float postExposure;
    public float contrast = 1.04f;
    public float saturation = 1.08f;
    public Color colorFilter = Color.white;

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    /// <summary>The volume in effect, or null when none is enabled.</summary>
    public static PostProcessVolume? active
    {
        get
        {
            PostProcessVolume? best = null;
            foreach (var v in all)
            {
                if (v.isActiveAndEnabled && (best == null || v.priority > best.priority))
                {
                    best = v;
                }
            }
            return best;
        }
    }
}
