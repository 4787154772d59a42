/*
 * Runs the main menu around a polled store: button handlers write to DataManager or ItemsManager,
 * and Update reads both back each frame, so most changes reach the screen without a refresh call.
 * Awake seeds missing defaults; Start then closes the panels, saves, builds the previews, fills
 * the lists, attaches the event handlers and ends with the splash or the waiting notices. Failures
 * and results arrive through static events of the network, Steam, advert and item classes, and the
 * handlers turn them into popups. The match time-out is a coroutine that the connection and
 * shutdown handlers stop, while the splash and the rating reward advance through Invoke by method
 * name.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The controller of the menu scene: seeds the store's defaults on the first start, shows the splash once per
/// process, keeps the header and the item browser current, forwards the browsing and buying buttons to the
/// catalog, starts public and private matches with a time-out, and shows the errors and messages that the
/// catalog, the login, the network and the adverts report.
/// </summary>
public class UIMain : Behaviour, ILoginView
{
    /// <summary>
    /// HideSplashScreen sends this text as a message, so it must stay equal to the name of the
    /// method OnSplashScreenHidden.
    /// </summary>
    public const string SplashHiddenMessage = "OnSplashScreenHidden";
    private const string SaveLog = "saving menu data...";

    public GameObject? rateUsPopup;
    public GameObject? languagePopup;
    public GameObject? avatarsCategoryPopup;
    public GameObject? weaponsCategoryPopup;
    public GameObject? coinsRewardPopup;
    public GameObject? unlockPopup;
    public GameObject? updatedPopup;
    public GameObject? profilesPopup;
    public GameObject? pearksPopup;
    public GameObject? privatePopup;
    public GameObject? namePopup;
    public GameObject? loginPopup;

    /// <summary>Asks whether to log out.</summary>
    public GameObject? logoutPopup;
    public GameObject? loadingWindow;
    public GameObject? connectionErrorWindow;
    public GameObject? adErrorWindow;
    public GameObject? coinsErrorWindow;
    public GameObject? gradeErrorWindow;
    public GameObject? shutdownErrorWindow;
    public InputField? nameField;
    public Transform? playerPos;
    public Transform? grenadePos;
    public Text? profileText;
    public Text? levelText;

    /// <summary>Header: the experience towards the next level, "15 / 50 XP".</summary>
    public Text? expText;

    /// <summary>The experience one level takes (the match rules' step).</summary>
    public int gradeExpStep = 50;
    public Image? gradeImage;
    public Image? profileImage;
    public Text? coinsText;
    public GameObject? selectItemButton;
    public GameObject? unlockItemButton;
    public Text? itemName;
    public Text? itemPrice;
    public Text? itemGrade;
    public Text? itemGradeError;
    public GameObject? itemLocked;
    public Text? itemNameConfirm;
    public Text? itemPriceConfirm;
    public Text? itemUpdatedText;
    public Text? coinsEarned;
    public Text? privateMatchTitle;
    public InputField? privateMatchNameInput;
    public Dropdown? regionDropDown;
    public Toggle? privateCreateMatchToggle;
    public GameObject? mapSelect;
    public Text? mapSelectName;
    public Image? mapSelectImage;
    public Text? connectionErrorText;
    public Text? loginTitle;
    public InputField? loginNameInput;
    public InputField? loginPasswordInput;
    public InputField? loginEmailInput;
    public Toggle? loginCreateToggle;
    public GameObject? loginButton;
    public GameObject? loginCreateButton;
    public Text? loginLog;
    public Text? loginComment;
    public GameObject? splashScreen;
    public GameObject? splashScreenBlack;
    /// <summary>
    /// Seconds before the fade begins; the splash goes 1.3 seconds after that, so 5 gives 6.3
    /// seconds in all.
    /// </summary>
    public float splashScreenDuration = 5f;
    public float editor_splashScreenDuration = 0.5f;
    public Text? shutdownErrorText;
    public UIDragArea? rotateElementsTouch;
    /// <summary>
    /// An index into QualitySettings.names, used on mobile platforms; DefaultGraphicsMode clamps it
    /// to the list.
    /// </summary>
    public int defaultGraphicMobile;
    public int defaultGraphicConsole = 5;
    public Dropdown? languageDrop;

    /// <summary>
    /// Can be null, so each use tests it first; without it the menu still opens, but with no
    /// previews, items or regions.
    /// </summary>
    private ItemsManager? itemsManager;
    /// <summary>
    /// Set in OnDestroy and read by the connection and shutdown handlers, so a late report does not
    /// touch the panels of a menu that is gone.
    /// </summary>
    private bool destroyed;
    /// <summary>
    /// True only once Start has attached the handlers, so OnDestroy detaches nothing when Start
    /// never ran.
    /// </summary>
    private bool subscribed;

    /// <summary>The region list selects this entry when it is filled (the last when the list is shorter).</summary>
    public const int DefaultRegionIndex = 5;

    // The defaults go in before any other object's Start reads the store (the settings read the graphics mode).
    protected override void Awake()
    {
        itemsManager = ItemsManager.GetInstance();
        SeedDefaults();
    }

    protected override void Start()
    {
        // Asked for again, so a manager that was not available during Awake is used from here on.
        itemsManager = ItemsManager.GetInstance();
        CloseAll();
        // Writes only keys that are still missing, so this second run leaves everything already
        // stored as it is.
        SeedDefaults();
        // The seeding writes each value without saving; this one call saves them together.
        DataManager.Instance?.Save(SaveLog, true, true);
        if (itemsManager)
        {
            // The previews are created before UpdateFromGameData below, which asks the manager to
            // show the active avatar and weapon.
            itemsManager!.CreatePlayer(playerPos);
            itemsManager.CreateGrenade(grenadePos);
            itemsManager.SetSelectionType(0);
        }
        FillLanguagesList();
        UpdateFromGameData();
        AudioManager.PlayMenuMusic();
        // Attached after CloseAll, so a popup opened by one of these events is not closed again by
        // the set-up. ShowSplash comes last for the same reason: it may open the notice popup.
        Subscribe();
        ShowSplash();
    }

    /// <summary>
    /// The events are static and outlive the scene, so a handler left attached would keep this menu
    /// referenced and be called after its end. Each line in Subscribe needs its counterpart here.
    /// </summary>
    protected override void OnDestroy()
    {
        destroyed = true;
        if (subscribed)
        {
            NetworkManagerCustom.connectionFailedEvent -= OnConnectionError;
            SteamManager.connectionFailedEvent -= OnShutdownError;
            AdsManager.adFailedEvent -= OnAdError;
            AdsManager.adCompletedEvent -= OnAdSuccess;
            ItemsManager.unlockFailedEvent -= OnUnlockError;
            ItemsManager.itemUpdatedEvent -= OnItemUpdated;
            ItemsManager.itemUnlockEvent -= ShowItemUnlockConfirm;
            subscribed = false;
        }
    }

    private void Subscribe()
    {
        NetworkManagerCustom.connectionFailedEvent += OnConnectionError;
        SteamManager.connectionFailedEvent += OnShutdownError;
        AdsManager.adFailedEvent += OnAdError;
        AdsManager.adCompletedEvent += OnAdSuccess;
        ItemsManager.unlockFailedEvent += OnUnlockError;
        ItemsManager.itemUpdatedEvent += OnItemUpdated;
        ItemsManager.itemUnlockEvent += ShowItemUnlockConfirm;
        subscribed = true;
    }

    // ---- first start

    /// <summary>Writes the default of every progress and setting key the store does not hold yet, without saving.</summary>
    public void SeedDefaults()
    {
        var store = DataManager.Instance;
        if (store is null || !store)
        {
            return;
        }
        // A local copy for the lambdas below, which run at once inside Seed or not at all.
        var items = itemsManager;
        PlayerName.Ensure(store);
        Seed(store, PrefsKeys.graphicsMode, DefaultGraphicsMode);
        SeedInt(store, PrefsKeys.gameMode, 0);
        Seed(store, PrefsKeys.playMusic, () => "true");
        SeedFloat(store, PrefsKeys.appVolume, 1f);
        SeedFloat(store, PrefsKeys.sensibility, 1f);
        Seed(store, PrefsKeys.activeAvatar, () => items?.GetValidAvatar("") ?? "");
        Seed(store, PrefsKeys.activeWeapon, () => items?.GetValidWeapon("") ?? "");
        Seed(store, PrefsKeys.activeMap, () => items?.GetValidMap("") ?? "");
        Seed(store, PrefsKeys.grenade, () => items?.GetValidGrenade("") ?? "");
        SeedInt(store, PrefsKeys.coins, 0);
        SeedInt(store, PrefsKeys.grade, 1);
        Seed(store, PrefsKeys.profile, () => items?.GetValidProfile("") ?? "");
        SeedInt(store, PrefsKeys.exp, 0);
        Seed(store, PrefsKeys.language, () => "English");
    }

    /// <summary>"Player" and the number in four digits, zero-padded.</summary>
    public static string DefaultPlayerName(int number) => PlayerName.Default(number);

    /// <summary>
    /// Picks the platform's index and clamps it to the list: with four quality names the console
    /// default 5 becomes 3, the last one.
    /// </summary>
    private string DefaultGraphicsMode()
    {
        var names = QualitySettings.names;
        // Math.Clamp throws when its upper limit is below the lower one, which an empty list would
        // cause with -1.
        if (names.Length == 0)
        {
            return "";
        }
        var index = Application.isMobilePlatform ? defaultGraphicMobile : defaultGraphicConsole;
        return names[Math.Clamp(index, 0, names.Length - 1)];
    }

    /// <summary>
    /// Takes a function rather than a value, so the default is worked out only when the key is
    /// missing; on later starts the item manager is not asked for one.
    /// </summary>
    private static void Seed(DataManager store, string key, Func<string> value)
    {
        if (!store.HasKey(key))
        {
            store.SetString(key, value(), false);
        }
    }

    private static void SeedInt(DataManager store, string key, int value)
    {
        if (!store.HasKey(key))
        {
            store.SetInt(key, value, false);
        }
    }

    private static void SeedFloat(DataManager store, string key, float value)
    {
        if (!store.HasKey(key))
        {
            store.SetFloat(key, value, false);
        }
    }

    // ---- splash

    private void ShowSplash()
    {
        // The flag is static and cleared below, so when the menu scene loads again, as after a
        // language change, the notices show at once.
        if (!NetworkManagerCustom.showSplashScreen)
        {
            splashScreen?.SetActive(false);
            ShowNotices();
            return;
        }
        NetworkManagerCustom.showSplashScreen = false;
        if (splashScreen)
        {
            splashScreen!.SetActive(true);
            Group(splashScreen).alpha = 1f;
        }
        if (splashScreenBlack)
        {
            splashScreenBlack!.SetActive(true);
            // The black layer starts fully transparent above the visible splash; FadeSplashScreen
            // raises it.
            Group(splashScreenBlack).alpha = 0f;
        }
        Invoke(nameof(FadeSplashScreen), splashScreenDuration);
        // Silent during the splash: HideSplashScreen enables the source again and restarts the
        // menu music.
        SetMusicEnabled(false);
        AudioManager.PlayMenuMusic();
        // Held until OnSplashScreenHidden releases it.
        SetLockCursor(true);
    }

    /// <summary>
    /// Adds the CanvasGroup when the panel has none, because the alpha is set through it.
    /// </summary>
    private static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>()!;

    public void FadeSplashScreen()
    {
        if (splashScreenBlack)
        {
            Statics.TweenObjAlpha(splashScreenBlack!, 1f, 1f);
        }
        Invoke(nameof(HideSplashScreen), 1.3f);
    }

    public void HideSplashScreen()
    {
        splashScreen?.SetActive(false);
        SetMusicEnabled(true);
        AudioManager.PlayMenuMusic();
        // Goes by name to the components of this object, so OnSplashScreenHidden below runs and
        // another component can react to the same message.
        gameObject.SendMessage(SplashHiddenMessage);
    }

    public void OnSplashScreenHidden()
    {
        SetLockCursor(false);
        ShowNotices();
    }

    /// <summary>Shows what start-up had to tell the player (the last notice stays on top).</summary>
    private void ShowNotices()
    {
        // The notices share one popup and one label, so each overwrites the text of the one
        // before.
        foreach (var notice in MenuNotices.TakeAll())
        {
            OnSuccessfulMsg(notice);
        }
    }

    private static void SetMusicEnabled(bool on)
    {
        if (AudioManager.GetInstance() is { musicSource: { } source })
        {
            source.enabled = on;
        }
    }

    private static void SetLockCursor(bool on)
    {
        if (InputManager.GetInstance() is { } input)
        {
            input.lockCursor = on;
        }
    }

    // ---- refreshing from the store

    public void UpdateFromGameData()
    {
        var name = StoredName();
        // Set without notifying, so that filling the field does not count as the player editing
        // it.
        nameField?.SetTextWithoutNotify(name);
        SetText(profileText, name);
        SetImage(gradeImage, itemsManager?.GetActiveGradeItem()?.image);
        SetText(levelText, "Lv " + StoredInt(PrefsKeys.grade, 0).ToString(CultureInfo.InvariantCulture));
        ShowExperience();
        privateMatchNameInput?.SetTextWithoutNotify(name);
        // Builds the list anew and puts the choice back to the default region, so a call to this
        // method drops a region the player had picked.
        FillRegionsList();
        itemsManager?.OnShowActiveAvatarAndWeapon();
    }

    /// <summary>
    /// The starting -1 values differ from the seeded experience of 0 and the default step of 50, so
    /// the first call writes the line.
    /// </summary>
    private int shownExp = -1;
    private int shownExpStep = -1;
    private string shownExpWord = "";

    /// <summary>The experience line, written again only when the experience, the step or the language changes.</summary>
    private void ShowExperience()
    {
        var exp = StoredInt(PrefsKeys.exp, 0);
        var word = Localization.Translate("XP");
        // Compares the word by reference, which is cheap enough for each frame; a new string with
        // the same text only costs one extra rewrite.
        if (exp == shownExp && gradeExpStep == shownExpStep && ReferenceEquals(word, shownExpWord))
        {
            return;
        }
        shownExp = exp;
        shownExpStep = gradeExpStep;
        shownExpWord = word;
        SetText(expText, exp.ToString(CultureInfo.InvariantCulture) + " / " + gradeExpStep.ToString(CultureInfo.InvariantCulture) + " " + word);
    }

    private static int StoredInt(string key, int fallback) => DataManager.Instance is { } s && s ? s.GetInt(key, fallback) : fallback;

    private static string StoredName() => DataManager.Instance is { } s && s ? s.GetString(PrefsKeys.playerName, "") : "";

    protected override void Update()
    {
        var displayed = DisplayedItem();
        // Hidden first and shown again only for a displayed item, so all three stay hidden when
        // DisplayedItem gives null.
        selectItemButton?.SetActive(false);
        unlockItemButton?.SetActive(false);
        itemLocked?.SetActive(false);
        if (displayed is not null)
        {
            SetText(itemName, displayed.GetDisplayName());
            SetText(itemPrice, displayed.GetPrice().ToString(CultureInfo.InvariantCulture));
            var grade = "Lv " + displayed.grade.ToString(CultureInfo.InvariantCulture);
            SetText(itemGrade, grade);
            SetText(itemGradeError, grade);
            selectItemButton?.SetActive(displayed.unlocked);
            unlockItemButton?.SetActive(!displayed.unlocked);
            itemLocked?.SetActive(!displayed.unlocked);
        }
        var name = StoredName();
        // While the name popup is open the field is left alone; otherwise the stored name would
        // overwrite what the player is typing on the next frame.
        if (nameField && !(namePopup && namePopup!.activeSelf) && nameField!.text != name)
        {
            nameField.SetTextWithoutNotify(name);
        }
        SetText(profileText, name);
        // Read from the store each frame, so a reward or a purchase shows without the code behind
        // it telling the menu.
        SetText(coinsText, StoredInt(PrefsKeys.coins, 0).ToString(CultureInfo.InvariantCulture));
        ShowExperience();
        SetImage(profileImage, itemsManager?.GetActiveProfileItem()?.image);
        SetImage(gradeImage, itemsManager?.GetActiveGradeItem()?.image);

        var create = privateCreateMatchToggle && privateCreateMatchToggle!.isOn;
        SetText(privateMatchTitle, Localization.Translate(create ? "Create Private Match" : "Join Private Match"));
        mapSelect?.SetActive(create);
        if (itemsManager)
        {
            var map = itemsManager!.GetActiveMap();
            SetImage(mapSelectImage, itemsManager.GetMapItem(map)?.image);
            SetText(mapSelectName, Localization.Translate(map));
        }

        if (rotateElementsTouch && rotateElementsTouch!.isHeld)
        {
            // Negated, so a drag with positive dragX turns the previews by a negative angle about
            // the vertical axis. Both turntables turn, whichever preview is in view.
            var angle = -rotateElementsTouch.dragX;
            Turn(playerPos, angle);
            Turn(grenadePos, angle);
        }

        var createAccount = loginCreateToggle && loginCreateToggle!.isOn;
        SetText(loginTitle, Localization.Translate(createAccount ? "Create Online Account" : "Login Online"));
        loginButton?.SetActive(!createAccount);
        loginCreateButton?.SetActive(createAccount);
        if (loginEmailInput)
        {
            loginEmailInput!.interactable = createAccount;
        }
    }

    /// <summary>The item the browser shows: the preview's avatar, weapon or grenade by selection type, none otherwise.</summary>
    public Item? DisplayedItem()
    {
        if (!itemsManager)
        {
            return null;
        }
        // Types without an entry here give null, and Update then hides the select and unlock
        // buttons; a new browsable type needs its own line.
        return itemsManager!.GetCurrentSelectionType() switch
        {
            0 => itemsManager.GetShowedAvatarItem(),
            1 => itemsManager.GetShowedWeaponItem(),
            3 => itemsManager.GetShowedGrenadeItem(),
            _ => null,
        };
    }

    /// <summary>
    /// Turns the parent of the position, so whatever hangs under that parent turns along; a
    /// position without a parent is left as it is.
    /// </summary>
    private static void Turn(Transform? pos, float degrees)
    {
        if (pos?.parent is { } turntable)
        {
            turntable.Rotate(new Vector3(0f, degrees, 0f), true);
        }
    }

    /// <summary>
    /// Undoes the player's dragging; the browsing methods call it so that the next item starts from
    /// the unrotated view.
    /// </summary>
    public void ResetElementsRotation()
    {
        if (playerPos?.parent is { } a)
        {
            a.rotation = Quaternion.Identity;
        }
        if (grenadePos?.parent is { } b)
        {
            b.rotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Assigns only a text that differs, because Update calls this for many labels each frame and
    /// most of them have not changed.
    /// </summary>
    private static void SetText(Text? label, string text)
    {
        if (label && label!.text != text)
        {
            label.text = text;
        }
    }

    private static void SetImage(Image? image, Sprite? sprite)
    {
        if (image)
        {
            image!.sprite = sprite;
            // Without a sprite the image is switched off, so no empty rectangle is drawn in its
            // place.
            image.enabled = sprite is not null;
        }
    }

    // ---- buttons

    public void PlayOnlineMatch() => StartMatch(false, false);

    public void PlayPrivateMatch() => StartMatch(true, privateCreateMatchToggle && privateCreateMatchToggle!.isOn);

    public void ShowSetting() => SettingManager.Instance?.ShowSetting();

    public void ShowAd(int rewardCoins)
    {
        if (AdsManager.instance is { } ads && ads)
        {
            ads.ShowRewardedVideo(rewardCoins);
        }
    }

    public void Play2DSound(string sound) => AudioManager.Play2D(sound);

    /// <summary>
    /// Stores the trimmed text of the name field and saves at once: "  Ann " becomes "Ann". Update
    /// then carries the new name to the header.
    /// </summary>
    public void UpdatePlayerName()
    {
        if (DataManager.Instance is not { } store || !store || !nameField)
        {
            return;
        }
        var name = nameField!.text.Trim();
        if (name.Length == 0)
        {
            // A name plate must never be empty: the name stays what it was.
            nameField.SetTextWithoutNotify(StoredName());
            return;
        }
        store.HasKey(PrefsKeys.playerName);
        store.SetString(PrefsKeys.playerName, name, false);
        store.Save(SaveLog, true, true);
    }

    /// <summary>Hides every popup and window: the menu's bare state.</summary>
    public void CloseAll()
    {
        foreach (var panel in Panels())
        {
            panel?.SetActive(false);
        }
    }

    /// <summary>
    /// CloseAll reaches only what is listed here, so a new popup must be added or it stays open
    /// when the menu starts. The splash objects are left out because ShowSplash controls them.
    /// </summary>
    private IEnumerable<GameObject?> Panels()
    {
        yield return rateUsPopup;
        yield return languagePopup;
        yield return avatarsCategoryPopup;
        yield return weaponsCategoryPopup;
        yield return coinsRewardPopup;
        yield return unlockPopup;
        yield return updatedPopup;
        yield return profilesPopup;
        yield return pearksPopup;
        yield return privatePopup;
        yield return namePopup;
        yield return loginPopup;
        yield return logoutPopup;
        yield return loadingWindow;
        yield return connectionErrorWindow;
        yield return adErrorWindow;
        yield return coinsErrorWindow;
        yield return gradeErrorWindow;
        yield return shutdownErrorWindow;
    }

    /// <summary>
    /// Prepares the login panel but does not open it.
    /// </summary>
    public void ShowLogin()
    {
        var name = StoredName();
        // Offers the stored name only if nothing has been typed and it does not contain "Player".
        // That rules out generated names such as "Player0042", and also a chosen one such as
        // "PlayerOne".
        if (loginNameInput && loginNameInput!.text.Length == 0 && !name.Contains("Player", StringComparison.Ordinal))
        {
            loginNameInput.text = name;
        }
        loginCreateToggle?.SetIsOnWithoutNotify(false);
        SetText(loginLog, "");
        SetText(loginComment, Localization.Translate("Login to save your progress online"));
    }

    public void Login()
    {
        // Cleared before the manager is called, so a message it reports during the call is not
        // wiped.
        ClearLoginTexts();
        GetComponent<LoginManager>()?.Login(false);
    }

    public void CreateAccount()
    {
        ClearLoginTexts();
        GetComponent<LoginManager>()?.Login(true);
    }

    /// <summary>The logout question's yes.</summary>
    public void Logout()
    {
        logoutPopup?.SetActive(false);
        GetComponent<LoginManager>()?.Logout();
    }

    private void ClearLoginTexts()
    {
        SetText(loginLog, "");
        SetText(loginComment, "");
    }

    /// <summary>
    /// The language comes from the caption of the list, not from the index passed in.
    /// </summary>
    public void OnLanguageChanged(int value)
    {
        if (languageDrop?.captionText is { } caption)
        {
            var before = Localization.currentLanguage;
            SetLanguage(caption.text, false);
            // SetLanguage ignores a name that is not in the list, so an unknown caption, or the
            // language already in use, causes no reload.
            if (Localization.currentLanguage != before)
            {
                // Every label was translated when the menu was built: the menu is built again in the new language.
                SceneManager.LoadScene(SceneManager.GetActiveScene().name);
            }
        }
    }

    public void SaveData() => DataManager.Instance?.Save(SaveLog, true, true);

    public void OnNext()
    {
        itemsManager?.OnNext();
        ResetElementsRotation();
    }

    public void OnPrevious()
    {
        itemsManager?.OnPrevious();
        ResetElementsRotation();
    }

    public void SetSelectionType(int s)
    {
        itemsManager?.OnShowActiveAvatarAndWeapon();
        itemsManager?.SetSelectionType(s);
        ResetElementsRotation();
    }

    public void SelectAvatarCategory(int c)
    {
        itemsManager?.SelectAvatarCategory(c);
        ResetElementsRotation();
    }

    public void SelectWeaponCategory(int c)
    {
        itemsManager?.SelectWeaponCategory(c);
        ResetElementsRotation();
    }

    public void SetShowedItem() => itemsManager?.SetShowedItem();

    public void UnlockItem() => itemsManager?.UnlockItem();

    /// <summary>
    /// The confirmation's unlock button: buys the waiting item, then closes the confirmation. In the other order
    /// the closing confirmation forgets the item before it is bought.
    /// </summary>
    public void ConfirmUnlock()
    {
        UnlockItem();
        unlockPopup?.SetActive(false);
    }

    /// <summary>
    /// Only the active map changes here; Update reads it each frame and replaces the picture and
    /// the name.
    /// </summary>
    public void OnNextMap()
    {
        if (itemsManager)
        {
            itemsManager!.SetActiveMap(itemsManager.GetNextMap(itemsManager.GetActiveMap(), false));
        }
    }

    public void OnPreviousMap()
    {
        if (itemsManager)
        {
            itemsManager!.SetActiveMap(itemsManager.GetPreviousMap(itemsManager.GetActiveMap()));
        }
    }

    public void OnShutdown() => Application.Quit();

    // ---- matches

    public void StartMatch(bool private_match, bool private_create)
    {
        var region = "";
        if (itemsManager && regionDropDown)
        {
            // FillRegionsList adds its entries in this same order, so the index of the list is
            // also the index of the region. The region's name is passed on, not its translated
            // display text.
            var regions = itemsManager!.Regions.items;
            var i = regionDropDown!.value;
            if (i >= 0 && i < regions.Length)
            {
                region = regions[i].name;
            }
        }
        // Shown before the match is started, so a failure reported during that call can hide it
        // again.
        loadingWindow?.SetActive(true);
        NetworkManagerCustom.StartMatch(private_match, private_create, privateMatchNameInput ? privateMatchNameInput!.text : "", region);
        // OnConnectionError and OnShutdownError end this wait through StopAllCoroutines.
        StartCoroutine(HandleTimeout());
    }

    /// <summary>The seconds a match search may take before the menu gives up (the network manager's, 40 without one).</summary>
    public static float MatchTimeOut() => NetworkManagerCustom.GetInstance() is { } m && m ? m.timeOut : 40f;

    private IEnumerator HandleTimeout()
    {
        yield return new WaitForSeconds(MatchTimeOut());
        // The connection is dropped before the error shows, so the search does not go on behind
        // the window.
        Network.Disconnect();
        // Must stay the last step: OnConnectionError stops all coroutines of this object, this one
        // included.
        OnConnectionError(Localization.Translate("Connection Timeout"));
    }

    // ---- messages

    public void OnConnectionError(string error)
    {
        if (destroyed || !this)
        {
            return;
        }
        SetText(connectionErrorText, error);
        Debug.Log("OnConnectionError " + error);
        // Ends a running time-out, which would otherwise replace this error with "Connection
        // Timeout" later.
        StopAllCoroutines();
        loadingWindow?.SetActive(false);
        connectionErrorWindow?.SetActive(true);
    }

    public void OnShutdownError(string error)
    {
        if (destroyed || !this)
        {
            return;
        }
        SetText(shutdownErrorText, error);
        Debug.LogError("OnShutdownError " + error);
        StopAllCoroutines();
        loadingWindow?.SetActive(false);
        shutdownErrorWindow?.SetActive(true);
    }

    /// <summary>
    /// The kind of failure is found by a marker inside the text, and the first match wins.
    /// "ERROR_MSG:No answer" opens the connection window with "No answer"; a text with none of the
    /// markers shows nothing.
    /// </summary>
    public void OnUnlockError(string error)
    {
        if (error.Contains("_coins", StringComparison.Ordinal))
        {
            coinsErrorWindow?.SetActive(true);
        }
        else if (error.Contains("_grade", StringComparison.Ordinal))
        {
            gradeErrorWindow?.SetActive(true);
            // For type 4 DisplayedItem gives null, so Update does not fill this label and the
            // grade is taken from the item waiting to be unlocked.
            if (itemsManager && itemsManager!.GetCurrentSelectionType() == 4 && ItemsManager.itemToUnlock is { } item)
            {
                SetText(itemGradeError, "Lv " + item.grade.ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (error.Contains("ERROR_MSG:", StringComparison.Ordinal))
        {
            OnConnectionError(error.Replace("ERROR_MSG:", "", StringComparison.Ordinal));
        }
    }

    public void OnItemUpdated(string item)
    {
        updatedPopup?.SetActive(true);
        // "MSG:Welcome" shows "Welcome"; a text without the marker is not shown itself but
        // replaced by the translated "Item Updated".
        SetText(itemUpdatedText, item.Contains("MSG:", StringComparison.Ordinal)
            ? item.Replace("MSG:", "", StringComparison.Ordinal)
            : Localization.Translate("Item Updated"));
    }

    public void OnSuccessfulMsg(string msg) => OnItemUpdated("MSG:" + msg);

    public void OnLoggedIn()
    {
    }

    /// <summary>
    /// Only fills and opens the question; the purchase happens when ConfirmUnlock calls UnlockItem.
    /// </summary>
    public void ShowItemUnlockConfirm(Item item)
    {
        SetText(itemNameConfirm, item.GetDisplayName());
        SetText(itemPriceConfirm, item.GetPrice().ToString(CultureInfo.InvariantCulture));
        unlockPopup?.SetActive(true);
    }

    public void OnAdError(string error)
    {
        if (adErrorWindow)
        {
            // The search includes inactive children, because the window is normally still closed
            // here; the first label found takes the error.
            if (adErrorWindow!.GetComponentInChildren<Text>(true) is { } label)
            {
                label.text = error;
            }
            adErrorWindow.SetActive(true);
        }
    }

    /// <summary>
    /// The amount comes from the static AdsManager.rewardCoins, not from the message, so it must be
    /// set before this runs. With 120 coins and a reward of 50 the store then holds 170, saved at
    /// once.
    /// </summary>
    public void OnAdSuccess(string msg)
    {
        var reward = AdsManager.rewardCoins;
        SetText(coinsEarned, reward.ToString(CultureInfo.InvariantCulture));
        coinsRewardPopup?.SetActive(true);
        if (DataManager.Instance is { } store && store)
        {
            store.HasKey(PrefsKeys.coins);
            store.SetInt(PrefsKeys.coins, store.GetInt(PrefsKeys.coins, 0) + reward, false);
            store.Save(SaveLog, true, true);
        }
    }

    // ---- languages and regions

    public void FillLanguagesList()
    {
        var stored = DataManager.Instance is { } s && s ? s.GetString(PrefsKeys.language, "") : "";
        Debug.Log("currentLanguage:" + stored);
        var languages = Localization.languages;
        var language = stored;
        // A stored language that is missing or no longer offered is replaced by the current one,
        // in the store too, though without saving.
        if (!languages.Contains(stored))
        {
            language = Localization.currentLanguage;
            if (DataManager.Instance is { } store && store)
            {
                store.SetString(PrefsKeys.language, language, false);
            }
        }
        if (!languageDrop)
        {
            return;
        }
        languageDrop!.ClearOptions();
        languageDrop.AddOptions(languages);
        // The first entry stays selected if the loop finds no match; neither call notifies, so
        // filling the list does not count as a choice by the player.
        languageDrop.SetValueWithoutNotify(0);
        for (var i = 0; i < languages.Count; i++)
        {
            if (languages[i] == language)
            {
                languageDrop.SetValueWithoutNotify(i);
                break;
            }
        }
        // Brings the caption in line with the value, which matters because OnLanguageChanged reads
        // the language from the caption.
        languageDrop.RefreshShownValue();
    }

    /// <summary>
    /// Changes the language for later translations but does not rewrite labels already filled;
    /// OnLanguageChanged reloads the scene for that. An unknown name changes nothing.
    /// </summary>
    public void SetLanguage(string language, bool save)
    {
        if (!Localization.languages.Contains(language))
        {
            return;
        }
        Localization.currentLanguage = language;
        if (DataManager.Instance is { } store && store)
        {
            store.HasKey(PrefsKeys.language);
            store.SetString(PrefsKeys.language, language, save);
        }
        Debug.Log("SetLanguage:" + language);
    }

    public void FillRegionsList()
    {
        if (!regionDropDown)
        {
            return;
        }
        regionDropDown!.ClearOptions();
        var regions = itemsManager ? itemsManager!.Regions.items : Array.Empty<Item>();
        regionDropDown.AddOptions(regions.Select(r => new OptionData(r.GetDisplayName(), r.image)));
        // Keeps the index inside the list: eight regions select 5, three select 2, and an empty
        // list gives 0.
        regionDropDown.SetValueWithoutNotify(Math.Min(DefaultRegionIndex, Math.Max(regions.Length - 1, 0)));
        regionDropDown.RefreshShownValue();
    }

    // ---- launch prompt and rating

    public const string LaunchesKey = "NumGameLanches";
    /// <summary>
    /// Holds 1 once RateApp has run. The text is the key of a stored value, so changing it would
    /// make the prompt return for players who already answered.
    /// </summary>
    public const string RatedKey = "GameLanchesRated";

    /// <summary>
    /// Reads the launch count without raising it. With the fallback limits 3 and 2, the second
    /// launch offers an advert worth 50 coins, and from the third on the rating popup comes instead
    /// until RatedKey is 1; after that the advert is offered again.
    /// </summary>
    public void ShowLanchAd()
    {
        var launches = PlayerPrefs.GetInt(LaunchesKey, 0);
        var rated = PlayerPrefs.GetInt(RatedKey, 0);
        var settings = SettingManager.Instance;
        var rateUs = settings ? settings!.RateUsLanches : 3;
        var lanchAd = settings ? settings!.ShowLanchAdLanches : 2;
        if (rated != 1 && launches >= rateUs)
        {
            rateUsPopup?.SetActive(true);
            return;
        }
        if (launches >= lanchAd)
        {
            ShowAd(50);
        }
    }

    public void RateApp()
    {
        // Stored and saved before the page opens, so the prompt does not come back even if the
        // game is closed while the player is away.
        PlayerPrefs.SetInt(RatedKey, 1);
        PlayerPrefs.Save();
        WPDatabaseManager.Instance?.LoadingPanel?.SetActive(true);
        var settings = SettingManager.Instance;
        // A second press during the wait restarts it instead of adding another, so the pending
        // reward is paid once.
        CancelInvoke(nameof(OnAppRated));
        Invoke(nameof(OnAppRated), settings ? settings!.RateUsWaitingDelay : 6f);
        // Without settings or an address no page opens, but the delayed call above still runs.
        if (settings && settings!.url_android.Length > 0)
        {
            Application.OpenURL(settings.url_android);
        }
    }

    public void OnAppRated()
    {
        // Set first because OnAdSuccess takes the amount from here; the reward then follows the
        // advert's path, with the same popup and saving, so 120 coins become 1120.
        AdsManager.rewardCoins = 1000;
        OnAdSuccess("");
        WPDatabaseManager.Instance?.LoadingPanel?.SetActive(false);
    }
}
