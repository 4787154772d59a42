namespace Zarnok.Engine;

/// <summary>What a layer is playing: the state's name and tag, and how far it is.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, string tag, float normalizedTime, float length, float speed)
    {
        this.name = name;
        this.tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    public readonly string name;
    public readonly string tag;

    /// <summary>Loops played: the integer part counts loops, the fraction is the position in the clip.</summary>
    public readonly float normalizedTime;

    /// <summary>Seconds per loop at the current speed.</summary>
    public readonly float length;
    public readonly float speed;

    public bool IsName(string stateName) => name is not null && string.Equals(name, stateName, StringComparison.Ordinal);

    public bool IsTag(string stateTag) => tag is not null && string.Equals(tag, stateTag, StringComparison.Ordinal);
}
