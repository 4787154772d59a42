namespace Zarnok.Engine;

/// <summary>The bones (by object name) a layer may move; bones not listed keep what the layers below made.</summary>
public sealed class AvatarMask
{
    private readonly HashSet<string> bones;

    public AvatarMask(IEnumerable<string> boneNames)
    {
        bones = new HashSet<string>(boneNames, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> boneNames => bones;

    public bool Contains(string boneName) => bones.Contains(boneName);
}
