using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// A thrown grenade: a networked bullet moved by physics that explodes when its fuse runs out. Every client
/// runs the fuse and shows the blast; only the thrower's copy deals the damage. The thrower's client simulates
/// the body, the other copies follow its state stream.
/// </summary>
public class Grenade : Bullet, IInertPreview
{
    public const string ExploseMethod = "Explose";

    /// <summary>The angular impulse of the throw.</summary>
    public static readonly Vector3 ThrowSpin = new(10f, 10f, 0f);

    /// <summary>
    /// The fastest a grenade spins, radians per second. The throw's spin is an impulse, which on a light small
    /// body would otherwise make it spin thousands of times a second and roll away across the map.
    /// </summary>
    public const float MaxSpin = 7f;

    /// <summary>False for menu previews.</summary>
    public bool isActif = true;

    /// <summary>Fuse time from the throw, seconds.</summary>
    public float explosionTime = 3f;

    /// <summary>Grenades a player carries of this type (a perk doubles it on the carrier's own copy).</summary>
    public int ammo = 10;

    public Rigidbody? rb;
    public NetworkView? view;

    /// <summary>The menu shows it: it never goes off, and its body neither falls nor is pushed.</summary>
    public void MakeInert()
    {
        isActif = false;
        if (rb)
        {
            rb!.isKinematic = true;
            rb.useGravity = false;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        rb = GetComponent<Rigidbody>();
        view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        if (!isActif)
        {
            return;
        }
        // The blast and its effects come from the pools like a bullet's, though the grenade itself is not pooled.
        CreateEffectPools();
        base.OnSpawn();
        if (!IsViewMine() && rb)
        {
            rb!.isKinematic = true;
        }
        if (rb)
        {
            rb!.AddForce(transform.forward * (speed * speed_multiply), ForceMode.Impulse);
            rb.AddTorque(ThrowSpin, ForceMode.Impulse);
            LimitSpin();
        }
        CancelInvoke(ExploseMethod);
        Invoke(ExploseMethod, explosionTime);
    }

    protected override void FixedUpdate()
    {
        if (!IsViewMine() && rb)
        {
            rb!.isKinematic = true;
        }
        LimitSpin();
    }

    private void LimitSpin()
    {
        if (rb && !rb!.isKinematic && rb.angularVelocity.Length() > MaxSpin)
        {
            rb.angularVelocity = Vector3.Normalize(rb.angularVelocity) * MaxSpin;
        }
    }

    /// <summary>A grenade moves only by physics and does not hit on contact: no flight, no sweep.</summary>
    protected override void Update()
    {
    }

    protected override void LateUpdate()
    {
    }

    /// <summary>The spawn step runs at the throw (Start), not on the creation message.</summary>
    public override void OnSpawn()
    {
    }

    /// <summary>The fuse has run out: the hit rule on the grenade itself, which leaves all damage to the blast.</summary>
    public void Explose()
    {
        if (!collided)
        {
            OnCollisionWithObject(gameObject, transform.position, Vector3.UnitY);
        }
    }

    private bool IsViewMine() => view is not { } v || v.isMine;
}
