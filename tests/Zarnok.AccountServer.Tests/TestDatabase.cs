using MySqlConnector;

namespace Zarnok.AccountServer.Tests;

/// <summary>
/// The MariaDB the tests may use (ZARNOK_TEST_MARIADB, a connection string; .ci/run starts one) and tables of
/// their own in it, with names no other test uses, dropped at the end.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "ZARNOK_TEST_MARIADB";

    public static readonly string? ConnectionString = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable))
        ? null : Environment.GetEnvironmentVariable(Variable);

    public const string SkipReason = "no MariaDB to test against: set " + Variable + " to a connection string such as "
        + "\"Server=127.0.0.1;Port=3306;User ID=zarnok_test;Password=...;Database=zarnok_test\" (bash .ci/run starts one)";

    private readonly List<string> tables = new();

    /// <summary>The user and password of the connection string (what the service expects the game to send by default).</summary>
    public static MySqlConnectionStringBuilder Settings => new(ConnectionString ?? throw new InvalidOperationException(SkipReason));

    /// <summary>A table name of this test's own: the stem and a random part.</summary>
    public static string NewName(string stem) => $"{stem}_{Guid.NewGuid():N}"[..Math.Min(stem.Length + 33, 64)];

    /// <summary>Creates a table with the given column definitions and returns its name.</summary>
    public async Task<string> CreateTableAsync(string stem, string columns)
    {
        var name = NewName(stem);
        await ExecuteAsync($"CREATE TABLE `{name}` ({columns}) CHARACTER SET utf8mb4 COLLATE utf8mb4_bin");
        tables.Add(name);
        return name;
    }

    /// <summary>Remembers a table someone else creates, so it is dropped at the end.</summary>
    public void Own(string table) => tables.Add(table);

    public static async Task<int> ExecuteAsync(string sql)
    {
        await using var c = new MySqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var command = new MySqlCommand(sql, c);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<List<object?[]>> RowsAsync(string sql)
    {
        await using var c = new MySqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var command = new MySqlCommand(sql, c);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            rows.Add(row);
        }
        return rows;
    }

    public static async Task<bool> TableExistsAsync(string table)
    {
        var rows = await RowsAsync($"SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = DATABASE() AND table_name = '{table}'");
        return Convert.ToInt64(rows[0][0]) == 1;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var t in tables)
        {
            await ExecuteAsync($"DROP TABLE IF EXISTS `{t}`");
        }
    }
}
