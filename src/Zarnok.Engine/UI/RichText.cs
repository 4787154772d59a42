namespace Zarnok.Engine;

/// <summary>
/// Splits text with &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;b&gt; and their closing tags into visible text and runs.
/// Anything that is not one of those tags stays as text, so stray angle brackets show as typed.
/// </summary>
public static class RichText
{
    /// <summary>The colour as six hexadecimal digits RRGGBB (upper case, alpha left out), as a colour tag takes it.</summary>
    public static string Hex(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return r.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + g.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary><paramref name="text"/> wrapped in a colour tag of <paramref name="color"/>.</summary>
    public static string Colored(string text, Color color) => "<color=#" + Hex(color) + ">" + text + "</color>";

    public static string Parse(string source, List<TextRun> runs)
    {
        runs.Clear();
        var sb = new System.Text.StringBuilder(source.Length);
        var colors = new Stack<Color>();
        var bold = 0;
        var runStart = 0;
        var i = 0;
        void Flush()
        {
            if (sb.Length > runStart)
            {
                runs.Add(new TextRun(runStart, sb.Length - runStart, colors.Count > 0 ? colors.Peek() : null, bold > 0));
            }
            runStart = sb.Length;
        }
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHtml(tag[6..].Trim('"'), out var c))
                    {
                        Flush();
                        colors.Push(c);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        Flush();
                        colors.Pop();
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        bold++;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0)
                    {
                        Flush();
                        bold--;
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(source[i]);
            i++;
        }
        Flush();
        return sb.ToString();
    }
}
