/*
 * Holds decoded sound and reads it at fractional frame positions, which lets AudioMixer resample
 * and change pitch by varying its step. Create is the only way to build a clip, and its checks are
 * what the frame arithmetic in samples, length and Sample depends on.
 */
namespace Zarnok.Engine;

/// <summary>Sound as a sample buffer: interleaved floats in [-1, 1], one or two channels.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] data;
    public readonly int channels;
    public readonly int frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => data.Length / channels;

    public float length => (float)samples / frequency;

    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"audio clip '{name}': {channels} channels, only 1 or 2 are played");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), $"audio clip '{name}': sample rate {frequency} must be positive");
        }
        if (data.Length % channels != 0)
        {
            throw new ArgumentException($"audio clip '{name}': {data.Length} samples do not split into {channels} channels", nameof(data));
        }
        // The buffer is not copied, so later changes to the caller's array are heard.
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>The sample of a channel at a fractional frame, linearly interpolated; 0 past the end.</summary>
    public float Sample(double frame, int channel)
    {
        var n = samples;
        if (frame < 0 || frame >= n)
        {
            return 0f;
        }
        var i = (int)frame;
        var f = (float)(frame - i);
        // A mono clip ignores the requested channel, so the mixer can ask for channels 0 and 1
        // alike and get the same sound on both sides.
        var c = channels == 1 ? 0 : channel;
        var a = data[i * channels + c];
        // The last frame blends towards silence: half a frame past it, the result is half its
        // value.
        var b = i + 1 < n ? data[(i + 1) * channels + c] : 0f;
        return a + (b - a) * f;
    }
}
