/*
 * Tests the two scripts that need MariaDB, one that runs a game client's SQL statements and one
 * that queues mails, together with their options. StartAsync starts a server on the test database
 * with a chosen set of open tables; PostQuery and PostMail then send the form fields, and L quotes
 * values the way the client does. Results are read twice where it matters, from the script's reply
 * and directly through TestDatabase. Tests marked MariaDbFact or MariaDbTheory are skipped without
 * a test database. The plain facts and theories cover what happens with no database, an
 * unreachable one or a bad configuration.
 */
using Microsoft.Extensions.Configuration;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Zarnok.AccountServer.Tests;

public class SqlScriptTests
{
    private const string Query = "/php-scripts/php-mysql-query.php";
    private const string SendMail = "/php-scripts/send-mail.php";

    /// <summary>A service whose SQL script opens the given tables of the test database.</summary>
    private static async Task<TestServer> StartAsync(Action<AccountServerOptions>? configure = null, params string[] tables)
    {
        // The mail limits are raised so that only tests which lower them meet them, and the outbox
        // gets a new name per call so that tests sharing one database do not share their mails.
        // The caller's configure runs after these settings and can replace any of them.
        var o = TestServer.FastOptions();
        o.SqlConnectionString = TestDatabase.ConnectionString;
        o.SqlTables = tables.ToHashSet();
        o.MaxMailsPerAddress = 1000;
        o.MaxMailsPerRecipient = 1000;
        o.MailOutboxTable = TestDatabase.NewName("outbox");
        configure?.Invoke(o);
        var s = await TestServer.StartAsync(o);
        // The server's folder is known only after the start, so the drop folder is set late. This
        // takes effect only while the host goes on using this same options object.
        o.MailDropFolder = Path.Combine(s.folder, "mail-drop");
        return s;
    }

    /// <summary>The six fields the game's SQL client sends, with the right connection values unless overridden.</summary>
    private static async Task<(HttpStatusCode status, string text)> PostQuery(TestServer s, string query, string function = "RunSQL", params (string name, string value)[] fields)
    {
        // The fallback values come from the test database's connection string, so a test names
        // only the values it wants to be wrong or different.
        var cs = TestDatabase.Settings;
        var form = new List<KeyValuePair<string, string>>();
        // Fields that start with file_ are sent as they are, ahead of the rest. Any other name in
        // fields only overrides one of the four connection values below, and an unknown name is
        // dropped silently.
        foreach (var (name, value) in fields.Where(f => f.name.StartsWith("file_", StringComparison.Ordinal)))
        {
            form.Add(new(name, value));
        }
        // The first match wins. An override with an empty string is kept, because the fallback
        // replaces only null; the row with an empty server_password depends on that.
        string Get(string name, string fallback) => fields.Where(f => f.name == name).Select(f => f.value).FirstOrDefault() ?? fallback;
        form.Add(new("server_mainname", Get("server_mainname", "localhost")));
        form.Add(new("server_username", Get("server_username", cs.UserID)));
        form.Add(new("server_password", Get("server_password", cs.Password)));
        form.Add(new("server_database", Get("server_database", cs.Database)));
        form.Add(new("query", query));
        form.Add(new("function", function));
        return await Post(s, Query, form);
    }

    private static async Task<(HttpStatusCode status, string text)> Post(TestServer s, string path, List<KeyValuePair<string, string>> form)
    {
        using var reply = await s.http.PostAsync(path, new FormUrlEncodedContent(form));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The defaults make a mail that is accepted, so a test passes only the part it is about.
    /// </summary>
    private static Task<(HttpStatusCode status, string text)> PostMail(TestServer s, string to, string from = "game@example.com", string subject = "Hello", string message = "Text") =>
        Post(s, SendMail, new() { new("to", to), new("from", from), new("subject", subject), new("message", message) });

    /// <summary>A value as the game's client writes it into a statement.</summary>
    private static string L(string v)
    {
        // Goes through the value one character at a time, so a backslash added as an escape is
        // never escaped again: it's becomes 'it\'s', and a single backslash becomes two.
        // Characters without a case of their own, such as a tab or an emoji's two halves, pass
        // unchanged.
        var b = new StringBuilder("'");
        foreach (var c in v)
        {
            b.Append(c switch
            {
                '\\' => "\\\\", '\'' => "\\'", '"' => "\\\"", '\0' => "\\0", '\n' => "\\n", '\r' => "\\r", '\u001a' => "\\Z",
                _ => c.ToString(),
            });
        }
        return b.Append('\'').ToString();
    }

    /// <summary>
    /// The clone keeps the element usable after the document is disposed.
    /// </summary>
    private static JsonElement Json(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The nullable note shows how NULL is returned, the default score lets an INSERT name fewer
    /// columns, and the primary key gives one refused statement a duplicate to run into.
    /// </summary>
    private const string People = "id INT AUTO_INCREMENT PRIMARY KEY, name VARCHAR(100) NOT NULL, score INT NOT NULL DEFAULT 0, note TEXT NULL";

    /// <summary>
    /// Takes three rows through INSERT, SELECT, UPDATE and DELETE. The counts build on each other,
    /// so the order of the steps matters.
    /// </summary>
    [MariaDbFact]
    public async Task Each_statement_kind_runs_and_answers_with_rows_or_a_row_count()
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("people", People);
        await using var s = await StartAsync(null, t);

        // The number is quoted because the script takes only quoted values; the database turns it
        // into an INT.
        Assert.Equal((HttpStatusCode.OK, "1"), await PostQuery(s, $"INSERT INTO {t} (name, score) VALUES ('ann', '10')"));
        Assert.Equal((HttpStatusCode.OK, "1"), await PostQuery(s, $"INSERT INTO {t} (name, score) VALUES ('bob', '20')"));
        Assert.Equal((HttpStatusCode.OK, "1"), await PostQuery(s, $"INSERT INTO {t} (name, score) VALUES ('cy', '20')"));

        var (_, all) = await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson");
        var reply = Json(all);
        Assert.Equal(3, reply.GetProperty("num_affected_rows").GetInt32());
        Assert.Equal(new[] { "ann", "bob", "cy" }, reply.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        var first = reply.GetProperty("data")[0];
        // An INT column comes back as JSON text, while NULL stays a JSON null and does not become
        // an empty string.
        Assert.Equal("10", first.GetProperty("score").GetString());
        Assert.Equal(JsonValueKind.Null, first.GetProperty("note").ValueKind);

        var (_, some) = await PostQuery(s, $"SELECT * FROM {t} WHERE score = '20' AND name = 'cy'", "GetDataArrayJson");
        Assert.Equal("cy", Assert.Single(Json(some).GetProperty("data").EnumerateArray()).GetProperty("name").GetString());

        // Bob and cy both have score 20, so the count is 2. An UPDATE that matches nothing answers
        // "0" and is not an error.
        Assert.Equal((HttpStatusCode.OK, "2"), await PostQuery(s, $"UPDATE {t} SET note = 'tied', score = '21' WHERE score = '20'"));
        Assert.Equal((HttpStatusCode.OK, "0"), await PostQuery(s, $"UPDATE {t} SET note = 'x' WHERE name = 'nobody'"));
        Assert.Equal((HttpStatusCode.OK, "1"), await PostQuery(s, $"DELETE FROM {t} WHERE name = 'ann'"));

        var (_, none) = await PostQuery(s, $"SELECT * FROM {t} WHERE name = 'ann'", "GetDataArrayJson");
        // Compared as exact text: an empty result still has both fields, and data is an empty
        // array, not null.
        Assert.Equal("""{"num_affected_rows":0,"data":[]}""", none);
        // Read past the service, to check that the counts it reported match what is stored.
        var rows = await TestDatabase.RowsAsync($"SELECT name, score, note FROM `{t}` ORDER BY name");
        Assert.Equal(new[] { "bob:21:tied", "cy:21:tied" }, rows.Select(r => $"{r[0]}:{r[1]}:{r[2]}"));
    }

    /// <summary>
    /// The label becomes part of the table name and is also stored as the row's name, so it must be
    /// plain letters. The value has to fit VARCHAR(100), because the test later writes it into the
    /// name column.
    /// </summary>
    public static TheoryData<string, string> HardValues => new()
    {
        { "quotes", "it's \"quoted\" ''" },
        { "escapes", "back\\slash \\' \\\\' end\\" },
        { "breaks", "line one\r\nline two\nthree\r" },
        { "controls", "nul\0 and ctrl-z\u001a and tab\t" },
        { "injection", "'); DROP TABLE people; -- " },
        { "unicode", "Zoë – 名前 😀" },
        { "keywords", "SELECT * FROM x WHERE 1 = 1 OR" },
    };

    /// <summary>
    /// Sends each value through the places a statement can hold one: the INSERT list, the SET of an
    /// UPDATE, and the WHERE of a SELECT, an UPDATE and a DELETE.
    /// </summary>
    [MariaDbTheory]
    [MemberData(nameof(HardValues))]
    public async Task Values_arrive_exactly_as_sent_whatever_they_hold(string label, string value)
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("values_" + label, People);
        await using var s = await StartAsync(null, t);

        Assert.Equal("1", (await PostQuery(s, $"INSERT INTO {t} (name, note) VALUES ({L(label)}, {L(value)})")).text);
        var (_, text) = await PostQuery(s, $"SELECT * FROM {t} WHERE note = {L(value)}", "GetDataArrayJson");
        var row = Assert.Single(Json(text).GetProperty("data").EnumerateArray());
        Assert.Equal(value, row.GetProperty("note").GetString());
        // Reading the column directly catches an encoding mistake that the script might make on
        // the way in and undo on the way out.
        Assert.Equal(value, (string)(await TestDatabase.RowsAsync($"SELECT note FROM `{t}`"))[0][0]!);
        // The UPDATE finds the row by its note and copies the value into name, so that the DELETE
        // can then find it by name. A count of 1 each time means that the comparison matched
        // exactly.
        Assert.Equal("1", (await PostQuery(s, $"UPDATE {t} SET name = {L(value)} WHERE note = {L(value)}")).text);
        Assert.Equal("1", (await PostQuery(s, $"DELETE FROM {t} WHERE name = {L(value)}")).text);
        Assert.True(await TestDatabase.TableExistsAsync(t));
    }

    /// <summary>
    /// The accepted language is small: SELECT * only, values in single quotes, conditions joined by
    /// AND, one statement, and a WHERE on UPDATE and DELETE. A reply names the first thing that
    /// does not fit: in WHERE name = '' OR '1'='1' the empty value is accepted and reading stops at
    /// OR. The last row is well formed and is refused by the database itself, because the test's
    /// first row already has id 1.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // statement ({t}: the open table, {other}: a table that exists but is not open), function, reply
        { "SELECT * FROM {other}", "GetDataArrayJson", "ERROR: The table {other} is not open to this script." },
        { "DELETE FROM {other} WHERE id = '1'", "RunSQL", "ERROR: The table {other} is not open to this script." },
        { "SELECT * FROM {outbox}", "GetDataArrayJson", "ERROR: The table {outbox} is not open to this script." },
        { "SELECT name FROM {t}", "GetDataArrayJson", "ERROR: Expected '*' before 'name'." },
        { "SELECT * FROM {t}; DROP TABLE {t}", "GetDataArrayJson", "ERROR: The statement holds ';', which is not part of any statement this script runs." },
        { "SELECT * FROM {t} WHERE name = '' OR '1'='1'", "GetDataArrayJson", "ERROR: The statement goes on before 'OR'; only one statement of the client's shapes is run." },
        { "SELECT * FROM {t} WHERE name = 'a' -- '", "GetDataArrayJson", "ERROR: The statement holds '-', which is not part of any statement this script runs." },
        { "SELECT * FROM {t} /* c */", "GetDataArrayJson", "ERROR: The statement holds '/', which is not part of any statement this script runs." },
        { "SELECT * FROM {t} WHERE id = 1", "GetDataArrayJson", "ERROR: Expected a quoted value before '1'." },
        { "SELECT * FROM {t} WHERE name = 0x41", "GetDataArrayJson", "ERROR: Expected a quoted value before '0x41'." },
        { "SELECT * FROM {t} WHERE name = \"a\"", "GetDataArrayJson", "ERROR: The statement holds '\"', which is not part of any statement this script runs." },
        { "SELECT * FROM `{t}`", "GetDataArrayJson", "ERROR: The statement holds '`', which is not part of any statement this script runs." },
        { "SELECT * FROM {t} UNION SELECT * FROM {other}", "GetDataArrayJson", "ERROR: The statement goes on before 'UNION'; only one statement of the client's shapes is run." },
        { "SELECT * FROM {t} WHERE name = 'a\\x'", "GetDataArrayJson", "ERROR: A quoted value holds the escape \\x, which the client never writes." },
        { "SELECT * FROM {t} WHERE name = 'open", "GetDataArrayJson", "ERROR: A quoted value is not closed." },
        { "DELETE FROM {t}", "RunSQL", "ERROR: Expected WHERE at the end." },
        { "UPDATE {t} SET name = 'x'", "RunSQL", "ERROR: Expected WHERE at the end." },
        { "UPDATE {t} SET name = 'x' WHERE id = '1' OR id = '2'", "RunSQL", "ERROR: The statement goes on before 'OR'; only one statement of the client's shapes is run." },
        { "INSERT INTO {t} (name, score) VALUES ('a')", "RunSQL", "ERROR: 2 columns are given 1 values." },
        { "INSERT INTO {t} (name, name) VALUES ('a', 'b')", "RunSQL", "ERROR: The column name is given twice." },
        { "INSERT INTO {t} (name) SELECT * FROM {other}", "RunSQL", "ERROR: Expected VALUES before 'SELECT'." },
        { "INSERT INTO {t} (name) VALUES (FILE_CONTENT)", "RunSQL", "ERROR: FILE_CONTENT stands for an uploaded file, and this request carries none." },
        { "DROP TABLE {t}", "RunSQL", "ERROR: Only SELECT, INSERT, UPDATE and DELETE statements of the client's shapes are run." },
        { "", "RunSQL", "ERROR: Only SELECT, INSERT, UPDATE and DELETE statements of the client's shapes are run." },
        { "INSERT INTO {t} (name) VALUES ('a')", "GetDataArrayJson", "ERROR: GetDataArrayJson runs SELECT statements only; use RunSQL." },
        { "SELECT * FROM {t}", "RunSQL", "ERROR: RunSQL runs INSERT, UPDATE and DELETE statements; use GetDataArrayJson for SELECT." },
        { "SELECT * FROM {t}", "Exec", "ERROR: The function 'Exec' is not one this script runs (GetDataArrayJson, RunSQL)." },
        { "INSERT INTO {t} (id, name) VALUES ('1', 'again')", "RunSQL", "ERROR: The database refused the statement: Duplicate entry '1' for key 'PRIMARY'" },
    };

    /// <summary>
    /// Every row also checks that both tables still hold what they held before, since an error
    /// reply alone would not show that nothing ran.
    /// </summary>
    [MariaDbTheory]
    [MemberData(nameof(Refused))]
    public async Task Statements_outside_the_clients_shapes_and_tables_are_refused_and_change_nothing(string statement, string function, string expected)
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("open", People);
        var other = await db.CreateTableAsync("closed", People);
        // Inserted directly, not through the script. The row gets id 1 in each table, which is the
        // id that the DELETE, UPDATE and duplicate-key rows aim at.
        await TestDatabase.ExecuteAsync($"INSERT INTO `{t}` (name) VALUES ('keep')");
        await TestDatabase.ExecuteAsync($"INSERT INTO `{other}` (name) VALUES ('keep')");
        await using var s = await StartAsync(null, t);
        // The names are made up for each run, so the rows carry placeholders, and the same filling
        // is applied to the statement and to the expected reply.
        string Fill(string text) => text.Replace("{t}", t).Replace("{other}", other).Replace("{outbox}", s.host.Options.MailOutboxTable);

        Assert.Equal((HttpStatusCode.OK, Fill(expected)), await PostQuery(s, Fill(statement), function));
        // Single also fails when a row was added or removed, so this covers more than a changed
        // name.
        Assert.Equal("keep", (await TestDatabase.RowsAsync($"SELECT name FROM `{t}`")).Single()[0]);
        Assert.Equal("keep", (await TestDatabase.RowsAsync($"SELECT name FROM `{other}`")).Single()[0]);
    }

    public static TheoryData<string, string> WrongConnection => new()
    {
        { "server_mainname", "db.example.com" },
        { "server_mainname", "127.0.0.1" },
        { "server_username", "root" },
        { "server_password", "guess" },
        { "server_password", "" },
        { "server_database", "mysql" },
    };

    [MariaDbTheory]
    [MemberData(nameof(WrongConnection))]
    public async Task Connection_values_other_than_the_configured_ones_are_refused_before_anything_runs(string field, string value)
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("creds", People);
        await using var s = await StartAsync(null, t);
        // The reply is the same whichever value was wrong, so it does not tell the sender which
        // one to change.
        Assert.Equal((HttpStatusCode.OK, "ERROR: Wrong server, user, password or database."),
            await PostQuery(s, $"INSERT INTO {t} (name) VALUES ('x')", "RunSQL", (field, value)));
        Assert.Empty(await TestDatabase.RowsAsync($"SELECT * FROM `{t}`"));
    }

    /// <summary>
    /// With these four options set, the script expects the game's values, while the service still
    /// reaches the database through its own connection string.
    /// </summary>
    [MariaDbFact]
    public async Task The_game_may_be_given_connection_values_of_its_own_instead_of_the_databases()
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("own", People);
        await using var s = await StartAsync(o =>
        {
            o.SqlServerName = "game-db";
            o.SqlUsername = "game";
            o.SqlPassword = "game-secret";
            o.SqlDatabase = "scores";
        }, t);
        var cs = TestDatabase.Settings;
        // PostQuery falls back to the database's own values, which no longer count as right.
        Assert.Equal("ERROR: Wrong server, user, password or database.", (await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson")).text);
        // Server and database name are right here, so the refusal shows that the database's user
        // and password do not work beside them.
        Assert.Equal("ERROR: Wrong server, user, password or database.", (await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson",
            ("server_mainname", "game-db"), ("server_username", cs.UserID), ("server_password", cs.Password), ("server_database", "scores"))).text);
        var (_, text) = await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson",
            ("server_mainname", "game-db"), ("server_username", "game"), ("server_password", "game-secret"), ("server_database", "scores"));
        // The table is empty; an answer of 0 rows instead of an error shows that the statement
        // ran.
        Assert.Equal(0, Json(text).GetProperty("num_affected_rows").GetInt32());
    }

    [MariaDbFact]
    public async Task Too_many_wrong_connection_values_from_one_address_lock_it_out_for_the_window()
    {
        var clock = new ManualClock();
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("lock", People);
        await using var s = await StartAsync(o =>
        {
            o.Clock = clock;
            // With a limit of 3, the three wrong tries still get the ordinary refusal, and the
            // request after them is the first to be locked out.
            o.SqlMaxFailuresPerAddress = 3;
            o.FailureWindow = TimeSpan.FromMinutes(10);
        }, t);
        s.Expect("too many wrong connection values");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("ERROR: Wrong server, user, password or database.", (await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson", ("server_password", "guess" + i))).text);
        }
        // Locked out: even the right values are refused now.
        Assert.Equal("ERROR: Too many requests with wrong connection values; please try again later.", (await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson")).text);
        // Eleven minutes take the clock past the ten-minute window. A reply that starts with a
        // brace is JSON, so the statement ran again.
        clock.Step(TimeSpan.FromMinutes(11));
        Assert.StartsWith("{", (await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson")).text);
    }

    [MariaDbFact]
    public async Task A_select_returns_at_most_the_configured_number_of_rows()
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("many", People);
        await TestDatabase.ExecuteAsync($"INSERT INTO `{t}` (name) VALUES ('a'), ('b'), ('c')");
        await using var s = await StartAsync(o => o.SqlMaxRows = 2, t);
        // Three rows match but two are returned, and num_affected_rows counts the returned rows,
        // not the matching ones.
        Assert.Equal(2, Json((await PostQuery(s, $"SELECT * FROM {t}", "GetDataArrayJson")).text).GetProperty("num_affected_rows").GetInt32());
    }

    /// <summary>
    /// FILE_CONTENT stands without quotes in the statement and is replaced by the bytes of the
    /// file_content field.
    /// </summary>
    [MariaDbFact]
    public async Task An_upload_stores_the_files_bytes_where_the_statement_says()
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("files", "id INT AUTO_INCREMENT PRIMARY KEY, name VARCHAR(100) NOT NULL, content LONGBLOB NULL");
        await using var s = await StartAsync(null, t);
        var bytes = new byte[] { 0x00, 0x27, 0x5c, 0xff, 0x0a, 0x41 };
        // Two lower-case digits per byte turn the six bytes into 0x00275cff0a41. The script
        // refuses text that does not keep this form.
        var hex = "0x" + Convert.ToHexStringLower(bytes);
        (string, string)[] Upload(string content) => new[] { ("file_content", content), ("file_info", ""), ("file_name", "") };

        Assert.Equal("1", (await PostQuery(s, $"INSERT INTO {t} (name, content) VALUES ('pic', FILE_CONTENT)", "RunSQL", Upload(hex))).text);
        Assert.Equal(bytes, (byte[])(await TestDatabase.RowsAsync($"SELECT content FROM `{t}`"))[0][0]!);
        var (_, read) = await PostQuery(s, $"SELECT * FROM {t} WHERE name = 'pic'", "GetDataArrayJson");
        // Binary content is returned in the same 0x form in which it was sent, not as text.
        Assert.Equal(hex, Json(read).GetProperty("data")[0].GetProperty("content").GetString());

        // A bare 0x is a valid upload of no bytes: the column then holds an empty value, not NULL.
        Assert.Equal("1", (await PostQuery(s, $"UPDATE {t} SET content = FILE_CONTENT WHERE name = 'pic'", "RunSQL", Upload("0x"))).text);
        Assert.Empty((byte[])(await TestDatabase.RowsAsync($"SELECT content FROM `{t}`"))[0][0]!);

        // 0x4G holds a character that is not a hexadecimal digit, and 0x414 has an odd number of
        // digits, so its last byte is incomplete. Both get the same message.
        Assert.Equal("ERROR: file_content must be 0x followed by two lower-case hexadecimal digits per byte.",
            (await PostQuery(s, $"UPDATE {t} SET content = FILE_CONTENT WHERE name = 'pic'", "RunSQL", Upload("0x4G"))).text);
        Assert.Equal("ERROR: file_content must be 0x followed by two lower-case hexadecimal digits per byte.",
            (await PostQuery(s, $"UPDATE {t} SET content = FILE_CONTENT WHERE name = 'pic'", "RunSQL", Upload("0x414"))).text);
        // A file whose statement has no FILE_CONTENT is refused, so an upload cannot report
        // success while its content is dropped. The opposite case, FILE_CONTENT without a file, is
        // among the refused statements above.
        Assert.Equal("ERROR: An upload's statement takes the file as the value FILE_CONTENT.",
            (await PostQuery(s, $"UPDATE {t} SET name = 'x' WHERE name = 'pic'", "RunSQL", Upload(hex))).text);
    }

    [MariaDbFact]
    public async Task An_upload_larger_than_the_limit_is_refused()
    {
        await using var db = new TestDatabase();
        var t = await db.CreateTableAsync("big", "id INT AUTO_INCREMENT PRIMARY KEY, content LONGBLOB NULL");
        await using var s = await StartAsync(o => o.SqlMaxUploadBytes = 1024, t);
        // 1,025 bytes are one more than the limit and make 2,052 characters of text with the
        // prefix.
        var hex = "0x" + Convert.ToHexStringLower(new byte[1025]);
        Assert.Equal("ERROR: The file is larger than 1 KiB.",
            (await PostQuery(s, $"INSERT INTO {t} (content) VALUES (FILE_CONTENT)", "RunSQL", ("file_content", hex))).text);
        Assert.Empty(await TestDatabase.RowsAsync($"SELECT * FROM `{t}`"));
    }

    /// <summary>
    /// Follows one mail to both places it must reach, the outbox row and the file in the drop
    /// folder.
    /// </summary>
    [MariaDbFact]
    public async Task A_mail_is_queued_in_the_outbox_and_written_to_the_mail_drop()
    {
        await using var db = new TestDatabase();
        await using var s = await StartAsync();
        var outbox = s.host.Options.MailOutboxTable;
        // The service creates this table itself, not CreateTableAsync, so its name has to be given
        // to db separately.
        db.Own(outbox);
        var (status, text) = await PostMail(s, "player@example.com", "game@example.com", "Grüße – your code", "Line 1\nLine 2");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("Mail queued as ", text);

        var row = Assert.Single(await TestDatabase.RowsAsync($"SELECT mail_to, mail_from, subject, message, sender_address, drop_file FROM `{outbox}`"));
        // The first five columns can be predicted. The sixth is the name of the drop file, which
        // the service chooses and the next line uses to find the file.
        Assert.Equal(new object?[] { "player@example.com", "game@example.com", "Grüße – your code", "Line 1\nLine 2", "127.0.0.1" }, row[..5]);
        var file = Path.Combine(s.host.Options.MailDropFolder, (string)row[5]!);
        var eml = await File.ReadAllTextAsync(file);
        // The subject is not ASCII, so the header carries it as an encoded word: its UTF-8 bytes
        // in Base64 between =?utf-8?B? and ?=.
        Assert.Contains("From: game@example.com\r\nTo: player@example.com\r\nSubject: =?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes("Grüße – your code")) + "?=\r\n", eml);
        // The empty line separates the headers from the body. The outbox keeps the message with
        // its bare line feeds, while the file has CRLF line ends and one after the last line.
        Assert.EndsWith("\r\n\r\nLine 1\r\nLine 2\r\n", eml);
        // One mail leaves exactly one file, so nothing temporary stays behind in the folder.
        Assert.Single(Directory.GetFiles(s.host.Options.MailDropFolder));
    }

    /// <summary>
    /// A line break inside an address or the subject would start a new header line, such as a Bcc
    /// to someone else. An address with a display name is refused too, although mail programs
    /// accept that form, and the subject of 201 characters is one over the limit.
    /// </summary>
    public static TheoryData<string, string, string, string> BadMails => new()
    {
        // to, from, subject, reply
        { "player@example.com\r\nBcc: all@example.com", "game@example.com", "Hi", "ERROR: The recipient (to) is not a plain e-mail address." },
        { "Player <player@example.com>", "game@example.com", "Hi", "ERROR: The recipient (to) is not a plain e-mail address." },
        { "player@example.com", "game@example.com\nBcc: x@example.com", "Hi", "ERROR: The sender (from) is not a plain e-mail address." },
        { "player@example.com", "", "Hi", "ERROR: The sender (from) is not a plain e-mail address." },
        { "player@example.com", "game@example.com", "Hi\r\nBcc: all@example.com", "ERROR: The subject must be one line of at most 200 characters." },
        { "player@example.com", "game@example.com", new string('s', 201), "ERROR: The subject must be one line of at most 200 characters." },
    };

    [MariaDbTheory]
    [MemberData(nameof(BadMails))]
    public async Task Mails_with_header_tricks_or_bad_addresses_are_refused_and_nothing_is_queued(string to, string from, string subject, string reply)
    {
        await using var db = new TestDatabase();
        await using var s = await StartAsync();
        db.Own(s.host.Options.MailOutboxTable);
        // The mail script reports a bad field with status 400, while the SQL script answers its
        // refusals with 200.
        Assert.Equal((HttpStatusCode.BadRequest, reply), await PostMail(s, to, from, subject));
        // Neither the table nor the folder exists afterwards, so the fields are checked before the
        // service creates either of them.
        Assert.False(await TestDatabase.TableExistsAsync(s.host.Options.MailOutboxTable));
        Assert.False(Directory.Exists(s.host.Options.MailDropFolder));
    }

    /// <summary>
    /// Two limits share one window: 3 mails from a sending address and 2 to a recipient. The
    /// recipients are chosen so that each refusal can come from only one of them.
    /// </summary>
    [MariaDbFact]
    public async Task Mails_are_limited_per_address_and_per_recipient_within_the_window()
    {
        var clock = new ManualClock();
        await using var db = new TestDatabase();
        await using var s = await StartAsync(o =>
        {
            o.Clock = clock;
            o.MaxMailsPerAddress = 3;
            o.MaxMailsPerRecipient = 2;
            o.MailWindow = TimeSpan.FromMinutes(60);
        });
        db.Own(s.host.Options.MailOutboxTable);
        s.Expect("Mail refused: too many mails");

        Assert.Equal(HttpStatusCode.OK, (await PostMail(s, "a@example.com")).status);
        Assert.Equal(HttpStatusCode.OK, (await PostMail(s, "a@example.com")).status);
        // The third mail to this recipient is refused although the capitals differ, so recipients
        // are compared without regard to case. The clock has not moved, which leaves the full 60
        // minutes.
        Assert.Equal((HttpStatusCode.TooManyRequests, "ERROR: Too many mails to this recipient; try again in 60 minutes."), await PostMail(s, "A@Example.com"));
        // This is the third accepted mail from the address. It would be refused if the refusal
        // just before it had been counted against the sender.
        Assert.Equal(HttpStatusCode.OK, (await PostMail(s, "b@example.com")).status);
        clock.Step(TimeSpan.FromMinutes(15));
        // A new recipient, so only the limit on the sending address can refuse it. 15 of the 60
        // minutes have passed, which leaves 45.
        Assert.Equal((HttpStatusCode.TooManyRequests, "ERROR: Too many mails from this address; try again in 45 minutes."), await PostMail(s, "c@example.com"));
        // Three mails were accepted and the two refused ones left no row.
        Assert.Equal(3, (await TestDatabase.RowsAsync($"SELECT id FROM `{s.host.Options.MailOutboxTable}`")).Count);

        // 15 and 46 minutes make 61, so the earlier mails are outside the window under both
        // limits.
        clock.Step(TimeSpan.FromMinutes(46));
        Assert.Equal(HttpStatusCode.OK, (await PostMail(s, "a@example.com")).status);
        Assert.Equal(4, Directory.GetFiles(s.host.Options.MailDropFolder).Length);
    }

    [Fact]
    public async Task Without_MariaDB_both_scripts_answer_with_an_error_and_the_accounts_work_as_ever()
    {
        await using var s = await TestServer.StartAsync();
        var form = new List<KeyValuePair<string, string>> { new("server_mainname", "localhost"), new("query", "SELECT * FROM t"), new("function", "GetDataArrayJson") };
        // The form leaves out user, password and database, yet the reply is about the missing
        // configuration, so that is checked before the fields. The SQL script answers with 200 and
        // the mail script with 503.
        Assert.Equal((HttpStatusCode.OK, "ERROR: " + SqlScripts.NotConfigured), await Post(s, Query, form));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "ERROR: " + SqlScripts.NotConfigured), await PostMail(s, "a@example.com"));
        Assert.True(await s.RegisterAsync("no-sql", "pw") > 1);
    }

    [Fact]
    public async Task An_unreachable_database_gives_a_plain_error_and_a_warning()
    {
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so the
        // connection attempt finds a port known to be closed.
        using var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop(); // nothing listens there now
        var o = TestServer.FastOptions();
        // The timeout keeps the test short if the attempt is not turned down at once. The server
        // still starts with this setting, because the database is first needed when a request
        // arrives.
        o.SqlConnectionString = $"Server=127.0.0.1;Port={port};User ID=u;Password=p;Database=d;Connection Timeout=5";
        o.SqlTables = new() { "t" };
        await using var s = await TestServer.StartAsync(o);
        s.Expect("could not reach the database");
        // These values have to match the connection string; otherwise the script would answer that
        // they are wrong and never try to connect.
        var form = new List<KeyValuePair<string, string>>
        {
            new("server_mainname", "localhost"), new("server_username", "u"), new("server_password", "p"), new("server_database", "d"),
            new("query", "SELECT * FROM t"), new("function", "GetDataArrayJson"),
        };
        Assert.Equal((HttpStatusCode.OK, "ERROR: The database is not reachable; please try again later."), await Post(s, Query, form));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "ERROR: The mail could not be queued; please try again later."), await PostMail(s, "a@example.com"));
    }

    /// <summary>
    /// The first column is a key that the test's two switches turn into settings. The second is the
    /// whole message, which must name the setting to change.
    /// </summary>
    public static TheoryData<string, string> BadConfigurations => new()
    {
        // what is wrong, the message it gives
        { "table", "Sql:Tables holds 'scores; DROP', which is not a plain table name (letters, digits and _ only)." },
        { "outbox listed", "Sql:Tables lists the mail outbox table zarnok_mail_outbox; the outbox is never open to the SQL script." },
        { "no password", "The SQL script needs a user and a password the game must send: set Sql:Username and Sql:Password, or give them in Sql:ConnectionString." },
        { "no database", "Sql:ConnectionString must name a database (Database=...)." },
    };

    /// <summary>
    /// No MariaDB server is needed, because the settings are checked before the service tries to
    /// reach a database.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public async Task A_configuration_that_cannot_work_stops_the_start_with_the_setting_named(string wrong, string message)
    {
        var o = TestServer.FastOptions();
        // A key without a case here gets a complete connection string, and one without a case in
        // the table list gets an empty list, so each run has a single fault.
        o.SqlConnectionString = wrong switch
        {
            "no password" => "Server=127.0.0.1;User ID=u;Database=d",
            "no database" => "Server=127.0.0.1;User ID=u;Password=p",
            _ => "Server=127.0.0.1;User ID=u;Password=p;Database=d",
        };
        o.SqlTables = wrong switch
        {
            "table" => new() { "scores", "scores; DROP" },
            "outbox listed" => new() { "zarnok_mail_outbox" },
            _ => new(),
        };
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-sql-config-" + Guid.NewGuid().ToString("N"));
        // The host is started directly, so that the exception from its start reaches the
        // assertion.
        await using var host = new AccountServerHost(o);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync(Path.Combine(folder, "accounts.db")));
        Assert.Equal(message, e.Message);
        // Delete throws when the folder is missing, so this line also relies on the failed start
        // having created it.
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_options_are_read_from_configuration_with_their_defaults()
    {
        // An empty configuration gives the defaults: no connection string, which leaves both
        // scripts unconfigured, and an empty list of open tables.
        var defaults = AccountServerOptions.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Null(defaults.SqlConnectionString);
        Assert.Empty(defaults.SqlTables);
        Assert.Equal(("localhost", "zarnok_mail_outbox", "mail-drop", 5, 5), (defaults.SqlServerName, defaults.MailOutboxTable, defaults.MailDropFolder, defaults.MaxMailsPerAddress, defaults.MaxMailsPerRecipient));

        // The command line source reads the array as pairs of name and value. Sql:Tables is one
        // text that is split at the semicolons.
        var config = new ConfigurationBuilder().AddCommandLine(new[]
        {
            "--Sql:ConnectionString", "Server=127.0.0.1;User ID=u;Password=p;Database=d", "--Sql:Tables", "scores;players",
            "--Sql:Server", "db", "--Sql:Password", "game-pw", "--Sql:MaxRows", "50", "--Mail:DropFolder", "/var/mail-drop",
            "--Mail:MaxPerAddress", "2", "--Mail:WindowSeconds", "600",
        }).Build();
        var o = AccountServerOptions.FromConfiguration(config);
        Assert.Equal("Server=127.0.0.1;User ID=u;Password=p;Database=d", o.SqlConnectionString);
        // The tables are kept as a set, which promises no order, so they are sorted before the
        // comparison.
        Assert.Equal(new[] { "players", "scores" }, o.SqlTables.Order());
        // Sql:Username was not given and stays null here, even though the connection string names
        // a user; the options do not fill it in themselves.
        Assert.Equal(("db", "game-pw", (string?)null, 50), (o.SqlServerName, o.SqlPassword, o.SqlUsername, o.SqlMaxRows));
        // The window is given in seconds: 600 become 10 minutes.
        Assert.Equal(("/var/mail-drop", 2, TimeSpan.FromMinutes(10)), (o.MailDropFolder, o.MaxMailsPerAddress, o.MailWindow));
    }
}
