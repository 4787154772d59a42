using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Zarnok.Engine;

/// <summary>
/// A ball-and-socket joint for ragdolls: keeps <see cref="anchor"/> (local to this body) at the same place on
/// <see cref="connectedBody"/> (or on the world when none), lets the twist axis swing inside a cone and limits the
/// twist about it. The pose when the joint is created is its rest pose. Needs a Rigidbody on the same object.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    private Rigidbody? connected;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal TwistAngle? twist;
    internal Rigidbody? builtFor;

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>Twist axis in this object's local space (the bone's length).</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Kept for completeness; the swing cone is round with the larger of the two swing limits.</summary>
    public Vector3 swingAxis = Vector3.UnitY;

    /// <summary>Twist limits in degrees about <see cref="axis"/>.</summary>
    public float lowTwistLimit = -20f;

    public float highTwistLimit = 70f;

    /// <summary>Swing limits in degrees (half the cone's opening angle).</summary>
    public float swing1Limit = 40f;

    public float swing2Limit = 40f;

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;

    public Rigidbody? connectedBody
    {
        get => connected;
        set
        {
            connected = value;
            Rebuild();
        }
    }

    /// <summary>The current swing (angle between the twist axes of both sides) in degrees, 0 when not simulated.</summary>
    public float currentSwing => cone is not null && cone.IsValid ? ((JAngle)cone.Angle).Degree : 0f;

    protected override void OnEnable() => PhysicsWorld.Ensure().AddJoint(this);

    protected override void OnDisable() => PhysicsWorld.instance?.RemoveJoint(this);

    private void Rebuild()
    {
        var w = PhysicsWorld.instance;
        if (w is not null && isActiveAndEnabled)
        {
            w.RemoveJoint(this);
            w.AddJoint(this);
        }
    }

    internal bool built => socket is not null;
}
