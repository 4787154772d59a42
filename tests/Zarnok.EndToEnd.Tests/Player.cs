using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.EndToEnd.Tests;

/// <summary>
/// One game client as the tests drive it: a room client polled by the test's thread, writing down its callbacks.
/// With <see cref="quickMatch"/> it plays the game's quick match: a random join with the game's mode and capacity,
/// and a new room of its own when none has space.
/// </summary>
public sealed class Player : IRoomCallbacks
{
    public const string AppId = "zarnok-e2e";
    public readonly RoomClient client;
    public readonly List<string> lines = new();
    public readonly string entry;
    public int calls;
    public bool quickMatch;

    public Player(string nick, RoomCluster.Server entryServer)
    {
        client = new RoomClient(AppId, "1.0") { nickName = nick, manualMode = true };
        client.callbacks.Add(this);
        client.rpcReceived += _ => calls++;
        entry = entryServer.Name;
        client.Connect(entryServer.Host.Address, entryServer.Port, RoomCluster.Region);
    }

    public static readonly Properties Mode = new() { ["mode"] = (byte)0 };

    public bool Has(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster()
    {
        lines.Add("OnConnectedToMaster");
        if (quickMatch)
        {
            client.JoinRandomRoom(Mode, 12);
        }
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        lines.Add($"OnJoinRandomFailed {returnCode}");
        if (quickMatch)
        {
            client.CreateRoom(null, new RoomOptions { maxPlayers = 12, customRoomProperties = Mode, customRoomPropertiesForLobby = new[] { "mode" } });
        }
    }

    public void OnDisconnected(DisconnectCause cause) => lines.Add($"OnDisconnected {cause}");

    public void OnCreatedRoom() => lines.Add("OnCreatedRoom");

    public void OnJoinedRoom() => lines.Add("OnJoinedRoom");

    public void OnCreateRoomFailed(short returnCode, string message) => lines.Add($"OnCreateRoomFailed {returnCode}");

    public void OnJoinRoomFailed(short returnCode, string message) => lines.Add($"OnJoinRoomFailed {returnCode}");

    public IReadOnlyList<RoomInfo>? roomList;

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => roomList = rooms;

    public void OnLeftRoom() => lines.Add("OnLeftRoom");
}
