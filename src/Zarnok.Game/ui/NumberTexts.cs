using System.Globalization;

namespace Zarnok;

/// <summary>
/// The texts of the whole numbers 0 to n as one label shows them (a score, a count, a clock, the words before a
/// number), made at the start of a match: a running match then shows a new score or the next second of its clock
/// without building a string. Numbers outside the prepared range are formatted when asked for.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>The most numbers prepared ahead: four digits of scores, nearly three hours of clock.</summary>
    public const int MaxPrepared = 10000;

    private readonly Func<string, int, string> format;
    private string words;
    private string[] texts = [];

    /// <param name="format">The text of a number, given the words that go with it.</param>
    /// <param name="words">The words before the number (translated), if the label has any.</param>
    public NumberTexts(Func<string, int, string> format, string words = "")
    {
        this.format = format;
        this.words = words;
    }

    /// <summary>Plain numbers in invariant digits.</summary>
    public static NumberTexts Plain() => new(static (_, n) => n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The words, then the number: "+3", "My Team : 12".</summary>
    public static NumberTexts After(string words) => new(static (w, n) => w + n.ToString(CultureInfo.InvariantCulture), words);

    /// <summary>How many numbers (from 0) are ready.</summary>
    public int count => texts.Length;

    /// <summary>Makes the texts of 0 to <paramref name="max"/> (at most <see cref="MaxPrepared"/> of them) that are not made yet.</summary>
    public void Prepare(int max)
    {
        var n = Math.Min(max, MaxPrepared - 1) + 1;
        if (n <= texts.Length)
        {
            return;
        }
        var made = texts;
        Array.Resize(ref made, n);
        for (var i = texts.Length; i < n; i++)
        {
            made[i] = format(words, i);
        }
        texts = made;
    }

    /// <summary>
    /// Changes the words before the number (after a change of language): the texts already made are made again
    /// with them. The same words change nothing.
    /// </summary>
    public void SetWords(string newWords)
    {
        if (ReferenceEquals(newWords, words) || newWords == words)
        {
            return;
        }
        words = newWords;
        var ready = texts.Length;
        texts = [];
        Prepare(ready - 1);
    }

    public string this[int n] => (uint)n < (uint)texts.Length ? texts[n] : format(words, n);
}
