namespace Zarnok.Engine;

/// <summary>
/// A rig description: which child object plays each humanoid bone. Bones are found by name under the animator's
/// object; the default humanoid names each bone after its enum value ("Hips", "Spine", "Head"...).
/// </summary>
public sealed class Avatar
{
    private readonly string?[] boneNames = new string?[(int)HumanBodyBones.LastBone];

    public Avatar(string name = "Humanoid")
    {
        this.name = name;
    }

    public string name { get; }

    public bool isHuman => boneNames[(int)HumanBodyBones.Hips] is not null;

    /// <summary>The rig whose bones carry the enum names.</summary>
    public static Avatar Humanoid { get; } = CreateDefault();

    public string? GetBoneName(HumanBodyBones bone) =>
        bone is >= 0 and < HumanBodyBones.LastBone ? boneNames[(int)bone] : null;

    public Avatar SetBoneName(HumanBodyBones bone, string? objectName)
    {
        if (bone is < 0 or >= HumanBodyBones.LastBone)
        {
            throw new ArgumentOutOfRangeException(nameof(bone));
        }
        if (ReferenceEquals(this, Humanoid))
        {
            throw new InvalidOperationException("The shared default humanoid cannot be changed; create an Avatar of your own");
        }
        boneNames[(int)bone] = objectName;
        return this;
    }

    private static Avatar CreateDefault()
    {
        var a = new Avatar();
        for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
        {
            a.boneNames[(int)b] = b.ToString();
        }
        return a;
    }
}
