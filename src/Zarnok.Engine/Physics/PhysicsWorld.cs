/*
 * Mirrors colliders, rigidbodies and character joints into one Jitter world and carries poses both
 * ways. Register and Unregister keep the lists here, the components' own fields and the Jitter
 * bodies in agreement; many changes are handled by rebuilding a collider, which is one after the
 * other. FixedStep takes transforms in, moves followers, builds joints, prepares bodies, steps the
 * world, writes poses back and updates contacts, in that order. Transform version numbers tell
 * what has moved. Those changed by the step itself are stored afterwards, so physics does not read
 * its own results as teleports.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zarnok.Engine;

/// <summary>
/// The engine module over one Jitter world: keeps colliders, bodies and joints in it, keeps bodies and transforms
/// in step, runs the fixed step and reports contacts and trigger overlaps. Created when the first collider, body
/// or joint is enabled; dropped by <see cref="EngineLoop.Reset"/>.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineModule
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public PhysicsWorld? instance;
        public bool exactBoxSweeps = true;
    }

    internal static PhysicsWorld? instance { get => S.instance; set => S.instance = value; }

    internal readonly Jitter2.World world;
    /// <summary>
    /// Shape id to collider. Followers' shapes are in here as well, although they sit on no body.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new(256);
    /// <summary>
    /// Registered colliders for which FindOwner gave null. Each has a static Jitter body of its own
    /// in staticBody.
    /// </summary>
    private readonly List<Collider> staticColliders = new(256);
    /// <summary>
    /// Rigidbodies that take part in the step. A follower is kept in followers and must not be in
    /// here too.
    /// </summary>
    private readonly List<Rigidbody> bodies = new(64);
    /// <summary>
    /// In no particular order: RemoveTrigger moves the last entry into the gap, and triggerIndex on
    /// the collider says where it is.
    /// </summary>
    private readonly List<Collider> triggers = new(16);
    private readonly List<CharacterJoint> joints = new(16);
    private readonly List<RigidBodyShape> shapeBuffer = new(16);
    /// <summary>
    /// Colliders found by a walk and rebuilt once it is over, because Rebuild changes the lists
    /// being walked. Left empty after use.
    /// </summary>
    private readonly List<Collider> rebuildBuffer = new(8);
    /// <summary>
    /// PairKey of two rigidbodies whose joint has enableCollision off. MayTouch refuses contacts
    /// between them.
    /// </summary>
    private readonly HashSet<long> noCollideBodies = new();
    private readonly Action<Transform> onHierarchyChanged;
    private bool bodiesSorted;
    private bool materialsDone;
    private const int SubstepCount = 2;

    public int Order => 100;

    private PhysicsWorld()
    {
        world = new Jitter2.World
        {
            SubstepCount = SubstepCount,
            Gravity = Physics.gravity,
            BroadPhaseFilter = new PairFilter(this),
        };
        world.NarrowPhaseFilter = new MaterialFilter(this);
        // Cleared before a step and set in its first substep, so with two substeps UpdateMaterials
        // still runs once per step.
        world.PreStep += _ => materialsDone = false;
        world.PreSubStep += _ =>
        {
            if (!materialsDone)
            {
                materialsDone = true;
                UpdateMaterials();
            }
        };
        onHierarchyChanged = OnHierarchyChanged;
        EngineLoop.hierarchyChanged += onHierarchyChanged;
        InitQueries();
    }

    /// <summary>
    /// The instance is set before AddModule, so a call back into Ensure from there gets this world
    /// and does not make a second one.
    /// </summary>
    internal static PhysicsWorld Ensure()
    {
        if (instance is null)
        {
            instance = new PhysicsWorld();
            EngineLoop.AddModule(instance);
        }
        return instance;
    }

    /// <summary>
    /// Components only forget their Jitter objects here, with no removal one by one, since the
    /// whole world is disposed at the end. They have to be told, or they would still look
    /// registered when a new world is made.
    /// </summary>
    public void Reset()
    {
        EngineLoop.hierarchyChanged -= onHierarchyChanged;
        foreach (var c in staticColliders)
        {
            ForgetCollider(c);
        }
        // Followers are not in bodies but hold the same links, so both lists get the same
        // treatment.
        foreach (var list in new[] { bodies, followers })
        {
            foreach (var rb in list)
            {
                foreach (var c in rb.colliders)
                {
                    ForgetCollider(c);
                }
                rb.colliders.Clear();
                rb.Detach();
                rb.parked = false;
                rb.transform.follower = null;
                rb.group = null;
            }
        }
        followers.Clear();
        groups.Clear();
        foreach (var j in joints)
        {
            ForgetJoint(j);
        }
        world.Dispose();
        // Only clears the reference if it is still this world, so a newer one is not lost.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Clears the collider's side only. The lists and the Jitter world are the caller's business.
    /// </summary>
    private static void ForgetCollider(Collider c)
    {
        c.registered = false;
        c.owner = null;
        c.staticBody = null;
        c.shapes.Clear();
        c.triggerIndex = -1;
    }

    /// <summary>For tests: a description of the first broken link between components and the Jitter world, or null.</summary>
    internal string? CheckConsistency()
    {
        // Counts shapes on bodies and, further down, on followers. The sum has to match
        // shapeOwners.
        var shapes = 0;
        foreach (var body in world.RigidBodies)
        {
            shapes += body.Shapes.Count;
            foreach (var s in body.Shapes)
            {
                if (OwnerOf(s) is not { registered: true } c || !c.shapes.Contains(s))
                {
                    return $"shape {s.ShapeId} on a body has no registered collider";
                }
            }
        }
        foreach (var rb in followers)
        {
            // A follower has a Jitter body without shapes, is kinematic, and belongs to a group
            // that lists it.
            if (!rb.parked || rb.body is null || rb.body.Shapes.Count != 0 || !rb.isKinematic || rb.group is null || !rb.group.members.Contains(rb))
            {
                return $"follower '{rb.name}' is not parked properly";
            }
            if (bodies.Contains(rb))
            {
                return $"follower '{rb.name}' is in the step as well";
            }
            foreach (var c in rb.colliders)
            {
                shapes += c.shapes.Count;
                if (c.owner != rb || FindOwner(c) != rb)
                {
                    return $"collider '{c.name}' sits on the wrong follower";
                }
            }
        }
        // A shape dropped on one side only shows up here, for example 11 in the world but 12
        // known.
        if (shapes != shapeOwners.Count)
        {
            return $"{shapes} shapes in the world but {shapeOwners.Count} known";
        }
        foreach (var rb in bodies)
        {
            if (rb.body is null || !rb.isActiveAndEnabled)
            {
                return $"body list holds '{rb.name}' which is not live";
            }
            foreach (var c in rb.colliders)
            {
                if (c.owner != rb || FindOwner(c) != rb)
                {
                    return $"collider '{c.name}' sits on the wrong body";
                }
            }
        }
        foreach (var c in staticColliders)
        {
            if (c.owner is not null || FindOwner(c) is not null || !c.isActiveAndEnabled)
            {
                return $"static collider '{c.name}' should not be static";
            }
        }
        return null;
    }

    // ---- ownership

    /// <summary>The nearest live rigidbody on the collider's object or its parents.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        // A mesh collider gets a static body of its own even below a rigidbody.
        if (c is MeshCollider)
        {
            return null;
        }
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (var i = 0; i < list.Count; i++)
            {
                // A rigidbody without a Jitter body is not registered yet, so it is passed over
                // and the search goes on upwards. Register(Rigidbody) claims its colliders later.
                if (list[i] is Rigidbody rb && rb.isActiveAndEnabled && rb.body is not null)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A static body has one collider, kept in its Tag, which saves the lookup. Other bodies can
    /// carry several colliders, so the shape id decides. Null when the proxy is no body shape or
    /// its id is unknown.
    /// </summary>
    internal Collider? OwnerOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s)
        {
            return null;
        }
        if (s.RigidBody?.Tag is Collider c)
        {
            return c;
        }
        return shapeOwners.TryGetValue(s.ShapeId, out var owner) ? owner : null;
    }

    // ---- colliders

    internal void Register(Collider c)
    {
        // Does nothing on a collider that is registered or disabled, so callers need not check
        // first.
        if (c.registered || !c.isActiveAndEnabled)
        {
            return;
        }
        if (c is MeshCollider { HasGeometry: false })
        {
            return; // registers once it has a mesh
        }
        var rb = FindOwner(c);
        var t = c.transform;
        c.registered = true;
        // What the shapes are built from. SyncTransforms compares these values later to choose
        // between leaving, moving and rebuilding.
        c.builtScale = t.lossyScale;
        c.builtLayer = c.gameObject.layer;
        c.transformVersion = t.Version;
        if (rb is not null)
        {
            c.owner = rb;
            var rbt = rb.transform;
            Vector3 relPos;
            Quaternion relRot;
            if (rbt == t)
            {
                // On the body's own object: exactly at its origin, whatever way the object faces.
                relPos = Vector3.Zero;
                relRot = Quaternion.Identity;
            }
            else
            {
                // The collider's pose as seen from the body. With the body at (1, 0, 0) turned 90
                // degrees about Y and the collider at (1, 0, -2), the offset (0, 0, -2) turns back
                // into (2, 0, 0).
                var inv = Quaternion.Inverse(rbt.rotation);
                relPos = Vector3.Transform(t.position - rbt.position, inv);
                relRot = Quaternion.Normalize(inv * t.rotation);
            }
            c.relPos = relPos;
            c.relRot = relRot;
            // Shapes are placed from the body's origin, which is its centre of mass, while relPos
            // is measured from the transform. An offset of 2 with the centre at 0.5 puts the shape
            // at 1.5.
            AddShapes(c, rb.body!, relPos - rb.centerOfMassLocal, relRot, c.builtScale);
            rb.colliders.Add(c);
            // Comes after the collider is in the list, so its mass counts. May build the body's
            // shapes again about the new centre.
            UpdateCenterOfMass(rb);
            if (rb.parked)
            {
                rb.transformVersion = int.MinValue; // its boxes are made again before the next query
                c.transform.follower = rb;
                rb.FollowerMoved();
            }
        }
        else
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Position = t.position;
            body.Orientation = t.rotation;
            c.staticBody = body;
            AddShapes(c, body, Vector3.Zero, Quaternion.Identity, c.builtScale);
            staticColliders.Add(c);
        }
        if (c.isTrigger && rb is not { parked: true })
        {
            AddTrigger(c);
        }
    }

    /// <summary>
    /// Takes shapes the collider kept if they fit, otherwise builds them and offers them for
    /// keeping. If building throws, the collider stays registered without shapes. A follower's
    /// shapes get an owner entry but are put on no body. Preserve leaves the mass alone; UpdateMass
    /// sets it afterwards.
    /// </summary>
    private void AddShapes(Collider c, JBody body, Vector3 relPos, Quaternion relRot, Vector3 scale)
    {
        shapeBuffer.Clear();
        if (!c.TakeKeptShapes(shapeBuffer, relPos, relRot, scale))
        {
            try
            {
                c.BuildShapes(shapeBuffer, relPos, relRot, scale);
                c.KeepShapes(shapeBuffer, relPos, relRot, scale);
            }
            catch (Exception e)
            {
                Debug.LogError($"Collider '{c.name}' could not build its shape: {e.Message}");
                // Drops shapes made before the failure, so a half-built collider does not get in.
                shapeBuffer.Clear();
            }
        }
        var parked = c.owner is { parked: true };
        foreach (var s in shapeBuffer)
        {
            if (!parked)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            shapeOwners[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        shapeBuffer.Clear();
    }

    /// <summary>
    /// Undoes Register, and does nothing on a collider that is not registered.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        RemoveTrigger(c);
        var body = c.owner?.body ?? c.staticBody;
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            // A follower's shapes are on no body, so only those found on this one are taken off.
            if (body is not null && s.RigidBody == body)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        c.shapes.Clear();
        if (c.staticBody is not null)
        {
            world.Remove(c.staticBody);
            staticColliders.Remove(c);
        }
        var rb = c.owner;
        c.registered = false;
        c.owner = null;
        c.staticBody = null;
        if (rb is not null)
        {
            // Has to leave the list before the centre is worked out, or UpdateCenterOfMass could
            // build its shapes again.
            rb.colliders.Remove(c);
            if (rb.body is not null)
            {
                UpdateCenterOfMass(rb);
            }
            if (rb.parked)
            {
                rb.transformVersion = int.MinValue;
                // The rigidbody's own transform keeps its link: it is still the follower, with or
                // without this collider.
                if (c.transform != rb.transform)
                {
                    c.transform.follower = null;
                }
                rb.FollowerMoved();
            }
        }
    }

    /// <summary>
    /// Looks up the owner, pose, scale and layer afresh and drops old contacts. It takes the
    /// collider out of staticColliders or its body's list and puts it back, so do not call it while
    /// walking those.
    /// </summary>
    internal void Rebuild(Collider c)
    {
        Unregister(c);
        Register(c);
    }

    internal void OnTriggerChanged(Collider c)
    {
        // Rebuilding drops the contacts a solid collider had; a trigger never keeps any.
        if (c.registered)
        {
            Rebuild(c);
        }
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0)
        {
            return;
        }
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    /// <summary>
    /// Fills the gap with the last entry instead of shifting. Removing B from A, B, C, D leaves A,
    /// D, C, and D's triggerIndex becomes 1.
    /// </summary>
    private void RemoveTrigger(Collider c)
    {
        var i = c.triggerIndex;
        if (i < 0)
        {
            return;
        }
        var last = triggers.Count - 1;
        if (i != last)
        {
            triggers[i] = triggers[last];
            triggers[i].triggerIndex = i;
        }
        triggers.RemoveAt(last);
        c.triggerIndex = -1;
    }

    // ---- bodies

    internal void Register(Rigidbody rb)
    {
        // The Jitter body is made before any collider is looked at, because FindOwner only accepts
        // a rigidbody that has one.
        if (rb.body is not null || !rb.isActiveAndEnabled)
        {
            return;
        }
        var body = world.CreateRigidBody();
        rb.Configure(body);
        rb.transformVersion = rb.transform.Version;
        // The step starts from here, so a kinematic body is not swept in from somewhere else on
        // its first step.
        rb.stepPosition = body.Position;
        rb.stepRotation = body.Orientation;
        bodies.Add(rb);
        bodiesSorted = false;
        // Colliders below that were static (or on a parent body) now belong to this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // A collider with a nearer live rigidbody fails the FindOwner test and stays where it
            // is.
            if (c.registered && c.owner != rb && FindOwner(c) == rb)
            {
                Rebuild(c);
            }
            else if (!c.registered)
            {
                Register(c);
            }
        }
        UpdateMass(rb);
        followersChanged = true;
    }

    /// <summary>
    /// Colliders come off first and are registered again last, once this rigidbody is gone.
    /// FindOwner then gives a rigidbody further up, or none, which makes them static.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.body is null)
        {
            return;
        }
        // A copy, because Unregister takes each one out of rb.colliders and the loop at the end
        // needs them again.
        var attached = rb.colliders.ToArray();
        foreach (var c in attached)
        {
            Unregister(c);
        }
        DropJoints(rb);
        var body = rb.body;
        ForgetFollower(rb);
        rb.Detach();
        world.Remove(body);
        bodies.Remove(rb);
        followersChanged = true;
        foreach (var c in attached)
        {
            if (c.isActiveAndEnabled)
            {
                Register(c);
            }
        }
    }

    /// <summary>
    /// Jitter works the inertia out from the shapes. Where it throws instead, the body gets
    /// identity inertia with the same mass, so registration can go on.
    /// </summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null)
        {
            return;
        }
        try
        {
            body.SetMassInertia(rb.mass);
        }
        catch (Exception)
        {
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(inertia, rb.mass, false);
        }
    }

    /// <summary>
    /// The body's origin is the centre of mass, not the transform. With the transform at (0, 1, 0),
    /// turned 90 degrees about Z, and a local centre of (0, 0.5, 0), the centre turns to (-0.5, 0,
    /// 0) and the body sits at (-0.5, 1, 0).
    /// </summary>
    internal static Vector3 ToBody(Rigidbody rb, Vector3 transformPosition, Quaternion rotation) =>
        transformPosition + Vector3.Transform(rb.centerOfMassLocal, rotation);

    /// <summary>
    /// Undoes ToBody, provided centerOfMassLocal and the rotation are the same in both calls.
    /// </summary>
    internal static Vector3 ToTransform(Rigidbody rb, Vector3 bodyPosition, Quaternion rotation) =>
        bodyPosition - Vector3.Transform(rb.centerOfMassLocal, rotation);

    /// <summary>
    /// Puts the body's origin at the centre of mass of its solid colliders, so gravity and contacts turn it about
    /// the right point (a ragdoll bone's transform sits at its joint, not at its middle). The transform stays put.
    /// </summary>
    private void UpdateCenterOfMass(Rigidbody rb)
    {
        var body = rb.body!;
        // Mean of the shapes' centres, weighted by mass: 1 at x = 0 and 3 at x = 2 give 6 / 4 =
        // 1.5.
        var total = 0f;
        var sum = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                if (m > 0f && float.IsFinite(m))
                {
                    // The shape's centre is measured from the body's present origin. Adding the
                    // old centre turns it back into an offset from the transform.
                    sum += ((Vector3)com + rb.centerOfMassLocal) * m;
                    total += m;
                }
            }
        }
        // With only triggers, or no colliders at all, the origin goes back to the transform.
        var newCom = total > 0f ? sum / total : Vector3.Zero;
        // Under 1e-5 units the shift is left alone, so rounding does not cause a rebuild of the
        // shapes.
        if (Vector3.DistanceSquared(newCom, rb.centerOfMassLocal) > 1e-10f)
        {
            Quaternion rot = body.Orientation;
            // Worked out with the old centre, before it is overwritten. Converting back with the
            // new one moves the body but leaves the transform in place.
            var transformPos = ToTransform(rb, body.Position, rot);
            rb.centerOfMassLocal = newCom;
            // The shapes have the offset from the old origin built in, so they are made again from
            // the new one.
            foreach (var c in rb.colliders)
            {
                foreach (var s in c.shapes)
                {
                    shapeOwners.Remove(s.ShapeId);
                    if (s.RigidBody == body)
                    {
                        body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                    }
                }
                c.shapes.Clear();
                AddShapes(c, body, c.relPos - newCom, c.relRot, c.builtScale);
            }
            body.Position = ToBody(rb, transformPos, rot);
            rb.stepPosition = ToBody(rb, ToTransform(rb, rb.stepPosition, rb.stepRotation), rb.stepRotation);
        }
        // Needed even when the centre stayed put, as shapes may have been added or removed without
        // touching the mass.
        UpdateMass(rb);
    }

    /// <summary>
    /// Drops the contacts of this body, so they are decided again by the pair filter. Walks a copy
    /// because Rebuild changes the list.
    /// </summary>
    internal void RefreshContacts(Rigidbody rb)
    {
        foreach (var c in rb.colliders.ToArray())
        {
            Rebuild(c);
        }
    }

    /// <summary>Moves the body to its transform at once (Rigidbody.position/rotation setters).</summary>
    internal void Teleport(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null || rb.parked)
        {
            return; // a follower is placed from its transform before the next query
        }
        var t = rb.transform;
        body.Position = ToBody(rb, t.position, t.rotation);
        body.Orientation = t.rotation;
        // Storing the version keeps SyncTransforms from placing the body a second time. The step
        // pose moves along too, so a kinematic body jumps and is not swept through what lies
        // between.
        rb.transformVersion = t.Version;
        rb.stepPosition = body.Position;
        rb.stepRotation = t.rotation;
        rb.hasMoveTarget = false;
        rb.hasMoveRotation = false;
    }

    /// <summary>
    /// A new parent can change a collider's owner, its place in the body, and the depth by which
    /// bodies are sorted.
    /// </summary>
    private void OnHierarchyChanged(Transform t)
    {
        bodiesSorted = false;
        followersChanged = true;
        CollectMoved(t);
        if (rebuildBuffer.Count == 0)
        {
            return;
        }
        for (var i = 0; i < rebuildBuffer.Count; i++)
        {
            Rebuild(rebuildBuffer[i]);
        }
        rebuildBuffer.Clear();
    }

    /// <summary>Colliders below <paramref name="t"/> that now belong to another body, or sit elsewhere in theirs.</summary>
    private void CollectMoved(Transform t)
    {
        var list = t.gameObject.components;
        for (var i = 0; i < list.Count; i++)
        {
            // A static collider that still has no owner is left out. If it moved, SyncTransforms
            // sees that from its version.
            if (list[i] is Collider { registered: true } c && (c.owner is not null || FindOwner(c) is not null))
            {
                rebuildBuffer.Add(c);
            }
        }
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++)
        {
            CollectMoved(kids[i]);
        }
    }

    // ---- joints

    internal void AddJoint(CharacterJoint j)
    {
        // Only lists the joint. Its constraints are made by BuildJoints in the next step, when
        // both bodies may be live.
        if (!joints.Contains(j))
        {
            joints.Add(j);
        }
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (j.built)
        {
            // A constraint may already have gone along with a removed body, and only valid ones
            // can be removed.
            if (j.socket!.IsValid) world.Remove(j.socket);
            if (j.cone!.IsValid) world.Remove(j.cone);
            if (j.twist!.IsValid) world.Remove(j.twist);
        }
        ForgetJoint(j);
        joints.Remove(j);
    }

    /// <summary>
    /// Drops the links without removing constraints; the caller has done that or is disposing the
    /// world. The pair key is made from builtFor, so it has to be removed before that is cleared.
    /// </summary>
    private void ForgetJoint(CharacterJoint j)
    {
        if (j.builtFor is not null && j.connectedBody is not null)
        {
            noCollideBodies.Remove(PairKey(j.builtFor, j.connectedBody));
        }
        j.socket = null;
        j.cone = null;
        j.twist = null;
        j.builtFor = null;
    }

    /// <summary>
    /// The joint stays in joints, so BuildJoints can make it again once both bodies are live.
    /// </summary>
    private void DropJoints(Rigidbody rb)
    {
        foreach (var j in joints)
        {
            if (j.built && (j.builtFor == rb || j.connectedBody == rb))
            {
                // Removing the body takes its constraints with it; remove the others explicitly.
                if (j.socket!.IsValid) world.Remove(j.socket);
                if (j.cone!.IsValid) world.Remove(j.cone);
                if (j.twist!.IsValid) world.Remove(j.twist);
                ForgetJoint(j);
            }
        }
    }

    /// <summary>
    /// A joint whose bodies are not both live is passed over and tried again next step. One that
    /// throws is logged and taken off the list.
    /// </summary>
    private void BuildJoints()
    {
        var flushed = false;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.built)
            {
                continue;
            }
            if (!flushed)
            {
                // A joint is laid out from its bodies' poses: followers' are brought up to date first.
                flushed = true;
                FlushFollowers();
            }
            var rb = j.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            if (rb?.body is null || (other is not null && other.body is null) || other == rb)
            {
                continue;
            }
            var b2 = rb.body;
            // Without a connected body the joint is tied to Jitter's fixed null body, that is, to
            // the world.
            var b1 = other?.body ?? world.NullBody;
            var t = j.transform;
            JVector anchor = t.TransformPoint(j.anchor);
            // An axis of zero length cannot be normalized, so X stands in.
            var axisLocal = j.axis.LengthSquared() > 1e-12f ? j.axis : Vector3.UnitX;
            var twistAxis = Vector3.Normalize(t.TransformDirection(axisLocal));
            JVector axis = twistAxis;
            // Swing 1 turns about the swing axis, so it tilts the twist axis towards swingAxis x axis.
            var swingAxis = t.TransformDirection(j.swingAxis);
            var reference = Vector3.Cross(swingAxis, twistAxis);
            // Happens when the swing axis is zero or parallel to the twist axis. A world axis well
            // away from the twist axis is used instead: twist (0, 1, 0) takes X and gives (0, 0,
            // 1).
            if (reference.LengthSquared() < 1e-8f)
            {
                reference = Vector3.Cross(MathF.Abs(twistAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, twistAxis);
            }
            JVector referenceDir = Vector3.Normalize(reference);
            // The sign is ignored and the angle kept off both extremes: -40 becomes 40, 0 becomes
            // 0.5 and 180 becomes 177.
            var swing1 = Math.Clamp(MathF.Abs(j.swing1Limit), 0.5f, 177f);
            var swing2 = Math.Clamp(MathF.Abs(j.swing2Limit), 0.5f, 177f);
            // Declared before the try, so the catch can remove these two if a later step throws.
            BallSocket? socket = null;
            EllipticalConeLimit? cone = null;
            try
            {
                socket = world.CreateConstraint<BallSocket>(b1, b2);
                socket.Initialize(anchor);
                cone = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
                cone.Initialize(axis, axis, referenceDir, AngularLimit.FromDegree(0f, swing1), AngularLimit.FromDegree(0f, swing2));
                var twist = world.CreateConstraint<TwistAngle>(b1, b2);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(j.lowTwistLimit, j.highTwistLimit));
                // Stored only after the three constraints are complete, so a failure leaves no
                // half-built joint in these fields.
                j.socket = socket;
                j.cone = cone;
                j.twist = twist;
                j.builtFor = rb;
                if (!j.enableCollision && other is not null)
                {
                    noCollideBodies.Add(PairKey(rb, other));
                    // The new pair only stops contacts from now on. Rebuilding drops those the two
                    // bodies already had.
                    RefreshContacts(rb);
                }
            }
            catch (Exception e)
            {
                if (socket is { IsValid: true }) world.Remove(socket);
                if (cone is { IsValid: true }) world.Remove(cone);
                Debug.LogError($"CharacterJoint on '{j.name}' could not be created: {e.Message}");
                // The next joint slides into this index, so the counter steps back to meet it.
                joints.RemoveAt(i--);
            }
        }
    }

    /// <summary>
    /// The smaller id goes on top, so (7, 3) and (3, 7) both give 3 * 2^32 + 7 = 12884901895. The
    /// cast to uint keeps a negative lower id from spreading its sign over the upper half.
    /// </summary>
    internal static long PairKey(EngineObject a, EngineObject b)
    {
        var x = a.GetInstanceID();
        var y = b.GetInstanceID();
        if (x > y)
        {
            (x, y) = (y, x);
        }
        return ((long)x << 32) | (uint)y;
    }

    // ---- transforms

    /// <summary>Brings every body and static collider to where its transform now is (teleports; kinematic pushes happen in the step).</summary>
    internal void SyncTransforms()
    {
        // Comes first because it can change which rigidbodies are in bodies, the list walked
        // below.
        ReviewFollowers();
        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.transform;
            var v = t.Version;
            if (c.gameObject.layer != c.builtLayer)
            {
                // Contacts the old layer allowed (or refused) are decided again.
                rebuildBuffer.Add(c);
                continue;
            }
            if (v == c.transformVersion)
            {
                continue;
            }
            // Stored before the check, so a bad place is reported once per move and not at each
            // sync.
            c.transformVersion = v;
            if (!PlaceIsFinite(t))
            {
                continue;
            }
            // Scale is built into the shapes and needs new ones. A change of place only moves the
            // body.
            if (!NearlyEqual(t.lossyScale, c.builtScale))
            {
                rebuildBuffer.Add(c);
                continue;
            }
            var body = c.staticBody!;
            body.Position = t.position;
            body.Orientation = t.rotation;
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            var v = t.Version;
            if (v != rb.transformVersion)
            {
                rb.transformVersion = v;
                if (PlaceIsFinite(t))
                {
                    var body = rb.body!;
                    // A kinematic body keeps its old step pose, so PrepareBody can sweep it from
                    // there to here and push what is in between. Others jump, and their step pose
                    // goes with them.
                    if (rb.isKinematic)
                    {
                        Place(body, ToBody(rb, t.position, t.rotation), t.rotation);
                    }
                    else
                    {
                        body.Position = ToBody(rb, t.position, t.rotation);
                        body.Orientation = t.rotation;
                        rb.stepPosition = body.Position;
                        rb.stepRotation = t.rotation;
                    }
                }
            }
            var cols = rb.colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var ct = c.transform;
                var cv = ct.Version;
                if (c.gameObject.layer != c.builtLayer)
                {
                    rebuildBuffer.Add(c);
                    continue;
                }
                if (cv == c.transformVersion)
                {
                    continue;
                }
                c.transformVersion = cv;
                // A collider on the body's own object moves with it, so only its scale can make
                // the shapes wrong.
                if (ct == t)
                {
                    if (!NearlyEqual(ct.lossyScale, c.builtScale))
                    {
                        rebuildBuffer.Add(c);
                    }
                    continue;
                }
                // A child collider moved inside its body (an animated bone, say): rebuild its shape there.
                var inv = Quaternion.Inverse(t.rotation);
                var relPos = Vector3.Transform(ct.position - t.position, inv);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                // A child's version also changes when it is merely carried along by its parent, so
                // the pose within the body is what counts. A quaternion and its negative are the
                // same turn, hence Abs; 0.99999 allows about half a degree.
                if (!NearlyEqual(relPos, c.relPos) || MathF.Abs(Quaternion.Dot(relRot, c.relRot)) < 0.99999f || !NearlyEqual(ct.lossyScale, c.builtScale))
                {
                    rebuildBuffer.Add(c);
                }
            }
        }
        // Rebuilt only now, since Rebuild takes colliders out of the lists walked above and adds
        // them again.
        if (rebuildBuffer.Count > 0)
        {
            foreach (var c in rebuildBuffer)
            {
                Rebuild(c);
            }
            rebuildBuffer.Clear();
        }
    }

    /// <summary>A transform moved to a non-finite place is left where physics last had it, with an error.</summary>
    private static bool PlaceIsFinite(Transform t)
    {
        var p = t.position;
        var q = t.rotation;
        if (Finite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))
        {
            return true;
        }
        Debug.LogError($"Physics: '{t.name}' was moved to a non-finite place ({p}); its body stays where it was");
        return false;
    }

    /// <summary>
    /// The distance is squared, so this allows 1e-5 units. NaN compares false and therefore counts
    /// as a change.
    /// </summary>
    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Puts parents before children. A transform carries its children along, so a child has to be
    /// written after its parent or it would be moved off its result.
    /// </summary>
    private void SortBodies()
    {
        if (bodiesSorted)
        {
            return;
        }
        foreach (var rb in bodies)
        {
            var d = 0;
            for (var p = rb.transform.parent; p is not null; p = p.parent)
            {
                d++;
            }
            rb.depth = d;
        }
        bodies.Sort(DepthOrder.instance);
        bodiesSorted = true;
    }

    private sealed class DepthOrder : IComparer<Rigidbody>
    {
        public static readonly DepthOrder instance = new();

        public int Compare(Rigidbody? a, Rigidbody? b) => a!.depth.CompareTo(b!.depth);
    }

    // ---- the step

    public void FixedStep(float dt)
    {
        // A step of zero would make PrepareBody divide by zero when it turns moves into speeds.
        if (dt <= 0f)
        {
            return;
        }
        SyncTransforms();
        MoveFollowers();
        BuildJoints();
        for (var i = 0; i < bodies.Count; i++)
        {
            PrepareBody(bodies[i], dt);
        }
        // Without bodies nothing can move, so the world is not stepped. Contacts are still updated
        // below.
        if (bodies.Count > 0)
        {
            world.Gravity = Physics.gravity;
            world.Step(dt, false);
        }
        SortBodies();
        for (var i = 0; i < bodies.Count; i++)
        {
            FinishBody(bodies[i]);
        }
        // A loop of its own after the poses are written, because writing a parent can change the
        // version of a child handled before it. Without it the next sync would take the step's own
        // results for teleports.
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.transformVersion = rb.transform.Version;
            var cols = rb.colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                cols[k].transformVersion = cols[k].transform.Version;
            }
        }
        UpdateContacts();
    }

    public void Update(float deltaTime) => SyncTransforms();

    /// <summary>
    /// Gives a kinematic body the speed that takes it from its last step pose to its target in dt,
    /// and adds the collected forces to other bodies.
    /// </summary>
    private static void PrepareBody(Rigidbody rb, float dt)
    {
        var body = rb.body!;
        if (rb.isKinematic)
        {
            // Without a move target the body goes to where SyncTransforms put it. A move rotation
            // counts only together with a move target.
            Vector3 targetPos = body.Position;
            Quaternion targetRot = body.Orientation;
            if (rb.hasMoveTarget)
            {
                if (rb.hasMoveRotation)
                {
                    targetRot = rb.moveRotation;
                }
                targetPos = ToBody(rb, rb.movePosition, targetRot);
            }
            rb.targetPosition = targetPos;
            rb.targetRotation = targetRot;
            var from = rb.stepPosition;
            var fromRot = rb.stepRotation;
            var move = targetPos - from;
            var turn = Quaternion.Normalize(targetRot * Quaternion.Inverse(fromRot));
            // Both signs mean the same turn, and a positive W is the short way round: 350 degrees
            // one way becomes 10 the other.
            if (turn.W < 0f)
            {
                turn = -turn;
            }
            // W is the cosine of half the angle, and the length of the vector part is its sine. A
            // quarter turn about Y has W = 0.7071, an angle of 1.5708, and at dt = 0.02 a speed of
            // 78.54 radians per second.
            var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
            var axisLen = MathF.Sqrt(MathF.Max(0f, 1f - turn.W * turn.W));
            // With hardly any turn the vector part is too short to give an axis, so the spin is
            // zero.
            var w = axisLen > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / axisLen * (angle / dt) : Vector3.Zero;
            if (move.LengthSquared() > 1e-14f || w.LengthSquared() > 1e-12f)
            {
                // Start from last step's pose and sweep to the target, so what is in the way gets pushed.
                Place(body, from, fromRot);
                // A move of 0.1 units in 0.02 seconds is a speed of 5.
                body.Velocity = move / dt;
                body.AngularVelocity = w;
                rb.kinematicVelocity = move / dt;
            }
            else
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.kinematicVelocity = Vector3.Zero;
            }
            return;
        }
        // The sums cover what was asked for since the last step. They are used once and cleared,
        // so a lasting push has to be added again for each step.
        if (rb.forceDv != Vector3.Zero || rb.torque != Vector3.Zero || rb.forceDvAngular != Vector3.Zero)
        {
            if (rb.forceDv != Vector3.Zero)
            {
                // Scaled by time only, not by mass: a sum of 10 at dt = 0.02 adds 0.2 to the
                // speed.
                body.Velocity = (Vector3)body.Velocity + rb.Lock(rb.forceDv * dt);
            }
            if (rb.torque != Vector3.Zero || rb.forceDvAngular != Vector3.Zero)
            {
                JVector tq = rb.torque;
                // The torque goes through the inverse inertia. The other angular part is a change
                // of spin already and is added as it is.
                var dw = (Vector3)JVector.Transform(tq, body.Data.InverseInertiaWorld) + rb.forceDvAngular;
                body.AngularVelocity = (Vector3)body.AngularVelocity + dw * dt;
            }
            // A sleeping body is left out of the step, so it is woken to act on its new speed.
            body.SetActivationState(true);
            rb.forceDv = default;
            rb.torque = default;
            rb.forceDvAngular = default;
        }
        // Taken after the forces are in and before the solver changes the speed.
        rb.velocityBefore = body.Velocity;
    }

    /// <summary>
    /// Puts a kinematic body at a pose: what setting Jitter's position and orientation does (contacts dropped,
    /// bounds refreshed, woken), once for both, and the broadphase re-sorted only when a shape left the room
    /// its tree node had around it. A body set again where it already is costs next to nothing.
    /// </summary>
    private static void Place(JBody body, JVector position, JQuaternion orientation)
    {
        ref var data = ref body.Data;
        if (data.Position == position && data.Orientation == orientation)
        {
            return;
        }
        // These bodies go through Jitter's own setters. The shorter way below is for kinematic
        // bodies without continuous collision.
        if (body.EnableCcd || data.MotionType != MotionType.Kinematic)
        {
            body.Position = position;
            body.Orientation = orientation;
            return;
        }
        // Writing the data directly skips the setters' work, so contacts, bounds, tree and waking
        // are seen to by hand below.
        data.Position = position;
        data.Orientation = orientation;
        body.ClearContactCache();
        var tree = body.World.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox))
            {
                tree.Update(s);
            }
        }
        body.SetActivationState(true);
    }

    private static void FinishBody(Rigidbody rb)
    {
        var body = rb.body!;
        var t = rb.transform;
        if (rb.isKinematic)
        {
            // Lands exactly on the target, whatever rounding the integration left. The speed is
            // then cleared, so the body does not carry on by itself.
            Place(body, rb.targetPosition, rb.targetRotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.stepPosition = rb.targetPosition;
            rb.stepRotation = rb.targetRotation;
            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                rb.hasMoveRotation = false;
                // Only a move target is written to the transform. Otherwise the transform was
                // where the target came from.
                t.SetPositionAndRotation(ToTransform(rb, rb.targetPosition, rb.targetRotation), rb.targetRotation);
            }
            return;
        }
        // A sleeping body has not moved, so its transform is not written.
        if (!body.IsActive)
        {
            return;
        }
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        rb.stepPosition = p;
        rb.stepRotation = q;
        t.SetPositionAndRotation(ToTransform(rb, p, q), q);
    }

    /// <summary>
    /// Runs once per step for contacts that already exist, because a pair can start or stop sliding
    /// while it touches. Contacts with an unknown shape are passed over.
    /// </summary>
    private void UpdateMaterials()
    {
        var span = world.RawData.ActiveContacts;
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (shapeOwners.TryGetValue(cd.Key.Key1, out var a) && shapeOwners.TryGetValue(cd.Key.Key2, out var b))
            {
                ApplyMaterials(ref cd, a, b);
            }
        }
    }

    private static void ApplyMaterials(ref ContactData cd, Collider a, Collider b)
    {
        var ma = a.effectiveMaterial;
        var mb = b.effectiveMaterial;
        // One coefficient per contact: the static one while the surfaces stick, the dynamic one once they slide.
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;
        var rel = (Vector3)d1.Velocity - (Vector3)d2.Velocity;
        Vector3 n = cd.Contact0.Normal;
        // Takes the part along the normal out of the relative speed. (3, -1, 0) on a floor with
        // normal (0, 1, 0) leaves (3, 0, 0), whose square of 9 is over the limit; 0.01 stands for
        // a speed of 0.1.
        var tangential = rel - n * Vector3.Dot(rel, n);
        var sliding = tangential.LengthSquared() > 0.01f;
        var fa = sliding ? ma.dynamicFriction : ma.staticFriction;
        var fb = sliding ? mb.dynamicFriction : mb.staticFriction;
        // Friction is kept from going negative, and bounce within 0 to 1.
        cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(fa, ma.frictionCombine, fb, mb.frictionCombine));
        cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
    }

    /// <summary>
    /// Sets each touching pair's friction and bounce before its contacts are made: the solver takes restitution
    /// from the pair when a contact is created, so it must be right from the first contact on.
    /// </summary>
    private sealed class MaterialFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld w;

        public MaterialFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = w.OwnerOf(shapeA);
            var b = w.OwnerOf(shapeB);
            // Without a collider there is no material to apply, and returning false drops the
            // contact.
            if (a is null || b is null)
            {
                return false;
            }
            // The lower id goes first, so a pair gets the same arbiter whichever way round it is
            // reported.
            var (s1, s2) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
            w.world.GetOrCreateArbiter(s1.ShapeId, s2.ShapeId, s1.RigidBody!, s2.RigidBody!, out var arbiter);
            ApplyMaterials(ref arbiter.Handle.Data, a, b);
            return true;
        }
    }

    // ---- pair filter

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld w;

        public PairFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = w.OwnerOf(proxyA);
            var b = w.OwnerOf(proxyB);
            // Shapes of one collider do not collide with each other.
            if (a is null || b is null || a == b || a.isTrigger || b.isTrigger)
            {
                return false; // triggers are overlap-tested separately and never push
            }
            return w.MayTouch(a, b);
        }
    }

    /// <summary>The layer matrix, ignored pairs, disabled detection and joined bodies.</summary>
    internal bool MayTouch(Collider a, Collider b)
    {
        // The order of the two colliders does not matter to the pair keys. The first rule that
        // refuses decides.
        if (!Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer))
        {
            return false;
        }
        // The count is checked first so that, with no ignored pairs, no key has to be made.
        if (Physics.ignoredPairs.Count > 0 && Physics.ignoredPairs.Contains(PairKey(a, b)))
        {
            return false;
        }
        var ra = a.owner;
        var rb = b.owner;
        if ((ra is not null && !ra.detectCollisions) || (rb is not null && !rb.detectCollisions))
        {
            return false;
        }
        // Needs a rigidbody on both sides: a joint tied to the world has no pair to exclude.
        if (ra is not null && rb is not null && noCollideBodies.Count > 0 && noCollideBodies.Contains(PairKey(ra, rb)))
        {
            return false;
        }
        return true;
    }

    /// <summary>Rebuilds the colliders a matrix or pair change affects, so contacts they had are dropped.</summary>
    internal void RefreshLayers(int layerA, int layerB)
    {
        // MayTouch is asked about new pairs, so contacts already made under the old rule have to
        // be dropped by rebuilding.
        rebuildBuffer.Clear();
        foreach (var c in staticColliders)
        {
            var l = c.gameObject.layer;
            if (l == layerA || l == layerB)
            {
                rebuildBuffer.Add(c);
            }
        }
        foreach (var rb in bodies)
        {
            foreach (var c in rb.colliders)
            {
                var l = c.gameObject.layer;
                if (l == layerA || l == layerB)
                {
                    rebuildBuffer.Add(c);
                }
            }
        }
        // Rebuilding changes the lists walked above, not this one.
        for (var i = 0; i < rebuildBuffer.Count; i++)
        {
            Rebuild(rebuildBuffer[i]);
        }
        rebuildBuffer.Clear();
    }
}
