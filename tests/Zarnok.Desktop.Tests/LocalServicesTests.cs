/*
 * Checks what LocalServices.StartAsync sets up from parsed command-line options: built-in account
 * and room services when no address is given, the given servers otherwise, and an
 * ArgumentException for an address it can't use. The tests that read or change settings through a
 * World start the services inside world.Run and look the settings up the same way, so both sides
 * see the same state. Where the built-in account service runs, the persistent data path must be
 * set before the start, because accounts.db is created in that folder.
 */
using System.Net.Http;
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

public class LocalServicesTests
{
    [Fact]
    public async Task Without_an_account_server_the_built_in_one_answers_on_loopback()
    {
        // The test resumes on other threads after its awaits: it reads the settings of the world it started in.
        var world = new World("services test");
        // A fresh GUID gives each run its own folder, so no accounts.db from an earlier run can be
        // picked up.
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-services-" + Guid.NewGuid().ToString("N"));
        world.Run(() => Application.SetPersistentDataPath(folder));
        try
        {
            var options = CommandLine.Parse(Array.Empty<string>(), out _);
            // Declared inside the try so that the services are disposed, and let go of
            // accounts.db, before the finally block deletes the folder.
            await using var services = await world.Run(() => LocalServices.StartAsync(options));
            Assert.True(services.accountService!.IsLoopback);
            Assert.Equal(services.accountService.Authority, world.Run(() => PersistenceSettings.current.host));
            using var http = new HttpClient();
            // Fetching the page over HTTP proves that something answers at the address, which the
            // settings alone would not.
            var page = await http.GetStringAsync(new Uri(services.accountService, "/index.php/account/"));
            Assert.Contains("<form", page);
            Assert.True(File.Exists(Path.Combine(folder, "accounts.db")));
            // The built-in room service answers for every listed region.
            Assert.Equal("127.0.0.1", services.roomService.host);
            // The port isn't fixed by the options, so the test only asks that a real one was
            // reported and then compares the regions with it.
            Assert.True(services.roomService.port > 0);
            var regions = world.Run(() => Zarnok.Net.Network.settings!).regions;
            Assert.Contains(regions, r => r.code == "eu");
            Assert.True(regions.Count >= 6);
            Assert.All(regions, r => Assert.Equal(services.roomService.port, r.port));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_damaged_built_in_account_database_is_kept_aside_and_a_fresh_one_started_with_a_word_to_the_player()
    {
        // A World of its own keeps the log handler and the menu notices of this test apart from
        // those of others.
        var world = new World("services test");
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-services-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        world.Run(() =>
        {
            Application.SetPersistentDataPath(folder);
            Debug.echoToConsole = false;
            Debug.logged += (type, message) =>
            {
                // Plain log lines are let through; anything of another type is collected, so the
                // single-entry check below also fails on an unexpected extra warning.
                if (type != LogType.Log)
                {
                    // The handler runs on whichever thread logs, and List is not built for
                    // concurrent adds.
                    lock (errors)
                    {
                        errors.Add(message);
                    }
                }
            };
        });
        var db = Path.Combine(folder, "accounts.db");
        // Nothing in the test creates the folder itself, so this write relies on
        // SetPersistentDataPath above having made it. It must come before the start, which is when
        // the database is opened.
        File.WriteAllText(db, "not an account database at all, only words");
        try
        {
            var options = CommandLine.Parse(Array.Empty<string>(), out _);
            await using var services = await world.Run(() => LocalServices.StartAsync(options));

            // The suffix after "damaged-" varies, hence the pattern. Single fails both when no
            // copy was kept and when more than one was.
            var kept = Assert.Single(Directory.GetFiles(folder, "accounts.db.damaged-*"));
            Assert.Equal("not an account database at all, only words", File.ReadAllText(kept));
            using var http = new HttpClient();
            // A registration that succeeds shows that the replacement database is usable, not
            // merely present.
            using var reply = await http.PostAsync(new Uri(services.accountService!, "/php-scripts/wp-register.php"), new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user_login"] = "again", ["user_pass"] = "pw", ["user_email"] = "again@example.com",
            }));
            Assert.Equal("{\"USER_ID\":2}", await reply.Content.ReadAsStringAsync());
            var error = Assert.Single(errors);
            // The logged error has to name both paths, the database and the kept copy, while the
            // notice for the player needs only the copy's file name.
            Assert.Contains(db, error);
            Assert.Contains(kept, error);
            var notice = Assert.Single(world.Run(() => MenuNotices.TakeAll()));
            Assert.Contains(Path.GetFileName(kept), notice);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("https://accounts.example.test:8443", "https", "accounts.example.test:8443")]
    [InlineData("http://127.0.0.1:5080/", "http", "127.0.0.1:5080")]
    public async Task A_given_account_server_is_used_as_it_is(string url, string scheme, string host)
    {
        var world = new World("services test");
        var options = CommandLine.Parse(new[] { "--account-server", url, "--room-server", "127.0.0.1:5055" }, out _);
        await using var services = await world.Run(() => LocalServices.StartAsync(options));
        Assert.Equal(scheme, world.Run(() => PersistenceSettings.current.scheme));
        Assert.Equal(host, world.Run(() => PersistenceSettings.current.host));
    }

    /// <summary>
    /// The room server rows cover a missing port, a port above 65535 and an empty host; the account
    /// server rows cover a scheme other than http or https and text that is no URL.
    /// </summary>
    [Theory]
    [InlineData("--account-server", "ftp://host/")]
    [InlineData("--account-server", "not a url")]
    [InlineData("--room-server", "nohost")]
    [InlineData("--room-server", "host:99999")]
    [InlineData("--room-server", ":5055")]
    public async Task A_bad_service_address_is_refused(string flag, string value)
    {
        // In a room server row the account address is a valid one, so the refusal can only come
        // from the room address. In an account server row the same bad value is simply given
        // twice.
        var options = CommandLine.Parse(new[] { flag, value, "--account-server", flag == "--room-server" ? "http://127.0.0.1:5080" : value }, out _);
        var e = await Assert.ThrowsAsync<ArgumentException>(() => LocalServices.StartAsync(options));
        Assert.Contains(flag, e.Message);
    }

    [Fact]
    public async Task A_given_room_server_serves_every_region()
    {
        var options = CommandLine.Parse(new[] { "--room-server", "rooms.example.test:6000", "--account-server", "http://127.0.0.1:5080" }, out _);
        await using var services = await LocalServices.StartAsync(options);
        // Tuples compare host and port in one go, so a region left on another server or port
        // fails.
        Assert.All(Zarnok.Net.Network.settings!.regions, r => Assert.Equal(("rooms.example.test", 6000), (r.host, r.port)));
        // This test makes no World of its own, so it hands null to Use at the end instead of
        // leaving the given server's settings in place for later code.
        PersistenceSettings.Use(null);
    }
}
