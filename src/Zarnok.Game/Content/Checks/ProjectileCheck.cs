/*
 * Checks one projectile's parts, movement, blast and layers, then the effects and sounds it names,
 * appending a problem for each fault. Two flags choose the rules: isKnife decides whether the
 * speed must be zero or above zero, and isExplosif decides whether the explosion values are
 * checked at all.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A projectile: speed and lifetime, parts and the effects it plays.</summary>
internal static class ProjectileCheck
{
    internal static void Run(GameContent content, Where at, ProjectileData p, List<ContentProblem> problems)
    {
        // Unlike a grenade, a projectile may have no parts; a null or empty list passes.
        for (var i = 0; i < (p.parts?.Count ?? 0); i++)
        {
            CheckPart(at, $"parts[{i}]", p.parts![i], problems);
        }
        if (p.isKnife && p.speed != 0f)
        {
            problems.Add(at.Problem("speed", "a melee projectile (\"Knife\" in its name) must not move: speed 0"));
        }
        // Together with the test above, each projectile meets just one speed rule: a knife at
        // speed 5 and a bullet at speed 0 are both reported.
        if (!p.isKnife && !(p.speed > 0f))
        {
            problems.Add(at.Problem("speed", "must be above 0"));
        }
        if (!(p.despawnDelay > 0f)) problems.Add(at.Problem("despawnDelay", "must be above 0"));
        // Zero is allowed, unlike for a grenade's radius.
        if (p.radius < 0f) problems.Add(at.Problem("radius", "cannot be negative"));
        if (p.preInstances < 0) problems.Add(at.Problem("preInstances", "cannot be negative"));
        if (p.isExplosif && !(p.explosionRange > 0f)) problems.Add(at.Problem("explosionRange", "an explosive projectile needs a range above 0"));
        if (p.raycastLayer is null || p.raycastLayer.Count == 0) problems.Add(at.Problem("raycastLayer", "lists no layer; the projectile could never hit"));
        if (p.isExplosif && (p.explosionLayer is null || p.explosionLayer.Count == 0)) problems.Add(at.Problem("explosionLayer", "lists no layer; the blast could never hurt"));
        // Each slot accepts only its own kinds, so a Blood effect named as the muzzle is reported.
        // A slot left null passes.
        CheckEffectRef(content, at, "muzzle", p.muzzle, problems, EffectKind.MuzzleFlash);
        CheckEffectRef(content, at, "hit", p.hit, problems, EffectKind.Impact, EffectKind.Explosion, EffectKind.Smoke);
        CheckEffectRef(content, at, "blood", p.blood, problems, EffectKind.Blood);
        CheckEffectRef(content, at, "trail", p.trail, problems, EffectKind.Trail, EffectKind.Smoke);
        CheckSoundRef(at, "shotSFX", p.shotSFX, problems);
        CheckSoundRef(at, "hitSFX", p.hitSFX, problems);
        CheckSoundRef(at, "bloodSFX", p.bloodSFX, problems);
    }
}
