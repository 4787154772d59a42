using System.Numerics;

namespace Zarnok;

/// <summary>
/// A bone of the humanoid rig: its parent, its rest offset from the parent in metres and its rest rotation
/// (Euler degrees). The head rests turned so that its up axis looks forward: melee strikes follow that axis.
/// </summary>
public sealed class RigBoneData
{
    public string name = "";
    public string? parent;
    public Vector3 position;
    public Vector3 rotation;
}
