/*
 * Starts AccountServerHost inside the test process to check what it accepts at start: listening
 * addresses, a certificate, and new, existing or too new databases. Each test gives StartAsync a
 * database path and either expects an exception or uses the returned address for real requests.
 * Hosts that share a database run one after another, each disposed before the next starts.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Data.Sqlite;

namespace Zarnok.AccountServer.Tests;

public class HostTests
{
    /// <summary>
    /// Each row pairs an address with a fragment of the expected message, so a refusal for some
    /// other reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", "plain HTTP is served on loopback addresses only")]
    [InlineData("http://*:5080", "plain HTTP is served on loopback addresses only")]
    [InlineData("https://127.0.0.1:0", "no certificate is configured")]
    [InlineData("http://example.com:80", "give an IP address or localhost")]
    [InlineData("ftp://127.0.0.1:21", "is not an http:// or https:// address")]
    public async Task Unsafe_or_unusable_addresses_are_refused_at_start(string url, string message)
    {
        await using var host = new AccountServerHost(TestServer.FastOptions());
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db"), url));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task Serves_https_with_a_configured_certificate()
    {
        var folder = Directory.CreateTempSubdirectory("zarnok-cert-").FullName;
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the certificate names that address as well.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Valid from a day ago until a day ahead, so a small clock difference does not matter.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(folder, "service.pfx");
        // The Pfx export includes the private key, without which the server could not serve TLS.
        File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pfx-pass"));

        var options = TestServer.FastOptions();
        options.CertificatePath = pfx;
        options.CertificatePassword = "pfx-pass";
        await using var host = new AccountServerHost(options);
        // Port 0 is replaced by the port really in use in the address returned, which the client
        // needs.
        var url = await host.StartAsync(Path.Combine(folder, "a.db"), "https://127.0.0.1:0");
        Assert.Equal("https", url.Scheme);

        var thumbprint = cert.Thumbprint;
        // A self-signed certificate fails the usual chain check, so the callback replaces it and
        // accepts only the certificate made above, by thumbprint.
        using var http = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint,
        }) { BaseAddress = url };
        using var reply = await http.PostAsync(TestServer.Register, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_login"] = "secure", ["user_pass"] = "pw", ["user_email"] = "s@example.com",
        }));
        // The first account registered in a new database gets id 2.
        Assert.Equal("{\"USER_ID\":2}", await reply.Content.ReadAsStringAsync());
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Schema_is_created_once_and_kept_across_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("zarnok-db-").FullName;
        // The "nested" folder does not exist yet, so the host has to create it.
        var db = Path.Combine(folder, "nested", "a.db");
        // Run 0 registers p0 and expects id 2. Run 1 opens the same file and expects id 3 for p1,
        // which shows that the first account was kept.
        for (var run = 0; run < 2; run++)
        {
            var options = TestServer.FastOptions();
            options.GameVersion = "1." + run;
            await using var host = new AccountServerHost(options);
            var url = await host.StartAsync(db);
            using var http = new HttpClient { BaseAddress = url };
            using var reply = await http.PostAsync(TestServer.Register, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_login"] = "p" + run, ["user_pass"] = "pw", ["user_email"] = $"p{run}@example.com",
            }));
            Assert.Equal($"{{\"USER_ID\":{run + 2}}}", await reply.Content.ReadAsStringAsync());
            // The release information follows the configuration of each start.
            using var release = await http.PostAsync(TestServer.GetUserData, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_id"] = "1", ["user_data_key"] = "KORVELINE_DATA",
            }));
            // Expects 1.0 in the first run and 1.1 in the second, so a value stored once and never
            // updated would fail.
            Assert.Contains($"\"GameVersion\":\"1.{run}\"", await release.Content.ReadAsStringAsync());
        }
        // Without pooling, disposing the connection really closes the file, which a pooled one
        // would keep open and so hinder deleting the folder on Windows.
        await using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Joins all version rows into one string: a second start that added its row again
            // would give "1,1".
            cmd.CommandText = "SELECT group_concat(version) FROM schema_version; ";
            Assert.Equal("1", cmd.ExecuteScalar());
            // WAL mode is stored in the database file, so this separate connection sees what the
            // host set.
            cmd.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", cmd.ExecuteScalar());
            // A database from a newer build is refused rather than misread.
            cmd.CommandText = "INSERT INTO schema_version VALUES (99);";
            cmd.ExecuteNonQuery();
        }
        await using (var host = new AccountServerHost(TestServer.FastOptions()))
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync(db));
            Assert.Contains("schema version 99 is newer", e.Message);
        }
        Directory.Delete(folder, true);
    }
}
