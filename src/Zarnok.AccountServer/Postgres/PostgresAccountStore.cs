using System.Text.Json;
using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// Accounts and their user data on PostgreSQL, for several instances of the service behind one address. Every
/// write is its own transaction, acknowledged after PostgreSQL has committed it; logins and e-mail addresses are
/// unique whatever their case, as in the SQLite file.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    private readonly NpgsqlDataSource db;

    public PostgresAccountStore(NpgsqlDataSource db, ILogger log)
    {
        this.db = db;
        PostgresSchema.Migrate(db, log);
    }

    public Task SeedReleaseInfoAsync(string dataKey, string? gameVersion, string? updateUrl)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["GameVersion"] = gameVersion ?? "", ["android_update_url"] = updateUrl ?? "" });
        return SetUserDataAsync(AccountServerOptions.ReleaseAccountId, dataKey, json);
    }

    public AccountStore.Account? FindByLogin(string login) => Find("lower(login) = lower($1)", login);

    public AccountStore.Account? FindById(long id) => Find("id = $1", id);

    private AccountStore.Account? Find(string where, object value)
    {
        using var cmd = db.CreateCommand("SELECT id, login, email, password_hash, password_salt, password_iterations FROM accounts WHERE " + where + ";");
        cmd.Parameters.AddWithValue(value);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        return new AccountStore.Account(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            new PasswordHasher.Hash((byte[])r.GetValue(4), (byte[])r.GetValue(3), r.GetInt32(5)));
    }

    public bool LoginTaken(string login) => Exists("SELECT 1 FROM accounts WHERE lower(login) = lower($1);", login);

    public bool EmailTaken(string email) => Exists("SELECT 1 FROM accounts WHERE lower(email) = lower($1);", email);

    private bool Exists(string sql, string value)
    {
        using var cmd = db.CreateCommand(sql);
        cmd.Parameters.AddWithValue(value);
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
            return (e.ConstraintName == "accounts_email" ? AccountStore.CreateOutcome.EmailTaken : AccountStore.CreateOutcome.LoginTaken, 0L);
        }
    }

    public async Task<bool> SetUserDataAsync(long accountId, string key, string json)
    {
        await using var cmd = db.CreateCommand("""
            INSERT INTO user_data (account_id, data_key, value, updated_at)
            SELECT id, $2, $3, $4 FROM accounts WHERE id = $1
            ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
            """);
        cmd.Parameters.AddWithValue(accountId);
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(json);
        cmd.Parameters.AddWithValue(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
    }

    public async Task<bool> DeleteAsync(long accountId)
    {
        await using var cmd = db.CreateCommand("DELETE FROM accounts WHERE id = $1;");
        cmd.Parameters.AddWithValue(accountId);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) > 0;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
