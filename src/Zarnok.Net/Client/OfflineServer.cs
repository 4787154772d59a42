using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// Offline mode: answers a client's requests as the server would for a room with that client alone, through the
/// same messages, so the client code runs the same paths without a socket. Answers arrive at the next Poll.
/// </summary>
internal sealed class OfflineServer
{
    private readonly RoomClient client;
    private readonly Queue<byte[]> outbox = new();
    private readonly NetDataWriter w = new(true, 128);
    private readonly Properties properties = new();
    private bool inRoom;
    private bool open = true;
    private bool visible = true;

    public OfflineServer(RoomClient client) => this.client = client;

    // The stand-in's clock is the client's own, so offline server time is the client's time.
    private int Now => unchecked((int)client.clock.NowMs());

    public void Connect()
    {
        Begin(EventCode.Welcome);
        w.Put(ProtocolInfo.Version);
        w.Put(Now);
        w.PutName("offline");
        Post();
    }

    public void Deliver()
    {
        while (outbox.Count > 0)
        {
            client.DeliverOffline(outbox.Dequeue());
        }
    }

    public void Handle(byte[] message)
    {
        var r = new MessageReader(message);
        switch ((OpCode)r.ReadByte())
        {
            case OpCode.Ping:
                Begin(EventCode.Pong);
                w.Put(r.ReadInt());
                w.Put(Now);
                Post();
                break;
            case OpCode.JoinLobby:
                Begin(EventCode.LobbyJoined);
                w.Put((ushort)0);
                Post();
                break;
            case OpCode.LeaveLobby:
                Begin(EventCode.LobbyLeft);
                Post();
                break;
            case OpCode.CreateRoom:
            {
                var name = r.ReadName();
                var o = RoomOptions.Read(r);
                Join(name.Length > 0 ? name : "offline room", o);
                break;
            }
            case OpCode.JoinRoom:
                Join(r.ReadName(), new RoomOptions());
                break;
            case OpCode.JoinRandom:
                Join("offline room", new RoomOptions());
                break;
            case OpCode.LeaveRoom:
                inRoom = false;
                properties.Clear();
                Begin(EventCode.Left);
                Post();
                break;
            case OpCode.SetRoomProperties:
            {
                var props = ValueCodec.ReadProperties(r);
                properties.Merge(props);
                Begin(EventCode.PropertiesChanged);
                w.Put(1);
                ValueCodec.WriteProperties(w, props);
                Post();
                break;
            }
            case OpCode.SetRoomFlags:
            {
                var mask = r.ReadByte();
                var values = r.ReadByte();
                open = (mask & 1) != 0 ? (values & 1) != 0 : open;
                visible = (mask & 2) != 0 ? (values & 2) != 0 : visible;
                Begin(EventCode.FlagsChanged);
                w.Put(open);
                w.Put(visible);
                Post();
                break;
            }
            case OpCode.Rpc:
            {
                var viewId = r.ReadInt();
                var target = (RemoteTarget)r.ReadByte();
                var targetActor = r.ReadInt();
                var method = r.ReadName();
                var args = ValueCodec.ReadArguments(r);
                // Alone in the room, this client is every member, the master and actor 1.
                if (target is RemoteTarget.AllViaServer or RemoteTarget.Master || (target == RemoteTarget.Player && targetActor == 1))
                {
                    Begin(EventCode.Rpc);
                    w.Put(1);
                    w.Put(viewId);
                    w.PutName(method);
                    ValueCodec.Write(w, args);
                    w.Put(Now);
                    Post();
                }
                break;
            }
            default:
                // Creation, destruction, scenes and state concern no one else.
                break;
        }
    }

    private void Join(string name, RoomOptions o)
    {
        inRoom = true;
        open = o.isOpen;
        visible = o.isVisible;
        properties.Clear();
        properties.Merge(o.customRoomProperties ?? new Properties());
        Begin(EventCode.Joined);
        w.PutName(name);
        w.Put(true);
        w.Put(1);
        w.Put(1);
        w.Put(o.maxPlayers);
        w.Put(open);
        w.Put(visible);
        w.Put(o.publishUserId);
        w.Put(o.cleanupCacheOnLeave);
        ValueCodec.WriteNames(w, o.customRoomPropertiesForLobby);
        ValueCodec.WriteProperties(w, properties);
        w.PutName("");
        w.Put((ushort)1);
        w.Put(1);
        w.PutName(client.nickName);
        w.PutName(client.userId);
        Post();
    }

    private void Begin(EventCode code)
    {
        w.Reset();
        w.Put((byte)code);
    }

    private void Post() => outbox.Enqueue(w.CopyData());

    public bool InRoom => inRoom;
}
