/*
 * Counts registrations per address in fixed windows, one row of registrations for each address.
 * TryTake takes a place, IsFull only looks, and GiveBack returns one. A row outlives its window
 * until the next successful TryTake restarts it, so stored values mean something only when
 * compared with the clock.
 */
using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// <see cref="RegistrationLimit"/>'s windows in PostgreSQL, shared by every instance on the database. A place is
/// taken under a row lock, so a burst spread over instances still gets no more.
/// </summary>
public sealed class PostgresRegistrationLimit : IRegistrationLimit
{
    private readonly NpgsqlDataSource db;
    private readonly int max;
    private readonly long windowTicks;
    private readonly Func<long> now;

    public PostgresRegistrationLimit(NpgsqlDataSource db, int max, TimeSpan window, Func<long> clock)
    {
        this.db = db;
        this.max = max;
        windowTicks = window.Ticks;
        now = clock;
    }

    public TimeSpan? TryTake(string address)
    {
        var t = now();
        using var c = db.OpenConnection();
        using var tx = c.BeginTransaction();
        // FOR UPDATE locks nothing when there is no row, so one is made first. An existing row
        // keeps its window and count.
        using (var make = new NpgsqlCommand("INSERT INTO registrations (address, window_start, used) VALUES ($1, $2, 0) ON CONFLICT DO NOTHING;", c, tx))
        {
            make.Parameters.AddWithValue(address);
            make.Parameters.AddWithValue(t);
            make.ExecuteNonQuery();
        }
        long start;
        int used;
        // The row stays locked to this transaction: another instance's registration from the address waits its turn.
        using (var read = new NpgsqlCommand("SELECT window_start, used FROM registrations WHERE address = $1 FOR UPDATE;", c, tx))
        {
            read.Parameters.AddWithValue(address);
            using var r = read.ExecuteReader();
            r.Read();
            (start, used) = (r.GetInt64(0), r.GetInt32(1));
        }
        // A one-hour window begun at 10:00 still counts at 10:59 and is over at 11:00. The restart
        // lives in these locals until the UPDATE below stores it.
        if (t - start >= windowTicks)
        {
            (start, used) = (t, 0);
        }
        if (used >= max)
        {
            tx.Commit();
            // Begun at 10:00 with a one-hour window and asked at 10:45, this gives 15 minutes. It
            // is above zero because an ended window was restarted above.
            return TimeSpan.FromTicks(start + windowTicks - t);
        }
        using (var take = new NpgsqlCommand("UPDATE registrations SET window_start = $2, used = $3 WHERE address = $1;", c, tx))
        {
            take.Parameters.AddWithValue(address);
            take.Parameters.AddWithValue(start);
            take.Parameters.AddWithValue(used + 1);
            take.ExecuteNonQuery();
        }
        tx.Commit();
        return null;
    }

    public bool IsFull(string address)
    {
        // A missing row or an ended window gives no result row, which ExecuteScalar returns as
        // null, so the address is not full.
        using var cmd = db.CreateCommand("SELECT 1 FROM registrations WHERE address = $1 AND $2 - window_start < $3 AND used >= $4;");
        cmd.Parameters.AddWithValue(address);
        cmd.Parameters.AddWithValue(now());
        cmd.Parameters.AddWithValue(windowTicks);
        cmd.Parameters.AddWithValue(max);
        return cmd.ExecuteScalar() is not null;
    }

    public void GiveBack(string address)
    {
        // The condition keeps the count from going below zero, which would grant extra places.
        using var cmd = db.CreateCommand("UPDATE registrations SET used = used - 1 WHERE address = $1 AND used > 0;");
        cmd.Parameters.AddWithValue(address);
        cmd.ExecuteNonQuery();
    }
}
