/*
 * Checks that a save the account service has acknowledged is still there after its process is
 * killed. ServiceProcess runs the service as a child program and learns its address from its
 * output. AcknowledgedSavesSurvive streams saves into one such process, records those that were
 * confirmed, kills it mid-stream and reads every recorded save back through a second process. With
 * a database file the second process starts after the kill on the same path; with PostgreSQL it is
 * already running against the same database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Zarnok.AccountServer.Tests;

public class DurabilityTests
{
    /// <summary>The service as its own program, so it can be killed without warning.</summary>
    private sealed class ServiceProcess : IDisposable
    {
        public readonly Process process;
        public readonly Uri baseAddress;

        public ServiceProcess(string db) : this("--db", db)
        {
        }

        /// <summary>
        /// Takes ready-made database arguments. A single string picks the constructor above instead
        /// and is treated as a path.
        /// </summary>
        public ServiceProcess(params string[] database)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Zarnok.AccountServer.dll");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--Accounts:Pbkdf2Iterations", "1000" }.Concat(database))
            {
                info.ArgumentList.Add(a);
            }
            process = Process.Start(info)!;
            // The handler discards the text; BeginErrorReadLine is what matters, as it keeps the
            // error pipe from filling up and blocking the child.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // ReadLine has no timeout of its own, so it runs in a task that the wait below can
            // give up on.
            var ready = Task.Run(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    const string marker = "listening on ";
                    var at = line.IndexOf(marker, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        return new Uri(line[(at + marker.Length)..].Trim());
                    }
                }
                // The output ended without the marker, which means the program stopped before it
                // was listening.
                return null;
            });
            if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result is null)
            {
                // A constructor that throws leaves the caller nothing to dispose, so the child has
                // to be stopped here.
                Kill();
                throw new InvalidOperationException("The account service process did not report its address.");
            }
            baseAddress = ready.Result;
            // Keep draining its output so it never blocks on a full pipe.
            _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        }

        public void Kill()
        {
            // Dispose calls this again after a test has already killed the process, so an exited
            // process must be accepted.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true); // SIGKILL: no shutdown code runs
            }
            process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// Every request signs in as the same account; only the key and value differ. Reads pass an
    /// empty value.
    /// </summary>
    private static FormUrlEncodedContent Form(string key, string value) => new(new Dictionary<string, string>
    {
        ["user_id"] = "0", ["user_login"] = "durable", ["user_pass"] = "pw", ["user_email"] = "durable@example.com",
        ["first_name"] = "", ["last_name"] = "", ["user_data_key"] = key, ["user_data_value"] = value,
    });

    [Fact]
    public async Task Every_acknowledged_save_survives_a_killed_process()
    {
        var folder = Directory.CreateTempSubdirectory("zarnok-durable-").FullName;
        var db = Path.Combine(folder, "accounts.db");
        await AcknowledgedSavesSurvive(() => new ServiceProcess(db), () => new ServiceProcess(db));
        Directory.Delete(folder, true);
    }

    [PostgresFact]
    public async Task Every_acknowledged_save_on_PostgreSQL_survives_a_killed_instance_and_is_read_by_the_other()
    {
        await using var pg = await TestPostgres.CreateAsync();
        string[] Args() => new[] { "--Database:Provider", "Postgres", "--Database:ConnectionString", pg.ConnectionString };
        // Started before the first instance is killed, and owned by this method, which is why
        // killSecond is false below. It is disposed before the database it uses, since using
        // declarations unwind in reverse order.
        using var other = new ServiceProcess(Args());
        await AcknowledgedSavesSurvive(() => new ServiceProcess(Args()), () => other, killSecond: false);
    }

    /// <summary>Saves stream into the first service until it is killed; the second must hold every acknowledged one.</summary>
    private static async Task AcknowledgedSavesSurvive(Func<ServiceProcess> start, Func<ServiceProcess> then, bool killSecond = true)
    {
        var acknowledged = new ConcurrentDictionary<string, string>();
        using (var first = start())
        {
            using var http = new HttpClient { BaseAddress = first.baseAddress, Timeout = TimeSpan.FromSeconds(10) };
            var reg = await http.PostAsync("/php-scripts/wp-register.php", Form("KORVELINE_DATA", ""));
            Assert.Contains("USER_ID", await reg.Content.ReadAsStringAsync());

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var streams = Enumerable.Range(0, 8).Select(stream => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested && i < 5000; i++)
                {
                    // Stream and counter make each key unique, such as S3_17, so no save
                    // overwrites another and each one can be checked by itself.
                    var key = $"S{stream}_{i}";
                    var value = $"{{\"TM_coins\":\"{i}\",\"stream\":\"{stream}\"}}";
                    try
                    {
                        using var reply = await http.PostAsync("/php-scripts/wp-set-user-data.php", Form(key, value), stop.Token);
                        var text = await reply.Content.ReadAsStringAsync(stop.Token);
                        // Success status alone is not taken as an acknowledgement; the body must
                        // also start with the account's id.
                        if (reply.IsSuccessStatusCode && text.StartsWith("{\"USER_ID\":", StringComparison.Ordinal))
                        {
                            // Recorded only once the whole reply has been read. A save cut off by
                            // the kill may or may not be stored, and the test makes no claim about
                            // it.
                            acknowledged[key] = value;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        return; // the service is gone
                    }
                }
            })).ToArray();

            // Kill it in the middle of the stream.
            var deadline = Stopwatch.StartNew();
            // Waits for 400 acknowledgements or 15 seconds, which is under the 20 seconds after
            // which the streams stop by themselves.
            while (acknowledged.Count < 400 && deadline.Elapsed < TimeSpan.FromSeconds(15))
            {
                await Task.Delay(5);
            }
            first.Kill();
            // No stream may still be adding entries when they are counted and read back.
            await Task.WhenAll(streams);
        }
        // Guards against an empty success: with few or no acknowledged saves, the check below
        // would prove little.
        Assert.True(acknowledged.Count >= 100, $"only {acknowledged.Count} saves were acknowledged before the kill");

        var second = then();
        try
        {
            using var http = new HttpClient { BaseAddress = second.baseAddress, Timeout = TimeSpan.FromSeconds(10) };
            var missing = new ConcurrentBag<string>();
            await Parallel.ForEachAsync(acknowledged, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (pair, ct) =>
            {
                using var reply = await http.PostAsync("/php-scripts/wp-get-user.php", Form(pair.Key, ""), ct);
                using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
                var data = doc.RootElement.GetProperty("USER_DATA");
                // The raw JSON text is compared, so a value that comes back reformatted or with
                // reordered fields counts as lost too.
                if (data.ValueKind != JsonValueKind.Object || data.GetRawText() != pair.Value)
                {
                    missing.Add(pair.Key);
                }
            });
            Assert.True(missing.IsEmpty, $"{missing.Count} of {acknowledged.Count} acknowledged saves were lost: {string.Join(", ", missing.Take(10))}");
        }
        finally
        {
            if (killSecond)
            {
                second.Dispose();
            }
        }
    }
}
