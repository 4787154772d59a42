/*
 * Checks one weapon record from its parts to its statistics, adding each fault to the shared list
 * rather than stopping at the first. The projectile and controller names are resolved against the
 * rest of the content, and the projectile found is kept for the closing checks, which compare it
 * with the weapon's category and range. Those run only when both the statistics and the projectile
 * exist.
 */
using System.Numerics;
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A weapon model: parts, muzzle, projectile, controller and statistics.</summary>
internal static class WeaponCheck
{
    internal static void Run(GameContent content, Where at, WeaponData w, List<ContentProblem> problems)
    {
        if (w.parts is null || w.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "a weapon needs at least one part"));
        }
        else
        {
            for (var i = 0; i < w.parts.Count; i++)
            {
                CheckPart(at, $"parts[{i}]", w.parts[i], problems);
            }
        }
        if (w.muzzle is null)
        {
            problems.Add(at.Problem("muzzle", "a weapon needs a muzzle point"));
        }
        // Stays null when the name is blank or unknown, which later skips the comparisons that
        // need a projectile.
        ProjectileData? projectile = null;
        if (string.IsNullOrWhiteSpace(w.projectile))
        {
            problems.Add(at.Problem("projectile", "a weapon needs a projectile"));
        }
        else if ((projectile = content.FindProjectile(w.projectile)) is null)
        {
            problems.Add(at.Problem("projectile", content.FindGrenade(w.projectile) is not null
                ? $"'{w.projectile}' is a grenade, not a projectile"
                : $"unknown projectile '{w.projectile}'"));
        }
        // With no controller names loaded, any non-blank name is accepted, since there is nothing
        // to compare it with.
        if (string.IsNullOrWhiteSpace(w.controller))
        {
            problems.Add(at.Problem("controller", "a weapon needs an animator controller"));
        }
        else if (content.controllerNames.Count > 0 && !content.controllerNames.Contains(w.controller))
        {
            problems.Add(at.Problem("controller", $"unknown animator controller '{w.controller}'"));
        }

        if (!w.overridesUpperBodyRotation && w.upperBodyLookOffset != Vector3.Zero)
        {
            problems.Add(at.Problem("upperBodyLookOffset", "is set but overridesUpperBodyRotation is false, so it would be ignored"));
        }
        var p = w.properties;
        if (p is null)
        {
            problems.Add(at.Problem("properties", "a weapon needs its statistics"));
            // Everything below reads the statistics, so a weapon without them ends here.
            return;
        }
        // The negated ranges here and below also catch NaN, for which every such comparison is
        // false.
        if (!(p.fireRate is >= 0.05f and <= 5f)) problems.Add(at.Problem("properties.fireRate", $"{p.fireRate} s is outside 0.05 .. 5"));
        if (p.ammo < 1) problems.Add(at.Problem("properties.ammo", "a magazine holds at least 1"));
        if (p.mags < 0) problems.Add(at.Problem("properties.mags", "cannot be negative"));
        if (!(p.damage >= 1f)) problems.Add(at.Problem("properties.damage", $"{p.damage} deals nothing (bullets take the integer part)"));
        if (!(p.mobility is > 0f and <= 2f)) problems.Add(at.Problem("properties.mobility", $"{p.mobility} is outside 0 .. 2"));
        if (!(p.bullet_mobility > 0f)) problems.Add(at.Problem("properties.bullet_mobility", "must be above 0"));
        if (!(p.range > 0f)) problems.Add(at.Problem("properties.range", "must be above 0"));
        if (!(p.aim > 0f)) problems.Add(at.Problem("properties.aim", "must be above 0"));
        if (projectile is not null)
        {
            var knifeCategory = p.category == WeaponProperties.WeaponCategory.Knife;
            // Both flags must agree, so a mismatch is reported in either direction: a knife with a
            // flying projectile, or another category with a melee one.
            if (knifeCategory != projectile.isKnife)
            {
                problems.Add(at.Problem("projectile", knifeCategory
                    ? $"a knife's projectile must have \"Knife\" in its name ('{projectile.name}' would fly and use ammunition)"
                    : $"'{projectile.name}' is a melee projectile (its name contains \"Knife\") on a {p.category} weapon"));
            }
            // Furthest distance flown before despawning: speed 100, bullet_mobility 0.5 and
            // despawnDelay 2 give 100 m, so a range of 150 is reported while exactly 100 passes.
            // Knife projectiles are exempt.
            var reach = projectile.speed * p.bullet_mobility * projectile.despawnDelay;
            if (!projectile.isKnife && reach < p.range)
            {
                problems.Add(at.Problem("properties.range", $"{p.range} m is never reached: '{projectile.name}' expires after {reach:0.#} m (speed x bullet_mobility x despawnDelay)"));
            }
            if (p.category == WeaponProperties.WeaponCategory.RocketLauncher && !projectile.isExplosif)
            {
                problems.Add(at.Problem("projectile", $"a rocket launcher needs an explosive projectile; '{projectile.name}' is not"));
            }
        }
    }
}
