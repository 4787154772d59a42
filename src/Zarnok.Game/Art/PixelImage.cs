using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// An RGBA picture in memory (8 bits per channel, straight alpha, rows top to bottom): the item icons the
/// game draws for itself, handed to the renderer as textures.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, not {width}x{height}");
        }
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public int width { get; }

    public int height { get; }

    /// <summary>width × height × 4 bytes: r, g, b, a per pixel.</summary>
    public byte[] pixels { get; }

    public Rgba GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        var i = Index(x, y);
        pixels[i] = c.r;
        pixels[i + 1] = c.g;
        pixels[i + 2] = c.b;
        pixels[i + 3] = c.a;
    }

    public void Clear(Rgba c)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r;
            pixels[i + 1] = c.g;
            pixels[i + 2] = c.b;
            pixels[i + 3] = c.a;
        }
    }

    /// <summary>Paints <paramref name="c"/> over the pixel with the given coverage (0..1), "over" compositing.</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }
        var sa = c.a / 255f * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f)
        {
            return;
        }
        var i = (y * width + x) * 4;
        var da = pixels[i + 3] / 255f;
        var oa = sa + da * (1f - sa);
        var keep = da * (1f - sa);
        pixels[i] = ToByte((c.r * sa + pixels[i] * keep) / oa);
        pixels[i + 1] = ToByte((c.g * sa + pixels[i + 1] * keep) / oa);
        pixels[i + 2] = ToByte((c.b * sa + pixels[i + 2] * keep) / oa);
        pixels[i + 3] = ToByte(oa * 255f);
    }

    /// <summary>Fills the shape; <paramref name="softness"/> widens the edge (1 = a crisp one-pixel edge).</summary>
    public void Fill(Shape shape, Rgba color, float softness = 1f) => Fill(shape, _ => color, softness);

    public void Fill(Shape shape, Func<Vector2, Rgba> paint, float softness = 1f)
    {
        softness = MathF.Max(softness, 0.5f);
        var pad = softness;
        var x0 = Math.Max(0, (int)MathF.Floor(shape.min.X - pad));
        var y0 = Math.Max(0, (int)MathF.Floor(shape.min.Y - pad));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(shape.max.X + pad));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(shape.max.Y + pad));
        var edge = softness / 2f;
        for (var y = y0; y <= y1; y++)
        {
            var x = x0;
            while (x <= x1)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = shape.Distance(p);
                // A distance changes by at most one per pixel, so far from the edge whole runs are known to be
                // outside (skipped) or inside (painted at full coverage) without asking the shape again.
                // The run is kept a little short because combined shapes only bound the true distance.
                var run = (int)((MathF.Abs(d) - edge) * 0.5f);
                if (d >= edge)
                {
                    x += Math.Max(1, run);
                    continue;
                }
                if (d <= -edge && run > 1)
                {
                    var end = Math.Min(x1, x + run - 1);
                    for (; x <= end; x++)
                    {
                        Blend(x, y, paint(new Vector2(x + 0.5f, y + 0.5f)), 1f);
                    }
                    continue;
                }
                var coverage = 0.5f - d / softness;
                if (coverage > 0f)
                {
                    Blend(x, y, paint(p), coverage);
                }
                x++;
            }
        }
    }

    /// <summary>Paints <paramref name="source"/> over this image with its top-left corner at (x, y).</summary>
    public void Draw(PixelImage source, int x, int y)
    {
        for (var sy = 0; sy < source.height; sy++)
        {
            for (var sx = 0; sx < source.width; sx++)
            {
                var c = source.GetPixel(sx, sy);
                if (c.a > 0)
                {
                    Blend(x + sx, y + sy, c, 1f);
                }
            }
        }
    }

    /// <summary>A colour ramp from <paramref name="a"/> (at point pa) to <paramref name="b"/> (at point pb).</summary>
    public static Func<Vector2, Rgba> Linear(Vector2 pa, Rgba a, Vector2 pb, Rgba b)
    {
        var axis = pb - pa;
        var len2 = MathF.Max(axis.LengthSquared(), 1e-6f);
        return p => Rgba.Lerp(a, b, Vector2.Dot(p - pa, axis) / len2);
    }

    /// <summary>A colour ramp from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public static Func<Vector2, Rgba> Radial(Vector2 center, float radius, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, Vector2.Distance(p, center) / radius);

    /// <summary>A sprite over a texture holding a copy of these pixels, ready for the UI.</summary>
    public Sprite ToSprite(string name)
    {
        var texture = new Texture2D(width, height, name);
        Buffer.BlockCopy(pixels, 0, texture.pixels, 0, pixels.Length);
        texture.Apply();
        return Sprite.Create(texture, name);
    }

    /// <summary>A copy of the pixels of <paramref name="texture"/>.</summary>
    public static PixelImage From(Texture2D texture)
    {
        var image = new PixelImage(texture.width, texture.height);
        Buffer.BlockCopy(texture.pixels, 0, image.pixels, 0, image.pixels.Length);
        return image;
    }

    /// <summary>Number of pixels that are not fully transparent.</summary>
    public int CountOpaque(byte threshold = 1)
    {
        var n = 0;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] >= threshold)
            {
                n++;
            }
        }
        return n;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} image");
        }
        return (y * width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
