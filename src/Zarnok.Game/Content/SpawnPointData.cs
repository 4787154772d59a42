using System.Numerics;

namespace Zarnok;

/// <summary>A spawn place of a map; players appear at a random point within <see cref="radius"/> of it, facing <see cref="yaw"/>.</summary>
public sealed class SpawnPointData
{
    public string name = "";
    public Vector3 position;
    public float yaw;
    public float radius = 1.5f;
}
