/*
 * Checks a sound prefab's blend, distances and volume, adding a problem for each rule that is
 * broken.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A positional sound prefab.</summary>
internal static class SoundCheck
{
    internal static void Run(Where at, SoundPrefabData s, List<ContentProblem> problems)
    {
        // Negating the accepted range also rejects NaN, which would slip through tests such as < 0
        // or > 1.
        if (!(s.spatialBlend is >= 0f and <= 1f)) problems.Add(at.Problem("spatialBlend", "must be within 0 .. 1"));
        if (!(s.minDistance > 0f && s.maxDistance > s.minDistance)) problems.Add(at.Problem("maxDistance", $"the distances {s.minDistance} .. {s.maxDistance} must be positive and rising"));
        if (!(s.volume is >= 0f and <= 1f)) problems.Add(at.Problem("volume", "must be within 0 .. 1"));
    }
}
