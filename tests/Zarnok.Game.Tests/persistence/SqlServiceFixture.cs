using Microsoft.Extensions.Logging;
using Zarnok.AccountServer;
using Zarnok.AccountServer.Tests;

namespace Zarnok.Tests.persistence;

/// <summary>
/// The real account service with its SQL and mail scripts on the test MariaDB, started once per test class,
/// with tables of its own that each test takes one of. Does nothing when no MariaDB is given (the tests skip).
/// </summary>
public sealed class SqlServiceFixture : IAsyncLifetime
{
    public const string Columns = "id INT AUTO_INCREMENT PRIMARY KEY, name VARCHAR(100) NOT NULL, score INT NOT NULL DEFAULT 0, note TEXT NULL, content LONGBLOB NULL";
    private const int TableCount = 48;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-game-sql-" + Guid.NewGuid().ToString("N"));
    private readonly TestDatabase db = new();
    private readonly List<string> tables = new();
    private int taken = -1;
    public AccountServerHost host = null!;
    public Uri baseAddress = null!;

    public async Task InitializeAsync()
    {
        if (TestDatabase.ConnectionString is null)
        {
            return;
        }
        for (var i = 0; i < TableCount; i++)
        {
            tables.Add(await db.CreateTableAsync("client", Columns));
        }
        host = new AccountServerHost(new AccountServerOptions
        {
            Pbkdf2Iterations = 1000,
            MinimumLogLevel = LogLevel.Warning,
            SqlConnectionString = TestDatabase.ConnectionString,
            SqlTables = tables.ToHashSet(),
            MailOutboxTable = TestDatabase.NewName("outbox"),
            MailDropFolder = Path.Combine(folder, "mail-drop"),
            MaxMailsPerAddress = 1000,
            MaxMailsPerRecipient = 1000,
        });
        db.Own(host.Options.MailOutboxTable);
        baseAddress = await host.StartAsync(Path.Combine(folder, "accounts.db"));
    }

    /// <summary>An open table no other test uses.</summary>
    public string NewTable() => tables[Interlocked.Increment(ref taken)];

    public string MailDropFolder => host.Options.MailDropFolder;

    public string Outbox => host.Options.MailOutboxTable;

    /// <summary>Settings that point the game's SQL client at this service with the right connection values.</summary>
    public PersistenceSettings Settings()
    {
        var cs = TestDatabase.Settings;
        return new()
        {
            scheme = baseAddress.Scheme,
            host = baseAddress.Authority,
            sqlServer = "localhost",
            sqlUsername = cs.UserID,
            sqlPassword = cs.Password,
            sqlDatabase = cs.Database,
        };
    }

    public async Task DisposeAsync()
    {
        if (TestDatabase.ConnectionString is null)
        {
            return;
        }
        await host.StopAsync();
        await db.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
