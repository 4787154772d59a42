namespace Zarnok;

/// <summary>One file of content/models: any mix of the model kinds, so designers may group them as they like.</summary>
public sealed class ModelFile
{
    public List<RigData> rigs = new();
    public List<AvatarData> avatars = new();
    public List<WeaponsContainerData> weaponsContainers = new();
    public List<WeaponData> weapons = new();
    public List<ProjectileData> projectiles = new();
    public List<GrenadeData> grenades = new();
    public List<EffectData> effects = new();
    public List<SoundPrefabData> sounds = new();
}
