namespace Zarnok;

/// <summary>Building blocks for the synthesised sounds: oscillators, envelopes, filters and mixing into a buffer.</summary>
public static class Synth
{
    public const float Tau = MathF.PI * 2f;

    public static float Sine(float phase) => MathF.Sin(phase * Tau);

    public static float Triangle(float phase)
    {
        var p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>A sawtooth with its step smoothed over one sample (poly-BLEP), so high notes do not alias; <paramref name="dt"/> is frequency over sample rate.</summary>
    public static float Saw(float phase, float dt)
    {
        var p = phase - MathF.Floor(phase);
        return 2f * p - 1f - Blep(p, dt);
    }

    /// <summary>A square wave with both steps smoothed (poly-BLEP).</summary>
    public static float Square(float phase, float dt)
    {
        var p = phase - MathF.Floor(phase);
        var q = p + 0.5f;
        q -= MathF.Floor(q);
        return (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(q, dt);
    }

    private static float Blep(float p, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }
        if (p < dt)
        {
            var x = p / dt;
            return x + x - x * x - 1f;
        }
        if (p > 1f - dt)
        {
            var x = (p - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/> seconds.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at 1, release over <paramref name="release"/>, for a note of <paramref name="length"/> seconds.</summary>
    public static float Gate(float t, float length, float attack, float release)
    {
        if (t < 0f || t > length + release)
        {
            return 0f;
        }
        var a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        return t <= length ? a : a * (1f - (t - length) / release);
    }

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    public static float OnePole(float cutoff, int rate) => 1f - MathF.Exp(-Tau * Math.Clamp(cutoff, 1f, rate * 0.45f) / rate);

    /// <summary>Frequency of a MIDI note number.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max < 1e-6f)
        {
            return;
        }
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    /// <summary>A short fade at both ends, so a sound starts and stops without a click.</summary>
    public static void FadeEdges(float[] buffer, int rate, float seconds = 0.004f)
    {
        var n = Math.Min(buffer.Length / 2, (int)(seconds * rate));
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
    }

    /// <summary>A cheap room: a few feedback delays mixed back in.</summary>
    public static void Reverb(float[] buffer, int rate, float mix, float decay = 0.45f)
    {
        ReadOnlySpan<float> times = stackalloc float[] { 0.0297f, 0.0371f, 0.0411f, 0.0437f };
        var wet = new float[buffer.Length];
        foreach (var t in times)
        {
            var d = (int)(t * rate);
            var line = new float[d];
            var at = 0;
            var lp = 0f;
            for (var i = 0; i < buffer.Length; i++)
            {
                var y = line[at];
                lp += (y - lp) * 0.4f;
                line[at] = buffer[i] + lp * decay * 1.6f;
                wet[i] += y * 0.25f;
                at = (at + 1) % d;
            }
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = buffer[i] * (1f - mix * 0.5f) + wet[i] * mix;
        }
    }
}
