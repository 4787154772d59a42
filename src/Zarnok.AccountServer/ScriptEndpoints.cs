/*
 * Answers four form-post paths: register an account, read its data by login or by id, and store
 * data. Map ties each path to a handler through Handle, which reads and checks the form, runs the
 * handler, counts the outcome and passes the Reply to Write. Handlers only return a Reply and
 * leave the response alone. Their refusals go out with status 200, so a caller must look for
 * "ERROR:" and not rely on the status. SqlScripts shares the address and NUL helpers.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarnok.AccountServer;

/// <summary>
/// The four form-post scripts the game calls. Every request carries the same eight fields; a refusal is a
/// text reply starting "ERROR:", anything else a JSON object with "USER_ID" and, where it applies, "USER_DATA".
/// </summary>
public static class ScriptEndpoints
{
    public const string RegisterPath = "/php-scripts/wp-register.php";
    public const string GetUserPath = "/php-scripts/wp-get-user.php";
    public const string GetUserDataPath = "/php-scripts/wp-get-user-data.php";
    public const string SetUserDataPath = "/php-scripts/wp-set-user-data.php";

    /// <summary>
    /// A field that was not sent is an empty string here, not null, so handlers need no null
    /// checks.
    /// </summary>
    private sealed record Form(string userId, string login, string pass, string email, string dataKey, string dataValue);

    /// <summary>
    /// A non-null error makes it a refusal, and the other values are then not written. withData
    /// tells a reply whose USER_DATA is null from one that has no USER_DATA at all.
    /// </summary>
    private readonly record struct Reply(int status, string? error, long id, string? userData, bool withData)
    {
        public static Reply Refuse(string message, int status = StatusCodes.Status200OK) => new(status, message, 0, null, false);

        public static Reply Ok(long id) => new(StatusCodes.Status200OK, null, id, null, false);

        public static Reply WithData(long id, string? data) => new(StatusCodes.Status200OK, null, id, data, true);
    }

    public static void Map(WebApplication app, AccountService service)
    {
        Map(app, RegisterPath, service, Register);
        Map(app, GetUserPath, service, GetUser);
        Map(app, GetUserDataPath, service, GetUserData);
        Map(app, SetUserDataPath, service, SetUserData);
    }

    private static void Map(WebApplication app, string path, AccountService service, Func<AccountService, Form, string, Task<Reply>> handler)
    {
        app.MapPost(path, ctx => Handle(ctx, service, handler));
        // Without this, routing would answer these methods with a bare 405; here the caller also
        // gets an "ERROR:" text.
        app.MapMethods(path, new[] { "GET", "PUT", "DELETE", "PATCH" }, ctx =>
            Write(ctx, Reply.Refuse("Send the fields as a form post (POST).", StatusCodes.Status405MethodNotAllowed)));
    }

    private static async Task Handle(HttpContext ctx, AccountService service, Func<AccountService, Form, string, Task<Reply>> handler)
    {
        // Has to come first, because ReadFormAsync throws InvalidOperationException for other
        // content types, which the catches below do not handle.
        if (!ctx.Request.HasFormContentType)
        {
            await Write(ctx, Reply.Refuse("Send the fields as a form post (application/x-www-form-urlencoded).", StatusCodes.Status415UnsupportedMediaType));
            return;
        }
        // A NUL character and an exceeded form limit both arrive as InvalidDataException, so the
        // filtered catch must stay ahead of the general one, or a NUL would be reported as a
        // request that is too large.
        IFormCollection fields;
        try
        {
            fields = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Write(ctx, Reply.Refuse(TooLarge(service), StatusCodes.Status413PayloadTooLarge));
            return;
        }
        catch (InvalidDataException e) when (IsInvalidCharacter(e))
        {
            await Write(ctx, Reply.Refuse(NulInForm));
            return;
        }
        catch (InvalidDataException)
        {
            // The form reader's own limits (field count, field length).
            await Write(ctx, Reply.Refuse(TooLarge(service), StatusCodes.Status413PayloadTooLarge));
            return;
        }
        foreach (var (name, value) in fields)
        {
            // Covers names as well as values, including fields no handler reads, so one bad field
            // refuses the request before the handler runs.
            if (!AccountService.IsValidText(name) || !AccountService.IsValidText(value.ToString()))
            {
                await Write(ctx, Reply.Refuse($"The field {name} is not valid Unicode text."));
                return;
            }
        }
        // The arguments are all strings matched by position, so a swapped pair would still
        // compile; keep the order of the Form record.
        var form = new Form(
            Field(fields, "user_id"), Field(fields, "user_login"), Field(fields, "user_pass"), Field(fields, "user_email"),
            Field(fields, "user_data_key"), Field(fields, "user_data_value"));
        Reply reply;
        try
        {
            reply = await handler(service, form, Address(ctx));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The log gets the exception and the path, the caller only a general sentence.
            // Cancellation is left out by the filter and passes on up.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zarnok.AccountServer.Scripts")
                .LogError(e, "{Path} failed", ctx.Request.Path.Value);
            reply = Reply.Refuse("The account service failed; please try again later.", StatusCodes.Status500InternalServerError);
        }
        // Reached only after a handler ran or failed; the form refusals above return earlier and
        // are not counted.
        service.Metrics.Answered(ctx.Request.Path.Value ?? "", reply.error);
        await Write(ctx, reply);
    }

    /// <summary>What the form reader's refusal of a NUL character (%00) in a key or value says.</summary>
    public static bool IsInvalidCharacter(InvalidDataException e) => e.Message.Contains("invalid characters", StringComparison.OrdinalIgnoreCase);

    public const string NulInForm = "A form field holds a NUL character (%00), which is not allowed.";

    /// <summary>
    /// Whole-number division rounds down: 1,048,576 bytes reads as 1024 KiB and 1,500 bytes as 1
    /// KiB.
    /// </summary>
    private static string TooLarge(AccountService service) => $"The request is larger than {service.Options.MaxBodyBytes / 1024} KiB.";

    /// <summary>
    /// A missing field and an empty one look the same. A field sent twice comes back as both values
    /// joined by a comma.
    /// </summary>
    private static string Field(IFormCollection fields, string name) => fields.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>
    /// Connections without an IP address all get "unknown", so whatever is counted per address
    /// counts them together.
    /// </summary>
    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // ---- the scripts

    private static async Task<Reply> Register(AccountService service, Form f, string address)
    {
        var (id, error) = await service.RegisterAsync(f.login, f.pass, f.email, address);
        return error is null ? Reply.Ok(id) : Reply.Refuse(error);
    }

    /// <summary>
    /// The account comes from the login and password; a user_id in the form is not looked at.
    /// </summary>
    private static async Task<Reply> GetUser(AccountService service, Form f, string address)
    {
        // Checked before signing in, so a bad key is refused without a password check.
        var keyProblem = AccountService.CheckDataKey(f.dataKey);
        if (keyProblem is not null)
        {
            return Reply.Refuse(keyProblem);
        }
        var signIn = await service.SignInAsync(f.login, f.pass, address);
        if (!signIn.ok)
        {
            return Reply.Refuse(signIn.error!);
        }
        var id = signIn.account!.id;
        return Reply.WithData(id, service.Store.GetUserData(id, f.dataKey));
    }

    private static async Task<Reply> GetUserData(AccountService service, Form f, string address)
    {
        // NumberStyles.None takes digits only: "7" and "007" give 7, while "+7", "-7", " 7" and a
        // number too big for a long fail. Zero parses and is refused by the second test.
        if (!long.TryParse(f.userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return Reply.Refuse("The account id must be a positive whole number.");
        }
        var keyProblem = AccountService.CheckDataKey(f.dataKey);
        if (keyProblem is not null)
        {
            return Reply.Refuse(keyProblem);
        }
        // A public account is read without a password, so all that remains to check is that it
        // exists. On the private path a successful sign-in already shows that.
        if (!service.IsPublic(id))
        {
            // Private data goes only to the account's own login and password.
            var signIn = await service.SignInAsync(f.login, f.pass, address);
            if (!signIn.ok)
            {
                return Reply.Refuse(signIn.error!);
            }
            // A correct login is not enough: signing in as account 7 does not open the data of
            // account 9.
            if (signIn.account!.id != id)
            {
                return Reply.Refuse("Only the account's own login and password can read its data.");
            }
        }
        else if (service.Store.FindById(id) is null)
        {
            return Reply.Refuse("There is no account with that id.");
        }
        return Reply.WithData(id, service.Store.GetUserData(id, f.dataKey));
    }

    private static async Task<Reply> SetUserData(AccountService service, Form f, string address)
    {
        // The value is checked only when the key passed. This check carries weight later, because
        // Write puts stored data into its JSON without validating it again.
        var problem = AccountService.CheckDataKey(f.dataKey) ?? AccountService.CheckUserData(f.dataValue);
        if (problem is not null)
        {
            return Reply.Refuse(problem);
        }
        var signIn = await service.SignInAsync(f.login, f.pass, address);
        if (!signIn.ok)
        {
            return Reply.Refuse(signIn.error!);
        }
        var id = signIn.account!.id;
        // False means the account went away between the sign-in and this write.
        if (!await service.Store.SetUserDataAsync(id, f.dataKey, f.dataValue))
        {
            return Reply.Refuse("The account no longer exists.");
        }
        // The data is not echoed back: the game merges every reply, and an echo of what it sent could undo a
        // change it made while this save was on its way.
        return Reply.Ok(id);
    }

    // ---- replies

    private static Task Write(HttpContext ctx, Reply reply)
    {
        // Status and headers are set before the body, since they can no longer change once the
        // response has started.
        ctx.Response.StatusCode = reply.status;
        ctx.Response.Headers.CacheControl = "no-store";
        if (reply.error is not null)
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync("ERROR: " + reply.error, Encoding.UTF8);
        }
        // The JSON is built in memory first, so its length is known for the Content-Length header.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The block must close before the buffer is read: disposing the writer flushes its last
        // bytes into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("USER_ID", reply.id);
            if (reply.withData)
            {
                // Stored data goes in as an object, not as a quoted string: account 7 with
                // {"a":"b"} gives {"USER_ID":7,"USER_DATA":{"a":"b"}}.
                w.WritePropertyName("USER_DATA");
                if (reply.userData is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    // Stored only after it was checked to be an object of text values.
                    w.WriteRawValue(reply.userData, skipInputValidation: true);
                }
            }
            w.WriteEndObject();
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        return ctx.Response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
    }
}
