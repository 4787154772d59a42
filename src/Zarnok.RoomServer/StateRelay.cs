using LiteNetLib;
using Zarnok.Net;
using Zarnok.Net.Protocol;

using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// The state stream: each member's records go to every other member of its room, gathered per receiver into one
/// sequenced datagram per pass (or per hold, see <see cref="RoomServerOptions.stateHoldMs"/>).
/// </summary>
internal sealed class StateRelay
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ILogger log;
    private readonly ServerStatistics stats;
    private readonly ServerOutbox outbox;
    private readonly PeerTransport transport;
    private readonly List<ServerPeer> withPendingState = new();

    public StateRelay(RoomServerOptions options, INetClock clock, ILogger log, ServerStatistics stats, ServerOutbox outbox, PeerTransport transport)
    {
        this.options = options;
        this.clock = clock;
        this.log = log;
        this.stats = stats;
        this.outbox = outbox;
        this.transport = transport;
    }

    public void OnState(ServerPeer sp, MessageReader r)
    {
        var records = StateMessage.Read(r);
        if (sp.room is not { } room)
        {
            return; // a record still on its way after a leave
        }
        // The whole datagram is charged as relayed to every other member (a record for no known view is charged too).
        if (!outbox.Charge(sp, r.Remaining + 4 * records.Count, room.members.Count - 1))
        {
            return;
        }
        var now = unchecked((int)clock.NowMs());
        while (records.Next(out _, out var record, out var payload))
        {
            var viewId = record.viewId;
            bool allowed;
            if (viewId < ProtocolInfo.ViewIdsPerActor)
            {
                allowed = viewId > 0 && sp.actor == room.MasterActor; // scene objects belong to the room
            }
            else if (!room.cache.TryGetView(viewId, out var c))
            {
                // State travels apart from creation, so a first record may overtake its object, or outlive it: no fault.
                continue;
            }
            else
            {
                allowed = room.MayControl(sp, c);
            }
            if (!allowed)
            {
                stats.Refused();
                outbox.Notice(sp, $"actor {sp.actor} may not stream view {viewId}: records dropped");
                continue;
            }
            // The sender's clock estimate is kept when plausible, so ages measure the whole trip.
            if (ServerTime.Diff(now, record.serverTime) > 2000 || ServerTime.Diff(record.serverTime, now) > 100)
            {
                record = record with { serverTime = now };
            }
            foreach (var m in room.members)
            {
                if (m != sp)
                {
                    Append(m, sp.actor, record, payload);
                }
            }
        }
    }

    private void Append(ServerPeer to, int sender, in StateRecordHeader record, ReadOnlySpan<byte> payload)
    {
        var pw = to.pendingState;
        var size = RelayedStateMessage.RecordHeaderBytes + payload.Length;
        if (to.pendingRecords > 0 && (pw.Length + size > to.peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) || to.pendingRecords == ushort.MaxValue))
        {
            Flush(to);
        }
        if (to.pendingRecords == 0)
        {
            RelayedStateMessage.Begin(pw);
            to.pendingSince = clock.NowMs();
            withPendingState.Add(to);
        }
        RelayedStateMessage.Append(pw, sender, record, payload);
        to.pendingRecords++;
    }

    /// <summary>Sends every receiver's gathered records whose hold is over.</summary>
    public void Flush(long now)
    {
        var hold = options.stateHoldMs;
        var kept = 0;
        for (var i = 0; i < withPendingState.Count; i++)
        {
            var p = withPendingState[i];
            if (p.pendingRecords == 0)
            {
                continue;
            }
            // A room's members send on the same clock boundary but reach us over a millisecond or two: wait that
            // long so each peer gets one datagram per boundary.
            if (hold > 0 && now - p.pendingSince < hold)
            {
                withPendingState[kept++] = p;
                continue;
            }
            try
            {
                Flush(p);
            }
            catch (Exception e)
            {
                log.StateSendFailed(p.Describe(), e);
                transport.Drop(p, DisconnectCause.Kicked, "the server could not send its state");
            }
        }
        withPendingState.RemoveRange(kept, withPendingState.Count - kept);
    }

    private void Flush(ServerPeer p)
    {
        var n = p.pendingRecords;
        p.pendingRecords = 0;
        if (p.dropped || p.Doomed || p.peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        var data = p.pendingState.Data;
        RelayedStateMessage.SetCount(data, n);
        p.peer.Send(data, 0, p.pendingState.Length, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        stats.Relayed(n);
        stats.MessageOut();
        outbox.sent = true;
    }
}
