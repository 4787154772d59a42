/*
 * Holds a checked, unchanging set of bone curves and events and maps an animator state's progress
 * onto clip seconds. The constructor copies both sequences and throws ArgumentException on a bad
 * length, a repeated bone or an event outside the clip, so the readers of the arrays need not
 * check again.
 */
namespace Zarnok.Engine;

/// <summary>Keyframed bone poses over <see cref="length"/> seconds, looping or not, with timed events.</summary>
public sealed class AnimationClip : Motion
{
    private readonly BoneCurve[] curveList;
    private readonly AnimationClipEvent[] eventList;

    public AnimationClip(string name, float length, bool loop, IEnumerable<BoneCurve> curves, IEnumerable<AnimationClipEvent>? events = null)
        : base(name)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is refused
        // along with zero and negatives.
        if (!(length > 0f) || float.IsInfinity(length))
        {
            throw new ArgumentException($"Clip '{name}': the length must be a positive number of seconds", nameof(length));
        }
        this.length = length;
        isLooping = loop;
        curveList = curves.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in curveList)
        {
            if (!seen.Add(c.bone))
            {
                throw new ArgumentException($"Clip '{name}': bone '{c.bone}' has two curves", nameof(curves));
            }
        }
        // OrderBy is stable, so events at the same time keep the order they were given in.
        eventList = (events ?? Array.Empty<AnimationClipEvent>()).OrderBy(e => e.time).ToArray();
        foreach (var e in eventList)
        {
            if (e.time < 0f || e.time > length)
            {
                throw new ArgumentException($"Clip '{name}': event '{e.functionName}' at {e.time} s lies outside the clip (0..{length} s)", nameof(events));
            }
        }
    }

    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<BoneCurve> curves => curveList;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationClipEvent> events => eventList;

    internal BoneCurve[] curveArray => curveList;

    internal AnimationClipEvent[] eventArray => eventList;

    /// <summary>Clip seconds at a state's normalised time: looping clips wrap, others hold their last pose.</summary>
    internal float ClipTime(double normalized)
    {
        // With a length of 2 s, 2.25 wraps to 0.25 and gives 0.5 s, and -0.25 wraps to 0.75 and
        // gives 1.5 s, because Floor rounds downwards. Without looping, the same inputs clamp to 2
        // s and 0 s.
        if (isLooping)
        {
            var frac = normalized - Math.Floor(normalized);
            return (float)(frac * length);
        }
        return (float)(Math.Clamp(normalized, 0.0, 1.0) * length);
    }
}
