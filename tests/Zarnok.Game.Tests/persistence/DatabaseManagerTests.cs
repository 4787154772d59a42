/*
 * Drives the SQL client as game code would: a request goes out over HTTP and its result arrives as
 * a bool callback while frames are ticked. The MariaDb tests talk to the service of the shared
 * fixture, and the others to a LoopbackHttp listener that records requests and gives prepared
 * replies. UseService puts settings and a fresh client in place, Run starts a call and ticks until
 * it has called back, and the client's getters then describe the latest reply. The callback and
 * the transport's verdict are separate: a request that was answered but refused, or that matched
 * no row, calls back false while IsCallSuccessed stays true.
 */
using System.Net;
using System.Text;
using Zarnok.AccountServer.Tests;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.persistence;

public class DatabaseManagerTests : PersistenceTest, IClassFixture<SqlServiceFixture>
{
    /// <summary>
    /// Shared by the tests of this class, so a test that needs rows takes its own table from
    /// NewTable and does not meet those of another.
    /// </summary>
    private readonly SqlServiceFixture service;
    private DatabaseManager client = null!;
    /// <summary>
    /// Results in the order in which the callbacks ran. xUnit makes a new instance of the class for
    /// each test, so the list starts empty.
    /// </summary>
    private readonly List<bool> callbacks = new();

    /// <summary>
    /// Without a database the default settings are enough to create a client, so the listener tests
    /// still run; they replace it through UseListener.
    /// </summary>
    public DatabaseManagerTests(SqlServiceFixture service)
    {
        this.service = service;
        UseService(TestDatabase.ConnectionString is null ? new PersistenceSettings() : service.Settings());
    }

    /// <summary>
    /// The order matters: settings go in before the client is created, because a client can already
    /// send a request at creation, and the previous client is destroyed first, because a second one
    /// removes itself.
    /// </summary>
    private void UseService(PersistenceSettings settings)
    {
        PersistenceSettings.Use(settings);
        // The null test covers the first call from the constructor. The second test covers a
        // client that was destroyed, whose reference is not null but converts to false.
        if (client is not null && client)
        {
            EngineObject.DestroyImmediate(client.gameObject);
        }
        client = new GameObject("DatabaseManager").AddComponent<DatabaseManager>();
        client.debug = false;
    }

    private void UseListener(LoopbackHttp listener) => UseService(new PersistenceSettings { host = "127.0.0.1:" + listener.Port });

    private Action<bool> Record => ok => callbacks.Add(ok);

    /// <summary>Starts a request with <paramref name="start"/> and ticks until its callback ran.</summary>
    private bool Run(Action<Action<bool>> start)
    {
        // Taken before the start, so a callback that runs inside the call itself, before any
        // frame, is counted too.
        var before = callbacks.Count;
        start(Record);
        FramesUntil(() => callbacks.Count > before);
        return callbacks[^1];
    }

    /// <summary>
    /// Keeps the fields in the order they were sent, which the tests compare. Splitting before
    /// decoding matters, since an &amp; or = inside a value is still percent-encoded at that point
    /// and cannot be taken for a separator.
    /// </summary>
    private static List<(string name, string value)> FormOf(LoopbackHttp.Request r) =>
        r.bodyText.Split('&').Select(p => p.Split('=', 2)).Select(p => (WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1]))).ToList();

    /// <summary>
    /// Single also fails the test when a field is sent twice.
    /// </summary>
    private static string Field(LoopbackHttp.Request r, string name) => FormOf(r).Single(f => f.name == name).value;

    /// <summary>
    /// Needs a SELECT that has just returned at least row + 1 rows; after any other kind of reply
    /// there is no data to index.
    /// </summary>
    private string Note(int row) => client.GetData()![row]!["note"]!.GetValue<string>();

    [MariaDbFact]
    public async Task Each_statement_kind_runs_against_the_real_service_and_reports_its_row_count()
    {
        var t = service.NewTable();
        Assert.True(Run(cb => client.INSERT(t, new[] { "name", "score" }, new[] { "ann", "10" }, cb)));
        Assert.Equal(1, client.GetNumAffectedRows());
        // An INSERT is answered with a bare row count and not with JSON, so there are no rows to
        // hand out.
        Assert.Null(client.GetData());
        Assert.True(Run(cb => client.INSERT(t, new[] { "name", "score" }, new[] { "bob", "20" }, cb)));

        // Null names and values leave out the condition and ask for the whole table.
        Assert.True(Run(cb => client.SELECT(t, null, null, cb)));
        Assert.Equal(2, client.GetNumAffectedRows());
        Assert.Equal(new[] { "ann", "bob" }, client.GetData()!.AsArray().Select(r => r!["name"]!.GetValue<string>()));

        Assert.True(Run(cb => client.SELECT(t, new[] { "name", "score" }, new[] { "bob", "20" }, cb)));
        Assert.Equal("bob", Assert.Single(client.GetData()!.AsArray())!["name"]!.GetValue<string>());

        Assert.True(Run(cb => client.UPDATE(t, new[] { "score", "note" }, new[] { "30", "up" }, "name", "bob", cb)));
        Assert.Equal(1, client.GetNumAffectedRows());
        Assert.True(Run(cb => client.DELETE(t, "name", "ann", cb)));

        // Nothing matched: the script answered, but a count of 0 is no success.
        Assert.False(Run(cb => client.SELECT(t, new[] { "name" }, new[] { "ann" }, cb)));
        Assert.True(client.IsCallSuccessed());
        Assert.Equal("", client.GetErrorText());
        Assert.False(Run(cb => client.DELETE(t, "name", "ann", cb)));
        Assert.Equal("0", client.GetResponseText());

        // Reads the table without the client, so a client that misreports its own writes would be
        // caught.
        var rows = await TestDatabase.RowsAsync($"SELECT name, score, note FROM `{t}`");
        Assert.Equal("bob:30:up", string.Join(";", rows.Select(r => $"{r[0]}:{r[1]}:{r[2]}")));
    }

    /// <summary>
    /// Each text would break a statement built without proper escaping. A backslash at the end
    /// would swallow the closing quote, and a backslash before a quote defeats escaping that
    /// handles quotes alone. With both characters escaped, \' becomes \\\' and stays inside the
    /// literal.
    /// </summary>
    public static TheoryData<string> HardValues => new()
    {
        "it's \"quoted\"",
        "back\\slash at the end\\",
        "\\' OR '1'='1",
        "'); DROP TABLE users; -- ",
        "two\r\nlines\nand a nul \0 and ctrl-z \u001a",
        "Zoë – 名前 😀",
    };

    [MariaDbTheory]
    [MemberData(nameof(HardValues))]
    public async Task Values_with_quotes_escapes_or_injections_are_stored_and_matched_as_plain_text(string value)
    {
        var t = service.NewTable();
        Assert.True(Run(cb => client.INSERT(t, new[] { "name", "note" }, new[] { value, value }, cb)));
        Assert.True(Run(cb => client.SELECT(t, new[] { "name" }, new[] { value }, cb)));
        Assert.Equal(value, Note(0));
        // The value serves as the condition here and, doubled, as the new content, so it passes
        // through both places of an UPDATE. The DELETE below then has to match the doubled text.
        Assert.True(Run(cb => client.UPDATE(t, new[] { "note" }, new[] { value + value }, "name", value, cb)));
        Assert.Equal(value + value, (string)(await TestDatabase.RowsAsync($"SELECT note FROM `{t}`"))[0][0]!);
        Assert.True(Run(cb => client.DELETE(t, "note", value + value, cb)));
        Assert.True(await TestDatabase.TableExistsAsync(t));
    }

    /// <summary>
    /// Both injections through a name are stopped by the check for a semicolon. A wrong password
    /// and a wrong server get the same reply, which does not tell the caller which of the two was
    /// wrong.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what the caller does ({t}: an open table), the reply text it gets
        { "unlisted table", "ERROR: The table wp_table_users is not open to this script." },
        { "table name injection", "ERROR: The statement holds ';', which is not part of any statement this script runs." },
        { "field name injection", "ERROR: The statement holds ';', which is not part of any statement this script runs." },
        { "another shape", "ERROR: Only SELECT, INSERT, UPDATE and DELETE statements of the client's shapes are run." },
        { "two statements", "ERROR: The statement holds ';', which is not part of any statement this script runs." },
        { "wrong password", "ERROR: Wrong server, user, password or database." },
        { "another server", "ERROR: Wrong server, user, password or database." },
        { "mismatched function", "ERROR: GetDataArrayJson runs SELECT statements only; use RunSQL." },
    };

    [MariaDbTheory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_call_back_with_false_and_leave_the_table_as_it_was(string what, string reply)
    {
        var t = service.NewTable();
        Assert.True(Run(cb => client.INSERT(t, new[] { "name" }, new[] { "keep" }, cb)));
        // The last arm takes whatever has no arm of its own, here the mismatched function, so a
        // new case in Refusals needs its own arm or it will silently run that one. Most of the
        // statements aimed at the table would remove the row or the table if they ran.
        Action<Action<bool>> start = what switch
        {
            "unlisted table" => cb => client.SELECT("wp_table_users", null, null, cb),
            "table name injection" => cb => client.DELETE(t + "; DROP TABLE " + t + "; --", "name", "keep", cb),
            "field name injection" => cb => client.INSERT(t, new[] { "name) VALUES ('x'); DELETE FROM " + t + " WHERE (1" }, new[] { "y" }, cb),
            "another shape" => cb => client.CallPHPWhenFinished("DROP TABLE " + t, "RunSQL", cb, false),
            "two statements" => cb => client.CallPHPWhenFinished($"SELECT * FROM {t}; DELETE FROM {t} WHERE name = 'keep'", "GetDataArrayJson", cb, false),
            "wrong password" => cb => { client.Password = "guess"; client.SELECT(t, null, null, cb); },
            "another server" => cb => { client.Server = "db.example.com"; client.SELECT(t, null, null, cb); },
            _ => cb => client.CallPHPWhenFinished($"DELETE FROM {t} WHERE name = 'keep'", "GetDataArrayJson", cb, false),
        };
        Assert.False(Run(start));
        Assert.Equal(reply, client.GetResponseText());
        // A refusal is an ordinary answer to the transport. Its reason is in the response text,
        // and the error text stays empty.
        Assert.True(client.IsCallSuccessed());
        Assert.Equal("", client.GetErrorText());
        Assert.Equal("keep", (await TestDatabase.RowsAsync($"SELECT name FROM `{t}`")).Single()[0]);
    }

    [MariaDbFact]
    public void Line_breaks_in_stored_text_come_back_in_the_rows_with_either_reader()
    {
        var t = service.NewTable();
        const string text = "first line\r\nsecond \"line\"\nthird";
        Assert.True(Run(cb => client.INSERT(t, new[] { "name", "note" }, new[] { "lines", text }, cb)));
        // Both readers succeed because the service escapes line breaks in its JSON; raw ones would
        // be unreadable without the line break reader.
        foreach (var lineBreaks in new[] { false, true })
        {
            Assert.True(Run(cb => client.CallPHPWhenFinished($"SELECT * FROM {t}", "GetDataArrayJson", cb, lineBreaks)));
            Assert.Equal(text, Note(0));
        }
    }

    [Fact]
    public void A_reply_with_raw_line_breaks_in_strings_is_read_only_by_the_line_break_reader()
    {
        // The note holds line breaks as they are, which JSON forbids inside a string, next to
        // properly escaped quotes; the second field holds an escaped line break. The tolerant
        // reader has to repair the former without altering the latter.
        const string reply = "{\"num_affected_rows\":\"1\",\"data\":[{\"note\":\"one\r\ntwo\nthree \\\"q\\\"\",\"n\":\"\\n\"}]}\n";
        using var listener = LoopbackHttp.Text(200, reply, "application/json");
        UseListener(listener);

        // The strict reader gives up on the whole reply, so the call fails with no data and a
        // count of 0 although the server answered.
        Assert.False(Run(cb => client.CallPHPWhenFinished("SELECT * FROM notes", "GetDataArrayJson", cb, false)));
        Assert.True(client.IsCallSuccessed());
        Assert.Null(client.GetData());
        Assert.Equal(0, client.GetNumAffectedRows());

        Assert.True(Run(cb => client.CallPHPWhenFinished("SELECT * FROM notes", "GetDataArrayJson", cb, true)));
        Assert.Equal(1, client.GetNumAffectedRows());
        Assert.Equal("one\r\ntwo\nthree \"q\"", Note(0));
        Assert.Equal("\n", client.GetData()![0]!["n"]!.GetValue<string>());
        // The repair works on a copy as far as callers can tell: the response text is still what
        // was received.
        Assert.Equal(reply, client.GetResponseText());
    }

    /// <summary>
    /// The function name decides the reading. GetDataArrayJson needs an object whose
    /// num_affected_rows is a number or numeric text; if it is missing, repeated or unreadable the
    /// count is 0, even when rows came along. RunSQL takes the whole reply as one number, so " 4\n"
    /// gives 4 and a JSON object gives 0. Success needs a count above zero: -1 is kept as the count
    /// but calls back false. With status 500 the "3" is not read at all.
    /// </summary>
    public static TheoryData<int, string, string, bool, int, string> Replies => new()
    {
        // status, reply, function, callback, row count, error text
        { 200, "{\"num_affected_rows\":3,\"data\":[]}", "GetDataArrayJson", true, 3, "" },
        { 200, "{\"num_affected_rows\":\"2\",\"data\":[]}", "GetDataArrayJson", true, 2, "" },
        { 200, "{\"num_affected_rows\":\"many\"}", "GetDataArrayJson", false, 0, "" },
        { 200, "{\"data\":[{\"a\":\"1\"}]}", "GetDataArrayJson", false, 0, "" },
        { 200, "[1,2]", "GetDataArrayJson", false, 0, "" },
        { 200, "{\"num_affected_rows\":1,\"num_affected_rows\":2}", "GetDataArrayJson", false, 0, "" },
        { 200, "ERROR: broken", "GetDataArrayJson", false, 0, "" },
        { 200, "2", "RunSQL", true, 2, "" },
        { 200, " 4\n", "RunSQL", true, 4, "" },
        { 200, "0", "RunSQL", false, 0, "" },
        { 200, "-1", "RunSQL", false, -1, "" },
        { 200, "{\"num_affected_rows\":5}", "RunSQL", false, 0, "" },
        { 200, "ERROR: broken", "RunSQL", false, 0, "" },
        { 500, "3", "RunSQL", false, 0, "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_read_as_a_row_count_or_as_json_by_the_function(int status, string reply, string function, bool success, int rows, string error)
    {
        using var listener = LoopbackHttp.Text(status, reply);
        UseListener(listener);
        // Only a transport failure is logged as an error; a reply that merely cannot be read
        // leaves the error text empty.
        if (error.Length > 0)
        {
            ExpectLog("error:" + error);
        }
        Assert.Equal(success, Run(cb => client.CallPHPWhenFinished("SELECT * FROM t", function, cb, false)));
        Assert.Equal(rows, client.GetNumAffectedRows());
        Assert.Equal(error, client.GetErrorText());
        Assert.Equal(error.Length == 0, client.IsCallSuccessed());
        // The body is kept even when the status is an error, so a caller can still look at it.
        Assert.Equal(reply, client.GetResponseText());
        Assert.True(client.IsCallFinished());
    }

    [Fact]
    public void The_six_fields_go_out_in_order_and_values_are_escaped_so_none_can_end_its_literal()
    {
        using var listener = LoopbackHttp.Text(200, "1");
        UseListener(listener);
        client.Server = "db-host";
        client.Username = "game";
        client.Password = "pw";
        client.Database = "scores";
        Run(cb => client.UPDATE("players", new[] { "name", "note" }, new[] { "a'b\"c\\d", "\0\n\r\u001a" }, "id", "7", cb));
        Run(cb => client.SELECT("players", new[] { "id", "name" }, new[] { "1", "x" }, cb));
        Run(cb => client.INSERT("players", new[] { "id", "name" }, new[] { "2", "y" }, cb));
        Run(cb => client.DELETE("players", "id", "2", cb));

        var first = FormOf(listener.requests[0]);
        Assert.Equal(new[] { "server_mainname", "server_username", "server_password", "server_database", "query", "function" }, first.Select(f => f.name));
        Assert.Equal(new[] { "db-host", "game", "pw", "scores" }, first.Take(4).Select(f => f.value));
        // Without the C# escapes, a'b"c\d goes out as a\'b\"c\\d, and the four control characters
        // as \0, \n, \r and \Z. Names and conditions are joined in the order of the arrays, and
        // the number 7 is quoted like any text.
        Assert.Equal(new[]
        {
            "UPDATE players SET name = 'a\\'b\\\"c\\\\d', note = '\\0\\n\\r\\Z' WHERE id = '7'",
            "SELECT * FROM players WHERE id = '1' AND name = 'x'",
            "INSERT INTO players (id, name) VALUES ('2', 'y')",
            "DELETE FROM players WHERE id = '2'",
        }, listener.requests.Select(r => Field(r, "query")));
        // Only the SELECT asks for rows as JSON; the other three want just the count.
        Assert.Equal(new[] { "RunSQL", "GetDataArrayJson", "RunSQL", "RunSQL" }, listener.requests.Select(r => Field(r, "function")));
    }

    [Fact]
    public void Fields_without_a_value_each_are_refused_before_anything_is_sent()
    {
        using var listener = LoopbackHttp.Text(200, "1");
        UseListener(listener);
        ExpectLog("INSERT: 2 fields and 1 values");
        ExpectLog("SELECT: 1 fields and 0 values");
        // The callback still runs with false, so a caller waiting for it is not left hanging.
        Assert.False(Run(cb => client.INSERT("t", new[] { "a", "b" }, new[] { "x" }, cb)));
        // An empty array is not the same as null: one name against no values is a mismatch,
        // whereas null for both selects everything.
        Assert.False(Run(cb => client.SELECT("t", new[] { "a" }, Array.Empty<string>(), cb)));
        Assert.Empty(listener.requests);
        Assert.True(client.IsCallFinished());
    }

    [MariaDbFact]
    public async Task An_upload_stores_the_files_bytes_and_a_missing_file_is_logged_and_fails()
    {
        var t = service.NewTable();
        var bytes = new byte[] { 0x00, 0x27, 0x5c, 0xff, 0x0d, 0x0a };
        var path = Path.Combine(dataFolder, "picture.bin");
        await File.WriteAllBytesAsync(path, bytes);

        var before = callbacks.Count;
        // Returns whether the upload was started. The second one below comes while the first is
        // running, so it is turned away and not queued; the single row counted at the end confirms
        // that it left nothing behind.
        Assert.True(client.UploadPHP(path, "a picture", Record, $"INSERT INTO {t} (name, content) VALUES ('pic', FILE_CONTENT)", "RunSQL"));
        Assert.False(client.UploadPHP(path, "", Record, $"INSERT INTO {t} (name, content) VALUES ('again', FILE_CONTENT)", "RunSQL"));
        FramesUntil(() => callbacks.Count > before);
        Assert.True(callbacks[^1]);
        Assert.Equal(bytes, (byte[])(await TestDatabase.RowsAsync($"SELECT content FROM `{t}` WHERE name = 'pic'"))[0][0]!);
        Assert.True(Run(cb => client.SELECT(t, new[] { "name" }, new[] { "pic" }, cb)));
        // The binary column comes back as hex text, in the same form ByteArrayToHexString
        // produces.
        Assert.Equal(DatabaseManager.ByteArrayToHexString(bytes), client.GetData()![0]!["content"]!.GetValue<string>());

        var missing = Path.Combine(dataFolder, "nothing-here.bin");
        ExpectLog("file does not exist " + missing);
        before = callbacks.Count;
        // A missing file does not stop the request: it is sent without content and the service
        // refuses it. The failure therefore shows in the callback and not in the return value,
        // which is still true.
        Assert.True(client.UploadPHP(missing, "", Record, $"UPDATE {t} SET content = FILE_CONTENT WHERE name = 'pic'", "RunSQL"));
        FramesUntil(() => callbacks.Count > before);
        Assert.False(callbacks[^1]);
        Assert.Equal("ERROR: FILE_CONTENT stands for an uploaded file, and this request carries none.", client.GetResponseText());
        Assert.Single(await TestDatabase.RowsAsync($"SELECT id FROM `{t}`"));
    }

    [Fact]
    public void An_upload_sends_the_file_fields_first_and_waits_without_a_time_out()
    {
        using var listener = LoopbackHttp.Text(200, "1");
        UseListener(listener);
        var path = Path.Combine(dataFolder, "two.bin");
        File.WriteAllBytes(path, new byte[] { 0xab, 0x01 });
        client.timeout = 1;
        var before = callbacks.Count;
        Assert.True(client.UploadPHP(path, "info text", Record, "UPDATE f SET c = FILE_CONTENT WHERE id = '1'", "RunSQL"));
        FramesUntil(() => callbacks.Count > before);
        var form = FormOf(Assert.Single(listener.requests));
        // The three file fields precede the six that an ordinary request sends, so the statement
        // is found at index 7.
        Assert.Equal(new[] { "file_content", "file_info", "file_name", "server_mainname", "server_username", "server_password", "server_database", "query", "function" }, form.Select(f => f.name));
        // The two bytes travel as hex digits behind 0x. The file_info and file_name fields are
        // present but empty.
        Assert.Equal(new[] { "0xab01", "", "" }, form.Take(3).Select(f => f.value));
        Assert.Equal("UPDATE f SET c = FILE_CONTENT WHERE id = '1'", form[7].value);
    }

    [MariaDbFact]
    public async Task A_mail_is_queued_by_the_service_even_while_a_request_runs()
    {
        // Holds a query open for the whole test. Only the query address is redirected to it, so
        // the mail still reaches the real service, and the 30 second limit keeps the query from
        // timing out meanwhile.
        using var silent = LoopbackHttp.Silent();
        client.MainPHP_URL = silent.Url("/php-scripts/php-mysql-query.php");
        client.timeout = 30;
        client.CallPHPWhenFinished("SELECT * FROM t", "GetDataArrayJson", null, false);
        Frames(1);
        Assert.False(client.IsCallFinished());

        // A fresh address lets the test pick out its own row, since the outbox belongs to the
        // shared service.
        var to = $"player{Guid.NewGuid():N}@example.com";
        // The progress messages that the test waits for and compares are looked for with debugging
        // on.
        client.debug = true;
        client.SendMail(to, "game@example.com", "Your code", "It is 1234.\nSee you.");
        FramesUntil(() => log.Any(l => l.message == "SendMailPHP email sent"));
        Assert.Contains(log, l => l.message == $"sending email from:game@example.com to:{to} subject:Your code msg:It is 1234.\nSee you.");
        Assert.Contains(log, l => l.message.StartsWith("SendMailPHP Response:Mail queued as ", StringComparison.Ordinal));
        // The query is still pending after the mail has gone out, so mail does not wait its turn
        // behind requests.
        Assert.False(client.IsCallFinished());

        var row = Assert.Single(await TestDatabase.RowsAsync($"SELECT subject, message, drop_file FROM `{service.Outbox}` WHERE mail_to = '{to}'"));
        Assert.Equal(("Your code", "It is 1234.\nSee you."), ((string)row[0]!, (string)row[1]!));
        Assert.Contains("To: " + to + "\r\n", await File.ReadAllTextAsync(Path.Combine(service.MailDropFolder, (string)row[2]!)));
    }

    [MariaDbFact]
    public void A_refused_mail_is_logged_as_an_error_with_the_transports_text()
    {
        // The address carries a line break that would begin a further header, and the service
        // turns it down with status 400. The client reports the status line, both in the log and
        // as its error text.
        ExpectLog("SendMailPHP error:HTTP/1.1 400 Bad Request");
        client.SendMail("player@example.com\r\nBcc: everyone@example.com", "game@example.com", "Hi", "x");
        FramesUntil(() => log.Any(l => l.message.StartsWith("SendMailPHP error:", StringComparison.Ordinal)));
        Assert.Equal("HTTP/1.1 400 Bad Request", client.GetErrorText());
        Assert.DoesNotContain(log, l => l.message == "SendMailPHP email sent");
    }

    [Fact]
    public void A_service_that_never_answers_fails_after_the_time_out()
    {
        using var listener = LoopbackHttp.Silent();
        UseListener(listener);
        client.timeout = 1;
        ExpectLog("error:Request timed out after 1 s");
        client.SELECT("t", null, null, Record);
        // The time-out counts the real time handed to the frames: none of it is waited for here.
        Frames(3, 0.3f);
        // Three frames of 0.3 s add up to 0.9 s, just short of the limit of 1 s. The fourth brings
        // the total to 1.2 s, so the failure falls within the next three.
        Assert.Empty(callbacks);
        Frames(3, 0.3f);
        Assert.False(Assert.Single(callbacks));
        Assert.Equal("Request timed out after 1 s", client.GetErrorText());
        Assert.False(client.IsCallSuccessed());
        Assert.True(client.IsCallFinished());
    }

    [Fact]
    public void One_request_runs_at_a_time_and_waiting_ones_follow_in_turn()
    {
        var inFlight = 0;
        var most = 0;
        // Holds back the first reply until all calls have been made, so they really meet a busy
        // client. The wait in the handler is limited to 10 seconds, so a failing test ends instead
        // of hanging.
        var release = new ManualResetEventSlim(false);
        using var listener = new LoopbackHttp(r =>
        {
            most = Math.Max(most, Interlocked.Increment(ref inFlight));
            release.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref inFlight);
            return (200, "OK", "text/plain", Encoding.UTF8.GetBytes("1"));
        });
        UseListener(listener);
        Assert.True(client.CallPHP("DELETE FROM t WHERE id = '1'", "RunSQL", Record, false));
        Assert.False(client.IsCallFinished());
        // CallPHP and UploadPHP do not queue: on a busy client they return false and their
        // callbacks never run. The DELETE calls below wait in line instead.
        Assert.False(client.CallPHP("DELETE FROM t WHERE id = '2'", "RunSQL", Record, false));
        Assert.False(client.UploadPHP("x", "", Record, "", "RunSQL"));
        for (var i = 3; i <= 5; i++)
        {
            client.DELETE("t", "id", i.ToString(), Record);
        }
        Frames(3);
        Assert.Empty(callbacks);
        release.Set();
        // Four callbacks are due, one for request 1 and one each for the queued 3, 4 and 5.
        FramesUntil(() => callbacks.Count == 4);
        Assert.All(callbacks, Assert.True);
        Assert.Equal(1, most);
        // The statement ends in a quoted id, so the slice takes the character before the closing
        // quote: id = '3' gives 3. It works for ids of one digit only.
        Assert.Equal(new[] { "1", "3", "4", "5" }, listener.requests.Select(r => Field(r, "query")[^2..^1]));
        Assert.True(client.IsCallFinished());
    }

    /// <summary>
    /// The prefix is written even for no bytes at all, and a small byte keeps its leading zero, so
    /// 0x0a becomes 0a and the digits can be split into pairs again.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "0x")]
    [InlineData(new byte[] { 0 }, "0x00")]
    [InlineData(new byte[] { 0x0a, 0xff, 0x10, 0xab }, "0x0aff10ab")]
    public void ByteArrayToHexString_writes_two_lower_case_digits_per_byte(byte[] bytes, string hex) =>
        Assert.Equal(hex, DatabaseManager.ByteArrayToHexString(bytes));

    [Fact]
    public void In_the_development_environment_the_users_table_is_read_at_creation_and_a_second_client_removes_itself()
    {
        using var listener = LoopbackHttp.Text(200, "{\"num_affected_rows\":0,\"data\":[]}", "application/json");
        // Has to be set before UseService, since the client decides at creation whether to read
        // the table.
        DevelopmentEnvironment.isActive = true;
        UseService(new PersistenceSettings { host = "127.0.0.1:" + listener.Port, sqlServer = "s", sqlUsername = "u", sqlPassword = "p", sqlDatabase = "d" });
        // The client sends this request on its own, without a callback to wait for, so the test
        // watches the listener and the client's state instead.
        FramesUntil(() => listener.requests.Count == 1 && client.IsCallFinished());
        var form = FormOf(listener.requests[0]);
        Assert.Equal("/php-scripts/php-mysql-query.php", listener.requests[0].path);
        Assert.Equal(new[] { "s", "u", "p", "d", "SELECT * FROM wp_table_users", "GetDataArrayJson" }, form.Select(f => f.value));
        Assert.Same(client, DatabaseManager.Instance);

        var second = new GameObject("second").AddComponent<DatabaseManager>();
        Frames(1);
        // A destroyed object converts to false, so this checks that the second client is gone
        // after one frame.
        Assert.False(second);
        Assert.Same(client, DatabaseManager.Instance);
        // The second client must not have repeated the query made at creation.
        Assert.Single(listener.requests);
    }
}
