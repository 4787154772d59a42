namespace Zarnok.AccountServer;

/// <summary>
/// One statement of the four shapes the game's SQL client builds, read into parts: the table, the columns with
/// the values they get, and the WHERE conditions. Values are plain text (never SQL); <see cref="FileContent"/>
/// stands for the uploaded file's bytes.
/// </summary>
public sealed record SqlStatement(SqlStatement.Kind kind, string table, IReadOnlyList<SqlStatement.Assignment> values, IReadOnlyList<SqlStatement.Assignment> where)
{
    public enum Kind
    {
        Select,
        Insert,
        Update,
        Delete,
    }

    /// <summary>A column and its text value, or the uploaded file when <paramref name="isFile"/> is set.</summary>
    public readonly record struct Assignment(string column, string value, bool isFile = false);

    /// <summary>The bare word that stands for the uploaded file's bytes in an INSERT or UPDATE value.</summary>
    public const string FileContent = "FILE_CONTENT";

    public bool UsesFile => values.Any(v => v.isFile);
}
