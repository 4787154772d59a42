namespace Zarnok.Engine;

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with
/// <see cref="hasExitTime"/>, when the state's normalised time reaches <see cref="exitTime"/>. The blend lasts
/// <see cref="duration"/> seconds; the destination starts at normalised time <see cref="offset"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorCondition[] conditionList;

    public AnimatorStateTransition(string destination, IEnumerable<AnimatorCondition>? conditions = null, bool hasExitTime = false,
        float exitTime = 1f, float duration = 0.1f, float offset = 0f, bool canTransitionToSelf = false)
    {
        if (string.IsNullOrEmpty(destination))
        {
            throw new ArgumentException("A transition needs a destination state", nameof(destination));
        }
        if (duration < 0f || float.IsNaN(duration))
        {
            throw new ArgumentException($"Transition to '{destination}': the duration must not be negative", nameof(duration));
        }
        this.destination = destination;
        conditionList = (conditions ?? Array.Empty<AnimatorCondition>()).ToArray();
        this.hasExitTime = hasExitTime;
        this.exitTime = exitTime;
        this.duration = duration;
        this.offset = offset;
        this.canTransitionToSelf = canTransitionToSelf;
        if (!hasExitTime && conditionList.Length == 0)
        {
            throw new ArgumentException($"Transition to '{destination}' has neither conditions nor an exit time, so it would never settle", nameof(conditions));
        }
    }

    public string destination { get; }

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public bool hasExitTime { get; }

    /// <summary>Normalised time of the source state; below 1 it is met once per loop, from 1 on it holds once reached.</summary>
    public float exitTime { get; }

    /// <summary>Blend length in seconds.</summary>
    public float duration { get; }

    public float offset { get; }

    /// <summary>For any-state transitions: whether it may restart the state that is already playing.</summary>
    public bool canTransitionToSelf { get; }

    internal AnimatorCondition[] conditionArray => conditionList;

    internal int destinationIndex = -1;
}
