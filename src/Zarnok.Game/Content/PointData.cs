using System.Numerics;

namespace Zarnok;

/// <summary>A named empty point in a model's own space (a muzzle, a placement child).</summary>
public sealed class PointData
{
    public string name = "";
    public Vector3 position;
    public Vector3 rotation;
}
