/*
 * Drives one account through sign-ins, failures, a throttled attempt and a duplicate registration,
 * then checks that /metrics reports each under its own label and that /health answers ok. The
 * expected counts follow from the exact requests sent, so adding or removing one changes them.
 */
using System.Net;

namespace Zarnok.AccountServer.Tests;

/// <summary>The account service's /metrics and /health.</summary>
public class MetricsTests
{
    [Fact]
    public async Task Metrics_count_requests_sign_ins_throttles_and_refusals_by_reason()
    {
        var o = TestServer.FastOptions();
        o.MaxFailuresPerLogin = 2;
        o.CredentialCacheLifetime = TimeSpan.Zero;
        await using var s = await TestServer.StartAsync(o);
        s.Expect("too many failed attempts");
        await s.RegisterAsync("counted", "right");
        await s.Post(TestServer.GetUser, ("user_login", "counted"), ("user_pass", "right"));
        await s.Post(TestServer.GetUser, ("user_login", "counted"), ("user_pass", "wrong"));
        await s.Post(TestServer.GetUser, ("user_login", "counted"), ("user_pass", "wrong"));
        // The password is right, but two failures have reached the limit of 2, so this counts as
        // throttled and the ok count stays at 1.
        await s.Post(TestServer.GetUser, ("user_login", "counted"), ("user_pass", "right"));
        await s.Post(TestServer.Register, ("user_login", "counted"), ("user_pass", "x"), ("user_email", "c2@example.com"));

        var text = await s.http.GetStringAsync("/metrics");
        Assert.Contains("zarnok_accounts_sign_ins_total{outcome=\"ok\"} 1", text);
        Assert.Contains("zarnok_accounts_sign_ins_total{outcome=\"wrong\"} 2", text);
        Assert.Contains("zarnok_accounts_sign_ins_total{outcome=\"throttled\"} 1", text);
        Assert.Contains("zarnok_accounts_registrations_total{outcome=\"created\"} 1", text);
        Assert.Contains("zarnok_accounts_refused_total{reason=\"login-taken\"} 1", text);
        // All four sign-in attempts count here: wrong and throttled ones are also answered with
        // status 200.
        Assert.Contains("zarnok_accounts_requests_total{endpoint=\"get-user\",status=\"200\"} 4", text);

        using var health = await s.http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok\n", await health.Content.ReadAsStringAsync());
    }
}
