using System.Numerics;

namespace Zarnok.Engine;

/// <summary>The distance and direction rules of 3D sound, kept apart so they can be checked without a sound card.</summary>
public static class AudioSpatial
{
    /// <summary>Gain at <paramref name="distance"/> for a source with these limits.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        minDistance = MathF.Max(1e-3f, minDistance);
        maxDistance = MathF.Max(minDistance, maxDistance);
        if (distance <= minDistance)
        {
            return 1f;
        }
        if (distance >= maxDistance)
        {
            return 0f;
        }
        if (mode == AudioRolloffMode.Linear)
        {
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        return minDistance / distance;
    }

    /// <summary>-1 fully left, 1 fully right: the side of the source seen from the listener.</summary>
    public static float Pan(Transform listener, Vector3 source)
    {
        var local = listener.InverseTransformPoint(source);
        var flat = new Vector2(local.X, local.Z);
        var len = flat.Length();
        return len < 1e-4f ? 0f : Math.Clamp(local.X / len, -1f, 1f);
    }

    /// <summary>Left and right gains for a pan, equal power (a centred sound is not quieter than a side one).</summary>
    public static (float left, float right) PanGains(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
