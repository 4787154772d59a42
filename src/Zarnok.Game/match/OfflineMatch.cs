using System.Collections;
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// A map's match played offline, for development and checks: this client alone in a local room, its player at
/// its team's spawn and, if asked, idle characters of the other team a few steps in front of it.
/// </summary>
public sealed class OfflineMatch : Behaviour
{
    public string scene = "";
    public int dummies;
    public int waitingSeconds = 1;
    public string playerName = "Player";

    /// <summary>Whether the dummies stand idle (training targets) or fight as bots.</summary>
    public bool idleDummies = true;

    /// <summary>The local player once it stands in the match.</summary>
    public Player? player { get; private set; }

    public readonly List<Player> dummyPlayers = new();

    public static OfflineMatch Begin(string scene, int dummies, int waitingSeconds = 1)
    {
        var go = new GameObject("OfflineMatch");
        DontDestroyOnLoad(go);
        GameServices.Install(GameServiceSet.OfflineMatch);
        var manager = GameServices.network;
        manager.waitingForPlayersTime = waitingSeconds;
        manager.findingMatchTime = 0;
        var match = go.AddComponent<OfflineMatch>();
        match.scene = scene;
        match.dummies = dummies;
        match.waitingSeconds = waitingSeconds;
        return match;
    }

    /// <summary>Whether the room is topped up with bots in the countdown as a public room is (off: just the dummies).</summary>
    public bool bots;

    /// <summary>
    /// This client only watches (a balance run): its own character leaves the room as soon as it is made, so bots
    /// alone fill it, and this client sends the game-over call when the time is up, as a player's client would.
    /// </summary>
    public bool spectator;

    protected override void Start()
    {
        SceneManager.sceneLoaded += Quieten;
        StartCoroutine(Run());
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= Quieten;

    private void Quieten(Scene scene)
    {
        if (!bots && GameManager.GetInstance() is { } gm && gm.GetComponent<BotSpawner>() is { } spawner)
        {
            spawner.enabled = false;
        }
    }

    private IEnumerator Run()
    {
        PoolManager.roomObjects ??= new RoomObjects();
        // The network manager's own flow, offline: room, match scene, then its "AddPlayer" creates our character.
        GameServices.network.PlayOffline(scene);
        yield return new WaitUntil(() => LocalPlayer() is not null);
        player = LocalPlayer()!;
        if (spectator)
        {
            RoomExtensions.AddSize(Network.room!, player.teamIndex, -1);
            Network.Destroy(player.gameObject);
            player = null;
            yield return EndOnTime();
            yield break;
        }
        var team = player.teamIndex;
        var position = player.transform.position;
        var rotation = player.transform.rotation;
        var other = 1 - team;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        string[] avatars = { "Avatar_Ranger", "Avatar_Heavy", "Avatar_Scout", "Avatar_Medic" };
        for (var i = 0; i < dummies; i++)
        {
            var offset = (i - (dummies - 1) * 0.5f) * 2.2f;
            var at = position + forward * 6f + right * offset;
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-forward.X, -forward.Z));
            var side = other;
            if (!idleDummies && GameManager.GetInstance() is { } gm)
            {
                // Fighting bots take both sides, from their teams' spawns, as bots joining a room do.
                side = gm.GetTeamFill();
                at = gm.GetSpawnPosition(side, out facing, true);
            }
            var dummy = Player.CreationData($"Dummy {i + 1}", side, true, avatars[i % avatars.Length], "", "", 1, "", "", "", "");
            RoomExtensions.AddSize(Network.room!, side, 1);
            if (Network.InstantiateRoomObject(PlayerTemplate(), at, facing, 0, dummy)?.GetComponent<Player>() is { } p)
            {
                if (p is PlayerBot bot)
                {
                    bot.idle = idleDummies;
                }
                dummyPlayers.Add(p);
            }
        }
    }

    /// <summary>Without a player of its own to send it, the watching client ends the match on time through any character of the room.</summary>
    private IEnumerator EndOnTime()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            if (GameManager.GetInstance() is not { } gm || gm.IsGameOver())
            {
                yield break;
            }
            if (gm.gameStatus == GameStatus.Playing && Network.room is { } room && RoomExtensions.GetTime(room) >= gm.matchTime &&
                FindObjectOfType<Player>() is { } anyone)
            {
                anyone.CmdGameOver(gm.GetWinnerTeam());
                yield break;
            }
        }
    }

    private static Player? LocalPlayer()
    {
        foreach (var p in FindObjectsOfType<Player>())
        {
            if (!p.isBot && p.GetView() is { } v && v.isMine)
            {
                return p;
            }
        }
        return null;
    }

    private static string PlayerTemplate() =>
        GameServices.network is { playerTemplates.Length: > 0 } m ? m.playerTemplates[0].name : "Player";
}
