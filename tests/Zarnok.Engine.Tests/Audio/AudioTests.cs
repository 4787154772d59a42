/*
 * Checks sound placement and playback state against numbers worked out by hand. AudioSpatial is
 * tested alone for attenuation and pan, then ComputeGains for the left and right gain that come
 * from distance, blend, volume and mute, and the mixer test checks that written samples follow the
 * same panning. Scene leaves the listener at the origin, so a source's distance is the length of
 * its position. Time moves only by stepping Frames.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    /// <summary>
    /// With a minimum of 2 and a maximum of 50, the logarithmic mode gives 2 / 8 = 0.25 at 8, and
    /// the linear mode gives (50 - 26) / (50 - 2) = 0.5 at 26. Below the minimum the gain stays at
    /// 1, and past the maximum it is 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 26f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 60f, 0f)]
    public void Attenuation_by_distance(AudioRolloffMode mode, float distance, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Attenuation(distance, 2f, 50f, mode), 4);
    }

    /// <summary>
    /// Pan is the sideways share of the direction: for (5, 0, 5) it is 5 / 7.071 = 0.7071. Front
    /// and back both give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]     // straight ahead
    [InlineData(5f, 0f, 0f, 1f)]     // to the right
    [InlineData(-5f, 0f, 0f, -1f)]   // to the left
    [InlineData(5f, 0f, 5f, 0.7071f)]
    [InlineData(0f, 0f, -5f, 0f)]    // behind
    public void Pan_follows_the_side_seen_from_the_listener(float x, float y, float z, float expected)
    {
        var ears = new GameObject("Ears").transform;
        Assert.Equal(expected, AudioSpatial.Pan(ears, new Vector3(x, y, z)), 3);
        // turning the listener to face +X puts a source at +X straight ahead
        ears.rotation = MathUtil.FromEuler(0f, 90f, 0f);
        Assert.Equal(0f, AudioSpatial.Pan(ears, new Vector3(5, 0, 0)), 3);
    }

    private (AudioSource source, AudioListener listener) Scene(Vector3 at, float blend)
    {
        var listener = new GameObject("Listener").AddComponent<AudioListener>();
        var go = new GameObject("Source");
        go.transform.position = at;
        var src = go.AddComponent<AudioSource>();
        src.spatialBlend = blend;
        src.minDistance = 1f;
        src.maxDistance = 100f;
        return (src, listener);
    }

    [Fact]
    public void A_3D_source_on_the_right_is_heard_in_the_right_ear_only_and_quieter_with_distance()
    {
        var (src, listener) = Scene(new Vector3(4, 0, 0), 1f);
        var (l, r) = src.ComputeGains(listener);
        Assert.Equal(0f, l, 3);
        // Distance 4 with a minimum of 1 gives 0.25. Full pan multiplies the one ear by the square
        // root of 2, so its power equals that of two centred ears at 0.25 each.
        Assert.Equal(0.25f * 1.4142f, r, 3);
        src.transform.position = new Vector3(0, 0, 4);
        (l, r) = src.ComputeGains(listener);
        Assert.Equal(0.25f, l, 3);
        Assert.Equal(0.25f, r, 3);
    }

    [Fact]
    public void A_2D_source_ignores_place_and_the_listener_volume_scales_everything()
    {
        var (src, listener) = Scene(new Vector3(40, 0, 0), 0f);
        src.volume = 0.8f;
        AudioListener.volume = 0.5f;
        // Both ears get 0.8 * 0.5 = 0.4; at blend 0 the distance of 40 takes nothing off.
        Assert.Equal((0.4f, 0.4f), src.ComputeGains(listener));
        src.mute = true;
        Assert.Equal((0f, 0f), src.ComputeGains(listener));
    }

    [Fact]
    public void Playing_lasts_the_clip_length_loops_when_asked_and_one_shots_overlap()
    {
        var clip = AudioClip.Create("beep", new float[4410], 1, 44100); // 0.1 s
        var (src, _) = Scene(Vector3.Zero, 0f);
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        // Three frames make 0.06 s, inside the clip's 0.1 s; the next three reach 0.12 s and end
        // it.
        Frames(3, 0.02f);
        Assert.True(src.isPlaying);
        Frames(3, 0.02f);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        // These 0.4 s are four clip lengths, so only looping can keep the source playing.
        Frames(20, 0.02f);
        Assert.True(src.isPlaying);
        // Ends the loop first, so that isPlaying below speaks for the one-shots and not for the
        // looping clip.
        src.Stop();
        src.PlayOneShot(clip);
        src.PlayOneShot(clip);
        Assert.True(src.isPlaying);
        src.enabled = false;
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void The_mixer_writes_the_clip_into_the_ear_it_is_panned_to()
    {
        var data = Enumerable.Repeat(0.5f, 1000).ToArray();
        var (src, _) = Scene(new Vector3(-3, 0, 0), 1f);
        src.PlayOneShot(AudioClip.Create("tone", data, 1, 48000));
        var buf = new float[200];
        AudioMixer.Mix(buf, 48000);
        // The buffer interleaves left and right. At distance 3 the left sample is about 0.5 * 1/3
        // * 1.4142 = 0.24 at full volume, well above the bound.
        Assert.True(buf[0] > 0.1f);      // left
        Assert.Equal(0f, buf[1], 4);     // right
    }

    /// <summary>
    /// The rows give three channels, a zero frequency, and three samples that do not divide evenly
    /// over two channels.
    /// </summary>
    [Theory]
    [InlineData(3, 100)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    public void Bad_clip_shapes_are_refused_with_their_name(int channels, int frequency)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[3], channels, frequency));
        Assert.Contains("bad", e.Message);
    }
}
