/*
 * Checks how failed sign-ins block further ones, through a running server and on LoginThrottle
 * directly with a clock moved by hand. Failures are counted in two ways, for a login from one
 * address and for an address over all logins, and reaching either limit blocks until the window
 * ends. Several tests pair a small limit with a large one, so that a refusal can be put down to
 * one of the two counts. A password the service remembers as verified passes the lock of a whole
 * address, but not the lock of its login from that address. The last test is about the work a
 * sign-in costs.
 */
namespace Zarnok.AccountServer.Tests;

public class ThrottleTests
{
    /// <summary>
    /// Sets only the two limits and, when asked, the cache lifetime. The lockout window stays as
    /// the options have it, and the 15 minutes in the message checked below come from there.
    /// </summary>
    private static AccountServerOptions Limits(int perLogin, int perAddress, bool rememberCredentials = true)
    {
        var o = TestServer.FastOptions();
        o.MaxFailuresPerLogin = perLogin;
        o.MaxFailuresPerAddress = perAddress;
        if (!rememberCredentials)
        {
            // Every sign-in goes through the throttle and the slow hash (a remembered credential passes the throttle).
            o.CredentialCacheLifetime = TimeSpan.Zero;
        }
        return o;
    }

    private const string Attacker = "127.0.0.2";
    /// <summary>
    /// Has to differ from the address above, since the count for a login is kept for each address
    /// separately.
    /// </summary>
    private const string Owner = "127.0.0.1";

    [Fact]
    public async Task Failed_sign_ins_lock_the_login_even_for_the_right_password()
    {
        // Three failures stay far below the 100 allowed for the address, so the lock that follows
        // belongs to the login.
        await using var s = await TestServer.StartAsync(Limits(perLogin: 3, perAddress: 100, rememberCredentials: false));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        await s.RegisterAsync("bystander", "right");
        for (var i = 0; i < 3; i++)
        {
            var (_, wrong) = await s.Post(TestServer.GetUser, ("user_login", "victim"), ("user_pass", "guess" + i));
            Assert.Equal("ERROR: Wrong login or password.", wrong);
        }
        // The right password is refused, so the throttle decides before the password does. The
        // capitals show that a login cannot get a new count by a change of case.
        var (_, locked) = await s.Post(TestServer.GetUser, ("user_login", "VICTIM"), ("user_pass", "right"));
        Assert.Equal("ERROR: Too many failed sign-in attempts. Try again in 15 minutes.", locked);
        // Saves go through the same check.
        var (_, save) = await s.Post(TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", "{}"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", save);

        // Same address and same password as the locked login. Only the login differs, so the lock
        // did not spread to the address.
        var (_, other) = await s.Post(TestServer.GetUser, ("user_login", "bystander"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", other);
    }

    [Fact]
    public async Task Failed_sign_ins_from_one_address_lock_that_address()
    {
        await using var s = await TestServer.StartAsync(Limits(perLogin: 100, perAddress: 4, rememberCredentials: false));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("real", "right");
        for (var i = 0; i < 4; i++)
        {
            // Four logins that were never registered fail once each. No login comes near its limit
            // of 100, but the address reaches its limit of four, so failures for unknown logins
            // count as well.
            await s.Post(TestServer.GetUser, ("user_login", "spray" + i), ("user_pass", "x"));
        }
        // This login has not failed at all and its password is right; it is refused for its
        // address alone.
        var (_, locked) = await s.Post(TestServer.GetUser, ("user_login", "real"), ("user_pass", "right"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", locked);
    }

    [Fact]
    public async Task A_correct_password_clears_the_logins_count()
    {
        // Two failures in each round stay under the limit of three only if the success between
        // them sets the count back. Without that, the first wrong password of the second round
        // would be the third failure, and the right one after it would be refused. Passwords may
        // be remembered here, so a success answered from memory has to clear the count too.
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
        // The clock in ticks. The throttle reads this variable through the lambda at each call, so
        // adding to it moves the time on without waiting.
        long now = 0;
        var throttle = new LoginThrottle(2, 100, TimeSpan.FromMinutes(15), () => now);
        throttle.Failed("a", "1.2.3.4");
        throttle.Failed("a", "1.2.3.4");
        // Blocked gives the time left, or null when the sign-in may go ahead. The second failure
        // reaches the limit of two, with the whole window still to run.
        Assert.Equal(TimeSpan.FromMinutes(15), throttle.Blocked("a", "1.2.3.4"));
        now += TimeSpan.FromMinutes(14).Ticks;
        // 15 minutes less 14 leaves one. The capital letter finds the same count.
        Assert.Equal(TimeSpan.FromMinutes(1), throttle.Blocked("A", "1.2.3.4"));
        now += TimeSpan.FromMinutes(1).Ticks;
        // At exactly 15 minutes the lock is over; the last moment of the window no longer counts.
        Assert.Null(throttle.Blocked("a", "1.2.3.4"));
    }

    [Fact]
    public async Task Failures_from_one_address_do_not_lock_the_owner_out_from_another()
    {
        // Passwords are not remembered, so the owner gets in below because of a count of their own
        // and not because of an earlier success.
        await using var s = await TestServer.StartAsync(Limits(perLogin: 5, perAddress: 100, rememberCredentials: false));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        for (var i = 0; i < 5; i++)
        {
            var (_, wrong) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "guess" + i));
            Assert.Equal("ERROR: Wrong login or password.", wrong);
        }
        // The attacker's address is locked for this login, even with the right password.
        var (_, locked) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", locked);
        // The owner, from an address that has not failed, signs in and saves.
        var (_, signIn) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", signIn);
        var (_, save) = await s.PostFrom(Owner, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", "{}"));
        Assert.DoesNotContain("ERROR", save);
        // Other logins from the attacker's address are not locked by that count.
        await s.RegisterAsync("bystander", "pw");
        var (_, other) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "bystander"), ("user_pass", "pw"));
        Assert.DoesNotContain("ERROR", other);
    }

    [Fact]
    public async Task A_verified_credential_is_spared_the_address_wide_limit()
    {
        // Here passwords are remembered, which is what the test is about. The address limit of ten
        // can be reached with single failures for ten logins, without any login reaching five.
        await using var s = await TestServer.StartAsync(Limits(perLogin: 5, perAddress: 10));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        // Has to come before the failures: the password is verified while the address is still
        // open. Once the address is locked, a password not seen before is refused without being
        // checked.
        var (_, signIn) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", signIn);
        // Someone behind the owner's own address sprays other logins until the whole address is locked.
        for (var i = 0; i < 10; i++)
        {
            await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "spray" + i), ("user_pass", "x"));
        }
        // The exception holds for the verified password and not for the login: another password
        // for the same login is refused like any stranger's.
        var (_, guess) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "guess-more"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", guess);
        var (_, other) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "anyone"), ("user_pass", "x"));
        Assert.StartsWith("ERROR: Too many failed sign-in attempts.", other);
        // The running game's saves, with the password checked before, keep going through.
        for (var i = 0; i < 3; i++)
        {
            var (_, save) = await s.PostFrom(Owner, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", "{\"TM_coins\":\"" + i + "\"}"));
            Assert.DoesNotContain("ERROR", save);
        }
        // Signing in is spared in the same way as saving.
        var (_, again) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", again);
    }

    [Fact]
    public async Task A_login_locked_for_an_address_refuses_even_a_remembered_password_from_there()
    {
        // The service's own limits: 5 failures for a login from one address, 20 from the address.
        await using var s = await TestServer.StartAsync(TestServer.FastOptions());
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        // The owner's game signs in, so the service remembers the password.
        var (_, signIn) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.DoesNotContain("ERROR", signIn);
        // Five failures reach the limit for this login from this address, while the address itself
        // stands at 5 of 20. The lock tested here is therefore the login's, which a remembered
        // password does not pass.
        for (var i = 0; i < 5; i++)
        {
            var (_, wrong) = await s.PostFrom(Attacker, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "guess" + i), ("user_data_value", "{}"));
            Assert.Equal("ERROR: Wrong login or password.", wrong);
        }
        // The attacker guesses on, and one of the guesses is the right password.
        var replies = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            // The right password comes in the middle of the guesses. Its reply has to read like
            // the others, or it would give away which guess was right.
            var pass = i == 150 ? "right" : "guess-more" + i;
            var (_, reply) = await s.PostFrom(Attacker, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", pass), ("user_data_value", """{"TM_coins":"0"}"""));
            replies.Add(reply);
        }
        Assert.All(replies, r => Assert.StartsWith("ERROR: Too many failed sign-in attempts.", r));
        // The owner's game, from its own address, keeps saving.
        var (_, save) = await s.PostFrom(Owner, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", """{"TM_coins":"7"}"""));
        Assert.DoesNotContain("ERROR", save);
        var (_, back) = await s.PostFrom(Owner, TestServer.GetUser, ("user_login", "victim"), ("user_pass", "right"));
        Assert.Contains("TM_coins", back);
        // "0" is what the refused saves carried and "7" what the owner saved, so only the owner's
        // value may come back.
        Assert.DoesNotContain("\"0\"", back);
    }

    [Fact]
    public void Failures_are_counted_per_login_and_address_and_per_address()
    {
        long now = 0;
        var throttle = new LoginThrottle(maxPerLogin: 2, maxPerAddress: 3, TimeSpan.FromMinutes(15), () => now);
        // Both failures count for the login "a" from this address, 2 of 2, and for the address, 2
        // of 3. So "a" is blocked here but not from elsewhere, and "b" may still try from here.
        throttle.Failed("a", "1.1.1.1");
        throttle.Failed("A", "1.1.1.1");
        Assert.NotNull(throttle.Blocked("a", "1.1.1.1"));
        Assert.Null(throttle.Blocked("a", "2.2.2.2"));
        Assert.Null(throttle.Blocked("b", "1.1.1.1"));
        // The third failure for the address. "b" itself has only one of two, yet now "c", which
        // never failed, is blocked here too.
        throttle.Failed("b", "1.1.1.1");
        Assert.NotNull(throttle.Blocked("c", "1.1.1.1")); // the address reached its limit
        Assert.Null(throttle.Blocked("c", "2.2.2.2"));
    }

    [Fact]
    public async Task The_owners_saves_from_another_address_do_not_clear_the_attackers_count()
    {
        await using var s = await TestServer.StartAsync(Limits(perLogin: 5, perAddress: 100));
        s.Expect("too many failed attempts");
        await s.RegisterAsync("victim", "right");
        var replies = new List<string>();
        for (var round = 0; round < 10; round++)
        {
            // Four guesses a round stay under the limit of five. If the owner's save cleared this
            // count, no round would ever reach it and all 40 guesses would be answered.
            for (var i = 0; i < 4; i++)
            {
                var (_, guess) = await s.PostFrom(Attacker, TestServer.GetUser, ("user_login", "victim"), ("user_pass", $"guess{round}-{i}"));
                replies.Add(guess);
            }
            var (_, save) = await s.PostFrom(Owner, TestServer.SetUserData, ("user_login", "victim"), ("user_pass", "right"), ("user_data_value", "{}"));
            Assert.DoesNotContain("ERROR", save);
        }
        // The fifth guess, the first of the second round, is still checked and brings the count to
        // five. From the sixth on the throttle answers.
        Assert.All(replies.Take(5), r => Assert.Equal("ERROR: Wrong login or password.", r));
        Assert.All(replies.Skip(5), r => Assert.StartsWith("ERROR: Too many failed sign-in attempts.", r));
    }

    [Fact]
    public void A_success_clears_only_the_count_of_its_own_address()
    {
        long now = 0;
        var throttle = new LoginThrottle(maxPerLogin: 3, maxPerAddress: 100, TimeSpan.FromMinutes(15), () => now);
        throttle.Failed("v", "1.1.1.1");
        throttle.Failed("v", "1.1.1.1");
        throttle.Failed("v", "2.2.2.2");
        // At this point the first address has two failures and the second has one. Only the second
        // is set back to zero, so one more failure blocks the first at three.
        throttle.Succeeded("V", "2.2.2.2");
        throttle.Failed("v", "1.1.1.1");
        Assert.NotNull(throttle.Blocked("v", "1.1.1.1"));
        // With these the second address has two failures since its success. Had the earlier one
        // been kept, it would be at three and blocked.
        throttle.Failed("v", "2.2.2.2");
        throttle.Failed("v", "2.2.2.2");
        Assert.Null(throttle.Blocked("v", "2.2.2.2")); // its count started again at the success
    }

    /// <summary>
    /// An account with a wrong password, a login that does not exist, and one too long for any
    /// account. All must cost the same work, or the time taken would tell whether a login exists.
    /// </summary>
    [Theory]
    [InlineData("known", "wrong")]
    [InlineData("nobody", "wrong")]
    [InlineData("NOBODY-with-a-login-far-longer-than-any-account-could-have-NOBODY-with-a-login-far-longer-than-any-account-could-have", "wrong")]
    public async Task Every_sign_in_costs_one_full_slow_hash_whether_the_login_exists_or_not(string login, string pass)
    {
        var options = TestServer.FastOptions();
        options.Pbkdf2Iterations = 1_000;
        await using var s = await TestServer.StartAsync(options);
        await s.RegisterAsync("known", "right");
        var service = s.host.Service!;
        // Read after the registration, so that rounds spent on making the account are not counted
        // as the sign-in's.
        var before = service.SlowHashRounds;
        await s.Post(TestServer.GetUser, ("user_login", login), ("user_pass", pass));
        // Exactly one hash of 1,000 rounds: neither none for an unknown login nor a second one for
        // a known login.
        Assert.Equal(options.Pbkdf2Iterations, service.SlowHashRounds - before);
    }
}
