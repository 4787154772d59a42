using System.Globalization;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok;

/// <summary>
/// The match's head-up display and overlays, driven by the match manager: waiting, ready and go, the finding-match
/// and respawn countdowns, the clock, the killer's name, the kill-streak popup, the result banners, the ranking
/// window and the level-up popups. Every frame it mirrors the local player (health, ammunition, badge), runs the
/// aiming state (crosshair, zoom, look speed) and, while players are awaited, shows the region and ping. Room
/// property changes update both teams' sizes and scores. Every widget is optional: an overlay without its
/// widgets (a recorder in a test) still keeps its state.
/// </summary>
public class UIGame : NetBehaviour
{
    /// <summary>The animation state the score, kill and counter labels play when their number rises.</summary>
    public const string AnimationState = "Animation";

    public GameObject? canvas;
    public GameObject? gameOnUI;
    public Slider?[] teamSize = new Slider?[2];
    public Text?[] teamScore = new Text?[2];
    public Text?[] teamScoreRanking = new Text?[2];

    /// <summary>Per-match counters: [0] the local player's kills, [1] its deaths by others (the match counts those).</summary>
    public Text?[] killCounter = new Text?[2];

    public GameObject? crosshair;
    public GameObject? crosshair_standard;
    public GameObject? crosshair_sniper;

    /// <summary>The hit marker's group, faded out when a shot of the local player hits.</summary>
    public GameObject? crosshair_hit;

    public Text? deathText;
    public Text? coutDownText;
    public Text? waitingText;
    public Text? timeText;
    public GameObject? rankingWindow;
    public GameObject? rankingInGameMenu;
    public GameObject? rankingGameOverMenu;
    public Text? rankingRewardCoins;
    public Image? rankingLevelUp;
    public Text? rankingLevelUpText;
    public GameObject? rankingShowAd;
    public GameObject? rewardCoinsPopup;
    public Text? rewardCoinsPopupText;
    public GameObject? levelupPopup;
    public Image? levelupPopupIcon;
    public Text? levelupPopupText;
    public GameObject? adsErrorPopup;
    public GameObject? disconnectPopup;
    public GameObject? victoryMenu;
    public GameObject? defeatMenu;
    public GameObject? equalityMenu;
    public GameObject? readyMenu;
    public GameObject? goMenu;
    public GameObject? killMenu;
    public Text? killMenuText;
    public GameObject? findingMatchMenu;
    public Text? findingMatchCounter;
    public Slider? localPlayerHealth;
    public Image? localPlayerProfile;
    public Text? localPlayerAmmo;
    public Text? localPlayerMags;
    public Text? localPlayerGrenades;
    public Text? regionLog;
    public Image? regionImage;
    public GameObject? replayButton;

    // The local player's match this screen draws: the match manager's, or one of its own on a screen without a match.
    private readonly LocalPlayerMatch ownModel = new();

    private LocalPlayerMatch Model => GameManager.GetInstance() is { } manager && manager ? manager.localMatch : ownModel;

    /// <summary>The name the last death screen gave for the killer ("YOURSELF" for the player's own doing).</summary>
    public string deathName { get; private set; } = "";

    /// <summary>The index of the team the last result was shown for; -1 before the match ended.</summary>
    public int gameOverTeam { get; private set; } = -1;

    /// <summary>Whether the final ranking has been shown.</summary>
    public bool gameOverShown { get; private set; }

    /// <summary>The grade of the last level-up shown; 0 for none.</summary>
    public int levelUpGrade { get; private set; }

    /// <summary>The kill-streak count shown now; 0 when the popup is down.</summary>
    public int killStreak => Model.streak;

    private bool subscribed;

    // The numbers the display shows while a match runs, made when it starts (see PrepareMatchTexts).
    private readonly NumberTexts numbers = NumberTexts.Plain();
    private readonly NumberTexts streaks = NumberTexts.After("+");
    private readonly NumberTexts clock = new(static (_, s) => Clock(s));
    private NumberTexts? ownTeamScores;
    private NumberTexts? otherTeamScores;

    // The rewarded request of the advert this screen asked for and has not been paid for yet (0: none); once one is
    // paid, no other is offered.
    private int adRequest;
    private bool adPaid;

    protected override void Start()
    {
        Show(canvas, true);
        Show(replayButton, !NetworkManagerCustom.privateMatch);
        if (GameManager.GetInstance() is { } manager && manager)
        {
            SetText(timeText, Clock(manager.matchTime));
        }
        AdsManager.adFailedEvent += OnAdError;
        AdsManager.adCompletedEvent += OnAdSuccess;
        subscribed = true;
        if (Network.room is { } room)
        {
            RoomChanged(room);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            AdsManager.adFailedEvent -= OnAdError;
            AdsManager.adCompletedEvent -= OnAdSuccess;
            subscribed = false;
        }
    }

    // ---- phases

    public virtual void Init()
    {
        ToggleControls(false);
        SetText(deathText, "");
        SetText(coutDownText, "");
        SetText(waitingText, "");
        SetText(findingMatchCounter, "");
        // One by one (a respawn comes through here, and makes nothing).
        Show(victoryMenu, false);
        Show(defeatMenu, false);
        Show(equalityMenu, false);
        Show(readyMenu, false);
        Show(goMenu, false);
        Show(killMenu, false);
        Show(rankingWindow, false);
        Show(rankingLevelUp?.gameObject, false);
        Show(levelupPopup, false);
        Show(rewardCoinsPopup, false);
        Show(adsErrorPopup, false);
        Show(disconnectPopup, false);
        Show(findingMatchMenu, false);
        Show(crosshair_standard, true);
        Show(crosshair_sniper, false);
        Show(crosshair_hit, true);
        Model.aiming = false;
        if (crosshair_hit)
        {
            Statics.TweenObjAlpha(crosshair_hit!, 0f, 0f, 0f);
        }
    }

    public void ToggleControls(bool state)
    {
        Show(crosshair, state);
        Show(gameOnUI, state);
    }

    public virtual void SetWaitingForPlayersText(string text)
    {
        ToggleControls(false);
        SetText(waitingText, text);
    }

    public virtual void SetCountDown(float time) => SetText(coutDownText, Seconds(time));

    /// <summary>The finding-match screen with its countdown; the waiting text and countdown under it are cleared.</summary>
    public virtual void SetFindingMatchCountDown(float time)
    {
        SetText(waitingText, "");
        SetText(coutDownText, "");
        Show(findingMatchMenu, true);
        SetText(findingMatchCounter, Seconds(time));
    }

    /// <summary>Each banner is switched only when it changes, so one that stays up is not restarted.</summary>
    public virtual void ShowReadyGo(bool ready, bool go)
    {
        Show(waitingText?.gameObject, !ready && !go);
        if (readyMenu && readyMenu!.activeSelf != ready)
        {
            readyMenu.SetActive(ready);
        }
        if (goMenu && goMenu!.activeSelf != go)
        {
            goMenu.SetActive(go);
        }
    }

    public virtual void SetTime(int time)
    {
        var manager = GameManager.GetInstance();
        var remaining = Math.Max((manager ? manager!.matchTime : 0) - time, 0);
        SetText(timeText, clock[remaining]);
    }

    /// <summary>
    /// Makes the texts a running match shows, so that it builds none while it runs: every reading of the clock, and
    /// the scores and counts up to the score that ends the match.
    /// </summary>
    public void PrepareMatchTexts(int matchTime, int maxScore)
    {
        clock.Prepare(matchTime);
        numbers.Prepare(maxScore);
        streaks.Prepare(maxScore);
        TeamScores(out var own, out var other);
        own.Prepare(maxScore);
        other.Prepare(maxScore);
        // And the death screen's line for every player in the match now, whoever turns out to kill whom.
        var manager = GameManager.GetInstance();
        var color = manager ? manager!.enemyColor : Color.white;
        DeathText(GameManager.OwnKillName, color);
        foreach (var p in FindObjectsOfType<Player>())
        {
            if (!string.IsNullOrEmpty(p.myName))
            {
                DeathText(p.myName, color);
            }
        }
    }

    /// <summary>The texts of the ranking's two score lines, in the language shown now.</summary>
    private void TeamScores(out NumberTexts own, out NumberTexts other)
    {
        own = ownTeamScores ??= NumberTexts.After("");
        other = otherTeamScores ??= NumberTexts.After("");
        own.SetWords(TeamWords(ref ownWords, "My Team"));
        other.SetWords(TeamWords(ref otherWords, "Other Team"));
    }

    private (string translated, string words) ownWords = ("", "");
    private (string translated, string words) otherWords = ("", "");

    /// <summary>"My Team : ", built again only when the translation changes.</summary>
    private static string TeamWords(ref (string translated, string words) cached, string term)
    {
        var t = Localization.Translate(term);
        if (!ReferenceEquals(t, cached.translated))
        {
            cached = (t, t + " : ");
        }
        return cached.words;
    }

    /// <summary>The text of a count shown on the display (made ahead for a running match).</summary>
    public string Number(int n) => numbers[n];

    /// <summary>Whole seconds as minutes:seconds, each at least two digits (6000 reads 100:00).</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A countdown's seconds rounded up to a whole number (9.2 reads 10).</summary>
    public static string Seconds(float time) => ((int)MathF.Ceiling(time)).ToString(CultureInfo.InvariantCulture);

    public virtual void DisableDeath()
    {
        Init();
        ToggleControls(true);
    }

    public virtual void SetDeathText(string playerName, Team team)
    {
        ToggleControls(false);
        deathName = playerName;
        var manager = GameManager.GetInstance();
        var color = manager ? manager!.enemyColor : Color.white;
        SetText(deathText, DeathText(playerName, color));
    }

    // The death screen's texts by killer, made at a player's first kill of the local one: the same few killers
    // come back all match long. Made again for another language or colour.
    private readonly Dictionary<string, string> deathTexts = new(StringComparer.Ordinal);
    private string deathWords = "";
    private Color deathColor;

    private string DeathText(string killer, Color color)
    {
        var words = Localization.Translate("Killed By");
        if (!ReferenceEquals(words, deathWords) || color != deathColor)
        {
            deathTexts.Clear();
            deathWords = words;
            deathColor = color;
        }
        if (!deathTexts.TryGetValue(killer, out var text))
        {
            text = words + "\n" + RichText.Colored(killer, color);
            deathTexts[killer] = text;
        }
        return text;
    }

    // ---- kills and hits

    /// <summary>The kill-streak popup: one more, counted from 1 again once it has been down for <paramref name="duration"/>.</summary>
    public virtual void ShowKillScore(float duration)
    {
        Show(killMenu, true);
        var model = Model;
        model.streak++;
        if (killMenuText)
        {
            killMenuText!.text = streaks[model.streak];
            Animate(killMenuText);
        }
        CancelInvoke(nameof(HideKillScore));
        Invoke(nameof(HideKillScore), duration);
    }

    public void HideKillScore()
    {
        Model.streak = 0;
        SetText(killMenuText, "+0");
        Show(killMenu, false);
    }

    public virtual void ShowHit()
    {
        if (crosshair_hit)
        {
            Statics.TweenObjAlpha(crosshair_hit!, 1f, 0f, 1f);
        }
    }

    // ---- team bars and scores

    public override void OnRoomPropertiesUpdate(Properties propertiesThatChanged)
    {
        if (Network.room is { } room)
        {
            RoomChanged(room);
        }
    }

    // The team arrays as the bars and scores read them, filled again on each update (the clock's, each second).
    private readonly int[] shownSize = new int[2];
    private readonly int[] shownScore = new int[2];

    private void RoomChanged(Room room)
    {
        if (room.customProperties.ContainsKey(RoomExtensions.size))
        {
            shownSize[0] = RoomExtensions.GetSize(room, 0);
            shownSize[1] = RoomExtensions.GetSize(room, 1);
            OnTeamSizeChanged(shownSize);
        }
        else
        {
            OnTeamSizeChanged(null);
        }
        shownScore[0] = RoomExtensions.GetScore(room, 0);
        shownScore[1] = RoomExtensions.GetScore(room, 1);
        OnTeamScoreChanged(shownScore);
    }

    public void OnTeamSizeChanged(int[]? size)
    {
        if (size is null)
        {
            Debug.Log("size null");
            return;
        }
        for (var i = 0; i < size.Length && i < teamSize.Length; i++)
        {
            if (teamSize[i] is { } bar && bar)
            {
                bar.value = size[i];
            }
        }
    }

    public void OnTeamScoreChanged(int[] score)
    {
        var manager = GameManager.GetInstance();
        if (!manager || !manager!.localPlayer || score.Length < 2)
        {
            return;
        }
        var ownIndex = manager.localPlayer!.teamIndex == 1 ? 1 : 0;
        var own = score[ownIndex];
        var other = score[ownIndex == 0 ? 1 : 0];
        ShowScore(teamScore.Length > 0 ? teamScore[0] : null, own);
        ShowScore(teamScore.Length > 1 ? teamScore[1] : null, other);
        if (teamScoreRanking.Length > 1)
        {
            TeamScores(out var ownTexts, out var otherTexts);
            SetText(teamScoreRanking[0], ownTexts[own]);
            SetText(teamScoreRanking[1], otherTexts[other]);
        }
    }

    private void ShowScore(Text? label, int value)
    {
        if (!label)
        {
            return;
        }
        if (value > ReadCount(label, ""))
        {
            Animate(label);
        }
        label!.text = numbers[value];
    }

    // ---- game over

    public virtual void SetGameOverText(Team team)
    {
        Init();
        var manager = GameManager.GetInstance();
        if (manager && manager!.IsTeamsEquals())
        {
            Show(equalityMenu, true);
        }
        else if (manager && manager!.localPlayer && manager.localPlayer!.GetTeam().name == team.name)
        {
            Show(victoryMenu, true);
            AudioManager.PlayWinMusic();
        }
        else
        {
            Show(defeatMenu, true);
            AudioManager.PlayLooseMusic();
        }
        team.winner = true;
        gameOverTeam = manager ? Array.IndexOf(manager!.teams, team) : -1;
        UpdateRanking();
    }

    public virtual void ShowGameOver()
    {
        Show(victoryMenu, false);
        Show(defeatMenu, false);
        Show(rankingWindow, true);
        Show(rewardCoinsPopup, true);
        gameOverShown = true;
    }

    public void UpdateRanking()
    {
        if (!rankingWindow)
        {
            return;
        }
        foreach (var table in rankingWindow!.GetComponentsInChildren<UITeamRanking>())
        {
            table.UpdateData();
        }
    }

    public virtual void LevelUp(int grade)
    {
        levelUpGrade = grade;
        var image = ItemsManager.GetInstance()?.GetGradeItem(grade)?.image;
        var caption = Localization.Translate("Level Up") + " " + grade.ToString(CultureInfo.InvariantCulture);
        if (rankingLevelUp)
        {
            rankingLevelUp!.gameObject.SetActive(true);
            rankingLevelUp.sprite = image;
            rankingLevelUp.enabled = image is not null;
        }
        SetText(rankingLevelUpText, caption);
        Show(levelupPopup, true);
        if (levelupPopupIcon)
        {
            levelupPopupIcon!.sprite = image;
            levelupPopupIcon.enabled = image is not null;
        }
        SetText(levelupPopupText, caption);
    }

    // ---- the rewarded advert that doubles the match reward

    /// <summary>Asks for a rewarded advert worth <paramref name="rewardCoins"/>, or the match reward when 0.</summary>
    public void ShowAd(int rewardCoins)
    {
        if (!AdsManager.instance || adPaid)
        {
            return;
        }
        var manager = GameManager.GetInstance();
        AdsManager.instance!.ShowRewardedVideo(rewardCoins != 0 ? rewardCoins : manager ? manager!.rewardCoins : 0);
        adRequest = AdsManager.rewardRequest;
    }

    public void OnAdError(string error)
    {
        adRequest = 0;
        if (adsErrorPopup)
        {
            SetText(adsErrorPopup!.GetComponentInChildren<Text>(true), error);
            adsErrorPopup.SetActive(true);
        }
    }

    /// <summary>
    /// The advert this screen asked for was watched: its coins go into the store and the shown reward doubles.
    /// One advert is paid once; a completion this screen did not ask for (another screen's advert, a second report)
    /// pays nothing here, so the shown reward never doubles twice.
    /// </summary>
    public void OnAdSuccess(string msg)
    {
        if (adRequest == 0 || AdsManager.completedRewardRequest != adRequest)
        {
            return;
        }
        adRequest = 0;
        adPaid = true;
        Debug.Log("OnAdSuccess reward:" + AdsManager.rewardCoins);
        if (DataManager.Instance is { } store && store)
        {
            var coins = store.GetInt(PrefsKeys.coins, 0) + AdsManager.rewardCoins;
            store.SetString(PrefsKeys.coins, coins.ToString(CultureInfo.InvariantCulture));
            store.Save("OnAdSuccess", true, true);
        }
        Show(rankingShowAd, false);
        Show(rewardCoinsPopup, true);
        if (GameManager.GetInstance() is { } manager && manager)
        {
            manager.rewardCoins *= 2;
        }
    }

    // ---- leaving

    public void Quit()
    {
        var scene = NetworkManagerCustom.GetInstance() is { } n && n ? n.mainScene : "Intro";
        SceneManager.LoadScene(scene);
    }

    public void Disconnect()
    {
        NetworkManagerCustom.disconnectedByClient = true;
        if (Network.isConnected)
        {
            Network.Disconnect();
        }
        Quit();
    }

    public void Restart()
    {
        UIRestartButton.Create();
        Quit();
    }

    public void Play2DSound(string sound) => AudioManager.Play2D(sound);

    public bool IsAiming() => Model.aiming;

    /// <summary>The count of the local player's deaths at others' hands, drawn with its animation.</summary>
    public void ShowDeaths(int deaths)
    {
        if (killCounter.Length > 1 && killCounter[1] is { } counter && counter)
        {
            counter.text = Number(deaths);
            Animate(counter);
        }
    }

    // ---- every frame

    protected override void Update()
    {
        var manager = GameManager.GetInstance();
        var player = manager ? manager!.localPlayer : null;
        if (player)
        {
            MirrorPlayer(player!);
        }
        var over = manager && manager!.IsGameOver();
        Show(rankingGameOverMenu, over);
        Show(rankingInGameMenu, !over);
        if (manager && manager!.gameStatus == GameStatus.Playing && !Application.isMobilePlatform && ScoreFired())
        {
            Show(rankingWindow, !(rankingWindow && rankingWindow!.activeSelf));
        }
        var coins = manager ? manager!.rewardCoins : 0;
        if (reward is null || coins != rewardShown)
        {
            // Written again only when the reward changes: not a new string every frame.
            rewardShown = coins;
            reward = "+" + coins.ToString(CultureInfo.InvariantCulture);
        }
        SetText(rankingRewardCoins, reward);
        SetText(rewardCoinsPopupText, reward);
        ShowRegion(manager && manager!.gameStatus == GameStatus.Waiting);
    }

    private void MirrorPlayer(Player player)
    {
        if (localPlayerHealth && player.healthSlider)
        {
            localPlayerHealth!.minValue = player.healthSlider!.minValue;
            localPlayerHealth.maxValue = player.healthSlider.maxValue;
            localPlayerHealth.SetValueWithoutNotify(player.healthSlider.value);
        }
        if (localPlayerProfile)
        {
            localPlayerProfile!.sprite = ItemsManager.GetInstance()?.GetProfileItem(player.profile)?.image;
            localPlayerProfile.enabled = localPlayerProfile.sprite is not null;
        }
        var model = Model;
        model.kills = player.kills;
        if (killCounter.Length > 0)
        {
            ShowScore(killCounter[0], model.kills);
        }
        SetText(localPlayerAmmo, player.ammo.ToString(CultureInfo.InvariantCulture));
        SetText(localPlayerMags, player.mags.ToString(CultureInfo.InvariantCulture));
        SetText(localPlayerGrenades, player.grenades.ToString(CultureInfo.InvariantCulture));
    }

    private string? reward;
    private int rewardShown;

    private void ShowRegion(bool waiting)
    {
        if (!regionImage)
        {
            return;
        }
        regionImage!.gameObject.SetActive(waiting);
        if (!waiting)
        {
            return;
        }
        var code = NetworkManagerCustom.GetRegion();
        var text = code + "   Ping:" + Network.GetPing().ToString(CultureInfo.InvariantCulture);
        if (NetworkManagerCustom.privateMatch && Network.room is { } room)
        {
            text += "   " + room.name;
        }
        SetText(regionLog, text);
        if (ItemsManager.GetInstance()?.GetRegionItem(code) is { } region)
        {
            regionImage.sprite = region.image;
        }
        else
        {
            regionImage.gameObject.SetActive(false);
        }
    }

    /// <summary>The crosshair of the local player's aiming, drawn after the frame's updates have decided it.</summary>
    protected override void LateUpdate()
    {
        if (GameManager.GetInstance() is not { } manager || !manager || !manager.localPlayer)
        {
            return;
        }
        var aiming = manager.localMatch.aiming;
        Show(crosshair_standard, !aiming);
        Show(crosshair_sniper, aiming);
    }

    // ---- the input this screen reads: the input layer's logical buttons, touch buttons included (silent while the match has input off)

    private static InputManager? Layer() => InputManager.GetInstance() is { } input && input ? input : null;

    private static bool ScoreFired() => Layer()?.GetInput("Score") ?? false;

    // ---- helpers

    private static void Show(GameObject? go, bool state)
    {
        if (go && go!.activeSelf != state)
        {
            go.SetActive(state);
        }
    }

    private static void SetText(Text? label, string text)
    {
        if (label)
        {
            label!.text = text;
        }
    }

    private static void Animate(Text? label) => label?.GetComponent<UIAnimation>()?.Play(AnimationState);

    /// <summary>The whole number a label shows after <paramref name="prefix"/>; 0 when it shows none.</summary>
    private static int ReadCount(Text? label, string prefix)
    {
        var text = label ? label!.text : "";
        var digits = text.StartsWith(prefix, StringComparison.Ordinal) ? text.AsSpan(prefix.Length) : text.AsSpan();
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
