namespace Zarnok.Engine;

/// <summary>
/// Mixes every enabled source into interleaved stereo frames for the sound card. While a backend drives it
/// (<see cref="driven"/>), mixing also moves the sources on; headless, the audio module moves them by frame time.
/// Call it on the engine's thread.
/// </summary>
public static class AudioMixer
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public bool driven;
    }

    /// <summary>Set by a backend that calls <see cref="Mix"/> regularly.</summary>
    public static bool driven { get => S.driven; set => S.driven = value; }


    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with <paramref name="sampleRate"/> frames per second of sound.</summary>
    public static void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        var listener = AudioListener.active;
        var sources = AudioSource.enabledSources;
        for (var s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            var (gl, gr) = src.ComputeGains(listener);
            if (src.clip != null && src.playingMain)
            {
                MixMain(src, stereo, frames, sampleRate, gl, gr);
            }
            for (var i = 0; i < AudioSource.MaxOneShots; i++)
            {
                var clip = src.shots[i];
                if (clip == null)
                {
                    continue;
                }
                var step = (double)clip.frequency / sampleRate * MathF.Abs(src.pitch);
                var pos = src.shotCursor[i];
                var v = src.shotVolume[i];
                for (var f = 0; f < frames && pos < clip.samples; f++, pos += step)
                {
                    stereo[f * 2] += clip.Sample(pos, 0) * gl * v;
                    stereo[f * 2 + 1] += clip.Sample(pos, 1) * gr * v;
                }
                src.shotCursor[i] = pos;
                if (pos >= clip.samples)
                {
                    src.shots[i] = null;
                }
            }
        }
        for (var i = 0; i < stereo.Length; i++)
        {
            // soft limit: loud moments bend instead of clipping hard
            var x = stereo[i];
            stereo[i] = x > 1f || x < -1f ? MathF.Tanh(x) : x;
        }
    }

    private static void MixMain(AudioSource src, Span<float> stereo, int frames, int sampleRate, float gl, float gr)
    {
        var clip = src.clip!;
        var step = (double)clip.frequency / sampleRate * src.pitch;
        var pos = src.cursor;
        var n = clip.samples;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n || pos < 0)
            {
                if (!src.loop || n == 0)
                {
                    src.playingMain = false;
                    pos = 0;
                    break;
                }
                pos = ((pos % n) + n) % n;
            }
            stereo[f * 2] += clip.Sample(pos, 0) * gl;
            stereo[f * 2 + 1] += clip.Sample(pos, 1) * gr;
            pos += step;
        }
        src.cursor = pos;
    }
}
