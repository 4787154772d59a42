/*
 * Copies the room server's running totals into Prometheus metrics when they are collected, so the
 * server's loop does no metrics work while it relays. The constructor does everything: it creates
 * the metrics on this object's registry, then registers a callback that the library runs before
 * each collection. That callback reads the host's properties from the collecting thread, not the
 * loop's, so one scrape may mix figures from neighbouring passes. A new figure needs both a metric
 * created up front and a line in the callback.
 */
using Prometheus;

namespace Zarnok.RoomServer;

/// <summary>
/// The room server's figures in Prometheus's text format, read from the server's own counters when scraped (a
/// registry per server, so several in one process keep apart): rooms, clients, members, relayed messages, drops by
/// cause, refusals, the largest receiver backlog, the creation caches, and in a cluster the directory's calls, failures and redirects.
/// </summary>
internal sealed class RoomMetrics
{
    public readonly CollectorRegistry registry = Metrics.NewCustomRegistry();

    public RoomMetrics(RoomServerHost host)
    {
        // Metrics made through this factory land in the registry above; the static Metrics methods
        // would put them in the process-wide default one.
        var f = Metrics.WithCustomRegistry(registry);
        // Label values are matched by position, so WithLabels must pass as many values as there
        // are names here, in the same order.
        var labels = new[] { "region" };
        Gauge G(string name, string help) => f.CreateGauge(name, help, labels);
        Counter C(string name, string help) => f.CreateCounter(name, help, labels);
        var rooms = G("zarnok_room_rooms", "Rooms on this process.");
        var clients = G("zarnok_room_clients", "Clients connected to this process.");
        var members = G("zarnok_room_members", "Clients in a room of this process.");
        var messagesIn = C("zarnok_room_messages_in_total", "Messages received from clients.");
        var messagesOut = C("zarnok_room_messages_out_total", "Messages and state records sent to clients.");
        var records = C("zarnok_room_state_records_relayed_total", "State records relayed.");
        var dropped = f.CreateCounter("zarnok_room_clients_dropped_total", "Clients dropped, by the cause they are told (kicked for bad or flooding input, idle, slow connection, ...).", "region", "cause");
        var bytesOut = C("zarnok_room_reliable_bytes_out_total", "Bytes of reliable messages handed to the clients' connections.");
        var backlog = G("zarnok_room_largest_backlog_bytes", "The most bytes that ever waited for one receiver whose link had not taken them.");
        var cached = G("zarnok_room_cached_creations", "Creations kept in every room's cache for late joiners.");
        var cachedBytes = G("zarnok_room_cached_creation_bytes", "Bytes of the creations in every room's cache.");
        // Listed once, so a scrape does not enumerate the enum again; None is left out because it
        // names no cause.
        var causes = Enum.GetValues<Zarnok.Net.Protocol.DisconnectCause>().Where(c => c != Zarnok.Net.Protocol.DisconnectCause.None).ToArray();
        var refused = C("zarnok_room_refused_total", "Operations and records refused (not a member, not the owner, ...).");
        var loopFailed = G("zarnok_room_loop_failed", "1 once the server's loop has failed.");
        var draining = G("zarnok_room_draining", "1 while the process drains before stopping.");
        var reachable = G("zarnok_room_directory_reachable", "1 while the region's directory (Redis) answers; 0 without a cluster or while it is away.");
        var calls = C("zarnok_room_directory_calls_total", "Requests to the region's directory.");
        var failures = C("zarnok_room_directory_failures_total", "Requests to the directory that failed.");
        var redirects = C("zarnok_room_redirects_total", "Clients sent to another process of the region for their room.");
        var region = host.Region;
        registry.AddBeforeCollectCallback(() =>
        {
            rooms.WithLabels(region).Set(host.RoomCount);
            clients.WithLabels(region).Set(host.ClientCount);
            // The loop recounts members about every 250 ms, so this gauge can briefly disagree
            // with the client count.
            members.WithLabels(region).Set(host.MemberCount);
            // IncTo raises the counter to an absolute total: readings of 100 and then 130 leave it
            // at 130, where Inc would add them up to 230.
            messagesIn.WithLabels(region).IncTo(host.MessagesIn);
            messagesOut.WithLabels(region).IncTo(host.MessagesOut);
            records.WithLabels(region).IncTo(host.RecordsRelayed);
            foreach (var cause in causes)
            {
                // A cause gets its series only after its first drop, which keeps rows of zeros out
                // of the output.
                if (host.DroppedFor(cause) is var n and > 0)
                {
                    dropped.WithLabels(region, cause.ToString()).IncTo(n);
                }
            }
            bytesOut.WithLabels(region).IncTo(host.BytesOut);
            backlog.WithLabels(region).Set(host.LargestBacklogBytes);
            cached.WithLabels(region).Set(host.CachedCreations);
            cachedBytes.WithLabels(region).Set(host.CachedCreationBytes);
            refused.WithLabels(region).IncTo(host.Rejected);
            loopFailed.WithLabels(region).Set(host.Failed ? 1 : 0);
            var cluster = host.Cluster;
            // Without a cluster the comparison with null is false, so this gauge and the next
            // report 0.
            draining.WithLabels(region).Set(cluster?.Draining == true ? 1 : 0);
            reachable.WithLabels(region).Set(cluster?.Reachable == true ? 1 : 0);
            // Without a cluster these counters get no series for the region, unlike the two gauges
            // above.
            if (cluster is not null)
            {
                calls.WithLabels(region).IncTo(cluster.Statistics.DirectoryCalls);
                failures.WithLabels(region).IncTo(cluster.Statistics.DirectoryFailures);
                redirects.WithLabels(region).IncTo(cluster.Statistics.Redirects);
            }
        });
    }
}
