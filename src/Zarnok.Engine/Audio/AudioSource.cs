using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Plays clips at its object. <see cref="spatialBlend"/> 0 is flat (same in both ears at any distance), 1 fully
/// 3D: attenuated by distance to the listener and panned by its side. <see cref="PlayOneShot"/> overlaps; Play
/// restarts the main clip. Disabling the source silences it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<AudioSource> all = new();
    }

    private static List<AudioSource> all => S.all;
    internal const int MaxOneShots = 16;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    private float vol = 1f;
    private float pit = 1f;
    private float blend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    internal double cursor;
    internal bool playingMain;
    internal readonly AudioClip?[] shots = new AudioClip?[MaxOneShots];
    internal readonly double[] shotCursor = new double[MaxOneShots];
    internal readonly float[] shotVolume = new float[MaxOneShots];

    public float volume
    {
        get => vol;
        set => vol = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float pitch
    {
        get => pit;
        set => pit = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
    }

    public float spatialBlend
    {
        get => blend;
        set => blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    internal static List<AudioSource> enabledSources => all;

    /// <summary>The main clip is playing, or a one-shot is.</summary>
    public bool isPlaying
    {
        get
        {
            if (playingMain)
            {
                return true;
            }
            foreach (var s in shots)
            {
                if (s != null)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Adds the clips this source is playing as one-shots to <paramref name="into"/>, oldest voice first.</summary>
    public void GetPlayingOneShots(List<AudioClip> into)
    {
        foreach (var s in shots)
        {
            if (s != null)
            {
                into.Add(s);
            }
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => clip == null ? 0f : (float)(cursor / clip.frequency);
        set => cursor = clip == null ? 0 : Math.Clamp(value, 0f, clip.length) * clip.frequency;
    }

    protected override void OnEnable()
    {
        all.Add(this);
        AudioModule.Ensure();
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        Stop();
    }

    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        cursor = pitch < 0f && clip != null ? clip.samples - 1 : 0;
        playingMain = clip != null;
    }

    public void Stop()
    {
        playingMain = false;
        cursor = 0;
        Array.Clear(shots);
    }

    /// <summary>Plays a clip once over whatever this source plays; the oldest one-shot gives way when all voices are busy.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled)
        {
            return;
        }
        var slot = -1;
        var oldest = -1.0;
        for (var i = 0; i < MaxOneShots; i++)
        {
            if (shots[i] == null)
            {
                slot = i;
                break;
            }
            if (shotCursor[i] > oldest)
            {
                oldest = shotCursor[i];
                slot = i;
            }
        }
        shots[slot] = oneShot;
        shotCursor[slot] = 0;
        shotVolume[slot] = Math.Clamp(volumeScale, 0f, 1f);
    }

    /// <summary>Left and right gains for the listener at its place now (global volume included).</summary>
    public (float left, float right) ComputeGains(AudioListener? listener)
    {
        if (mute || AudioListener.pause)
        {
            return (0f, 0f);
        }
        var v = vol * AudioListener.volume;
        var flat = (left: v, right: v);
        if (blend <= 0f || listener == null)
        {
            return flat;
        }
        var d = Vector3.Distance(listener.transform.position, transform.position);
        var att = AudioSpatial.Attenuation(d, minDistance, maxDistance, rolloffMode);
        var (l, r) = AudioSpatial.PanGains(AudioSpatial.Pan(listener.transform, transform.position));
        // equal-power gains are 0.707 in the middle; scale so a centred 3D source matches a flat one
        const float centre = 1.41421356f;
        var l3 = v * att * l * centre;
        var r3 = v * att * r * centre;
        return (Math.Min(1f, flat.left + (l3 - flat.left) * blend), Math.Min(1f, flat.right + (r3 - flat.right) * blend));
    }

    /// <summary>Moves the voices on by <paramref name="seconds"/> without producing sound (no backend attached).</summary>
    internal void Advance(double seconds)
    {
        if (clip != null && playingMain)
        {
            cursor += seconds * clip.frequency * pitch;
            if (cursor >= clip.samples || cursor < 0)
            {
                if (loop && clip.samples > 0)
                {
                    cursor = ((cursor % clip.samples) + clip.samples) % clip.samples;
                }
                else
                {
                    playingMain = false;
                    cursor = 0;
                }
            }
        }
        for (var i = 0; i < MaxOneShots; i++)
        {
            var s = shots[i];
            if (s == null)
            {
                continue;
            }
            shotCursor[i] += seconds * s.frequency * MathF.Abs(pitch);
            if (shotCursor[i] >= s.samples)
            {
                shots[i] = null;
            }
        }
    }

}
