/*
 * Keeps browser sessions as rows of page_sessions, so the database holds them and this object
 * changes nothing but a counter that paces the sweep. Create inserts a row without an account,
 * Find looks a row up and extends it, and Renew swaps a row for one with fresh tokens. Save writes
 * back only the notice, so other changes to a Session object stay in memory. Times are UTC ticks
 * from this process's clock, compared as plain numbers with the expires column.
 */
using Npgsql;

namespace Zarnok.AccountServer;

/// <summary>
/// <see cref="PageSessions"/> in PostgreSQL: a browser signed in through one instance is signed in on all, and
/// signing out, deleting the account or the per-account cap ends its sessions everywhere. The same tokens, lifetime
/// (renewed on each use) and cap as in memory.
/// </summary>
public sealed class PostgresPageSessions : IPageSessions
{
    /// <summary>
    /// Looked at only in Sweep: Create does not refuse at this number, so the table may pass it
    /// between two sweeps.
    /// </summary>
    private const int MaxSessions = 20_000;
    private readonly NpgsqlDataSource db;
    private readonly long lifetimeTicks;
    private readonly int maxPerAccount;
    /// <summary>
    /// Counts the Create calls of this instance. Requests share it, so it is changed through
    /// Interlocked.
    /// </summary>
    private int sweepCounter;

    public PostgresPageSessions(NpgsqlDataSource db, TimeSpan lifetime, int maxPerAccount = PageSessions.DefaultMaxPerAccount)
    {
        this.db = db;
        lifetimeTicks = lifetime.Ticks;
        // With a cap of 0, the OFFSET in Renew would skip no row and delete the session it had
        // just inserted, so 0 and negative values become 1.
        this.maxPerAccount = Math.Max(1, maxPerAccount);
    }

    /// <summary>
    /// Checks and extends the session in one UPDATE, so one ended at the same moment cannot be
    /// brought back between a read and a write. No returned row means the id is unknown or expired.
    /// A session whose expires equals now still counts, and Sweep agrees, as it deletes only
    /// smaller values.
    /// </summary>
    public PageSessions.Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64)
        {
            return null;
        }
        var now = DateTime.UtcNow.Ticks;
        using var cmd = db.CreateCommand("""
            UPDATE page_sessions SET expires = $2 WHERE id = $1 AND expires >= $3
            RETURNING form_token, account_id, login, email, notice, expires;
            """);
        cmd.Parameters.AddWithValue(id);
        cmd.Parameters.AddWithValue(now + lifetimeTicks);
        cmd.Parameters.AddWithValue(now);
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        return new PageSessions.Session
        {
            id = id,
            formToken = r.GetString(0),
            accountId = r.GetInt64(1),
            login = r.IsDBNull(2) ? null : r.GetString(2),
            email = r.IsDBNull(3) ? null : r.GetString(3),
            notice = r.IsDBNull(4) ? null : r.GetString(4),
            expires = r.GetInt64(5),
        };
    }

    public PageSessions.Session Create()
    {
        // One call in 256 on this instance pays for the sweep before it gets its own session.
        if (Interlocked.Increment(ref sweepCounter) % 256 == 0)
        {
            Sweep();
        }
        var s = new PageSessions.Session { id = PageSessions.Token(), formToken = PageSessions.Token(), expires = DateTime.UtcNow.Ticks + lifetimeTicks };
        Insert(s);
        return s;
    }

    /// <summary>A new identity after sign-in; past the cap the account's own oldest sessions end.</summary>
    public PageSessions.Session Renew(PageSessions.Session old)
    {
        // The old row goes first, so the id the browser held before stops working and does not
        // count towards the cap below.
        End(old);
        var s = new PageSessions.Session
        {
            id = PageSessions.Token(),
            formToken = PageSessions.Token(),
            expires = DateTime.UtcNow.Ticks + lifetimeTicks,
            accountId = old.accountId,
            login = old.login,
            email = old.email,
            notice = old.notice,
        };
        Insert(s);
        if (s.signedIn)
        {
            // Newest first, skip the cap, delete the rest: with a cap of 3 and rows with seq 1 to
            // 5, rows 5, 4 and 3 stay and 2 and 1 go. The order is by seq because Find keeps
            // moving expires, so the oldest session is the one created first, not the one unused
            // longest.
            using var cap = db.CreateCommand("""
                DELETE FROM page_sessions WHERE id IN
                    (SELECT id FROM page_sessions WHERE account_id = $1 ORDER BY seq DESC OFFSET $2);
                """);
            cap.Parameters.AddWithValue(s.accountId);
            cap.Parameters.AddWithValue(maxPerAccount);
            cap.ExecuteNonQuery();
        }
        return s;
    }

    public void End(PageSessions.Session s)
    {
        using var cmd = db.CreateCommand("DELETE FROM page_sessions WHERE id = $1;");
        cmd.Parameters.AddWithValue(s.id);
        cmd.ExecuteNonQuery();
    }

    public void EndAll(long accountId)
    {
        using var cmd = db.CreateCommand("DELETE FROM page_sessions WHERE account_id = $1;");
        cmd.Parameters.AddWithValue(accountId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Updates only, so saving a session that has ended meanwhile does not create it again.
    /// </summary>
    public void Save(PageSessions.Session s)
    {
        using var cmd = db.CreateCommand("UPDATE page_sessions SET notice = $2 WHERE id = $1;");
        cmd.Parameters.AddWithValue(s.id);
        cmd.Parameters.AddWithValue((object?)s.notice ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    private void Insert(PageSessions.Session s)
    {
        // The seq column is left out so that the database numbers the rows in order of insertion,
        // which the cap in Renew relies on.
        using var cmd = db.CreateCommand("""
            INSERT INTO page_sessions (id, form_token, account_id, login, email, notice, expires) VALUES ($1, $2, $3, $4, $5, $6, $7);
            """);
        cmd.Parameters.AddWithValue(s.id);
        cmd.Parameters.AddWithValue(s.formToken);
        cmd.Parameters.AddWithValue(s.accountId);
        cmd.Parameters.AddWithValue((object?)s.login ?? DBNull.Value);
        cmd.Parameters.AddWithValue((object?)s.email ?? DBNull.Value);
        cmd.Parameters.AddWithValue((object?)s.notice ?? DBNull.Value);
        cmd.Parameters.AddWithValue(s.expires);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Expired sessions go; past the total cap, signed-out ones too (they hold nothing but a form token).</summary>
    private void Sweep()
    {
        using var batch = db.CreateBatch();
        var expired = new NpgsqlBatchCommand("DELETE FROM page_sessions WHERE expires < $1;");
        expired.Parameters.Add(new NpgsqlParameter { Value = DateTime.UtcNow.Ticks });
        batch.BatchCommands.Add(expired);
        // Runs after the delete above, so expired rows no longer count towards the total. Once
        // 20,000 or more remain, the rows with account_id 0 all go, unexpired ones included.
        var crowd = new NpgsqlBatchCommand("DELETE FROM page_sessions WHERE account_id = 0 AND (SELECT COUNT(*) FROM page_sessions) >= $1;");
        crowd.Parameters.Add(new NpgsqlParameter { Value = (long)MaxSessions });
        batch.BatchCommands.Add(crowd);
        batch.ExecuteNonQuery();
    }
}
