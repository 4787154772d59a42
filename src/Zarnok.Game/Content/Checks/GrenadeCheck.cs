/*
 * Checks one grenade's model parts, fuse, blast and throw values, then its references to an effect
 * and a sound, appending a problem for each fault. Limits written as a negated comparison also
 * report NaN, which a plain "below or equal" test would let through.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A grenade: fuse against lifetime, blast, parts and the effect it plays.</summary>
internal static class GrenadeCheck
{
    internal static void Run(GameContent content, Where at, GrenadeData g, List<ContentProblem> problems)
    {
        if (g.parts is null || g.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "a grenade needs at least one part"));
        }
        // A null list counts as zero parts, so the loop is skipped after the problem above.
        for (var i = 0; i < (g.parts?.Count ?? 0); i++)
        {
            CheckPart(at, $"parts[{i}]", g.parts![i], problems);
        }
        if (g.ammo < 1) problems.Add(at.Problem("ammo", "a player carries at least 1"));
        if (!(g.explosionTime > 0f)) problems.Add(at.Problem("explosionTime", "the fuse must be above 0 s"));
        // The delay must be strictly longer: a fuse of 3 s with a delay of 3 s is reported, and
        // 3.5 s passes.
        if (!(g.despawnDelay > g.explosionTime)) problems.Add(at.Problem("despawnDelay", $"{g.despawnDelay} s does not outlast the fuse of {g.explosionTime} s; the grenade would vanish unexploded"));
        if (g.damage < 1) problems.Add(at.Problem("damage", "must be at least 1"));
        if (!(g.explosionRange > 0f)) problems.Add(at.Problem("explosionRange", "must be above 0"));
        if (!(g.speed > 0f)) problems.Add(at.Problem("speed", "the throw speed must be above 0"));
        if (!(g.mass > 0f)) problems.Add(at.Problem("mass", "must be above 0"));
        if (!(g.radius > 0f)) problems.Add(at.Problem("radius", "must be above 0"));
        if (g.explosionLayer is null || g.explosionLayer.Count == 0) problems.Add(at.Problem("explosionLayer", "lists no layer; the blast could never hurt"));
        // A null hit effect or sound passes; a name must exist and, for the effect, be one of
        // these three kinds.
        CheckEffectRef(content, at, "hit", g.hit, problems, EffectKind.Explosion, EffectKind.Smoke, EffectKind.Impact);
        CheckSoundRef(at, "hitSFX", g.hitSFX, problems);
    }
}
