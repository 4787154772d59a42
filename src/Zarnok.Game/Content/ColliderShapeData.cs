using System.Numerics;

namespace Zarnok;

/// <summary>
/// A collider in a bone's space. Box uses <see cref="size"/>; sphere uses <see cref="radius"/>; capsule uses
/// radius, <see cref="height"/> and <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class ColliderShapeData
{
    public PrimitiveShape shape = PrimitiveShape.Capsule;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.1f;
    public float height = 0.4f;
    public int direction = 1;
}
