using LiteNetLib.Utils;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>The room listing: who is in the lobby and what it shows them.</summary>
internal sealed class Lobby
{
    private readonly RoomServerOptions options;
    private readonly INetClock clock;
    private readonly ServerOutbox outbox;
    private readonly RoomDirectory rooms;

    public Lobby(RoomServerOptions options, INetClock clock, ServerOutbox outbox, RoomDirectory rooms)
    {
        this.options = options;
        this.clock = clock;
        this.outbox = outbox;
        this.rooms = rooms;
    }

    public void OnJoinLobby(ServerPeer sp, MessageReader r)
    {
        EmptyMessage.Read(r);
        if (sp.replies.Overdrawn(clock.NowMs()))
        {
            outbox.Reject(sp, "too many requests: the room list is withheld, ask again in a moment");
            return;
        }
        if (rooms.cluster?.ListLobby(sp, () => ListHere(sp)) == true)
        {
            return;
        }
        ListHere(sp);
    }

    /// <summary>Lists this process's own rooms.</summary>
    private void ListHere(ServerPeer sp)
    {
        sp.inLobby = true;
        var w = outbox.Start();
        var countAt = LobbyJoinedMessage.Begin(w);
        var n = 0;
        foreach (var room in rooms.InOrder)
        {
            if (n >= options.lobbyListRooms)
            {
                break;
            }
            if (room.partition != sp.partition || !room.isVisible)
            {
                continue;
            }
            var entry = w.Length;
            LobbyEntry.WriteHead(w, room.name, (byte)Math.Min(255, room.members.Count), (byte)room.maxPlayers, room.isOpen);
            WriteLobbyProperties(w, room.properties, room.lobbyKeys, options.lobbyPropertyBytes);
            if (w.Length > options.lobbyListBytes)
            {
                w.SetPosition(entry); // the listing is full: this room and the rest stay out
                break;
            }
            n++;
        }
        LobbyJoinedMessage.SetCount(w, countAt, n);
        sp.replies.Take(w.Length, clock.NowMs());
        outbox.Send(sp);
    }

    public void OnLeaveLobby(ServerPeer sp, MessageReader r)
    {
        EmptyMessage.Read(r);
        sp.inLobby = false;
        EmptyMessage.Write(outbox.Start(), EventCode.LobbyLeft);
        outbox.Send(sp);
    }

    /// <summary>
    /// The room's lobby-visible properties in the properties' own layout, as many as fit the per-room budget, in the
    /// room's key order.
    /// </summary>
    internal static void WriteLobbyProperties(NetDataWriter w, Properties properties, string[] lobbyKeys, int budget)
    {
        var countAt = w.Length;
        w.Put((byte)0);
        var start = w.Length;
        byte n = 0;
        foreach (var k in lobbyKeys)
        {
            if (!properties.TryGetValue(k, out var v))
            {
                continue;
            }
            var at = w.Length;
            w.PutName(k);
            ValueCodec.Write(w, v);
            if (w.Length - start > budget)
            {
                w.SetPosition(at); // too big to list: a smaller one after it may still fit
                continue;
            }
            n++;
        }
        w.Data[countAt] = n;
    }
}
