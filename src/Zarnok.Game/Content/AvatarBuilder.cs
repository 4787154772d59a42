/*
 * Turns avatar and rig data into a live object tree under a given root. Build creates the bones
 * first and keeps them by name, since parts, attachments and ragdoll entries all look their bone
 * up there, and entries naming an unknown bone are skipped without an error. The ragdoll follows
 * and the animator comes last. Names are compared by exact case.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Builds an avatar: the rig's bones as a hierarchy of objects named after them, the parts on their bones, the
/// hand attachments and the ragdoll (colliders, bodies and joints, kinematic and without gravity until the
/// character goes limp). The avatar's scale is baked into positions and sizes, because the character resets
/// the avatar's local transform when it takes it.
/// </summary>
public static class AvatarBuilder
{
    public static void Build(GameObject root, AvatarData avatar, RigData rig, RuntimeAnimatorController? controller = null)
    {
        // Called ahead of BuildRagdoll, which puts bones on the ContentLayers.RagDoll layer.
        ContentLayers.Ensure();
        root.AddComponent<ContentRecord>().data = avatar;
        var s = avatar.scale;
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in rig.bones)
        {
            var go = new GameObject(b.name);
            // A parent must come before its children in rig.bones; a bone whose parent is not yet
            // known hangs from the root instead.
            var parent = b.parent is not null && bones.TryGetValue(b.parent, out var p) ? p : root.transform;
            go.transform.SetParent(parent, false);
            // Only the offset is multiplied and localScale is left alone, so nested bones do not
            // scale twice: at scale 2 an offset of 0.5 becomes 1.
            go.transform.localPosition = b.position * s;
            go.transform.localRotation = MathUtil.FromEuler(b.rotation);
            // With a repeated name the later bone takes over the lookup, though both objects stay
            // in the tree.
            bones[b.name] = go.transform;
        }
        foreach (var part in avatar.parts)
        {
            if (part.bone is not null && bones.TryGetValue(part.bone, out var bone))
            {
                ContentVisuals.AddPart(bone, part, s);
            }
        }
        foreach (var a in avatar.attachments)
        {
            if (bones.TryGetValue(a.bone, out var bone))
            {
                var go = new GameObject(a.name);
                go.transform.SetParent(bone, false);
                go.transform.localPosition = a.position * s;
                go.transform.localRotation = MathUtil.FromEuler(a.rotation);
            }
        }
        // Runs once all bones are parented, because BoneAxis reads a bone's first child.
        BuildRagdoll(avatar, bones, s);
        var animator = root.AddComponent<Animator>();
        animator.avatar = Avatar.Humanoid;
        animator.applyRootMotion = false;
        animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        if (controller is not null)
        {
            animator.runtimeAnimatorController = controller;
        }
    }

    private static void BuildRagdoll(AvatarData avatar, Dictionary<string, Transform> bones, float s)
    {
        // Fills up as the loop runs, so a joint can only connect to a body made by an earlier
        // entry.
        var bodies = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        foreach (var r in avatar.ragdoll)
        {
            if (!bones.TryGetValue(r.bone, out var bone))
            {
                continue;
            }
            var go = bone.gameObject;
            // Sets the layer of the bone's own object, not of its children.
            go.layer = ContentLayers.RagDoll;
            AddCollider(go, r.collider, s);
            var body = go.AddComponent<Rigidbody>();
            // Mass is used as given and does not follow the avatar's scale.
            body.mass = r.mass;
            body.isKinematic = true;
            body.useGravity = false;
            bodies[r.bone] = body;
            // An entry with no connectedBone, as for the root of the ragdoll, or one listed before
            // its connected bone, gets a body but no joint.
            if (r.connectedBone is not null && bodies.TryGetValue(r.connectedBone, out var parentBody))
            {
                var joint = go.AddComponent<CharacterJoint>();
                joint.axis = BoneAxis(bone);
                var limits = r.joint ?? new JointLimitsData();
                joint.lowTwistLimit = limits.lowTwist;
                joint.highTwistLimit = limits.highTwist;
                joint.swing1Limit = limits.swing1;
                joint.swing2Limit = limits.swing2;
                joint.connectedBody = parentBody;
            }
        }
    }

    /// <summary>The bone's length direction in its own space: towards its first child, or down the limb.</summary>
    private static Vector3 BoneAxis(Transform bone)
    {
        if (bone.childCount > 0)
        {
            // The child's local position is already in this bone's space, so it points along the
            // bone. Bones are created before attachments, so a child bone comes ahead of them; a
            // bone without one may take its direction from an attachment.
            var d = bone.GetChild(0).localPosition;
            // Skips offsets of about 0.0001 or less, since normalizing a zero vector gives NaN.
            if (d.LengthSquared() > 1e-8f)
            {
                return Vector3.Normalize(d);
            }
        }
        return -Vector3.UnitY;
    }

    /// <summary>
    /// Lengths and centres are multiplied by s to match the scaled bone offsets. Any shape other
    /// than a box or sphere becomes a capsule, whose direction is passed on unscaled.
    /// </summary>
    internal static Collider AddCollider(GameObject go, ColliderShapeData c, float s)
    {
        switch (c.shape)
        {
            case PrimitiveShape.Box:
                var box = go.AddComponent<BoxCollider>();
                box.center = c.center * s;
                box.size = c.size * s;
                return box;
            case PrimitiveShape.Sphere:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.center = c.center * s;
                sphere.radius = c.radius * s;
                return sphere;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.center = c.center * s;
                capsule.radius = c.radius * s;
                capsule.height = c.height * s;
                capsule.direction = c.direction;
                return capsule;
        }
    }
}
