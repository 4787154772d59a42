using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MySqlConnector;

namespace Zarnok.AccountServer;

/// <summary>
/// The rules behind the SQL script: the connection values a request sends are checked against the service's own
/// configuration (and never used to connect), only the tables the configuration lists are open, and a statement
/// is run as one of the service's own making with every value as a parameter.
/// </summary>
public sealed class SqlService
{
    public const string GetDataArrayJson = "GetDataArrayJson";
    public const string RunSQL = "RunSQL";

    private readonly string connectionString;
    private readonly byte[] server, user, password, database;
    private readonly HashSet<string> tables;
    private readonly RegistrationLimit failures;
    private readonly ILogger log;

    private SqlService(AccountServerOptions options, string connectionString, string user, string password, string database, ILogger log)
    {
        Options = options;
        this.connectionString = connectionString;
        server = Digest(options.SqlServerName);
        this.user = Digest(user);
        this.password = Digest(password);
        this.database = Digest(database);
        tables = new HashSet<string>(options.SqlTables, StringComparer.Ordinal);
        var clock = options.Clock;
        failures = new RegistrationLimit(options.SqlMaxFailuresPerAddress, options.FailureWindow, () => clock.GetUtcNow().UtcTicks);
        this.log = log;
    }

    public AccountServerOptions Options { get; }

    /// <summary>
    /// The service for the options; null when no MariaDB is configured. A configuration that cannot work (a bad
    /// connection string, a table name that is not a plain word, no password) is an
    /// <see cref="InvalidOperationException"/> naming the setting.
    /// </summary>
    public static SqlService? FromOptions(AccountServerOptions o, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(o.SqlConnectionString))
        {
            return null;
        }
        MySqlConnectionStringBuilder cs;
        try
        {
            cs = new MySqlConnectionStringBuilder(o.SqlConnectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            throw new InvalidOperationException($"Sql:ConnectionString cannot be read: {e.Message}", e);
        }
        if (string.IsNullOrEmpty(cs.Database))
        {
            throw new InvalidOperationException("Sql:ConnectionString must name a database (Database=...).");
        }
        // The service's own connection: no client-side files, no user variables, its own statement time limit.
        cs.AllowLoadLocalInfile = false;
        cs.AllowUserVariables = false;
        cs.DefaultCommandTimeout = (uint)o.SqlCommandTimeoutSeconds;
        var user = o.SqlUsername ?? cs.UserID;
        var password = o.SqlPassword ?? cs.Password;
        var database = o.SqlDatabase ?? cs.Database;
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password))
        {
            throw new InvalidOperationException("The SQL script needs a user and a password the game must send: set Sql:Username and Sql:Password, or give them in Sql:ConnectionString.");
        }
        foreach (var t in o.SqlTables)
        {
            if (!SqlStatementParser.IsName(t))
            {
                throw new InvalidOperationException($"Sql:Tables holds '{t}', which is not a plain table name (letters, digits and _ only).");
            }
        }
        if (!SqlStatementParser.IsName(o.MailOutboxTable))
        {
            throw new InvalidOperationException($"Mail:OutboxTable '{o.MailOutboxTable}' is not a plain table name (letters, digits and _ only).");
        }
        if (o.SqlTables.Contains(o.MailOutboxTable))
        {
            throw new InvalidOperationException($"Sql:Tables lists the mail outbox table {o.MailOutboxTable}; the outbox is never open to the SQL script.");
        }
        return new SqlService(o, cs.ConnectionString, user, password, database, log);
    }

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>Null when the four values match the configuration; else the refusal. Counts failures per address.</summary>
    public string? CheckCredentials(string serverName, string userName, string pass, string databaseName, string address)
    {
        if (failures.IsFull(address))
        {
            log.LogWarning("SQL request refused: too many wrong connection values from {Address}", address);
            return "Too many requests with wrong connection values; please try again later.";
        }
        // All four are compared, each in constant time, so the reply tells nothing about which one was wrong.
        var ok = CryptographicOperations.FixedTimeEquals(server, Digest(serverName));
        ok &= CryptographicOperations.FixedTimeEquals(user, Digest(userName));
        ok &= CryptographicOperations.FixedTimeEquals(password, Digest(pass));
        ok &= CryptographicOperations.FixedTimeEquals(database, Digest(databaseName));
        if (ok)
        {
            return null;
        }
        failures.TryTake(address);
        log.LogInformation("SQL request with wrong connection values from {Address}", address);
        return "Wrong server, user, password or database.";
    }

    /// <summary>Null when the statement may run with the function; else the refusal.</summary>
    public string? Check(SqlStatement s, string function)
    {
        if (!tables.Contains(s.table))
        {
            return $"The table {s.table} is not open to this script.";
        }
        return function switch
        {
            GetDataArrayJson when s.kind != SqlStatement.Kind.Select => $"{GetDataArrayJson} runs SELECT statements only; use {RunSQL}.",
            RunSQL when s.kind == SqlStatement.Kind.Select => $"{RunSQL} runs INSERT, UPDATE and DELETE statements; use {GetDataArrayJson} for SELECT.",
            GetDataArrayJson or RunSQL => null,
            _ => $"The function '{function}' is not one this script runs ({GetDataArrayJson}, {RunSQL}).",
        };
    }

    public async Task<MySqlConnection> OpenAsync(CancellationToken token)
    {
        var connection = new MySqlConnection(connectionString);
        try
        {
            await connection.OpenAsync(token);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static string Q(string name) => "`" + name + "`";

    /// <summary>The service's own statement for the parts, with @p0, @p1, ... for the values.</summary>
    public (string text, List<MySqlParameter> parameters) Build(SqlStatement s, byte[]? file)
    {
        var parameters = new List<MySqlParameter>();
        string P(SqlStatement.Assignment a)
        {
            var name = "@p" + parameters.Count.ToString(CultureInfo.InvariantCulture);
            parameters.Add(a.isFile
                ? new MySqlParameter(name, MySqlDbType.LongBlob) { Value = file ?? Array.Empty<byte>() }
                : new MySqlParameter(name, MySqlDbType.VarString) { Value = a.value });
            return name;
        }
        string Where() => s.where.Count == 0 ? "" : " WHERE " + string.Join(" AND ", s.where.Select(w => Q(w.column) + " = " + P(w)));
        var text = s.kind switch
        {
            SqlStatement.Kind.Select => "SELECT * FROM " + Q(s.table) + Where() + " LIMIT " + Options.SqlMaxRows.ToString(CultureInfo.InvariantCulture),
            SqlStatement.Kind.Insert => "INSERT INTO " + Q(s.table) + " (" + string.Join(", ", s.values.Select(v => Q(v.column))) + ") VALUES ("
                + string.Join(", ", s.values.Select(P)) + ")",
            SqlStatement.Kind.Update => "UPDATE " + Q(s.table) + " SET " + string.Join(", ", s.values.Select(v => Q(v.column) + " = " + P(v))) + Where(),
            _ => "DELETE FROM " + Q(s.table) + Where(),
        };
        return (text, parameters);
    }

    /// <summary>Runs a checked statement: the JSON reply of a SELECT, or the number of rows a change touched.</summary>
    public async Task<(string text, bool json)> RunAsync(SqlStatement s, byte[]? file, CancellationToken token)
    {
        var (text, parameters) = Build(s, file);
        await using var connection = await OpenAsync(token);
        await using var command = new MySqlCommand(text, connection) { CommandTimeout = Options.SqlCommandTimeoutSeconds };
        command.Parameters.AddRange(parameters.ToArray());
        if (s.kind != SqlStatement.Kind.Select)
        {
            var rows = await command.ExecuteNonQueryAsync(token);
            return (rows.ToString(CultureInfo.InvariantCulture), false);
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            var names = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
            var rows = new List<string?[]>();
            while (await reader.ReadAsync(token))
            {
                var row = new string?[names.Length];
                for (var i = 0; i < names.Length; i++)
                {
                    row[i] = Text(reader.GetValue(i));
                }
                rows.Add(row);
            }
            using var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            w.WriteStartObject();
            w.WriteNumber("num_affected_rows", rows.Count);
            w.WriteStartArray("data");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                for (var i = 0; i < names.Length; i++)
                {
                    if (row[i] is null)
                    {
                        w.WriteNull(names[i]);
                    }
                    else
                    {
                        w.WriteString(names[i], row[i]);
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return (Encoding.UTF8.GetString(buffer.WrittenSpan), true);
    }

    /// <summary>A column value as the reply's text: bytes as "0x" and hexadecimal digits, times as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string? Text(object value) => value switch
    {
        DBNull => null,
        string t => t,
        byte[] b => "0x" + Convert.ToHexStringLower(b),
        DateTime d => d.ToString(d.TimeOfDay.Ticks % TimeSpan.TicksPerSecond == 0 ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd HH:mm:ss.ffffff", CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The uploaded file's bytes from its text: "0x" and two lower-case hexadecimal digits per byte.</summary>
    public static byte[]? ParseHex(string text)
    {
        if (!text.StartsWith("0x", StringComparison.Ordinal) || text.Length % 2 != 0)
        {
            return null;
        }
        for (var i = 2; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]) && text[i] is not (>= 'a' and <= 'f'))
            {
                return null;
            }
        }
        return Convert.FromHexString(text.AsSpan(2));
    }
}
