using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// The game's one entry point to the room service: connection, rooms, networked creation, network views, remote
/// calls, the state stream and scene following, bound to the engine. Everything the service reports is delivered
/// on the engine's thread once per frame (by <see cref="NetModule"/>), or when a test calls <see cref="Poll"/>.
/// </summary>
public static class Network
{
    internal sealed class Creation
    {
        public required int[] viewIds;
        public int owner;
        public int creator;
        public bool madeHere;
        public object?[]? data;
        public byte group;
        public int serverTime;
    }

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public RoomClient? current;
        public readonly Dictionary<int, NetworkView> views = new();
        public readonly List<(int viewId, ushort seq, byte[] payload)> pendingRecords = new();
        public readonly NetDataWriter streamWriter = new(true, 256);
        public readonly MessageReader streamReader = new();
        public readonly Hooks hooks = new();
        public int nextViewSub = 1;
        public float serializeClock;
        public bool sceneWait;
        public bool offline;
        public Creation? pendingCreation;
        public string appId = "";
        public string gameVersion = "";
        public bool automaticallySyncScene;
        public int sendRate = 20;
        public int serializationRate = 10;
        public NetSettings? settings;
        public long staleRecordsDropped;
        public readonly HashSet<(int sender, string kind)> refused = new();
        public Func<InstantiateEvent, Prefab, string?>? creationCheck;
        public RoomClient.PropertyCheck? roomPropertyCheck;
    }

    private static RoomClient? current { get => S.current; set => S.current = value; }
    private static Dictionary<int, NetworkView> views => S.views;
    private static List<(int viewId, ushort seq, byte[] payload)> pendingRecords => S.pendingRecords;
    private static NetDataWriter streamWriter => S.streamWriter;
    private static MessageReader streamReader => S.streamReader;
    private static Hooks hooks => S.hooks;
    private static int nextViewSub { get => S.nextViewSub; set => S.nextViewSub = value; }
    private static float serializeClock { get => S.serializeClock; set => S.serializeClock = value; }
    private static bool sceneWait { get => S.sceneWait; set => S.sceneWait = value; }
    private static bool offline { get => S.offline; set => S.offline = value; }
    internal static Creation? pendingCreation { get => S.pendingCreation; set => S.pendingCreation = value; }


    // ---- settings

    public static string appId { get => S.appId; set => S.appId = value; }

    /// <summary>Only clients with equal application id and game version meet.</summary>
    public static string gameVersion { get => S.gameVersion; set => S.gameVersion = value; }

    public static string nickName
    {
        get => client.nickName;
        set => client.SetNickname(value);
    }

    public static string userId
    {
        get => client.userId;
        set => client.userId = value;
    }

    /// <summary>When the master client loads a scene with <see cref="LoadLevel"/>, every member loads it too.</summary>
    public static bool automaticallySyncScene { get => S.automaticallySyncScene; set => S.automaticallySyncScene = value; }

    /// <summary>State datagrams per second.</summary>
    public static int sendRate { get => S.sendRate; set => S.sendRate = value; }

    /// <summary>State records each owned view writes per second.</summary>
    public static int serializationRate { get => S.serializationRate; set => S.serializationRate = value; }

    /// <summary>Regions and the application id from content/settings.json, when the game has loaded them.</summary>
    public static NetSettings? settings { get => S.settings; set => S.settings = value; }

    /// <summary>No sockets: connecting, rooms and calls work locally with this client alone (actor 1, the master).</summary>
    public static bool offlineMode
    {
        get => offline;
        set
        {
            if (value == offline)
            {
                return;
            }
            if (client.state != ClientState.Disconnected)
            {
                client.Kill(); // switching worlds: the old connection goes at once
            }
            offline = value;
            client.offlineMode = value;
            if (value)
            {
                EnsureModule();
                client.Connect("", 0);
            }
        }
    }

    /// <summary>The connection in use (created on first use).</summary>
    public static RoomClient client
    {
        get
        {
            if (current is null)
            {
                current = new RoomClient(appId, gameVersion);
                // The connection belongs to this world: it closes when the world starts over.
                EngineLoop.resetting += Reset;
                current.callbacks.Add(hooks);
                current.instantiated += OnRemoteInstantiate;
                current.viewDestroyed += OnRemoteDestroy;
                current.actorObjectsDestroyed += DestroyLocal;
                current.rpcLent = OnRpc;
                current.stateReceived += OnState;
                current.sceneChanged += FollowScene;
                current.acceptProperty = static (sender, key, value) => S.roomPropertyCheck is not { } check || check(sender, key, value);
            }
            return current;
        }
    }

    // ---- state

    public static ClientState state => client.state;

    public static bool isConnected => client.isConnected;

    public static bool inRoom => client.inRoom;

    public static bool inLobby => client.inLobby;

    public static bool isMasterClient => client.isMasterClient;

    public static Room? room => client.room;

    public static Member? localPlayer => client.localPlayer;

    public static Member? masterClient => client.room?.masterClient;

    public static Member[] playerList => client.room?.players.Values.ToArray() ?? Array.Empty<Member>();

    public static Member[] otherPlayers => client.room?.players.Values.Where(m => !m.isLocal).ToArray() ?? Array.Empty<Member>();

    /// <summary>The region of the server this client is connected to ("offline" in offline mode).</summary>
    public static string? region => client.region;

    /// <summary>The server's clock in integer milliseconds (wraps; compare with <see cref="ServerTime"/>).</summary>
    public static int serverTimestamp => client.serverTimestamp;

    /// <summary>The server's clock in seconds.</summary>
    public static double time => (uint)client.serverTimestamp / 1000.0;

    public static int GetPing() => client.ping;

    public static IReadOnlyCollection<NetworkView> allViews => views.Values;

    /// <summary>Records that arrived after a newer one of the same view and were dropped.</summary>
    public static long staleRecordsDropped { get => S.staleRecordsDropped; private set => S.staleRecordsDropped = value; }

    /// <summary>
    /// The game's check of a networked creation another member sent, before anything is built: null to build it,
    /// else what is wrong with it (the creation is then refused here and logged with its sender).
    /// </summary>
    public static Func<InstantiateEvent, Prefab, string?>? creationCheck { get => S.creationCheck; set => S.creationCheck = value; }

    /// <summary>
    /// The game's check of each key of a room property update another member sent, before the room's copy takes it:
    /// false keeps the room's value as it was (the check logs the refusal).
    /// </summary>
    public static RoomClient.PropertyCheck? roomPropertyCheck { get => S.roomPropertyCheck; set => S.roomPropertyCheck = value; }

    // ---- refusals

    /// <summary>Distinct (sender, kind) pairs kept at most: past that nothing more is logged until the next room.</summary>
    public const int MaxRefusalsLogged = 1024;

    /// <summary>
    /// True the first time <paramref name="senderActor"/> is refused for this kind of message in this room, so the
    /// caller logs it; false after, so a member sending the same thing a thousand times is logged once. Makes
    /// nothing once the pair is known.
    /// </summary>
    public static bool FirstRefusal(int senderActor, string kind)
    {
        var set = S.refused;
        if (set.Contains((senderActor, kind)) || set.Count >= MaxRefusalsLogged)
        {
            return false;
        }
        set.Add((senderActor, kind));
        return true;
    }

    /// <summary>
    /// Logs a refused message once per sender and kind, naming the sender (see <see cref="FirstRefusal"/>): a warning,
    /// or plain information for what an honest member can send too in a race.
    /// </summary>
    public static void Refuse(int senderActor, string kind, NetworkView? view = null, LogType level = LogType.Warning)
    {
        if (FirstRefusal(senderActor, kind))
        {
            LogRefusal(senderActor, kind, view, null, level);
        }
    }

    /// <summary>As <see cref="Refuse(int, string, NetworkView, LogType)"/>, with the refused value in the one line logged.</summary>
    public static void Refuse<T>(int senderActor, string kind, NetworkView? view, T value, LogType level = LogType.Warning)
    {
        if (FirstRefusal(senderActor, kind))
        {
            LogRefusal(senderActor, kind, view, value?.ToString(), level);
        }
    }

    internal static void LogRefusal(int senderActor, string kind, NetworkView? view, string? detail, LogType level = LogType.Warning)
    {
        var who = room?.GetMember(senderActor) is { } m ? $"actor {senderActor} ({m.nickName})" : $"actor {senderActor}";
        var on = view is null ? "" : view ? $" on view {view.viewID} ({view.gameObject.name})" : " on a destroyed view";
        var what = detail is null ? "" : $": {detail}";
        var line = $"Refused {kind} from {who}{on}{what}; more of this kind from this member are not logged";
        if (level == LogType.Log)
        {
            Debug.Log(line);
        }
        else
        {
            Debug.LogWarning(line);
        }
    }

    // ---- connecting

    /// <summary>Connects to one server (the game's in-process one, or a host given on the command line).</summary>
    public static bool ConnectToServer(string host, int port, string? regionCode = null)
    {
        Prepare();
        return client.Connect(host, port, regionCode);
    }

    /// <summary>Connects to the region <paramref name="code"/> listed in <see cref="settings"/>.</summary>
    public static bool ConnectToRegion(string code)
    {
        if (offline)
        {
            return true;
        }
        var r = settings?.regions.FirstOrDefault(x => x.code == code);
        if (r is null)
        {
            Debug.LogError($"Region \"{code}\" is not listed in the room service settings");
            return false;
        }
        Prepare();
        return client.ConnectToRegion(r);
    }

    /// <summary>Measures every region listed in <see cref="settings"/> and connects to the fastest.</summary>
    public static bool ConnectToBestRegion()
    {
        if (offline)
        {
            return true;
        }
        if (settings is null || settings.regions.Count == 0)
        {
            Debug.LogError("No regions are configured for the room service");
            return false;
        }
        Prepare();
        return client.ConnectToBestRegion(settings.regions);
    }

    private static void Prepare()
    {
        EnsureModule();
        if (settings is not null && appId.Length == 0)
        {
            appId = settings.appId;
        }
        client.appId = appId;
        client.gameVersion = gameVersion;
    }

    public static void Disconnect() => current?.Disconnect();

    public static void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!client.callbacks.Contains(target))
        {
            client.callbacks.Add(target);
        }
    }

    public static void RemoveCallbackTarget(IRoomCallbacks target) => current?.callbacks.Remove(target);

    // ---- rooms

    public static bool JoinLobby() => client.JoinLobby();

    public static bool JoinRandomRoom(Properties? expectedProperties = null, byte expectedMaxPlayers = 0) =>
        client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    public static bool JoinRoom(string name) => client.JoinRoom(name);

    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null) => client.JoinOrCreateRoom(name, options);

    public static bool CreateRoom(string? name, RoomOptions? options = null) => client.CreateRoom(name, options);

    public static bool LeaveRoom() => client.LeaveRoom();

    /// <summary>Loads a scene here; on the master client in a room, every member follows.</summary>
    public static void LoadLevel(string scene)
    {
        if (client.inRoom && client.isMasterClient && !offline)
        {
            client.SendLoadScene(scene);
        }
        SceneManager.LoadScene(scene);
    }

    private static void FollowScene(string scene)
    {
        if (!automaticallySyncScene || SceneManager.GetActiveScene().name == scene)
        {
            return;
        }
        EnsureModule();
        if (!SceneManager.HasScene(scene))
        {
            Debug.LogError($"The room's scene \"{scene}\" is not registered here");
            return;
        }
        // Messages after the switch belong to the new scene: hold them until it is built.
        client.isMessageQueueRunning = false;
        sceneWait = true;
        SceneManager.LoadScene(scene);
    }

    private static void ResumeAfterSceneLoad()
    {
        if (sceneWait)
        {
            sceneWait = false;
            client.isMessageQueueRunning = true;
        }
    }

    // ---- the pump

    /// <summary>Delivers what arrived, serialises by game time and sends on the server clock. The module calls this once per frame.</summary>
    public static void Poll(float deltaTime = 0f)
    {
        if (current is null)
        {
            return;
        }
        current.Poll();
        if (!current.inRoom || offline)
        {
            pendingRecords.Clear();
            return;
        }
        serializeClock += deltaTime;
        var serializeEvery = 1f / Math.Max(1, serializationRate);
        if (serializeClock >= serializeEvery)
        {
            serializeClock = Math.Min(serializeClock - serializeEvery, serializeEvery);
            SerializeOwnedViews();
        }
        // Sends fall on the server clock's boundaries, not a local timer, so the server can merge a room's records.
        if (current.StateSendDue(sendRate))
        {
            // One datagram per send tick carries every record due (the client splits only above the MTU).
            foreach (var (id, seq, payload) in pendingRecords)
            {
                current.QueueState(id, seq, payload);
            }
            pendingRecords.Clear();
            current.Flush();
        }
    }

    private static void SerializeOwnedViews()
    {
        foreach (var v in views.Values)
        {
            if (!v || !v.isActiveAndEnabled || !v.isMine)
            {
                continue;
            }
            var observers = v.Observers();
            if (observers.Count == 0)
            {
                continue;
            }
            streamWriter.Reset();
            var stream = new NetStream(streamWriter);
            var info = new MessageInfo(client.localActor, client.serverTimestamp, v);
            foreach (var o in observers)
            {
                try
                {
                    o.OnSerializeState(stream, info);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            if (stream.count > 0)
            {
                pendingRecords.Add((v.viewID, ++v.sendSequence, streamWriter.CopyData()));
            }
        }
    }

    private static void OnState(in StateRecord r)
    {
        if (!views.TryGetValue(r.viewId, out var v) || !v || v.isMine)
        {
            return;
        }
        // Sequenced per sender: an older record than one already applied is stale; a new owner starts afresh.
        if (v.lastSender == r.senderActor && !ServerTime.SequenceNewer(r.sequence, v.lastSequence))
        {
            staleRecordsDropped++;
            return;
        }
        v.lastSender = r.senderActor;
        v.lastSequence = r.sequence;
        var bytes = r.payload.ToArray();
        streamReader.Reset(bytes, 0, bytes.Length);
        var stream = new NetStream(streamReader);
        var info = new MessageInfo(r.senderActor, r.serverTime, v);
        foreach (var o in v.Observers())
        {
            try
            {
                o.OnSerializeState(stream, info);
            }
            catch (Exception e)
            {
                if (FirstRefusal(r.senderActor, UnreadableState))
                {
                    LogRefusal(r.senderActor, UnreadableState, v, $"{e.Message}: writer and reader disagree");
                }
                return;
            }
        }
    }

    private const string UnreadableState = "a state record that does not read";

    // ---- views

    internal static void Register(NetworkView v)
    {
        var id = v.viewID;
        if (id == 0)
        {
            return;
        }
        if (views.TryGetValue(id, out var other) && other != v && other)
        {
            Debug.LogError($"View id {id} is used twice: {other.gameObject.name} and {v.gameObject.name}");
            return;
        }
        views[id] = v;
        EnsureModule();
    }

    internal static void Unregister(NetworkView v, int id)
    {
        if (id != 0 && views.TryGetValue(id, out var have) && have == v)
        {
            views.Remove(id);
        }
    }

    /// <summary>The view with this id, or null.</summary>
    public static NetworkView? GetView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;

    internal static bool IsMine(NetworkView v)
    {
        var c = client;
        if (!c.inRoom)
        {
            return true; // out of a room every object is this client's own
        }
        var owner = v.ownerActorNr;
        if (owner == 0 || c.room!.GetMember(owner) is null)
        {
            return c.isMasterClient;
        }
        return owner == c.localActor;
    }

    /// <summary>The member that runs the object: its owner, or the master for room objects and objects whose owner left (out of a room: this client).</summary>
    internal static int RunnerOf(NetworkView v)
    {
        var c = client;
        if (!c.inRoom)
        {
            return c.localActor;
        }
        var owner = v.ownerActorNr;
        return owner == 0 || c.room!.GetMember(owner) is null ? c.room!.masterClientId : owner;
    }

    internal static void Bind(GameObject root, Creation ctx)
    {
        var list = root.GetComponentsInChildren<NetworkView>(true);
        for (var i = 0; i < list.Length && i < ctx.viewIds.Length; i++)
        {
            list[i].BindTo(ctx.viewIds[i], ctx, root);
        }
    }

    // ---- creation and destruction

    /// <summary>Creates the prefab <paramref name="prefabName"/> on every client, owned by this one.</summary>
    public static GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Create(prefabName, position, rotation, group, data, roomOwned: false);

    /// <summary>Creates a room object (master client only): it stays with the room and the current master runs it.</summary>
    public static GameObject? InstantiateRoomObject(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!client.isMasterClient)
        {
            Debug.LogError($"InstantiateRoomObject(\"{prefabName}\"): only the master client creates room objects");
            return null;
        }
        return Create(prefabName, position, rotation, group, data, roomOwned: true);
    }

    private static GameObject? Create(string prefabName, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomOwned)
    {
        if (!client.inRoom)
        {
            Debug.LogError($"Network.Instantiate(\"{prefabName}\"): not in a room");
            return null;
        }
        var prefab = Resources.Load(prefabName);
        if (prefab is null)
        {
            Debug.LogError($"Network.Instantiate: there is no prefab named \"{prefabName}\"");
            return null;
        }
        var count = prefab.asset.GetComponentsInChildren<NetworkView>(true).Length;
        if (count == 0)
        {
            Debug.LogError($"Network.Instantiate: the prefab \"{prefabName}\" has no NetworkView");
            return null;
        }
        if (count > ProtocolInfo.MaxViewsPerObject)
        {
            Debug.LogError($"Network.Instantiate: the prefab \"{prefabName}\" has {count} views, more than {ProtocolInfo.MaxViewsPerObject}");
            return null;
        }
        var ids = AllocateViewIds(count);
        if (ids is null)
        {
            Debug.LogError($"Network.Instantiate(\"{prefabName}\"): this client has no free view ids left");
            return null;
        }
        var ctx = new Creation
        {
            viewIds = ids,
            owner = roomOwned ? 0 : client.localActor,
            creator = client.localActor,
            madeHere = true,
            data = data,
            group = group,
            serverTime = client.serverTimestamp,
        };
        // The creation goes out first, so calls its components make while waking up arrive after it.
        if (!client.SendInstantiate(roomOwned, prefabName, ids, position, rotation, group, data))
        {
            return null;
        }
        return Spawn(prefab, position, rotation, ctx);
    }

    private static int[]? AllocateViewIds(int count)
    {
        var ids = new int[count];
        var baseId = client.localActor * ProtocolInfo.ViewIdsPerActor;
        var found = 0;
        for (var tries = 0; tries < ProtocolInfo.ViewIdsPerActor - 1 && found < count; tries++)
        {
            var id = baseId + nextViewSub;
            nextViewSub = nextViewSub % (ProtocolInfo.ViewIdsPerActor - 1) + 1;
            if (!views.ContainsKey(id) && Array.IndexOf(ids, id, 0, found) < 0)
            {
                ids[found++] = id;
            }
        }
        return found == count ? ids : null;
    }

    private static GameObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Creation ctx)
    {
        GameObject go;
        var previous = pendingCreation;
        pendingCreation = ctx;
        try
        {
            go = EngineObject.Instantiate(prefab, position, rotation);
        }
        finally
        {
            pendingCreation = previous;
        }
        Bind(go, ctx); // views that did not wake up inside Instantiate
        var info = new MessageInfo(ctx.creator, ctx.serverTime, go.GetComponent<NetworkView>());
        foreach (var c in go.GetComponentsInChildren<INetworkInstantiated>(true))
        {
            try
            {
                c.OnNetworkInstantiate(info);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return go;
    }

    private static void OnRemoteInstantiate(InstantiateEvent e)
    {
        var prefab = Resources.Load(e.prefabName);
        if (prefab is null)
        {
            Debug.LogError($"A networked \"{e.prefabName}\" arrived, but there is no prefab of that name here");
            return;
        }
        if (e.viewIds.Any(id => GetView(id) is not null))
        {
            Debug.LogWarning($"A networked \"{e.prefabName}\" arrived with view ids already in use here: ignored");
            return;
        }
        // The creator's own client makes a view id for each view of the prefab: anything else is not one of its objects.
        var views = prefab.asset.GetComponentsInChildren<NetworkView>(true).Length;
        var problem = views == 0 ? "it is not a networked object"
            : views != e.viewIds.Length ? $"it has {views} network views, the creation names {e.viewIds.Length}"
            : creationCheck?.Invoke(e, prefab);
        if (problem is not null)
        {
            Refuse(e.creatorActor, BadCreation, null, $"\"{e.prefabName}\" (view {e.viewIds.FirstOrDefault()}) not built: {problem}");
            return;
        }
        Spawn(prefab, e.position, e.rotation, new Creation
        {
            viewIds = e.viewIds,
            owner = e.ownerActor,
            creator = e.creatorActor,
            data = e.data,
            group = e.group,
            serverTime = e.serverTime,
        });
    }

    private const string BadCreation = "a networked creation";

    /// <summary>Destroys a networked object everywhere (its owner, or the master for room objects).</summary>
    public static void Destroy(GameObject target)
    {
        var v = target.GetComponent<NetworkView>() ?? target.GetComponentInChildren<NetworkView>(true);
        if (v is null || !v.isNetworkCreated)
        {
            Debug.LogError($"Network.Destroy({target.name}): not a networked object");
            return;
        }
        Destroy(v);
    }

    public static void Destroy(NetworkView view)
    {
        if (!view.isMine)
        {
            Debug.LogError($"Network.Destroy: {view} belongs to actor {view.ownerActorNr}, not this client");
            return;
        }
        var root = view.creationRoot ?? view.gameObject;
        if (client.inRoom)
        {
            var first = root.GetComponentInChildren<NetworkView>(true);
            client.SendDestroy(first?.viewID ?? view.viewID);
        }
        EngineObject.Destroy(root);
    }

    /// <summary>Destroys every object of a member everywhere (that member itself, or the master client).</summary>
    public static void DestroyPlayerObjects(int actorNumber)
    {
        if (actorNumber != client.localActor && !client.isMasterClient)
        {
            Debug.LogError($"DestroyPlayerObjects({actorNumber}): only that member or the master client may");
            return;
        }
        if (client.inRoom)
        {
            client.SendDestroyAll(actorNumber);
        }
        DestroyLocal(actorNumber);
    }

    public static void DestroyPlayerObjects(Member member) => DestroyPlayerObjects(member.actorNumber);

    private static void OnRemoteDestroy(int viewId)
    {
        if (GetView(viewId) is { } v)
        {
            EngineObject.Destroy(v.creationRoot ?? v.gameObject);
        }
    }

    private static void DestroyLocal(int actor)
    {
        foreach (var v in views.Values.ToArray())
        {
            if (v && v.isNetworkCreated && v.ownerActorNr == actor)
            {
                EngineObject.Destroy(v.creationRoot!);
            }
        }
    }

    // ---- calls

    internal static void SendRpc(NetworkView view, string method, RemoteTarget target, int targetActor, object?[]? args)
    {
        var id = view.viewID;
        if (id == 0)
        {
            Debug.LogError($"RPC \"{method}\" on {view.gameObject.name}: the view has no id");
            return;
        }
        if (!client.inRoom)
        {
            Debug.LogError($"RPC \"{method}\" on {view}: not in a room");
            return;
        }
        if (target == RemoteTarget.All)
        {
            // The sender's own call runs at once; the others get it through the server.
            RpcInvoker.Invoke(view, method, args, new MessageInfo(client.localActor, client.serverTimestamp, view));
        }
        client.SendRpc(id, method, target, targetActor, args);
    }

    private static void OnRpc(int senderActor, int viewId, string methodName, object?[] args, int serverTime)
    {
        if (GetView(viewId) is not { } v)
        {
            // A call for an object that just went is no fault; a member naming ids at random is logged once.
            if (FirstRefusal(senderActor, UnknownView))
            {
                Debug.Log($"RPC \"{methodName}\" for view {viewId}, which does not exist here: ignored (more from actor {senderActor} are not logged)");
            }
            return;
        }
        RpcInvoker.Invoke(v, methodName, args, new MessageInfo(senderActor, serverTime, v));
    }

    private const string UnknownView = "a call for a view that does not exist here";

    // ---- engine wiring

    private static void EnsureModule()
    {
        EngineLoop.AddModule(NetModule.instance);
        // A scene reset drops its listeners: join again each time.
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene) => ResumeAfterSceneLoad();

    /// <summary>Drops the connection at once and forgets every view and setting (tests, engine reset).</summary>
    public static void Reset()
    {
        current?.Kill();
        current = null;
        views.Clear();
        pendingRecords.Clear();
        pendingCreation = null;
        nextViewSub = 1;
        serializeClock = 0f;
        sceneWait = false;
        offline = false;
        appId = "";
        gameVersion = "";
        automaticallySyncScene = false;
        sendRate = 20;
        serializationRate = 10;
        settings = null;
        staleRecordsDropped = 0;
        S.refused.Clear();
        S.creationCheck = null;
        S.roomPropertyCheck = null;
    }

    /// <summary>Follows the room's scene when this client joins a room that has one.</summary>
    private sealed class Hooks : IRoomCallbacks
    {
        public void OnJoinedRoom()
        {
            S.refused.Clear(); // actor numbers are the new room's
            if (client.room is { scene.Length: > 0 } r)
            {
                FollowScene(r.scene);
            }
        }

        public void OnLeftRoom() => ResumeAfterSceneLoad();

        public void OnDisconnected(DisconnectCause cause) => ResumeAfterSceneLoad();
    }
}
