using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// The room service as a program on the generic host: <c>--port 5055 --region eu</c> (or <c>--config file.json</c>
/// with the keys of <see cref="RoomServerSettings.Keys"/>; options on the command line win over the file),
/// <c>--bind 0.0.0.0</c> to serve other machines, <c>--max-per-address 64</c> connections one address may hold,
/// <c>--join-timeout 120000</c> ms a connection may stay out of every room, <c>--stats</c> to print load figures every
/// second, <c>--latency 50 --jitter 50 --loss 3</c> to try the game over a poor network; <c>--redis host:6379
/// --public-endpoint 10.0.0.5:5055</c> to serve a region with other processes (then a stop drains the rooms first).
/// Stops on Ctrl+C or SIGTERM (whatever its input is: a service manager or a shell's &amp; leaves it closed), and with
/// <c>--stop-on-input-end</c> also on "stop" or the end of its input (for a parent that runs it on a pipe); exits 1 if
/// the server's loop fails.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Zarnok.RoomServer [--port N] [--region CODE] [--bind ADDRESS] [--config FILE] [--shards N] [--state-hold MS] [--send-interval MS] [--max-connections N] [--max-per-address N] [--join-timeout MS] [--disconnect-timeout MS] [--max-backlog BYTES] [--relay-rate BYTES] [--relay-burst BYTES] [--max-cached N] [--max-cached-bytes BYTES] [--max-cached-per-member N] [--max-cached-bytes-per-member BYTES] [--latency MS] [--jitter MS] [--loss PERCENT] [--stats] [--stop-on-input-end] [--redis CONNECTION --public-endpoint HOST:PORT [--process-id ID] [--drain-timeout MS]] [--metrics-port N]";

    public static int Main(string[] args)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = Directory.GetCurrentDirectory() });
        RoomServerOptions options;
        bool stats, stopOnInputEnd;
        try
        {
            var (settings, configFile) = RoomServerSettings.ParseCommandLine(args);
            if (configFile is not null)
            {
                var path = Path.GetFullPath(configFile);
                RoomServerSettings.CheckKeys(new ConfigurationBuilder().AddJsonFile(path, optional: false).Build(), configFile);
                builder.Configuration.AddJsonFile(path, optional: false);
            }
            builder.Configuration.AddInMemoryCollection(settings);
            (options, stats) = RoomServerSettings.Read(builder.Configuration);
            stopOnInputEnd = RoomServerSettings.StopsOnInputEnd(builder.Configuration);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.UseUtcTimestamp = true;
            c.TimestampFormat = "HH:mm:ss.fff ";
        });
        if (options.cluster is { } cluster)
        {
            // A stop drains the rooms here first: the host must wait for that.
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromMilliseconds(cluster.drainTimeoutMs + 10_000));
        }
        builder.Services.AddSingleton(new RoomServerServiceOptions(options, stats));
        builder.Services.AddSingleton<RoomServerService>();
        builder.Services.AddHostedService(s => s.GetRequiredService<RoomServerService>());
        using var host = builder.Build();
        var service = host.Services.GetRequiredService<RoomServerService>();
        var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
        // Only a parent that says so (the load program) stops us by closing our input: a closed input says nothing on its own.
        if (stopOnInputEnd)
        {
            lifetime.ApplicationStarted.Register(() => new Thread(() =>
            {
                try
                {
                    while (Console.In.ReadLine() is { } line && line.Trim() != "stop")
                    {
                    }
                }
                catch (IOException)
                {
                }
                lifetime.StopApplication();
            }) { IsBackground = true, Name = "room server input" }.Start());
        }
        try
        {
            host.Run();
        }
        catch (OperationCanceledException)
        {
            // Stopped (Ctrl+C, SIGTERM) before the server had started: nothing ran, nothing failed.
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        return service.Failed ? 1 : 0;
    }
}
