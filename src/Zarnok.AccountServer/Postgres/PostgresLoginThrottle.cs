using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// <see cref="LoginThrottle"/>'s counts in PostgreSQL: every instance on the database counts into the same windows,
/// so a name locked for an address on one instance is locked on all. Each count moves in one statement, atomic in
/// the database.
/// </summary>
public sealed class PostgresLoginThrottle : ILoginThrottle
{
    private readonly NpgsqlDataSource db;
    private readonly int maxPerLogin;
    private readonly int maxPerAddress;
    private readonly long windowTicks;
    private readonly Func<long> now;
    private int sweepCounter;

    public PostgresLoginThrottle(NpgsqlDataSource db, int maxPerLogin, int maxPerAddress, TimeSpan window, Func<long> clock)
    {
        this.db = db;
        this.maxPerLogin = maxPerLogin;
        this.maxPerAddress = maxPerAddress;
        windowTicks = window.Ticks;
        now = clock;
    }

    public TimeSpan? Blocked(string login, string address)
    {
        var a = LoginBlocked(login, address);
        var b = AddressBlocked(address);
        if (a is null && b is null)
        {
            return null;
        }
        return a > b || b is null ? a : b;
    }

    /// <summary>When the name has failed too often from this address: how long until it may try again from there.</summary>
    public TimeSpan? LoginBlocked(string login, string address) =>
        Remaining("SELECT window_start FROM login_failures WHERE login = $1 AND address = $2 AND failures >= $3 AND $4 - window_start < $5;",
            Key(login), address, maxPerLogin);

    /// <summary>When the address has failed too often, whatever the names: how long until it may try again.</summary>
    public TimeSpan? AddressBlocked(string address) =>
        Remaining("SELECT window_start FROM address_failures WHERE address = $1 AND failures >= $2 AND $3 - window_start < $4;", address, maxPerAddress);

    private TimeSpan? Remaining(string sql, params object[] values)
    {
        var t = now();
        using var cmd = db.CreateCommand(sql);
        Add(cmd, values);
        Add(cmd, t, windowTicks);
        return cmd.ExecuteScalar() is long start ? TimeSpan.FromTicks(start + windowTicks - t) : null;
    }

    public void Failed(string login, string address)
    {
        var t = now();
        using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command("""
            INSERT INTO login_failures AS f (login, address, window_start, failures) VALUES ($1, $2, $3, 1)
            ON CONFLICT (login, address) DO UPDATE SET
                window_start = CASE WHEN $3 - f.window_start >= $4 THEN $3 ELSE f.window_start END,
                failures = CASE WHEN $3 - f.window_start >= $4 THEN 1 ELSE f.failures + 1 END;
            """, Key(login), address, t, windowTicks));
        batch.BatchCommands.Add(Command("""
            INSERT INTO address_failures AS f (address, window_start, failures) VALUES ($1, $2, 1)
            ON CONFLICT (address) DO UPDATE SET
                window_start = CASE WHEN $2 - f.window_start >= $3 THEN $2 ELSE f.window_start END,
                failures = CASE WHEN $2 - f.window_start >= $3 THEN 1 ELSE f.failures + 1 END;
            """, address, t, windowTicks));
        batch.ExecuteNonQuery();
        if (Interlocked.Increment(ref sweepCounter) % 1024 == 0)
        {
            using var sweep = db.CreateBatch();
            sweep.BatchCommands.Add(Command("DELETE FROM login_failures WHERE $1 - window_start >= $2;", t, windowTicks));
            sweep.BatchCommands.Add(Command("DELETE FROM address_failures WHERE $1 - window_start >= $2;", t, windowTicks));
            sweep.ExecuteNonQuery();
        }
    }

    /// <summary>A correct password clears the name's count for this address only; the address keeps its own.</summary>
    public void Succeeded(string login, string address)
    {
        using var cmd = db.CreateCommand("DELETE FROM login_failures WHERE login = $1 AND address = $2;");
        Add(cmd, Key(login), address);
        cmd.ExecuteNonQuery();
    }

    public void Forget(string login)
    {
        using var cmd = db.CreateCommand("DELETE FROM login_failures WHERE login = $1;");
        Add(cmd, Key(login));
        cmd.ExecuteNonQuery();
    }

    private static string Key(string login) => login.ToLowerInvariant();

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var v in values)
        {
            c.Parameters.Add(new NpgsqlParameter { Value = v });
        }
        return c;
    }

    private static void Add(NpgsqlCommand cmd, params object[] values)
    {
        foreach (var v in values)
        {
            cmd.Parameters.AddWithValue(v);
        }
    }
}
