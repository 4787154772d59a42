namespace Zarnok.Engine;

/// <summary>Moves playing sources on by frame time when no backend mixes them, so "is playing" stays true to the clip's length.</summary>
internal sealed class AudioModule : IEngineModule
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AudioModule? instance;
    }

    private static AudioModule? instance { get => S.instance; set => S.instance = value; }

    public int Order => 600;

    public static void Ensure()
    {
        if (instance == null)
        {
            instance = new AudioModule();
            EngineLoop.AddModule(instance);
        }
    }

    public void FixedStep(float fixedDeltaTime)
    {
    }

    public void Update(float deltaTime)
    {
        if (AudioMixer.driven || AudioListener.pause)
        {
            return;
        }
        var sources = AudioSource.enabledSources;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].Advance(Time.unscaledDeltaTime);
        }
    }

    public void Reset() => instance = null;
}
