/*
 * Covers how persistence settings are loaded and used: the shipped file, hand-written files with
 * good and bad fields, and the account client that takes its addresses from them. A bad field
 * falls back to its default and is named in the log, so loading returns usable settings even for a
 * file that isn't JSON.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.persistence;

public class SettingsTests : PersistenceTest
{
    [Fact]
    public void The_shipped_settings_carry_the_built_in_suffix_and_a_service_address()
    {
        var shipped = PersistenceSettings.Load(Path.Combine(Application.contentPath, PersistenceSettings.FileName));
        Assert.Equal(Encryptor.DefaultAddedString, shipped.addedString);
        // The suffix must be exactly 20 characters from a-z, 0-9 and underscore. TOO_SHORT in the
        // cases below breaks both rules, with 9 characters and capitals.
        Assert.Matches("^[a-z0-9_]{20}$", Encryptor.DefaultAddedString);
        Assert.StartsWith("http", shipped.serviceBase);
        Assert.EndsWith("/index.php/account/", shipped.accountPageUrl);
    }

    /// <summary>
    /// Columns are the file's text, the expected service address, the test account id and the
    /// expected log text, where null means none is looked for. An unknown section such as
    /// roomService leaves the defaults standing.
    /// </summary>
    [Theory]
    [InlineData("""{"accountService":{"scheme":"https","host":"accounts.example.com","testAccount":{"id":3,"login":"t","password":"p"}}}""", "https://accounts.example.com", 3, null)]
    [InlineData("""{"accountService":{"scheme":"gopher"}}""", "http://127.0.0.1:5080", 0, "accountService.scheme")]
    [InlineData("""{"accountService":{"host":5}}""", "http://127.0.0.1:5080", 0, "accountService.host must be text")]
    [InlineData("""{"saveData":{"addedString":"TOO_SHORT"}}""", "http://127.0.0.1:5080", 0, "saveData.addedString")]
    [InlineData("""{"roomService":{"appId":"x"}}""", "http://127.0.0.1:5080", 0, null)]
    [InlineData("""not json""", "http://127.0.0.1:5080", 0, "cannot be read")]
    public void Settings_file_fields_are_read_and_bad_ones_named(string json, string service, int testId, string? error)
    {
        var path = Path.Combine(dataFolder, "settings.json");
        File.WriteAllText(path, json);
        if (error is not null)
        {
            ExpectLog(error);
        }
        var s = PersistenceSettings.Load(path);
        Assert.Equal(service, s.serviceBase);
        Assert.Equal(testId, s.testAccountId);
        Assert.Equal(Encryptor.DefaultAddedString, s.addedString);
        if (error is not null)
        {
            // The message has to name the file as well as the field, so that whoever edits it can
            // find the mistake.
            Assert.Contains(log, l => l.message.Contains(error) && l.message.Contains(path));
        }
    }

    [Fact]
    public void The_account_client_builds_its_addresses_from_the_settings()
    {
        // Installed before the client is created. The addresses are read right after AddComponent
        // with no frame in between, so they must be ready by then.
        PersistenceSettings.Use(new PersistenceSettings { scheme = "https", host = "acc.example.com", testAccountId = 4, testAccountLogin = "tester" });
        var client = new GameObject("client").AddComponent<WPDatabaseManager>();
        Assert.Equal("https://acc.example.com/php-scripts/wp-register.php", client.RegisterPHP_URL);
        Assert.Equal("https://acc.example.com/php-scripts/wp-get-user.php", client.GetUserPHP_URL);
        Assert.Equal("https://acc.example.com/php-scripts/wp-get-user-data.php", client.GetUserDataPHP_URL);
        Assert.Equal("https://acc.example.com/php-scripts/wp-set-user-data.php", client.SetUserDataPHP_URL);
        Assert.Equal(4, client.user_id);
        Assert.Equal("tester", client.user_login);
        // The data key and the 15-second time-out aren't set above, so these two lines pin down
        // default values.
        Assert.Equal("KORVELINE_DATA", client.user_data_key);
        Assert.Equal(15, client.timeout);
    }
}
