/*
 * Holds one parameter test; the controller that uses it fills in the index.
 */
namespace Zarnok.Engine;

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }

    public string parameter { get; }

    public AnimatorConditionMode mode { get; }

    public float threshold { get; }

    /// <summary>
    /// Stays -1 until AnimatorController's constructor resolves the name to a position.
    /// </summary>
    internal int parameterIndex = -1;
}
