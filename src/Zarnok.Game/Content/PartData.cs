using System.Numerics;

namespace Zarnok;

/// <summary>
/// One visible primitive of a model. On an avatar it rides a bone of the rig (<see cref="bone"/>); on a weapon,
/// grenade or projectile it sits in the model's own space. Position and rotation (Euler degrees) are local to
/// that parent; size is the primitive's full extent.
/// </summary>
public sealed class PartData
{
    public string name = "";
    public PrimitiveShape shape = PrimitiveShape.Box;
    public string? bone;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 size = Vector3.One;
    public string color = "#FFFFFF";
    public float metallic;
    public float emission;
}
