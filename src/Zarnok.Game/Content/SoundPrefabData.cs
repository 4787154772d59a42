namespace Zarnok;

/// <summary>The object that plays one positional sound and is then recycled: its source settings.</summary>
public sealed class SoundPrefabData
{
    public string name = "";
    public float spatialBlend = 1f;
    public float minDistance = 2f;
    public float maxDistance = 60f;
    public float volume = 1f;
}
