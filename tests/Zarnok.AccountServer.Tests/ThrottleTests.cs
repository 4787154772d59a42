namespace Zarnok.AccountServer.Tests;

public class ThrottleTests
{
    private static AccountServerOptions Limits(int perLogin, int perAddress)
    {
        var o = TestServer.FastOptions();
        o.MaxFailuresPerLogin = perLogin;
        o.MaxFailuresPerAddress = perAddress;
        return o;
    }

    [Fact]
    public async Task Failed_sign_ins_lock_the_login_even_for_the_right_password()
    {
        await using var s = await TestServer.StartAsync(Limits(perLogin: 3, perAddress: 100));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        await s.RegisterAsync("bystander", "right");
        for (var i = 0; i < 3; i++)
        {
            var (_, wrong) = await s.Post(TestServer.GetUser, ("user_login", "victim"), ("user_pass", "guess" + i));
            Assert.Equal("ERROR: Wrong login or password.", wrong);
        }
        var (_, locked) = await s.Post(TestServer.GetUser, ("user_login", "VICTIM"), ("user_pass", "right"));
        Assert.Equal("ERROR: Too many failed sign-in attempts. Try again in 15 minutes.", locked);
        // Saves go through the same check.
        var (_, save) = await s.Post(TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", "{}"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", save);

        var (_, other) = await s.Post(TestServer.GetUser, ("user_login", "bystander"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", other);
    }

    [Fact]
    public async Task Failed_sign_ins_from_one_address_lock_that_address()
    {
        await using var s = await TestServer.StartAsync(Limits(perLogin: 100, perAddress: 4));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("real", "right");
        for (var i = 0; i < 4; i++)
        {
            await s.Post(TestServer.GetUser, ("user_login", "spray" + i), ("user_pass", "x"));
        }
        var (_, locked) = await s.Post(TestServer.GetUser, ("user_login", "real"), ("user_pass", "right"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", locked);
    }

    [Fact]
    public async Task A_correct_password_clears_the_logins_count()
    {
        await using var s = await TestServer.StartAsync(Limits(perLogin: 3, perAddress: 100));
        await s.RegisterAsync("forgetful", "right");
        for (var round = 0; round < 3; round++)
        {
            await s.Post(TestServer.GetUser, ("user_login", "forgetful"), ("user_pass", "a"));
            await s.Post(TestServer.GetUser, ("user_login", "forgetful"), ("user_pass", "b"));
            var (_, ok) = await s.Post(TestServer.GetUser, ("user_login", "forgetful"), ("user_pass", "right"));
            Assert.DoesNotContain("ERROR", ok);
        }
    }

    [Fact]
    public void The_window_ends_the_lock()
    {
        long now = 0;
        var throttle = new LoginThrottle(2, 100, TimeSpan.FromMinutes(15), () => now);
        throttle.Failed("a", "1.2.3.4");
        throttle.Failed("a", "1.2.3.4");
        Assert.Equal(TimeSpan.FromMinutes(15), throttle.Blocked("a", "5.6.7.8"));
        now += TimeSpan.FromMinutes(14).Ticks;
        Assert.Equal(TimeSpan.FromMinutes(1), throttle.Blocked("A", "5.6.7.8"));
        now += TimeSpan.FromMinutes(1).Ticks;
        Assert.Null(throttle.Blocked("a", "1.2.3.4"));
    }
}
