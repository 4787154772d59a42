namespace Zarnok.Engine;

/// <summary>Sprites the default widgets use, drawn into pixel buffers at first use.</summary>
public static class UISprites
{
    // Shared by every world: drawn once, by whichever thread asks first, and never changed.
    private static readonly Lazy<Sprite> rounded = new(MakeRounded);
    private static readonly Lazy<Sprite> check = new(MakeCheck);
    private static readonly Lazy<Sprite> knob = new(MakeCircle);
    private static readonly Lazy<Sprite> pen = new(MakePencil);

    /// <summary>A white rounded rectangle, 9-sliced with 8-pixel corners.</summary>
    public static Sprite roundedRect => rounded.Value;

    /// <summary>A white check mark.</summary>
    public static Sprite checkmark => check.Value;

    /// <summary>A white disc.</summary>
    public static Sprite circle => knob.Value;

    /// <summary>A white pencil, point down-left: marks a text that can be edited (drawn, so it needs no font glyph).</summary>
    public static Sprite pencil => pen.Value;

    private static Sprite MakeRounded()
    {
        const int size = 24, r = 8;
        var t = new Texture2D(size, size, "UI rounded rect");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The nearest point of the inner square from 8 to 16. Pixel (0, 12) is 7.5 away
                // from it and comes out solid; corner pixel (0, 0) is about 10.6 away and comes
                // out clear.
                var cx = Math.Clamp(x + 0.5f, r, size - r);
                var cy = Math.Clamp(y + 0.5f, r, size - r);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                t.SetPixel(x, y, Color.white.WithAlpha(Math.Clamp(r - d + 0.5f, 0f, 1f)));
            }
        }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new System.Numerics.Vector4(r, r, r, r), "rounded");
    }

    private static Sprite MakeCircle()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "UI circle");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - 16f) * (x + 0.5f - 16f) + (y + 0.5f - 16f) * (y + 0.5f - 16f));
                // Solid up to 14.5 from the centre and clear from 15.5, so the disc fades out
                // inside its 32-pixel texture.
                t.SetPixel(x, y, Color.white.WithAlpha(Math.Clamp(15.5f - d, 0f, 1f)));
            }
        }
        t.Apply();
        return Sprite.Create(t, "circle");
    }

    private static Sprite MakePencil()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "UI pencil");
        // the point at (5,27), the top end at (27,5), rows growing downward
        const float ax = 5f, ay = 27f, bx = 27f, by = 5f;
        const float vx = bx - ax, vy = by - ay, length2 = vx * vx + vy * vy;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f - ax;
                var py = y + 0.5f - ay;
                var u = Math.Clamp((px * vx + py * vy) / length2, 0f, 1f);
                var dx = px - u * vx;
                var dy = py - u * vy;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var halfWidth = u < 0.25f ? 4f * u / 0.25f : 4f; // the sharpened point
                var alpha = Math.Clamp(halfWidth - d + 0.5f, 0f, 1f);
                if (u is > 0.72f and < 0.8f)
                {
                    alpha = 0f; // the band between the wood and the eraser
                }
                t.SetPixel(x, y, Color.white.WithAlpha(alpha));
            }
        }
        t.Apply();
        return Sprite.Create(t, "pencil");
    }

    private static Sprite MakeCheck()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "UI check");
        // two strokes: down-right from (6,16) to (13,24), then up-right to (26,8), rows growing downward
        static float Seg(float px, float py, float ax, float ay, float bx, float by)
        {
            var vx = bx - ax;
            var vy = by - ay;
            // How far along the stroke the closest point lies. Clamping to 0 and 1 measures from
            // the end points beyond them, which rounds the stroke's ends; the two ends must
            // differ, or this divides by zero.
            var u = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
            var dx = px - (ax + u * vx);
            var dy = py - (ay + u * vy);
            return MathF.Sqrt(dx * dx + dy * dy);
        }
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Taking the nearer stroke merges both into one shape with no seam at (13, 24).
                var d = MathF.Min(Seg(x + 0.5f, y + 0.5f, 6, 16, 13, 24), Seg(x + 0.5f, y + 0.5f, 13, 24, 26, 8));
                // Solid within 2.2 of a stroke's centre line, clear from 3.2.
                t.SetPixel(x, y, Color.white.WithAlpha(Math.Clamp(3.2f - d, 0f, 1f)));
            }
        }
        t.Apply();
        return Sprite.Create(t, "check");
    }
}
