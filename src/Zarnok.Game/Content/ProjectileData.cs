namespace Zarnok;

/// <summary>
/// A projectile prefab (a bullet, a rocket, a knife slash). Effect fields name effect prefabs; sound fields name
/// synthesised clips; its statistics are the bullet's own record. A projectile whose name contains "Knife" is a
/// melee hit and should not move (speed 0).
/// </summary>
public sealed class ProjectileData : BulletStats
{
    public string name = "";
    public List<PartData> parts = new();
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

    public bool isKnife => name.Contains(KnifeMarker, StringComparison.Ordinal);
}
