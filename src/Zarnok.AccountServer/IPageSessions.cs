namespace Zarnok.AccountServer;

/// <summary>Account-page sessions (see <see cref="PageSessions"/>); kept in the database when several instances serve the page.</summary>
public interface IPageSessions
{
    PageSessions.Session? Find(string? id);

    PageSessions.Session Create();

    PageSessions.Session Renew(PageSessions.Session old);

    void End(PageSessions.Session s);

    void EndAll(long accountId);

    /// <summary>Keeps a change of the session's notice (nothing to do for sessions held in memory).</summary>
    void Save(PageSessions.Session s);
}
