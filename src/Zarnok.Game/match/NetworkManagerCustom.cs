using System.Collections;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok;

/// <summary>
/// Connects to the room service, finds or creates a room (a public one by game mode, a private one by name),
/// brings every client into the room's match scene, creates each human player's character, keeps the room's team
/// sizes as humans arrive and leave, and turns failures and lost connections into one error message. Created in
/// the first scene, it lives across scenes, once; it also holds the match timing the match manager reads.
/// </summary>
public sealed class NetworkManagerCustom : NetBehaviour
{
    private static readonly WorldInstance<NetworkManagerCustom> single = new();
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world besides its instance.</summary>
    private sealed class State
    {
        public Action<string>? connectionFailedEvent;
        public bool privateMatch;
        public bool privateCreateMatch;
        public string privateMatchName = "";
        public bool disconnectedByClient;
        public bool showSplashScreen = true;
    }

    /// <summary>The view id of the manager's own network view, the same on every client.</summary>
    public const int ViewId = 999;

    public static NetworkManagerCustom? instance { get => single.Value; set => single.Value = value; }

    /// <summary>Raised with an error message for the menu: a failed room creation or join, or a lost connection.</summary>
    public static event Action<string>? connectionFailedEvent { add => S.connectionFailedEvent += value; remove => S.connectionFailedEvent -= value; }

    public static bool privateMatch { get => S.privateMatch; set => S.privateMatch = value; }
    public static bool privateCreateMatch { get => S.privateCreateMatch; set => S.privateCreateMatch = value; }
    public static string privateMatchName { get => S.privateMatchName; set => S.privateMatchName = value; }

    /// <summary>The player chose to leave: no error is reported for the disconnection.</summary>
    public static bool disconnectedByClient { get => S.disconnectedByClient; set => S.disconnectedByClient = value; }

    /// <summary>Read and cleared by the main menu.</summary>
    public static bool showSplashScreen { get => S.showSplashScreen; set => S.showSplashScreen = value; }

    public string appId = "";
    public bool editorOfflineMode;
    public string mainScene = "Intro";
    private string map = "TDM_Forest";

    // Set for a match played offline on a given map; otherwise the catalog's active map is played.
    private string? chosenMap;
    public int maxPlayers = 12;
    public int waitingForPlayersTime = 100;
    public int findingMatchTime = 20;
    public int timeOut = 40;
    public bool allowRoomJoinAfterStart;
    public Prefab[] playerTemplates = Array.Empty<Prefab>();
    public int editor_waitingForPlayersTime = 20;
    public int editor_findingMatchTime = 5;
    public float disconnectMsgDelay = 5f;

    /// <summary>The match scene the master client loads for a new room.</summary>
    public string Map => map;

    public static NetworkManagerCustom? GetInstance() => instance;

    /// <summary>The waiting time of the running manager, or its default when there is none (a scene on its own).</summary>
    public static int WaitingForPlayersTime() => instance ? instance!.waitingForPlayersTime : 100;

    /// <summary>The finding-match time of the running manager, or its default.</summary>
    public static int FindingMatchTime() => instance ? instance!.findingMatchTime : 20;

    /// <summary>Whether rooms stay open after their match starts (false without a manager).</summary>
    public static bool AllowRoomJoinAfterStart() => instance && instance!.allowRoomJoinAfterStart;

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        var view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>()!;
        view.viewID = ViewId;
        // The game judges what other members create and write into the room before any of it is taken.
        Network.creationCheck = PlayerCreationRules.Check;
        Network.roomPropertyCheck = RoomPropertyRules.Accept;
    }

    protected override void OnDestroy() => single.Release(this);

    // ---- starting a match

    /// <summary>Connects for a match: a public one (best region), or a private one created or joined by name.</summary>
    public static void StartMatch(bool private_match, bool private_create, string matchName, string region_code)
    {
        privateMatchName = matchName ?? "";
        privateMatch = private_match;
        privateCreateMatch = private_create;
        disconnectedByClient = false;
        Network.automaticallySyncScene = true;
        Network.nickName = StoredName();
        Network.gameVersion = Application.version;
        var manager = instance;
        if (manager && manager!.appId.Length > 0)
        {
            Network.appId = manager.appId;
        }
        // The desktop build has no editor, so editorOfflineMode never applies; development plays offline through OfflineMatch.
        if (private_match && !string.IsNullOrEmpty(region_code) && region_code != "Auto")
        {
            Network.ConnectToRegion(region_code);
        }
        else
        {
            Network.ConnectToBestRegion();
        }
    }

    /// <summary>Plays <paramref name="scene"/> offline: the same flow as online, with this client alone in a local room.</summary>
    public void PlayOffline(string scene)
    {
        chosenMap = scene;
        disconnectedByClient = false;
        Network.automaticallySyncScene = true;
        Network.nickName = StoredName() is { Length: > 0 } name ? name : "Player";
        Network.offlineMode = true;
    }

    /// <summary>The region this client is connected to, without a trailing "/*"; empty when not connected.</summary>
    public static string GetRegion()
    {
        var region = Network.isConnected ? Network.region ?? "" : "";
        return region.EndsWith("/*", StringComparison.Ordinal) ? region[..^2] : region;
    }

    private static string StoredName() => DataManager.Instance is { } store && store ? PlayerName.Ensure(store) : "";

    private static byte StoredMode() => (byte)Math.Clamp(DataManager.Instance is { } store && store ? store.GetInt(PrefsKeys.gameMode, 0) : 0, 0, 255);

    private Properties ModeProperty() => new() { [RoomExtensions.mode] = StoredMode() };

    // ---- the room service's callbacks

    public override void OnConnectedToMaster()
    {
        if (chosenMap is null)
        {
            Network.nickName = StoredName();
        }
        if (!privateMatch)
        {
            Network.JoinRandomRoom(ModeProperty(), (byte)maxPlayers);
            return;
        }
        var options = new RoomOptions
        {
            publishUserId = true,
            isVisible = false,
            customRoomPropertiesForLobby = new[] { RoomExtensions.mode },
            customRoomProperties = ModeProperty(),
            maxPlayers = (byte)maxPlayers,
        };
        if (privateCreateMatch)
        {
            Network.CreateRoom(privateMatchName, options);
        }
        else
        {
            Network.JoinRoom(privateMatchName);
        }
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        Network.CreateRoom(null, new RoomOptions
        {
            publishUserId = true,
            customRoomPropertiesForLobby = new[] { RoomExtensions.mode },
            customRoomProperties = ModeProperty(),
            cleanupCacheOnLeave = false,
            maxPlayers = (byte)maxPlayers,
        });
    }

    public override void OnCreateRoomFailed(short returnCode, string message) => Fail(message);

    public override void OnJoinRoomFailed(short returnCode, string message) => Fail(message);

    private static void Fail(string message)
    {
        S.connectionFailedEvent?.Invoke(message);
        Network.Disconnect();
    }

    public override void OnJoinedLobby() => Network.JoinRandomRoom();

    public override void OnCreatedRoom()
    {
        if (Network.room is not { } room)
        {
            return;
        }
        room.SetCustomProperties(new Properties { [RoomExtensions.size] = new int[2], [RoomExtensions.score] = new int[2] });
        if (chosenMap is not null)
        {
            map = chosenMap;
        }
        else if (ItemsManager.GetInstance() is { } items)
        {
            map = items.GetActiveMap();
        }
        Network.LoadLevel(map);
    }

    public override void OnJoinedRoom()
    {
        if (Network.isMasterClient)
        {
            StartCoroutine(AddMasterWhenTheMatchIsLoaded());
        }
    }

    private IEnumerator AddMasterWhenTheMatchIsLoaded()
    {
        // The master's own character waits for the match scene, like everyone else's.
        yield return new WaitUntil(() => SceneManager.GetActiveScene().name == map && GameManager.GetInstance() is not null);
        if (Network.localPlayer is { } me)
        {
            OnPlayerEnteredRoom(me);
        }
    }

    public override void OnPlayerEnteredRoom(Member newPlayer)
    {
        if (!Network.isMasterClient || Network.room is not { } room || GameManager.GetInstance() is not { } gm)
        {
            return;
        }
        var team = gm.GetTeamFill();
        RoomExtensions.AddSize(room, team, 1);
        networkView?.RPC("AddPlayer", newPlayer, newPlayer.nickName, team);
    }

    private const string GreetingNotFromMaster = "AddPlayer from a member that is not the master client";
    private const string BadGreeting = "AddPlayer with a name or team that cannot be";

    /// <summary>On the entering client, greeted by the master: creates its character at its team's first-appearance spawn.</summary>
    [RemoteCall]
    public void AddPlayer(string player_name, int team, MessageInfo info)
    {
        if (!info.isLocal && Network.room?.masterClientId != info.senderActor)
        {
            Network.Refuse(info.senderActor, GreetingNotFromMaster, networkView);
            return;
        }
        if (team is not (0 or 1) || player_name.Length > ProtocolInfo.MaxNameLength)
        {
            Network.Refuse(info.senderActor, BadGreeting, networkView, team);
            return;
        }
        if (GameManager.GetInstance() is not { } gm)
        {
            Debug.LogError("AddPlayer: no match in this scene");
            return;
        }
        var items = ItemsManager.GetInstance();
        var grenade = items?.GetActiveGrenadeItem() is { } g && g.unlocked ? g.name : "";
        var data = Player.CreationData(player_name, team, false, items?.GetActiveAvatar() ?? "", items?.GetActiveWeapon() ?? "",
            items?.GetActiveProfile() ?? "", items?.GetActiveGrade() ?? 1, grenade,
            items?.GetActivePeark(0) ?? "", items?.GetActivePeark(1) ?? "", items?.GetActivePeark(2) ?? "");
        var position = gm.GetSpawnPosition(team, out var rotation, true);
        var template = playerTemplates.Length > 0 ? playerTemplates[0].name : "Player";
        if (Network.Instantiate(template, position, rotation, 0, data)?.GetComponent<Player>() is { } player)
        {
            player.isActif = true;
        }
    }

    public override void OnPlayerLeftRoom(Member otherPlayer)
    {
        // A master on its way out (the end of the match) still hears the others leave, but writes nothing more.
        if (!Network.isMasterClient || !Network.inRoom || Network.room is not { } room)
        {
            return;
        }
        var team = GetPlayerObject(otherPlayer)?.GetComponent<Player>()?.teamIndex ?? 0;
        Network.DestroyPlayerObjects(otherPlayer);
        RoomExtensions.AddSize(room, team, -1);
    }

    /// <summary>The player object the member created, or null.</summary>
    public static GameObject? GetPlayerObject(Member player)
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            var p = root.GetComponentInChildren<Player>(true);
            if (p is not null && p.GetView() is { } view && view.creatorActorNr == player.actorNumber)
            {
                return p.gameObject;
            }
        }
        return null;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        var text = "OnDisconnected:" + cause;
        Debug.Log(text);
        if (GameManager.GetInstance() is { resultShowed: true })
        {
            return; // the match's own end
        }
        if (SceneManager.GetActiveScene().name != mainScene && SceneManager.HasScene(mainScene))
        {
            SceneManager.LoadScene(mainScene);
        }
        StartCoroutine(ReportLater(text));
    }

    private IEnumerator ReportLater(string text)
    {
        yield return new WaitForSecondsRealtime(disconnectMsgDelay);
        if (!disconnectedByClient)
        {
            S.connectionFailedEvent?.Invoke(text);
        }
    }
}
