namespace Zarnok.Net.Protocol;

/// <summary>First byte of every message a client sends.</summary>
public enum OpCode : byte
{
    Ping = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetRoomProperties = 8,
    SetRoomFlags = 9,
    Instantiate = 10,
    Destroy = 11,
    DestroyAll = 12,
    Rpc = 13,
    LoadScene = 14,
    SetNickname = 15,
    /// <summary>Takes the seat a token holds on this process (the client was sent here by another of its region).</summary>
    ClaimSeat = 16,
    /// <summary>Joins the room of that name, or creates it when there is none.</summary>
    JoinOrCreate = 17,
    State = 20,
}
