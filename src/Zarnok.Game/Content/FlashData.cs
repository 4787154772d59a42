namespace Zarnok;

/// <summary>A short point light (a muzzle flash, a blast) that fades out over <see cref="duration"/> seconds.</summary>
public sealed class FlashData
{
    public string color = "#FFD080";
    public float intensity = 2f;
    public float range = 4f;
    public float duration = 0.05f;
}
