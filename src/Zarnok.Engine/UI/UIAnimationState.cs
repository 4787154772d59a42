using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// One named animation of a UI object: its scale, colour and opacity over <see cref="duration"/> seconds, each
/// given as keys spread evenly over the duration (the first at 0, the last at the end) and blended linearly
/// between them. A track left empty is not animated.
/// </summary>
public sealed class UIAnimationState
{
    public string name = "";
    public float duration = 0.5f;
    public Vector3[] scale = Array.Empty<Vector3>();
    public Color[] color = Array.Empty<Color>();
    public float[] alpha = Array.Empty<float>();

    public UIAnimationState(string name, float duration)
    {
        this.name = name;
        this.duration = duration;
    }

    /// <summary>The scale at <paramref name="time"/> seconds; null without scale keys.</summary>
    public Vector3? ScaleAt(float time) => scale.Length == 0 ? null : Sample(scale, time, Vector3.Lerp);

    public Color? ColorAt(float time) => color.Length == 0 ? null : Sample(color, time, Color.Lerp);

    public float? AlphaAt(float time) => alpha.Length == 0 ? null : Sample(alpha, time, static (a, b, t) => a + (b - a) * t);

    private T Sample<T>(T[] keys, float time, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 1 || duration <= 0f)
        {
            return keys[^1];
        }
        var at = Math.Clamp(time / duration, 0f, 1f) * (keys.Length - 1);
        var i = Math.Min((int)at, keys.Length - 2);
        return lerp(keys[i], keys[i + 1], at - i);
    }
}
