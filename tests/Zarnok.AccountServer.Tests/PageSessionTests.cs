/*
 * Checks the cap on page sessions per account: a new sign-in pushes out that account's oldest
 * sessions and leaves those of others alone. SignIn goes through the same steps as the page, and
 * CapKeepsTheNewest runs one scenario against both the in-memory and the PostgreSQL
 * implementation.
 */
namespace Zarnok.AccountServer.Tests;

public class PageSessionTests
{
    private static PageSessions.Session SignIn(IPageSessions sessions, long accountId)
    {
        var form = sessions.Create(); // the page's signed-out form
        form.accountId = accountId;
        form.login = "account" + accountId;
        // Callers must use the session Renew returns, not the form passed in.
        return sessions.Renew(form);
    }

    [Fact]
    public void One_account_signing_in_again_and_again_evicts_only_its_own_oldest_sessions()
    {
        var sessions = new PageSessions(TimeSpan.FromMinutes(30));
        var othersForm = sessions.Create();
        var othersSession = SignIn(sessions, 2);
        var first = SignIn(sessions, 1);
        PageSessions.Session last = first;
        for (var i = 0; i < 24_000; i++)
        {
            last = SignIn(sessions, 1);
        }
        Assert.NotNull(sessions.Find(othersForm.id));
        Assert.NotNull(sessions.Find(othersSession.id));
        Assert.NotNull(sessions.Find(last.id));
        Assert.Null(sessions.Find(first.id));
        // At least the other form, the other account's session and the last sign-in remain; at
        // most the first two plus a full cap for account 1.
        Assert.InRange(sessions.Count, 3, 2 + PageSessions.DefaultMaxPerAccount);
    }

    [Fact]
    public void The_cap_keeps_the_newest_sessions_and_ending_one_frees_its_place()
    {
        var sessions = new PageSessions(TimeSpan.FromMinutes(30), maxPerAccount: 3);
        CapKeepsTheNewest(sessions);
        // Only the helper's last three sign-ins are left, so renewed forms do not linger in the
        // count.
        Assert.Equal(3, sessions.Count);
    }

    [PostgresFact]
    public async Task In_the_database_the_cap_keeps_the_newest_sessions_and_ending_one_frees_its_place()
    {
        await using var db = await TestPostgres.CreateAsync();
        await using var source = Npgsql.NpgsqlDataSource.Create(db.ConnectionString);
        PostgresSchema.Migrate(source, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        CapKeepsTheNewest(new PostgresPageSessions(source, TimeSpan.FromMinutes(30), maxPerAccount: 3));
    }

    /// <summary>Five sign-ins of one account under a cap of three, an end, a sign-in more, every session ended.</summary>
    private static void CapKeepsTheNewest(IPageSessions sessions)
    {
        // ToList runs the five sign-ins once, in order; a lazy sequence would sign in again on
        // each enumeration.
        var made = Enumerable.Range(0, 5).Select(_ => SignIn(sessions, 7)).ToList();
        Assert.Null(sessions.Find(made[0].id));
        Assert.Null(sessions.Find(made[1].id));
        Assert.All(made.Skip(2), s => Assert.NotNull(sessions.Find(s.id)));
        // Sessions 2, 3 and 4 fill the cap; ending 2 makes room for the next.
        sessions.End(made[2]);
        var next = SignIn(sessions, 7);
        Assert.NotNull(sessions.Find(made[3].id)); // ending one left room: nothing else had to go
        Assert.NotNull(sessions.Find(made[4].id));
        Assert.NotNull(sessions.Find(next.id));
        sessions.EndAll(7);
        Assert.All(new[] { made[3], made[4], next }, s => Assert.Null(sessions.Find(s.id)));
        Assert.All(Enumerable.Range(0, 3).Select(_ => SignIn(sessions, 7)).ToList(), s => Assert.NotNull(sessions.Find(s.id)));
    }
}
