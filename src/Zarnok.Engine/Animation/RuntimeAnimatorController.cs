namespace Zarnok.Engine;

/// <summary>What an animator plays; <see cref="AnimatorController"/> is the one kind there is.</summary>
public abstract class RuntimeAnimatorController
{
    protected RuntimeAnimatorController(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public abstract IReadOnlyList<AnimationClip> animationClips { get; }
}
