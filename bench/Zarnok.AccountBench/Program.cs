/*
 * Times password hashing on its own, then registers an account and has one worker per connection
 * post the same data to it until the time is up, printing throughput and latency percentiles.
 * Without --url it starts an AccountServerHost in this process on a temporary database; with it,
 * the same steps run against that address. The order matters: the address must be known before the
 * client is built, and the account must exist before the load signs in with it. The local
 * functions at the end share the client, login, password and data by capture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Zarnok.AccountServer;

// The account service under load on loopback: set-user-data at many concurrent connections for a bounded time,
// and the cost of one password hash.
//   dotnet run --project bench/Zarnok.AccountBench -c Release -- [--seconds 10] [--connections 64] [--url http://127.0.0.1:5080]
var seconds = Arg("--seconds", 10);
// Sets both the number of workers and the client's connection cap, so that no worker has to queue
// for a connection.
var connections = Arg("--connections", 64);
var external = ArgText("--url");
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

Console.WriteLine($"account service bench: {connections} connections, {seconds} s, {Environment.ProcessorCount} cores");

// ---- one login hash at the production round count
var hashTimes = new List<double>();
// Verify below gets a different password from this one, so the timings are of a mismatch. Creating
// the sample also runs the hasher once before any clock starts.
var sample = PasswordHasher.Create("warm-up", PasswordHasher.DefaultIterations);
for (var i = 0; i < 5; i++)
{
    var sw = Stopwatch.StartNew();
    PasswordHasher.Verify("a password of usual length", sample);
    hashTimes.Add(sw.Elapsed.TotalMilliseconds);
}
// Sorting puts the median of the five at index 2 and the extremes at the ends. A median of 50 ms
// prints as 20.0 hashes/s.
hashTimes.Sort();
Console.WriteLine($"login hash: PBKDF2-SHA256 x {PasswordHasher.DefaultIterations:N0} = {hashTimes[2]:F1} ms median (min {hashTimes[0]:F1}, max {hashTimes[^1]:F1}); {1000 / hashTimes[2]:F1} hashes/s per core");

// ---- the service
AccountServerHost? host = null;
// The random suffix gives each run a folder and database of its own.
var folder = Path.Combine(Path.GetTempPath(), "zarnok-account-bench-" + Guid.NewGuid().ToString("N"));
Uri baseAddress;
if (external is null)
{
    host = new AccountServerHost(new AccountServerOptions { MinimumLogLevel = LogLevel.Warning });
    baseAddress = await host.StartAsync(Path.Combine(folder, "accounts.db"));
    Console.WriteLine($"service: in-process at {baseAddress} (SQLite WAL, synchronous=FULL, database in {folder})");
}
else
{
    baseAddress = new Uri(external);
    Console.WriteLine($"service: {baseAddress}");
}

// Cookies are off, so each request has to carry its sign-in in the form. A request over the 30 s
// timeout surfaces as TaskCanceledException, which RunLoad counts as an error.
using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    UseCookies = false,
})
{ BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

// Eight random hex digits let repeated runs register against the same long-lived service.
var login = "bench" + Guid.NewGuid().ToString("N")[..8];
const string password = "bench password";
var register = await Post("/php-scripts/wp-register.php", Form(login, password, ""));
// Post returns the body whatever the status code, so failure is read from the text.
if (register.Contains("ERROR:"))
{
    Console.Error.WriteLine("error: could not register the bench account: " + register);
    return 1;
}

// A realistic table: the twenty-odd keys a player's store holds.
var data = "{" + string.Join(",", Enumerable.Range(0, 24).Select(i => $"\"TM_key{i}\":\"value number {i * 37}\"")) + "}";

// The cost of a sign-in the service has to hash for (a wrong password is never cached).
var wrongTimes = new List<double>();
for (var i = 0; i < 3; i++)
{
    var sw = Stopwatch.StartNew();
    await Post("/php-scripts/wp-get-user.php", Form(login, "wrong" + i, ""));
    wrongTimes.Add(sw.Elapsed.TotalMilliseconds);
}
wrongTimes.Sort();
Console.WriteLine($"sign-in that needs the hash (round trip): {wrongTimes[1]:F1} ms median");
// Clear the failure count the probes left.
await Post("/php-scripts/wp-get-user.php", Form(login, password, ""));

// ---- load
await RunLoad(TimeSpan.FromSeconds(1), record: false); // warm-up: connections, JIT, cache
// Failed requests add no latency, so the figures below cover successful requests only; the
// warm-up's errors are dropped.
var (latencies, errors, elapsed) = await RunLoad(TimeSpan.FromSeconds(seconds), record: true);
latencies.Sort();
// Needs the sorted list. With 200 samples p50 reads index 100; the clamp keeps a q near 1 inside
// the list, and an empty list gives NaN instead of an index error.
double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
var rps = latencies.Count / elapsed.TotalSeconds;
Console.WriteLine($"set-user-data: {latencies.Count:N0} requests in {elapsed.TotalSeconds:F1} s = {rps:N0} req/s, {errors} errors");
Console.WriteLine($"latency ms: p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {latencies.LastOrDefault():F2}");
// 4,500 req/s prints as 1.50 x, and a p99 of 20 ms as 80%.
Console.WriteLine($"against the targets: {rps / 3000:F2} x of 3,000 req/s; p99 is {P(0.99) / 25 * 100:F0}% of 25 ms");

if (host is not null)
{
    // The host stops before the folder is deleted, because open database files can block deletion.
    // A folder that still can't be removed doesn't change the result.
    await host.StopAsync();
    try
    {
        Directory.Delete(folder, true);
    }
    catch (IOException)
    {
    }
}
// Only request errors fail the run; a missed target is just printed.
return errors == 0 ? 0 : 1;

async Task<(List<double> latencies, int errors, TimeSpan elapsed)> RunLoad(TimeSpan duration, bool record)
{
    // Each worker writes only its own slot, so the lists need no lock; they are joined after
    // WhenAll.
    var all = new List<double>[connections];
    var failed = 0;
    var clock = Stopwatch.StartNew();
    var end = duration.Ticks;
    var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var mine = all[w] = new List<double>(1 << 14);
        var n = 0;
        // The deadline is checked only between requests, so a run may outlast it by the last
        // replies. n counts failed attempts too, because continue comes back through this
        // condition.
        while (clock.Elapsed.Ticks < end && n++ < 2_000_000)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                using var reply = await http.PostAsync("/php-scripts/wp-set-user-data.php", Form(login, password, data));
                var text = await reply.Content.ReadAsStringAsync();
                // An OK status isn't enough, since the service can report an error in the body.
                if (reply.StatusCode != HttpStatusCode.OK || text.Contains("ERROR:"))
                {
                    Interlocked.Increment(ref failed);
                    continue;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Interlocked.Increment(ref failed);
                continue;
            }
            if (record)
            {
                // The time covers building the form, the request and reading the whole body.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker ends, so the rate is divided by the time really taken and not by
    // the requested duration.
    var elapsedTime = clock.Elapsed;
    return (all.SelectMany(l => l).ToList(), failed, elapsedTime);
}

async Task<string> Post(string path, FormUrlEncodedContent form)
{
    using var reply = await http.PostAsync(path, form);
    return await reply.Content.ReadAsStringAsync();
}

// Builds one field set for all the endpoints used here; calls that store nothing pass an empty
// value.
FormUrlEncodedContent Form(string user, string pass, string value) => new(new[]
{
    KeyValuePair.Create("user_id", "0"), KeyValuePair.Create("user_login", user), KeyValuePair.Create("user_pass", pass),
    KeyValuePair.Create("user_email", user + "@example.com"), KeyValuePair.Create("first_name", ""), KeyValuePair.Create("last_name", ""),
    KeyValuePair.Create("user_data_key", "KORVELINE_DATA"), KeyValuePair.Create("user_data_value", value),
});

// A missing, unreadable, zero or negative number silently becomes the fallback: --seconds 0 runs
// for 10 s.
int Arg(string name, int fallback)
{
    var text = ArgText(name);
    return text is not null && int.TryParse(text, out var v) && v > 0 ? v : fallback;
}

// Returns the argument after the first match, or null when the name is absent or comes last. The
// next word is taken even if it is an option itself.
string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
