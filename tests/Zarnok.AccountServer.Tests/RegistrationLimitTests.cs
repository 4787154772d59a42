/*
 * Checks the limit on registrations from one client address: how many pass in a window, what a
 * refused caller is told, and which answers use up the allowance. The tests with a server set a
 * small limit and send registrations from several loopback addresses, each with a count of its
 * own. Where the end of the window matters, a clock moved by hand stands in for waiting. The last
 * test looks only at the options, their defaults and how they are read.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Zarnok.AccountServer.Tests;

public class RegistrationLimitTests
{
    /// <summary>
    /// Makes the e-mail address from the login, so a new login always brings a new address and a
    /// known one clashes on both. The from address decides whose allowance is used.
    /// </summary>
    private static Task<(HttpStatusCode status, string text)> Register(TestServer s, string from, string login) =>
        s.PostFrom(from, TestServer.Register, ("user_login", login), ("user_pass", "pw"), ("user_email", login + "@example.com"));

    [Fact]
    public async Task Registrations_from_one_address_are_limited_in_a_window()
    {
        var clock = new ManualClock();
        var options = TestServer.FastOptions();
        options.Clock = clock;
        options.MaxRegistrationsPerAddress = 3;
        options.RegistrationWindow = TimeSpan.FromHours(1);
        await using var s = await TestServer.StartAsync(options);
        s.Expect("Registration refused");
        for (var i = 0; i < 3; i++)
        {
            var (_, ok) = await Register(s, "127.0.0.2", "farm" + i);
            Assert.DoesNotContain("ERROR", ok);
        }
        var (status, refused) = await Register(s, "127.0.0.2", "farm3");
        // A refusal still comes with status 200; callers have to tell it by the ERROR at the start
        // of the text.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ERROR: Too many registration attempts from this address. Try again in 60 minutes.", refused);
        // Nothing was stored for the refused login, which is also why the same login can be
        // registered once the window has passed.
        Assert.Null(s.host.Service!.Store.FindByLogin("farm3"));

        // Refusals that cost nothing do not use up the allowance; other addresses have their own.
        var (_, other) = await Register(s, "127.0.0.3", "neighbour");
        Assert.DoesNotContain("ERROR", other);

        // At 59 of 60 minutes one minute is left, and at exactly 60 the address is free. The
        // refusals in between do not make the wait longer.
        clock.Step(TimeSpan.FromMinutes(59));
        var (_, stillRefused) = await Register(s, "127.0.0.2", "farm3");
        Assert.Equal("ERROR: Too many registration attempts from this address. Try again in 1 minute.", stillRefused);
        clock.Step(TimeSpan.FromMinutes(1));
        var (_, again) = await Register(s, "127.0.0.2", "farm3");
        Assert.DoesNotContain("ERROR", again);
    }

    [Fact]
    public async Task A_burst_of_concurrent_registrations_gets_no_more_than_the_limit()
    {
        var options = TestServer.FastOptions();
        options.MaxRegistrationsPerAddress = 5;
        await using var s = await TestServer.StartAsync(options);
        s.Expect("Registration refused");
        // All 40 are sent without waiting for replies. If checking the count and raising it were
        // separate steps, several requests could take the last free place and more than five would
        // pass.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Register(s, "127.0.0.2", "burst" + i)));
        Assert.Equal(5, replies.Count(r => !r.text.Contains("ERROR")));
        Assert.All(replies.Where(r => r.text.Contains("ERROR")), r => Assert.StartsWith("ERROR: Too many registration attempts from this address.", r.text));
    }

    [Fact]
    public async Task Answers_that_a_login_or_address_is_taken_count_against_the_addresss_limit()
    {
        var options = TestServer.FastOptions();
        options.MaxRegistrationsPerAddress = 10;
        await using var s = await TestServer.StartAsync(options);
        s.Expect("Registration refused");
        var real = new[] { "anna", "boris", "chen", "dara", "emil" };
        foreach (var login in real)
        {
            var (_, made) = await Register(s, "127.0.0.3", login);
            Assert.DoesNotContain("ERROR", made);
        }
        // One address asks about the same few names again and again, then registers one of its own.
        var tried = Enumerable.Range(0, 3000).Select(i => i < 2999 ? real[i % real.Length] : "fresh").ToArray();
        var replies = new List<string>();
        // Sent one after another, so the order is certain: the first ten use up the allowance, and
        // "fresh", the last, comes long after. Nobody has that login, so only the limit can keep
        // it from being made.
        foreach (var login in tried)
        {
            var (_, reply) = await Register(s, "127.0.0.2", login);
            replies.Add(reply);
        }
        // Here the login is free and the e-mail address is taken. The reply must be the limit's,
        // so that a waiting address learns nothing about e-mail addresses either.
        var (_, email) = await s.PostFrom("127.0.0.2", TestServer.Register, ("user_login", "other"), ("user_pass", "pw"), ("user_email", "anna@example.com"));
        // Ten answers, then the address waits like one that made ten accounts.
        var answered = replies.Where(r => !r.StartsWith("ERROR: Too many registration attempts from this address.", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, answered.Count);
        Assert.All(answered, r => Assert.Equal("ERROR: " + AccountService.LoginTakenMessage, r));
        Assert.Null(s.host.Service!.Store.FindByLogin("fresh"));
        Assert.StartsWith("ERROR: Too many registration attempts from this address.", email);
        // Another address is not held back by it.
        var (_, other) = await Register(s, "127.0.0.4", "anna");
        Assert.Equal("ERROR: " + AccountService.LoginTakenMessage, other);
    }

    [Fact]
    public void The_limit_has_a_sensible_default_and_is_read_from_configuration()
    {
        var defaults = new AccountServerOptions();
        Assert.InRange(defaults.MaxRegistrationsPerAddress, 3, 50);
        Assert.InRange(defaults.RegistrationWindow, TimeSpan.FromMinutes(30), TimeSpan.FromDays(1));
        // The setting is in seconds: 600 becomes a window of ten minutes.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Accounts:MaxRegistrationsPerAddress"] = "7",
            ["Accounts:RegistrationWindowSeconds"] = "600",
        }).Build();
        var o = AccountServerOptions.FromConfiguration(config);
        Assert.Equal(7, o.MaxRegistrationsPerAddress);
        Assert.Equal(TimeSpan.FromMinutes(10), o.RegistrationWindow);
    }
}
