using System.Text;
using nietras.SeparatedValues;

namespace Zarnok.Engine;

/// <summary>A localization file that cannot be read as a table; the message names the file and line.</summary>
public sealed class LocalizationFormatException : Exception
{
    public LocalizationFormatException(string source, int line, string problem)
        : base($"{source}, line {line}: {problem}")
    {
        SourceName = source;
        Line = line;
    }

    /// <summary>The file (or text) the table came from.</summary>
    public string SourceName { get; }

    public int Line { get; }
}

/// <summary>
/// The table of user-facing texts: one row per term (the English text), one column per language. Read from a
/// CSV file whose header is term,English,Language2,... The game's table, content/localization.csv, is loaded
/// on first use.
/// </summary>
public static class Localization
{
    public const string DefaultFileName = "localization.csv";
    private const string BaseLanguage = "English";

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
        public Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
        public List<string> languageList = new();
        public int current;
        public bool loaded;
        public Action<string>? languageChanged;
    }

    private static HashSet<string> warned => S.warned;
    private static Dictionary<string, string[]> rows { get => S.rows; set => S.rows = value; }
    private static List<string> languageList { get => S.languageList; set => S.languageList = value; }
    private static int current { get => S.current; set => S.current = value; }
    private static bool loaded { get => S.loaded; set => S.loaded = value; }

    /// <summary>Raised after <see cref="currentLanguage"/> changes, with the new language.</summary>
    public static event Action<string>? languageChanged { add => S.languageChanged += value; remove => S.languageChanged -= value; }

    /// <summary>The languages of the table in column order; English first.</summary>
    public static IReadOnlyList<string> languages
    {
        get
        {
            EnsureLoaded();
            return languageList;
        }
    }

    /// <summary>The language texts are shown in. Setting a language the table does not list logs and changes nothing.</summary>
    public static string currentLanguage
    {
        get
        {
            EnsureLoaded();
            return languageList.Count > 0 ? languageList[current] : BaseLanguage;
        }
        set
        {
            EnsureLoaded();
            var index = value == null ? -1 : languageList.IndexOf(value);
            if (index < 0)
            {
                Debug.LogWarning($"Localization: unknown language \"{value}\"; staying with {currentLanguage}");
                return;
            }
            if (index == current)
            {
                return;
            }
            current = index;
            S.languageChanged?.Invoke(languageList[index]);
        }
    }

    /// <summary>Number of terms in the table.</summary>
    public static int termCount
    {
        get
        {
            EnsureLoaded();
            return rows.Count;
        }
    }

    public static bool HasTerm(string term)
    {
        EnsureLoaded();
        return term != null && rows.ContainsKey(term);
    }

    /// <summary>
    /// The current language's text for <paramref name="term"/>; the English text when that is empty; the term
    /// itself when the table has no such row (logged once per term).
    /// </summary>
    public static string Translate(string term)
    {
        if (string.IsNullOrEmpty(term))
        {
            return term ?? "";
        }
        EnsureLoaded();
        if (!rows.TryGetValue(term, out var texts))
        {
            if (warned.Add(term))
            {
                Debug.LogWarning($"Localization: no entry for the term \"{term}\"");
            }
            return term;
        }
        var text = texts[current];
        if (text.Length == 0)
        {
            text = texts[0];
        }
        return text.Length == 0 ? term : text;
    }

    /// <summary>The text of <paramref name="term"/> in <paramref name="language"/>, or null when either is not in the table (no fallback).</summary>
    public static string? GetText(string term, string language)
    {
        EnsureLoaded();
        var index = languageList.IndexOf(language);
        return index >= 0 && term != null && rows.TryGetValue(term, out var texts) ? texts[index] : null;
    }

    /// <summary>
    /// Replaces the table with the one in <paramref name="path"/>. On a bad or unreadable file the error (with
    /// file and line) is logged, the current table stays, and false is returned.
    /// </summary>
    public static bool Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            loaded = true;
            Debug.LogError($"Localization: could not read {path}: {e.Message}");
            return false;
        }
        return LoadFromText(text, path);
    }

    /// <summary>Replaces the table with CSV <paramref name="csv"/>; <paramref name="source"/> names it in errors.</summary>
    public static bool LoadFromText(string csv, string source)
    {
        loaded = true;
        try
        {
            var (langs, table) = ParseTable(csv, source);
            var previous = languageList.Count > 0 ? languageList[current] : null;
            languageList = langs;
            rows = table;
            warned.Clear();
            var keep = previous == null ? -1 : langs.IndexOf(previous);
            current = keep >= 0 ? keep : 0;
            if (previous != null && keep < 0)
            {
                S.languageChanged?.Invoke(langs[0]);
            }
            return true;
        }
        catch (LocalizationFormatException e)
        {
            Debug.LogError("Localization: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets the table, language and warnings; the game's table is loaded again on next use.</summary>
    public static void ResetForTests()
    {
        rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        languageList = new List<string>();
        current = 0;
        loaded = false;
        warned.Clear();
        S.languageChanged = null;
    }

    private static void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        var path = Path.Combine(Application.contentPath, DefaultFileName);
        if (!File.Exists(path))
        {
            Debug.LogError($"Localization: {path} not found; texts are shown untranslated");
            return;
        }
        Load(path);
    }

    // ---- CSV

    internal static (List<string> languages, Dictionary<string, string[]> rows) ParseTable(string csv, string source)
    {
        var records = ParseCsv(csv, source);
        if (records.Count == 0)
        {
            throw new LocalizationFormatException(source, 1, "the file is empty; expected a header term,English,...");
        }
        var (headerLine, header) = records[0];
        if (header.Count < 2 || header[0].Trim() != "term" || header[1].Trim() != BaseLanguage)
        {
            throw new LocalizationFormatException(source, headerLine, "the header must begin with term,English");
        }
        var langs = new List<string>();
        for (var i = 1; i < header.Count; i++)
        {
            var name = header[i].Trim();
            if (name.Length == 0)
            {
                throw new LocalizationFormatException(source, headerLine, $"column {i + 1} has no language name");
            }
            if (langs.Contains(name))
            {
                throw new LocalizationFormatException(source, headerLine, $"the language \"{name}\" appears twice");
            }
            langs.Add(name);
        }
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var r = 1; r < records.Count; r++)
        {
            var (line, fields) = records[r];
            if (fields.Count > header.Count)
            {
                throw new LocalizationFormatException(source, line, $"{fields.Count} fields, but the header has {header.Count}");
            }
            var term = fields[0];
            if (term.Length == 0)
            {
                throw new LocalizationFormatException(source, line, "the term is empty");
            }
            if (table.ContainsKey(term))
            {
                throw new LocalizationFormatException(source, line, $"the term \"{term}\" appears twice");
            }
            var texts = new string[langs.Count];
            for (var i = 0; i < texts.Length; i++)
            {
                // A short row leaves the later languages empty; they fall back to English.
                texts[i] = i + 1 < fields.Count ? fields[i + 1] : "";
            }
            table[term] = texts;
        }
        return (langs, table);
    }

    /// <summary>
    /// RFC 4180 records with the line each starts on; blank lines are skipped; CRLF, LF or CR ends a record. Sep
    /// splits rows and cells; each cell is checked and unquoted here, so a stray quote is an error rather than text.
    /// </summary>
    internal static List<(int line, List<string> fields)> ParseCsv(string text, string source)
    {
        var records = new List<(int, List<string>)>();
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, DisableColCountCheck = true }).FromText(text);
        var line = 1;
        foreach (var row in reader)
        {
            var start = line;
            var fields = new List<string>(row.ColCount);
            for (var i = 0; i < row.ColCount; i++)
            {
                var raw = row[i].Span;
                fields.Add(Cell(raw, source, line));
                line += Lines(raw);
            }
            // A line with nothing on it is no record; a lone "" is a record with one empty field.
            if (row.ColCount > 1 || row[0].Span.Length > 0)
            {
                records.Add((start, fields));
            }
            line++;
        }
        return records;
    }

    /// <summary>
    /// The text of one raw cell starting on <paramref name="line"/>: a quoted cell runs to its closing quote, ""
    /// is one quote, and its line ends read as \n whatever the file's are.
    /// </summary>
    private static string Cell(ReadOnlySpan<char> raw, string source, int line)
    {
        if (raw.Length == 0 || raw[0] != '"')
        {
            var quote = raw.IndexOf('"');
            if (quote >= 0)
            {
                throw new LocalizationFormatException(source, line + Lines(raw[..quote]), "a quote inside an unquoted field (quote the field and double the quote)");
            }
            return raw.ToString();
        }
        var text = new StringBuilder(raw.Length);
        var i = 1;
        while (true)
        {
            if (i >= raw.Length)
            {
                throw new LocalizationFormatException(source, line, "a quoted field is not closed");
            }
            var c = raw[i];
            if (c == '"')
            {
                if (i + 1 < raw.Length && raw[i + 1] == '"')
                {
                    text.Append('"');
                    i += 2;
                    continue;
                }
                break;
            }
            if (c == '\r' && i + 1 < raw.Length && raw[i + 1] == '\n')
            {
                text.Append('\n');
                i += 2;
                continue;
            }
            text.Append(c);
            i++;
        }
        if (i + 1 < raw.Length)
        {
            throw new LocalizationFormatException(source, line + Lines(raw[..i]), "text after the closing quote of a field");
        }
        return text.ToString();
    }

    /// <summary>Line ends inside a cell or row (only quoted cells hold them; a lone CR there is text).</summary>
    private static int Lines(ReadOnlySpan<char> raw) => raw.Count('\n');
}
