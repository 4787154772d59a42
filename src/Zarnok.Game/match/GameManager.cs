using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The rules and timing of one match, run alike on every client of the room: the phases (waiting, playing,
/// game over) derived from the shared clock, which the master client advances once a second; team fill, spawn
/// positions, team score, the end of the match, the local player's death and game-over sequences, and the
/// reward paid into the store.
/// </summary>
public class GameManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public GameManager? instance;
    }

    public Player? localPlayer;
    public GameMode gameMode = GameMode.TDM;
    public UIGame? ui;
    public Team[] teams = { new(), new() };

    /// <summary>The rules this match is played by: the scene's content gives them, a change replaces the record.</summary>
    public MatchRules rules = MatchRules.Default;

    // The rules as fields of the manager, over the one record: a write (a test, a development flag) makes a new one.
    public int maxScore { get => rules.maxScore; set => rules = rules with { maxScore = value }; }
    public int respawnTime { get => rules.respawnTime; set => rules = rules with { respawnTime = value }; }
    public int matchTime { get => rules.matchTime; set => rules = rules with { matchTime = value }; }
    public int editor_matchTime = 60;
    public int winMenuTime { get => rules.winMenuTime; set => rules = rules with { winMenuTime = value }; }
    public int readyTime { get => rules.readyTime; set => rules = rules with { readyTime = value }; }
    public int goTime { get => rules.goTime; set => rules = rules with { goTime = value }; }
    public int gameOverTime { get => rules.gameOverTime; set => rules = rules with { gameOverTime = value }; }
    public int showKillScoreTime { get => rules.showKillScoreTime; set => rules = rules with { showKillScoreTime = value }; }
    public bool friendlyFire { get => rules.friendlyFire; set => rules = rules with { friendlyFire = value }; }
    public Color friendColor { get => rules.friendColor; set => rules = rules with { friendColor = value }; }
    public Color enemyColor { get => rules.enemyColor; set => rules = rules with { enemyColor = value }; }
    public int winnerTeamRewardCoins { get => rules.winnerTeamRewardCoins; set => rules = rules with { winnerTeamRewardCoins = value }; }
    public int looserTeamRewardCoins { get => rules.looserTeamRewardCoins; set => rules = rules with { looserTeamRewardCoins = value }; }
    public int gradeExpStep { get => rules.gradeExpStep; set => rules = rules with { gradeExpStep = value }; }
    public bool holdToAim = true;
    public float aimZoom = 14f;
    public float normalZoom = 60f;
    public float aimSensibility = 0.2f;
    public float shootSensibility = 0.4f;
    public int rewardCoins;
    public GameStatus gameStatus = GameStatus.Waiting;
    public bool resultShowed;
    public LayerMask spawnMask = LayerMask.DefaultRaycastLayers;
    public GameObject? mapCamera;
    public bool waitngAdShowed;

    public const string MapCameraTag = "MapCamera";
    public const string PostProcessingTag = "PostProcessing";

    public static GameManager? GetInstance() => S.instance;

    public static bool isMaster() => Network.isMasterClient;

    private static Room? room => Network.room;

    protected override void Awake()
    {
        S.instance = this;
        if (room is { } r)
        {
            RoomExtensions.SetTime(r, -NetworkManagerCustom.WaitingForPlayersTime());
        }
        gameStatus = GameStatus.Waiting;
        resultShowed = false;
    }

    protected override void OnDestroy()
    {
        if (S.instance == this)
        {
            S.instance = null;
        }
    }

    protected override void Start()
    {
        gameStatus = GameStatus.Waiting;
        if (InputManager.GetInstance() is { } input)
        {
            input.lockCursor = false;
        }
        InvokeRepeating(nameof(UpdateRoomTime), 0f, 1f);
        mapCamera = GameObject.FindWithTag(MapCameraTag);
        if (GameObject.FindWithTag(PostProcessingTag) is { } post && post.GetComponent<PostProcessVolume>() is { } volume)
        {
            volume.enabled = QualitySettings.GetQualityLevel() > 2;
        }
        if (AdsManager.instance)
        {
            AdsManager.instance!.ShowBanner();
        }
    }

    /// <summary>The clock tick, every second on every client; only the master's write of the clock takes effect.</summary>
    public void UpdateRoomTime()
    {
        var r = room;
        var t = r is null ? -NetworkManagerCustom.WaitingForPlayersTime() : RoomExtensions.GetTime(r);
        if (mapCamera)
        {
            mapCamera!.SetActive(t <= -readyTime);
        }
        var input = InputManager.GetInstance();
        if (t < 0)
        {
            gameStatus = GameStatus.Waiting;
            if (input)
            {
                input!.lockCursor = false;
                input.enableInput = false;
            }
            if (ui)
            {
                ui!.Init();
                ui.SetWaitingForPlayersText(Localization.Translate("Waiting For Players..."));
                ui.SetCountDown(-t);
                if (t > -readyTime)
                {
                    ui.ShowReadyGo(true, false);
                }
            }
            var d = NetworkManagerCustom.WaitingForPlayersTime() - NetworkManagerCustom.FindingMatchTime();
            if (t < -d)
            {
                ui?.SetFindingMatchCountDown(-t - d);
            }
            else if (!waitngAdShowed)
            {
                waitngAdShowed = true;
                SettingManager.Instance?.OnShowWaitingAd();
            }
        }
        else
        {
            GetComponent<BotSpawner>()?.StopSpawning();
            if (gameStatus == GameStatus.Playing)
            {
                ui?.SetTime(t);
                ui?.ShowReadyGo(false, t < goTime);
            }
            else if (gameStatus == GameStatus.Waiting)
            {
                StartPlaying(r, input);
            }
            if (t >= matchTime && gameStatus == GameStatus.Playing)
            {
                ui?.ShowReadyGo(false, false);
                if (localPlayer)
                {
                    localPlayer!.CmdGameOver(GetWinnerTeam());
                }
            }
        }
        if (gameStatus != GameStatus.GameOver && r is not null)
        {
            RoomExtensions.SetTime(r, Math.Min(t + 1, matchTime));
        }
    }

    private void StartPlaying(Room? r, InputManager? input)
    {
        AdsManager.instance?.HideBanner();
        gameStatus = GameStatus.Playing;
        ui?.PrepareMatchTexts(matchTime, maxScore);
        if (r is not null && !NetworkManagerCustom.AllowRoomJoinAfterStart() && Network.isMasterClient)
        {
            r.isOpen = false;
        }
        ui?.DisableDeath();
        if (input)
        {
            input!.enableInput = true;
            input.lockCursor = true;
        }
        ui?.ShowReadyGo(false, true);
        AudioManager.PlayGameMusic();
        if (!Network.isMasterClient && ItemsManager.GetInstance() is { } items)
        {
            // A client that joined carries the map rotation on from the map being played.
            items.SetActiveMap(items.GetValidMap(SceneManager.GetActiveScene().name));
        }
    }

    /// <summary>The team with the fewest players; ties go to the lower index.</summary>
    public int GetTeamFill()
    {
        var size = room is { } r ? RoomExtensions.GetSize(r) : new int[2];
        var best = 0;
        for (var i = 1; i < teams.Length && i < size.Length; i++)
        {
            if (size[i] < size[best])
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where a player of the team appears: its main spawn the first time, a random respawn point afterwards.</summary>
    public Vector3 GetSpawnPosition(int teamIndex, out Quaternion rotation, bool teamSpawn)
    {
        rotation = Quaternion.Identity;
        Transform? spawn = null;
        if ((uint)teamIndex < (uint)teams.Length)
        {
            var team = teams[teamIndex];
            spawn = teamSpawn ? team.spawn : team.spawns.Length > 0 ? team.spawns[MatchRandom.shared.Next(team.spawns.Length)] : null;
        }
        if (!spawn)
        {
            Debug.LogError("null spawn returned");
            return Vector3.Zero;
        }
        var spawner = spawn!.GetComponent<Spawner>();
        spawner?.Init();
        rotation = spawn.rotation;
        var radius = spawn.GetComponent<SphereCollider>()?.radius ?? 0f;
        var p = RandomInUnitSphere() * radius;
        var point = spawn.position + new Vector3(p.X, 0f, p.Z);
        return Physics.Raycast(point + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f, spawnMask, QueryTriggerInteraction.Ignore)
            ? hit.point
            : point;
    }

    private static Vector3 RandomInUnitSphere()
    {
        var random = MatchRandom.shared;
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    public void AddScore(ScoreType scoreType, int teamIndex)
    {
        var value = gameMode switch
        {
            GameMode.TDM => scoreType == ScoreType.Kill ? 1 : 0,
            GameMode.CTF => scoreType == ScoreType.Capture ? 10 : 1,
            _ => 0,
        };
        if (value != 0 && room is { } r)
        {
            ScoreSeen.For(r).Scored(teamIndex, value); // what another member's score may reach here
            RoomExtensions.AddScore(r, teamIndex, value);
        }
    }

    public bool IsMaxScoreReached()
    {
        if (room is not { } r)
        {
            return false;
        }
        // The score includes this client's own write not yet confirmed: the kill that reaches the limit ends the match at once.
        return RoomExtensions.GetScore(r, 0) >= maxScore || RoomExtensions.GetScore(r, 1) >= maxScore;
    }

    public bool IsGameOver() => gameStatus == GameStatus.GameOver;

    public bool IsAiming() => ui && ui!.IsAiming();

    public bool IsTeamsEquals()
    {
        var score = room is { } r ? RoomExtensions.GetScore(r) : new int[2];
        return score[0] == score[1];
    }

    public int GetWinnerTeam()
    {
        var score = room is { } r ? RoomExtensions.GetScore(r) : new int[2];
        return score[1] > score[0] ? 1 : 0;
    }

    public void ShowKillScore() => ui?.ShowKillScore(showKillScoreTime);

    /// <summary>The local player's match as the HUD shows it.</summary>
    public readonly LocalPlayerMatch localMatch = new();

    /// <summary>
    /// A death every client learns in the same relayed order: the killer's team scores when the victim was of the
    /// other one, the limit ends the match, and the HUD shows the local player's kill or death. The result stands
    /// once the match is over: a kill counted after the game-over call scores nothing, as a hit after it is not
    /// taken at all.
    /// </summary>
    public void OnPlayerDeath(in PlayerDeath death)
    {
        var local = localPlayer ? localPlayer : null;
        if (death.attacker.IsLocalPlayer() && !death.IsFriendly)
        {
            ShowKillScore();
        }
        if (localMatch.Record(death, local))
        {
            ui?.ShowDeaths(localMatch.deaths);
        }
        if (IsGameOver() || death.IsFriendly)
        {
            return;
        }
        var team = death.attacker.teamIndex;
        AddScore(ScoreType.Kill, team);
        if (IsMaxScoreReached())
        {
            death.attacker.CmdGameOver(team);
        }
    }

    /// <summary>The local player's death screen and respawn countdown, ending in its respawn request.</summary>
    public void DisplayDeath()
    {
        if (!localPlayer)
        {
            return;
        }
        var me = localPlayer!;
        var killer = me.killedBy ? me.killedBy!.GetComponent<Player>() : me;
        killer ??= me;
        string name;
        if (killer != me)
        {
            name = killer.myName;
        }
        else
        {
            name = OwnKillName;
        }
        ui?.SetDeathText(name, killer.GetTeam());
        RunCoroutine(RespawnCountdown(me));
    }

    /// <summary>Who the death screen names when the local player killed themselves.</summary>
    public const string OwnKillName = "YOURSELF";

    private IEnumerator RespawnCountdown(Player me)
    {
        // The countdown of one death at a time is the kept one; another started meanwhile gets its own.
        var routine = countdown is { running: false } kept ? kept : new Countdown(this);
        countdown ??= routine;
        return routine.Begin(me);
    }

    private Countdown? countdown;

    /// <summary>
    /// The respawn countdown: each frame the seconds left until the player's respawn time has passed, then the
    /// death screen goes and the respawn is asked for. One object for every death of the local player.
    /// </summary>
    private sealed class Countdown : IEnumerator
    {
        private readonly GameManager manager;
        private Player? me;
        private float until;
        private bool started;

        public Countdown(GameManager manager) => this.manager = manager;

        /// <summary>Between its start and its end (a stopped one counts until its next start).</summary>
        public bool running { get; private set; }

        public object? Current => null;

        public Countdown Begin(Player player)
        {
            me = player;
            started = false;
            running = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                until = Time.time + me!.respawnTime;
            }
            if (until - Time.time > 0f)
            {
                manager.ui?.SetCountDown(until - Time.time);
                return true;
            }
            running = false;
            manager.ui?.DisableDeath();
            if (me)
            {
                me!.CmdRespawn();
            }
            me = null;
            return false;
        }

        public void Reset() => started = false;
    }

    /// <summary>Enters the game-over phase (repeats are ignored: several clients may send the call).</summary>
    public void OnGameOver(int teamIndex)
    {
        if (gameStatus == GameStatus.GameOver)
        {
            return;
        }
        gameStatus = GameStatus.GameOver;
        if (ItemsManager.GetInstance() is { } items)
        {
            items.SetActiveMap(items.GetNextMap(items.GetActiveMap(), true));
        }
        StopAllCoroutines();
        CancelInvoke(nameof(UpdateRoomTime));
        if (InputManager.GetInstance() is { } input)
        {
            input.enableInput = false;
            input.lockCursor = false;
        }
        StartCoroutine(GameOverSequence(teamIndex));
    }

    private IEnumerator GameOverSequence(int teamIndex)
    {
        ui?.Init();
        yield return new WaitForSeconds(gameOverTime);
        if (IsTeamsEquals())
        {
            foreach (var t in teams)
            {
                t.winner = true;
            }
        }
        if ((uint)teamIndex < (uint)teams.Length)
        {
            if (ui)
            {
                ui!.SetGameOverText(teams[teamIndex]);
            }
            else
            {
                teams[teamIndex].winner = true;
            }
        }
        SaveUserData();
        resultShowed = true;
        SettingManager.Instance?.HideSetting();
        yield return new WaitForSeconds(winMenuTime);
        ui?.ShowGameOver();
        Network.Disconnect();
    }

    /// <summary>Pays the match reward into the store: coins, the same amount of experience, and a grade at each step.</summary>
    public void SaveUserData()
    {
        if (localPlayer)
        {
            rewardCoins = localPlayer!.GetRewardCoins();
        }
        Debug.Log("SaveUserData rewardCoins " + rewardCoins);
        var store = DataManager.Instance;
        if (!store)
        {
            return;
        }
        var coins = store!.GetInt(PrefsKeys.coins, 0) + rewardCoins;
        store.SetString(PrefsKeys.coins, coins.ToString(CultureInfo.InvariantCulture));
        var grade = store.GetInt(PrefsKeys.grade, 1);
        var exp = store.GetInt(PrefsKeys.exp, 0) + rewardCoins;
        Debug.Log("exp:" + exp + " grade:" + grade);
        if (exp >= gradeExpStep)
        {
            // The excess is dropped, not carried into the next grade.
            exp = 0;
            var grades = ItemsManager.GetInstance()?.Grades.items.Length ?? 0;
            if (grade < grades)
            {
                grade++;
                ui?.LevelUp(grade);
            }
        }
        store.SetString(PrefsKeys.exp, exp.ToString(CultureInfo.InvariantCulture));
        store.SetString(PrefsKeys.grade, grade.ToString(CultureInfo.InvariantCulture));
        store.Save("SaveUserData", true, true);
    }
}
