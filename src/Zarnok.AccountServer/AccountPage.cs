/*
 * Serves the browser pages for signing in, signing out and deleting an account, along with their
 * stylesheet. Map registers the routes; the GET route picks a page from the session found by
 * cookie, and the form routes run through Post, which checks the request before handing session
 * and form to the route's action. An action either answers with a page directly or changes the
 * session and redirects to the GET route. Text that must survive that redirect travels as the
 * session's notice. Pages are built as strings by the template methods and leave through Send,
 * which adds the protective headers.
 */
using System.Net;
using System.Text;

namespace Zarnok.AccountServer;

/// <summary>
/// The account page a player opens in a browser: sign in, sign out, delete the account after a confirmation.
/// Forms post to the same origin and carry the session's form token; pages are sent with a strict policy.
/// </summary>
public static class AccountPage
{
    /// <summary>
    /// Also the cookie's scope, the redirect target and the prefix of the form routes. The final
    /// slash matters: Path + "sign-in" must give /index.php/account/sign-in.
    /// </summary>
    public const string Path = "/index.php/account/";
    private const string StylePath = Path + "style.css";

    /// <summary>
    /// With default-src 'none' and styles allowed from the own origin only, the browser blocks
    /// scripts, inline styles and style attributes. A page that needs one of these must have the
    /// policy changed too.
    /// </summary>
    private const string Policy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(WebApplication app, AccountService service, IPageSessions sessions)
    {
        app.MapGet(Path, ctx =>
        {
            // Routing ignores a trailing slash, so this handler also gets the path without one.
            // The browser would not send the cookie there, and a signed-in player would look
            // signed out.
            if (!(ctx.Request.Path.Value ?? "").EndsWith('/'))
            {
                // The session cookie is scoped to the folder, so the page always lives at its slash form.
                ctx.Response.Redirect(Path, permanent: true);
                return Task.CompletedTask;
            }
            // A first visit gets a session at once, because even the sign-in form needs a form
            // token to post back.
            var s = Current(ctx, sessions) ?? Start(ctx, sessions);
            var notice = s.notice;
            // A notice shows once: it is cleared and saved before the page is built from the local
            // copy, so a reload no longer has it.
            if (notice is not null)
            {
                s.notice = null;
                sessions.Save(s);
            }
            return s.signedIn ? Send(ctx, 200, SignedInPage(s, notice)) : Send(ctx, 200, SignInPage(s, notice, null, ""));
        });
        // Secure sets no-store, so it has to run before the caching line, which replaces that
        // value for the stylesheet alone. A browser may keep an old stylesheet for up to an hour
        // after a change.
        app.MapGet(StylePath, ctx =>
        {
            Secure(ctx);
            ctx.Response.ContentType = "text/css; charset=utf-8";
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return ctx.Response.WriteAsync(Style);
        });
        // A failed attempt answers 401 with the typed login filled in again, but not the password.
        // A field missing from the form reads as an empty string and goes to the service like any
        // other value.
        app.MapPost(Path + "sign-in", ctx => Post(ctx, sessions, async (s, form) =>
        {
            var login = form["login"].ToString();
            var signIn = await service.SignInAsync(login, form["password"].ToString(), ScriptEndpoints.Address(ctx));
            if (!signIn.ok)
            {
                await Send(ctx, 401, SignInPage(s, null, signIn.error, login));
                return;
            }
            // The account is copied into the session before Renew, since no Save follows here. The
            // cookie is then written from the session Renew returns, not from s, so the browser
            // follows the renewed one.
            s.accountId = signIn.account!.id;
            s.login = signIn.account.login;
            s.email = signIn.account.email;
            var renewed = sessions.Renew(s);
            SetCookie(ctx, renewed);
            SeeOther(ctx);
        }));
        // The old session ends first; the new, signed-out one exists to carry the notice across
        // the redirect and to supply a token for the next sign-in form.
        app.MapPost(Path + "sign-out", ctx => Post(ctx, sessions, (s, form) =>
        {
            sessions.End(s);
            var fresh = Start(ctx, sessions);
            fresh.notice = "You are signed out.";
            sessions.Save(fresh);
            SeeOther(ctx);
            return Task.CompletedTask;
        }));
        // Deletes nothing: it only answers with the confirmation page, whose own form posts to
        // delete/confirm.
        app.MapPost(Path + "delete", ctx => Post(ctx, sessions, (s, form) =>
            s.signedIn ? Send(ctx, 200, ConfirmPage(s)) : Send(ctx, 401, SignInPage(s, null, "Please sign in first.", ""))));
        app.MapPost(Path + "delete/confirm", ctx => Post(ctx, sessions, async (s, form) =>
        {
            // Checked again because this route can be posted to without passing the confirmation
            // page, and the session may have been signed out since that page was shown.
            if (!s.signedIn)
            {
                await Send(ctx, 401, SignInPage(s, null, "Please sign in first.", ""));
                return;
            }
            // The login is copied now because the notice needs it after the session has ended. An
            // account that is already gone, say deleted from another browser, skips the deletion
            // but still gets its sessions ended and the same notice.
            var account = service.Store.FindById(s.accountId);
            var login = s.login ?? "";
            if (account is not null)
            {
                await service.DeleteAsync(account);
            }
            // Runs after the deletion, so if that throws, the player is still signed in and can
            // try again. The fresh session must come after both calls, as it has to outlive them
            // to show the notice.
            sessions.EndAll(s.accountId);
            sessions.End(s);
            var fresh = Start(ctx, sessions);
            fresh.notice = $"The account \u201c{login}\u201d and all its saved progress have been deleted.";
            sessions.Save(fresh);
            SeeOther(ctx);
        }));
    }

    // ---- request plumbing

    private static PageSessions.Session? Current(HttpContext ctx, IPageSessions sessions) =>
        sessions.Find(ctx.Request.Cookies[PageSessions.CookieName]);

    /// <summary>
    /// Sets a cookie, which is a response header, so call it before any of the body is written.
    /// </summary>
    private static PageSessions.Session Start(HttpContext ctx, IPageSessions sessions)
    {
        var s = sessions.Create();
        SetCookie(ctx, s);
        return s;
    }

    /// <summary>
    /// No expiry is given, so the browser treats it as a session cookie. The Path limits it to the
    /// account page's folder, HttpOnly hides it from scripts, and Secure follows the scheme of the
    /// request so that the page also works over plain HTTP.
    /// </summary>
    private static void SetCookie(HttpContext ctx, PageSessions.Session s) =>
        ctx.Response.Cookies.Append(PageSessions.CookieName, s.id, new CookieOptions
        {
            Path = Path,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = ctx.Request.IsHttps,
            IsEssential = true,
        });

    /// <summary>
    /// The gate for the form routes: origin, content type, readable form, then session and token.
    /// The header checks come first, so a request refused by them never has its body read here. The
    /// action runs only when all of them pass, and it must write the response itself.
    /// </summary>
    private static async Task Post(HttpContext ctx, IPageSessions sessions, Func<PageSessions.Session, IFormCollection, Task> action)
    {
        if (!SameOrigin(ctx))
        {
            await Send(ctx, 403, MessagePage("Request refused", "This form can only be sent from the account page itself."));
            return;
        }
        // ReadFormAsync throws InvalidOperationException for a body that is not a form, which the
        // catches below do not handle.
        if (!ctx.Request.HasFormContentType)
        {
            await Send(ctx, 415, MessagePage("Request refused", "The page expects a form."));
            return;
        }
        IFormCollection form;
        // Both catches can match InvalidDataException, so the filtered one must stay first;
        // otherwise a form with an invalid character would be answered with 413 as too large.
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException e) when (ScriptEndpoints.IsInvalidCharacter(e))
        {
            await Send(ctx, 400, MessagePage("Request refused", ScriptEndpoints.NulInForm));
            return;
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            await Send(ctx, 413, MessagePage("Request refused", "The form is too large."));
            return;
        }
        var s = Current(ctx, sessions);
        if (s is null || !PageSessions.TokenMatches(s, form["token"].ToString()))
        {
            // No session or a foreign token: nothing is done, the player starts over from a fresh form.
            const string stale = "This form has expired. Please try again.";
            // A stale token does not sign the player out: the page is sent again with the
            // session's current token, so the next click works. Without a session, Start runs
            // while the arguments are evaluated, before Send writes anything.
            if (s is not null && s.signedIn)
            {
                await Send(ctx, 400, SignedInPage(s, null, stale));
                return;
            }
            await Send(ctx, 400, SignInPage(s ?? Start(ctx, sessions), null, stale, ""));
            return;
        }
        await action(s, form);
    }

    /// <summary>Browsers name the page a form came from; a form from anywhere else is refused.</summary>
    private static bool SameOrigin(HttpContext ctx)
    {
        // A request without this header passes on to the Origin check. "same-site" is refused like
        // "cross-site", so a form on a sibling subdomain does not get through.
        var site = ctx.Request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site != "same-origin" && site != "none")
        {
            return false;
        }
        var origin = ctx.Request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null")
        {
            return origin.Length == 0;
        }
        // Compares scheme, host and port as this app sees them. Behind a proxy that ends TLS, the
        // forwarded scheme must be applied to the request first, or "http" is compared with the
        // browser's "https" and the form is refused.
        return string.Equals(origin, $"{ctx.Request.Scheme}://{ctx.Request.Host.Value}", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// With 303 the browser fetches the page by GET, so reloading it does not send the form again.
    /// </summary>
    private static void SeeOther(HttpContext ctx)
    {
        Secure(ctx);
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = Path;
    }

    /// <summary>
    /// Headers are fixed once the body starts, so this has to run before the first write. no-store
    /// keeps pages holding a form token or e-mail out of caches.
    /// </summary>
    private static void Secure(HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = Policy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-store";
    }

    private static Task Send(HttpContext ctx, int status, string html)
    {
        Secure(ctx);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html, Encoding.UTF8);
    }

    // ---- pages

    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The title is encoded here, but body goes in as raw HTML, so callers must pass any outside
    /// text through E first. With the $$ prefix only double braces insert a value.
    /// </summary>
    private static string Layout(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · Zarnok account</title>
        <link rel="stylesheet" href="{{StylePath}}">
        </head>
        <body>
        <main class="card">
        <p class="brand">Zarnok</p>
        {{body}}
        </main>
        </body>
        </html>
        """;

    /// <summary>
    /// Null gives an empty string, so templates can include it without a condition; the same holds
    /// for Error.
    /// </summary>
    private static string Notice(string? notice) => notice is null ? "" : $"<p class=\"notice\" role=\"status\">{E(notice)}</p>";

    private static string Error(string? error) => error is null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>";

    /// <summary>
    /// Every form that posts here needs this field; without it Post answers that the form has
    /// expired.
    /// </summary>
    private static string Token(PageSessions.Session s) => $"<input type=\"hidden\" name=\"token\" value=\"{E(s.formToken)}\">";

    private static string SignInPage(PageSessions.Session s, string? notice, string? error, string login) => Layout("Sign in", $"""
        <h1>Your account</h1>
        <p class="lead">Sign in with the login and password you use in the game.</p>
        {Notice(notice)}{Error(error)}
        <form method="post" action="{Path}sign-in">
        {Token(s)}
        <label for="login">Login</label>
        <input id="login" name="login" type="text" autocomplete="username" maxlength="{AccountService.MaxLoginLength}" value="{E(login)}" required autofocus>
        <label for="password">Password</label>
        <input id="password" name="password" type="password" autocomplete="current-password" maxlength="{AccountService.MaxPasswordLength}" required>
        <button type="submit">Sign in</button>
        </form>
        """);

    /// <summary>
    /// Login and e-mail come from the session, as stored at sign-in, not from a new lookup of the
    /// account.
    /// </summary>
    private static string SignedInPage(PageSessions.Session s, string? notice, string? error = null) => Layout("Account", $"""
        <h1>Your account</h1>
        {Notice(notice)}{Error(error)}
        <dl>
        <dt>Login</dt><dd>{E(s.login)}</dd>
        <dt>E-mail</dt><dd>{E(string.IsNullOrEmpty(s.email) ? "(none)" : s.email)}</dd>
        </dl>
        <section class="danger-zone">
        <h2>Delete account</h2>
        <p>Deleting the account removes its login and all progress saved online. Progress kept on your own devices stays there.</p>
        <form method="post" action="{Path}delete">
        {Token(s)}
        <button type="submit" class="danger">Delete account…</button>
        </form>
        </section>
        <form method="post" action="{Path}sign-out" class="quiet">
        {Token(s)}
        <button type="submit" class="link">Sign out</button>
        </form>
        """);

    /// <summary>
    /// Cancel is a plain link: it only loads the account page again, so it needs no token and
    /// changes nothing.
    /// </summary>
    private static string ConfirmPage(PageSessions.Session s) => Layout("Delete account", $"""
        <h1>Delete “{E(s.login)}”?</h1>
        <p class="lead">The account and all its saved progress will be deleted for good. This cannot be undone.</p>
        <div class="actions">
        <form method="post" action="{Path}delete/confirm">
        {Token(s)}
        <button type="submit" class="danger">Yes, delete my account</button>
        </form>
        <a class="button secondary" href="{Path}">Cancel</a>
        </div>
        """);

    /// <summary>
    /// Takes no session, which lets Post use it for refusals made before the session is looked up.
    /// </summary>
    private static string MessagePage(string title, string text) => Layout(title, $"""
        <h1>{E(title)}</h1>
        <p class="lead">{E(text)}</p>
        <p><a href="{Path}">Back to the account page</a></p>
        """);

    /// <summary>
    /// Sent from its own route because the policy blocks inline styles.
    /// </summary>
    private const string Style = """
        :root { color-scheme: light; --ink: #1d2330; --muted: #5b6475; --line: #d9dee7; --accent: #2f6fdf; --danger: #c62f2f; }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; display: flex; align-items: flex-start; justify-content: center;
               background: #eef1f6; color: var(--ink); font: 16px/1.5 system-ui, -apple-system, "Segoe UI", "DejaVu Sans", sans-serif; }
        .card { width: min(440px, calc(100% - 32px)); margin: 72px 0 32px; padding: 32px 36px 28px; background: #fff;
                border: 1px solid var(--line); border-radius: 12px; box-shadow: 0 8px 24px rgba(29, 35, 48, .08); }
        .brand { margin: 0 0 4px; font-size: 13px; font-weight: 700; letter-spacing: .14em; text-transform: uppercase; color: var(--accent); }
        h1 { margin: 0 0 8px; font-size: 24px; line-height: 1.25; }
        h2 { margin: 0 0 6px; font-size: 17px; }
        .lead { margin: 0 0 20px; color: var(--muted); }
        label { display: block; margin: 14px 0 6px; font-size: 14px; font-weight: 600; }
        input[type=text], input[type=password] { width: 100%; padding: 10px 12px; font: inherit; color: inherit;
               border: 1px solid var(--line); border-radius: 8px; background: #fbfcfe; }
        input:focus { outline: 2px solid var(--accent); outline-offset: 1px; border-color: var(--accent); }
        button, .button { display: inline-block; margin-top: 20px; padding: 10px 18px; font: inherit; font-weight: 600;
               border: 0; border-radius: 8px; background: var(--accent); color: #fff; cursor: pointer; text-decoration: none; }
        form > button[type=submit]:only-of-type { width: 100%; }
        button.danger { background: var(--danger); }
        .button.secondary { background: #e6eaf1; color: var(--ink); }
        button.link { width: auto; margin: 0; padding: 0; background: none; color: var(--accent); font-weight: 500; }
        .actions { display: flex; gap: 12px; align-items: center; }
        .actions form { flex: 1; }
        .actions .button { margin-top: 20px; }
        dl { display: grid; grid-template-columns: max-content 1fr; gap: 6px 16px; margin: 8px 0 24px; }
        dt { color: var(--muted); }
        dd { margin: 0; font-weight: 600; word-break: break-all; }
        .danger-zone { padding: 16px 18px; border: 1px solid #f0c9c9; border-radius: 10px; background: #fff8f8; }
        .danger-zone p { margin: 0; color: var(--muted); font-size: 15px; }
        .danger-zone button { margin-top: 14px; }
        .quiet { margin-top: 20px; text-align: right; }
        .notice { padding: 10px 12px; border-radius: 8px; background: #e9f6ee; color: #1f6b3a; }
        .error { padding: 10px 12px; border-radius: 8px; background: #fdecec; color: #9d2323; }
        """;
}
