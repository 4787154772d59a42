namespace Zarnok.Engine;

/// <summary>The ears of the scene (usually on the camera). <see cref="volume"/> scales everything heard.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<AudioListener> all = new();
        public float globalVolume = 1f;
        public bool pause;
    }

    private static List<AudioListener> all => S.all;
    private static float globalVolume { get => S.globalVolume; set => S.globalVolume = value; }

    public static float volume
    {
        get => globalVolume;
        set => globalVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static bool pause { get => S.pause; set => S.pause = value; }

    /// <summary>The enabled listener most recently enabled, or null.</summary>
    public static AudioListener? active => all.Count > 0 ? all[^1] : null;

    protected override void OnEnable()
    {
        all.Remove(this);
        all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

}
