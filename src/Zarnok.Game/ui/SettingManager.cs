using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The settings panel of the menu and the match: music, volume, look sensitivity, graphics quality, the
/// key-binding screen, the account page and the quit button. The first one of a run also caps the frame rate,
/// counts the launch (for the rate prompt and the launch advert) and schedules the waiting-room advert.
/// </summary>
public class SettingManager : Behaviour
{
    /// <summary>Plain stored preference: how many times the game has started.</summary>
    public const string LaunchesKey = "NumGameLanches";

    /// <summary>Plain stored preference: 1 once the player went to the store page from the rate prompt.</summary>
    public const string RatedKey = "GameLanchesRated";

    /// <summary>Coins the waiting-room advert is worth.</summary>
    public const int WaitingAdReward = 50;

    private static readonly WorldInstance<SettingManager> single = new();

    // The launch is counted once per run, however many scenes bring a settings panel.
    private static readonly WorldLocal<LaunchState> launch = new(static () => new LaunchState());

    /// <summary>What a run keeps about its own launch.</summary>
    private sealed class LaunchState
    {
        public bool counted;
    }

    public static SettingManager? Instance { get => single.Value; set => single.Value = value; }

    public GameObject? settingPopup;
    public GameObject? quitPopup;
    public Dropdown? graphicsDrop;
    public Dropdown? resolutionDrop;
    public Toggle? musicToggle;
    public Slider? volumeSlider;
    public Slider? sensibilitySlider;
    public Button? quitButton;
    public Button? quitAlignFixButton;

    /// <summary>Says where the account page is when no browser could be opened on it (empty otherwise).</summary>
    public Text? accountNote;

    /// <summary>The question and the yes button of <see cref="quitPopup"/>, worded for the scene when it opens.</summary>
    public Text? quitQuestion;
    public Text? quitConfirmText;
    public int targetFrameRates = 60;
    public int ShowLanchAdLanches = 2;
    public float ShowLanchAdDelay = 2f;
    public int ShowWaitingAdLanches = 2;
    public float ShowWaitingAdDelay = 2f;
    public int RateUsLanches = 3;
    public float RateUsWaitingDelay = 6f;

    /// <summary>The game's store page.</summary>
    public string url_android = "";

    /// <summary>Whether the panel is open now.</summary>
    public bool isShown => settingPopup is not null && settingPopup && settingPopup.activeSelf;

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            Destroy(gameObject);
            return;
        }
        Application.targetFrameRate = targetFrameRates;
        AdsManager.adCompletedEvent += OnAdCompleted;
        subscribed = true;
        if (!launch.Value.counted)
        {
            launch.Value.counted = true;
            CountLaunch();
        }
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        HideSetting();
        UpdateFromGameData();
        // Phones play full screen; a desktop window keeps the mode the player chose.
        Screen.SetResolution(Screen.width, Screen.height, Application.isMobilePlatform || Screen.fullScreen);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            AdsManager.adCompletedEvent -= OnAdCompleted;
            subscribed = false;
        }
        single.Release(this);
    }

    private bool subscribed;

    protected override void Update()
    {
        UpdateQuitButtonVisibility();
        FollowWindowSize();
    }

    private void CountLaunch()
    {
        var launches = PlayerPrefs.GetInt(LaunchesKey, 0) + 1;
        var rated = PlayerPrefs.GetInt(RatedKey, 0);
        PlayerPrefs.SetInt(LaunchesKey, launches);
        PlayerPrefs.SetInt(RatedKey, rated);
        PlayerPrefs.Save();
        if (launches >= ShowLanchAdLanches)
        {
            CancelInvoke(nameof(ShowLanchAd));
            Invoke(nameof(ShowLanchAd), ShowLanchAdDelay);
        }
        Debug.Log("NumGameLanches:" + launches);
    }

    /// <summary>The launch prompt: the menu decides between the rate prompt and the launch advert.</summary>
    public void ShowLanchAd()
    {
        FindMenu()?.SendMessage("ShowLanchAd");
    }

    // ---- the panel

    public void ShowSetting()
    {
        SetAccountNote("");
        settingPopup?.SetActive(true);
        quitPopup?.SetActive(false);
        InputManager.GetInstance()?.HideSetting();
        UpdateFromGameData();
    }

    public virtual void HideSetting()
    {
        SetAccountNote("");
        settingPopup?.SetActive(false);
        quitPopup?.SetActive(false);
        InputManager.GetInstance()?.HideSetting();
    }

    /// <summary>The close button: what changed in the panel is saved here and online.</summary>
    public void CloseSettings()
    {
        DataManager.Instance?.Save("settings", true, true);
    }

    public void ShowInputSetting()
    {
        InputManager.GetInstance()?.ShowSetting();
    }

    /// <summary>Puts the stored values into the controls and applies them to the running game.</summary>
    public void UpdateFromGameData()
    {
        var store = DataManager.Instance;
        var music = ReadMusic(store);
        if (musicToggle is not null && musicToggle)
        {
            // Notifies only on a change, and the handler acts only while the panel is open.
            musicToggle.isOn = music;
        }
        if (!isShown)
        {
            // Music switched off in an earlier run stays off from the start, panel open or not.
            ApplyMusicSource(music);
        }
        // Without stored values the seeded defaults apply: a silent game or a frozen camera helps nobody.
        var volume = store?.GetFloat(PrefsKeys.appVolume, 1f) ?? 1f;
        var sensibility = store?.GetFloat(PrefsKeys.sensibility, 1f) ?? 1f;
        volumeSlider?.SetValueWithoutNotify(volume);
        sensibilitySlider?.SetValueWithoutNotify(sensibility);
        OnVolumeChanged(volumeSlider is not null && volumeSlider ? volumeSlider.value : volume);
        OnSensibilityChanged(sensibilitySlider is not null && sensibilitySlider ? sensibilitySlider.value : sensibility);
        FillGraphicsList();
        FillResolutionList();
    }

    /// <summary>The stored music wish; anything but a boolean text means on.</summary>
    private static bool ReadMusic(DataManager? store)
    {
        var text = store?.GetString(PrefsKeys.playMusic, "true") ?? "true";
        return !bool.TryParse(text.Trim(), out var on) || on;
    }

    private static void ApplyMusicSource(bool on)
    {
        if (AudioManager.GetInstance()?.musicSource is { } source && source)
        {
            source.enabled = on;
        }
    }

    public void OnMusicChanged(bool value)
    {
        if (!isShown)
        {
            return;
        }
        var on = musicToggle is not null && musicToggle ? musicToggle.isOn : value;
        ApplyMusicSource(on);
        DataManager.Instance?.SetString(PrefsKeys.playMusic, on ? "true" : "false");
        AudioManager.PlayMenuMusic();
    }

    public void OnVolumeChanged(float value)
    {
        volumeSlider?.SetValueWithoutNotify(value);
        AudioListener.volume = value;
        DataManager.Instance?.SetFloat(PrefsKeys.appVolume, value);
    }

    public void OnSensibilityChanged(float value)
    {
        if (InputManager.GetInstance() is { } input)
        {
            input.sensibilityMultiply = value;
        }
        DataManager.Instance?.SetFloat(PrefsKeys.sensibility, value);
    }

    public void ResetSensibility()
    {
        OnSensibilityChanged(1f);
        sensibilitySlider?.SetValueWithoutNotify(1f);
    }

    // ---- graphics

    public void FillGraphicsList()
    {
        graphicsDrop?.ClearOptions();
        var store = DataManager.Instance;
        var current = store?.GetString(PrefsKeys.graphicsMode, "") ?? "";
        Debug.Log("currentGraphicMode:" + current);
        var names = QualitySettings.names;
        var matched = -1;
        for (var i = 0; i < names.Length; i++)
        {
            graphicsDrop?.AddOptions(new[] { Localization.Translate(names[i]) });
            if (matched < 0 && names[i] == current)
            {
                matched = i;
            }
        }
        if (matched < 0)
        {
            current = QualitySettings.names[QualitySettings.GetQualityLevel()];
            store?.SetString(PrefsKeys.graphicsMode, current);
        }
        else
        {
            QualitySettings.SetQualityLevel(matched, true);
        }
        if (graphicsDrop is not null && graphicsDrop)
        {
            graphicsDrop.SetValueWithoutNotify(0);
            var shown = Localization.Translate(current);
            var index = graphicsDrop.options.FindIndex(o => o.text == shown);
            if (index >= 0)
            {
                graphicsDrop.SetValueWithoutNotify(index);
            }
        }
        UpdatePostScreen();
    }

    public void OnGraphicsChanged(int value)
    {
        if (!isShown)
        {
            return;
        }
        if (value < 0 || value >= QualitySettings.count)
        {
            Debug.LogError($"OnGraphicsChanged: there is no quality level {value}");
            return;
        }
        QualitySettings.SetQualityLevel(value, true);
        var name = QualitySettings.names[value];
        DataManager.Instance?.SetString(PrefsKeys.graphicsMode, name);
        Debug.Log("OnGraphicsChanged:" + name);
        UpdatePostScreen();
    }

    /// <summary>Post-processing belongs to the higher quality levels: the scene's volume and every camera's layer follow.</summary>
    public void UpdatePostScreen()
    {
        CameraPostProcessLayer.EnablePostProcessVolume(CameraPostProcessLayer.IsWanted());
        foreach (var layer in FindObjectsOfType<CameraPostProcessLayer>(true))
        {
            layer.Refresh();
        }
    }

    /// <summary>The window sizes the resolution list offers, those that fit the display.</summary>
    public static readonly (int width, int height)[] WindowSizes =
    {
        (800, 600), (1024, 576), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900),
        (1680, 1050), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private readonly List<(int width, int height)> resolutions = new();
    private (int width, int height) shownSize;

    /// <summary>The sizes that fit the display and the window's own, smallest first; the window's is chosen.</summary>
    public void FillResolutionList()
    {
        var display = Screen.currentResolution;
        var current = (Screen.width, Screen.height);
        resolutions.Clear();
        foreach (var size in WindowSizes)
        {
            if (size.width <= display.width && size.height <= display.height)
            {
                resolutions.Add(size);
            }
        }
        if (!resolutions.Contains(current))
        {
            var at = resolutions.FindIndex(r => r.width > current.Item1 || (r.width == current.Item1 && r.height > current.Item2));
            resolutions.Insert(at < 0 ? resolutions.Count : at, current);
        }
        shownSize = current;
        if (resolutionDrop is null || !resolutionDrop)
        {
            return;
        }
        resolutionDrop.ClearOptions();
        resolutionDrop.AddOptions(resolutions.Select(r => ResolutionText(r.width, r.height)));
        resolutionDrop.SetValueWithoutNotify(resolutions.IndexOf(current));
    }

    public static string ResolutionText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chosen size becomes the window's (a full-screen display keeps its own).</summary>
    public void OnResolutionChanged(int value)
    {
        if (!isShown || value < 0 || value >= resolutions.Count)
        {
            return;
        }
        var (width, height) = resolutions[value];
        Screen.SetResolution(width, height, Screen.fullScreen);
        shownSize = (width, height);
    }

    // A window resized while the panel is open: the list shows its new size.
    private void FollowWindowSize()
    {
        if (isShown && shownSize != (Screen.width, Screen.height) && !(resolutionDrop is not null && resolutionDrop && resolutionDrop.expanded))
        {
            FillResolutionList();
        }
    }

    // ---- account and quitting

    /// <summary>Opens the online account's page in the browser, where the account can be deleted.</summary>
    public void DeleteAccount()
    {
        var page = PersistenceSettings.current.accountPageUrl;
        if (!Application.OpenURL(page))
        {
            // Without a browser the button would do nothing: the player can still go there by hand.
            SetAccountNote(Localization.Translate("No browser could be opened. The account page is at:") + "\n" + page);
        }
    }

    private void SetAccountNote(string text)
    {
        if (accountNote is not null && accountNote)
        {
            accountNote.text = text;
        }
    }

    /// <summary>The quit buttons: ask first (in the menu whether to end the game, in a match whether to leave it).</summary>
    public void Quit()
    {
        if (quitPopup is null || !quitPopup)
        {
            ConfirmQuit();
            return;
        }
        var inMenu = FindMenu() is not null;
        if (quitQuestion is not null && quitQuestion)
        {
            quitQuestion.text = Localization.Translate(inMenu ? "Quit the game?" : "Leave the match?");
        }
        if (quitConfirmText is not null && quitConfirmText)
        {
            quitConfirmText.text = Localization.Translate(inMenu ? "Quit" : "Leave Match");
        }
        quitPopup.SetActive(true);
    }

    /// <summary>The question's yes. In the menu: ends the game. In a match: leaves it.</summary>
    public void ConfirmQuit()
    {
        quitPopup?.SetActive(false);
        if (FindMenu() is not null)
        {
            Application.Quit();
            return;
        }
        if (FindObjectOfType<UIGame>() is { } game)
        {
            game.SendMessage("Disconnect");
        }
    }

    public void UpdateQuitButtonVisibility()
    {
        if (!isShown || NetworkManagerCustom.GetInstance() is not { } network || !network)
        {
            return;
        }
        var inMenu = SceneManager.GetActiveScene().name == network.mainScene;
        quitAlignFixButton?.gameObject.SetActive(inMenu);
        quitButton?.gameObject.SetActive(!inMenu);
    }

    // ---- adverts

    /// <summary>The match asks once while it waits for players.</summary>
    public virtual void OnShowWaitingAd()
    {
        if (PlayerPrefs.GetInt(LaunchesKey, 0) + 1 >= ShowWaitingAdLanches)
        {
            CancelInvoke(nameof(ShowWaitingAd));
            Invoke(nameof(ShowWaitingAd), ShowWaitingAdDelay);
        }
    }

    public void ShowWaitingAd()
    {
        if (AdsManager.instance is { } ads && ads)
        {
            ads.ShowRewardedVideo(WaitingAdReward);
            waitingAdRequest = AdsManager.rewardRequest;
        }
    }

    // The rewarded request of the waiting advert this panel asked for; 0 for none.
    private int waitingAdRequest;

    /// <summary>The waiting advert was watched: its coins go into the store, saved at once (locally and to the account).</summary>
    private void OnAdCompleted(string msg)
    {
        if (waitingAdRequest == 0 || AdsManager.completedRewardRequest != waitingAdRequest)
        {
            return;
        }
        waitingAdRequest = 0;
        if (FindMenu() is not null)
        {
            return; // back in the menu, whose controller credits every watched advert itself
        }
        Debug.Log("waiting advert reward:" + AdsManager.rewardCoins);
        if (DataManager.Instance is { } store && store)
        {
            store.SetInt(PrefsKeys.coins, store.GetInt(PrefsKeys.coins, 0) + AdsManager.rewardCoins);
            store.Save("OnShowWaitingAd", true, true);
        }
    }

    /// <summary>The menu scene's controller, found by its name (the menu needs nothing of the settings in return).</summary>
    private static Behaviour? FindMenu()
    {
        foreach (var b in FindObjectsOfType<Behaviour>())
        {
            if (b.GetType().Name == "UIMain" && b.isActiveAndEnabled)
            {
                return b;
            }
        }
        return null;
    }
}
