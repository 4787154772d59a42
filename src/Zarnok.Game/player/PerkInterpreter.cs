namespace Zarnok;

/// <summary>
/// Applies a perk's effects from the catalog to a character: each names a stat of the character, of its own weapon
/// model (so the change holds for later reloads and lives) or of its grenade; a stat whose holder is missing is
/// skipped. A magazine, magazine count, fire rate or health maximum that changes refills the character's own count.
/// </summary>
public static class PerkInterpreter
{
    public static void Apply(Player player, PerkEffect[] effects)
    {
        foreach (var effect in effects)
        {
            Apply(player, effect);
        }
    }

    private static void Apply(Player player, PerkEffect effect)
    {
        var weapon = player.myWeapon ? player.myWeapon : null;
        var p = weapon?.properties;
        switch (effect.stat)
        {
            case "maxHealth":
                player.maxHealth = Whole(effect.Apply(player.maxHealth));
                player.health = player.maxHealth;
                break;
            case "moveSpeedMultiply":
                player.moveSpeedMultiply = effect.Apply(player.moveSpeedMultiply);
                break;
            case "respawnTime":
                player.respawnTime = effect.Apply(player.respawnTime);
                break;
            case "weapon.damage" when p is not null:
                p.damage = effect.Apply(p.damage);
                break;
            case "weapon.range" when p is not null:
                p.range = effect.Apply(p.range);
                break;
            case "weapon.ammo" when p is not null:
                p.ammo = Whole(effect.Apply(p.ammo));
                player.ammo = p.ammo;
                break;
            case "weapon.mags" when p is not null:
                p.mags = Whole(effect.Apply(p.mags));
                player.mags = p.mags;
                break;
            case "weapon.fireRate" when p is not null:
                p.fireRate = effect.Apply(p.fireRate);
                player.fireRate = p.fireRate;
                break;
            case "weapon.canAim" when weapon is not null:
                weapon.canAim = effect.Apply(weapon.canAim ? 1f : 0f) != 0f;
                break;
            case "grenade.ammo" when player.GetGrenade() is { } grenade:
                grenade.ammo = Whole(effect.Apply(grenade.ammo));
                player.grenades = grenade.ammo;
                break;
        }
    }

    private static int Whole(float value) => (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
}
