namespace Zarnok;

/// <summary>The humanoid skeleton every avatar shares; bones are listed parents first, the root (Hips) first of all.</summary>
public sealed class RigData
{
    public string name = "";
    public List<RigBoneData> bones = new();

    public RigBoneData? Find(string? bone) => bone is null ? null : bones.Find(b => b.name == bone);
}
