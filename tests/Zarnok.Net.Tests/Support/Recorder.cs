/*
 * Turns what one RoomClient reports into lists a test can wait on and compare. The constructor
 * subscribes to the client's events and adds the recorder to its callbacks, so both sources append
 * to the same lines in the order they fire. Creations and calls are also kept whole, while state
 * records go to their own list and leave no line.
 */
using Zarnok.Net.Protocol;

namespace Zarnok.Net.Tests;

/// <summary>Writes down every callback and raw event of one client as a line of text.</summary>
public sealed class Recorder : IRoomCallbacks
{
    public readonly List<string> lines = new();
    public readonly List<RpcEvent> rpcs = new();
    public readonly List<InstantiateEvent> created = new();
    public readonly List<(int sender, int viewId, ushort seq, int time, byte[] payload)> states = new();
    public IReadOnlyList<RoomInfo>? roomList;

    public Recorder(RoomClient client)
    {
        client.callbacks.Add(this);
        client.instantiated += e =>
        {
            created.Add(e);
            lines.Add($"Instantiated {e.prefabName} {string.Join(",", e.viewIds)}");
        };
        client.viewDestroyed += id => lines.Add($"Destroyed {id}");
        client.actorObjectsDestroyed += a => lines.Add($"DestroyedAll {a}");
        client.rpcReceived += e =>
        {
            rpcs.Add(e);
            lines.Add($"Rpc {e.methodName} from {e.senderActor}");
        };
        // ToArray takes a copy of the payload, so the bytes stay readable after the handler has
        // returned.
        client.stateReceived += (in StateRecord r) => states.Add((r.senderActor, r.viewId, r.sequence, r.serverTime, r.payload.ToArray()));
        client.sceneChanged += s => lines.Add($"Scene {s}");
    }

    /// <summary>
    /// The match is by prefix: "Destroyed 2001" finds that view, while plain "Destroyed" would also
    /// match "DestroyedAll 1".
    /// </summary>
    public bool Has(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Gives the earliest matching line, or null when there is none.
    /// </summary>
    public string? First(string prefix) => lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster() => lines.Add("OnConnectedToMaster");

    public void OnDisconnected(DisconnectCause cause) => lines.Add($"OnDisconnected {cause}");

    public void OnJoinedLobby() => lines.Add("OnJoinedLobby");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Holds the latest list only; the earlier ones survive just as names in lines.
        roomList = rooms;
        lines.Add($"OnRoomListUpdate {string.Join(",", rooms.Select(r => r.name))}");
    }

    public void OnCreatedRoom() => lines.Add("OnCreatedRoom");

    public void OnCreateRoomFailed(short returnCode, string message) => lines.Add($"OnCreateRoomFailed {returnCode} {message}");

    public void OnJoinedRoom() => lines.Add("OnJoinedRoom");

    public void OnJoinRoomFailed(short returnCode, string message) => lines.Add($"OnJoinRoomFailed {returnCode} {message}");

    public void OnJoinRandomFailed(short returnCode, string message) => lines.Add($"OnJoinRandomFailed {returnCode} {message}");

    public void OnLeftRoom() => lines.Add("OnLeftRoom");

    public void OnPlayerEnteredRoom(Member newPlayer) => lines.Add($"OnPlayerEnteredRoom {newPlayer.actorNumber}");

    public void OnPlayerLeftRoom(Member otherPlayer) => lines.Add($"OnPlayerLeftRoom {otherPlayer.actorNumber}");

    public void OnMasterClientSwitched(Member newMasterClient) => lines.Add($"OnMasterClientSwitched {newMasterClient.actorNumber}");

    public void OnRoomPropertiesUpdate(Properties propertiesThatChanged) =>
        lines.Add($"OnRoomPropertiesUpdate {string.Join(",", propertiesThatChanged.Keys.Order())}");
}
