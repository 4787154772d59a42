/*
 * Reads and writes accounts and their keyed user data through one Npgsql data source. Lookups,
 * registration and deletion each run a command of their own. A save of user data is only queued by
 * its caller, who then waits; the SaveLoop task started in the constructor drains the queue,
 * commits a batch in one transaction and completes each caller's task. DisposeAsync closes the
 * queue and waits for that loop, so the data source must stay usable until it returns.
 */
using System.Text.Json;
using System.Threading.Channels;
using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// Accounts and their user data on PostgreSQL, for several instances of the service behind one address. Every
/// write is acknowledged after PostgreSQL has committed it; saves of user data waiting at the same moment go in one
/// transaction (one commit to disk for all, as the SQLite store's writer does). Logins and e-mail addresses are
/// unique whatever their case, as in the SQLite file.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    private const int MaxSavesPerCommit = 256;
    private readonly NpgsqlDataSource db;
    /// <summary>
    /// When 10,000 saves are waiting, WriteAsync waits for room, which slows callers down instead
    /// of growing memory. SingleReader is a promise to the channel that only SaveLoop reads.
    /// </summary>
    private readonly Channel<(long id, string key, string json, TaskCompletionSource<bool> done)> saves =
        Channel.CreateBounded<(long, string, string, TaskCompletionSource<bool>)>(new BoundedChannelOptions(10_000) { SingleReader = true });
    private readonly Task saving;

    public PostgresAccountStore(NpgsqlDataSource db, ILogger log)
    {
        this.db = db;
        // Runs before the loop starts, so a failed migration throws from the constructor and
        // leaves no task behind.
        PostgresSchema.Migrate(db, log);
        saving = Task.Run(SaveLoop);
    }

    public Task SeedReleaseInfoAsync(string dataKey, string? gameVersion, string? updateUrl)
    {
        // Nulls become empty strings, so both names are present in the JSON. The save goes through
        // the shared queue and stores nothing unless the release account has a row.
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["GameVersion"] = gameVersion ?? "", ["android_update_url"] = updateUrl ?? "" });
        return SetUserDataAsync(AccountServerOptions.ReleaseAccountId, dataKey, json);
    }

    public AccountStore.Account? FindByLogin(string login) => Find("lower(login) = lower($1)", login);

    public AccountStore.Account? FindById(long id) => Find("id = $1", id);

    /// <summary>
    /// The where text is pasted into the SQL, so it must stay constant text from this class; the
    /// caller's value travels only as $1.
    /// </summary>
    private AccountStore.Account? Find(string where, object value)
    {
        using var cmd = db.CreateCommand("SELECT id, login, email, password_hash, password_salt, password_iterations FROM accounts WHERE " + where + ";");
        cmd.Parameters.AddWithValue(value);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        // Hash takes the salt first, while the query selects the hash (3) before the salt (4),
        // hence the crossed ordinals.
        return new AccountStore.Account(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            new PasswordHasher.Hash((byte[])r.GetValue(4), (byte[])r.GetValue(3), r.GetInt32(5)));
    }

    public bool LoginTaken(string login) => Exists("SELECT 1 FROM accounts WHERE lower(login) = lower($1);", login);

    public bool EmailTaken(string email) => Exists("SELECT 1 FROM accounts WHERE lower(email) = lower($1);", email);

    private bool Exists(string sql, string value)
    {
        using var cmd = db.CreateCommand(sql);
        cmd.Parameters.AddWithValue(value);
        // ExecuteScalar gives null when no row came back, so any row means taken. The answer can
        // be outdated by the time of the insert; CreateAsync has the final say.
        return cmd.ExecuteScalar() is not null;
    }

    public string? GetUserData(long accountId, string key)
    {
        using var cmd = db.CreateCommand("SELECT value FROM user_data WHERE account_id = $1 AND data_key = $2;");
        cmd.Parameters.AddWithValue(accountId);
        cmd.Parameters.AddWithValue(key);
        return cmd.ExecuteScalar() as string;
    }

    public long AccountCount()
    {
        using var cmd = db.CreateCommand("SELECT COUNT(*) FROM accounts;");
        return (long)cmd.ExecuteScalar()!;
    }

    public async Task<(AccountStore.CreateOutcome outcome, long id)> CreateAsync(string login, string email, PasswordHasher.Hash hash)
    {
        // The unique indexes decide between two registrations of one name on two instances.
        await using var cmd = db.CreateCommand("""
            INSERT INTO accounts (login, email, password_hash, password_salt, password_iterations, created_at)
            VALUES ($1, $2, $3, $4, $5, $6) RETURNING id;
            """);
        cmd.Parameters.AddWithValue(login);
        cmd.Parameters.AddWithValue(email);
        cmd.Parameters.AddWithValue(hash.hash);
        cmd.Parameters.AddWithValue(hash.salt);
        cmd.Parameters.AddWithValue(hash.iterations);
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        try
        {
            return (AccountStore.CreateOutcome.Created, (long)(await cmd.ExecuteScalarAsync().ConfigureAwait(false))!);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // A violation of any unique constraint other than accounts_email is reported as a
            // taken login. The id 0 goes with a refusal.
            return (e.ConstraintName == "accounts_email" ? AccountStore.CreateOutcome.EmailTaken : AccountStore.CreateOutcome.LoginTaken, 0L);
        }
    }

    /// <summary>
    /// False means the account has no row. A failed batch rethrows its exception here, and a call
    /// after disposal fails because the channel is closed.
    /// </summary>
    public async Task<bool> SetUserDataAsync(long accountId, string key, string json)
    {
        // Without this option a caller's continuation could run inside SaveLoop and hold up the
        // next batch.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        await saves.Writer.WriteAsync((accountId, key, json, done)).ConfigureAwait(false);
        return await done.Task.ConfigureAwait(false);
    }

    /// <summary>Commits whatever saves are waiting, together; each learns its own answer once the commit is done.</summary>
    private async Task SaveLoop()
    {
        var batch = new List<(long id, string key, string json, TaskCompletionSource<bool> done)>(MaxSavesPerCommit);
        while (await saves.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            // Takes only what is already queued and never waits to fill up: 300 waiting saves go
            // as 256 and then 44, a lone save goes at once.
            while (batch.Count < MaxSavesPerCommit && saves.Reader.TryRead(out var save))
            {
                batch.Add(save);
            }
            try
            {
                await using var c = await db.OpenConnectionAsync().ConfigureAwait(false);
                await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
                await using var statements = new NpgsqlBatch(c, tx);
                var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                foreach (var (id, key, json, _) in batch)
                {
                    // Selecting from accounts makes an unknown id write zero rows rather than an
                    // orphan or an error that would roll back its neighbours. Statements run in
                    // queue order, so of two saves to the same key in one batch the later wins.
                    var cmd = new NpgsqlBatchCommand("""
                        INSERT INTO user_data (account_id, data_key, value, updated_at)
                        SELECT id, $2, $3, $4 FROM accounts WHERE id = $1
                        ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
                        """);
                    cmd.Parameters.Add(new NpgsqlParameter { Value = id });
                    cmd.Parameters.Add(new NpgsqlParameter { Value = key });
                    cmd.Parameters.Add(new NpgsqlParameter { Value = json });
                    cmd.Parameters.Add(new NpgsqlParameter { Value = now });
                    statements.BatchCommands.Add(cmd);
                }
                await statements.ExecuteNonQueryAsync().ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++)
                {
                    // Reached only after the commit. Commands were added in batch order, so index
                    // i is the same save in both; an insert or update affects 1 row, an unknown
                    // account 0.
                    batch[i].done.TrySetResult(statements.BatchCommands[i].RecordsAffected > 0);
                }
            }
            catch (Exception e)
            {
                // One failure fails the whole batch, but the loop goes on with the next. The Try
                // form leaves alone any task that already has its result.
                foreach (var save in batch)
                {
                    save.done.TrySetException(e);
                }
            }
        }
    }

    public async Task<bool> DeleteAsync(long accountId)
    {
        await using var cmd = db.CreateCommand("DELETE FROM accounts WHERE id = $1;");
        cmd.Parameters.AddWithValue(accountId);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
    }

    public async ValueTask DisposeAsync()
    {
        // Saves already handed over are committed before the store goes.
        saves.Writer.TryComplete();
        // Ends only because the channel was completed first: WaitToReadAsync returns false once
        // the queue is closed and empty.
        await saving.ConfigureAwait(false);
    }
}
