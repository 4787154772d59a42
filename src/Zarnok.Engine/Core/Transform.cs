/*
 * Stores local position, rotation and scale, and derives the world matrix and rotation from them
 * on demand. Setters write local values, converting world values through the parent, then call
 * Invalidate, which marks this transform and its descendants dirty. World getters call Refresh,
 * which first brings the parents up to date. A placed transform is listed either in its parent's
 * children or, through its object, in a scene's roots; SetParent and DetachForDestroy keep those
 * lists and the parent link in step.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. World values are cached and
/// recomputed only after a change to this transform or one of its parents. +Z is forward, +Y up, +X right.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// When this is true, it is true for the descendants as well. Invalidate relies on that to stop
    /// early, and Refresh preserves it by cleaning the parents first.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;
    private int version;

    /// <summary>The follower body this transform places (its own or its collider's), told when it moves; see PhysicsWorld.</summary>
    internal Rigidbody? follower;

    internal Transform()
    {
    }

    /// <summary>Changes whenever the world placement of this transform changes (for caches such as physics bodies).</summary>
    public int Version => version;

    // ---- local values

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            // Writing what is there already moves nothing: the cached world placement stays, and so does the version.
            if (localPos == value)
            {
                return;
            }
            localPos = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            // Normalised before the comparison, so a scaled copy of the current rotation, such as
            // (0, 0, 0, 2) over identity, can count as no change.
            var q = Normalize(value);
            if (localRot == q)
            {
                return;
            }
            localRot = q;
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            if (localScl == value)
            {
                return;
            }
            localScl = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.FromEuler(value);
    }

    // ---- world values

    public Vector3 position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            // Under an unrotated parent at (10, 0, 0) with scale 2, the world point (14, 0, 0) is
            // stored as (2, 0, 0).
            var p = parentTransform is null ? value : parentTransform.ToLocalPoint(value);
            if (localPos == p)
            {
                return;
            }
            localPos = p;
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }
        set
        {
            // World rotation is parent times local, so the local one is the parent's inverse times
            // the wanted world rotation.
            var q = parentTransform is null
                ? Normalize(value)
                : Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            if (localRot == q)
            {
                return;
            }
            localRot = q;
            Invalidate();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            // Multiplies the scales up the chain on each read: 2 under a parent of 3 gives 6. This
            // value is not cached.
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform)
            {
                s *= p.localScl;
            }
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inverted anew on each read, so callers converting many points should hold on to the
            // result.
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// The order of the two does not matter: the stored position depends on the parent, not on this
    /// transform's own rotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        var q = Normalize(rot);
        if (localPos == pos && localRot == q)
        {
            return;
        }
        // Both fields are written before one Invalidate, so version rises once and the follower is
        // told once.
        localPos = pos;
        localRot = q;
        Invalidate();
    }

    // ---- conversions

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    /// <summary>
    /// Uses the rotation alone, so scale does not change the vector's length, unlike
    /// TransformVector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>A vector, affected by rotation and scale but not position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- movement

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees, about local axes or world axes.</summary>
    public void Rotate(Vector3 eulers, bool relativeToSelf = true)
    {
        var q = MathUtil.FromEuler(eulers);
        if (relativeToSelf)
        {
            // The right-hand rotation applies first, so q turns about the object's own axes;
            // below, with q on the left, it turns about the world axes.
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        // CreateFromAxisAngle expects a unit axis and an angle in radians.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (relativeToSelf)
        {
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    // ---- hierarchy

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null)
            {
                t = t.parentTransform;
            }
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex()
    {
        // Counts among the parent's children, or among the scene's roots for an object without a
        // parent; with neither, the answer is 0.
        if (parentTransform is not null)
        {
            return parentTransform.children.IndexOf(this);
        }
        return gameObject.scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            gameObject.scene?.MoveRoot(gameObject, index);
            return;
        }
        // The index applies to the list after removal: moving A to 1 in A, B, C gives B, A, C. No
        // Invalidate is needed, since sibling order does not affect placement.
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// The huge index is clamped to the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path "A/B" below this transform.</summary>
    public Transform? Find(string path)
    {
        // Walks one name per round: "Arm/Hand" finds the child "Arm", then looks for "Hand" among
        // its children. The first child with a matching name is taken for good, so a second "Arm"
        // is not tried if the first has no "Hand". Inactive children match too.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            // Each part between slashes names a child, an empty one included.
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (part.SequenceEqual(c.gameObject.name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
            if (slash < 0)
            {
                return t;
            }
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// A transform counts as a child of itself, which is how SetParent also refuses to make an
    /// object its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        var go = gameObject;
        if (go.destroyed || newParent == parentTransform)
        {
            return;
        }
        // A cycle would make the loops that follow parentTransform upwards, such as root and
        // lossyScale, run forever.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of its own ancestor '{name}'");
            return;
        }
        if (newParent is not null && newParent.gameObject.destroyed)
        {
            Debug.LogError($"Cannot parent '{name}' under destroyed '{newParent.name}'");
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            // Read before the links change, because these getters go through the old parent.
            worldPos = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        if (parentTransform is null)
        {
            go.scene?.RemoveRoot(go);
        }
        else
        {
            parentTransform.children.Remove(this);
        }

        // Must be read before parentTransform is overwritten: a former child has no scene of its
        // own, so its old parent supplies one. A former root still has its scene here, as
        // RemoveRoot edits only the list.
        var oldScene = go.scene ?? parentTransform?.gameObject.Scene;
        parentTransform = newParent;
        if (newParent is null)
        {
            SceneManager.AddRoot(go, oldScene);
        }
        else
        {
            // Only roots carry a scene, so it is cleared on becoming a child; AddRoot sets it in
            // the other case.
            go.scene = null;
            newParent.children.Add(this);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = worldPos;
                localRot = worldRotation;
                localScl = worldScale;
            }
            else
            {
                localPos = newParent.ToLocalPoint(worldPos);
                localRot = Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
                var ps = newParent.lossyScale;
                // Divides out the parent's scale per axis: a world scale of 6 under a parent of 3
                // becomes 2. As lossyScale ignores skew, the shape may still change under rotated
                // parents with uneven scale.
                localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values were kept, since a new parent alone changes the world
        // placement.
        Invalidate();

        // A child follows its parent's state; a root counts as having an active parent unless it
        // belongs to a template, which must not become active.
        var parentActive = newParent is null ? !go.IsTemplate : newParent.gameObject.activeInHierarchy;
        go.UpdateActiveInHierarchy(parentActive && go.activeSelf);
        EngineLoop.NotifyHierarchyChanged(this);
    }

    /// <summary>
    /// Unlinks the object without giving it a new home: unlike SetParent(null), it is not added to
    /// a scene's roots, and its cached placement is left alone.
    /// </summary>
    internal void DetachForDestroy()
    {
        var go = gameObject;
        if (parentTransform is null)
        {
            go.scene?.RemoveRoot(go);
            go.scene = null;
        }
        else
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
    }

    /// <summary>A world point in this transform's space; finite even while a scale is zero (a tween from nothing).</summary>
    private Vector3 ToLocalPoint(Vector3 world)
    {
        if (Matrix4x4.Invert(localToWorldMatrix, out var inv))
        {
            return Vector3.Transform(world, inv);
        }
        // Flat on some axis: undo the position, the rotation and the scales that are not zero.
        var d = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        var s = lossyScale;
        // Div passes the offset on a zero axis through undivided: at position (5, 0, 0), unrotated
        // with scale (0, 2, 2), the world point (8, 4, 0) gives (3, 2, 0).
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
    }

    // ---- cache

    private void Invalidate()
    {
        // The count and the follower come before the dirty check, so a second move is noticed even
        // if nobody has read the world values since the first.
        version++;
        if (follower is not null)
        {
            follower.FollowerMoved();
        }
        if (worldDirty)
        {
            return; // a dirty transform's descendants are dirty already
        }
        worldDirty = true;
        var kids = children;
        for (var i = 0; i < kids.Count; i++)
        {
            kids[i].Invalidate();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }
        // System.Numerics matrices apply left to right: scale, then rotation, then the translation
        // written into the last row, and below that the parent's matrix.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot);
        local.Translation = localPos;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, so the recursion climbs to the
            // nearest clean ancestor and this transform is never clean under a dirty parent.
            localToWorld = local * parentTransform.localToWorldMatrix;
            // Normalised again so that rounding errors do not build up down a deep hierarchy.
            worldRot = Normalize(parentTransform.rotation * localRot);
        }
        worldDirty = false;
    }

    /// <summary>
    /// A divisor of almost zero leaves the value undivided, which avoids infinities from flat
    /// scales.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion Normalize(Quaternion q)
    {
        var l = q.LengthSquared();
        // A quaternion already close to unit length is returned untouched, so writing a stored
        // rotation back compares equal and invalidates nothing. One of almost zero length, such as
        // default, has no direction to keep and becomes identity.
        return l is > 0.999999f and < 1.000001f ? q : l < 1e-20f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
