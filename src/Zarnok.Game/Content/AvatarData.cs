namespace Zarnok;

/// <summary>
/// A playable character model: primitives on the humanoid rig, the hand attachments, and the ragdoll.
/// <see cref="scale"/> sizes the rig (1 = 1.8 m tall). An avatar whose name contains "militias" holds its
/// weapons in the alternative placement.
/// </summary>
public sealed class AvatarData
{
    public const string MilitiasMarker = "militias";

    public string name = "";
    public string category = "";
    public string rig = "Humanoid";
    /// <summary>The controller the avatar plays until a weapon brings its own (menus, the viewer).</summary>
    public string controller = "Controller_Rifle";
    public float scale = 1f;
    public List<PartData> parts = new();
    public List<AttachmentData> attachments = new();
    public List<RagdollBoneData> ragdoll = new();
    /// <summary>The catalog look the model was built from; compared with catalog.json by the content check.</summary>
    public AvatarLookData? look;

    public bool isMilitias => name.Contains(MilitiasMarker, StringComparison.Ordinal);
}
