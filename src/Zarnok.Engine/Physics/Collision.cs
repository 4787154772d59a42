using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A contact reported to OnCollisionEnter, OnCollisionStay and OnCollisionExit, seen from the receiving side:
/// <see cref="collider"/> is the other collider. The physics world reuses these objects from step to step, so
/// copy what you need instead of keeping the object after the callback.
/// </summary>
public sealed class Collision
{
    private static readonly ContactPoint[][] emptyByCount = [[]];
    internal readonly ContactPoint[] buffer = new ContactPoint[8];
    private readonly ContactPoint[]?[] exact = new ContactPoint[]?[9];
    internal int count;
    internal Collider? otherCollider;
    internal Collider? selfCollider;
    internal Vector3 relVelocity;
    internal Vector3 totalImpulse;

    /// <summary>The other collider.</summary>
    public Collider collider => otherCollider!;

    public Rigidbody? rigidbody => otherCollider?.attachedRigidbody;

    public GameObject gameObject => otherCollider!.gameObject;

    public Transform transform => otherCollider!.transform;

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 relativeVelocity => relVelocity;

    /// <summary>Total impulse the solver applied to this side in the last step.</summary>
    public Vector3 impulse => totalImpulse;

    public int contactCount => count;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)count ? buffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points (a cached array per count: no garbage, but do not keep it).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            if (count == 0)
            {
                return emptyByCount[0];
            }
            var a = exact[count] ??= new ContactPoint[count];
            Array.Copy(buffer, a, count);
            return a;
        }
    }

    public int GetContacts(ContactPoint[] results)
    {
        var n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    internal void Clear()
    {
        count = 0;
        relVelocity = default;
        totalImpulse = default;
    }

    internal void AddContact(Vector3 point, Vector3 normal, float separation)
    {
        if (count >= buffer.Length)
        {
            return;
        }
        buffer[count++] = new ContactPoint { point = point, normal = normal, separation = separation, self = selfCollider, other = otherCollider };
    }
}
