using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The client of the SQL web service: builds SELECT, INSERT, UPDATE and DELETE statements from a table and lists
/// of fields and values, posts them with the connection values to the SQL script one at a time, uploads a file as
/// hexadecimal text, and posts e-mails to the mail script. Kept for tools; the game only runs its connection test.
/// </summary>
public class DatabaseManager : Behaviour
{
    public const string ConnectionTestQuery = "SELECT * FROM wp_table_users";

    public string MainPHP_URL;
    public string SendMailPHP_URL;

    /// <summary>The database connection the script is to use: server name as the script sees it, user, password, database.</summary>
    public string Server;
    public string Username;
    public string Password;
    public string Database;

    /// <summary>The statement of the running request.</summary>
    public string SqlQuery = ConnectionTestQuery;

    /// <summary>The script function of the running request.</summary>
    public string SqlFunction = "GetDataArrayJson";
    public bool TestConnectionOnAwake = true;
    public bool debug = true;

    /// <summary>Request time-out in seconds (uploads have none).</summary>
    public int timeout = 15;

    private int affected_rows;
    private JsonNode? data;
    private bool jsonLineBreakSupport;
    private readonly ScriptRequest call = new();

    private static readonly WorldInstance<DatabaseManager> single = new();

    public static DatabaseManager? Instance { get => single.Value; set => single.Value = value; }

    public DatabaseManager()
    {
        var settings = PersistenceSettings.current;
        MainPHP_URL = settings.serviceBase + "/php-scripts/php-mysql-query.php";
        SendMailPHP_URL = settings.serviceBase + "/php-scripts/send-mail.php";
        Server = settings.sqlServer;
        Username = settings.sqlUsername;
        Password = settings.sqlPassword;
        Database = settings.sqlDatabase;
    }

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        if (DevelopmentEnvironment.isActive && TestConnectionOnAwake)
        {
            SELECT("wp_table_users", null, null, null);
        }
        if (DataManager.Instance is not null && DataManager.Instance)
        {
            debug = DataManager.Instance.DebugGameDataItems;
        }
    }

    protected override void OnDestroy()
    {
        single.Release(this);
    }

    // ---- statements

    /// <summary>All columns of the rows of <paramref name="Table"/> where each field equals the value at its index (all rows without both lists).</summary>
    public void SELECT(string Table, string[]? Fields, string[]? Values, Action<bool>? OnPHPRequest_callback)
    {
        var statement = "SELECT * FROM " + Table;
        if (Fields is not null && Values is not null && (Fields.Length > 0 || Values.Length > 0))
        {
            if (!SameLength("SELECT", Fields, Values, OnPHPRequest_callback))
            {
                return;
            }
            statement += " WHERE " + string.Join(" AND ", Fields.Select((f, i) => f + " = " + Literal(Values[i])));
        }
        CallPHPWhenFinished(statement, "GetDataArrayJson", OnPHPRequest_callback, false);
    }

    /// <summary>One new row: each field gets the value at its index.</summary>
    public void INSERT(string Table, string[] Fields, string[] Values, Action<bool>? OnPHPRequest_callback)
    {
        if (!SameLength("INSERT", Fields, Values, OnPHPRequest_callback))
        {
            return;
        }
        var statement = "INSERT INTO " + Table + " (" + string.Join(", ", Fields) + ") VALUES (" + string.Join(", ", Values.Select(Literal)) + ")";
        CallPHPWhenFinished(statement, "RunSQL", OnPHPRequest_callback, false);
    }

    /// <summary>Sets each field to the value at its index in the rows where <paramref name="WhereField"/> equals <paramref name="WhereValue"/>.</summary>
    public void UPDATE(string Table, string[] Fields, string[] Values, string WhereField, string WhereValue, Action<bool>? OnPHPRequest_callback)
    {
        if (!SameLength("UPDATE", Fields, Values, OnPHPRequest_callback))
        {
            return;
        }
        var statement = "UPDATE " + Table + " SET " + string.Join(", ", Fields.Select((f, i) => f + " = " + Literal(Values[i])))
            + " WHERE " + WhereField + " = " + Literal(WhereValue);
        CallPHPWhenFinished(statement, "RunSQL", OnPHPRequest_callback, false);
    }

    /// <summary>Deletes the rows where <paramref name="WhereField"/> equals <paramref name="WhereValue"/>.</summary>
    public void DELETE(string Table, string WhereField, string WhereValue, Action<bool>? OnPHPRequest_callback)
    {
        var statement = "DELETE FROM " + Table + " WHERE " + WhereField + " = " + Literal(WhereValue);
        CallPHPWhenFinished(statement, "RunSQL", OnPHPRequest_callback, false);
    }

    private bool SameLength(string statement, string[]? fields, string[]? values, Action<bool>? callback)
    {
        if (fields is not null && values is not null && fields.Length == values.Length && fields.Length > 0)
        {
            return true;
        }
        Debug.LogError($"{statement}: {fields?.Length ?? 0} fields and {values?.Length ?? 0} values; each field needs one value");
        ScriptRequest.Invoke(callback, false);
        return false;
    }

    /// <summary>
    /// A value as an SQL string literal: in single quotes, with reverse solidus, single and double quote, NUL, line
    /// feed, carriage return and Control-Z each preceded by a reverse solidus, so no value can end its literal.
    /// </summary>
    private static string Literal(string? value)
    {
        var b = new StringBuilder((value?.Length ?? 0) + 2);
        b.Append('\'');
        foreach (var c in value ?? "")
        {
            switch (c)
            {
                case '\\': b.Append("\\\\"); break;
                case '\'': b.Append("\\'"); break;
                case '"': b.Append("\\\""); break;
                case '\0': b.Append("\\0"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\u001a': b.Append("\\Z"); break;
                default: b.Append(c); break;
            }
        }
        b.Append('\'');
        return b.ToString();
    }

    // ---- requests

    /// <summary>Runs a statement the caller built, with the given script function, once the client is idle.</summary>
    public void CallPHPWhenFinished(string sqlQuery, string sqlFunction, Action<bool>? OnPHPRequest_callback, bool jsonLineBreakSupport) =>
        StartCoroutine(RunPHPWhenFinished(sqlQuery, sqlFunction, OnPHPRequest_callback, jsonLineBreakSupport));

    /// <summary>A routine that tries <see cref="CallPHP"/> once per frame until the client takes the request.</summary>
    public IEnumerator RunPHPWhenFinished(string sqlQuery, string sqlFunction, Action<bool>? OnPHPRequest_callback, bool jsonLineBreakSupport)
    {
        while (!CallPHP(sqlQuery, sqlFunction, OnPHPRequest_callback, jsonLineBreakSupport))
        {
            yield return null;
        }
    }

    /// <summary>Starts the request now when the client is idle (true); refuses while one runs (false).</summary>
    public bool CallPHP(string sqlQuery, string sqlFunction, Action<bool>? OnPHPRequest_callback, bool jsonLineBreakSupport)
    {
        if (!Begin(sqlQuery, sqlFunction, OnPHPRequest_callback))
        {
            return false;
        }
        this.jsonLineBreakSupport = jsonLineBreakSupport;
        StartCoroutine(RunPHP());
        return true;
    }

    private bool Begin(string sqlQuery, string sqlFunction, Action<bool>? callback)
    {
        if (!call.TryBegin(callback))
        {
            return false;
        }
        SqlQuery = sqlQuery;
        SqlFunction = sqlFunction;
        data = null;
        return true;
    }

    private (string, string)[] SqlFields() => new[]
    {
        ("server_mainname", Server ?? ""),
        ("server_username", Username ?? ""),
        ("server_password", Password ?? ""),
        ("server_database", Database ?? ""),
        ("query", SqlQuery ?? ""),
        ("function", SqlFunction ?? ""),
    };

    public IEnumerator RunPHP()
    {
        if (debug)
        {
            Debug.Log("SqlQuery:" + SqlQuery);
            Debug.Log("SqlFunction:" + SqlFunction);
        }
        yield return call.Post(MainPHP_URL, SqlFields(), timeout, debug);
        Reply(SqlFunction, false);
    }

    /// <summary>When idle, uploads the file's bytes with the statement (false while a request runs).</summary>
    public bool UploadPHP(string filePath, string info, Action<bool>? OnPHPRequest_callback, string sqlQuery, string sqlFunction)
    {
        if (!Begin(sqlQuery, sqlFunction, OnPHPRequest_callback))
        {
            return false;
        }
        jsonLineBreakSupport = false;
        StartCoroutine(RunUploadPHP(filePath));
        return true;
    }

    private IEnumerator RunUploadPHP(string filePath)
    {
        var form = new List<(string, string)>();
        byte[]? bytes = null;
        try
        {
            if (File.Exists(filePath))
            {
                bytes = File.ReadAllBytes(filePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("file cannot be read " + filePath + ": " + e.Message);
        }
        if (bytes is not null)
        {
            form.Add(("file_content", ByteArrayToHexString(bytes)));
        }
        else
        {
            Debug.LogError("file does not exist " + filePath);
        }
        form.Add(("file_info", ""));
        form.Add(("file_name", ""));
        form.AddRange(SqlFields());
        if (debug)
        {
            Debug.Log("SqlQuery:" + SqlQuery);
            Debug.Log("SqlFunction:" + SqlFunction);
        }
        yield return call.Post(MainPHP_URL, form.ToArray(), 0, debug);
        // An upload's reply is a row count, whatever the function.
        Reply("", true);
    }

    private void Reply(string function, bool errorsAsErrors)
    {
        if (!call.Delivered)
        {
            if (errorsAsErrors)
            {
                Debug.LogError("error:" + call.ErrorText);
            }
            else
            {
                Debug.LogWarning("error:" + call.ErrorText);
            }
            call.Callback(false);
            return;
        }
        var response = call.Response;
        affected_rows = 0;
        if (function == "GetDataArrayJson")
        {
            data = Parse(response, jsonLineBreakSupport);
            if (data is not null)
            {
                affected_rows = ReadInt(data is JsonObject o ? o["num_affected_rows"] : null);
                if (debug)
                {
                    Debug.Log("json:" + data.ToJsonString());
                }
            }
        }
        else
        {
            data = null;
            affected_rows = int.TryParse(response.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        call.Callback(affected_rows > 0);
    }

    /// <summary>
    /// The reply as JSON, or null when it holds none (plain text, malformed JSON, the JSON null). With
    /// <paramref name="lineBreakSupport"/>, line breaks written raw inside strings are read as \n and \r.
    /// </summary>
    private static JsonNode? Parse(string text, bool lineBreakSupport)
    {
        if (lineBreakSupport)
        {
            text = EscapeLineBreaksInStrings(text);
        }
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            Walk(node);
            return node;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads every member once so a malformed tree (a repeated member name) fails here and not in a caller.</summary>
    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    Walk(child);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Walk(child);
                }
                break;
        }
    }

    private static string EscapeLineBreaksInStrings(string text)
    {
        if (text.IndexOfAny(new[] { '\n', '\r' }) < 0)
        {
            return text;
        }
        var b = new StringBuilder(text.Length + 16);
        var inString = false;
        var escaped = false;
        foreach (var c in text)
        {
            if (inString)
            {
                if (escaped)
                {
                    escaped = false;
                }
                else if (c == '\\')
                {
                    escaped = true;
                }
                else if (c == '"')
                {
                    inString = false;
                }
                else if (c == '\n')
                {
                    b.Append("\\n");
                    continue;
                }
                else if (c == '\r')
                {
                    b.Append("\\r");
                    continue;
                }
            }
            else if (c == '"')
            {
                inString = true;
            }
            b.Append(c);
        }
        return b.ToString();
    }

    private static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return 0;
        }
        var text = v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        };
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>"0x" followed by two lower-case hexadecimal digits per byte, no separators.</summary>
    public static string ByteArrayToHexString(byte[]? bytes) => "0x" + (bytes is null ? "" : Convert.ToHexStringLower(bytes));

    // ---- mail

    /// <summary>Posts an e-mail to the mail script; neither waits for nor marks the client busy, and calls nobody back.</summary>
    public void SendMail(string mail_to, string mail_from, string mail_subject, string mail_message) =>
        StartCoroutine(RunSendMail(mail_to, mail_from, mail_subject, mail_message));

    private IEnumerator RunSendMail(string to, string from, string subject, string message)
    {
        if (debug)
        {
            Debug.Log("sending email from:" + from + " to:" + to + " subject:" + subject + " msg:" + message);
        }
        var form = new[] { ("to", to ?? ""), ("from", from ?? ""), ("subject", subject ?? ""), ("message", message ?? "") };
        yield return ScriptRequest.Send(SendMailPHP_URL, form, timeout, request =>
        {
            if (debug)
            {
                Debug.Log("SendMailPHP Response:" + request.downloadHandler.text);
            }
            if (request.result != WebRequest.Result.Success)
            {
                call.ErrorText = request.error ?? "";
                Debug.LogError("SendMailPHP error:" + call.ErrorText);
                return;
            }
            Debug.Log("SendMailPHP email sent");
        });
    }

    // ---- results

    /// <summary>The member "data" of the last parsed reply (the rows of a SELECT).</summary>
    public JsonNode? GetData() => data is JsonObject o ? o["data"] : null;

    public string GetErrorText() => call.ErrorText;

    public string GetResponseText() => call.Response;

    public int GetNumAffectedRows() => affected_rows;

    public bool IsCallFinished() => call.IsFinished;

    public bool IsCallSuccessed() => call.IsSucceeded;
}
