using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zarnok.Engine;

/// <summary>
/// Base of all collider shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// a parent (all such colliders form one compound body); without one it is static. Shapes follow the lossy scale
/// of the transform. Enabling adds the collider to the physics world, disabling removes it.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private PhysicMaterial? sharedMat;

    // World bookkeeping, owned by PhysicsWorld.
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal Rigidbody? owner;
    internal JBody? staticBody;
    internal bool registered;
    internal int transformVersion = int.MinValue;
    internal int queryStamp;
    internal int triggerIndex = -1;
    internal int queryIndex;
    internal Vector3 builtScale;
    internal int builtLayer;
    internal Vector3 relPos;
    internal Quaternion relRot = Quaternion.Identity;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value)
            {
                return;
            }
            trigger = value;
            PhysicsWorld.instance?.OnTriggerChanged(this);
        }
    }

    /// <summary>The material shared with other colliders (null: the default material).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => sharedMat;
        set => sharedMat = value;
    }

    /// <summary>This collider's own material: the first read makes a copy of the shared one.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (sharedMat is null || !sharedMat.isInstance)
            {
                sharedMat = (sharedMat ?? PhysicMaterial.Default).Clone();
            }
            return sharedMat;
        }
        set => sharedMat = value;
    }

    internal PhysicMaterial effectiveMaterial => sharedMat ?? PhysicMaterial.Default;

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (registered)
            {
                return owner;
            }
            return destroyed ? null : PhysicsWorld.FindOwner(this);
        }
    }

    /// <summary>World-space axis-aligned box around the collider.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The point on (or in) the collider closest to <paramref name="position"/>; a point inside is returned as is.</summary>
    public virtual Vector3 ClosestPoint(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) =>
        PhysicsWorld.RaycastCollider(this, ray, out hitInfo, maxDistance);

    protected override void OnEnable() => PhysicsWorld.Ensure().Register(this);

    protected override void OnDisable() => PhysicsWorld.instance?.Unregister(this);

    /// <summary>Call after changing a shape parameter: the physics shape is rebuilt.</summary>
    internal void ShapeChanged()
    {
        kept = null;
        if (registered)
        {
            PhysicsWorld.instance?.Rebuild(this);
        }
    }

    /// <summary>
    /// Builds the physics shapes in the frame of the body: <paramref name="relPos"/> and <paramref name="relRot"/>
    /// place the collider's transform in the body, <paramref name="scale"/> is its lossy scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale);

    // ---- shapes kept between registrations

    /// <summary>
    /// Shapes built for earlier registrations, kept for the next one at the same place in its body and with the same
    /// scale and parameters (a character's respawn takes its capsule out of the world and puts it back, twice):
    /// the latest few placements. Changing a parameter drops them.
    /// </summary>
    private KeptShapes?[]? kept;
    private int keptNext;
    private const int KeptPlacements = 3;

    /// <summary>Whether the shapes are worth keeping when the collider leaves the world (not a mesh's triangles).</summary>
    internal virtual bool keepsShapes => true;

    private sealed class KeptShapes
    {
        public Vector3 relPos;
        public Quaternion relRot;
        public Vector3 scale;
        public RigidBodyShape[] shapes = [];
    }

    /// <summary>Adds the shapes kept for this placement to <paramref name="into"/>; false when there are none to take.</summary>
    internal bool TakeKeptShapes(List<RigidBodyShape> into, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        if (kept is null)
        {
            return false;
        }
        foreach (var k in kept)
        {
            if (k is null || !k.relPos.Equals(relPos) || !k.relRot.Equals(relRot) || !k.scale.Equals(scale))
            {
                continue;
            }
            foreach (var s in k.shapes)
            {
                if (s.RigidBody is not null || shapes.Contains(s))
                {
                    return false; // still in use
                }
            }
            foreach (var s in k.shapes)
            {
                into.Add(s);
            }
            return true;
        }
        return false;
    }

    /// <summary>Keeps freshly built shapes for a later registration at the same placement.</summary>
    internal void KeepShapes(List<RigidBodyShape> built, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        if (!keepsShapes || built.Count == 0)
        {
            return;
        }
        kept ??= new KeptShapes?[KeptPlacements];
        var k = kept[keptNext] ??= new KeptShapes();
        keptNext = (keptNext + 1) % KeptPlacements;
        k.relPos = relPos;
        k.relRot = relRot;
        k.scale = scale;
        k.shapes = built.ToArray();
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var identityRot = MathF.Abs(rotation.W) > 0.999999f;
        if (offset.LengthSquared() < 1e-12f && identityRot)
        {
            return shape;
        }
        var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation);
        Jitter2.LinearMath.JVector t = offset;
        return new TransformedShape(shape, t, m);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static Bounds BoxBounds(Matrix4x4 localToWorld, Vector3 center, Vector3 halfSize)
    {
        var c = Vector3.Transform(center, localToWorld);
        var ex = MathF.Abs(localToWorld.M11) * halfSize.X + MathF.Abs(localToWorld.M21) * halfSize.Y + MathF.Abs(localToWorld.M31) * halfSize.Z;
        var ey = MathF.Abs(localToWorld.M12) * halfSize.X + MathF.Abs(localToWorld.M22) * halfSize.Y + MathF.Abs(localToWorld.M32) * halfSize.Z;
        var ez = MathF.Abs(localToWorld.M13) * halfSize.X + MathF.Abs(localToWorld.M23) * halfSize.Y + MathF.Abs(localToWorld.M33) * halfSize.Z;
        return new Bounds { center = c, extents = new Vector3(ex, ey, ez) };
    }
}
