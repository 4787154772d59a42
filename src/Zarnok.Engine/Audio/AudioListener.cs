namespace Zarnok.Engine;

/// <summary>The ears of the scene (usually on the camera). <see cref="volume"/> scales everything heard.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> all = new();
    private static float globalVolume = 1f;

    public static float volume
    {
        get => globalVolume;
        set => globalVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static bool pause;

    /// <summary>The enabled listener most recently enabled, or null.</summary>
    public static AudioListener? active => all.Count > 0 ? all[^1] : null;

    protected override void OnEnable()
    {
        all.Remove(this);
        all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

    static AudioListener() => EngineLoop.resetting += () =>
    {
        all.Clear();
        globalVolume = 1f;
        pause = false;
    };
}
