using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The process-wide connection and matchmaking manager. The match needs only its timing settings so far; the
/// connection, rooms and "AddPlayer" arrive with online play.
/// </summary>
public sealed class NetworkManagerCustom : Behaviour
{
    private static readonly WorldInstance<NetworkManagerCustom> single = new();

    public static NetworkManagerCustom? instance { get => single.Value; set => single.Value = value; }

    public string appId = "";
    public bool editorOfflineMode;
    public string mainScene = "Intro";
    public int maxPlayers = 12;
    public int waitingForPlayersTime = 100;
    public int findingMatchTime = 20;
    public int timeOut = 40;
    public bool allowRoomJoinAfterStart;
    public Prefab[] playerTemplates = Array.Empty<Prefab>();
    public int editor_waitingForPlayersTime = 20;
    public int editor_findingMatchTime = 5;
    public float disconnectMsgDelay = 5f;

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
    }

    protected override void OnDestroy()
    {
        single.Release(this);
    }
}
