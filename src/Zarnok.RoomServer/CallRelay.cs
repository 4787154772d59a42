/*
 * Turns each reliable client message about networked objects into the message the room's members
 * receive. Every handler follows one path: decode, check that the sender is in a room and may act,
 * write the outgoing message through the outbox's Start, charge the sender for the copies, then
 * send. Start must come first because the send calls take no message and deliver what was last
 * written. Creation and destruction also change the room's cache, only after the charge succeeds,
 * so a late joiner's replay matches what the present members were told.
 */
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>
/// The reliable traffic of networked objects: creation (kept in the room's cache for late joiners), destruction
/// and remote calls. Who may do what is checked here; calls pass through as bytes.
/// </summary>
internal sealed class CallRelay
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ServerOutbox outbox;

    public CallRelay(RoomServerOptions options, INetClock clock, ServerOutbox outbox)
    {
        this.options = options;
        this.clock = clock;
        this.outbox = outbox;
    }

    /// <summary>
    /// Room clock cut to 32 bits, wrapping rather than throwing: 2,147,483,648 ms becomes
    /// -2,147,483,648. Compare such values through ServerTime.
    /// </summary>
    private int ServerNow => unchecked((int)clock.NowMs());

    public void OnInstantiate(ServerPeer sp, MessageReader r)
    {
        // Decoded ahead of the room check so that a refusal can name the prefab.
        var m = InstantiateMessage.Read(r);
        var (roomOwned, prefab, ids) = (m.roomOwned, m.prefabName, m.viewIds);

        if (sp.room is not { } room)
        {
            outbox.Refuse(sp, $"not in a room: \"{prefab}\" not created");
            return;
        }
        if (prefab.Length == 0)
        {
            throw new ProtocolException("creation without a prefab name");
        }
        if (roomOwned && sp.actor != room.MasterActor)
        {
            outbox.Refuse(sp, $"only the master creates room objects: \"{prefab}\" not created");
            return;
        }
        // Both ends are exclusive: actor 3 has lo = 3000 and may use 3001 to 3999. Room objects
        // made by the master take ids from the master's range too.
        var lo = sp.actor * ProtocolInfo.ViewIdsPerActor;
        foreach (var id in ids)
        {
            // View ids come from the creator's own range, so nobody can take over another member's ids.
            if (id <= lo || id >= lo + ProtocolInfo.ViewIdsPerActor || room.cache.HasView(id))
            {
                outbox.Refuse(sp, $"view id {id} is not free for actor {sp.actor}: \"{prefab}\" not created");
                return;
            }
        }
        var c = new CachedCreation
        {
            creator = sp.actor,
            owner = roomOwned ? 0 : sp.actor,
            prefab = prefab,
            viewIds = ids,
            position = m.position,
            rotation = m.rotation,
            group = m.group,
            data = m.data.ToArray(),
            serverTime = ServerNow,
        };
        // Written before the cache is asked, since the encoded length is what the cache judges;
        // the same bytes go out below if it accepts.
        c.Announcement.Write(outbox.Start());
        c.bytes = outbox.Writer.Length;
        if (room.cache.Refusal(sp.actor, c.bytes) is { } why)
        {
            outbox.Refuse(sp, $"{why}: \"{prefab}\" (view {ids[0]}) not created");
            return;
        }
        // The creator gets no copy, so a room of five costs four.
        if (!outbox.Charge(sp, room.members.Count - 1))
        {
            return;
        }
        room.cache.Add(c);
        outbox.SendToRoom(room, sp);
    }

    public void OnDestroy(ServerPeer sp, MessageReader r)
    {
        var viewId = DestroyMessage.Read(r).viewId;
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, $"not in a room: view {viewId} not destroyed");
            return;
        }
        if (!room.cache.TryGetView(viewId, out var c))
        {
            return; // already gone: a destroy racing another is harmless
        }
        if (!room.MayControl(sp, c))
        {
            outbox.Reject(sp, $"actor {sp.actor} does not own view {viewId}: not destroyed");
            return;
        }
        // Any view id of an object finds it, but members are told its first: for views 3001 and
        // 3002, a request naming 3002 announces 3001.
        new DestroyedMessage(c.viewIds[0]).Write(outbox.Start());
        if (!outbox.Charge(sp, room.members.Count - 1))
        {
            return;
        }
        room.cache.Remove(c);
        outbox.SendToRoom(room, sp);
    }

    public void OnDestroyAll(ServerPeer sp, MessageReader r)
    {
        var actor = DestroyAllMessage.Read(r).actor;
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, "not in a room: nothing destroyed");
            return;
        }
        // Members may clear their own objects; the master may clear anyone's.
        if (actor != sp.actor && sp.actor != room.MasterActor)
        {
            outbox.Reject(sp, $"only actor {actor} or the master may destroy the objects of actor {actor}");
            return;
        }
        new DestroyedAllMessage(actor).Write(outbox.Start());
        if (!outbox.Charge(sp, room.members.Count - 1))
        {
            return;
        }
        room.cache.RemoveOwnedBy(actor);
        outbox.SendToRoom(room, sp);
    }

    public void OnRpc(ServerPeer sp, MessageReader r)
    {
        // Checked in place and passed on as bytes: relaying a call makes no strings and boxes nothing.
        var call = RpcMessage.Read(r);
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, $"not in a room: call \"{call.MethodName}\" not sent");
            return;
        }
        RelayedRpcMessage.Write(outbox.Start(), sp.actor, call, ServerNow);
        // Each copy is charged to the caller: a call to a full room costs it once per member.
        switch (call.target)
        {
            // All is relayed like Others because the caller has already run its own copy; echoing
            // it would run the call twice.
            case RemoteTarget.All:
            case RemoteTarget.Others:
                if (outbox.Charge(sp, room.members.Count - 1))
                {
                    outbox.SendToRoom(room, sp);
                }
                break;
            case RemoteTarget.AllViaServer:
                // Null leaves nobody out, so the caller's own copy is charged as well: five in a
                // room of five.
                if (outbox.Charge(sp, room.members.Count))
                {
                    outbox.SendToRoom(room, null);
                }
                break;
            case RemoteTarget.Master:
                if (outbox.Charge(sp, 1))
                {
                    outbox.Send(room.Master!);
                }
                break;
            case RemoteTarget.Player:
                // The member is looked up before charging, so a call to someone who has left is
                // dropped without cost or reply.
                if (room.Member(call.targetActor) is { } to && outbox.Charge(sp, 1))
                {
                    outbox.Send(to);
                }
                break;
        }
    }
}
