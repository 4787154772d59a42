namespace Zarnok.Engine;

/// <summary>
/// A state of a layer: a name, a tag, what it plays (a clip, a blend tree, or nothing for an empty state such as
/// "None"), its speed times an optional float parameter, and its transitions in order of priority.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorStateTransition[] transitionList;

    public AnimatorState(string name, Motion? motion = null, string tag = "", float speed = 1f, string? speedParameter = null,
        IEnumerable<AnimatorStateTransition>? transitions = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A state needs a name", nameof(name));
        }
        this.name = name;
        this.motion = motion;
        this.tag = tag ?? "";
        this.speed = speed;
        this.speedParameter = string.IsNullOrEmpty(speedParameter) ? null : speedParameter;
        transitionList = (transitions ?? Array.Empty<AnimatorStateTransition>()).ToArray();
    }

    public string name { get; }

    public string tag { get; }

    public Motion? motion { get; }

    public float speed { get; }

    public string? speedParameter { get; }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    internal AnimatorStateTransition[] transitionArray => transitionList;

    internal int speedParameterIndex = -1;

    /// <summary>Seconds per loop at speed 1: the clip's length, the children's mean for a blend tree, 1 for an empty state.</summary>
    internal float BaseLength(float[]? weights)
    {
        switch (motion)
        {
            case AnimationClip clip:
                return clip.length;
            case BlendTree tree when weights is not null:
                var len = 0f;
                var children = tree.childArray;
                for (var i = 0; i < children.Length; i++)
                {
                    if (weights[i] > 0f)
                    {
                        len += weights[i] * children[i].clip.length / MathF.Max(MathF.Abs(children[i].timeScale), 1e-4f);
                    }
                }
                return len > 1e-6f ? len : 1f;
            default:
                return 1f;
        }
    }

    internal bool isLooping => motion switch
    {
        AnimationClip c => c.isLooping,
        BlendTree t => t.childArray.Any(c => c.clip.isLooping),
        _ => true,
    };
}
