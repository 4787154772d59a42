using System.Numerics;

namespace Zarnok;

/// <summary>
/// A weapon model: its parts in the hand's space (+Z along the barrel), the muzzle point, the projectile prefab
/// it fires, the animator controller its carrier uses, and its statistics.
/// </summary>
public sealed class WeaponData
{
    public string name = "";
    public List<PartData> parts = new();
    public PointData muzzle = new() { name = "ShotPos" };
    public string projectile = "";
    public string controller = "";
    public WeaponProperties properties = new();
    public bool canAim;
    public bool isMilitias;
    public bool overridesUpperBodyRotation;
    public Vector3 upperBodyLookOffset;
    /// <summary>The catalog look the model was built from; compared with catalog.json by the content check.</summary>
    public WeaponLookData? look;
}
