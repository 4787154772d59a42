using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A character's weapon, ammunition, grenades and the action in progress: what a shot, a reload or a throw
/// may do and what it uses up. The character sends the calls and plays the animations around it.
/// </summary>
public sealed class CharacterArsenal
{
    public float fireRate = 0.75f;
    public int ammo;
    public int mags;
    public int grenades;

    /// <summary>The earliest game time of the next shot.</summary>
    public float nextFire;

    /// <summary>The action in progress; 0 for none.</summary>
    public int actionClip;
    public int actionGrenadeClip = 2;
    public int actionReloadClip = 3;

    /// <summary>[0] the weapon's projectile template, [1] the character's grenade template.</summary>
    public Prefab?[] bullets = new Prefab?[2];

    public Weapon? myWeapon;
    public Transform? shotPos;

    /// <summary>The inactive copy of the character's grenade, whose settings the perks change.</summary>
    public GameObject? grenadeObject;

    /// <summary>The projectile whose pools hold room for this character's fire (see <see cref="Bullet.ReserveForShooter"/>).</summary>
    public Prefab? reservedShots;

    /// <summary>How many times the empty-magazine click played (for checks; the sound itself goes to the audio service).</summary>
    public int emptyAmmoClicks;

    public Grenade? GetGrenade() => grenadeObject ? grenadeObject!.GetComponent<Grenade>() : null;

    public bool IsReloading() => actionClip == actionReloadClip;

    public bool IsThrowingGrenade() => actionClip == actionGrenadeClip;

    /// <summary>Reloading or throwing: such a character cannot shoot, reload or throw.</summary>
    public bool IsBusy() => IsReloading() || IsThrowingGrenade();

    /// <summary>The magazine size of the weapon, or none without a weapon.</summary>
    public int? WeaponAmmo() => myWeapon ? myWeapon!.properties.ammo : null;

    /// <summary>Not busy, and on the owner some ammunition in the magazine or in a spare one.</summary>
    public bool CanShoot(bool mine) => !IsBusy() && (!mine || ammo != 0 || mags != 0);

    /// <summary>Not busy, and on the owner a spare magazine and a magazine that is not full.</summary>
    public bool CanReload(bool mine) => !IsBusy() && (!mine || (mags != 0 && WeaponAmmo() is { } full && ammo != full));

    /// <summary>Not busy, with a grenade template, and on the owner a grenade left.</summary>
    public bool CanThrowGrenade(bool mine) => !IsBusy() && bullets.Length > 1 && bullets[1] is not null && (!mine || grenades != 0);

    /// <summary>Nothing left to fire or reload with: the trigger only clicks.</summary>
    public bool IsEmpty() => ammo == 0 && mags == 0;

    /// <summary>The owner's shot at <paramref name="now"/>: at most one per <see cref="fireRate"/>, strictly after the last allowed time.</summary>
    public bool TryFire(float now)
    {
        if (!(now > nextFire))
        {
            return false;
        }
        nextFire = now + fireRate;
        return true;
    }

    /// <summary>A shot left this copy: the weapon's uses a round (a melee weapon none), the grenade one grenade.</summary>
    public void CountShot(int bulletId, Prefab template)
    {
        if (bulletId != 0)
        {
            grenades = Math.Max(grenades - 1, 0);
        }
        else if (!template.name.Contains(Bullet.KnifeMarker, StringComparison.Ordinal))
        {
            ammo = Math.Max(ammo - 1, 0);
        }
    }

    /// <summary>A full magazine for one spare magazine.</summary>
    public void ReloadAmmo()
    {
        if (myWeapon)
        {
            ammo = myWeapon!.properties.ammo;
        }
        mags = Math.Max(mags - 1, 0);
    }

    /// <summary>A new life: magazines and grenades as the weapon and the grenade give them, no action in progress.</summary>
    public void Refill()
    {
        actionClip = 0;
        if (myWeapon)
        {
            ammo = myWeapon!.properties.ammo;
            mags = myWeapon.properties.mags;
        }
        grenades = GetGrenade()?.ammo ?? grenades;
    }

    /// <summary>The most one hit can take from a victim whose worst bone multiplies by <paramref name="victimMultiplier"/>: the weapon's damage there, or the grenade's blast.</summary>
    public int MaxHit(int victimMultiplier)
    {
        var shot = myWeapon ? (int)MathF.Truncate(myWeapon!.properties.damage) * victimMultiplier : 0;
        return Math.Max(shot, GetGrenade()?.damage ?? 0);
    }
}
