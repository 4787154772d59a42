using System.Text;
using Microsoft.AspNetCore.Http.Features;
using MySqlConnector;

namespace Zarnok.AccountServer;

/// <summary>
/// The SQL script and the mail script the game's SQL client calls. The SQL script takes the connection values
/// the client sends ("server_mainname", "server_username", "server_password", "server_database"), the statement
/// ("query") and the script function ("function"), and, for an upload, "file_content"; it answers with the
/// JSON of a SELECT ({"num_affected_rows": n, "data": [rows]}), the number of rows a change touched, or
/// "ERROR:" and the reason. The mail script takes "to", "from", "subject" and "message" and queues the mail.
/// Without a configured MariaDB both answer "ERROR:".
/// </summary>
public static class SqlScripts
{
    public const string QueryPath = "/php-scripts/php-mysql-query.php";
    public const string SendMailPath = "/php-scripts/send-mail.php";

    public const string NotConfigured = "The SQL scripts are not set up on this service: no MariaDB is configured (Sql:ConnectionString).";

    public static void Map(WebApplication app, SqlService? sql, MailOutbox? mail)
    {
        app.MapPost(QueryPath, ctx => Query(ctx, sql));
        app.MapPost(SendMailPath, ctx => SendMail(ctx, sql, mail));
        foreach (var path in new[] { QueryPath, SendMailPath })
        {
            app.MapMethods(path, new[] { "GET", "PUT", "DELETE", "PATCH" }, ctx =>
                Text(ctx, StatusCodes.Status405MethodNotAllowed, "ERROR: Send the fields as a form post (POST)."));
        }
    }

    private static ILogger Log(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zarnok.AccountServer.Sql");

    private static Task Text(HttpContext ctx, int status, string text, string type = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = type;
        return ctx.Response.WriteAsync(text, Encoding.UTF8);
    }

    /// <summary>Reads the form with the given body limit: the fields, or null after a refusal was written.</summary>
    private static async Task<IFormCollection?> ReadForm(HttpContext ctx, long maxBody, int refusalStatus)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await Text(ctx, StatusCodes.Status415UnsupportedMediaType, "ERROR: Send the fields as a form post (application/x-www-form-urlencoded).");
            return null;
        }
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = maxBody;
        }
        var tooLarge = $"ERROR: The request is larger than {maxBody / 1024} KiB.";
        IFormCollection fields;
        try
        {
            fields = await ctx.Request.ReadFormAsync(new FormOptions
            {
                ValueCountLimit = 64,
                KeyLengthLimit = 256,
                ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBody),
                MultipartBodyLengthLimit = maxBody,
            }, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Text(ctx, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return null;
        }
        catch (InvalidDataException e) when (ScriptEndpoints.IsInvalidCharacter(e))
        {
            await Text(ctx, refusalStatus, "ERROR: " + ScriptEndpoints.NulInForm);
            return null;
        }
        catch (InvalidDataException)
        {
            await Text(ctx, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return null;
        }
        foreach (var (name, value) in fields)
        {
            if (!AccountService.IsValidText(name) || !AccountService.IsValidText(value.ToString()))
            {
                await Text(ctx, refusalStatus, $"ERROR: The field {name} is not valid Unicode text.");
                return null;
            }
        }
        return fields;
    }

    private static string Field(IFormCollection fields, string name) => fields.TryGetValue(name, out var v) ? v.ToString() : "";

    // ---- php-mysql-query.php

    /// <summary>
    /// Refusals of the SQL script are status 200 with "ERROR:" and the reason, as the account scripts answer:
    /// the client reads them as a reply that is not a row count.
    /// </summary>
    private static async Task Query(HttpContext ctx, SqlService? sql)
    {
        if (sql is null)
        {
            await Text(ctx, StatusCodes.Status200OK, "ERROR: " + NotConfigured);
            return;
        }
        var o = sql.Options;
        var fields = await ReadForm(ctx, Math.Max(o.MaxBodyBytes, 2 * o.SqlMaxUploadBytes + o.MaxBodyBytes), StatusCodes.Status200OK);
        if (fields is null)
        {
            return;
        }
        var address = ScriptEndpoints.Address(ctx);
        var refusal = sql.CheckCredentials(Field(fields, "server_mainname"), Field(fields, "server_username"),
            Field(fields, "server_password"), Field(fields, "server_database"), address);
        if (refusal is not null)
        {
            await Text(ctx, StatusCodes.Status200OK, "ERROR: " + refusal);
            return;
        }
        byte[]? file = null;
        var upload = fields.ContainsKey("file_content");
        if (upload)
        {
            file = SqlService.ParseHex(Field(fields, "file_content"));
            if (file is null)
            {
                await Text(ctx, StatusCodes.Status200OK, "ERROR: file_content must be 0x followed by two lower-case hexadecimal digits per byte.");
                return;
            }
            if (file.Length > o.SqlMaxUploadBytes)
            {
                await Text(ctx, StatusCodes.Status200OK, $"ERROR: The file is larger than {o.SqlMaxUploadBytes / 1024} KiB.");
                return;
            }
        }
        var function = Field(fields, "function");
        var (statement, error) = SqlStatementParser.Parse(Field(fields, "query"), upload);
        error ??= sql.Check(statement!, function);
        if (error is null && upload && !statement!.UsesFile)
        {
            error = $"An upload's statement takes the file as the value {SqlStatement.FileContent}.";
        }
        if (error is not null)
        {
            Log(ctx).LogInformation("SQL statement refused from {Address}: {Reason}", address, error);
            await Text(ctx, StatusCodes.Status200OK, "ERROR: " + error);
            return;
        }
        string reply;
        bool json;
        try
        {
            (reply, json) = await sql.RunAsync(statement!, file, ctx.RequestAborted);
        }
        catch (MySqlException e) when (IsStatementError(e))
        {
            // The database's own refusal of a well-formed statement (an unknown column, a duplicate key, a value
            // too long): the caller may know, as it holds the connection values.
            Log(ctx).LogInformation("SQL statement failed in the database: {Message}", e.Message);
            await Text(ctx, StatusCodes.Status200OK, "ERROR: The database refused the statement: " + e.Message);
            return;
        }
        catch (MySqlException e) when (e.ErrorCode == MySqlErrorCode.CommandTimeoutExpired)
        {
            await Text(ctx, StatusCodes.Status200OK, $"ERROR: The statement took longer than {o.SqlCommandTimeoutSeconds} s.");
            return;
        }
        catch (MySqlException e)
        {
            Log(ctx).LogWarning(e, "The SQL script could not reach the database");
            await Text(ctx, StatusCodes.Status200OK, "ERROR: The database is not reachable; please try again later.");
            return;
        }
        await Text(ctx, StatusCodes.Status200OK, reply, json ? "application/json; charset=utf-8" : "text/plain; charset=utf-8");
    }

    /// <summary>An error of the statement itself, reported by the server, as opposed to a connection or access problem.</summary>
    private static bool IsStatementError(MySqlException e) => e.ErrorCode is not (
        MySqlErrorCode.UnableToConnectToHost or MySqlErrorCode.CommandTimeoutExpired or MySqlErrorCode.AccessDenied
        or MySqlErrorCode.DatabaseAccessDenied or MySqlErrorCode.QueryInterrupted or MySqlErrorCode.ConnectionCountError
        or MySqlErrorCode.UnknownDatabase or MySqlErrorCode.TableAccessDenied or MySqlErrorCode.ColumnAccessDenied)
        && e.SqlState is not null && !e.SqlState.StartsWith("08", StringComparison.Ordinal);

    // ---- send-mail.php

    /// <summary>The mail client only hears the transport, so the mail script refuses with an error status.</summary>
    private static async Task SendMail(HttpContext ctx, SqlService? sql, MailOutbox? mail)
    {
        if (sql is null || mail is null)
        {
            await Text(ctx, StatusCodes.Status503ServiceUnavailable, "ERROR: " + NotConfigured);
            return;
        }
        var fields = await ReadForm(ctx, sql.Options.MaxBodyBytes, StatusCodes.Status400BadRequest);
        if (fields is null)
        {
            return;
        }
        var (to, from, subject, message) = (Field(fields, "to").Trim(), Field(fields, "from").Trim(), Field(fields, "subject"), Field(fields, "message"));
        var problem = mail.Check(to, from, subject, message);
        if (problem is not null)
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "ERROR: " + problem);
            return;
        }
        var address = ScriptEndpoints.Address(ctx);
        var limited = mail.TakePlace(address, to);
        if (limited is not null)
        {
            await Text(ctx, StatusCodes.Status429TooManyRequests, "ERROR: " + limited);
            return;
        }
        try
        {
            var (id, _) = await mail.QueueAsync(to, from, subject, message, address, ctx.RequestAborted);
            await Text(ctx, StatusCodes.Status200OK, "Mail queued as " + id + ".");
        }
        catch (MySqlException e)
        {
            mail.GiveBack(address, to);
            Log(ctx).LogWarning(e, "The mail script could not reach the database");
            await Text(ctx, StatusCodes.Status503ServiceUnavailable, "ERROR: The mail could not be queued; please try again later.");
        }
    }
}
