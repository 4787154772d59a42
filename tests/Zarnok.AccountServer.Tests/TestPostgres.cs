using Npgsql;

namespace Zarnok.AccountServer.Tests;

/// <summary>
/// A database of one test's own on the PostgreSQL named by ZARNOK_TEST_POSTGRES (.ci/run starts one), made empty
/// and dropped at the end.
/// </summary>
public sealed class TestPostgres : IAsyncDisposable
{
    public const string Variable = "ZARNOK_TEST_POSTGRES";

    public static readonly string? Server = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)) ? null : Environment.GetEnvironmentVariable(Variable);

    public const string SkipReason = "no PostgreSQL to test against: set " + Variable + " to a connection string such as "
        + "\"Host=127.0.0.1;Port=5432;Username=zarnok_test;Database=zarnok_test\" (a user that may create databases; bash .ci/run starts one)";

    private readonly string name = "zt_" + Guid.NewGuid().ToString("N");

    private TestPostgres()
    {
    }

    /// <summary>The connection string of the test's own database.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(Server) { Database = name, Pooling = true }.ToString();

    public static async Task<TestPostgres> CreateAsync()
    {
        var db = new TestPostgres();
        await using var c = new NpgsqlConnection(Server);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {db.name};", c);
        await cmd.ExecuteNonQueryAsync();
        return db;
    }

    public AccountServerOptions Options(AccountServerOptions? o = null)
    {
        o ??= TestServer.FastOptions();
        o.DatabaseProvider = "Postgres";
        o.DatabaseConnectionString = ConnectionString;
        return o;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Server);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A fact that needs PostgreSQL: skipped, saying why, when ZARNOK_TEST_POSTGRES is not set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.Server is null)
        {
            Skip = TestPostgres.SkipReason;
        }
    }
}
