namespace Zarnok.Net.Protocol;

/// <summary>First byte of every message the server sends.</summary>
public enum EventCode : byte
{
    Welcome = 1,
    Pong = 2,
    LobbyJoined = 3,
    LobbyLeft = 4,
    Joined = 5,
    OperationFailed = 6,
    MemberJoined = 7,
    MemberLeft = 8,
    PropertiesChanged = 9,
    FlagsChanged = 10,
    Instantiated = 11,
    Destroyed = 12,
    DestroyedAll = 13,
    Rpc = 14,
    SceneChanged = 15,
    Left = 16,
    Rejected = 17,
    NicknameChanged = 18,
    /// <summary>The room lives on another process of the region: go there with a seat token.</summary>
    Redirect = 19,
    State = 20,
}
