/*
 * Checks one effect on its own, without looking at other records, and appends a problem for each
 * bad value. The particle emitters, the trail and the light are each optional, but at least one
 * must be there, and an effect of kind Trail must have the trail itself. Settings are examined
 * only for the pieces present.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>An effect: its particles, light and trail.</summary>
internal static class EffectCheck
{
    internal static void Run(Where at, EffectData e, List<ContentProblem> problems)
    {
        var count = e.particles?.Count ?? 0;
        if (count == 0 && e.trail is null && e.light is null)
        {
            // The empty field name makes the problem point at the effect record itself.
            problems.Add(at.Problem("", "an effect needs particles, a trail or a light"));
        }
        for (var i = 0; i < count; i++)
        {
            var p = e.particles![i];
            var f = $"particles[{i}]";
            if (p.burst < 0) problems.Add(at.Problem(f + ".burst", "cannot be negative"));
            if (p.rate < 0f) problems.Add(at.Problem(f + ".rate", "cannot be negative"));
            // A burst alone is enough, and so is a steady rate over some time. Burst 0 with rate
            // 20 and duration 0 is reported, because no time is left in which to emit.
            if (p.burst == 0 && !(p.rate > 0f && p.duration > 0f)) problems.Add(at.Problem(f, "emits nothing: give a burst or a rate with a duration"));
            if (!(p.lifetime > 0f)) problems.Add(at.Problem(f + ".lifetime", "must be above 0"));
            if (!(p.startSize > 0f)) problems.Add(at.Problem(f + ".startSize", "must be above 0"));
            // Zero is allowed here, unlike for startSize, so a particle may shrink away to
            // nothing.
            if (p.endSize < 0f) problems.Add(at.Problem(f + ".endSize", "cannot be negative"));
            if (!(p.spread is >= 0f and <= 180f)) problems.Add(at.Problem(f + ".spread", "must be within 0 .. 180 degrees"));
            CheckColor(at, f + ".startColor", p.startColor, problems);
            CheckColor(at, f + ".endColor", p.endColor, problems);
        }
        if (e.trail is { } t)
        {
            if (!(t.time > 0f)) problems.Add(at.Problem("trail.time", "must be above 0"));
            if (!(t.startWidth > 0f)) problems.Add(at.Problem("trail.startWidth", "must be above 0"));
            CheckColor(at, "trail.startColor", t.startColor, problems);
            CheckColor(at, "trail.endColor", t.endColor, problems);
        }
        if (e.light is { } l)
        {
            if (!(l.intensity > 0f)) problems.Add(at.Problem("light.intensity", "must be above 0"));
            if (!(l.range > 0f)) problems.Add(at.Problem("light.range", "must be above 0"));
            if (!(l.duration > 0f)) problems.Add(at.Problem("light.duration", "must be above 0"));
            CheckColor(at, "light.color", l.color, problems);
        }
        // Needed beside the first test, which a Trail effect holding only particles or a light
        // would pass. One with nothing at all gets both problems.
        if (e.kind == EffectKind.Trail && e.trail is null)
        {
            problems.Add(at.Problem("trail", "a Trail effect needs its trail settings"));
        }
    }
}
