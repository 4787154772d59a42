/*
 * Runs the account service as a Kestrel web application inside the calling process. StartAsync
 * checks the configured addresses, loads a certificate if one is needed, builds the web
 * application, opens the SQLite or Postgres store, maps the endpoints and begins to listen. It
 * then publishes the addresses actually bound. StopAsync, which DisposeAsync calls, takes this
 * down in reverse, web server first and database last. The fields app, store and postgres carry
 * the running state between the two.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Zarnok.AccountServer;

/// <summary>
/// The account service as an object: the program runs one, and the game or a test can start one in-process on
/// a loopback port.
/// </summary>
public sealed class AccountServerHost : IAsyncDisposable
{
    private readonly AccountServerOptions options;
    /// <summary>
    /// Set only after start-up has succeeded, so non-null means running; StartAsync tests it to
    /// refuse a second start.
    /// </summary>
    private WebApplication? app;
    private IAccountStore? store;
    /// <summary>
    /// Stays null with SQLite. The host owns this pool, which the Postgres store, throttle,
    /// registration limit and page sessions share, so it is disposed after the store.
    /// </summary>
    private Npgsql.NpgsqlDataSource? postgres;

    public AccountServerHost(AccountServerOptions? options = null)
    {
        this.options = options ?? new AccountServerOptions { MinimumLogLevel = LogLevel.Warning };
    }

    /// <summary>The first bound address, such as http://127.0.0.1:41234/ (known after start).</summary>
    public Uri? BaseAddress { get; private set; }

    public IReadOnlyList<Uri> Addresses { get; private set; } = Array.Empty<Uri>();

    /// <summary>The running service's rules and store (for tests and tools).</summary>
    public AccountService? Service { get; private set; }

    public AccountServerOptions Options => options;

    /// <summary>The SQL script's rules; null when no MariaDB is configured.</summary>
    public SqlService? Sql { get; private set; }

    /// <summary>Starts on <paramref name="url"/> with the database <paramref name="dbPath"/>; returns the bound base address.</summary>
    public Task<Uri> StartAsync(string dbPath, string url = "http://127.0.0.1:0")
    {
        // Writes into the options object given at construction, so the caller sees the change and
        // a later parameterless start reuses it.
        options.DbPath = dbPath;
        options.Urls = new List<string> { url };
        return StartAsync();
    }

    /// <summary>Starts with the options given at construction.</summary>
    public async Task<Uri> StartAsync()
    {
        if (app is not null)
        {
            throw new InvalidOperationException("The account service is already running.");
        }
        // Addresses and certificate are checked before anything is built, so a configuration error
        // here leaves nothing to dispose.
        var endpoints = Endpoints(options);
        var certificate = endpoints.Any(e => e.https) ? LoadCertificate(options) : null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Drops the default sources, such as appsettings.json and environment variables, so that
        // ASP.NET Core settings found there cannot change a host that is driven by its options
        // alone.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Runs after the built-in logging set-up, so a hosting program can add providers or
        // override the filters above.
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            foreach (var e in endpoints)
            {
                if (e.localhost && e.port != 0)
                {
                    k.ListenLocalhost(e.port, l => Https(l, e, certificate));
                }
                else
                {
                    k.Listen(e.address, e.port, l => Https(l, e, certificate));
                }
            }
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 256;
            // This limit is an int while MaxBodyBytes is a long, so the value is capped before the
            // cast to keep it from overflowing.
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxBodyBytes);
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
        });

        var built = builder.Build();
        var loggers = built.Services.GetRequiredService<ILoggerFactory>();
        try
        {
            // Both stay null with SQLite and are passed to AccountService that way; only Postgres
            // supplies database-backed ones here.
            ILoginThrottle? throttle = null;
            IRegistrationLimit? registrations = null;
            IPageSessions sessions;
            if (options.UsesPostgres)
            {
                // Everything instances must share (accounts, throttles, registration counts, page sessions) lives in the database.
                postgres = Npgsql.NpgsqlDataSource.Create(options.DatabaseConnectionString!);
                store = new PostgresAccountStore(postgres, loggers.CreateLogger("Zarnok.AccountServer.Store"));
                var clock = options.Clock;
                throttle = new PostgresLoginThrottle(postgres, options.MaxFailuresPerLogin, options.MaxFailuresPerAddress, options.FailureWindow, () => clock.GetUtcNow().UtcTicks);
                registrations = new PostgresRegistrationLimit(postgres, options.MaxRegistrationsPerAddress, options.RegistrationWindow, () => clock.GetUtcNow().UtcTicks);
                sessions = new PostgresPageSessions(postgres, options.PageSessionLifetime, options.MaxPageSessionsPerAccount);
            }
            else
            {
                store = new AccountStore(options.DbPath, loggers.CreateLogger("Zarnok.AccountServer.Store"));
                sessions = new PageSessions(options.PageSessionLifetime, options.MaxPageSessionsPerAccount);
            }
            // Done before the server listens, so no request is served ahead of the release
            // information.
            await store.SeedReleaseInfoAsync(options.ReleaseDataKey, options.GameVersion, options.AndroidUpdateUrl);
            var service = new AccountService(options, store, loggers.CreateLogger("Zarnok.AccountServer.Accounts"), throttle, registrations);
            // Counts after the rest of the pipeline has run, when the status code is known. A
            // request whose handler throws through this step is not counted.
            built.Use(async (ctx, next) =>
            {
                await next(ctx);
                service.Metrics.Request(ctx.Request.Path.Value ?? "", ctx.Response.StatusCode);
            });
            HealthEndpoints.Map(built, service);
            ScriptEndpoints.Map(built, service);
            var sql = SqlService.FromOptions(options, loggers.CreateLogger("Zarnok.AccountServer.Sql"));
            // The scripts are mapped even when sql is null; a mail outbox exists only together
            // with the SQL service.
            SqlScripts.Map(built, sql, sql is null ? null : new MailOutbox(sql, loggers.CreateLogger("Zarnok.AccountServer.Mail")));
            Sql = sql;
            AccountPage.Map(built, service, sessions);
            await built.StartAsync();
            Service = service;
        }
        catch
        {
            // A failed start releases what it had opened, store before data source, and rethrows.
            // As app is still null, StartAsync may be called again.
            if (store is not null)
            {
                await store.DisposeAsync();
            }
            store = null;
            if (postgres is not null)
            {
                await postgres.DisposeAsync();
                postgres = null;
            }
            await built.DisposeAsync();
            throw;
        }
        app = built;
        // Read after the start because only then are real ports known: a request for port 0 shows
        // up here with the port chosen.
        var bound = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();
        Addresses = bound.Select(a => new Uri(a.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"))).ToList();
        BaseAddress = Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The account service bound no address.");
        return BaseAddress;
    }

    /// <summary>
    /// The web server stops before the store is disposed, so that requests being finished still
    /// have their database. Each field is cleared once handled, so a repeated call finds nothing to
    /// do, and the host can be started again.
    /// </summary>
    public async Task StopAsync()
    {
        var running = app;
        app = null;
        if (running is not null)
        {
            await running.StopAsync();
            await running.DisposeAsync();
        }
        if (store is not null)
        {
            await store.DisposeAsync();
            store = null;
        }
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
            postgres = null;
        }
        Service = null;
        Sql = null;
    }

    /// <summary>
    /// Completes at once when the service is not running.
    /// </summary>
    public Task WaitForShutdownAsync() => app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    public ValueTask DisposeAsync() => new(StopAsync());

    // ---- addresses and certificates

    private readonly record struct Endpoint(string text, bool https, IPAddress address, int port, bool localhost);

    /// <summary>
    /// Turns the configured texts into endpoints and throws on the first one that breaks a rule, so
    /// the list is returned whole or not at all.
    /// </summary>
    private static List<Endpoint> Endpoints(AccountServerOptions o)
    {
        if (o.Urls.Count == 0)
        {
            throw new InvalidOperationException("No address to listen on: give --urls, for example http://127.0.0.1:5080.");
        }
        var list = new List<Endpoint>();
        var hasCertificate = !string.IsNullOrWhiteSpace(o.CertificatePath);
        foreach (var text in o.Urls)
        {
            if (!Uri.TryCreate(text.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"'{text}' is not an http:// or https:// address.");
            }
            var https = uri.Scheme == Uri.UriSchemeHttps;
            bool localhost = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns;
            IPAddress address;
            if (localhost)
            {
                address = IPAddress.Loopback;
            }
            else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!))
            {
                throw new InvalidOperationException($"'{text}': give an IP address or localhost to listen on, not the name '{uri.Host}'.");
            }
            if (https && !hasCertificate)
            {
                throw new InvalidOperationException($"'{text}' is an https address, but no certificate is configured (Certificate:Path).");
            }
            if (!https && !IPAddress.IsLoopback(address))
            {
                throw new InvalidOperationException(
                    $"'{text}': plain HTTP is served on loopback addresses only, since passwords travel in the form. Configure a certificate (Certificate:Path) and use an https address.");
            }
            // Uri fills in the scheme's default port when the text names none: 80 for http, 443
            // for https.
            list.Add(new Endpoint(text, https, address, uri.Port, localhost));
        }
        return list;
    }

    private static void Https(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions l, Endpoint e, X509Certificate2? certificate)
    {
        if (e.https)
        {
            // Not null here, since StartAsync loads the certificate as soon as one endpoint is
            // https.
            l.UseHttps(certificate!);
        }
    }

    /// <summary>
    /// The file extension decides the format: .pfx and .p12 are read as PKCS#12, anything else as
    /// PEM. For PEM, a password means the key is encrypted, and without a key path the key is
    /// looked for in the certificate file itself.
    /// </summary>
    private static X509Certificate2 LoadCertificate(AccountServerOptions o)
    {
        var path = o.CertificatePath!;
        if (!File.Exists(path))
        {
            throw new InvalidOperationException($"The certificate file '{path}' does not exist.");
        }
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is ".pfx" or ".p12")
            {
                return X509CertificateLoader.LoadPkcs12FromFile(path, o.CertificatePassword);
            }
            return string.IsNullOrEmpty(o.CertificatePassword)
                ? X509Certificate2.CreateFromPemFile(path, o.CertificateKeyPath)
                : X509Certificate2.CreateFromEncryptedPemFile(path, o.CertificatePassword, o.CertificateKeyPath);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException)
        {
            // Unreadable files and wrong passwords surface as the same exception type as other
            // configuration errors, with the cause kept as the inner exception.
            throw new InvalidOperationException($"The certificate '{path}' could not be loaded: {e.Message}", e);
        }
    }
}
