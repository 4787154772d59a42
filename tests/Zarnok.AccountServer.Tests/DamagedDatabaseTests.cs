/*
 * Checks how the account service treats a database file it cannot read, both hosted inside the
 * test and started as its own process, and then how such a file is moved out of the way. Damage
 * prepares the bad file at the path Db gives, inside a temporary folder that belongs to the test
 * instance. Each test reads or starts from that file, and two of them compare its bytes with a
 * copy taken beforehand. Dispose removes the folder; xUnit builds a new instance per case, so
 * cases do not see each other's files.
 */
using System.Diagnostics;
using System.Text;

namespace Zarnok.AccountServer.Tests;

/// <summary>A database file that is not one the service can read: refused by name, never changed by the service.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zarnok-damaged-").FullName;

    private string Db => Path.Combine(folder, "accounts.db");

    /// <summary>Writes the damaged file the case names.</summary>
    private async Task Damage(string kind)
    {
        if (kind == "not a database")
        {
            // Plain text has no SQLite header, so the file fails as a database from its very first
            // bytes.
            await File.WriteAllTextAsync(Db, "these are not the accounts you are looking for\n" + new string('x', 5000));
            return;
        }
        // A real database with accounts in it, cut short after its first page.
        await using (var host = new AccountServerHost(TestServer.FastOptions()))
        {
            var url = await host.StartAsync(Db);
            using var http = new HttpClient { BaseAddress = url };
            for (var i = 0; i < 3; i++)
            {
                using var reply = await http.PostAsync(TestServer.Register, new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["user_login"] = "cut" + i, ["user_pass"] = "pw", ["user_email"] = $"cut{i}@example.com",
                }));
                reply.EnsureSuccessStatusCode();
            }
        }
        // The block above has already disposed the host, so the file is read after the service has
        // let go of it.
        var bytes = await File.ReadAllBytesAsync(Db);
        // The first 4096 bytes keep a valid header while the pages it refers to are gone, so a
        // check of the header alone would not notice the damage.
        await File.WriteAllBytesAsync(Db, bytes[..4096]);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("cut short")]
    public async Task The_service_refuses_a_damaged_database_naming_the_file_and_leaves_it_as_it_was(string kind)
    {
        await Damage(kind);
        var before = await File.ReadAllBytesAsync(Db);

        await using var host = new AccountServerHost(TestServer.FastOptions());
        var e = await Assert.ThrowsAsync<AccountDatabaseDamagedException>(() => host.StartAsync(Db));

        Assert.Equal(Path.GetFullPath(Db), e.path);
        Assert.Contains(Path.GetFullPath(Db), e.Message);
        Assert.Contains("Restore it from a backup", e.Message);
        Assert.Equal(before, await File.ReadAllBytesAsync(Db));
        // SQLite may leave its -shm and -wal side files behind, so those are allowed; any other
        // new file, such as a moved-aside copy, fails the test.
        Assert.Equal(new[] { "accounts.db" }, Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.EndsWith("-shm") && !n.EndsWith("-wal")));
    }

    [Fact]
    public async Task The_program_given_a_damaged_database_exits_with_an_error_naming_it()
    {
        await Damage("not a database");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so a run cannot collide with another service.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zarnok.AccountServer.dll"), "--urls", "http://127.0.0.1:0", "--db", Db })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        // Both pipes are read from before the wait: a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            Assert.Fail("the account service kept running on a damaged database");
        }
        Assert.Equal(1, process.ExitCode);
        var error = await stderr;
        Assert.StartsWith("error: The account database " + Path.GetFullPath(Db) + " is damaged", error);
        Assert.DoesNotContain("listening on", await stdout);
    }

    [Fact]
    public async Task A_damaged_database_moved_aside_keeps_its_bytes_and_a_new_one_starts_in_its_place()
    {
        await Damage("not a database");
        var before = await File.ReadAllBytesAsync(Db);
        // A hand-written log beside the database shows whether MoveAside takes it along; left
        // behind, it would sit next to the new database of the same name.
        await File.WriteAllTextAsync(Db + "-wal", "its log");

        var kept = AccountStore.MoveAside(Db);

        Assert.StartsWith(Db + ".damaged-", kept);
        Assert.Equal(before, await File.ReadAllBytesAsync(kept));
        Assert.Equal("its log", await File.ReadAllTextAsync(kept + "-wal"));
        Assert.False(File.Exists(Db));
        Assert.False(File.Exists(Db + "-wal"));
        // A second damaged file within the same second gets a name of its own.
        await File.WriteAllTextAsync(Db, "again");
        var second = AccountStore.MoveAside(Db);
        Assert.NotEqual(kept, second);
        Assert.Equal("again", await File.ReadAllTextAsync(second));

        await using var host = new AccountServerHost(TestServer.FastOptions());
        var url = await host.StartAsync(Db);
        using var http = new HttpClient { BaseAddress = url };
        using var reply = await http.PostAsync(TestServer.Register, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_login"] = "fresh", ["user_pass"] = "pw", ["user_email"] = "fresh@example.com",
        }));
        // The service created a new database at the freed path, and the first account registered
        // there is expected to get id 2.
        Assert.Equal("{\"USER_ID\":2}", await reply.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
