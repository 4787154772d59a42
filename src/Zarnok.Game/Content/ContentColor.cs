using System.Globalization;
using System.Numerics;

namespace Zarnok;

/// <summary>Colours in content are "#RRGGBB" or "#RRGGBBAA"; this turns them into (r, g, b, a) in 0..1.</summary>
public static class ContentColor
{
    public static bool TryParse(string? text, out Vector4 rgba)
    {
        rgba = Vector4.One;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        rgba = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The colour, or white for text that is not a colour (validation reports those).</summary>
    public static Vector4 Parse(string? text) => TryParse(text, out var c) ? c : Vector4.One;
}
