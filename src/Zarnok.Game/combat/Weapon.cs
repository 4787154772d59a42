using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On every weapon model: applying it to a player installs the weapon's projectile, muzzle, animation set and
/// statistics. Each model owns its own copy of the statistics, so a perk changes only its carrier's weapon.
/// </summary>
public class Weapon : Behaviour
{
    public RuntimeAnimatorController? animatorController;

    /// <summary>The projectile template (carrying a <see cref="Bullet"/>), by which the pools know it.</summary>
    public Prefab? bulletTemplate;

    public Transform? shotPos;
    public bool isMilitias;
    public bool overridesUpperBodyRotation;
    public Vector3 upperBodyLookOffset;
    public bool canAim;
    public WeaponProperties properties = new();

    /// <summary>Installs this weapon on <paramref name="player"/>.</summary>
    public void Apply(Player player)
    {
        player.myWeapon = this;
        player.shotPos = shotPos;
        player.bullets[0] = bulletTemplate;
        if (player.animator && animatorController is not null)
        {
            player.animator!.runtimeAnimatorController = animatorController;
        }
        player.fireRate = properties.fireRate;
        player.ammo = properties.ammo;
        player.mags = properties.mags;
        player.moveSpeedMultiply = properties.mobility;
        if (player.isActif)
        {
            // The projectile and its effects are pooled and preloaded before the first shot, with room for this
            // player's fire (reserved once per player and projectile); a menu preview makes none.
            Bullet.AddToPoolManager(bulletTemplate);
            if (player.reservedShots != bulletTemplate)
            {
                player.reservedShots = bulletTemplate;
                Bullet.ReserveForShooter(bulletTemplate, properties.fireRate, properties.ammo);
            }
        }
        if (overridesUpperBodyRotation)
        {
            player.upperBodyLookOffset = upperBodyLookOffset;
        }
    }
}
