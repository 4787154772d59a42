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

    private int ServerNow => unchecked((int)clock.NowMs());

    public void OnInstantiate(ServerPeer sp, MessageReader r)
    {
        var roomOwned = r.ReadBool();
        var prefab = r.ReadName();
        var count = r.ReadByte();
        if (count == 0 || count > ProtocolInfo.MaxViewsPerObject)
        {
            throw new ProtocolException($"{count} views on one object");
        }
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = r.ReadInt();
        }
        var pos = r.ReadFiniteVector3();
        var rot = r.ReadFiniteQuaternion();
        var group = r.ReadByte();
        var dataStart = r.Position;
        ValueCodec.ReadArguments(r);
        var data = r.Buffer.AsSpan(dataStart, r.Position - dataStart).ToArray();
        r.ExpectEnd();

        if (sp.room is not { } room)
        {
            outbox.Reject(sp, $"not in a room: \"{prefab}\" not created");
            return;
        }
        if (prefab.Length == 0)
        {
            throw new ProtocolException("creation without a prefab name");
        }
        if (roomOwned && sp.actor != room.MasterActor)
        {
            outbox.Reject(sp, $"only the master creates room objects: \"{prefab}\" not created");
            return;
        }
        var lo = sp.actor * ProtocolInfo.ViewIdsPerActor;
        foreach (var id in ids)
        {
            // View ids come from the creator's own range, so nobody can take over another member's ids.
            if (id <= lo || id >= lo + ProtocolInfo.ViewIdsPerActor || room.views.ContainsKey(id))
            {
                outbox.Reject(sp, $"view id {id} is not free for actor {sp.actor}: \"{prefab}\" not created");
                return;
            }
        }
        if (room.cache.Count >= options.maxCachedCreations)
        {
            outbox.Reject(sp, "the room holds too many objects");
            return;
        }
        var c = new CachedCreation
        {
            creator = sp.actor,
            owner = roomOwned ? 0 : sp.actor,
            prefab = prefab,
            viewIds = ids,
            position = pos,
            rotation = rot,
            group = group,
            data = data,
            serverTime = ServerNow,
        };
        room.AddCreation(c);
        c.Write(outbox);
        outbox.SendToRoom(room, sp);
    }

    public void OnDestroy(ServerPeer sp, MessageReader r)
    {
        var viewId = r.ReadInt();
        r.ExpectEnd();
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, $"not in a room: view {viewId} not destroyed");
            return;
        }
        if (!room.views.TryGetValue(viewId, out var c))
        {
            return; // already gone: a destroy racing another is harmless
        }
        if (!room.MayControl(sp, c))
        {
            outbox.Reject(sp, $"actor {sp.actor} does not own view {viewId}: not destroyed");
            return;
        }
        room.RemoveCreation(c);
        var w = outbox.Begin(EventCode.Destroyed);
        w.Put(c.viewIds[0]);
        outbox.SendToRoom(room, sp);
    }

    public void OnDestroyAll(ServerPeer sp, MessageReader r)
    {
        var actor = r.ReadInt();
        r.ExpectEnd();
        if (sp.room is not { } room)
        {
            outbox.Reject(sp, "not in a room: nothing destroyed");
            return;
        }
        if (actor != sp.actor && sp.actor != room.MasterActor)
        {
            outbox.Reject(sp, $"only actor {actor} or the master may destroy the objects of actor {actor}");
            return;
        }
        foreach (var c in room.cache.Where(c => c.owner == actor).ToList())
        {
            room.RemoveCreation(c);
        }
        var w = outbox.Begin(EventCode.DestroyedAll);
        w.Put(actor);
        outbox.SendToRoom(room, sp);
    }

    public void OnRpc(ServerPeer sp, MessageReader r)
    {
        var viewId = r.ReadInt();
        var target = (RemoteTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        // Checked in place and passed on as bytes: relaying a call makes no strings and boxes nothing.
        var methodStart = r.SkipName();
        var argsStart = r.Position;
        ValueCodec.SkipArguments(r);
        var argsEnd = r.Position;
        r.ExpectEnd();
        if (target > RemoteTarget.Player)
        {
            throw new ProtocolException($"unknown call target {(byte)target}");
        }
        if (sp.room is not { } room)
        {
            var method = System.Text.Encoding.UTF8.GetString(r.Buffer, methodStart + 2, argsStart - methodStart - 2);
            outbox.Reject(sp, $"not in a room: call \"{method}\" not sent");
            return;
        }
        var w = outbox.Begin(EventCode.Rpc);
        w.Put(sp.actor); // the sender is who the server knows, never what the client claims
        w.Put(viewId);
        w.Put(r.Buffer, methodStart, argsStart - methodStart);
        w.Put(r.Buffer, argsStart, argsEnd - argsStart);
        w.Put(ServerNow);
        switch (target)
        {
            case RemoteTarget.All:
            case RemoteTarget.Others:
                outbox.SendToRoom(room, sp);
                break;
            case RemoteTarget.AllViaServer:
                outbox.SendToRoom(room, null);
                break;
            case RemoteTarget.Master:
                outbox.Send(room.Master!);
                break;
            case RemoteTarget.Player:
                if (room.Member(targetActor) is { } to)
                {
                    outbox.Send(to);
                }
                break;
        }
    }
}
