using System.Numerics;

namespace Zarnok;

/// <summary>A bone of the humanoid rig: its parent and its rest offset from the parent, in metres.</summary>
public sealed class RigBoneData
{
    public string name = "";
    public string? parent;
    public Vector3 position;
}
