namespace Zarnok;

/// <summary>
/// A particle emitter: a burst at start plus a steady rate for <see cref="duration"/> seconds; each particle
/// lives <see cref="lifetime"/> seconds, flies out in a cone of <see cref="spread"/> degrees (along the shot for muzzle
/// flashes, along the surface normal for impacts and blasts; 90 or more sprays every way) and fades
/// from the start colour and size to the end ones.
/// </summary>
public sealed class ParticleData
{
    public int burst = 10;
    public float rate;
    public float duration = 0.1f;
    public float lifetime = 0.5f;
    public float startSpeed = 2f;
    public float startSize = 0.1f;
    public float endSize = 0.05f;
    public string startColor = "#FFFFFFFF";
    public string endColor = "#FFFFFF00";
    public float gravity;
    public float spread = 30f;
}
