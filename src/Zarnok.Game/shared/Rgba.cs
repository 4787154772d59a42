/*
 * Holds a colour as four bytes and converts it from and to hex text. Hex relies on TryParse, while
 * Lighter and Darker go through Lerp, which blends each channel with Mix.
 */
using System.Globalization;

namespace Zarnok;

/// <summary>A colour with straight (not premultiplied) alpha, 8 bits per channel.</summary>
public readonly record struct Rgba(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; false for anything else.</summary>
    public static bool TryParse(string? text, out Rgba color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        // AllowHexSpecifier alone admits no sign, spaces or 0x prefix, so only hex digits pass.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        // Each cast keeps the low 8 bits: "#ff8000" gives 255, 128, 0 with alpha left at 255. In
        // the nine-character form alpha is the lowest byte.
        color = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Rgba Hex(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"\"{text}\" is not a #rrggbb colour");

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(Mix(a.r, b.r, t), Mix(a.g, b.g, t), Mix(a.b, b.b, t), Mix(a.a, b.a, t));
    }

    /// <summary>Towards white by <paramref name="t"/> (0..1).</summary>
    public Rgba Lighter(float t) => Lerp(this, White with { a = a }, t);

    /// <summary>Towards black by <paramref name="t"/> (0..1).</summary>
    public Rgba Darker(float t) => Lerp(this, Black with { a = a }, t);

    /// <summary>
    /// Rounds and clamps before the cast: 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f) };

    /// <summary>
    /// The difference is an int and may be negative: 200 to 100 at 0.25 gives 175. Lerp's clamp of
    /// t keeps the result within a byte.
    /// </summary>
    private static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);

    public override string ToString() => a == 255 ? $"#{r:x2}{g:x2}{b:x2}" : $"#{r:x2}{g:x2}{b:x2}{a:x2}";
}
