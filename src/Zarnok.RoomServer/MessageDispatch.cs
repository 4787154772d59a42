/*
 * Routes a client's operation to its one handler on the transport, lobby, room directory, call
 * relay or state relay. Handle reads nothing from the message itself, so the handler gets the
 * reader exactly where the caller left it and must parse the body. Handlers run synchronously on
 * the calling thread, and whatever they throw passes through to the caller.
 */
using Zarnok.Net.Protocol;

namespace Zarnok.RoomServer;

/// <summary>Hands each operation a client sends to the job that answers it: one line per kind of message.</summary>
internal sealed class MessageDispatch
{
    private readonly PeerTransport transport;
    private readonly Lobby lobby;
    private readonly RoomDirectory rooms;
    private readonly CallRelay calls;
    private readonly StateRelay state;

    public MessageDispatch(PeerTransport transport, Lobby lobby, RoomDirectory rooms, CallRelay calls, StateRelay state)
    {
        this.transport = transport;
        this.lobby = lobby;
        this.rooms = rooms;
        this.calls = calls;
        this.state = state;
    }

    public void Handle(ServerPeer sp, OpCode op, MessageReader r)
    {
        switch (op)
        {
            case OpCode.Ping: transport.OnPing(sp, r); break;
            case OpCode.JoinLobby: lobby.OnJoinLobby(sp, r); break;
            case OpCode.LeaveLobby: lobby.OnLeaveLobby(sp, r); break;
            case OpCode.CreateRoom: rooms.OnCreate(sp, r); break;
            case OpCode.JoinRoom: rooms.OnJoin(sp, r); break;
            case OpCode.JoinRandom: rooms.OnJoinRandom(sp, r); break;
            case OpCode.LeaveRoom: rooms.OnLeave(sp, r); break;
            case OpCode.SetRoomProperties: rooms.OnSetProperties(sp, r); break;
            case OpCode.SetRoomFlags: rooms.OnSetFlags(sp, r); break;
            case OpCode.LoadScene: rooms.OnLoadScene(sp, r); break;
            case OpCode.SetNickname: rooms.OnSetNickname(sp, r); break;
            case OpCode.ClaimSeat: rooms.OnClaimSeat(sp, r); break;
            case OpCode.JoinOrCreate: rooms.OnJoinOrCreate(sp, r); break;
            case OpCode.Instantiate: calls.OnInstantiate(sp, r); break;
            case OpCode.Destroy: calls.OnDestroy(sp, r); break;
            case OpCode.DestroyAll: calls.OnDestroyAll(sp, r); break;
            case OpCode.Rpc: calls.OnRpc(sp, r); break;
            case OpCode.State: state.OnState(sp, r); break;
            // An operation without a case above throws instead of being skipped, so a new OpCode
            // needs its own line here before clients can use it. The cast to byte puts the numeric
            // code in the message, even when the enum has a name for it.
            default: throw new ProtocolException($"unknown operation {(byte)op}");
        }
    }
}
