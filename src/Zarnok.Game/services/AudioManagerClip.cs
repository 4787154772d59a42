using Zarnok.Engine;

namespace Zarnok;

/// <summary>One interface sound the audio manager plays by name.</summary>
public sealed class AudioManagerClip
{
    public string name = "";
    public AudioClip? clip;

    public AudioManagerClip()
    {
    }

    public AudioManagerClip(string name, AudioClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }
}
