/*
 * Tests the account scripts end to end: each server test starts a server, posts form fields as a
 * game client would, and checks the status and the reply text. A reply is either JSON, which Json
 * parses, or a line that begins with ERROR:. Most accounts are made through RegisterAsync, and
 * account 1 is already there as the public release-information account, so registered ids start at
 * 2. Two tests go behind the HTTP surface: one reads the SQLite file, the folder and the log, the
 * other runs two hosts in turn on one database file.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zarnok.AccountServer.Tests;

public class ScriptTests
{
    /// <summary>
    /// The clone does not depend on the document, which is disposed on return; reading an element
    /// that was not cloned would throw ObjectDisposedException.
    /// </summary>
    private static JsonElement Json(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    [Fact]
    public async Task Register_sign_in_save_and_read_back()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.RegisterAsync("Ann Lee", "s3cret pass");
        Assert.True(id > 1, "account 1 is the release-information account");

        var (_, fresh) = await s.Post(TestServer.GetUser, ("user_login", "Ann Lee"), ("user_pass", "s3cret pass"));
        var reply = Json(fresh);
        Assert.Equal(id, reply.GetProperty("USER_ID").GetInt64());
        // An account that has saved nothing gets a JSON null here, not an empty object and not an
        // error.
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("USER_DATA").ValueKind);

        // The block mixes JSON escapes with text that would close an SQL string, so damage done by
        // either layer on the way in or out shows up in the comparisons below.
        const string data = """{"TM_coins":"120","TM_playerName":"Ann \"the\" \\ Lee","TM_x":"'); DROP TABLE accounts;--"}""";
        var (status, saved) = await s.Post(TestServer.SetUserData, ("user_id", id.ToString()), ("user_login", "Ann Lee"), ("user_pass", "s3cret pass"), ("user_data_value", data));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, Json(saved).GetProperty("USER_ID").GetInt64());

        // The login is matched without regard to case, as the unique rule is.
        var (_, again) = await s.Post(TestServer.GetUser, ("user_login", "ann lee"), ("user_pass", "s3cret pass"));
        var back = Json(again).GetProperty("USER_DATA");
        Assert.Equal("120", back.GetProperty("TM_coins").GetString());
        Assert.Equal("Ann \"the\" \\ Lee", back.GetProperty("TM_playerName").GetString());
        Assert.Equal("'); DROP TABLE accounts;--", back.GetProperty("TM_x").GetString());

        // GetUserData names the account by id and also needs the credentials of that same account,
        // unlike GetUser, which finds the account by its login alone.
        var (_, own) = await s.Post(TestServer.GetUserData, ("user_id", id.ToString()), ("user_login", "Ann Lee"), ("user_pass", "s3cret pass"));
        Assert.Equal("120", Json(own).GetProperty("USER_DATA").GetProperty("TM_coins").GetString());

        // A remembered right password does not let a wrong one through.
        var (_, wrong) = await s.Post(TestServer.GetUser, ("user_login", "Ann Lee"), ("user_pass", "s3cret pas"));
        Assert.Equal("ERROR: Wrong login or password.", wrong);
        // The login ignores case but the password does not: the same letters in capitals are
        // refused, and a save is guarded in the same way as a read.
        var (_, wrongSave) = await s.Post(TestServer.SetUserData, ("user_login", "Ann Lee"), ("user_pass", "S3CRET PASS"), ("user_data_value", "{}"));
        Assert.Equal("ERROR: Wrong login or password.", wrongSave);

        // Blocks are kept per data key.
        var (_, other) = await s.Post(TestServer.GetUser, ("user_login", "Ann Lee"), ("user_pass", "s3cret pass"), ("user_data_key", "OTHER"));
        // A key that was never written reads as null even though the account has data under the
        // default key.
        Assert.Equal(JsonValueKind.Null, Json(other).GetProperty("USER_DATA").ValueKind);
    }

    [Fact]
    public async Task Public_release_account_is_readable_by_anyone_and_seeded_from_configuration()
    {
        var options = TestServer.FastOptions();
        // The options are set before the start because the release account's data is filled from
        // them when the server starts.
        options.GameVersion = "2.3.4";
        options.AndroidUpdateUrl = "https://example.com/update";
        await using var s = await TestServer.StartAsync(options);
        // No login or password is sent; account 1 is the one whose data can be read without them.
        var (status, text) = await s.Post(TestServer.GetUserData, ("user_id", "1"));
        Assert.Equal(HttpStatusCode.OK, status);
        var reply = Json(text);
        Assert.Equal(1, reply.GetProperty("USER_ID").GetInt32());
        Assert.Equal("2.3.4", reply.GetProperty("USER_DATA").GetProperty("GameVersion").GetString());
        Assert.Equal("https://example.com/update", reply.GetProperty("USER_DATA").GetProperty("android_update_url").GetString());

        // Nobody signs in as the release account or writes its data.
        var (_, write) = await s.Post(TestServer.SetUserData, ("user_login", "release-info"), ("user_pass", ""), ("user_data_value", "{}"));
        // An empty password is refused as well, but here only the prefix is checked. The next
        // attempt, with a password, must give the same message as any wrong login.
        Assert.StartsWith("ERROR:", write);
        var (_, write2) = await s.Post(TestServer.SetUserData, ("user_login", "release-info"), ("user_pass", "x"), ("user_data_value", "{}"));
        Assert.Equal("ERROR: Wrong login or password.", write2);
    }

    [Fact]
    public async Task Another_accounts_data_is_refused_even_with_valid_credentials()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.RegisterAsync("alice", "pa");
        var b = await s.RegisterAsync("bob", "pb");
        // Alice needs stored data, so that a read which wrongly succeeded would have something to
        // show.
        await s.Post(TestServer.SetUserData, ("user_login", "alice"), ("user_pass", "pa"), ("user_data_value", """{"TM_coins":"9"}"""));

        var (_, asBob) = await s.Post(TestServer.GetUserData, ("user_id", a.ToString()), ("user_login", "bob"), ("user_pass", "pb"));
        // Bob's login and password are right, so this refusal rests only on the id belonging to
        // someone else, and its message differs from the one for a wrong password.
        Assert.Equal("ERROR: Only the account's own login and password can read its data.", asBob);
        var (_, anonymous) = await s.Post(TestServer.GetUserData, ("user_id", a.ToString()));
        Assert.Equal("ERROR: Please enter your login.", anonymous);
        var (_, wrong) = await s.Post(TestServer.GetUserData, ("user_id", a.ToString()), ("user_login", "alice"), ("user_pass", "pb"));
        Assert.Equal("ERROR: Wrong login or password.", wrong);
        // If both ids were equal, the refusal of Bob's request above would prove nothing about
        // other accounts.
        Assert.NotEqual(a, b);
    }

    public static TheoryData<string, string, string, string, string, string, string> Refusals => new()
    {
        // script, login, pass, email, data key, data value, reply
        { TestServer.Register, "", "p", "a@bb.cc", "KORVELINE_DATA", "", "ERROR: Please enter a login." },
        { TestServer.Register, "new", "", "a@bb.cc", "KORVELINE_DATA", "", "ERROR: Please enter a password." },
        { TestServer.Register, "new", "p", "", "KORVELINE_DATA", "", "ERROR: Please enter an e-mail address." },
        { TestServer.Register, "new", "p", "not-an-address", "KORVELINE_DATA", "", "ERROR: That e-mail address is not valid." },
        { TestServer.Register, "new", "p", "a@bb.cc\n", "KORVELINE_DATA", "", "ERROR: That e-mail address is not valid." },
        { TestServer.Register, "taken", "p", "other@bb.cc", "KORVELINE_DATA", "", "ERROR: That login is already taken." },
        { TestServer.Register, "TAKEN", "p", "other@bb.cc", "KORVELINE_DATA", "", "ERROR: That login is already taken." },
        { TestServer.Register, "new", "p", "Taken@Example.com", "KORVELINE_DATA", "", "ERROR: That e-mail address is already registered." },
        { TestServer.Register, "x' OR '1'='1", "p", "a@bb.cc", "KORVELINE_DATA", "", "ERROR: A login has 1 to 60 characters: letters, digits, spaces and . _ - @ (not starting or ending with a space)." },
        { TestServer.Register, " padded", "p", "a@bb.cc", "KORVELINE_DATA", "", "ERROR: A login has 1 to 60 characters: letters, digits, spaces and . _ - @ (not starting or ending with a space)." },
        { TestServer.Register, new string('a', 61), "p", "a@bb.cc", "KORVELINE_DATA", "", "ERROR: A login has 1 to 60 characters: letters, digits, spaces and . _ - @ (not starting or ending with a space)." },
        { TestServer.GetUser, "", "", "", "KORVELINE_DATA", "", "ERROR: Please enter your login." },
        { TestServer.GetUser, "taken", "", "", "KORVELINE_DATA", "", "ERROR: Please enter your password." },
        { TestServer.GetUser, "taken", "wrong", "", "KORVELINE_DATA", "", "ERROR: Wrong login or password." },
        { TestServer.GetUser, "nobody", "pw", "", "KORVELINE_DATA", "", "ERROR: Wrong login or password." },
        { TestServer.GetUser, "' OR 1=1 --", "pw", "", "KORVELINE_DATA", "", "ERROR: Wrong login or password." },
        { TestServer.GetUser, "taken", "pw", "", "", "", "ERROR: The data key must be 1 to 64 letters, digits, _ or -." },
        { TestServer.GetUser, "taken", "pw", "", "a key", "", "ERROR: The data key must be 1 to 64 letters, digits, _ or -." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", "", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", "[1,2]", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", "\"text\"", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", "null", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", """{"TM_coins":5}""", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", """{"a":{"b":"c"}}""", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", "{\"a\":\"1", "ERROR: User data must be a JSON object whose values are all text." },
        { TestServer.SetUserData, "taken", "pw", "", "KORVELINE_DATA", """{"a":"1","a":"2"}""", "ERROR: User data names the key \"a\" twice." },
        { TestServer.SetUserData, "taken", "bad", "", "KORVELINE_DATA", "{}", "ERROR: Wrong login or password." },
        { TestServer.SetUserData, "taken", "pw", "", "KO RV", "{}", "ERROR: The data key must be 1 to 64 letters, digits, _ or -." },
        { TestServer.GetUserData, "taken", "pw", "", "KORVELINE_DATA", "", "ERROR: The account id must be a positive whole number." },
    };

    /// <summary>
    /// Runs once per row, with a newly started server each time, so no row sees what another one
    /// left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_are_error_replies_with_a_clear_message(string script, string login, string pass, string email, string key, string value, string expected)
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("taken", "pw", "taken@example.com");
        // GetUserData gets "abc" so that its row reaches the check of the id. The other scripts
        // get 0, and no row of theirs expects a complaint about the id.
        var (status, text) = await s.Post(script, ("user_login", login), ("user_pass", pass), ("user_email", email),
            ("user_data_key", key), ("user_data_value", value), ("user_id", script == TestServer.GetUserData ? "abc" : "0"));
        // A refusal still has status 200, so a client has to tell it from success by the ERROR:
        // prefix in the text.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, text);
    }

    [Fact]
    public async Task Requests_that_are_not_form_posts_are_refused()
    {
        await using var s = await TestServer.StartAsync();
        using var get = await s.http.GetAsync(TestServer.GetUser);
        // Here the status does carry the refusal, 405 for a GET and 415 for a JSON body, but the
        // text keeps the ERROR: prefix for clients that look only at that.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.StartsWith("ERROR:", await get.Content.ReadAsStringAsync());

        using var json = await s.http.PostAsync(TestServer.GetUser, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        Assert.StartsWith("ERROR: Send the fields as a form post", await json.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Bodies_over_64_KiB_are_refused_and_smaller_ones_kept()
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("big", "pw");
        // 60 * 1024 letters plus 14 characters of JSON around them make 61,454 characters. That
        // leaves room below 65,536 for the other fields and for the percent-encoding of the quotes
        // and braces.
        var fits = "{\"TM_blob\":\"" + new string('x', 60 * 1024) + "\"}";
        var (okStatus, ok) = await s.Post(TestServer.SetUserData, ("user_login", "big"), ("user_pass", "pw"), ("user_data_value", fits));
        Assert.Equal(HttpStatusCode.OK, okStatus);
        Assert.DoesNotContain("ERROR", ok);

        // The 66,560 letters alone are more than 65,536 bytes, so the body is over the limit
        // whatever else it holds.
        var tooBig = "{\"TM_blob\":\"" + new string('x', 65 * 1024) + "\"}";
        var (status, text) = await s.Post(TestServer.SetUserData, ("user_login", "big"), ("user_pass", "pw"), ("user_data_value", tooBig));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("ERROR: The request is larger than 64 KiB.", text);

        var (_, back) = await s.Post(TestServer.GetUser, ("user_login", "big"), ("user_pass", "pw"));
        // Equal length shows that the block came back whole, and that the refused larger save did
        // not replace it.
        Assert.Equal(fits.Length, Json(back).GetProperty("USER_DATA").GetRawText().Length);
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_login_create_one_account()
    {
        await using var s = await TestServer.StartAsync();
        // The query is lazy: the requests start when WhenAll walks through it. The addresses
        // differ so that only the login can collide.
        var tries = Enumerable.Range(0, 12).Select(i =>
            s.Post(TestServer.Register, ("user_login", "racer"), ("user_pass", "pw"), ("user_email", $"r{i}@example.com")));
        var replies = await Task.WhenAll(tries);
        // One request wins, and the other eleven must get the ordinary "already taken" message
        // rather than a raw database error from the race.
        Assert.Single(replies, r => !r.text.Contains("ERROR:"));
        Assert.All(replies.Where(r => r.text.Contains("ERROR:")), r => Assert.Equal("ERROR: That login is already taken.", r.text));
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_slow_hashes_and_never_logged()
    {
        var options = TestServer.FastOptions();
        // An unusual round count, so that finding 4321 in the rows below proves that the option
        // was used and stored with each hash.
        options.Pbkdf2Iterations = 4321;
        await using var s = await TestServer.StartAsync(options);
        const string password = "correct horse battery";
        // Both accounts get the same password on purpose: only a separate salt for each can make
        // their hashes differ.
        await s.RegisterAsync("one", password);
        await s.RegisterAsync("two", password);
        // This wrong guess and the save after it bring secret text through the server, so that the
        // log check below has something it could catch.
        await s.Post(TestServer.GetUser, ("user_login", "one"), ("user_pass", "wrong guess 42"));
        await s.Post(TestServer.SetUserData, ("user_login", "one"), ("user_pass", password), ("user_data_value", """{"TM_secretish":"user data 77"}"""));

        // The server is still running, so the file is opened read-only. Without pooling, disposing
        // the connection really closes the file before the folder is read below.
        await using (var db = new SqliteConnection($"Data Source={s.DbPath};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The filter leaves out account 1, which no test registers, so two rows are expected.
            cmd.CommandText = "SELECT password_salt, password_hash, password_iterations FROM accounts WHERE id > 1 ORDER BY id";
            using var r = cmd.ExecuteReader();
            var rows = new List<(byte[] salt, byte[] hash, int iterations)>();
            while (r.Read())
            {
                rows.Add(((byte[])r[0], (byte[])r[1], r.GetInt32(2)));
            }
            Assert.Equal(2, rows.Count);
            Assert.All(rows, row => Assert.Equal(4321, row.iterations));
            Assert.All(rows, row => Assert.Equal(PasswordHasher.SaltBytes, row.salt.Length));
            Assert.NotEqual(rows[0].salt, rows[1].salt);
            Assert.NotEqual(rows[0].hash, rows[1].hash);
        }
        // The files are decoded as UTF-8 even though they are binary: a password stored as plain
        // ASCII would still appear as readable text. The query is lazy, so the reading happens
        // inside the assertion.
        var files = Directory.GetFiles(s.folder).Select(File.ReadAllBytes).Select(b => System.Text.Encoding.UTF8.GetString(b));
        Assert.DoesNotContain(files, f => f.Contains(password));

        var lines = s.logs.Lines;
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains("wrong guess 42") || l.Contains("user data 77"));
        // The servers in these tests run with fewer rounds, so the default that applies when
        // nothing is set is checked here by itself.
        Assert.True(PasswordHasher.DefaultIterations >= 600_000);
        Assert.Equal(PasswordHasher.DefaultIterations, new AccountServerOptions().Pbkdf2Iterations);
    }

    [Fact]
    public async Task Hashes_made_with_an_older_round_count_still_verify()
    {
        var options = TestServer.FastOptions();
        options.Pbkdf2Iterations = 2000;
        // The test makes its own folder because the database file has to outlive the first host.
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-accounts-" + Guid.NewGuid().ToString("N"));
        var db = Path.Combine(folder, "a.db");
        // The block ends the first host before the second one opens the same file.
        await using (var first = new AccountServerHost(options))
        {
            var url = await first.StartAsync(db);
            using var http = new HttpClient { BaseAddress = url };
            // The reply is not checked here; if the registration failed, the sign-in at the end
            // would fail too.
            await http.PostAsync(TestServer.Register, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_login"] = "old", ["user_pass"] = "pw", ["user_email"] = "old@example.com",
            }));
        }
        var later = TestServer.FastOptions();
        // The new count differs from the one the account was made with, so sign-in works only if
        // the check uses the count stored with the hash and not the current option.
        later.Pbkdf2Iterations = 3000;
        await using (var second = new AccountServerHost(later))
        {
            var url = await second.StartAsync(db);
            using var http = new HttpClient { BaseAddress = url };
            using var reply = await http.PostAsync(TestServer.GetUser, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_login"] = "old", ["user_pass"] = "pw", ["user_data_key"] = "KORVELINE_DATA",
            }));
            // The first registered account has id 2, as account 1 is the release account.
            Assert.Contains("\"USER_ID\":2", await reply.Content.ReadAsStringAsync());
        }
        Directory.Delete(folder, true);
    }
}
