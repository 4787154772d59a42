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
    // Answers waiting for the next Poll, in buffers used again once delivered: a busy room allocates nothing.
    private readonly Queue<(byte[] data, int length)> outbox = new();
    private readonly Stack<byte[]> spare = new();
    private readonly NetDataWriter w = new(true, 128);
    private readonly MessageReader reader = new();
    private readonly Properties properties = new();
    private bool inRoom;
    private bool open = true;
    private bool visible = true;

    public OfflineServer(RoomClient client) => this.client = client;

    // The stand-in's clock is the client's own, so offline server time is the client's time.
    private int Now => unchecked((int)client.clock.NowMs());

    public void Connect() => Post(new WelcomeMessage(ProtocolInfo.Version, Now, "offline").Write);

    public void Deliver()
    {
        while (outbox.Count > 0)
        {
            var (data, length) = outbox.Dequeue();
            client.DeliverOffline(data, length);
            spare.Push(data);
        }
    }

    /// <summary>A request of <paramref name="length"/> bytes; read before this returns, so the buffer may be the client's own.</summary>
    public void Handle(byte[] message, int length)
    {
        var r = reader;
        r.Reset(message, 0, length);
        switch ((OpCode)r.ReadByte())
        {
            case OpCode.Ping: OnPing(PingMessage.Read(r)); break;
            case OpCode.JoinLobby: Post(new LobbyJoinedMessage(Array.Empty<LobbyEntry>()).Write); break;
            case OpCode.LeaveLobby: Post(w => EmptyMessage.Write(w, EventCode.LobbyLeft)); break;
            case OpCode.CreateRoom: OnCreate(CreateRoomMessage.Read(r)); break;
            case OpCode.JoinRoom: Join(JoinRoomMessage.Read(r).name, new RoomOptions()); break;
            case OpCode.JoinOrCreate:
                var joc = JoinOrCreateRoomMessage.Read(r);
                Join(joc.name, joc.options);
                break;
            case OpCode.JoinRandom: Join("offline room", new RoomOptions()); break;
            case OpCode.LeaveRoom: OnLeave(); break;
            case OpCode.SetRoomProperties: OnSetProperties(r); break;
            case OpCode.SetRoomFlags: OnSetFlags(SetRoomFlagsMessage.Read(r)); break;
            case OpCode.Rpc: OnRpc(RpcMessage.Read(r)); break;
            // Creation, destruction, scenes and state concern no one else.
            default: break;
        }
    }

    private void OnPing(PingMessage ping) => Post(new PongMessage(ping.sentAt, Now).Write);

    private void OnCreate(CreateRoomMessage m) => Join(m.name.Length > 0 ? m.name : "offline room", m.options);

    private void OnLeave()
    {
        inRoom = false;
        properties.Clear();
        Post(w => EmptyMessage.Write(w, EventCode.Left));
    }

    private void OnSetProperties(MessageReader r)
    {
        // Checked as the server checks it and passed on as bytes. The stand-in keeps no copy of the room's
        // properties past the join: no one joins after this client, so no one is ever sent them.
        var update = ValueCodec.SkipPropertiesSegment(r);
        r.ExpectEnd();
        w.Reset();
        PropertiesChangedMessage.Write(w, 1, update);
        Enqueue();
    }

    private void OnSetFlags(SetRoomFlagsMessage m)
    {
        open = m.Open(open);
        visible = m.Visible(visible);
        Post(new FlagsChangedMessage(open, visible).Write);
    }

    private void OnRpc(RpcMessage call)
    {
        // Alone in the room, this client is every member, the master and actor 1.
        if (call.target is RemoteTarget.AllViaServer or RemoteTarget.Master || (call.target == RemoteTarget.Player && call.targetActor == 1))
        {
            // Passed on as the server does, name and arguments as bytes.
            w.Reset();
            RelayedRpcMessage.Write(w, 1, in call, Now);
            Enqueue();
        }
    }

    private void Join(string name, RoomOptions o)
    {
        inRoom = true;
        open = o.isOpen;
        visible = o.isVisible;
        properties.Clear();
        properties.Merge(o.customRoomProperties ?? new Properties());
        var me = new MemberEntry(1, client.nickName, client.userId);
        Post(new JoinedMessage(name, true, 1, 1, o.maxPlayers, open, visible, o.publishUserId, o.cleanupCacheOnLeave,
            o.customRoomPropertiesForLobby ?? Array.Empty<string>(), properties, "", new[] { me }).Write);
    }

    private void Post(Action<NetDataWriter> write)
    {
        w.Reset();
        write(w);
        Enqueue();
    }

    private void Enqueue()
    {
        var length = w.Length;
        var data = spare.Count > 0 ? spare.Pop() : null;
        if (data is null || data.Length < length)
        {
            data = new byte[Math.Max(length, 256)];
        }
        Buffer.BlockCopy(w.Data, 0, data, 0, length);
        outbox.Enqueue((data, length));
    }

    public bool InRoom => inRoom;
}
