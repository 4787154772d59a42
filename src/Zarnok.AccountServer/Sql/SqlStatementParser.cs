/*
 * Turns the text of one SQL statement into an SqlStatement, or into a reason for refusing it.
 * Parse first has Tokenize cut the whole text into words, quoted values and symbols, then has a
 * Reader walk that list from left to right, looking one token ahead to choose its way. Tokenize
 * returns its refusals as text while the Reader throws them as FormatException; Parse turns both
 * into the same pair. The position in the list belongs to a Reader made for each call, so calls
 * share no changing state. SqlService.Build later puts the names between backticks without
 * escaping them, so it depends on the character rule in IsName.
 */
using System.Text;

namespace Zarnok.AccountServer;

/// <summary>
/// Reads the statement text the game's SQL client sends and accepts exactly the shapes its builder writes:
/// <code>
/// SELECT * FROM table [WHERE column = 'value' [AND column = 'value']...]
/// INSERT INTO table (column[, column]...) VALUES ('value'[, 'value']...)
/// UPDATE table SET column = 'value'[, column = 'value']... WHERE column = 'value'
/// DELETE FROM table WHERE column = 'value'
/// </code>
/// Names are plain words of letters, digits and underscores; values are single-quoted literals whose reverse
/// solidus escapes are the ones the client writes (\\ \' \" \0 \n \r \Z). Anything else (comments, a second
/// statement, functions, operators, quoted names, an UPDATE or DELETE without WHERE) is refused. The parts are
/// then run as a statement of the service's own making with the values as parameters.
/// </summary>
public static class SqlStatementParser
{
    /// <summary>
    /// Inclusive: a name of 64 characters passes and one of 65 does not. Tokenize doesn't apply it,
    /// so a longer word is still a token and is refused where a name is read.
    /// </summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Keeping quoted text apart from words is what stops a value such as 'WHERE' from being taken
    /// for a keyword.
    /// </summary>
    private enum TokenKind
    {
        Word,
        Text,
        Symbol,
    }

    /// <summary>
    /// For a Text token the text is the content after unescaping, without its quotes; a Word keeps
    /// the case it was sent in.
    /// </summary>
    private readonly record struct Token(TokenKind kind, string text);

    /// <summary>The statement, or null and the reason it was refused.</summary>
    public static (SqlStatement? statement, string? error) Parse(string text, bool allowFile = false)
    {
        var (tokens, error) = Tokenize(text);
        if (error is not null)
        {
            return (null, error);
        }
        var p = new Reader(tokens!, allowFile);
        try
        {
            var statement = p.Statement();
            return (statement, null);
        }
        catch (FormatException e)
        {
            // SqlScripts sends this message to the client after "ERROR: ", so the wording of each
            // refusal in the Reader is reply text.
            return (null, e.Message);
        }
    }

    /// <summary>Whether a table or column name is a plain word the service will quote and use.</summary>
    public static bool IsName(string name)
    {
        // The length is tested first, so name[0] is not read from an empty string. "_a1" passes;
        // "" and "1a" do not.
        if (name.Length is 0 or > MaxNameLength || char.IsAsciiDigit(name[0]))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// One pass in which each branch either moves i forward or returns, so the loop ends. An empty
    /// text gives an empty list rather than an error, and Statement then refuses it.
    /// </summary>
    private static (List<Token>? tokens, string? error) Tokenize(string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is ' ' or '\t' or '\r' or '\n')
            {
                i++;
            }
            else if (char.IsAsciiLetter(c) || c == '_' || char.IsAsciiDigit(c))
            {
                // A word may start with a digit here, so 12ab is one token; IsName refuses it
                // later as a name, and Value refuses it as an unquoted value.
                var start = i;
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                tokens.Add(new Token(TokenKind.Word, text[start..i]));
            }
            else if (c == '\'')
            {
                var value = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= text.Length)
                    {
                        return (null, "A quoted value is not closed.");
                    }
                    var d = text[i];
                    // A doubled quote is not an escape: 'a''b' becomes two Text tokens, and the
                    // Reader refuses the second because no shape has two values side by side.
                    if (d == '\'')
                    {
                        i++;
                        break;
                    }
                    if (d == '\\')
                    {
                        // Parse calls Tokenize outside its try block, so reading past the end here
                        // would escape as an exception instead of becoming a refusal.
                        if (i + 1 >= text.Length)
                        {
                            return (null, "A quoted value is not closed.");
                        }
                        char? unescaped = text[i + 1] switch
                        {
                            '\\' => '\\',
                            '\'' => '\'',
                            '"' => '"',
                            '0' => '\0',
                            'n' => '\n',
                            'r' => '\r',
                            'Z' => '\u001a',
                            _ => null,
                        };
                        if (unescaped is null)
                        {
                            return (null, $"A quoted value holds the escape \\{text[i + 1]}, which the client never writes.");
                        }
                        value.Append(unescaped.Value);
                        // Skipping both characters keeps an escaped quote from closing the value:
                        // 'it\'s' yields it's.
                        i += 2;
                        continue;
                    }
                    // These have an escape in the switch above, so their raw form is refused. A
                    // raw tab has none and is kept.
                    if (d is '"' or '\0' or '\n' or '\r' or '\u001a')
                    {
                        return (null, "A quoted value holds a character the client always escapes.");
                    }
                    value.Append(d);
                    i++;
                }
                tokens.Add(new Token(TokenKind.Text, value.ToString()));
            }
            else if (c is '*' or ',' or '(' or ')' or '=')
            {
                tokens.Add(new Token(TokenKind.Symbol, c.ToString()));
                i++;
            }
            else
            {
                return (null, $"The statement holds '{(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString())}', which is not part of any statement this script runs.");
            }
        }
        return (tokens, null);
    }

    /// <summary>
    /// Serves one statement. The reading methods move the position only past a token they accept,
    /// and throw on any other.
    /// </summary>
    private sealed class Reader(List<Token> tokens, bool allowFile)
    {
        private int at;

        private static FormatException Refuse(string message) => new(message);

        private Token? Peek => at < tokens.Count ? tokens[at] : null;

        /// <summary>
        /// Past the last token Peek is null and the pattern fails, so the answer is false and
        /// callers need no separate end check.
        /// </summary>
        private bool IsKeyword(string word) => Peek is { kind: TokenKind.Word } t && t.text.Equals(word, StringComparison.OrdinalIgnoreCase);

        private void Keyword(string word)
        {
            if (!IsKeyword(word))
            {
                throw Refuse($"Expected {word} {Where()}.");
            }
            at++;
        }

        private bool IsSymbol(string s) => Peek is { kind: TokenKind.Symbol } t && t.text == s;

        private void Symbol(string s)
        {
            if (!IsSymbol(s))
            {
                throw Refuse($"Expected '{s}' {Where()}.");
            }
            at++;
        }

        /// <summary>
        /// Describes the next token for a message; it has nothing to do with the WHERE clause. The
        /// content of a quoted value is left out, as SqlScripts both logs the message and sends it
        /// back.
        /// </summary>
        private string Where() => Peek is { } t ? $"before {(t.kind == TokenKind.Text ? "a quoted value" : "'" + t.text + "'")}" : "at the end";

        /// <summary>
        /// Keeps a missing name from swallowing the keyword after it: SELECT * FROM WHERE is
        /// refused at WHERE instead of reading it as the table.
        /// </summary>
        private static readonly HashSet<string> reserved = new(StringComparer.OrdinalIgnoreCase)
        {
            "SELECT", "INSERT", "UPDATE", "DELETE", "FROM", "INTO", "VALUES", "SET", "WHERE", "AND", "OR", "NOT", "NULL",
            "UNION", "LIMIT", "ORDER", "GROUP", "BY", "HAVING", "JOIN", "ON", "AS", "LIKE", "IN", "IS",
        };

        private string Name(string what)
        {
            if (Peek is not { kind: TokenKind.Word } t || !IsName(t.text) || reserved.Contains(t.text))
            {
                throw Refuse($"Expected a {what} name {Where()}.");
            }
            at++;
            return t.text;
        }

        /// <summary>
        /// Two separate conditions govern the file word: fileAllowedHere is about the place in the
        /// statement, allowFile about whether the request has an upload.
        /// </summary>
        private (string value, bool isFile) Value(bool fileAllowedHere)
        {
            if (Peek is { kind: TokenKind.Text } t)
            {
                at++;
                return (t.text, false);
            }
            // The match is exact in case, unlike keywords, and needs a bare word; 'FILE_CONTENT'
            // in quotes is ordinary text and was taken above.
            if (fileAllowedHere && Peek is { kind: TokenKind.Word, text: SqlStatement.FileContent })
            {
                if (!allowFile)
                {
                    throw Refuse($"{SqlStatement.FileContent} stands for an uploaded file, and this request carries none.");
                }
                at++;
                // The empty string is only a filler; Build looks at the flag and binds the file's
                // bytes instead.
                return ("", true);
            }
            throw Refuse($"Expected a quoted value {Where()}.");
        }

        private SqlStatement.Assignment Condition()
        {
            var column = Name("column");
            Symbol("=");
            // With false the file word is refused, so the dropped flag could only be false.
            var (value, _) = Value(false);
            return new SqlStatement.Assignment(column, value);
        }

        private void End()
        {
            if (Peek is not null)
            {
                throw Refuse($"The statement goes on {Where()}; only one statement of the client's shapes is run.");
            }
        }

        public SqlStatement Statement()
        {
            SqlStatement s;
            if (IsKeyword("SELECT"))
            {
                at++;
                Symbol("*");
                Keyword("FROM");
                var table = Name("table");
                var where = new List<SqlStatement.Assignment>();
                if (IsKeyword("WHERE"))
                {
                    at++;
                    where.Add(Condition());
                    while (IsKeyword("AND"))
                    {
                        at++;
                        where.Add(Condition());
                    }
                }
                s = new SqlStatement(SqlStatement.Kind.Select, table, Array.Empty<SqlStatement.Assignment>(), where);
            }
            else if (IsKeyword("INSERT"))
            {
                at++;
                Keyword("INTO");
                var table = Name("table");
                Symbol("(");
                var columns = new List<string> { Name("column") };
                while (IsSymbol(","))
                {
                    at++;
                    columns.Add(Name("column"));
                }
                Symbol(")");
                Keyword("VALUES");
                Symbol("(");
                var values = new List<(string, bool)> { Value(true) };
                while (IsSymbol(","))
                {
                    at++;
                    values.Add(Value(true));
                }
                Symbol(")");
                // Zip stops at the shorter list, so without this test three columns with two
                // values would silently lose the third column.
                if (values.Count != columns.Count)
                {
                    throw Refuse($"{columns.Count} columns are given {values.Count} values.");
                }
                s = new SqlStatement(SqlStatement.Kind.Insert, table,
                    columns.Zip(values, (c, v) => new SqlStatement.Assignment(c, v.Item1, v.Item2)).ToList(), Array.Empty<SqlStatement.Assignment>());
            }
            else if (IsKeyword("UPDATE"))
            {
                at++;
                var table = Name("table");
                Keyword("SET");
                var set = new List<SqlStatement.Assignment>();
                do
                {
                    // On the first pass there is no comma to skip; on later ones the loop
                    // condition has just seen it.
                    if (set.Count > 0)
                    {
                        at++;
                    }
                    var column = Name("column");
                    Symbol("=");
                    var (value, isFile) = Value(true);
                    set.Add(new SqlStatement.Assignment(column, value, isFile));
                }
                while (IsSymbol(","));
                Keyword("WHERE");
                // Takes exactly one condition. A following AND stays unread, and End refuses it.
                s = new SqlStatement(SqlStatement.Kind.Update, table, set, new[] { Condition() });
            }
            else if (IsKeyword("DELETE"))
            {
                at++;
                Keyword("FROM");
                var table = Name("table");
                Keyword("WHERE");
                s = new SqlStatement(SqlStatement.Kind.Delete, table, Array.Empty<SqlStatement.Assignment>(), new[] { Condition() });
            }
            else
            {
                throw Refuse("Only SELECT, INSERT, UPDATE and DELETE statements of the client's shapes are run.");
            }
            End();
            // Covers only columns being written. SELECT and DELETE have none, and WHERE may repeat
            // a column.
            var columnsUsed = s.values.Select(v => v.column).ToList();
            // Case is ignored because MariaDB treats Gold and gold as the same column.
            var twice = columnsUsed.GroupBy(c => c, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null)
            {
                throw Refuse($"The column {twice.Key} is given twice.");
            }
            return s;
        }
    }
}
