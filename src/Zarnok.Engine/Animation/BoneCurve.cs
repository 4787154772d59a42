/*
 * Holds the keys of one bone and samples them at a given time. The constructor checks that the
 * arrays match and the times strictly increase, and stores normalised rotations with consistent
 * signs. SampleRotation and SamplePosition both go through Locate, which finds the surrounding
 * keys and the blend factor. Times outside the keys hold the first or last key; nothing loops
 * here.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Keyframes of one bone: local rotations, and optionally local positions, at the same times.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone, float[] times, Quaternion[] rotations, Vector3[]? positions = null)
    {
        if (string.IsNullOrEmpty(bone))
        {
            throw new ArgumentException("A bone curve needs a bone name", nameof(bone));
        }
        if (times.Length == 0)
        {
            throw new ArgumentException($"Bone '{bone}' has no keys", nameof(times));
        }
        if (rotations.Length != times.Length)
        {
            throw new ArgumentException($"Bone '{bone}' has {times.Length} times but {rotations.Length} rotations", nameof(rotations));
        }
        if (positions is not null && positions.Length != times.Length)
        {
            throw new ArgumentException($"Bone '{bone}' has {times.Length} times but {positions.Length} positions", nameof(positions));
        }
        for (var i = 1; i < times.Length; i++)
        {
            // Written as a negated "greater than" so that NaN times fail as well as equal or
            // falling ones. Locate needs strict order for its search and to divide by a gap that
            // is not zero.
            if (!(times[i] > times[i - 1]))
            {
                throw new ArgumentException($"Bone '{bone}': key times must increase (key {i})", nameof(times));
            }
        }
        this.bone = bone;
        // The times and positions arrays are kept by reference, so the caller must not change them
        // afterwards; only the rotations are copied.
        this.times = times;
        this.rotations = new Quaternion[rotations.Length];
        for (var i = 0; i < rotations.Length; i++)
        {
            var q = rotations[i];
            // Keep neighbouring keys on the same hemisphere so interpolation takes the short way.
            if (i > 0 && Quaternion.Dot(this.rotations[i - 1], q) < 0f)
            {
                q = Quaternion.Negate(q);
            }
            this.rotations[i] = Quaternion.Normalize(q);
        }
        this.positions = positions;
    }

    public string bone { get; }

    internal readonly float[] times;
    internal readonly Quaternion[] rotations;
    internal readonly Vector3[]? positions;

    public int keyCount => times.Length;

    public bool hasPositions => positions is not null;

    /// <summary>Finds the key pair around <paramref name="t"/> and the blend between them.</summary>
    internal void Locate(float t, out int a, out int b, out float f)
    {
        var ts = times;
        var n = ts.Length;
        if (n == 1 || t <= ts[0])
        {
            a = b = 0;
            f = 0f;
            return;
        }
        if (t >= ts[n - 1])
        {
            a = b = n - 1;
            f = 0f;
            return;
        }
        int lo = 0, hi = n - 1;
        // Keeps ts[lo] <= t < ts[hi] throughout. With times 0, 1, 3, 4 and t = 2, lo moves to 1,
        // then hi to 2, and f = (2 - 1) / (3 - 1) = 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (ts[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        a = lo;
        b = hi;
        f = (t - ts[lo]) / (ts[hi] - ts[lo]);
    }

    public Quaternion SampleRotation(float t)
    {
        Locate(t, out var a, out var b, out var f);
        return a == b ? rotations[a] : Quaternion.Slerp(rotations[a], rotations[b], f);
    }

    public Vector3 SamplePosition(float t)
    {
        if (positions is null)
        {
            // Zero stands for "no positions" here, so check hasPositions to tell it from a real
            // key at the origin.
            return Vector3.Zero;
        }
        Locate(t, out var a, out var b, out var f);
        return a == b ? positions[a] : Vector3.Lerp(positions[a], positions[b], f);
    }
}
