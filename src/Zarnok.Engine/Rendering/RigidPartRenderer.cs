using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A rigid mesh part bound to a bone: drawn at the bone's placement times a fixed offset, wherever the renderer's
/// own object sits in the hierarchy. Characters are built from such parts instead of skinned meshes.
/// </summary>
public sealed class RigidPartRenderer : MeshRenderer
{
    public Transform? bone;

    /// <summary>The part's placement relative to the bone.</summary>
    public Vector3 offsetPosition;
    public Quaternion offsetRotation = Quaternion.Identity;
    public Vector3 offsetScale = Vector3.One;

    public override Matrix4x4 drawMatrix
    {
        get
        {
            if (bone == null || bone.gameObject.IsDestroyed)
            {
                return transform.localToWorldMatrix;
            }
            var offset = Matrix4x4.CreateScale(offsetScale) * Matrix4x4.CreateFromQuaternion(offsetRotation) * Matrix4x4.CreateTranslation(offsetPosition);
            return offset * bone.localToWorldMatrix;
        }
    }
}
