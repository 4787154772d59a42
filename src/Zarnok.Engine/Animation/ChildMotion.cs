using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A clip in a blend tree, at a threshold (1D) or a position (2D), with its own playback rate.</summary>
public sealed class ChildMotion
{
    public ChildMotion(AnimationClip clip, float threshold = 0f, Vector2 position = default, float timeScale = 1f)
    {
        this.clip = clip ?? throw new ArgumentNullException(nameof(clip));
        this.threshold = threshold;
        this.position = position;
        this.timeScale = timeScale;
    }

    public AnimationClip clip { get; }

    public float threshold { get; }

    public Vector2 position { get; }

    public float timeScale { get; }
}
