namespace Zarnok.Engine;

/// <summary>Moves playing sources on by frame time when no backend mixes them, so "is playing" stays true to the clip's length.</summary>
internal sealed class AudioModule : IEngineModule
{
    private static AudioModule? instance;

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
