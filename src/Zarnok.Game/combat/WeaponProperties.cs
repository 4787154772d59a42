namespace Zarnok;

/// <summary>
/// A weapon's statistics. Each weapon model owns its own copy, so perks that change it in place affect only
/// that carrier's weapon.
/// </summary>
[Serializable]
public sealed class WeaponProperties
{
    public enum WeaponCategory
    {
        Assault = 0,
        SMG = 1,
        LMG = 2,
        HMG = 3,
        RocketLauncher = 4,
        Shotgun = 5,
        Sniper = 6,
        Pistol = 7,
        Knife = 8,
        Special = 9,
    }

    public float fireRate = 0.35f;
    public int ammo = 50;
    public int mags = 6;
    public float damage = 2f;
    public float mobility = 1f;
    public float bullet_mobility = 1f;
    public float range = 100f;
    public float aim = 2f;
    public WeaponCategory category = WeaponCategory.Assault;

    public void GenerateRandomProperties()
    {
    }

    public WeaponProperties Clone() => (WeaponProperties)MemberwiseClone();
}
