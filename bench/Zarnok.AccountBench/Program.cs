/*
 * Times a password hash, then drives an account service over HTTP and reports throughput and
 * latency. The top-level code picks the targets: one external address, or an in-process SQLite
 * instance followed, on request, by several PostgreSQL instances. Bench registers a fresh account
 * through the target's first address, probes the sign-in, then calls RunLoad twice: a warm-up
 * whose result is dropped and the measured run. The local functions capture the options read at
 * the top, so those must be set before Bench runs. The collected results decide the closing table
 * and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Zarnok.AccountServer;

// The account service under load on loopback: set-user-data at many concurrent connections for a bounded time,
// and the cost of one password hash. With --postgres, the same load on two instances sharing one PostgreSQL
// (the connections spread over both) beside one instance on SQLite.
//   dotnet run --project bench/Zarnok.AccountBench -c Release -- [--seconds 10] [--connections 64] [--url http://127.0.0.1:5080]
//     [--postgres "Host=127.0.0.1;Port=5432;Username=...;Database=..." [--instances 2]]
var seconds = Arg("--seconds", 10);
var connections = Arg("--connections", 64);
var external = ArgText("--url");
var postgres = ArgText("--postgres");
var instances = Arg("--instances", 2);
// Numbers print with a decimal point whatever the machine's locale, on pool threads too.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

Console.WriteLine($"account service bench: {connections} connections, {seconds} s, {Environment.ProcessorCount} cores");

// ---- one login hash at the production round count
var hashTimes = new List<double>();
// The hash is made from another password than the one verified below: the loop wants Verify's time
// and drops its answer.
var sample = PasswordHasher.Create("warm-up", PasswordHasher.DefaultIterations);
for (var i = 0; i < 5; i++)
{
    var sw = Stopwatch.StartNew();
    PasswordHasher.Verify("a password of usual length", sample);
    hashTimes.Add(sw.Elapsed.TotalMilliseconds);
}
hashTimes.Sort();
// With five sorted samples index 2 is the median; a median of 50 ms gives 1000 / 50 = 20 hashes/s.
Console.WriteLine($"login hash: PBKDF2-SHA256 x {PasswordHasher.DefaultIterations:N0} = {hashTimes[2]:F1} ms median (min {hashTimes[0]:F1}, max {hashTimes[^1]:F1}); {1000 / hashTimes[2]:F1} hashes/s per core");

// ---- the service(s)
var results = new List<(string what, double rps, double p50, double p99, int errors)>();
// An external address replaces the in-process services, so --postgres has no effect beside it.
if (external is not null)
{
    results.Add(await Bench($"service at {external}", new[] { new Uri(external) }));
}
else
{
    var folder = Path.Combine(Path.GetTempPath(), "zarnok-account-bench-" + Guid.NewGuid().ToString("N"));
    var sqlite = new AccountServerHost(new AccountServerOptions { MinimumLogLevel = LogLevel.Warning });
    // Port 0 lets the system pick a free port, so the load must go to the address StartAsync
    // returns.
    var sqliteAt = await sqlite.StartAsync(Path.Combine(folder, "accounts.db"), "http://127.0.0.1:0");
    Console.WriteLine($"service: in-process at {sqliteAt} (SQLite WAL, synchronous=FULL, database in {folder})");
    results.Add(await Bench("1 instance on SQLite", new[] { sqliteAt }));
    // Stopped before its folder is deleted, and before the PostgreSQL run so that it takes no
    // processor time from it.
    await sqlite.StopAsync();
    try
    {
        Directory.Delete(folder, true);
    }
    catch (IOException)
    {
    }
    if (postgres is not null)
    {
        var hosts = new List<AccountServerHost>();
        var bases = new List<Uri>();
        for (var i = 0; i < instances; i++)
        {
            var h = new AccountServerHost(new AccountServerOptions { MinimumLogLevel = LogLevel.Warning, DatabaseProvider = "Postgres", DatabaseConnectionString = postgres });
            bases.Add(await h.StartAsync("unused.db", "http://127.0.0.1:0"));
            hosts.Add(h);
        }
        Console.WriteLine($"service: {instances} in-process instances on one PostgreSQL ({string.Join(", ", bases)}), the connections spread over them");
        results.Add(await Bench($"{instances} instances on PostgreSQL", bases.ToArray()));
        foreach (var h in hosts)
        {
            await h.StopAsync();
        }
    }
}
if (results.Count > 1)
{
    Console.WriteLine();
    Console.WriteLine($"{"",-30}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"errors",8}");
    foreach (var (what, rps, p50, p99, errors) in results)
    {
        Console.WriteLine($"{what,-30}{rps,10:N0}{p50,10:F2}{p99,10:F2}{errors,8}");
    }
}
// A single failed request in a measured run, or a failed registration, makes the exit code 1.
return results.All(r => r.errors == 0) ? 0 : 1;

async Task<(string what, double rps, double p50, double p99, int errors)> Bench(string what, Uri[] bases)
{
    // One client per instance. The connection limit equals the number of workers, so even when
    // they all use one client no request waits for a free connection.
    var clients = bases.Select(b => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        UseCookies = false,
    })
    { BaseAddress = b, Timeout = TimeSpan.FromSeconds(30) }).ToArray();
    try
    {
        var http = clients[0];
        // The random part keeps runs against a lasting database from colliding on the login.
        var login = "bench" + Guid.NewGuid().ToString("N")[..8];
        const string password = "bench password";
        var register = await Post(http, "/php-scripts/wp-register.php", Form(login, password, ""));
        // The service reports failure in the reply's text, so the body is searched and not just
        // the status.
        if (register.Contains("ERROR:"))
        {
            Console.Error.WriteLine("error: could not register the bench account: " + register);
            return (what, 0, double.NaN, double.NaN, 1);
        }
        // A realistic table: the twenty-odd keys a player's store holds.
        var data = "{" + string.Join(",", Enumerable.Range(0, 24).Select(i => $"\"TM_key{i}\":\"value number {i * 37}\"")) + "}";

        // The cost of a sign-in the service has to hash for (a wrong password is never cached).
        var wrongTimes = new List<double>();
        // Three different wrong passwords, so the sorted list's index 1 is the median.
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            await Post(http, "/php-scripts/wp-get-user.php", Form(login, "wrong" + i, ""));
            wrongTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
        wrongTimes.Sort();
        Console.WriteLine($"{what}: sign-in that needs the hash (round trip): {wrongTimes[1]:F1} ms median");
        // Clear the failure count the probes left.
        await Post(http, "/php-scripts/wp-get-user.php", Form(login, password, ""));

        await RunLoad(clients, login, password, data, TimeSpan.FromSeconds(1), record: false); // warm-up: connections, JIT, cache
        var (latencies, errors, elapsed) = await RunLoad(clients, login, password, data, TimeSpan.FromSeconds(seconds), record: true);
        latencies.Sort();
        // Needs the sorted list. With 1,000 samples P(0.50) reads index 500; the Min keeps q = 1
        // inside the list, and an empty list gives NaN.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        // Failed requests add no latency, so the rate counts successful ones.
        var rps = latencies.Count / elapsed.TotalSeconds;
        Console.WriteLine($"{what}: set-user-data: {latencies.Count:N0} requests in {elapsed.TotalSeconds:F1} s = {rps:N0} req/s, {errors} errors");
        Console.WriteLine($"{what}: latency ms: p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {latencies.LastOrDefault():F2}");
        // 4,500 req/s prints as 1.50 x, and a p99 of 20 ms as 80%.
        Console.WriteLine($"{what}: against the targets: {rps / 3000:F2} x of 3,000 req/s; p99 is {P(0.99) / 25 * 100:F0}% of 25 ms");
        return (what, rps, P(0.5), P(0.99), errors);
    }
    finally
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
    }
}

// A closed loop: each worker sends its next request after the last one was answered, so the rate
// follows from the latency. 64 workers at a mean of 16 ms reach about 64 / 0.016 = 4,000 req/s.
async Task<(List<double> latencies, int errors, TimeSpan elapsed)> RunLoad(HttpClient[] clients, string login, string password, string data, TimeSpan duration, bool record)
{
    // One list per worker, so latencies are added without a lock; the failure count is shared and
    // needs Interlocked.
    var all = new List<double>[connections];
    var failed = 0;
    var clock = Stopwatch.StartNew();
    var end = duration.Ticks;
    var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var mine = all[w] = new List<double>(1 << 14);
        var n = 0;
        // The time is checked before a request, not during it, so a request under way at the end
        // is still finished and counted.
        while (clock.Elapsed.Ticks < end && n++ < 2_000_000)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                // Workers are dealt out in turn: with 64 workers and two clients, each client
                // serves 32.
                using var reply = await clients[w % clients.Length].PostAsync("/php-scripts/wp-set-user-data.php", Form(login, password, data));
                var text = await reply.Content.ReadAsStringAsync();
                if (reply.StatusCode != HttpStatusCode.OK || text.Contains("ERROR:"))
                {
                    Interlocked.Increment(ref failed);
                    continue;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // HttpClient reports its timeout as TaskCanceledException. Other exceptions end
                // the worker and surface at Task.WhenAll.
                Interlocked.Increment(ref failed);
                continue;
            }
            if (record)
            {
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker is done, so the time covers the requests that ran past the end
    // and the rate is not overstated.
    var elapsedTime = clock.Elapsed;
    return (all.SelectMany(l => l).ToList(), failed, elapsedTime);
}

async Task<string> Post(HttpClient http, string path, FormUrlEncodedContent form)
{
    using var reply = await http.PostAsync(path, form);
    return await reply.Content.ReadAsStringAsync();
}

// One form serves registering, signing in and storing data; the first two pass an empty value.
FormUrlEncodedContent Form(string user, string pass, string value) => new(new[]
{
    KeyValuePair.Create("user_id", "0"), KeyValuePair.Create("user_login", user), KeyValuePair.Create("user_pass", pass),
    KeyValuePair.Create("user_email", user + "@example.com"), KeyValuePair.Create("first_name", ""), KeyValuePair.Create("last_name", ""),
    KeyValuePair.Create("user_data_key", "KORVELINE_DATA"), KeyValuePair.Create("user_data_value", value),
});

// Zero, negative and unreadable values give the fallback, so callers can rely on a number of at
// least 1.
int Arg(string name, int fallback)
{
    var text = ArgText(name);
    return text is not null && int.TryParse(text, out var v) && v > 0 ? v : fallback;
}

// Null when the option is absent or is the last argument with no value after it.
string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
