/*
 * Turns a sample rate into finished mono buffers that SoundKit wraps as clips. The public methods
 * share one path: allocate seconds times rate samples, add up the layers sample by sample, then
 * hand the buffer to Synth for finishing. Reverb, where used, comes before Normalize because it
 * changes the level, and FadeEdges comes last so that the end samples are zero. Random generators
 * and filter memories are locals with fixed or passed-in seeds, so SoundKit can run the recipes in
 * parallel and get repeatable results.
 */
namespace Zarnok;

/// <summary>The recipes of the game's sound effects, each a few layers of shaped noise and tones.</summary>
public static class SoundEffects
{
    /// <summary>A gun: a noise crack, a low thump with falling pitch and a room tail.</summary>
    public static float[] Shot(int rate, uint seed, float length, float crackDecay, float crackCutoff, float thumpHz, float thumpDecay, float tail, float room)
    {
        var n = (int)(length * rate);
        var o = new float[n];
        var rng = new SynthRandom(seed);
        var lp = 0f;
        var lp2 = 0f;
        var tailLp = 0f;
        var phase = 0f;
        // OnePole clamps the cutoff to 0.45 of the rate, about 9922 Hz at 22050, so the sniper's
        // 8000 Hz still passes unchanged.
        var kc = Synth.OnePole(crackCutoff, rate);
        var kt = Synth.OnePole(900f, rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var noise = rng.NextSigned();
            lp += (noise - lp) * kc;
            lp2 += (lp - lp2) * kc;
            // Subtracting part of the twice-filtered noise thins the lows; a lower crackCutoff
            // confines that cut to deeper frequencies.
            var crack = (noise - lp2 * 0.6f) * Synth.Perc(t, 0.0008f, crackDecay);
            // The pitch starts at 3.5 times thumpHz and settles on it: 110 gives 385 Hz at first
            // and about 211 Hz after 12 ms.
            var freq = thumpHz * (1f + 2.5f * MathF.Exp(-t / 0.012f));
            // Phase counts cycles and is accumulated because the frequency moves; Sine(freq * t)
            // would bend the pitch wrongly.
            phase += freq / rate;
            var thump = Synth.Sine(phase) * Synth.Perc(t, 0.001f, thumpDecay);
            tailLp += (noise - tailLp) * kt;
            var rumble = tailLp * Synth.Perc(t, 0.01f, tail) * 0.5f;
            o[i] = crack * 0.9f + thump * 0.8f + rumble;
        }
        Synth.Reverb(o, rate, room);
        Synth.Normalize(o, 0.9f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] KnifeSwish(int rate)
    {
        var n = (int)(0.32f * rate);
        var o = new float[n];
        var rng = new SynthRandom(71);
        float low = 0f, band = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var u = t / 0.32f;
            // a state-variable band-pass swept up and back down: the blade passing by
            var centre = 700f + 2600f * MathF.Sin(MathF.PI * u);
            // The filter coefficient follows the sweep: at a rate of 22050 it goes from about 0.2
            // at 700 Hz to 0.91 at the 3300 Hz peak.
            var f = 2f * MathF.Sin(MathF.PI * centre / rate);
            var x = rng.NextSigned();
            // The order matters: low takes the previous band, high needs the new low, and band
            // then takes the new high. The 0.35 is damping; a smaller value rings more narrowly.
            low += f * band;
            var high = x - low - 0.35f * band;
            band += f * high;
            // The squared sine is zero at both ends and loudest halfway, exactly when the sweep is
            // highest.
            o[i] = band * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
        }
        Synth.Normalize(o, 0.7f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] Explosion(int rate)
    {
        var n = (int)(2.4f * rate);
        var o = new float[n];
        var rng = new SynthRandom(1234);
        var lp = 0f;
        var lp2 = 0f;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            // The cutoff falls from 2400 Hz towards 200 Hz, so the coefficient has to be
            // recomputed for each sample and the blast grows duller.
            var cutoff = 200f + 2200f * MathF.Exp(-t / 0.18f);
            var k = Synth.OnePole(cutoff, rate);
            var x = rng.NextSigned();
            lp += (x - lp) * k;
            lp2 += (lp - lp2) * k;
            var body = lp2 * Synth.Perc(t, 0.004f, 0.6f) * 2.2f;
            phase += (38f + 60f * MathF.Exp(-t / 0.08f)) / rate;
            var sub = Synth.Sine(phase) * Synth.Perc(t, 0.003f, 0.45f);
            // The threshold rises from 0.9945 to 0.9985, thinning the pops from about 121 to 33 a
            // second at 22050. A pop draws a second random number, so changing the threshold also
            // shifts all later noise. Perc with zero attack starts at 1 without dividing.
            var crackle = rng.Next01() > 0.9985f - 0.004f * MathF.Exp(-t / 0.3f) ? rng.NextSigned() * Synth.Perc(t, 0f, 0.5f) : 0f;
            o[i] = body + sub * 0.9f + crackle * 0.5f;
        }
        // Inside Reverb a decay of 0.55 becomes a feedback of 0.88; it must stay below 1 for the
        // echoes to die away.
        Synth.Reverb(o, rate, 0.35f, 0.55f);
        Synth.Normalize(o, 0.95f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] BulletImpact(int rate)
    {
        var n = (int)(0.22f * rate);
        var o = new float[n];
        var rng = new SynthRandom(9);
        var hp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var x = rng.NextSigned();
            // Here hp holds the low-passed noise, and the tick uses x - hp to keep the highs. The
            // fixed 0.3 makes the corner frequency scale with the rate.
            hp += (x - hp) * 0.3f;
            var tick = (x - hp) * Synth.Perc(t, 0.0005f, 0.012f);
            var ring = (Synth.Sine(t * 1870f) + 0.6f * Synth.Sine(t * 2790f) + 0.3f * Synth.Sine(t * 4410f)) * Synth.Perc(t, 0.001f, 0.045f);
            var dust = x * Synth.Perc(t, 0.002f, 0.06f) * 0.25f;
            o[i] = tick + ring * 0.35f + dust;
        }
        Synth.Normalize(o, 0.75f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] FleshHit(int rate)
    {
        var n = (int)(0.2f * rate);
        var o = new float[n];
        var rng = new SynthRandom(77);
        var lp = 0f;
        var k = Synth.OnePole(500f, rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            lp += (rng.NextSigned() - lp) * k;
            // The pitch slides linearly from 95 to 55 Hz; the 0.2 must match the buffer's length
            // in seconds.
            phase += (95f - 40f * t / 0.2f) / rate;
            o[i] = lp * 3f * Synth.Perc(t, 0.002f, 0.05f) + Synth.Sine(phase) * Synth.Perc(t, 0.002f, 0.06f) * 0.7f;
        }
        Synth.Normalize(o, 0.8f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    /// <summary>A metallic click: a noise tick and two short resonances.</summary>
    private static void Click(float[] o, int rate, float at, float pitch, float gain, uint seed)
    {
        var rng = new SynthRandom(seed);
        var start = (int)(at * rate);
        // Clips the click to the buffer's end; a start beyond it gives a negative length and the
        // loop does nothing.
        var len = Math.Min(o.Length - start, (int)(0.06f * rate));
        for (var i = 0; i < len; i++)
        {
            var t = (float)i / rate;
            var x = rng.NextSigned() * Synth.Perc(t, 0.0003f, 0.004f);
            var ring = (Synth.Sine(t * pitch) + 0.5f * Synth.Sine(t * pitch * 1.47f)) * Synth.Perc(t, 0.0005f, 0.012f);
            // Adds instead of assigning, so clicks less than 60 ms apart overlap, as Reload's
            // first two do.
            o[start + i] += (x + ring * 0.5f) * gain;
        }
    }

    public static float[] EmptyClick(int rate)
    {
        var o = new float[(int)(0.12f * rate)];
        Click(o, rate, 0.0f, 2600f, 1f, 3);
        Click(o, rate, 0.035f, 1900f, 0.6f, 4);
        // The gains above matter only relative to each other, since this rescales the sum. Both
        // clicks start from zero and the second is over by 95 ms, leaving silence at the end.
        Synth.Normalize(o, 0.7f);
        return o;
    }

    public static float[] Reload(int rate)
    {
        var o = new float[(int)(1.0f * rate)];
        Click(o, rate, 0.02f, 1300f, 1f, 11);   // magazine out
        Click(o, rate, 0.05f, 900f, 0.6f, 12);
        var rng = new SynthRandom(13);
        // Unlike Click, this loop has no bounds check, so the buffer must last at least 0.45
        // seconds.
        for (var i = (int)(0.25f * rate); i < (int)(0.45f * rate); i++)
        {
            var t = (float)i / rate - 0.25f;
            // The half sine spans the loop's 0.2 seconds, so the hiss starts and ends at zero;
            // change both together.
            o[i] += rng.NextSigned() * 0.12f * MathF.Sin(MathF.PI * t / 0.2f); // slide of the new magazine
        }
        Click(o, rate, 0.48f, 1500f, 1.2f, 14); // magazine seated
        Click(o, rate, 0.72f, 2100f, 0.9f, 15); // bolt back
        Click(o, rate, 0.80f, 1700f, 1.1f, 16); // bolt home
        Synth.Normalize(o, 0.8f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] GrenadePin(int rate)
    {
        var o = new float[(int)(0.5f * rate)];
        Click(o, rate, 0f, 3000f, 0.8f, 21);
        for (var i = 0; i < o.Length; i++)
        {
            // Delays the ring by 10 ms, letting the click's noise come first.
            var t = (float)i / rate - 0.01f;
            if (t > 0f)
            {
                o[i] += (Synth.Sine(t * 3150f) + 0.5f * Synth.Sine(t * 4620f) + 0.25f * Synth.Sine(t * 6900f)) * Synth.Perc(t, 0.001f, 0.09f) * 0.35f;
            }
        }
        Synth.Normalize(o, 0.7f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] UIClick(int rate)
    {
        var o = new float[(int)(0.07f * rate)];
        for (var i = 0; i < o.Length; i++)
        {
            var t = (float)i / rate;
            o[i] = (Synth.Sine(t * 1250f) * 0.8f + Synth.Sine(t * 2500f) * 0.2f) * Synth.Perc(t, 0.001f, 0.012f);
        }
        Synth.Normalize(o, 0.5f);
        Synth.FadeEdges(o, rate);
        return o;
    }

    public static float[] UIConfirm(int rate)
    {
        var o = new float[(int)(0.42f * rate)];
        // The notes are about 659, 988 and 1319 Hz: a root, its fifth and its octave.
        ReadOnlySpan<(float at, int note)> notes = stackalloc (float, int)[] { (0f, 76), (0.09f, 83), (0.18f, 88) };
        foreach (var (at, note) in notes)
        {
            var f = Synth.Note(note);
            // Each note rings on to the buffer's end under the later ones; the last has 0.24
            // seconds, two decay times.
            for (var i = (int)(at * rate); i < o.Length; i++)
            {
                // Truncating the start index can make the first t slightly negative, for which
                // Perc returns 0.
                var t = (float)i / rate - at;
                o[i] += (Synth.Triangle(t * f) * 0.7f + Synth.Sine(t * f * 2f) * 0.15f) * Synth.Perc(t, 0.004f, 0.12f);
            }
        }
        Synth.Reverb(o, rate, 0.2f);
        Synth.Normalize(o, 0.55f);
        Synth.FadeEdges(o, rate);
        return o;
    }
}
