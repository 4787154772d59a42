/*
 * Refreshes the statistics bars every frame from the previewed character's weapon. Update first
 * writes the weapon's values, each as a fraction of its configured maximum, then overwrites them
 * with the grenade's while selection type 3 is current.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The statistics bars of the weapon the menu's preview holds, or of the shown grenade while grenades are browsed.</summary>
public class UIWeaponProperties : Behaviour
{
    public Slider? dammage;
    public Slider? fire_rate;
    public Slider? range;
    public Slider? mobility;
    public Slider? ammo;
    public int max_damage = 10;
    /// <summary>
    /// Bar length at one second or more between shots, the low end of the bar; min_fire_rate is the
    /// length at zero seconds. With the defaults, 0.5 seconds gives 0.75 - 0.65 * 0.5 = 0.425.
    /// </summary>
    public float max_fire_rate = 0.1f;
    public float max_range = 300f;
    public float max_mobility = 1.5f;
    public int max_ammo = 300;
    public float min_fire_rate = 0.75f;
    public float max_explosion_range = 20f;
    public int max_grenades_ammo = 30;

    protected override void Update()
    {
        var items = ItemsManager.GetInstance();
        // Without a previewed character holding a weapon the bars keep their last values, and the
        // grenade is not shown either.
        if (!items || items!.GetShowedPlayer() is not { } player || player.GetComponent<Player>() is not { } character || !character.myWeapon)
        {
            return;
        }
        var p = character.myWeapon!.properties;
        Set(dammage, p.damage / max_damage);
        Set(fire_rate, FireRateBar(p.fireRate));
        Set(range, p.range / max_range);
        Set(mobility, p.mobility / max_mobility);
        Set(ammo, (float)p.ammo / max_ammo);
        Show(fire_rate);
        Show(mobility);
        // Must come after the weapon's values, which would otherwise replace the grenade's.
        if (items.GetCurrentSelectionType() == 3 && items.GetShowedGrenade()?.GetComponent<Grenade>() is { } grenade)
        {
            Set(dammage, (float)grenade.damage / max_damage);
            Set(fire_rate, 0f);
            Set(range, grenade.explosionRange / max_explosion_range);
            Set(mobility, 0f);
            Set(ammo, (float)grenade.ammo / max_grenades_ammo);
        }
    }

    /// <summary>The fire-rate bar of a weapon firing every <paramref name="seconds"/>: quicker weapons get longer bars.</summary>
    public float FireRateBar(float seconds) =>
        Math.Clamp(min_fire_rate + (max_fire_rate - min_fire_rate) * Math.Clamp(seconds, 0f, 1f), 0f, 1f);

    private static void Set(Slider? bar, float value)
    {
        if (bar)
        {
            // A maximum of 0 can make the quotient infinite or NaN; both become an empty bar.
            bar!.SetValueWithoutNotify(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
        }
    }

    private static void Show(Slider? bar)
    {
        if (bar && bar!.transform.parent is { } parent && !parent.gameObject.activeSelf)
        {
            parent.gameObject.SetActive(true);
        }
    }
}
