using Zarnok.AccountServer;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.RoomServer;

namespace Zarnok.Desktop;

/// <summary>
/// The services the game talks to: the ones named on the command line, or otherwise the built-in ones started
/// in this process on loopback, so that one command plays the whole game.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private const string DamagedAccountsNotice =
        "The accounts file on this computer was damaged. It was kept as {0} and a new one was started: create your account again to keep your progress online.";

    private AccountServerHost? accounts;
    private RoomServerHost? rooms;

    /// <summary>Where the room service answers; every region of the settings is served there.</summary>
    public (string host, int port) roomService { get; private set; }

    /// <summary>Where the account service answers (the built-in one or the one given).</summary>
    public Uri? accountService { get; private set; }

    /// <summary>Starts what was not given and points the calling world's settings at the services.</summary>
    public static async Task<LocalServices> StartAsync(CommandLine options)
    {
        // The awaits below may resume on another thread: the settings belong to the caller's world.
        var world = World.current;
        var services = new LocalServices();
        if (options.accountServer != null)
        {
            if (!Uri.TryCreate(options.accountServer, UriKind.Absolute, out var given) || given.Scheme is not ("http" or "https"))
            {
                throw new ArgumentException($"--account-server wants an http or https address, not \"{options.accountServer}\"");
            }
            services.accountService = given;
        }
        string? keptAside = null;
        string? damage = null;
        string? db = null;
        if (options.accountServer is null)
        {
            db = Path.Combine(Application.persistentDataPath, "accounts.db");
            services.accounts = new AccountServerHost();
            try
            {
                services.accountService = await services.accounts.StartAsync(db).ConfigureAwait(false);
            }
            catch (AccountDatabaseDamagedException e)
            {
                // As with a damaged preferences file: the player's game starts, the damaged file is kept for a look.
                await services.accounts.DisposeAsync().ConfigureAwait(false);
                keptAside = AccountStore.MoveAside(e.path);
                damage = e.InnerException?.Message ?? e.Message;
                services.accounts = new AccountServerHost();
                services.accountService = await services.accounts.StartAsync(db).ConfigureAwait(false);
            }
        }
        using var inWorld = world.Enter();
        if (keptAside is not null)
        {
            Debug.LogError($"The account database {db} was damaged ({damage}); it was kept as {keptAside} and a new one was started");
            MenuNotices.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Localization.Translate(DamagedAccountsNotice), Path.GetFileName(keptAside)));
        }
        if (services.accounts is not null)
        {
            Debug.Log($"Built-in account service on {services.accountService} ({db})");
        }
        services.StartRooms(options);
        var settings = PersistenceSettings.current;
        var accountService = services.accountService!;
        settings.scheme = accountService.Scheme;
        settings.host = accountService.Authority;
        PersistenceSettings.Use(settings);
        return services;
    }

    private void StartRooms(CommandLine options)
    {
        if (options.roomServer != null)
        {
            var colon = options.roomServer.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(options.roomServer[(colon + 1)..], out var port) || port is < 1 or > 65535)
            {
                throw new ArgumentException($"--room-server wants HOST:PORT, not \"{options.roomServer}\"");
            }
            roomService = (options.roomServer[..colon].Trim('[', ']'), port);
        }
        else
        {
            // The player's own game is its only client: a connection waiting in the menus is not dropped.
            rooms = RoomServerHost.Start(new RoomServerOptions { port = 0, region = "eu", joinTimeoutMs = 0, log = line => Debug.Log("room service: " + line) });
            roomService = ("127.0.0.1", rooms.Port);
            Debug.Log($"Built-in room service on 127.0.0.1:{rooms.Port}");
        }
        // One server answers for every region the game lists, so region choice and best-region search still work.
        NetSettings listed;
        try
        {
            listed = NetSettings.Load(Path.Combine(Application.contentPath, "settings.json"));
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogError("Room service settings could not be read: " + e.Message);
            listed = new NetSettings { appId = "zarnok" };
        }
        var codes = listed.regions.Count > 0 ? listed.regions.Select(r => r.code).ToList() : new List<string> { "eu" };
        listed.regions = codes.Select(c => new RegionEndpoint(c, roomService.host, roomService.port)).ToList();
        Zarnok.Net.Network.settings = listed;
    }

    public async ValueTask DisposeAsync()
    {
        rooms?.Dispose();
        rooms = null;
        if (accounts != null)
        {
            await accounts.StopAsync().ConfigureAwait(false);
            await accounts.DisposeAsync().ConfigureAwait(false);
            accounts = null;
        }
    }
}
