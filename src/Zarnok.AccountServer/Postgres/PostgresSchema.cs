/*
 * Brings an empty or older database up to the newest table layout. Migrate takes a lock, reads the
 * highest number in schema_version, then runs the remaining entries of the migrations array in
 * order and records each. All of it is one transaction, so a failing step leaves the database at
 * the version it had. PostgresPageSessions and PostgresRegistrationLimit work on tables made here.
 */
using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// The account service's tables on PostgreSQL, one step per version, brought forward at start. Instances starting
/// together take turns through an advisory lock, so each step runs once.
/// </summary>
public static class PostgresSchema
{
    /// <summary>
    /// The entry at index i leads from version i to i + 1, so new steps belong at the end: editing
    /// an entry does nothing for a database already past it. Logins and emails are unique
    /// regardless of case through the lower() indexes, while several accounts may have a NULL
    /// email. The setval call makes the next account get id 2. The account_id in page_sessions has
    /// no foreign key, as sessions without an account are stored with 0.
    /// </summary>
    private static readonly string[] migrations =
    {
        """
        CREATE TABLE accounts (
            id BIGSERIAL PRIMARY KEY,
            login TEXT NOT NULL,
            email TEXT,
            password_hash BYTEA NOT NULL,
            password_salt BYTEA NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE UNIQUE INDEX accounts_login ON accounts (lower(login));
        CREATE UNIQUE INDEX accounts_email ON accounts (lower(email));
        CREATE TABLE user_data (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, data_key)
        );
        -- Account 1 carries the release information; it has no password and cannot sign in.
        INSERT INTO accounts (id, login, email, password_hash, password_salt, password_iterations, created_at)
            VALUES (1, 'release-info', NULL, '', '', 0, 0);
        SELECT setval(pg_get_serial_sequence('accounts', 'id'), 1);
        CREATE TABLE login_failures (
            login TEXT NOT NULL,
            address TEXT NOT NULL,
            window_start BIGINT NOT NULL,
            failures INTEGER NOT NULL,
            PRIMARY KEY (login, address)
        );
        CREATE TABLE address_failures (
            address TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            failures INTEGER NOT NULL
        );
        CREATE TABLE registrations (
            address TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            used INTEGER NOT NULL
        );
        CREATE TABLE page_sessions (
            id TEXT PRIMARY KEY,
            form_token TEXT NOT NULL,
            account_id BIGINT NOT NULL,
            login TEXT,
            email TEXT,
            notice TEXT,
            expires BIGINT NOT NULL,
            seq BIGSERIAL NOT NULL
        );
        CREATE INDEX page_sessions_account ON page_sessions (account_id, seq);
        """,
    };

    public static int Version => migrations.Length;

    public static void Migrate(NpgsqlDataSource db, ILogger log)
    {
        using var c = db.OpenConnection();
        using var tx = c.BeginTransaction();
        // Taken before anything else, since even CREATE TABLE IF NOT EXISTS can collide when two
        // instances run it together. The end of the transaction releases it, and a waiting
        // instance then reads the version just written and finds nothing left to do.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7262531337);");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        // Each step adds a row, so the highest one is the current version. An empty table gives 0,
        // which runs every step.
        using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c, tx);
        var current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        // Thrown before any step runs, and leaving the method without a commit rolls the
        // transaction back.
        if (current > migrations.Length)
        {
            throw new InvalidOperationException($"The database's schema version {current} is newer than this service knows ({migrations.Length}); use a newer build of the account service.");
        }
        // With current 0 and one entry, this runs migrations[0] and records version 1.
        for (var v = current; v < migrations.Length; v++)
        {
            Exec(c, tx, migrations[v]);
            using var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1);", c, tx);
            mark.Parameters.AddWithValue(v + 1);
            mark.ExecuteNonQuery();
            log.LogInformation("Account database (PostgreSQL) schema moved to version {Version}", v + 1);
        }
        tx.Commit();
    }

    /// <summary>
    /// Takes no parameters on purpose of the scripts: Npgsql accepts several statements in one
    /// command only when no positional parameters are used.
    /// </summary>
    private static void Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }
}
