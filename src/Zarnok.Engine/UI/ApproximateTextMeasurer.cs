namespace Zarnok.Engine;

/// <summary>Width estimate without a font (headless): about half the font size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, int fontSize) => text.Length * fontSize * 0.55f;
}
