/*
 * Drives the account web page over HTTP the way a browser would, with a server started for each
 * test. The usual flow is a GET whose HTML carries a form token, TokenOf cutting it out, and a
 * Post sending it back through the same client, whose cookie container links the requests. Each
 * step takes its token from a page fetched earlier, so the order of the calls matters. What really
 * happened to the account is then checked through the game's own endpoints, called on TestServer,
 * and not only by what the page says.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zarnok.AccountServer.Tests;

public partial class AccountPageTests
{
    /// <summary>
    /// The closing slash is needed because the tests append action names to it, and the form
    /// without the slash is expected to redirect here.
    /// </summary>
    private const string Page = "/index.php/account/";

    /// <summary>A browser-like client: keeps cookies, does not follow redirects, sends the page's origin.</summary>
    private static HttpClient Browser(TestServer s, bool sendOrigin = true)
    {
        // A cookie container of its own keeps two browsers in one test apart. Redirects stay
        // unfollowed so that a test sees the 303 or the Location header itself and not the page
        // behind it.
        var http = new HttpClient(new SocketsHttpHandler { UseCookies = true, CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = s.baseAddress,
        };
        if (sendOrigin)
        {
            http.DefaultRequestHeaders.Add("Origin", s.baseAddress.GetLeftPart(UriPartial.Authority));
        }
        return http;
    }

    private static async Task<(HttpResponseMessage reply, string html)> Get(HttpClient http, string path = Page)
    {
        // The status is not checked here, because refusals are results that the tests want to look
        // at.
        var reply = await http.GetAsync(path);
        return (reply, await reply.Content.ReadAsStringAsync());
    }

    private static async Task<(HttpResponseMessage reply, string html)> Post(HttpClient http, string path, params (string, string)[] fields)
    {
        // The form encoding escapes quotes and angle brackets, so hostile text reaches the server
        // exactly as the test wrote it.
        var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (reply, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes the first token on the page. Without a match the result is an empty string and no
    /// exception, so a page lacking its form shows up only later, as a refused post.
    /// </summary>
    private static string TokenOf(string html) => TokenPattern().Match(html).Groups[1].Value;

    /// <summary>
    /// The value attribute must follow the name directly, both in double quotes; a change in the
    /// page's markup order would make TokenOf return nothing.
    /// </summary>
    [GeneratedRegex("name=\"token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    [Fact]
    public async Task Page_is_served_with_a_strict_policy_and_a_form_token()
    {
        await using var s = await TestServer.StartAsync();
        using var http = Browser(s);
        var (reply, html) = await Get(http);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // GetValues throws when the header is absent, so a missing policy fails the test here
        // already.
        var policy = string.Join(";", reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("form-action 'self'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
        Assert.DoesNotContain("unsafe-inline", policy);
        Assert.Equal("nosniff", string.Join("", reply.Headers.GetValues("X-Content-Type-Options")));
        var cookie = string.Join(";", reply.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.NotEmpty(TokenOf(html));
        // Without unsafe-inline a browser ignores style attributes, so the page must not depend on
        // them; its styles come from the separate stylesheet fetched below.
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("style=", html);

        var (css, _) = await Get(http, Page + "style.css");
        Assert.Equal("text/css", css.Content.Headers.ContentType!.MediaType);
        var (noSlash, _) = await Get(http, "/index.php/account");
        // OriginalString is the header as sent, so the redirect must name the bare path and not a
        // full address.
        Assert.Equal(Page, noSlash.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task Sign_in_then_delete_after_confirmation()
    {
        await using var s = await TestServer.StartAsync();
        // The two Replace calls strip the tags before registering, so the stored login is plain
        // "Leaving Player", as used below. The id is kept to show later that a new registration
        // gets a higher one.
        var id = await s.RegisterAsync("Leaving <b>Player</b>".Replace("<b>", "").Replace("</b>", ""), "pw", "leave@example.com");
        // Gives the account some data, so that the last check has something that could wrongly be
        // inherited.
        await s.Post(TestServer.SetUserData, ("user_login", "Leaving Player"), ("user_pass", "pw"), ("user_data_value", """{"TM_coins":"5"}"""));
        using var http = Browser(s);
        var (_, form) = await Get(http);

        var (signedIn, _) = await Post(http, Page + "sign-in", ("token", TokenOf(form)), ("login", "Leaving Player"), ("password", "pw"));
        Assert.Equal(HttpStatusCode.SeeOther, signedIn.StatusCode);
        var (_, home) = await Get(http);
        Assert.Contains("Leaving Player", home);
        Assert.Contains("leave@example.com", home);
        Assert.Contains("Delete account", home);

        // The first post only shows the confirmation page; deletion needs a second post to another
        // path, with the token from that page.
        var (confirm, confirmHtml) = await Post(http, Page + "delete", ("token", TokenOf(home)));
        Assert.Equal(HttpStatusCode.OK, confirm.StatusCode);
        Assert.Contains("This cannot be undone", confirmHtml);
        // Asking is not deleting.
        var (_, stillThere) = await s.Post(TestServer.GetUser, ("user_login", "Leaving Player"), ("user_pass", "pw"));
        Assert.Contains($"\"USER_ID\":{id}", stillThere);

        var (done, _) = await Post(http, Page + "delete/confirm", ("token", TokenOf(confirmHtml)));
        Assert.Equal(HttpStatusCode.SeeOther, done.StatusCode);
        var (_, after) = await Get(http);
        Assert.Contains("have been deleted", after);
        Assert.Contains("Sign in", after);
        var (_, gone) = await s.Post(TestServer.GetUser, ("user_login", "Leaving Player"), ("user_pass", "pw"));
        Assert.Equal("ERROR: Wrong login or password.", gone);
        // The login and address are free again.
        Assert.True(await s.RegisterAsync("Leaving Player", "pw2", "leave@example.com") > id);
        // And the old data is not inherited.
        var (_, fresh) = await s.Post(TestServer.GetUser, ("user_login", "Leaving Player"), ("user_pass", "pw2"));
        Assert.Contains("\"USER_DATA\":null", fresh);
    }

    [Fact]
    public async Task Forged_or_cross_site_posts_do_nothing()
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("target", "pw");
        using var victim = Browser(s);
        var (_, form) = await Get(victim);
        // The reply is not checked here; a failed sign-in would surface below, where the page must
        // still offer "Delete account".
        await Post(victim, Page + "sign-in", ("token", TokenOf(form)), ("login", "target"), ("password", "pw"));
        var (_, home) = await Get(victim);
        var token = TokenOf(home);

        // Wrong token from the victim's own browser.
        var (bad, badHtml) = await Post(victim, Page + "delete/confirm", ("token", "not-the-token"));
        // A bad token gives 400 while a foreign origin gives 403, so the status tells which check
        // refused the post.
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("This form has expired", badHtml);
        Assert.Contains("Delete account", badHtml); // still signed in, nothing done

        // The right token but sent from another site.
        using var crossSite = new HttpRequestMessage(HttpMethod.Post, Page + "delete/confirm")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token }),
        };
        crossSite.Headers.Remove("Origin");
        // Browsers set this header themselves and page scripts cannot change it. The victim's
        // cookies and the right token go along, so only the stated origin of the request is left
        // as a ground for refusal.
        crossSite.Headers.Add("Sec-Fetch-Site", "cross-site");
        using var refused = await victim.SendAsync(crossSite);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);

        // This client has its own cookies, so nothing of the victim's session goes with the
        // sign-in it attempts.
        using var otherOrigin = new HttpClient { BaseAddress = s.baseAddress };
        otherOrigin.DefaultRequestHeaders.Add("Origin", "http://evil.example");
        var (foreign, _) = await Post(otherOrigin, Page + "sign-in", ("token", TokenOf(form)), ("login", "target"), ("password", "pw"));
        Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);

        var (_, alive) = await s.Post(TestServer.GetUser, ("user_login", "target"), ("user_pass", "pw"));
        Assert.DoesNotContain("ERROR", alive);
    }

    [Fact]
    public async Task Wrong_password_on_the_page_shows_the_error_and_counts_towards_the_lock()
    {
        var options = TestServer.FastOptions();
        // Two wrong passwords use up the allowance, so the third attempt below must fail although
        // its password is right.
        options.MaxFailuresPerLogin = 2;
        options.CredentialCacheLifetime = TimeSpan.Zero; // a remembered credential would pass the lock
        await using var s = await TestServer.StartAsync(options);
        s.Expect("too many failed attempts");
        await s.RegisterAsync("pagelock", "pw");
        using var http = Browser(s);
        var (_, form) = await Get(http);
        var (first, html) = await Post(http, Page + "sign-in", ("token", TokenOf(form)), ("login", "pagelock"), ("password", "nope"));
        Assert.Equal(HttpStatusCode.Unauthorized, first.StatusCode);
        Assert.Contains("Wrong login or password.", html);
        Assert.Contains("value=\"pagelock\"", html);
        // The page returned with the error carries a token too, and that same token serves for
        // both remaining attempts.
        await Post(http, Page + "sign-in", ("token", TokenOf(html)), ("login", "pagelock"), ("password", "nope"));
        var (_, locked) = await Post(http, Page + "sign-in", ("token", TokenOf(html)), ("login", "pagelock"), ("password", "pw"));
        Assert.Contains("Too many failed sign-in attempts", locked);
    }

    [Fact]
    public async Task Text_from_players_is_escaped_in_the_page()
    {
        await using var s = await TestServer.StartAsync();
        using var http = Browser(s);
        var (_, form) = await Get(http);
        // The login starts with a quote and a bracket, which would close the value attribute if
        // echoed raw. Both checks are needed: the second proves that the text was shown escaped
        // and not merely left out.
        var (_, html) = await Post(http, Page + "sign-in", ("token", TokenOf(form)), ("login", "\"><script>alert(1)</script>"), ("password", "x"));
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;", html);
    }
}
