using Zarnok.AccountServer;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// The services the game talks to: the ones named on the command line, or otherwise the built-in ones started
/// in this process on loopback, so that one command plays the whole game.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private AccountServerHost? accounts;

    /// <summary>Where the account service answers (the built-in one or the one given).</summary>
    public Uri? accountService { get; private set; }

    public static async Task<LocalServices> StartAsync(CommandLine options)
    {
        var services = new LocalServices();
        if (options.accountServer != null)
        {
            if (!Uri.TryCreate(options.accountServer, UriKind.Absolute, out var given) || given.Scheme is not ("http" or "https"))
            {
                throw new ArgumentException($"--account-server wants an http or https address, not \"{options.accountServer}\"");
            }
            services.accountService = given;
        }
        else
        {
            var db = Path.Combine(Application.persistentDataPath, "accounts.db");
            services.accounts = new AccountServerHost();
            services.accountService = await services.accounts.StartAsync(db).ConfigureAwait(false);
            Debug.Log($"Built-in account service on {services.accountService} ({db})");
        }
        var settings = PersistenceSettings.current;
        settings.scheme = services.accountService.Scheme;
        settings.host = services.accountService.Authority;
        PersistenceSettings.Use(settings);
        return services;
    }

    public async ValueTask DisposeAsync()
    {
        if (accounts != null)
        {
            await accounts.StopAsync().ConfigureAwait(false);
            await accounts.DisposeAsync().ConfigureAwait(false);
            accounts = null;
        }
    }
}
