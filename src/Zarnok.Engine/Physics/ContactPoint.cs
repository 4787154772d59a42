using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A point where two colliders touch; the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    internal Collider? self;
    internal Collider? other;

    public readonly Collider thisCollider => self!;

    public readonly Collider otherCollider => other!;
}
