namespace Zarnok.AccountServer;

/// <summary>The account database file cannot be read as one: it is not an SQLite database, or its pages are damaged.</summary>
public sealed class AccountDatabaseDamagedException : InvalidOperationException
{
    public AccountDatabaseDamagedException(string path, Exception inner)
        : base($"The account database {path} is damaged or is not an account database ({inner.Message}). "
            + "Restore it from a backup, or move it away to start with an empty one.", inner)
    {
        this.path = path;
    }

    /// <summary>The full path of the damaged file.</summary>
    public string path { get; }
}
