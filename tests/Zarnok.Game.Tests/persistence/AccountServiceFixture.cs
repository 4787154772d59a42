using Microsoft.Extensions.Logging;
using Zarnok.AccountServer;

namespace Zarnok.Tests.persistence;

/// <summary>The real account service, started in-process on a free loopback port once per test class.</summary>
public sealed class AccountServiceFixture : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-game-accounts-" + Guid.NewGuid().ToString("N"));
    public AccountServerHost host = null!;
    public Uri baseAddress = null!;
    private int counter;

    public async Task InitializeAsync()
    {
        host = new AccountServerHost(new AccountServerOptions
        {
            Pbkdf2Iterations = 1000, // the rounds are a setting; few keep the tests quick
            MaxRegistrationsPerAddress = 1000, // every test registers from loopback
            MinimumLogLevel = LogLevel.Warning,
            GameVersion = "3.1.0",
            AndroidUpdateUrl = "https://example.com/get",
        });
        baseAddress = await host.StartAsync(Path.Combine(folder, "accounts.db"));
    }

    /// <summary>Settings that point the game at this service.</summary>
    public PersistenceSettings Settings() => new() { scheme = baseAddress.Scheme, host = baseAddress.Authority };

    /// <summary>A login no other test uses.</summary>
    public string NewLogin(string stem) => $"{stem}{Interlocked.Increment(ref counter)}";

    public async Task DisposeAsync()
    {
        await host.StopAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
