/*
 * Keeps the settings and motion state of one simulated object and mirrors them into a Jitter body
 * while one is attached. Settings are stored in fields first, so they hold without a body;
 * Configure copies them into a new one, and Detach saves its velocities and drops unfinished
 * forces and moves. OnEnable and OnDisable register and unregister the object with PhysicsWorld.
 * Lasting forces and kinematic move targets are only gathered here for the step, while impulses
 * and velocity changes alter the velocity at once. The Jitter body sits at the centre of mass, so
 * its position can differ from the transform's.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zarnok.Engine;

/// <summary>
/// Puts an object under physics: a dynamic body moved by forces and contacts, or a kinematic one moved by its
/// transform (or <see cref="MovePosition"/>) that pushes dynamic bodies. The colliders on its object and children
/// (down to the next rigidbody) form its shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float bodyMass = 1f;
    private float linearDrag;
    private float rotationalDrag = 0.05f;
    private bool kinematic;
    private bool gravity = true;
    private bool collisions = true;
    private RigidbodyConstraints freeze;
    private CollisionDetectionMode detection;
    /// <summary>
    /// Velocity to report while there is no body. Configure gives it to a new dynamic body and
    /// Detach refills it from the old one.
    /// </summary>
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    /// <summary>
    /// Null until Configure and again after Detach; code that uses it falls back to the pending
    /// values or the transform, or does nothing.
    /// </summary>
    internal JBody? body;
    internal readonly List<Collider> colliders = new(2);
    internal int transformVersion = int.MinValue;
    internal int depth;
    // Accumulated until the next step: velocity changes from forces and accelerations.
    internal Vector3 forceDv;
    /// <summary>
    /// Like forceDv, this sums accelerations: no step time has been multiplied in yet.
    /// </summary>
    internal Vector3 forceDvAngular;
    /// <summary>
    /// Raw torque with the inertia not yet taken out, unlike forceDv, which is already divided by
    /// the mass.
    /// </summary>
    internal Vector3 torque;
    /// <summary>
    /// Raised by MovePosition and MoveRotation alike. movePosition means something only while this
    /// is true, and moveRotation only while hasMoveRotation is.
    /// </summary>
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool hasMoveRotation;
    // Pose at the end of the last step, and the pose a kinematic body sweeps to in this one.
    internal Vector3 stepPosition;
    internal Quaternion stepRotation = Quaternion.Identity;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation = Quaternion.Identity;
    internal Vector3 velocityBefore;
    internal Vector3 centerOfMassLocal;
    internal Vector3 kinematicVelocity;
    // A follower (a kinematic body under another body) is kept out of the step; see PhysicsWorld.Followers.
    internal bool parked;
    internal PhysicsWorld.FollowerGroup? group;
    internal Jitter2.LinearMath.JBoundingBox followerBox;
    internal bool hasFollowerBox;
    internal bool followerDirty;

    /// <summary>A transform this follower goes by has moved: its pose and boxes are made again before the next query.</summary>
    internal void FollowerMoved()
    {
        // The marks go up from follower to group to world, and further moves stop here until
        // followerDirty is cleared. Code that clears the group's or world's mark must clear this
        // one too, or later moves go unreported.
        if (!followerDirty)
        {
            followerDirty = true;
            if (group is not null)
            {
                group.dirty = true;
                group.world.followersDirty = true;
            }
        }
    }

    public float mass
    {
        get => bodyMass;
        set
        {
            // Written as a negated test so that NaN is refused too; "value <= 0" would let it
            // through. Zero must stay out because AddForce divides by the mass.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Rigidbody '{name}': mass must be a positive number, not {value}");
                return;
            }
            bodyMass = value;
            PhysicsWorld.instance?.UpdateMass(this);
        }
    }

    public float drag
    {
        get => linearDrag;
        // Negative drag becomes zero, which keeps the divisor in ApplyDamping from falling below
        // 1.
        set { linearDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float angularDrag
    {
        get => rotationalDrag;
        set { rotationalDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            // An unchanged value must stop here, or setting it again would wake the body and, when
            // kinematic, clear its velocity.
            if (kinematic == value)
            {
                return;
            }
            kinematic = value;
            if (body is not null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    // Motion gained as a dynamic body must not carry on once the transform drives
                    // it.
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    PhysicsWorld.instance?.UpdateMass(this);
                }
                // A sleeping body is woken so that it takes up its new mode.
                body.SetActivationState(true);
                PhysicsWorld.instance?.KinematicChanged(this);
            }
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body is not null)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>When false the body's colliders touch nothing (queries still see them).</summary>
    public bool detectCollisions
    {
        get => collisions;
        set
        {
            if (collisions == value)
            {
                return;
            }
            collisions = value;
            PhysicsWorld.instance?.RefreshContacts(this);
        }
    }

    /// <summary>Continuous modes sweep a fast body (a grenade, say) so it does not tunnel through walls.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set
        {
            detection = value;
            if (body is not null)
            {
                body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => freeze;
        set
        {
            freeze = value;
            ApplyConstraints();
        }
    }

    public bool freezeRotation
    {
        // Compares with the whole mask rather than with zero, so freezing just one of several
        // rotation axes reads as false.
        get => (freeze & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? freeze | RigidbodyConstraints.FreezeRotation : freeze & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => body is null ? pendingVelocity : (Vector3)body.Velocity;
        set
        {
            // One NaN or infinite component would spread into the position and, through contacts,
            // into other bodies, so the old velocity is kept.
            if (!IsFinite(value))
            {
                Debug.LogError($"Rigidbody '{name}': velocity must be finite, not {value}");
                return;
            }
            // On a kinematic body only this field changes; the getter goes on reporting the body's
            // own velocity.
            pendingVelocity = value;
            if (body is not null && !kinematic)
            {
                body.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? pendingAngularVelocity : (Vector3)body.AngularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Debug.LogError($"Rigidbody '{name}': angular velocity must be finite, not {value}");
                return;
            }
            pendingAngularVelocity = value;
            if (body is not null && !kinematic)
            {
                body.AngularVelocity = value;
            }
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        // ToTransform takes the centre of mass offset back out of the body's pose. A parked
        // follower is kept out of the step, so its transform is the one to go by.
        get => body is null || parked ? transform.position : PhysicsWorld.ToTransform(this, body.Position, body.Orientation);
        set
        {
            // The transform must be moved first, because Teleport is handed no pose of its own.
            transform.position = value;
            PhysicsWorld.instance?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => body is null || parked ? transform.rotation : (Quaternion)body.Orientation;
        set
        {
            transform.rotation = value;
            PhysicsWorld.instance?.Teleport(this);
        }
    }

    /// <summary>Centre of mass of the solid colliders, in this object's local axes (world units).</summary>
    public Vector3 centerOfMass => centerOfMassLocal;

    /// <summary>
    /// For a parked follower the centre is worked out from the transform through ToBody, the
    /// reverse of ToTransform.
    /// </summary>
    public Vector3 worldCenterOfMass => body is null ? transform.position : parked ? PhysicsWorld.ToBody(this, transform.position, transform.rotation) : (Vector3)body.Position;

    /// <summary>Adds a force, an acceleration, an impulse or a velocity change at the centre of the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Kinematic bodies take no forces, and a force that is not finite is dropped without a log
        // entry.
        if (kinematic || !IsFinite(force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                // A force of 10 on a mass of 2 adds 5 here. The mass at the time of the call
                // counts, so changing it later leaves the gathered sum as it is.
                forceDv += force / bodyMass;
                break;
            case ForceMode.Acceleration:
                forceDv += force;
                break;
            case ForceMode.Impulse:
                // The velocity setter checks the sum and works without a body too. Lock drops the
                // frozen axes: with Y frozen, an impulse of (2, 6, 0) on a mass of 2 adds (1, 0,
                // 0).
                velocity += Lock(force / bodyMass);
                break;
            case ForceMode.VelocityChange:
                velocity += Lock(force);
                break;
        }
        // Wakes a sleeping body so that its new velocity takes effect; gathered forces do not wake
        // it here.
        if (body is not null && (mode is ForceMode.Impulse or ForceMode.VelocityChange))
        {
            body.SetActivationState(true);
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Adds a torque (world axes). Force and Acceleration act over the next step, Impulse and VelocityChange at once.</summary>
    public void AddTorque(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(value))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                torque += value;
                break;
            case ForceMode.Acceleration:
                forceDvAngular += value;
                break;
            case ForceMode.Impulse:
                // An angular impulse has to pass through the inverse inertia, which only a body
                // has. Without one it is dropped, whereas a velocity change is kept in
                // pendingAngularVelocity.
                if (body is not null)
                {
                    var dw = JVector.Transform(value, body.Data.InverseInertiaWorld);
                    angularVelocity += (Vector3)dw;
                }
                break;
            case ForceMode.VelocityChange:
                angularVelocity += value;
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        // The arm from the centre of mass to the point gives the turning part: a force of (0, 10,
        // 0) applied one unit along X yields a torque of (0, 0, 10). A force through the centre
        // yields none.
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = position;
        // Measuring from a point below the explosion tilts the push upwards. The radius test and
        // the falloff use this lowered point too.
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = p - from;
        var dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius)
        {
            return;
        }
        // Falls off linearly: at distance 4 of radius 10 the force is 0.6 of its full strength,
        // and at the rim it is 0. A radius of zero or less means no limit and no falloff.
        var falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        // At the centre there is no direction to take, so the push goes straight up instead of
        // dividing by almost zero.
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="target"/> during the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        // Without a body there is no step to sweep in, so the pose is set at once.
        if (!kinematic || body is null)
        {
            position = target;
            return;
        }
        hasMoveTarget = true;
        movePosition = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!kinematic || body is null)
        {
            rotation = target;
            return;
        }
        // hasMoveTarget also covers the position, so a lone rotation must supply one: the current
        // position keeps the body in place. A target from MovePosition is left alone, so the two
        // calls work in either order.
        if (!hasMoveTarget)
        {
            hasMoveTarget = true;
            movePosition = position;
        }
        hasMoveRotation = true;
        // Only a quaternion of length 1 is a pure rotation.
        moveRotation = Quaternion.Normalize(target);
    }

    public bool IsSleeping() => body is not null && !body.IsActive;

    public void Sleep()
    {
        if (body is not null && !kinematic)
        {
            // Cleared so that the old motion does not resume when the body wakes.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(false);
        }
    }

    public void WakeUp() => body?.SetActivationState(true);

    protected override void OnEnable() => PhysicsWorld.Ensure().Register(this);

    /// <summary>
    /// Asks for the existing world only, which may already be gone when the object is disabled.
    /// </summary>
    protected override void OnDisable() => PhysicsWorld.instance?.Unregister(this);

    internal void Configure(JBody b)
    {
        // Must be set before ApplyDamping and ApplyConstraints, which return early while body is
        // null.
        body = b;
        b.Tag = this;
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = gravity;
        b.Position = transform.position;
        b.Orientation = transform.rotation;
        b.Friction = 0f;
        b.EnableCcd = detection != CollisionDetectionMode.Discrete;
        ApplyDamping();
        ApplyConstraints();
        // A kinematic body starts without the pending velocities, just as the velocity setters
        // leave it alone.
        if (!kinematic)
        {
            b.Velocity = pendingVelocity;
            b.AngularVelocity = pendingAngularVelocity;
        }
    }

    /// <summary>
    /// Keeps the velocities so that a body given later goes on with the same motion. Forces and
    /// move targets not yet used are lost, while parked, group and the step poses stay as they are.
    /// </summary>
    internal void Detach()
    {
        if (body is not null)
        {
            pendingVelocity = body.Velocity;
            pendingAngularVelocity = body.AngularVelocity;
        }
        body = null;
        centerOfMassLocal = Vector3.Zero;
        hasMoveTarget = false;
        hasMoveRotation = false;
        forceDv = default;
        forceDvAngular = default;
        torque = default;
    }

    private void ApplyDamping()
    {
        if (body is null)
        {
            return;
        }
        // Jitter damps once per step by a factor; this matches v' = v / (1 + drag * dt).
        var dt = Time.fixedDeltaTime;
        // The share of speed lost in one step: drag 2 with a step of 0.02 gives 0.04 / 1.04, about
        // 0.0385, which leaves 1 / 1.04 of the speed. The step length is read at this call, so a
        // change to it counts from the next one.
        var lin = linearDrag * dt / (1f + linearDrag * dt);
        var ang = rotationalDrag * dt / (1f + rotationalDrag * dt);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private void ApplyConstraints()
    {
        if (body is null)
        {
            return;
        }
        // Starts from all axes and takes the frozen ones away, so lifting a constraint gives its
        // axis back.
        var axes = MotionAxes.All;
        if ((freeze & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((freeze & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((freeze & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((freeze & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((freeze & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((freeze & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        body.AllowedMotion = axes;
    }

    /// <summary>
    /// Zeroes the parts of a world-space vector that lie on frozen position axes; the rotation
    /// flags play no part.
    /// </summary>
    internal Vector3 Lock(Vector3 v)
    {
        if ((freeze & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((freeze & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((freeze & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
