namespace Zarnok;

/// <summary>
/// What a projectile learns from the player that fired it, right after the player took it from the pools
/// : who fired and whether this copy is the one on the shooter's client (only that copy deals damage),
/// and, for a weapon's shot (not a grenade), the weapon's statistics it flies with. Every component of the
/// spawned object that implements this receives both calls.
/// </summary>
public interface IProjectile
{
    /// <summary>The shooter's object and team, and whether this copy is the shooter's own.</summary>
    void SetOwner(Player shooter, bool isMine);

    /// <summary>A weapon's shot: speed factor = <c>bullet_mobility</c>, range = <c>range</c>, damage = <c>damage</c> truncated to an integer.</summary>
    void SetWeapon(WeaponProperties properties);
}
