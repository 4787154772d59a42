using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// One stereo stream fed by the engine's mixer each frame, so 3D sources are attenuated and panned against the
/// listener as they move. Without a sound device the engine keeps time by itself and nothing is heard.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int Rate = 48000;
    private const int Frames = 1024;
    private readonly float[] buffer = new float[Frames * 2];
    private Rl.AudioStream stream;
    private bool ready;

    public bool available => ready;

    public RaylibAudio()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Zarnok.Engine.Debug.Log("No sound device; playing silently");
            return;
        }
        SetAudioStreamBufferSizeDefault(Frames);
        stream = LoadAudioStream(Rate, 32, 2);
        PlayAudioStream(stream);
        ready = true;
        AudioMixer.driven = true;
    }

    /// <summary>Tops up the stream; call once per frame on the engine's thread.</summary>
    public void Update()
    {
        if (!ready)
        {
            return;
        }
        // a couple of buffers per frame at most, so a long frame cannot queue seconds of sound
        for (var n = 0; n < 3 && IsAudioStreamProcessed(stream); n++)
        {
            AudioMixer.Mix(buffer, Rate);
            fixed (float* p = buffer)
            {
                UpdateAudioStream(stream, p, Frames);
            }
        }
    }

    public void Dispose()
    {
        if (ready)
        {
            AudioMixer.driven = false;
            UnloadAudioStream(stream);
            CloseAudioDevice();
            ready = false;
        }
    }
}
