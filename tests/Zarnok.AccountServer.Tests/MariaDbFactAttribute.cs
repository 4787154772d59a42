namespace Zarnok.AccountServer.Tests;

/// <summary>A fact that needs a MariaDB server: skipped, saying why, when ZARNOK_TEST_MARIADB is not set.</summary>
public sealed class MariaDbFactAttribute : FactAttribute
{
    public MariaDbFactAttribute()
    {
        if (TestDatabase.ConnectionString is null)
        {
            Skip = TestDatabase.SkipReason;
        }
    }
}

/// <summary>A theory that needs a MariaDB server: skipped, saying why, when ZARNOK_TEST_MARIADB is not set.</summary>
public sealed class MariaDbTheoryAttribute : TheoryAttribute
{
    public MariaDbTheoryAttribute()
    {
        if (TestDatabase.ConnectionString is null)
        {
            Skip = TestDatabase.SkipReason;
        }
    }
}
