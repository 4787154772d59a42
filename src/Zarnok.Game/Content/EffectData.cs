namespace Zarnok;

/// <summary>A visual effect prefab: any of particles, a trail and a flash of light.</summary>
public sealed class EffectData
{
    public string name = "";
    public EffectKind kind;
    public List<ParticleData> particles = new();
    public TrailData? trail;
    public FlashData? light;
}
