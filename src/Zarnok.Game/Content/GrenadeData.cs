namespace Zarnok;

/// <summary>
/// A thrown grenade: how many a player carries, its fuse, its blast and how hard it is thrown. It lives until
/// <see cref="despawnDelay"/>, which must outlast the fuse or it would vanish unexploded.
/// </summary>
public sealed class GrenadeData
{
    public string name = "";
    public List<PartData> parts = new();
    public int ammo = 3;
    public float explosionTime = 3f;
    public int damage = 8;
    public float explosionRange = 5f;
    public float speed = 12f;
    public float mass = 0.4f;
    public float radius = 0.08f;
    public float despawnDelay = 6f;
    public List<string> explosionLayer = new() { "Player" };
    public string? hit;
    public string? hitSFX;
    public float hitSFX_volume_scale = 1f;
    /// <summary>The catalog look the model was built from; compared with catalog.json by the content check.</summary>
    public GrenadeLookData? look;
}
