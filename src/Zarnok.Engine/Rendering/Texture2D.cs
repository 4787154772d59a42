namespace Zarnok.Engine;

/// <summary>
/// An RGBA8 pixel buffer the game fills (icons, badges, flags); the backend uploads it when <see cref="version"/>
/// changes. Row 0 is the top row.
/// </summary>
public sealed class Texture2D
{
    public readonly int width;
    public readonly int height;

    /// <summary>Four bytes per pixel, RGBA, rows top to bottom.</summary>
    public readonly byte[] pixels;

    public string name;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    /// <summary>Scaled with linear filtering when true, nearest pixel when false (pixel art).</summary>
    public bool smooth = true;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        }
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }
        var i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>A plain white 1x1 texture, handy as a default.</summary>
    public static Texture2D whiteTexture { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1, "white");
        t.Fill(Color.white);
        t.Apply();
        return t;
    }
}
