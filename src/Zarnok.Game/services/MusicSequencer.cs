/*
 * Synthesizes a track as one float buffer, with all parts added into the same array. Render fixes
 * the length, obtains one melody, then walks the bars, turning scale degrees into frequencies and
 * handing them to AddNote for pitched voices and to Drums for percussion. Reverb, level and edge
 * fades run once at the end, over the finished sum. One generator seeded from the style feeds
 * Phrase and then the hi-hat accents, so adding or removing a draw changes everything drawn after
 * it.
 */
namespace Zarnok;

/// <summary>
/// Writes a track from a <see cref="MusicStyle"/>: a chord progression played by a pad, an arpeggio and a bass,
/// drums, and a lead melody made of two-bar phrases that favour chord tones on the beat. The track is a whole
/// number of progressions long, so it loops without a jump.
/// </summary>
public static class MusicSequencer
{
    /// <summary>
    /// Semitones above the root for the seven scale degrees; Degree relies on there being exactly
    /// seven.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    public static float[] Render(MusicStyle s, int rate)
    {
        var beat = 60f / s.bpm;
        var barSeconds = beat * 4f;
        var bars = (int)MathF.Ceiling(s.minimumSeconds / barSeconds);
        var loop = s.progression.Length;
        // Rounds up to whole progressions. At 120 bpm a bar lasts 2 s, so a 30 s minimum gives 15
        // bars, and a four-chord progression makes that 16, or 32 s. The progression needs at
        // least one chord, because its length is a divisor.
        bars = (bars + loop - 1) / loop * loop;
        var total = (int)MathF.Ceiling(bars * barSeconds * rate);
        var mix = new float[total];
        var scale = s.minor ? Minor : Major;
        var rng = new SynthRandom(s.seed);
        // Accepts degrees outside 0 to 6, including negative ones. In major, 9 becomes index 2
        // plus an octave (4 + 12 = 16 semitones), and -1 becomes index 6 an octave down (11 - 12 =
        // -1).
        int Degree(int d, int octave) => s.root + 12 * octave + scale[((d % 7) + 7) % 7] + 12 * (int)MathF.Floor(d / 7f);

        var melody = s.fixedMelody ?? Phrase(s, ref rng);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = s.progression[bar % loop];
            var t0 = bar * barSeconds;
            if (s.pad)
            {
                // Stacks every other scale degree into a triad; chord 0 in major gives 0, 4 and 7
                // semitones.
                for (var k = 0; k < 3; k++)
                {
                    AddNote(mix, rate, t0, barSeconds, Synth.Note(Degree(chord + 2 * k, 1)), 0.075f, Voice.Pad);
                }
            }
            if (s.arpeggio)
            {
                for (var e = 0; e < 8; e++)
                {
                    // Goes up the triad and back: root, third, fifth, third, twice a bar.
                    var step = e % 4 == 3 ? 1 : e % 4;
                    AddNote(mix, rate, t0 + e * beat / 2f, beat * 0.45f, Synth.Note(Degree(chord + 2 * step, 2)), 0.08f, Voice.Pluck);
                }
            }
            var bassNote = Synth.Note(Degree(chord, -1));
            switch (s.bass)
            {
                case MusicBass.Held:
                    AddNote(mix, rate, t0, barSeconds * 0.95f, bassNote, 0.22f, Voice.Bass);
                    break;
                case MusicBass.Eighths:
                    for (var e = 0; e < 8; e++)
                    {
                        // The last eighth moves to the fifth of the chord, leading into the next
                        // bar.
                        AddNote(mix, rate, t0 + e * beat / 2f, beat * 0.4f, e == 7 ? Synth.Note(Degree(chord + 4, -1)) : bassNote, 0.2f, Voice.Bass);
                    }
                    break;
                case MusicBass.Syncopated:
                    // Start and length in beats; the 0.9 below leaves a gap before the next note.
                    foreach (var (at, len) in new[] { (0f, 0.75f), (0.75f, 0.5f), (1.5f, 1f), (2.5f, 0.5f), (3f, 0.75f) })
                    {
                        AddNote(mix, rate, t0 + at * beat, len * beat * 0.9f, bassNote, 0.21f, Voice.Bass);
                    }
                    break;
            }
            Drums(mix, rate, s.drums, t0, beat, bar, ref rng);
            // the melody phrase covers two bars; every fourth bar rests so it breathes
            if (s.leadDensity > 0f && bar % 4 != 3 || s.fixedMelody != null)
            {
                // A fixed melody cycles through its whole bars of eight entries, so it needs at
                // least eight; with 20, only the first 16 play.
                var half = s.fixedMelody != null ? bar % (melody.Length / 8) : bar % 2;
                for (var e = 0; e < 8; e++)
                {
                    var n = melody[(half * 8 + e) % melody.Length];
                    if (n == int.MinValue)
                    {
                        continue;
                    }
                    // Counts the holds that follow, stopping at the bar line. A note with two
                    // holds lasts three eighths, 1.5 beats, shortened to 1.35 by the 0.9 factor.
                    var length = 1;
                    while (e + length < 8 && melody[(half * 8 + e + length) % melody.Length] == int.MaxValue)
                    {
                        length++;
                    }
                    // This hold was already counted into an earlier note, or opens the bar with
                    // nothing to extend; adding it to the chord would overflow.
                    if (n == int.MaxValue)
                    {
                        continue;
                    }
                    AddNote(mix, rate, t0 + e * beat / 2f, length * beat / 2f * 0.9f, Synth.Note(Degree(chord + n, 2)), 0.12f, Voice.Lead);
                }
            }
        }
        Synth.Reverb(mix, rate, 0.3f, 0.5f);
        Synth.Normalize(mix, 0.8f);
        Synth.FadeEdges(mix, rate, 0.01f);
        return mix;
    }

    // Two bars of eighths as steps above the chord root: int.MinValue rests, int.MaxValue holds the previous note.
    private static int[] Phrase(MusicStyle s, ref SynthRandom rng)
    {
        var p = new int[16];
        var current = 2 * rng.Range(0, 3);
        for (var i = 0; i < 16; i++)
        {
            var strong = i % 2 == 0;
            var r = rng.Next01();
            // On-beat eighths sound more often: a density of 0.5 gives them a threshold of 0.75
            // against 0.5 off the beat.
            if (r > s.leadDensity + (strong ? 0.25f : 0f))
            {
                // A hold may only follow a note or another hold. The second draw is skipped after
                // a rest, so the number of draws depends on the phrase so far.
                p[i] = i > 0 && p[i - 1] != int.MinValue && rng.Next01() < 0.5f ? int.MaxValue : int.MinValue;
                continue;
            }
            if (strong)
            {
                current = 2 * rng.Range(0, 4); // a chord tone
            }
            else
            {
                current += rng.Range(-2, 3);
                // Off-beat notes wander from the last sounded one, kept within reach of the chord.
                current = Math.Clamp(current, -2, 9);
            }
            p[i] = current;
        }
        // Ends the phrase with a gap before it repeats.
        p[15] = int.MinValue;
        return p;
    }

    private enum Voice
    {
        Pad,
        Pluck,
        Bass,
        Lead,
    }

    private static void AddNote(float[] mix, int rate, float start, float length, float freq, float gain, Voice voice)
    {
        // Time rendered beyond the nominal length, so the envelope can die away.
        var release = voice switch { Voice.Pad => 0.5f, Voice.Lead => 0.12f, Voice.Bass => 0.06f, _ => 0.2f };
        var s0 = (int)(start * rate);
        var count = (int)((length + release) * rate);
        var lp = 0f;
        var k = Synth.OnePole(voice switch { Voice.Pad => 1400f, Voice.Bass => 700f, Voice.Lead => 3500f, _ => 4000f }, rate);
        for (var i = 0; i < count; i++)
        {
            var at = s0 + i;
            if (at >= mix.Length)
            {
                // wrap into the start, so the loop point carries the tail like the rest of the track
                at -= mix.Length;
                // The note has gone right round the buffer; stopping here keeps it from
                // overlapping itself.
                if (at >= s0)
                {
                    break;
                }
            }
            var t = (float)i / rate;
            float x;
            switch (voice)
            {
                case Voice.Pad:
                    // The second saw is 0.4% sharp, so the pair drifts in and out of phase: at 200
                    // Hz, 0.8 times a second.
                    x = Synth.Saw(t * freq, freq / rate) * 0.6f + Synth.Saw(t * freq * 1.004f, freq / rate) * 0.4f;
                    x *= Synth.Gate(t, length, 0.35f, release);
                    break;
                case Voice.Pluck:
                    // Decays on its own, ignoring the note length, which here only limits how many
                    // samples are rendered.
                    x = (Synth.Triangle(t * freq) * 0.8f + Synth.Sine(t * freq * 2f) * 0.2f) * Synth.Perc(t, 0.003f, 0.16f);
                    break;
                case Voice.Bass:
                    x = (Synth.Square(t * freq, freq / rate) * 0.35f + Synth.Sine(t * freq) * 0.7f) * Synth.Gate(t, length, 0.01f, release);
                    break;
                default:
                    // Vibrato grows over the first 0.3 s, so short notes stay nearly steady.
                    var vibrato = 1f + 0.004f * MathF.Sin(Synth.Tau * 5.5f * t) * MathF.Min(1f, t / 0.3f);
                    x = (Synth.Triangle(t * freq * vibrato) * 0.7f + Synth.Sine(t * freq * 2f * vibrato) * 0.2f) * Synth.Gate(t, length, 0.02f, release);
                    break;
            }
            lp += (x - lp) * k;
            mix[at] += lp * gain;
        }
    }

    private static void Drums(float[] mix, int rate, MusicDrums style, float t0, float beat, int bar, ref SynthRandom rng)
    {
        if (style == MusicDrums.None)
        {
            return;
        }
        // Sixteen sixteenth-note steps, so steps 0, 4, 8 and 12 are the beats.
        for (var step = 0; step < 16; step++)
        {
            var at = t0 + step * beat / 4f;
            var kick = style switch
            {
                MusicDrums.Driving => step % 4 == 0,
                MusicDrums.Halftime => step == 0 || step == 10,
                _ => step == 0 || step == 8,
            };
            var snare = style switch
            {
                MusicDrums.Halftime => step == 8,
                _ => step == 4 || step == 12,
            };
            var hat = style switch
            {
                MusicDrums.Driving => step % 2 == 0 || step % 4 == 3,
                _ => step % 2 == 0,
            };
            if (kick)
            {
                Kick(mix, rate, at, style == MusicDrums.Soft ? 0.35f : 0.55f);
            }
            if (snare)
            {
                // Each step gets its own nonzero noise seed, without drawing from the shared
                // generator.
                Snare(mix, rate, at, style == MusicDrums.Soft ? 0.16f : 0.3f, (uint)(bar * 16 + step + 1));
            }
            if (hat)
            {
                Hat(mix, rate, at, (step % 4 == 0 ? 0.07f : 0.045f) * (0.85f + 0.3f * rng.Next01()), (uint)(bar * 64 + step + 7));
            }
        }
        // Every fourth bar ends in a snare fill on its last four sixteenths, rising from 0.12 to
        // 0.24 on top of the regular hits.
        if (style == MusicDrums.Driving && bar % 4 == 3)
        {
            for (var f = 0; f < 4; f++)
            {
                Snare(mix, rate, t0 + (12 + f) * beat / 4f, 0.12f + f * 0.04f, (uint)(bar * 31 + f));
            }
        }
    }

    private static void Kick(float[] mix, int rate, float at, float gain)
    {
        var s0 = (int)(at * rate);
        var phase = 0f;
        for (var i = 0; i < (int)(0.35f * rate) && s0 + i < mix.Length; i++)
        {
            var t = (float)i / rate;
            // Pitch falls from 135 Hz towards 45 Hz. Phase is accumulated in cycles because the
            // frequency changes with each sample.
            phase += (45f + 90f * MathF.Exp(-t / 0.03f)) / rate;
            mix[s0 + i] += Synth.Sine(phase) * Synth.Perc(t, 0.001f, 0.13f) * gain;
        }
    }

    private static void Snare(float[] mix, int rate, float at, float gain, uint seed)
    {
        var s0 = (int)(at * rate);
        var rng = new SynthRandom(seed);
        var lp = 0f;
        for (var i = 0; i < (int)(0.22f * rate) && s0 + i < mix.Length; i++)
        {
            var t = (float)i / rate;
            var x = rng.NextSigned();
            // Subtracting this low-passed copy leaves the bright part of the noise; a 185 Hz tone
            // adds body.
            lp += (x - lp) * 0.25f;
            mix[s0 + i] += ((x - lp) * Synth.Perc(t, 0.001f, 0.07f) * 0.8f + Synth.Sine(t * 185f) * Synth.Perc(t, 0.001f, 0.05f) * 0.5f) * gain;
        }
    }

    private static void Hat(float[] mix, int rate, float at, float gain, uint seed)
    {
        var s0 = (int)(at * rate);
        var rng = new SynthRandom(seed);
        var lp = 0f;
        // Unlike AddNote, drum hits are cut at the buffer's end instead of wrapping.
        for (var i = 0; i < (int)(0.05f * rate) && s0 + i < mix.Length; i++)
        {
            var t = (float)i / rate;
            var x = rng.NextSigned();
            lp += (x - lp) * 0.6f;
            mix[s0 + i] += (x - lp) * Synth.Perc(t, 0.0005f, 0.015f) * gain;
        }
    }
}
