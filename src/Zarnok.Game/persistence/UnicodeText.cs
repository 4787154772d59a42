namespace Zarnok;

/// <summary>Whether text is well-formed UTF-16: every surrogate is half of a pair (JSON can carry lone ones).</summary>
internal static class UnicodeText
{
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
