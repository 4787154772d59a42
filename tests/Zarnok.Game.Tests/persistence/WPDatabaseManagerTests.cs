/*
 * Exercises the game's account client, WPDatabaseManager, over real HTTP against either the
 * running account service or loopback listeners with canned replies. Before each test case the
 * constructor points the settings at the service and creates a client; tests that need other
 * replies call UseListener or UseService, which replace that client. Most requests go through Run,
 * which starts the client's coroutine, ticks frames and returns what the callback reported. The
 * tests then compare the client's user id, error text and response with the local store, the log
 * and the forms the listener received. Online saves start from the store instead, and are followed
 * by the client's finished flag and the log.
 */
using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.persistence;

public class WPDatabaseManagerTests : PersistenceTest, IClassFixture<AccountServiceFixture>
{
    /// <summary>
    /// xUnit shares the class fixture between the tests of this class, so accounts registered by
    /// one test are still there for the next. That is why logins come from NewLogin and not from
    /// fixed names.
    /// </summary>
    private readonly AccountServiceFixture service;
    private WPDatabaseManager client = null!;
    /// <summary>
    /// Callback results in order of arrival. xUnit creates a new instance for each test case, so
    /// the list starts empty and a test may wait for an absolute count.
    /// </summary>
    private readonly List<bool> callbacks = new();

    public WPDatabaseManagerTests(AccountServiceFixture service)
    {
        this.service = service;
        UseService(service.Settings());
    }

    /// <summary>
    /// The settings are put in place before the new manager is created, because creation alone can
    /// already send a request, as the development environment test shows. The order must stay that
    /// way.
    /// </summary>
    private void UseService(PersistenceSettings settings)
    {
        PersistenceSettings.Use(settings);
        // On the constructor's call the field still holds null, so there is nothing to destroy.
        // Later calls remove the previous manager first, so that it does not live on beside the
        // new one.
        if (client is not null && client)
        {
            EngineObject.DestroyImmediate(client.gameObject);
        }
        client = new GameObject("WPDatabaseManager").AddComponent<WPDatabaseManager>();
    }

    /// <summary>
    /// Only the host is given, with the port inside it; every other setting keeps its default.
    /// </summary>
    private void UseListener(LoopbackHttp listener) =>
        UseService(new PersistenceSettings { host = "127.0.0.1:" + listener.Port });

    /// <summary>Runs one request through the waiting routine and ticks until its callback ran.</summary>
    private bool Run(string url, string message = "")
    {
        // The count is read before the coroutine starts, so a callback that came at once would
        // still be noticed. The last entry is this request's result only as long as no other
        // routine is adding to the list.
        var before = callbacks.Count;
        client.StartCoroutine(client.RunPHPWhenFinished(url, ok => callbacks.Add(ok), message));
        FramesUntil(() => callbacks.Count > before);
        return callbacks[^1];
    }

    /// <summary>
    /// Leaving out the e-mail clears the one set by an earlier call. The user id is not touched;
    /// tests that depend on it set it themselves.
    /// </summary>
    private void Credentials(string login, string pass, string email = "")
    {
        client.user_login = login;
        client.user_pass = pass;
        client.user_email = email;
    }

    /// <summary>
    /// Splits before decoding, so an encoded '&amp;' or '=' inside a value cannot break a pair, and
    /// the limit of 2 keeps further '=' signs in the value. For example
    /// "user_data_value=%7B%22TM_coins%22%3A%2212%22%7D" gives {"TM_coins":"12"}. A repeated field
    /// name makes ToDictionary throw, which fails the test.
    /// </summary>
    private static Dictionary<string, string> FormOf(LoopbackHttp.Request r) =>
        r.bodyText.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));

    /// <summary>
    /// The pair of log entries that goes with a failure that has an error text. Failures with an
    /// empty error text go without it: the reply tests check that those log nothing above the plain
    /// level.
    /// </summary>
    private void ExpectFailureLogs()
    {
        ExpectLog("error:");
        ExpectLog("user_id:");
    }

    [Fact]
    public void Register_log_in_save_and_get_the_data_back_on_a_fresh_store()
    {
        var login = service.NewLogin("player");
        Credentials(login, "pw 1", login + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL));
        var id = client.user_id;
        // Id 1 is the public release account, so a new player must be given a higher one.
        Assert.True(id > 1);

        Assert.True(Run(client.GetUserPHP_URL));
        Assert.Equal(id, client.user_id);
        DataManager.LoggedUserId = id;
        store.SetInt(PrefsKeys.coins, 250);
        // The quotes have to survive JSON escaping and form encoding on the way out, and the merge
        // on the way back.
        store.SetString(PrefsKeys.playerName, "Ann \"Ace\"");
        store.SetString(PrefsKeys.password, "pw 1");
        store.Save("Saving data online...", true, true);
        // A finished call may also have failed, so the wait needs the log line of a successful
        // save as well.
        FramesUntil(() => client.IsCallFinished() && log.Any(l => l.message == "Data saved online."));

        // Another device: an empty store logs in and gets the account's data merged.
        DeleteLocalData();
        var device = NewStore();
        Assert.Empty(device.GameData);
        Credentials(login, "pw 1");
        Assert.True(Run(client.GetUserPHP_URL));
        Assert.Equal(250, device.GetInt(PrefsKeys.coins));
        Assert.Equal("Ann \"Ace\"", device.GetString(PrefsKeys.playerName));
        // The password was put into the store before the save, so this shows that it does not come
        // back with the account's data.
        Assert.DoesNotContain("pw 1", client.GetResponseText());
    }

    /// <summary>
    /// Clears the preferences and, separately, the password kept in the credentials. It has to run
    /// before NewStore, so that the second device really starts empty.
    /// </summary>
    private void DeleteLocalData()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        credentials.Delete(PrefsKeys.password);
    }

    /// <summary>
    /// {taken} and {new} are filled in by the test, because logins are only made at run time. The
    /// error texts begin with a space because the client cuts "ERROR:" out of the reply and keeps
    /// the rest as it is.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refusals => new()
    {
        // script, login, password, e-mail, error text
        { "register", "{taken}", "pw", "fresh@example.com", " That login is already taken." },
        { "register", "{new}", "pw", "{taken}@example.com", " That e-mail address is already registered." },
        { "register", "{new}", "pw", "bad-address", " That e-mail address is not valid." },
        { "register", "", "pw", "x@example.com", " Please enter a login." },
        { "login", "{taken}", "wrong", "", " Wrong login or password." },
        { "login", "nobody-here", "pw", "", " Wrong login or password." },
        { "login", "{taken}", "", "", " Please enter your password." },
        { "save", "{taken}", "wrong", "", " Wrong login or password." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_fail_with_the_services_message(string script, string login, string pass, string email, string error)
    {
        var taken = service.NewLogin("taken");
        Credentials(taken, "pw", taken + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL));

        string Fill(string t) => t.Replace("{taken}", taken).Replace("{new}", service.NewLogin("new"));
        Credentials(Fill(login), pass, Fill(email));
        ExpectFailureLogs();
        // "save" is handled by the default arm.
        var url = script switch { "register" => client.RegisterPHP_URL, "login" => client.GetUserPHP_URL, _ => client.SetUserDataPHP_URL };
        Assert.False(Run(url));
        Assert.False(client.IsCallSuccessed());
        Assert.Equal(error, client.GetErrorText());
        // With an empty password the search text would be a single space, which would match
        // ordinary log lines, hence the length check.
        Assert.DoesNotContain(log, l => pass.Length > 0 && l.message.Contains(" " + pass) && l.message.Contains("user_login"));
    }

    [Fact]
    public void Another_accounts_data_is_refused_and_the_public_release_account_is_readable()
    {
        var a = service.NewLogin("owner");
        Credentials(a, "pa", a + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL));
        // Has to be read now: the second registration overwrites the client's user id with its
        // own.
        var ownerId = client.user_id;
        var b = service.NewLogin("other");
        Credentials(b, "pb", b + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL));

        // Asks for the first account's id with the second account's login and password still set.
        client.user_id = ownerId;
        ExpectFailureLogs();
        Assert.False(Run(client.GetUserDataPHP_URL));
        Assert.Equal(" Only the account's own login and password can read its data.", client.GetErrorText());

        // The update check: account 1 is public.
        client.user_id = 1;
        Assert.True(Run(client.GetUserDataPHP_URL, "Checking available updates ..."));
        Assert.Equal(1, client.user_id);
        // These two values were never set by this test; they reach the store through the merge of
        // account 1's data.
        Assert.Equal("3.1.0", store.GetString("GameVersion"));
        Assert.Equal("https://example.com/get", store.GetString("android_update_url"));
    }

    [Fact]
    public void All_eight_fields_go_out_in_order_with_the_store_data_of_that_moment()
    {
        // The reply carries id 5 while the request is sent with 9, so the form shows the id that
        // went out and the client's user id shows the one taken from the reply.
        using var listener = LoopbackHttp.Text(200, "{\"USER_ID\":5}", "application/json");
        UseListener(listener);
        store.SetInt(PrefsKeys.coins, 12);
        client.user_id = 9;
        Credentials("ann", "secret", "ann@example.com");
        Assert.True(Run(client.SetUserDataPHP_URL));
        var body = Assert.Single(listener.requests).bodyText;
        var names = body.Split('&').Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(new[] { "user_id", "user_login", "user_pass", "user_email", "first_name", "last_name", "user_data_key", "user_data_value" }, names);
        var form = FormOf(listener.requests[0]);
        Assert.Equal("9", form["user_id"]);
        Assert.Equal("secret", form["user_pass"]);
        Assert.Equal("KORVELINE_DATA", form["user_data_key"]);
        // The number stored as an int travels as a JSON string.
        Assert.Equal("{\"TM_coins\":\"12\"}", form["user_data_value"]);
        Assert.Equal(5, client.user_id);
    }

    /// <summary>
    /// A failed reply leaves the user id at 9, while valid JSON without a usable id still succeeds
    /// and sets it to 0. Each "ERROR:" is cut out and the text around it stays, so "warning
    /// ERROR:twice ERROR: here" becomes "warning twice  here" with two spaces. A repeated member
    /// counts as invalid JSON, and with status 500 the body's id is ignored and the status line
    /// becomes the error.
    /// </summary>
    public static TheoryData<int, string, bool, int, string> Replies => new()
    {
        // status, reply text, callback, user_id after, error text
        { 200, "ERROR: Something broke", false, 9, " Something broke" },
        { 200, "warning ERROR:twice ERROR: here", false, 9, "warning twice  here" },
        { 200, "plain text without json", false, 9, "" },
        { 200, "", false, 9, "" },
        { 200, "null", false, 9, "" },
        { 200, "{\"USER_ID\":\"42\",\"USER_DATA\":{\"TM_coins\":\"50\"}}", true, 42, "" },
        { 200, "{\"USER_ID\":7}", true, 7, "" },
        { 200, "{\"USER_ID\":7,\"USER_DATA\":null}", true, 7, "" },
        { 200, "{\"USER_DATA\":{}}", true, 0, "" },
        { 200, "{\"USER_ID\":\"seven\"}", true, 0, "" },
        { 200, "[1,2,3]", true, 0, "" },
        { 200, "{\"USER_ID\":1,", false, 9, "The account service sent a reply that is not valid JSON." },
        { 200, "{\"USER_ID\":1,\"USER_ID\":2}", false, 9, "The account service sent a reply that is not valid JSON." },
        { 500, "{\"USER_ID\":3}", false, 9, "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_read_by_the_rules(int status, string text, bool success, int userId, string error)
    {
        using var listener = LoopbackHttp.Text(status, text);
        UseListener(listener);
        client.user_id = 9;
        // The result is dropped; the call is made for the default of 1 it leaves behind, which the
        // later reads without a default expect unless a merge has replaced it with 50.
        store.GetInt(PrefsKeys.coins, 1);
        if (error.Length > 0)
        {
            ExpectFailureLogs();
        }
        Assert.Equal(success, Run(client.GetUserPHP_URL));
        Assert.Equal(userId, client.user_id);
        Assert.Equal(error, client.GetErrorText());
        Assert.Equal(text, client.GetResponseText());
        Assert.True(client.IsCallFinished());
        if (text.Contains("TM_coins"))
        {
            Assert.Equal(50, store.GetInt(PrefsKeys.coins));
        }
        else
        {
            Assert.Equal(1, store.GetInt(PrefsKeys.coins));
        }
        if (error.Length == 0)
        {
            Assert.DoesNotContain(log, l => l.type != LogType.Log);
        }
    }

    /// <summary>
    /// The doubled backslash sends the escape itself, as plain ASCII. The body is therefore
    /// well-formed JSON, and the trouble only appears when the string is decoded.
    /// </summary>
    public static TheoryData<string> RepliesWithInvalidText => new()
    {
        // A lone surrogate in a value, after members that would merge, before one that would.
        "{\"USER_ID\":5,\"USER_DATA\":{\"TM_coins\":\"50\",\"TM_playerName\":\"\\ud800\",\"TM_grade\":\"3\"}}",
        "{\"USER_ID\":5,\"USER_DATA\":{\"TM_coins\":\"50\",\"TM_grade\":\"3\\udc00\"}}",
        // ... and in a key.
        "{\"USER_ID\":5,\"USER_DATA\":{\"TM_coins\":\"50\",\"\\ud800\":\"x\"}}",
        "{\"USER_ID\":\"\\ud800\",\"USER_DATA\":{\"TM_coins\":\"50\"}}",
    };

    [Theory]
    [MemberData(nameof(RepliesWithInvalidText))]
    public void A_reply_with_text_that_is_not_valid_Unicode_merges_nothing_and_calls_back_with_failure(string text)
    {
        using var listener = LoopbackHttp.Text(200, text, "application/json");
        UseListener(listener);
        client.user_id = 9;
        store.GetInt(PrefsKeys.coins, 1);
        ExpectFailureLogs();
        Assert.False(Run(client.GetUserPHP_URL));
        Assert.False(client.IsCallSuccessed());
        Assert.True(client.IsCallFinished());
        Assert.Equal("The account service sent a reply that is not valid Unicode text.", client.GetErrorText());
        Assert.Equal(9, client.user_id);
        // In the first three replies the coins stand before the bad text, so a merge that went
        // member by member would already have written 50.
        Assert.Equal(1, store.GetInt(PrefsKeys.coins));
        Assert.False(store.GameData.ContainsKey(PrefsKeys.grade));
        Assert.Null(client.GetData());

        // The client is free for the next request, and a good reply merges as ever.
        using var good = LoopbackHttp.Text(200, "{\"USER_ID\":5,\"USER_DATA\":{\"TM_coins\":\"50\"}}", "application/json");
        UseListener(good);
        Assert.True(Run(client.GetUserPHP_URL));
        Assert.Equal(50, store.GetInt(PrefsKeys.coins));
    }

    [Theory]
    [InlineData(LoopbackRelay.Mode.Stall)]
    [InlineData(LoopbackRelay.Mode.Reset)]
    public void A_save_held_by_a_dead_connection_ends_at_its_time_out_and_the_next_save_goes_out(LoopbackRelay.Mode deadEnd)
    {
        using var service = new LoopbackHttp(_ => (200, "OK", "application/json", Encoding.UTF8.GetBytes("{\"USER_ID\":5}")));
        using var relay = new LoopbackRelay(deadEnd, service.Port);
        UseService(new PersistenceSettings { host = relay.Host });
        DataManager.LoggedUserId = 5;
        ExpectFailureLogs();
        ExpectLog("Data not saved online:");
        store.SetInt(PrefsKeys.coins, 1120);
        store.Save("", true, true);
        store.SetInt(PrefsKeys.coins, 1125);
        store.Save("", true, true); // queued behind the first
        Frames(1);
        // Blocks without ticking frames until the relay has taken the first connection. Only then
        // may the mode change; switched earlier, the first save would be forwarded and the dead
        // connection never tested.
        Assert.True(SpinWait.SpinUntil(() => relay.Accepted > 0, TimeSpan.FromSeconds(10)), "the first save never reached the relay");
        relay.mode = LoopbackRelay.Mode.Forward; // from the next connection on, the way to the service is back

        // The game's real time handed to the frames half a second at a time, without waiting for it, until the
        // first save has ended: by its socket, or at the latest by its time-out.
        var sent = Time.realtimeSinceStartup;
        while (!log.Any(l => l.message.StartsWith("Data not saved online:", StringComparison.Ordinal)) && Time.realtimeSinceStartup - sent < 20f)
        {
            Frames(1, 0.5f);
        }
        // The 15 s time-out plus one second of slack, which is two of the half-second frames. The
        // 20 s in the loop only keeps it from running on forever.
        Assert.InRange(Time.realtimeSinceStartup - sent, 0f, 16f);
        // A reset connection ends through its socket error, so the time-out message is required
        // only for the stalled one.
        if (deadEnd == LoopbackRelay.Mode.Stall)
        {
            Assert.Contains(log, l => l.message == "error:Request timed out after 15 s");
        }
        FramesUntil(() => client.IsCallFinished() && log.Any(l => l.message == "Data saved online."));
        Assert.Equal("{\"TM_coins\":\"1125\"}", FormOf(service.requests[^1])["user_data_value"]);
    }

    [Fact]
    public void Two_saves_in_one_frame_each_send_the_data_of_their_own_moment()
    {
        using var listener = new LoopbackHttp(_ => (200, "OK", "application/json", Encoding.UTF8.GetBytes("{\"USER_ID\":5}")));
        UseListener(listener);
        DataManager.LoggedUserId = 5;
        store.SetInt(PrefsKeys.coins, 1);
        store.Save("", true, true);
        store.SetInt(PrefsKeys.coins, 2);
        store.Save("", true, true);
        // The first save has taken its data already and sends 1. The second is still waiting and
        // reads the store when its turn comes, so it sends 3 and not the 2 that was current when
        // it was requested.
        store.SetInt(PrefsKeys.coins, 3);
        Assert.False(client.IsCallFinished());
        FramesUntil(() => listener.requests.Count == 2 && client.IsCallFinished());
        // Extra frames before the log is counted, giving a late or surplus success line time to
        // appear.
        Frames(2);
        Assert.Equal("{\"TM_coins\":\"1\"}", FormOf(listener.requests[0])["user_data_value"]);
        Assert.Equal("{\"TM_coins\":\"3\"}", FormOf(listener.requests[1])["user_data_value"]);
        Assert.Equal(2, log.Count(l => l.message == "Data saved online."));
    }

    [Fact]
    public void A_value_changed_while_a_save_is_on_its_way_is_not_undone_by_the_reply()
    {
        var login = service.NewLogin("busy");
        Credentials(login, "pw", login + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL));
        DataManager.LoggedUserId = client.user_id;
        store.SetInt(PrefsKeys.coins, 10);
        store.Save("", true, true);
        store.SetInt(PrefsKeys.coins, 11); // the reward lands while the save is in flight
        FramesUntil(() => client.IsCallFinished() && log.Any(l => l.message == "Data saved online."));
        // Merging the data that was sent back into the store would return this to 10.
        Assert.Equal(11, store.GetInt(PrefsKeys.coins));
    }

    /// <summary>
    /// A probe that samples the panel and its text in each frame while a call is running. The
    /// client may be missing until the test assigns it, but a client under observation must have
    /// both its LoadingPanel and its Log set.
    /// </summary>
    private sealed class PanelCheck : Behaviour
    {
        public WPDatabaseManager? client;
        public readonly List<(bool active, string text)> seen = new();

        protected override void Update()
        {
            if (client is not null && !client.IsCallFinished())
            {
                seen.Add((client.LoadingPanel!.activeSelf, client.Log!.text));
            }
        }
    }

    [Fact]
    public void The_loading_panel_shows_the_message_while_the_request_runs()
    {
        var panel = new GameObject("LoadingPanel");
        panel.SetActive(true);
        EngineObject.DestroyImmediate(client.gameObject);
        var go = new GameObject("client");
        // The object stays inactive while the component is added and given its panel and text, so
        // that its start-up code finds them when the object is activated. The panel was shown
        // beforehand, so finding it hidden proves that the manager did it.
        go.SetActive(false);
        client = go.AddComponent<WPDatabaseManager>();
        client.LoadingPanel = panel;
        client.Log = new GameObject("Log").AddComponent<Text>();
        client.Log.text = "stale";
        go.SetActive(true);
        Assert.False(panel.activeSelf); // hidden at creation

        var check = new GameObject("check").AddComponent<PanelCheck>();
        check.client = client;
        var login = service.NewLogin("panel");
        Credentials(login, "pw", login + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL, "Connecting new online account ..."));
        // One matching sample is enough; the frame in which the message appears is not fixed.
        Assert.Contains((true, "Connecting new online account ..."), check.seen);
        Assert.False(panel.activeSelf);
        Assert.Equal("", client.Log!.text);
    }

    [Fact]
    public void With_debug_on_the_password_is_still_never_logged()
    {
        client.debug = true;
        var login = service.NewLogin("chatty");
        const string pass = "very-secret-pass";
        Credentials(login, pass, login + "@example.com");
        Assert.True(Run(client.RegisterPHP_URL, "msg"));
        // The wrong password contains the right one, so the single search at the end covers both
        // requests.
        Credentials(login, "wrong-" + pass);
        ExpectFailureLogs();
        Assert.False(Run(client.GetUserPHP_URL));
        // These two lines prove that debug output was written at all; without them the absence of
        // the password would mean little.
        Assert.Contains(log, l => l.message.StartsWith("Running PHP url:"));
        Assert.Contains(log, l => l.message.StartsWith("Response:"));
        Assert.DoesNotContain(log, l => l.message.Contains(pass));
    }

    [Fact]
    public void In_the_development_environment_a_connection_test_runs_at_creation_with_the_test_account()
    {
        using var listener = LoopbackHttp.Text(200, "{\"USER_ID\":3}", "application/json");
        // Must be set before UseService, since the manager sends its connection test when it is
        // created. The test starts no request of its own.
        DevelopmentEnvironment.isActive = true;
        UseService(new PersistenceSettings { host = "127.0.0.1:" + listener.Port, testAccountId = 3, testAccountLogin = "tester", testAccountPassword = "tpw" });
        FramesUntil(() => listener.requests.Count == 1 && client.IsCallFinished());
        var request = listener.requests[0];
        Assert.Equal("/php-scripts/wp-get-user.php", request.path);
        var form = FormOf(request);
        Assert.Equal("3", form["user_id"]);
        Assert.Equal("tester", form["user_login"]);
        Assert.Equal("tpw", form["user_pass"]);
        Assert.True(client.IsCallSuccessed());

        // Outside it, nothing is sent.
        using var quiet = LoopbackHttp.Text(200, "{}");
        DevelopmentEnvironment.isActive = false;
        UseService(new PersistenceSettings { host = "127.0.0.1:" + quiet.Port });
        Frames(5);
        // No call runs and none reached the listener: none was started (a started one is running or, done, was heard).
        Assert.True(client.IsCallFinished());
        Assert.Empty(quiet.requests);
    }

    [Theory]
    [InlineData("a@bb.cc", true)]
    [InlineData("a.b.c@example.com", true)]
    [InlineData("first_last-1@mail.example.org", true)]
    [InlineData("ab@10.0.0.1", true)]
    [InlineData("a@b.c", false)]
    [InlineData("a@bb.abcde", false)]
    [InlineData("@example.com", false)]
    [InlineData("plain", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsEmail_follows_the_pattern(string? email, bool expected) => Assert.Equal(expected, WPDatabaseManager.IsEmail(email));

    [Fact]
    public void Several_waiting_routines_queue_and_one_request_runs_at_a_time()
    {
        var inFlight = 0;
        var most = 0;
        // The counter goes up on arrival and down before the reply leaves, so requests sent
        // strictly one after another never see more than 1, while two overlapping ones would raise
        // the maximum to 2. The 30 ms pause widens the window in which an overlap would show.
        using var listener = new LoopbackHttp(_ =>
        {
            most = Math.Max(most, Interlocked.Increment(ref inFlight));
            Thread.Sleep(30);
            Interlocked.Decrement(ref inFlight);
            return (200, "OK", "application/json", Encoding.UTF8.GetBytes("{\"USER_ID\":1}"));
        });
        UseListener(listener);
        for (var i = 0; i < 4; i++)
        {
            client.StartCoroutine(client.RunPHPWhenFinished(client.GetUserPHP_URL, ok => callbacks.Add(ok), ""));
        }
        // A direct call does not queue: while a request is running it returns false. The
        // listener's final count of four, not five, confirms that it was never sent.
        Assert.False(client.CallPHP(client.GetUserPHP_URL, null, ""));
        FramesUntil(() => callbacks.Count == 4);
        Assert.All(callbacks, Assert.True);
        Assert.Equal(1, most);
        Assert.Equal(4, listener.requests.Count);
    }
}
