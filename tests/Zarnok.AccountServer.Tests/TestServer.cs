/*
 * Runs the account service in-process for a test and talks to it over real HTTP on loopback.
 * StartAsync is the way in: it builds the host and client, creates a temporary folder for the
 * database, starts the host and points the client at the address it reports. Tests then send form
 * posts through Post, PostFrom or RegisterAsync. Meanwhile LogCapture, plugged into the host's
 * logging, gathers what the service logs. DisposeAsync stops the host and fails the test if a
 * warning or error was logged that no Expect call announced.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zarnok.AccountServer.Tests;

/// <summary>A real account service on a free loopback port with its own database, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The random part gives each server its own folder, so servers running side by side do not
    /// share a database.
    /// </summary>
    public readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-accounts-" + Guid.NewGuid().ToString("N"));
    public readonly AccountServerHost host;
    public readonly HttpClient http;
    public readonly LogCapture logs = new();
    /// <summary>
    /// Null until StartAsync has set it; PostFrom copies it into each client it creates.
    /// </summary>
    public Uri baseAddress = null!;

    /// <summary>
    /// Fixes both which fields a post carries and their order in the body. A name passed to Post or
    /// PostFrom that is not listed here is silently left out.
    /// </summary>
    public static readonly string[] FieldOrder =
        { "user_id", "user_login", "user_pass", "user_email", "first_name", "last_name", "user_data_key", "user_data_value" };

    private TestServer(AccountServerOptions options)
    {
        // Replaces any ConfigureLogging the caller put in the options, and ties that options
        // object to this server's log capture.
        options.ConfigureLogging = b => b.AddProvider(logs);
        host = new AccountServerHost(options);
        http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string DbPath => Path.Combine(folder, "accounts.db");

    /// <summary>Test servers hash with few rounds so that many sign-ins stay quick; the rounds are a setting.</summary>
    public static AccountServerOptions FastOptions() => new()
    {
        Pbkdf2Iterations = 1000,
        MinimumLogLevel = LogLevel.Information,
        MaxRegistrationsPerAddress = 1000, // every test registers from loopback

    };

    public static async Task<TestServer> StartAsync(AccountServerOptions? options = null)
    {
        var s = new TestServer(options ?? FastOptions());
        // DbPath lies in this folder, so it is created before the host is given the path.
        Directory.CreateDirectory(s.folder);
        // Port 0 lets the operating system pick a free port, so the real address is known only
        // from the return value.
        s.baseAddress = await s.host.StartAsync(s.DbPath, "http://127.0.0.1:0");
        s.http.BaseAddress = s.baseAddress;
        return s;
    }

    /// <summary>Posts the eight fields the game always sends; the ones not given are empty.</summary>
    public async Task<(HttpStatusCode status, string text)> Post(string path, params (string name, string value)[] fields)
    {
        // A field not given yields a default tuple whose value is null, which becomes "", or
        // KORVELINE_DATA for user_data_key. Passing "" explicitly keeps it empty, since only null
        // is replaced. If a name is given twice, the first one counts.
        var form = FieldOrder.Select(n => new KeyValuePair<string, string>(n, fields.FirstOrDefault(f => f.name == n).value ?? (n == "user_data_key" ? "KORVELINE_DATA" : ""))).ToList();
        using var reply = await http.PostAsync(path, new FormUrlEncodedContent(form));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// One client per local address, reused by later posts and disposed with the server. PostFrom
    /// locks it, so parallel posts from one address share a client.
    /// </summary>
    private readonly Dictionary<string, HttpClient> fromAddress = new();

    /// <summary>
    /// Posts like <see cref="Post"/> from another loopback address (127.0.0.2 and so on: the whole 127/8 block
    /// reaches the service), so one test can play a player and an attacker on different machines.
    /// </summary>
    public async Task<(HttpStatusCode status, string text)> PostFrom(string localAddress, string path, params (string name, string value)[] fields)
    {
        HttpClient? client;
        lock (fromAddress)
        {
            if (!fromAddress.TryGetValue(localAddress, out client))
            {
                var local = IPAddress.Parse(localAddress);
                client = new HttpClient(new SocketsHttpHandler
                {
                    UseCookies = false,
                    AllowAutoRedirect = false,
                    ConnectCallback = async (context, token) =>
                    {
                        // The default connect logic offers no choice of source address, so the
                        // callback opens the socket itself.
                        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                        try
                        {
                            // Binding before connecting sets the address the service sees as the
                            // remote one; port 0 leaves the local port to the system.
                            socket.Bind(new IPEndPoint(local, 0));
                            await socket.ConnectAsync(context.DnsEndPoint, token);
                            // The stream now owns the socket, so closing the connection closes it
                            // too. Until this point nothing else would, hence the dispose in the
                            // catch.
                            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                        }
                        catch
                        {
                            socket.Dispose();
                            throw;
                        }
                    },
                })
                { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
                fromAddress[localAddress] = client;
            }
        }
        var form = FieldOrder.Select(n => new KeyValuePair<string, string>(n, fields.FirstOrDefault(f => f.name == n).value ?? (n == "user_data_key" ? "KORVELINE_DATA" : ""))).ToList();
        using var reply = await client.PostAsync(path, new FormUrlEncodedContent(form));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public const string Register = "/php-scripts/wp-register.php";
    public const string GetUser = "/php-scripts/wp-get-user.php";
    public const string GetUserData = "/php-scripts/wp-get-user-data.php";
    public const string SetUserData = "/php-scripts/wp-set-user-data.php";

    /// <summary>Registers an account and returns its id.</summary>
    public async Task<long> RegisterAsync(string login, string pass, string? email = null)
    {
        var (status, text) = await Post(Register, ("user_login", login), ("user_pass", pass), ("user_email", email ?? login.Replace(' ', '_') + "@example.com"));
        Assert.Equal(HttpStatusCode.OK, status);
        // The body is checked as well as the status, so an error text fails here with a clear
        // message and not later in the JSON parser.
        Assert.DoesNotContain("ERROR:", text);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("USER_ID").GetInt64();
    }

    /// <summary>
    /// Fragments are matched ordinally, case included, against the whole log line. One fragment
    /// excuses every line containing it, and a fragment that never turns up does not fail the test.
    /// </summary>
    private readonly List<string> expected = new();

    /// <summary>Declares that a warning or error containing <paramref name="fragment"/> is part of the test.</summary>
    public void Expect(string fragment) => expected.Add(fragment);

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        foreach (var c in fromAddress.Values)
        {
            c.Dispose();
        }
        // Stopped before the logs are read, so that problems logged during shutdown count too, and
        // before the folder with the database is deleted.
        await host.StopAsync();
        // The service must not warn about anything a test did not set out to cause.
        var unexpected = logs.Problems.Where(p => !expected.Any(e => p.Contains(e, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected log lines:\n" + string.Join("\n", unexpected));
        try
        {
            // Cleanup is best effort: a file still in use or a folder already gone raises an
            // IOException, which does not fail the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects every log line the service writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Also serves as the lock for both lists, as loggers may write from several threads while a
    /// test reads.
    /// </summary>
    private readonly List<string> lines = new();
    private readonly List<string> problems = new();

    /// <summary>The warnings and errors.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (lines)
            {
                // A copy, so the caller can enumerate it while the service goes on logging.
                return problems.ToList();
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Keeps the collected lines, which TestServer still reads after stopping the host.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines)
            {
                // Level, category and exception text are part of the line, so an Expect fragment
                // can match any of them, for example an exception's type name.
                var line = $"{logLevel} {category}: {formatter(state, exception)} {exception}";
                owner.lines.Add(line);
                // Levels are ordered, so this takes in Warning, Error and Critical; Information
                // and below go only to lines.
                if (logLevel >= LogLevel.Warning)
                {
                    owner.problems.Add(line);
                }
            }
        }
    }
}
