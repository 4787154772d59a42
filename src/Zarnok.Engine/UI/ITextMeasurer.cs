namespace Zarnok.Engine;

/// <summary>Measures text as it will be drawn; the desktop backend installs one using the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in UI units of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float Measure(ReadOnlySpan<char> text, int fontSize);
}
