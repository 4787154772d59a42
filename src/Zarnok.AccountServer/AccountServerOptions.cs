using Microsoft.Extensions.Configuration;

namespace Zarnok.AccountServer;

/// <summary>Everything the account service can be told from configuration or by the code that hosts it.</summary>
public sealed class AccountServerOptions
{
    /// <summary>The SQLite database file; created with its folder when missing.</summary>
    public string DbPath { get; set; } = "accounts.db";

    /// <summary>"Sqlite" (the file <see cref="DbPath"/>, the default) or "Postgres" (<see cref="DatabaseConnectionString"/>), for several instances sharing one database.</summary>
    public string DatabaseProvider { get; set; } = "Sqlite";

    /// <summary>An Npgsql connection string ("Host=...;Username=...;Password=...;Database=...") with the Postgres provider.</summary>
    public string? DatabaseConnectionString { get; set; }

    public bool UsesPostgres => string.Equals(DatabaseProvider, "Postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>Addresses to listen on. Plain HTTP is served on loopback addresses only.</summary>
    public List<string> Urls { get; set; } = new() { "http://127.0.0.1:5080" };

    /// <summary>A PFX file, or a PEM certificate with <see cref="CertificateKeyPath"/>; required for https addresses.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; each stored hash keeps its own count.</summary>
    public int Pbkdf2Iterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>Failed sign-ins allowed for one login name from one network address within <see cref="FailureWindow"/>.</summary>
    public int MaxFailuresPerLogin { get; set; } = 5;

    /// <summary>Failed sign-ins allowed from one network address within <see cref="FailureWindow"/>.</summary>
    public int MaxFailuresPerAddress { get; set; } = 20;

    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Accounts one network address may register within <see cref="RegistrationWindow"/>.</summary>
    public int MaxRegistrationsPerAddress { get; set; } = 10;

    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a checked password is remembered (as a keyed digest) so saves need no slow hash.</summary>
    public TimeSpan CredentialCacheLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The clock of the time limits (failure windows, registration windows); tests step their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Accounts whose user data anyone may read (the release-information account).</summary>
    public HashSet<int> PublicAccountIds { get; set; } = new() { ReleaseAccountId };

    /// <summary>Data key under which the release information is kept for account 1.</summary>
    public string ReleaseDataKey { get; set; } = "KORVELINE_DATA";

    /// <summary>The newest game version, published to every client through account 1.</summary>
    public string? GameVersion { get; set; } = "1.0.0";

    public string? AndroidUpdateUrl { get; set; } = "";

    /// <summary>Idle time after which an account-page session ends.</summary>
    public TimeSpan PageSessionLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Account-page sessions one account may hold; signing in past it ends the account's own oldest.</summary>
    public int MaxPageSessionsPerAccount { get; set; } = PageSessions.DefaultMaxPerAccount;

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra log set-up by a hosting program (tests capture the lines).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    // ---- the SQL and mail scripts (php-mysql-query.php, send-mail.php)

    /// <summary>
    /// The MariaDB connection string of the database the SQL and mail scripts use, such as
    /// "Server=127.0.0.1;Port=3306;User ID=zarnok;Password=...;Database=zarnok". None (the default): the two
    /// scripts answer "ERROR:" and the rest of the service works without MariaDB.
    /// </summary>
    public string? SqlConnectionString { get; set; }

    /// <summary>The server name the game must send as "server_mainname"; only compared, never connected to.</summary>
    public string SqlServerName { get; set; } = "localhost";

    /// <summary>The user the game must send as "server_username"; none: the connection string's user.</summary>
    public string? SqlUsername { get; set; }

    /// <summary>The password the game must send as "server_password"; none: the connection string's password. Never empty.</summary>
    public string? SqlPassword { get; set; }

    /// <summary>The database the game must send as "server_database"; none: the connection string's database.</summary>
    public string? SqlDatabase { get; set; }

    /// <summary>Tables the SQL script may read and write; none by default. Names are plain words (letters, digits, _).</summary>
    public HashSet<string> SqlTables { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Most rows one SELECT returns.</summary>
    public int SqlMaxRows { get; set; } = 1000;

    /// <summary>Seconds one statement may run in the database.</summary>
    public int SqlCommandTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest uploaded file, in bytes (it travels as hexadecimal text, twice as long).</summary>
    public long SqlMaxUploadBytes { get; set; } = 1024 * 1024;

    /// <summary>Requests with wrong SQL credentials one network address may send within <see cref="FailureWindow"/>.</summary>
    public int SqlMaxFailuresPerAddress { get; set; } = 20;

    /// <summary>The table mails are queued in (created when missing); never open to the SQL script.</summary>
    public string MailOutboxTable { get; set; } = "zarnok_mail_outbox";

    /// <summary>The folder every queued mail is also written to as a .eml file, for a mail relay to pick up.</summary>
    public string MailDropFolder { get; set; } = "mail-drop";

    /// <summary>Mails one network address may queue within <see cref="MailWindow"/>.</summary>
    public int MaxMailsPerAddress { get; set; } = 5;

    /// <summary>Mails one recipient address may be sent within <see cref="MailWindow"/>.</summary>
    public int MaxMailsPerRecipient { get; set; } = 5;

    public TimeSpan MailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Longest mail message, in characters.</summary>
    public int MaxMailMessageLength { get; set; } = 16 * 1024;

    public const int ReleaseAccountId = 1;

    /// <summary>Reads the options from configuration (appsettings.json, environment, command line).</summary>
    public static AccountServerOptions FromConfiguration(IConfiguration config)
    {
        var o = new AccountServerOptions();
        o.DbPath = config["db"] ?? config["Accounts:Db"] ?? o.DbPath;
        o.DatabaseProvider = config["Database:Provider"] ?? o.DatabaseProvider;
        o.DatabaseConnectionString = config["Database:ConnectionString"] ?? o.DatabaseConnectionString;
        if (!o.UsesPostgres && !string.Equals(o.DatabaseProvider, "Sqlite", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Database:Provider \"{o.DatabaseProvider}\" is not known: Sqlite or Postgres");
        }
        if (o.UsesPostgres && string.IsNullOrWhiteSpace(o.DatabaseConnectionString))
        {
            throw new InvalidOperationException("Database:Provider Postgres needs Database:ConnectionString");
        }
        var urls = config["urls"] ?? config["Accounts:Urls"];
        if (!string.IsNullOrWhiteSpace(urls))
        {
            o.Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        o.CertificatePath = config["Certificate:Path"] ?? o.CertificatePath;
        o.CertificateKeyPath = config["Certificate:KeyPath"] ?? o.CertificateKeyPath;
        o.CertificatePassword = config["Certificate:Password"] ?? o.CertificatePassword;
        o.Pbkdf2Iterations = Int(config, "Accounts:Pbkdf2Iterations", o.Pbkdf2Iterations);
        o.MaxFailuresPerLogin = Int(config, "Accounts:MaxFailuresPerLogin", o.MaxFailuresPerLogin);
        o.MaxFailuresPerAddress = Int(config, "Accounts:MaxFailuresPerAddress", o.MaxFailuresPerAddress);
        o.FailureWindow = TimeSpan.FromSeconds(Int(config, "Accounts:FailureWindowSeconds", (int)o.FailureWindow.TotalSeconds));
        o.MaxRegistrationsPerAddress = Int(config, "Accounts:MaxRegistrationsPerAddress", o.MaxRegistrationsPerAddress);
        o.RegistrationWindow = TimeSpan.FromSeconds(Int(config, "Accounts:RegistrationWindowSeconds", (int)o.RegistrationWindow.TotalSeconds));
        o.MaxPageSessionsPerAccount = Int(config, "Accounts:MaxPageSessionsPerAccount", o.MaxPageSessionsPerAccount);
        var publicIds = config.GetSection("Accounts:PublicAccountIds").GetChildren().Select(c => c.Value).ToList();
        if (publicIds.Count > 0)
        {
            o.PublicAccountIds = publicIds.Select(v => int.TryParse(v, out var id) ? id : throw new InvalidOperationException($"Accounts:PublicAccountIds holds '{v}', which is not an account id")).ToHashSet();
        }
        o.ReleaseDataKey = config["Release:DataKey"] ?? o.ReleaseDataKey;
        o.GameVersion = config["Release:GameVersion"] ?? o.GameVersion;
        o.AndroidUpdateUrl = config["Release:android_update_url"] ?? o.AndroidUpdateUrl;
        o.SqlConnectionString = NullIfEmpty(config["Sql:ConnectionString"]) ?? o.SqlConnectionString;
        o.SqlServerName = config["Sql:Server"] ?? o.SqlServerName;
        o.SqlUsername = NullIfEmpty(config["Sql:Username"]) ?? o.SqlUsername;
        o.SqlPassword = NullIfEmpty(config["Sql:Password"]) ?? o.SqlPassword;
        o.SqlDatabase = NullIfEmpty(config["Sql:Database"]) ?? o.SqlDatabase;
        var tables = config.GetSection("Sql:Tables").GetChildren().Select(c => c.Value ?? "").ToList();
        if (tables.Count == 0 && !string.IsNullOrWhiteSpace(config["Sql:Tables"]))
        {
            tables = config["Sql:Tables"]!.Split(new[] { ';', ',' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
        if (tables.Count > 0)
        {
            o.SqlTables = tables.ToHashSet(StringComparer.Ordinal);
        }
        o.SqlMaxRows = Int(config, "Sql:MaxRows", o.SqlMaxRows);
        o.SqlCommandTimeoutSeconds = Int(config, "Sql:CommandTimeoutSeconds", o.SqlCommandTimeoutSeconds);
        o.SqlMaxUploadBytes = Int(config, "Sql:MaxUploadBytes", (int)o.SqlMaxUploadBytes);
        o.SqlMaxFailuresPerAddress = Int(config, "Sql:MaxFailuresPerAddress", o.SqlMaxFailuresPerAddress);
        o.MailOutboxTable = config["Mail:OutboxTable"] ?? o.MailOutboxTable;
        o.MailDropFolder = config["Mail:DropFolder"] ?? o.MailDropFolder;
        o.MaxMailsPerAddress = Int(config, "Mail:MaxPerAddress", o.MaxMailsPerAddress);
        o.MaxMailsPerRecipient = Int(config, "Mail:MaxPerRecipient", o.MaxMailsPerRecipient);
        o.MailWindow = TimeSpan.FromSeconds(Int(config, "Mail:WindowSeconds", (int)o.MailWindow.TotalSeconds));
        o.MaxMailMessageLength = Int(config, "Mail:MaxMessageLength", o.MaxMailMessageLength);
        if (Enum.TryParse<LogLevel>(config["Logging:LogLevel:Default"], out var level))
        {
            o.MinimumLogLevel = level;
        }
        return o;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static int Int(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (text is null)
        {
            return fallback;
        }
        return int.TryParse(text, out var v) && v > 0 ? v : throw new InvalidOperationException($"{key} must be a positive whole number, not '{text}'");
    }
}
