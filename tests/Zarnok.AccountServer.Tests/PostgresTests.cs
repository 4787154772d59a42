/*
 * Runs two account servers at once on one PostgreSQL database and checks that what is done through
 * one holds on the other: accounts, saved data, failure counts, registration counts and browser
 * sessions. Each test creates the database first and the servers after it, so the end of the test
 * disposes them in reverse and the servers stop before their database is dropped. The limits are
 * set low, so that a service counting in its own memory would let more through than the asserts
 * allow.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zarnok.AccountServer.Tests;

/// <summary>The account service on PostgreSQL: several instances on one database are one service.</summary>
public class PostgresTests
{
    /// <summary>
    /// A second loopback address. Requests sent from it with PostFrom are counted apart from those
    /// of Post, which the throttle test needs for its owner.
    /// </summary>
    private const string Attacker = "127.0.0.2";

    [PostgresFact]
    public async Task Two_instances_on_one_database_share_accounts_and_data_and_lose_nothing_when_one_stops()
    {
        await using var db = await TestPostgres.CreateAsync();
        await using var a = await TestServer.StartAsync(db.Options());
        await using var b = await TestServer.StartAsync(db.Options());
        var id = await a.RegisterAsync("Ada", "right");
        var (_, saved) = await a.Post(TestServer.SetUserData, ("user_login", "ada"), ("user_pass", "right"), ("user_data_value", "{\"TM_coins\":\"5\"}"));
        Assert.DoesNotContain("ERROR", saved);
        // Stops the first instance before anything is read through the second, so the account and
        // data below can only come from the database. The declaration above disposes it again at
        // the end of the test, so TestServer has to bear being disposed twice.
        await a.DisposeAsync();

        var (_, user) = await b.Post(TestServer.GetUser, ("user_login", "ADA"), ("user_pass", "right"));
        Assert.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), user);
        var (_, data) = await b.Post(TestServer.GetUserData, ("user_id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("user_login", "ada"), ("user_pass", "right"));
        Assert.Contains("TM_coins", data);
        // Differs from "Ada" only in case and brings a new e-mail address, so the login alone is
        // the reason for the refusal.
        var (_, twice) = await b.Post(TestServer.Register, ("user_login", "ada"), ("user_pass", "x"), ("user_email", "other@example.com"));
        Assert.StartsWith("ERROR", twice);
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_share_one_throttle()
    {
        await using var db = await TestPostgres.CreateAsync();
        // Gives both servers equal limits. The address limit is far above the three guesses, so
        // only the count for the login can lock. With a cache lifetime of zero no password is
        // remembered, and each sign-in meets the throttle.
        AccountServerOptions Limits()
        {
            var o = db.Options();
            o.MaxFailuresPerLogin = 3;
            o.MaxFailuresPerAddress = 100;
            o.CredentialCacheLifetime = TimeSpan.Zero;
            return o;
        }
        await using var a = await TestServer.StartAsync(Limits());
        await using var b = await TestServer.StartAsync(Limits());
        a.Expect("too many failed attempts");
        b.Expect("too many failed attempts");
        await a.RegisterAsync("victim", "right");
        // Guesses spread over both instances count in one window.
        for (var i = 0; i < 3; i++)
        {
            // Instance a gets guesses 0 and 2, b gets guess 1. Neither sees three failures itself,
            // so a lock proves that they were added up.
            var s = i % 2 == 0 ? a : b;
            var (_, wrong) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "guess" + i));
            Assert.Equal("ERROR: Wrong login or password.", wrong);
        }
        foreach (var s in new[] { a, b })
        {
            var (_, locked) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "Victim"), ("user_pass", "right"));
            Assert.StartsWith("ERROR: Too many failed sign-in attempts.", locked);
        }
        // The owner's own address was never locked, on either instance.
        var (_, owner) = await b.Post(TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", owner);
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_share_one_registration_limit()
    {
        await using var db = await TestPostgres.CreateAsync();
        AccountServerOptions Limits()
        {
            var o = db.Options();
            o.MaxRegistrationsPerAddress = 3;
            return o;
        }
        await using var a = await TestServer.StartAsync(Limits());
        await using var b = await TestServer.StartAsync(Limits());
        a.Expect("Registration refused");
        b.Expect("Registration refused");
        // Six registrations go to each instance at the same time, with logins and e-mail addresses
        // that all differ. Two separate counts would let three through on each, six in all; one
        // shared count gives three.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            (i % 2 == 0 ? a : b).PostFrom(Attacker, TestServer.Register, ("user_login", "farm" + i), ("user_pass", "pw"), ("user_email", $"farm{i}@example.com"))));
        Assert.Equal(3, replies.Count(r => !r.text.StartsWith("ERROR", StringComparison.Ordinal)));
    }

    [PostgresFact]
    public async Task A_browser_signed_in_through_one_instance_is_signed_in_on_the_other_until_it_signs_out()
    {
        await using var db = await TestPostgres.CreateAsync();
        await using var a = await TestServer.StartAsync(db.Options());
        await using var b = await TestServer.StartAsync(db.Options());
        await a.RegisterAsync("Walker", "pw", "walker@example.com");
        // One browser, one cookie jar: both instances are on 127.0.0.1, where a cookie holds for every port.
        using var browser = new HttpClient(new SocketsHttpHandler { UseCookies = true, CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
        async Task<string> Get(TestServer s) => await browser.GetStringAsync(new Uri(s.baseAddress, "/index.php/account/"));
        async Task<HttpStatusCode> Post(TestServer s, string action, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(s.baseAddress, "/index.php/account/" + action))
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            // HttpClient sends no Origin of its own, as a browser does when it posts a form, so
            // the scheme, host and port of the target are given here.
            request.Headers.Add("Origin", s.baseAddress.GetLeftPart(UriPartial.Authority));
            using var reply = await browser.SendAsync(request);
            return reply.StatusCode;
        }
        // Takes the first match, and only where the name attribute stands directly before the
        // value, so it depends on how the page writes its form.
        static string Token(string html) => Regex.Match(html, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;

        var form = await Get(a);
        // The redirect can be seen as the reply because the client does not follow it; the session
        // cookie is in the jar by then.
        Assert.Equal(HttpStatusCode.SeeOther, await Post(a, "sign-in", ("token", Token(form)), ("login", "Walker"), ("password", "pw")));
        // This page does two jobs: it shows that b knows the session made through a, and it
        // carries the token for signing out on b.
        var onB = await Get(b);
        Assert.Contains("walker@example.com", onB);
        Assert.Equal(HttpStatusCode.SeeOther, await Post(b, "sign-out", ("token", Token(onB))));
        var backOnA = await Get(a);
        Assert.Contains("You are signed out.", backOnA);
        Assert.DoesNotContain("walker@example.com", backOnA);
        // The notice is shown once, whichever instance shows the page next.
        Assert.DoesNotContain("You are signed out.", await Get(b));
    }
}
