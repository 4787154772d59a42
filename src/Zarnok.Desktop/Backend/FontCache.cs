/*
 * Supplies fonts by pixel size and measures text with them. The constructor asks fc-match for a
 * font file once, and that path, or null, decides for the object's lifetime whether Get loads from
 * the file or uses Raylib's default font. Get fills a dictionary by size on demand, and Measure
 * goes through Get. Loading and unloading touch GPU textures, so Get, Measure and Dispose need
 * Raylib's window to be open.
 */
using System.Diagnostics;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// The UI font: a TrueType file found through fontconfig (DejaVu Sans or what the system matches), loaded at
/// each pixel size the UI asks for; Raylib's built-in font when none is found. Also the engine's text measurer.
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    public const float Spacing = 0f;

    private static readonly int[] codepoints = BuildCodepoints();
    private readonly Dictionary<int, Rl.Font> fonts = new();
    private readonly string? path;

    public string description => path ?? "built-in font";

    public FontCache()
    {
        path = FindFont();
        if (path == null)
        {
            Zarnok.Engine.Debug.Log("No TrueType font found through fontconfig; using the built-in font");
        }
    }

    /// <summary>
    /// Lists the glyphs to rasterise for each size: 95 from 32 to 126, 224 from 160 to 383 and 18
    /// single symbols, 337 in all. A character outside this list has no glyph of its own in a
    /// loaded font, so new UI symbols must be added here.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x25BC });
        return list.ToArray();
    }

    private static string? FindFont()
    {
        // fc-match answers with its closest match even when the family is not installed, so the
        // second name matters only when the first yields no existing .ttf or .otf file.
        foreach (var family in new[] { "DejaVu Sans", "sans-serif" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", new[] { family, "-f", "%{file}" }) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                using var p = Process.Start(psi);
                if (p == null)
                {
                    continue;
                }
                // Reading to the end before waiting keeps the child from blocking on a full output
                // pipe.
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                {
                    return file;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return null; // no fontconfig on this system
            }
        }
        return null;
    }

    public Rl.Font Get(int pixelSize)
    {
        // Sizes outside 6 to 200 share the entry at the nearest limit, which also bounds how many
        // font textures can exist.
        pixelSize = Math.Clamp(pixelSize, 6, 200);
        if (fonts.TryGetValue(pixelSize, out var f))
        {
            return f;
        }
        f = path != null ? LoadFontEx(path, pixelSize, codepoints, codepoints.Length) : GetFontDefault();
        if (path != null)
        {
            if (f.Texture.Id == 0)
            {
                f = GetFontDefault();
            }
            else
            {
                SetTextureFilter(f.Texture, Rl.TextureFilter.Bilinear);
            }
        }
        // The fallback is stored too, so a size that failed to load is not tried again.
        fonts[pixelSize] = f;
        return f;
    }

    public float Measure(ReadOnlySpan<char> text, int fontSize)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }
        // The unclamped size is passed on, and Raylib scales the glyph widths to it: at 300 the
        // font loaded at 200 is measured 1.5 times larger.
        return MeasureTextEx(Get(fontSize), text.ToString(), fontSize, Spacing).X;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            // Entries that fell back share the default font's texture, which Raylib owns and
            // releases itself, so only fonts loaded from the file are unloaded.
            if (path != null && f.Texture.Id != GetFontDefault().Texture.Id)
            {
                UnloadFont(f);
            }
        }
        fonts.Clear();
    }
}
