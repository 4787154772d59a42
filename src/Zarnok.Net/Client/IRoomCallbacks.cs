using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>What the room service tells a client. Every method has an empty default; implement the ones you need.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster()
    {
    }

    void OnDisconnected(DisconnectCause cause)
    {
    }

    void OnJoinedLobby()
    {
    }

    void OnLeftLobby()
    {
    }

    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    void OnCreatedRoom()
    {
    }

    void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnPlayerEnteredRoom(Member newPlayer)
    {
    }

    void OnPlayerLeftRoom(Member otherPlayer)
    {
    }

    void OnMasterClientSwitched(Member newMasterClient)
    {
    }

    /// <summary>
    /// Only the keys of this update (a removed key maps to null). The dictionary is the client's, read into again
    /// for the next update: copy it to keep it. Its values may be kept as they are, except arrays of numbers: those
    /// are the room's own (see <see cref="Room.customProperties"/>), written into by later updates of their key.
    /// </summary>
    void OnRoomPropertiesUpdate(Properties propertiesThatChanged)
    {
    }
}
