/*
 * Checks which sessions PageSessions keeps for one account and which it drops once that account
 * reaches its cap. SignIn makes a session in two steps, a signed-out form and then its renewal,
 * and the tests look sessions up by id to see which are left. Other accounts and signed-out forms
 * must not lose theirs.
 */
namespace Zarnok.AccountServer.Tests;

public class PageSessionTests
{
    private static PageSessions.Session SignIn(PageSessions sessions, long accountId)
    {
        var form = sessions.Create(); // the page's signed-out form
        form.accountId = accountId;
        form.login = "account" + accountId;
        // The tests keep the session that Renew returns, not the form, so the ids looked up later
        // are those of signed-in sessions.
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
        // The lower bound of 3 is the form, account 2's session and the last sign-in; the upper
        // bound is the first two plus a full cap for account 1.
        Assert.InRange(sessions.Count, 3, 2 + PageSessions.DefaultMaxPerAccount);
    }

    [Fact]
    public void The_cap_keeps_the_newest_sessions_and_ending_one_frees_its_place()
    {
        var sessions = new PageSessions(TimeSpan.FromMinutes(30), maxPerAccount: 3);
        // Five sign-ins against a cap of 3 push out made[0] and made[1].
        var made = Enumerable.Range(0, 5).Select(_ => SignIn(sessions, 7)).ToList();
        Assert.Null(sessions.Find(made[0].id));
        Assert.Null(sessions.Find(made[1].id));
        Assert.All(made.Skip(2), s => Assert.NotNull(sessions.Find(s.id)));
        sessions.End(made[2]);
        var next = SignIn(sessions, 7);
        Assert.NotNull(sessions.Find(made[3].id)); // ending one left room: nothing else had to go
        Assert.NotNull(sessions.Find(made[4].id));
        Assert.NotNull(sessions.Find(next.id));
        sessions.EndAll(7);
        Assert.Equal(0, sessions.Count);
        // ToList finishes all three sign-ins before the first lookup, so the lookups test three
        // sessions held together.
        Assert.All(Enumerable.Range(0, 3).Select(_ => SignIn(sessions, 7)).ToList(), s => Assert.NotNull(sessions.Find(s.id)));
    }
}
