/*
 * Holds accounts and their JSON data blocks in SQLite. A write method wraps its SQL in a delegate,
 * Enqueue puts it on a bounded channel, and WriterLoop runs it on the writer connection and then
 * completes the caller's task. Reads open their own connection and see committed state only, so
 * what they report can be out of date by the time a write runs. The constructor opens and migrates
 * the database before it starts the thread; from then until DisposeAsync has joined that thread,
 * the writer connection and the prepared upsert belong to it alone.
 */
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zarnok.AccountServer;

/// <summary>
/// Accounts and their user data in one SQLite file (WAL). Reads use pooled connections; every write goes through
/// one writer thread that commits whatever is queued in a single transaction with a full sync, and a write is
/// acknowledged only after its commit is on disk.
/// </summary>
public sealed class AccountStore : IAccountStore
{
    /// <summary>
    /// A snapshot of one row at the time it was read. The email is null where the column is NULL,
    /// as in the row the schema inserts for account 1.
    /// </summary>
    public sealed record Account(long id, string login, string? email, PasswordHasher.Hash hash);

    public enum CreateOutcome
    {
        Created,
        LoginTaken,
        EmailTaken,
    }

    /// <summary>
    /// Has no type parameter, so one queue can carry writes whose results differ in type.
    /// </summary>
    private abstract class WriteOp
    {
        public abstract void Run(SqliteConnection db, SqliteTransaction tx);

        /// <summary>
        /// Called once the fate of the batch is known: null means the write is committed, anything
        /// else is handed to the caller as its exception.
        /// </summary>
        public abstract void Finish(Exception? error);
    }

    private sealed class WriteOp<T> : WriteOp
    {
        private readonly Func<SqliteConnection, SqliteTransaction, T> body;
        /// <summary>
        /// Without this option a caller's continuation could run inside Finish on the writer thread
        /// and hold up every write behind it.
        /// </summary>
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Kept from Run until Finish, because the result may not reach the caller before the
        /// commit.
        /// </summary>
        private T result = default!;

        public WriteOp(Func<SqliteConnection, SqliteTransaction, T> body) => this.body = body;

        public Task<T> Task => done.Task;

        public override void Run(SqliteConnection db, SqliteTransaction tx) => result = body(db, tx);

        public override void Finish(Exception? error)
        {
            if (error is null)
            {
                // The Try forms make a second Finish do nothing, so a write already answered keeps
                // its first outcome if the loop's catch goes through the batch again.
                done.TrySetResult(result);
            }
            else
            {
                done.TrySetException(error);
            }
        }
    }

    /// <summary>The schema, one step per version; a database is brought forward step by step at start.</summary>
    private static readonly string[] migrations =
    {
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            login TEXT NOT NULL COLLATE NOCASE UNIQUE,
            email TEXT COLLATE NOCASE UNIQUE,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE user_data (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, data_key)
        ) WITHOUT ROWID;
        -- Account 1 carries the release information; it has no password and cannot sign in.
        INSERT INTO accounts (id, login, email, password_hash, password_salt, password_iterations, created_at)
            VALUES (1, 'release-info', NULL, x'', x'', 0, 0);
        """,
    };

    /// <summary>
    /// Running migrations[n - 1] leads to version n. New steps therefore go at the end: a database
    /// already past a step does not run it again, so an edit to that step would not reach it.
    /// </summary>
    public static int SchemaVersion => migrations.Length;

    /// <summary>
    /// The SQLite result codes that the constructor reports as a damaged database; its other errors
    /// are rethrown unchanged.
    /// </summary>
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Renames a damaged database, with its write-ahead log and shared-memory file, to "NAME.damaged-TIME" beside
    /// it, so that a new one can start in its place and nothing of the old one is lost; returns the new name.
    /// </summary>
    public static string MoveAside(string path)
    {
        var full = Path.GetFullPath(path);
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{full}.damaged-{stamp}";
        // A second move within the same second finds the name in use and gets "-1" added, a third
        // "-2". The log's name is tested too, so that a database is not set beside a log belonging
        // to another.
        for (var n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
        {
            target = $"{full}.damaged-{stamp}-{n}";
        }
        File.Move(full, target);
        // The write-ahead log can hold commits not yet copied into the main file, and SQLite looks
        // for it under the database's own name, so it has to be renamed to match.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(full + suffix))
            {
                File.Move(full + suffix, target + suffix);
            }
        }
        return target;
    }

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    /// <summary>
    /// When 10,000 writes are waiting, TryWrite returns false and WriteAsync waits for room.
    /// SingleReader is a promise that only WriterLoop takes from the channel.
    /// </summary>
    private readonly Channel<WriteOp> queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(10_000) { SingleReader = true });
    private readonly Thread writerThread;
    private readonly ILogger log;
    /// <summary>
    /// Created by the first SetUserDataAsync to run and reused after that, so the stream of saves
    /// does not parse the same SQL each time.
    /// </summary>
    private SqliteCommand? upsertData;

    public AccountStore(string path, ILogger log)
    {
        this.log = log;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            Exec(writer, null, "PRAGMA journal_mode=WAL;");
            // FULL: the WAL is synced at every commit, so an acknowledged write survives a crash or power loss.
            Exec(writer, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;");
            Migrate();
        }
        catch (Exception e)
        {
            writer.Dispose();
            // Disposing a pooled connection can leave the file open in the pool. Pools go by
            // connection string, so another connection with the same string is enough to empty
            // this one, and the file can then be moved aside.
            using var same = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(same);
            // Only real damage gets the special exception. A locked or unreachable file keeps its
            // own error, so that a sound database is not taken for a broken one.
            if (e is SqliteException { SqliteErrorCode: SqliteNotADatabase or SqliteCorrupt })
            {
                throw new AccountDatabaseDamagedException(full, e);
            }
            throw;
        }
        // Started last, since the constructor itself uses the writer connection until here. A
        // background thread does not keep the process alive.
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "account-store-writer" };
        writerThread.Start();
    }

    private void Migrate()
    {
        Exec(writer, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        using (var cmd = writer.CreateCommand())
        {
            // One row is added per completed step, so the highest is the current version and an
            // empty table gives 0. With one migration, a new file runs step 0 and records 1; at
            // the next start the loop has nothing to do.
            cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
            var current = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current > migrations.Length)
            {
                throw new InvalidOperationException($"The database's schema version {current} is newer than this service knows ({migrations.Length}); use a newer build of the account service.");
            }
            for (var v = current; v < migrations.Length; v++)
            {
                // The step and its version row commit together. Were they apart, a crash between
                // them would run the step again at the next start, and its CREATE TABLE would
                // fail.
                using var tx = writer.BeginTransaction();
                Exec(writer, tx, migrations[v]);
                using var mark = writer.CreateCommand();
                mark.Transaction = tx;
                mark.CommandText = "INSERT INTO schema_version (version) VALUES ($v);";
                mark.Parameters.AddWithValue("$v", v + 1);
                mark.ExecuteNonQuery();
                tx.Commit();
                log.LogInformation("Account database schema moved to version {Version}", v + 1);
            }
        }
    }

    /// <summary>Publishes the release information as the user data of account 1.</summary>
    public Task SeedReleaseInfoAsync(string dataKey, string? gameVersion, string? updateUrl)
    {
        var buffer = new MemoryStream();
        // Disposed before the buffer is read, because the writer's last bytes are flushed only
        // then.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("GameVersion", gameVersion ?? "");
            w.WriteString("android_update_url", updateUrl ?? "");
            w.WriteEndObject();
        }
        var json = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        // Goes through the write queue like any other save. The result is returned as a plain
        // Task, so the caller is not told whether the account existed.
        return SetUserDataAsync(AccountServerOptions.ReleaseAccountId, dataKey, json);
    }

    // ---- reads

    private SqliteConnection OpenReader()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    public Account? FindByLogin(string login) => FindAccount("login = $v", login);

    public Account? FindById(long id) => FindAccount("id = $v", id);

    /// <summary>
    /// The condition is joined into the SQL as it stands, so callers must pass fixed text and leave
    /// the input to $v. The login column ignores ASCII case: "Anna" finds "anna", and the record
    /// carries the stored spelling.
    /// </summary>
    private Account? FindAccount(string where, object value)
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, login, email, password_hash, password_salt, password_iterations FROM accounts WHERE " + where + ";";
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        // Hash takes the salt (column 4) before the hash (column 3). Both are byte arrays, so
        // swapping them would still compile.
        return new Account(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            new PasswordHasher.Hash((byte[])r.GetValue(4), (byte[])r.GetValue(3), r.GetInt32(5)));
    }

    /// <summary>
    /// An early answer only: another registration may take the name before this one is written,
    /// which is why CreateAsync checks again.
    /// </summary>
    public bool LoginTaken(string login) => Exists("SELECT 1 FROM accounts WHERE login = $v;", login);

    public bool EmailTaken(string email) => Exists("SELECT 1 FROM accounts WHERE email = $v;", email);

    private bool Exists(string sql, string value)
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$v", value);
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>The stored JSON text of one data block, or null when the account has none under that key.</summary>
    public string? GetUserData(long accountId, string key)
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM user_data WHERE account_id = $id AND data_key = $key;";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$key", key);
        // The value column is NOT NULL, so null here means there is no such row.
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Counts account 1 as well, so a newly created database reports 1.
    /// </summary>
    public long AccountCount()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts;";
        return (long)cmd.ExecuteScalar()!;
    }

    // ---- writes (acknowledged after the commit)

    public Task<(CreateOutcome outcome, long id)> CreateAsync(string login, string email, PasswordHasher.Hash hash) =>
        Enqueue((db, tx) =>
        {
            // Checked inside the writer so two registrations of one name cannot both pass.
            if (Scalar(db, tx, "SELECT 1 FROM accounts WHERE login = $v;", ("$v", login)) is not null)
            {
                return (CreateOutcome.LoginTaken, 0L);
            }
            // Checked after the login, so when both are in use the caller hears LoginTaken.
            if (Scalar(db, tx, "SELECT 1 FROM accounts WHERE email = $v;", ("$v", email)) is not null)
            {
                return (CreateOutcome.EmailTaken, 0L);
            }
            var id = (long)Scalar(db, tx,
                "INSERT INTO accounts (login, email, password_hash, password_salt, password_iterations, created_at) VALUES ($l, $e, $h, $s, $i, $t) RETURNING id;",
                ("$l", login), ("$e", email), ("$h", hash.hash), ("$s", hash.salt), ("$i", hash.iterations),
                ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))!;
            return (CreateOutcome.Created, id);
        });

    /// <summary>Stores one data block; false when the account no longer exists.</summary>
    public Task<bool> SetUserDataAsync(long accountId, string key, string json) =>
        Enqueue((db, tx) =>
        {
            if (upsertData is null)
            {
                upsertData = db.CreateCommand();
                // Selecting the id from accounts makes a save for a missing account insert no row,
                // so the result is false and not a foreign key error. An existing block is
                // overwritten in place.
                upsertData.CommandText = """
                    INSERT INTO user_data (account_id, data_key, value, updated_at)
                    SELECT id, $key, $value, $t FROM accounts WHERE id = $id
                    ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
                    """;
                upsertData.Parameters.Add("$id", SqliteType.Integer);
                upsertData.Parameters.Add("$key", SqliteType.Text);
                upsertData.Parameters.Add("$value", SqliteType.Text);
                upsertData.Parameters.Add("$t", SqliteType.Integer);
                upsertData.Prepare();
            }
            // The command outlives its batch while each batch has a new transaction, so it must be
            // attached to the current one every time.
            upsertData.Transaction = tx;
            upsertData.Parameters["$id"].Value = accountId;
            upsertData.Parameters["$key"].Value = key;
            upsertData.Parameters["$value"].Value = json;
            upsertData.Parameters["$t"].Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            return upsertData.ExecuteNonQuery() > 0;
        });

    /// <summary>Deletes an account and all its data; false when there was none.</summary>
    public Task<bool> DeleteAsync(long accountId) =>
        Enqueue((db, tx) =>
        {
            // The data rows go by the foreign key's cascade. No account is exempt here;
            // AccountService.DeleteAsync holds back the public ones before calling.
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM accounts WHERE id = $id;";
            cmd.Parameters.AddWithValue("$id", accountId);
            return cmd.ExecuteNonQuery() > 0;
        });

    private Task<T> Enqueue<T>(Func<SqliteConnection, SqliteTransaction, T> body)
    {
        var op = new WriteOp<T>(body);
        if (!queue.Writer.TryWrite(op))
        {
            return WriteSlow(op);
        }
        return op.Task;
    }

    /// <summary>
    /// Taken when the queue is full: the caller waits for room, which slows the producers down to
    /// the speed of the disk. Once DisposeAsync has closed the channel, WriteAsync throws and the
    /// caller gets that exception.
    /// </summary>
    private async Task<T> WriteSlow<T>(WriteOp<T> op)
    {
        await queue.Writer.WriteAsync(op).ConfigureAwait(false);
        return await op.Task.ConfigureAwait(false);
    }

    private void WriterLoop()
    {
        var batch = new List<WriteOp>(256);
        // Runs parallel to batch: errors[i] is the outcome of batch[i], so each write that ran
        // must add exactly one entry.
        var errors = new List<Exception?>(256);
        var reader = queue.Reader;
        while (true)
        {
            try
            {
                // Blocking is fine on a thread of its own. The wait gives false only when the
                // channel is closed and empty, so writes queued before disposal are still carried
                // out.
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                {
                    return;
                }
            }
            catch (Exception)
            {
                return;
            }
            batch.Clear();
            errors.Clear();
            // Takes what is already there and does not wait for more: a lone write commits at
            // once, while 300 queued ones become commits of 256 and 44.
            while (batch.Count < 256 && reader.TryRead(out var op))
            {
                batch.Add(op);
            }
            try
            {
                using var tx = writer.BeginTransaction();
                for (var i = 0; i < batch.Count; i++)
                {
                    // One write's failure must not undo the others in the same commit.
                    tx.Save("op");
                    try
                    {
                        batch[i].Run(writer, tx);
                        tx.Release("op");
                        errors.Add(null);
                    }
                    catch (SqliteException e)
                    {
                        // Rolling back to a savepoint leaves it in place, so it is released as
                        // well before the next write reuses the name. If the second of three
                        // writes breaks a constraint, the first and third still commit and only
                        // the second gets the exception.
                        tx.Rollback("op");
                        tx.Release("op");
                        errors.Add(e);
                    }
                }
                tx.Commit();
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Finish(errors[i]);
                }
            }
            catch (Exception e)
            {
                // Reached when the transaction could not begin or commit, or a write threw
                // something other than a SqliteException. Leaving the using block has rolled back
                // what was uncommitted; the whole batch gets the error and the loop goes on.
                log.LogError(e, "Writing to the account database failed");
                foreach (var op in batch)
                {
                    op.Finish(e);
                }
            }
        }
    }

    private static void Exec(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs in the batch's transaction and so sees earlier writes of the same batch: of two
    /// registrations for one name committed together, the second finds the first one's row. Returns
    /// null when there is no row.
    /// </summary>
    private static object? Scalar(SqliteConnection db, SqliteTransaction tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return cmd.ExecuteScalar();
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: closing the queue lets the loop finish what is left and end, and only
        // after the join may another thread touch the command and the connection. The join waits
        // on a pool thread, so the caller is not blocked.
        queue.Writer.TryComplete();
        await Task.Run(() => writerThread.Join()).ConfigureAwait(false);
        upsertData?.Dispose();
        writer.Close();
        writer.Dispose();
        using var same = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(same);
    }
}
