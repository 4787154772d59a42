/*
 * Carries a query's result by value; collider, rigidbody and transform are all derived from
 * hitCollider, so read transform only after a hit has set it.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>One hit of a ray, line or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? hitCollider;

    public readonly Collider collider => hitCollider!;

    public readonly Rigidbody? rigidbody => hitCollider?.attachedRigidbody;

    public readonly Transform transform => hitCollider!.transform;

    public override readonly string ToString() => $"{hitCollider?.name} at {point} ({distance})";
}
