namespace Zarnok;

/// <summary>
/// A projectile prefab (a bullet, a rocket, a knife slash). Effect fields name effect prefabs; sound fields name
/// synthesised clips. A projectile whose name contains "Knife" is a melee hit and should not move (speed 0).
/// </summary>
public sealed class ProjectileData
{
    public const string KnifeMarker = "Knife";

    public string name = "";
    public List<PartData> parts = new();
    public float speed = 10f;
    public float radius;
    public float despawnDelay = 1f;
    public bool isExplosif;
    public float explosionRange = 1f;
    public int preInstances = 15;
    public float start_offset_multiply = 1f;
    public float hit_explosion_offset;
    // Bodies are hit through their ragdoll bones (which carry the head multiplier), not through the capsule
    // that wraps them: a capsule hit would always come first and every hit would count as a body hit.
    public List<string> raycastLayer = new() { "Default", "RagDoll" };
    public List<string> explosionLayer = new() { "Player" };
    public string? muzzle;
    public string? hit;
    public string? blood;
    public string? trail;
    public string? shotSFX;
    public string? hitSFX;
    public string? bloodSFX;
    public float shotSFX_volume_scale = 1f;
    public float hitSFX_volume_scale = 1f;
    public float bloodSFX_volume_scale = 1f;
    public bool hitSFX_static_only;

    public bool isKnife => name.Contains(KnifeMarker, StringComparison.Ordinal);
}
