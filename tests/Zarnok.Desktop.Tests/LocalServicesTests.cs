using System.Net.Http;
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

public class LocalServicesTests
{
    [Fact]
    public async Task WithoutAnAccountServerTheBuiltInOneAnswersOnLoopback()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarnok-services-" + Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(folder);
        try
        {
            var options = CommandLine.Parse(Array.Empty<string>(), out _);
            await using var services = await LocalServices.StartAsync(options);
            Assert.True(services.accountService!.IsLoopback);
            Assert.Equal(services.accountService.Authority, PersistenceSettings.current.host);
            using var http = new HttpClient();
            var page = await http.GetStringAsync(new Uri(services.accountService, "/index.php/account/"));
            Assert.Contains("<form", page);
            Assert.True(File.Exists(Path.Combine(folder, "accounts.db")));
        }
        finally
        {
            PersistenceSettings.Use(null);
            Application.SetPersistentDataPath(null);
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("https://accounts.example.test:8443", "https", "accounts.example.test:8443")]
    [InlineData("http://127.0.0.1:5080/", "http", "127.0.0.1:5080")]
    public async Task AGivenAccountServerIsUsedAsItIs(string url, string scheme, string host)
    {
        var options = CommandLine.Parse(new[] { "--account-server", url }, out _);
        await using var services = await LocalServices.StartAsync(options);
        Assert.Equal(scheme, PersistenceSettings.current.scheme);
        Assert.Equal(host, PersistenceSettings.current.host);
        PersistenceSettings.Use(null);
    }

    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not a url")]
    public async Task ABadAccountServerAddressIsRefused(string url)
    {
        var options = CommandLine.Parse(new[] { "--account-server", url }, out _);
        var e = await Assert.ThrowsAsync<ArgumentException>(() => LocalServices.StartAsync(options));
        Assert.Contains("--account-server", e.Message);
    }
}
