using System.Numerics;

namespace Zarnok;

/// <summary>An empty point fixed to a bone, such as the "WeaponContainer" in the right hand.</summary>
public sealed class AttachmentData
{
    public string name = "";
    public string bone = "";
    public Vector3 position;
    public Vector3 rotation;
}
