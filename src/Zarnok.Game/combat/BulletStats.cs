namespace Zarnok;

/// <summary>
/// A projectile's statistics: its flight, its explosion and how loud it is. Content reads them with the projectile
/// (<see cref="ProjectileData"/> is one) and every bullet built from it carries its own copy (<see cref="Bullet.stats"/>).
/// </summary>
public class BulletStats
{
    /// <summary>A projectile whose name holds this is a melee hit: it does not fly and uses no ammunition.</summary>
    public const string KnifeMarker = "Knife";

    public float speed = 10f;
    public float radius;
    public float despawnDelay = 1f;
    public bool isExplosif;
    public float explosionRange = 1f;
    public int preInstances = 15;
    public float start_offset_multiply = 1f;
    public float hit_explosion_offset;
    public float shotSFX_volume_scale = 1f;
    public float hitSFX_volume_scale = 1f;
    public float bloodSFX_volume_scale = 1f;
    public bool hitSFX_static_only;

    /// <summary>These statistics alone, for one bullet to own.</summary>
    public BulletStats Copy() => new()
    {
        speed = speed,
        radius = radius,
        despawnDelay = despawnDelay,
        isExplosif = isExplosif,
        explosionRange = explosionRange,
        preInstances = preInstances,
        start_offset_multiply = start_offset_multiply,
        hit_explosion_offset = hit_explosion_offset,
        shotSFX_volume_scale = shotSFX_volume_scale,
        hitSFX_volume_scale = hitSFX_volume_scale,
        bloodSFX_volume_scale = bloodSFX_volume_scale,
        hitSFX_static_only = hitSFX_static_only,
    };
}
