namespace Zarnok;

/// <summary>The primitive a part or a piece of map geometry is drawn and collided as.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    /// <summary>Apex up, base on the bottom of its size (crowns of pines, roofs).</summary>
    Cone,
    /// <summary>A walkable slope: size is (width, rise, run); it climbs along its local +Z.</summary>
    Ramp,
}
