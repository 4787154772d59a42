using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// The room server under the host: starts it, prints its port (the load program reads it) and, with --stats, a
/// line of load figures a second; stops it with the host, and stops the host if the server's loop fails.
/// </summary>
internal sealed class RoomServerService : BackgroundService
{
    private readonly RoomServerOptions options;
    private readonly bool stats;
    private readonly IHostApplicationLifetime lifetime;
    private RoomServerHost? server;

    public RoomServerService(RoomServerServiceOptions settings, ILoggerFactory loggers, IHostApplicationLifetime lifetime)
    {
        options = settings.options;
        options.loggerFactory ??= loggers;
        stats = settings.stats;
        this.lifetime = lifetime;
    }

    /// <summary>True once the server's loop has failed: the program exits non-zero so a supervisor starts a fresh one.</summary>
    public bool Failed { get; private set; }

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        LiteNetLib.NetDebug.Logger = new ServerLibraryLog(RoomServerHost.Logger(options));
        server = RoomServerHost.Start(options);
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var host = server!;
        long lastIn = 0, lastOut = 0, lastRecords = 0, lastDIn = 0, lastDOut = 0, lastAlloc = GC.GetTotalAllocatedBytes(), lastLoopAlloc = host.LoopAllocatedBytes;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                if (host.Failed)
                {
                    // Rooms and clients are gone with the loop: exit so a supervisor starts a fresh server.
                    Failed = true;
                    await Console.Error.WriteLineAsync("error: the room server loop failed").ConfigureAwait(false);
                    lifetime.StopApplication();
                    return;
                }
                if (stats)
                {
                    var alloc = GC.GetTotalAllocatedBytes();
                    var loopAlloc = host.LoopAllocatedBytes;
                    long i = host.MessagesIn, o = host.MessagesOut, r = host.RecordsRelayed, di = host.DatagramsIn, dout = host.DatagramsOut;
                    Console.WriteLine($"stats clients {host.ClientCount} rooms {host.RoomCount} in/s {i - lastIn} out/s {o - lastOut} records/s {r - lastRecords} datagrams in/s {di - lastDIn} out/s {dout - lastDOut} allocated/s {alloc - lastAlloc} (server thread {loopAlloc - lastLoopAlloc}) rejected {host.Rejected} dropped {host.Dropped} largest backlog {host.LargestBacklogBytes} cached {host.CachedCreations} ({host.CachedCreationBytes} bytes)");
                    Console.Out.Flush();
                    (lastAlloc, lastLoopAlloc) = (alloc, loopAlloc);
                    (lastIn, lastOut, lastRecords, lastDIn, lastDOut) = (i, o, r, di, dout);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The host is stopping.
        }
    }

    /// <summary>In a cluster, a stop lets the rooms here end (at most the drain time-out) while the region takes new players.</summary>
    private async Task Drain(RoomServerHost s, CancellationToken cancellationToken)
    {
        if (options.cluster is not { } c || s.Failed)
        {
            return;
        }
        s.BeginDrain();
        var deadline = Environment.TickCount64 + c.drainTimeoutMs;
        try
        {
            while (!s.Drained && Environment.TickCount64 < deadline && !s.Failed)
            {
                await Task.Delay(100, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The host's own shutdown time-out ran out first.
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        if (server is { } s)
        {
            await Drain(s, cancellationToken).ConfigureAwait(false);
            // Stop says goodbye to every client and joins the server's thread (a few seconds at most).
            await Task.Run(s.Stop, CancellationToken.None).ConfigureAwait(false);
            Failed |= s.Failed;
        }
    }
}
