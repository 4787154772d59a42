/*
 * Dims the Light on its own object in a straight line from full intensity to zero, then disables
 * it; enabling the object again restarts the flash.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>A flash: the light starts at its intensity each time it is shown and fades out over <see cref="duration"/>.</summary>
public sealed class FadingLight : Behaviour
{
    public float duration = 0.05f;
    private Light? lightSource;
    private float peak = -1f;
    private float age;

    protected override void OnEnable()
    {
        lightSource ??= GetComponent<Light>();
        if (lightSource is null)
        {
            return;
        }
        // The peak is captured once, because Update overwrites intensity and a later enable would
        // otherwise start from a dimmed value.
        if (peak < 0f)
        {
            peak = lightSource.intensity;
        }
        age = 0f;
        lightSource.intensity = peak;
        lightSource.enabled = true;
    }

    protected override void Update()
    {
        if (lightSource is null || !lightSource.enabled)
        {
            return;
        }
        age += Time.deltaTime;
        // At age 0.02 of 0.05, 0.6 of the peak is left; a zero duration ends the flash on the
        // first update.
        var left = duration > 0f ? 1f - age / duration : 0f;
        if (left <= 0f)
        {
            lightSource.enabled = false;
            return;
        }
        lightSource.intensity = peak * left;
    }
}
