/*
 * Tests the CSV translation table: parsing, fallbacks, language switching, error reports and file
 * decoding, and then the game's own table. Most tests load the small Table constant first and
 * query it through the static Localization class, which is reset before and after each test. A
 * failed load must leave the earlier table in use, and several tests check this by translating
 * again afterwards. The last tests load no table or reset the engine, so that the game's table is
 * loaded.
 */
namespace Zarnok.Engine.Tests.Platform;

public sealed class LocalizationTests : EngineTest
{
    /// <summary>
    /// Each row tries one rule of the format: commas and doubled quotes inside quoted fields, an
    /// empty last cell, mixed line endings within and between rows, a blank line to skip, a row
    /// with too few cells, and a term with no text. That makes six terms.
    /// </summary>
    private const string Table =
        "term,English,French,Spanish\n" +
        "Hello,Hello,Bonjour,Hola\n" +
        "\"Wait, please\",\"Wait, please\",\"Attendez, s'il vous plaît\",\"Espera, por favor\"\n" +
        "Quote,\"Say \"\"hi\"\"\",\"Dites \"\"salut\"\"\",\r\n" +
        "Two lines,\"one\r\ntwo\",\"un\ndeux\",\"uno\ndos\"\n" +
        "\n" +
        "Short,Short only\n" +
        "Empty English,,,\n";

    public LocalizationTests() => Localization.ResetForTests();

    public override void Dispose()
    {
        Localization.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Asserts the load itself, so that a parser failure shows up here and not as a puzzling wrong
    /// translation later.
    /// </summary>
    private static void LoadTable() => Assert.True(Localization.LoadFromText(Table, "test.csv"));

    [Theory]
    [InlineData("English", "Hello", "Hello")]
    [InlineData("French", "Hello", "Bonjour")]
    [InlineData("Spanish", "Wait, please", "Espera, por favor")]
    [InlineData("French", "Wait, please", "Attendez, s'il vous plaît")]
    [InlineData("English", "Quote", "Say \"hi\"")]
    [InlineData("French", "Quote", "Dites \"salut\"")]
    [InlineData("Spanish", "Quote", "Say \"hi\"")]          // empty cell: English
    [InlineData("English", "Two lines", "one\ntwo")]       // CRLF inside a field reads as \n
    [InlineData("Spanish", "Two lines", "uno\ndos")]
    [InlineData("French", "Short", "Short only")]          // short row: English
    [InlineData("French", "Empty English", "Empty English")] // no text at all: the term
    public void Translate_with_fallbacks(string language, string term, string expected)
    {
        LoadTable();
        Localization.currentLanguage = language;
        Assert.Equal(expected, Localization.Translate(term));
    }

    [Fact]
    public void Languages_in_column_order_and_switching()
    {
        LoadTable();
        Assert.Equal(new[] { "English", "French", "Spanish" }, Localization.languages);
        Assert.Equal("English", Localization.currentLanguage);
        Assert.Equal(6, Localization.termCount);

        var changes = new List<string>();
        Localization.languageChanged += changes.Add;
        Localization.currentLanguage = "Spanish";
        // Setting the current language again must raise no event, hence two changes from three
        // assignments.
        Localization.currentLanguage = "Spanish";
        Localization.currentLanguage = "French";
        Assert.Equal(new[] { "Spanish", "French" }, changes);
        Assert.Equal("Bonjour", Localization.Translate("Hello"));
    }

    /// <summary>
    /// Names are matched by case, so "french" is as unknown as "Klingon"; null and the empty string
    /// are treated the same way.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("french")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_language_is_logged_and_ignored(string? language)
    {
        ExpectLog("unknown language");
        LoadTable();
        Localization.currentLanguage = "French";
        var changes = 0;
        Localization.languageChanged += _ => changes++;
        Localization.currentLanguage = language!;
        Assert.Equal("French", Localization.currentLanguage);
        Assert.Equal(0, changes);
        // Exactly one warning also proves that loading the table and switching to French were
        // silent.
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_missing_term_is_returned_as_it_is_and_warned_once()
    {
        ExpectLog("no entry for the term");
        LoadTable();
        Assert.Equal("Nope", Localization.Translate("Nope"));
        Assert.Equal("Nope", Localization.Translate("Nope"));
        Assert.Equal("Other", Localization.Translate("Other"));
        // Three lookups but two warnings: the second "Nope" is not reported again, while "Other"
        // gets its own.
        Assert.Equal(2, Warnings.Count());
        Assert.Equal("", Localization.Translate(""));
    }

    [Fact]
    public void Reloading_keeps_the_language_when_the_new_table_has_it()
    {
        LoadTable();
        Localization.currentLanguage = "Spanish";
        // The new table has no French, but it has the current language, so Spanish stays selected.
        Assert.True(Localization.LoadFromText("term,English,Spanish\nHello,Hello,Buenas\n", "second.csv"));
        Assert.Equal("Spanish", Localization.currentLanguage);
        Assert.Equal("Buenas", Localization.Translate("Hello"));

        var changes = new List<string>();
        Localization.languageChanged += changes.Add;
        // This table has no Spanish, so the language drops to English and listeners hear of it,
        // although nobody set it.
        Assert.True(Localization.LoadFromText("term,English\nHello,Hi\n", "third.csv"));
        Assert.Equal("English", Localization.currentLanguage);
        Assert.Equal(new[] { "English" }, changes);
    }

    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "", 1, "empty" },
        { "key,English\nA,a\n", 1, "header" },
        { "term,French\nA,a\n", 1, "header" },
        { "term,English,\nA,a,b\n", 1, "no language name" },
        { "term,English,French,French\n", 1, "twice" },
        { "term,English\nA,a\nB,\"open\nstill open\n", 3, "not closed" },
        { "term,English\nA,a\n\"B\"x,b\n", 3, "after the closing quote" },
        { "term,English\nA,a\nB,say \"hi\"\n", 3, "quote inside an unquoted field" },
        { "term,English\nA,a\nB,b,c\n", 3, "3 fields" },
        { "term,English\n\"multi\nline\",x\nA,a\nA,again\n", 5, "\"A\" appears twice" },
        { "term,English\n,orphan\n", 2, "term is empty" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_file_and_line_and_keeps_the_old_table(string csv, int line, string problem)
    {
        ExpectLog("bad.csv");
        // A good table goes in first, so that the checks at the end can tell it has survived.
        LoadTable();
        Assert.False(Localization.LoadFromText(csv, "bad.csv"));
        // One error for each bad file: parsing stops at the first problem instead of listing more.
        var error = Assert.Single(log, l => l.type == LogType.Error);
        Assert.Contains($"bad.csv, line {line}:", error.message);
        Assert.Contains(problem, error.message);
        Assert.Equal("Hello", Localization.Translate("Hello"));
        Assert.Equal(3, Localization.languages.Count);
    }

    [Fact]
    public void Load_reads_a_file_with_byte_order_mark_and_reports_a_missing_one()
    {
        ExpectLog("could not read");
        var path = Path.Combine(Path.GetTempPath(), "zarnok-loc-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            // The encoding writes a byte order mark and the text starts with another, so the file
            // has two. Unless both are removed, the first header cell would not read as "term".
            File.WriteAllText(path, "\uFEFFterm,English,German\r\nYes,Yes,Ja\r\n", new System.Text.UTF8Encoding(true));
            Assert.True(Localization.Load(path));
            Localization.currentLanguage = "German";
            Assert.Equal("Ja", Localization.Translate("Yes"));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now, so this load fails, and the German text from the earlier load
        // must still be there.
        Assert.False(Localization.Load(path));
        Assert.Contains(log, l => l.type == LogType.Error && l.message.Contains(path));
        Assert.Equal("Ja", Localization.Translate("Yes"));
    }

    /// <summary>
    /// Encoding.GetBytes never writes the byte order mark, so it is put in front by hand.
    /// </summary>
    private static byte[] Bytes(System.Text.Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    private const string YesTable = "term,English,German\r\nYes,Yes,Ja\r\n";

    public static TheoryData<string, byte[], string> EncodedFiles => new()
    {
        { "UTF-8 without a mark", System.Text.Encoding.UTF8.GetBytes(YesTable), "Ja" },
        { "UTF-16 little-endian", Bytes(System.Text.Encoding.Unicode, YesTable), "Ja" },
        { "UTF-16 big-endian", Bytes(System.Text.Encoding.BigEndianUnicode, YesTable), "Ja" },
        // Broken text reads as U+FFFD rather than failing the table or passing on half a character.
        { "UTF-8 with a stray byte", [.. System.Text.Encoding.UTF8.GetBytes("term,English,German\nYes,Yes,J"), 0xFF, (byte)'a', (byte)'\n'], "J\uFFFDa" },
        { "UTF-16 with a lone surrogate", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("term,English,German\nYes,Yes,J"), 0x00, 0xD8, (byte)'a', 0, (byte)'\n', 0], "J\uFFFDa" },
    };

    [Theory]
    [MemberData(nameof(EncodedFiles))]
    public void Load_decodes_the_file_by_its_byte_order_mark_and_repairs_broken_text(string what, byte[] file, string german)
    {
        var path = Path.Combine(Path.GetTempPath(), "zarnok-loc-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            File.WriteAllBytes(path, file);
            // The what text only labels a failure with the name of the encoding under test.
            Assert.True(Localization.Load(path), what);
            Localization.currentLanguage = "German";
            Assert.Equal(german, Localization.Translate("Yes"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_game_table_loads_on_first_use_with_a_translation_in_every_cell()
    {
        // No table has been loaded since the reset, so this read is what brings in the game's
        // table.
        var languages = Localization.languages;
        Assert.Equal("English", languages[0]);
        Assert.Contains("French", languages);
        Assert.Contains("Spanish", languages);
        Assert.True(Localization.termCount > 0);

        // Parses the file directly, because Translate falls back to English or to the term and
        // would hide an empty cell.
        var (_, rows) = Localization.ParseTable(File.ReadAllText(Path.Combine(Application.contentPath, "localization.csv")), "localization.csv");
        // Cells are in the same order as the languages, with the term held apart as the key, so
        // index i names the language and index 0 is English.
        var missing = rows
            .SelectMany(r => r.Value.Select((text, i) => (term: r.Key, language: languages[i], text)))
            .Where(c => string.IsNullOrWhiteSpace(c.text))
            .Select(c => $"{c.term} [{c.language}]")
            .ToList();
        Assert.Empty(missing);
        // The English column is the term itself: the code passes the English text as the term. Map scene names
        // ("TDM_Forest") are terms too; their English column is the name players see.
        Assert.All(rows.Where(r => !IsMapSceneName(r.Key)), r => Assert.Equal(r.Key, r.Value[0]));
    }

    /// <summary>
    /// Two to four capitals, an underscore, then a capitalised name made of letters only:
    /// "TDM_Forest" matches, but a name containing a digit would not and would have to equal its
    /// English text.
    /// </summary>
    private static bool IsMapSceneName(string term) =>
        System.Text.RegularExpressions.Regex.IsMatch(term, "^[A-Z]{2,4}_[A-Z][A-Za-z]+$");

    [Theory]
    [InlineData("Waiting For Players...")]
    [InlineData("Username can't be empty!")]
    [InlineData("Connecting new online account ...")]
    [InlineData("Login to save your progress online")]
    [InlineData("Killed By")]
    [InlineData("Detected Joysticks")]
    public void The_game_table_translates_its_texts(string term)
    {
        // Checked first, so that a missing term is told apart from one whose French text is the
        // same as the English.
        Assert.True(Localization.HasTerm(term));
        Localization.currentLanguage = "French";
        Assert.NotEqual(term, Localization.Translate(term));
    }

    [Fact]
    public void Engine_reset_returns_to_the_game_table_in_English()
    {
        LoadTable();
        Localization.currentLanguage = "French";
        // Both the language and the table differ from the defaults here, so the reset has to undo
        // each of them.
        EngineLoop.Reset();
        Assert.Equal("English", Localization.currentLanguage);
        Assert.True(Localization.HasTerm("Killed By"));
        // "Hello" is only in the test table, so its absence shows that the table was replaced and
        // not merged.
        Assert.False(Localization.HasTerm("Hello"));
    }
}
