using LiteNetLib;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// The state stream: each member's records go to every other member of its room, gathered per receiver into one
/// sequenced datagram per pass (or per hold, see <see cref="RoomServerOptions.stateHoldMs"/>).
/// </summary>
internal sealed class StateRelay
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly Action<string> log;
    private readonly ServerStatistics stats;
    private readonly ServerOutbox outbox;
    private readonly PeerTransport transport;
    private readonly List<ServerPeer> withPendingState = new();

    public StateRelay(RoomServerOptions options, INetClock clock, Action<string> log, ServerStatistics stats, ServerOutbox outbox, PeerTransport transport)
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
        var count = r.ReadByte();
        if (sp.room is not { } room)
        {
            return; // a record still on its way after a leave
        }
        var now = unchecked((int)clock.NowMs());
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt();
            var seq = r.ReadUShort();
            var time = r.ReadInt();
            var len = r.ReadUShort();
            if (len > ProtocolInfo.MaxStateRecordBytes)
            {
                throw new ProtocolException($"state record of {len} bytes");
            }
            var start = r.Position;
            r.ReadBytes(len);
            bool allowed;
            if (viewId < ProtocolInfo.ViewIdsPerActor)
            {
                allowed = viewId > 0 && sp.actor == room.MasterActor; // scene objects belong to the room
            }
            else if (!room.views.TryGetValue(viewId, out var c))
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
            if (ServerTime.Diff(now, time) > 2000 || ServerTime.Diff(time, now) > 100)
            {
                time = now;
            }
            foreach (var m in room.members)
            {
                if (m != sp)
                {
                    Append(m, sp.actor, viewId, seq, time, r.Buffer, start, len);
                }
            }
        }
        r.ExpectEnd();
    }

    private void Append(ServerPeer to, int sender, int viewId, ushort seq, int time, byte[] buf, int start, int len)
    {
        var pw = to.pendingState;
        var size = 16 + len;
        if (to.pendingRecords > 0 && (pw.Length + size > to.peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) || to.pendingRecords == ushort.MaxValue))
        {
            Flush(to);
        }
        if (to.pendingRecords == 0)
        {
            pw.Reset();
            pw.Put((byte)EventCode.State);
            pw.Put((ushort)0);
            to.pendingSince = clock.NowMs();
            withPendingState.Add(to);
        }
        pw.Put(sender);
        pw.Put(viewId);
        pw.Put(seq);
        pw.Put(time);
        pw.Put((ushort)len);
        pw.Put(buf, start, len);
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
                log($"error sending state to {p.Describe()}: {e}");
                transport.Drop(p, DisconnectCause.Kicked, "the server could not send its state");
            }
        }
        withPendingState.RemoveRange(kept, withPendingState.Count - kept);
    }

    private void Flush(ServerPeer p)
    {
        var n = p.pendingRecords;
        p.pendingRecords = 0;
        if (p.dropped || p.peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        var data = p.pendingState.Data;
        data[1] = (byte)n;
        data[2] = (byte)(n >> 8);
        p.peer.Send(data, 0, p.pendingState.Length, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        stats.Relayed(n);
        stats.MessageOut();
        outbox.sent = true;
    }
}
