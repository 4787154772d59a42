using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// A behaviour that hears the room service's callbacks while it is enabled, with its object's network view at
/// hand. Override the callbacks you need.
/// </summary>
public abstract class NetBehaviour : Behaviour, IRoomCallbacks
{
    private NetworkView? view;

    /// <summary>The network view on this object (null when it has none).</summary>
    public NetworkView? networkView => view ??= GetComponent<NetworkView>();

    protected override void OnEnable() => Network.AddCallbackTarget(this);

    protected override void OnDisable() => Network.RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster()
    {
    }

    public virtual void OnDisconnected(DisconnectCause cause)
    {
    }

    public virtual void OnJoinedLobby()
    {
    }

    public virtual void OnLeftLobby()
    {
    }

    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    public virtual void OnCreatedRoom()
    {
    }

    public virtual void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public virtual void OnJoinedRoom()
    {
    }

    public virtual void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    public virtual void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public virtual void OnLeftRoom()
    {
    }

    public virtual void OnPlayerEnteredRoom(Member newPlayer)
    {
    }

    public virtual void OnPlayerLeftRoom(Member otherPlayer)
    {
    }

    public virtual void OnMasterClientSwitched(Member newMasterClient)
    {
    }

    /// <inheritdoc cref="IRoomCallbacks.OnRoomPropertiesUpdate"/>
    public virtual void OnRoomPropertiesUpdate(Properties propertiesThatChanged)
    {
    }
}
