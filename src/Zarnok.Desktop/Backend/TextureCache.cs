/*
 * Uploads RGBA pixel buffers on first request and keeps one GPU texture per key, uploading again
 * only when the key's version differs from the stored one, until Dispose unloads them, which needs
 * the graphics context still open.
 */
using Zarnok.Engine;
using Rl = Raylib_cs;

namespace Zarnok.Desktop.Backend;

/// <summary>Game-made pixel buffers as GPU textures, refreshed when a buffer's version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, (Rl.Texture2D tex, int version)> cache = new();

    public Rl.Texture2D Get(Texture2D t)
    {
        if (cache.TryGetValue(t, out var e))
        {
            if (e.version != t.version)
            {
                fixed (byte* p = t.pixels)
                {
                    // UpdateTexture overwrites the existing GPU texture at the width and height it
                    // was created with, so the buffer must still hold that many four-byte pixels.
                    Rl.Raylib.UpdateTexture(e.tex, p);
                }
                cache[t] = (e.tex, t.version);
            }
            return e.tex;
        }
        Rl.Texture2D tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Rl.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.Raylib.LoadTextureFromImage(img);
        }
        Rl.Raylib.SetTextureFilter(tex, t.smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
        cache[t] = (tex, t.version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in cache.Values)
        {
            Rl.Raylib.UnloadTexture(tex);
        }
        cache.Clear();
    }
}
