/*
 * Reads the settings, starts the account server and waits for shutdown. Later sources win: the
 * command line over ZARNOK_ACCOUNTS_ environment variables, and those over appsettings.json. The
 * exit code is 2 for refused settings, 1 for a failed start and 0 after a normal stop.
 */
using Zarnok.AccountServer;

// dotnet run --project src/Zarnok.AccountServer -- --urls http://127.0.0.1:5080 --db accounts.db
// (or --Database:Provider Postgres --Database:ConnectionString "Host=...;Username=...;Password=...;Database=...")
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("ZARNOK_ACCOUNTS_")
    .AddCommandLine(args)
    .Build();

AccountServerOptions options;
try
{
    options = AccountServerOptions.FromConfiguration(config);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 2;
}

var host = new AccountServerHost(options);
try
{
    await host.StartAsync();
}
catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
{
    // Only the exception types in the filter become one line and exit code 1; another type ends
    // the process as an unhandled exception.
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
foreach (var address in host.Addresses)
{
    Console.WriteLine($"Zarnok account service listening on {address}");
}
Console.WriteLine($"Account page: {new Uri(host.BaseAddress!, AccountPage.Path)}");
await host.WaitForShutdownAsync();
await host.StopAsync();
return 0;
