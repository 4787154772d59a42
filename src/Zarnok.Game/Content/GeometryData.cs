using System.Numerics;

namespace Zarnok;

/// <summary>
/// A static piece of a map. Boxes, cylinders and spheres are centred on <see cref="position"/>; a ramp stands on
/// it (its low edge's middle at the position, climbing along local +Z). Rotation is Euler degrees. Walkable
/// pieces go into the navigation mesh; pieces without a collider are scenery only.
/// </summary>
public sealed class GeometryData
{
    public string name = "";
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 size = Vector3.One;
    public string material = "";
    public bool collider = true;
    public bool walkable = true;
}
