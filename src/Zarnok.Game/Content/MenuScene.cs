/*
 * Builds the main menu in code: a 3D preview stage, a canvas with header, tabs, item browser, play
 * area and popups, then the splash and settings canvases. Register ties Build to the scene name.
 * Build runs the parts in a fixed order and passes along one inactive UIMain and LoginManager, in
 * whose fields the parts store their widgets. Buttons whose popups do not exist yet wait in a
 * MenuButtons object until BuildPopups attaches their listeners. The menu object is activated
 * last, and the match rules come from per-world state.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The menu scene: the scene's audio, the preview stage with its turntables, and the menu's canvas wired to
/// <see cref="UIMain"/> and <see cref="LoginManager"/>, over the process-wide managers its program installed
/// (<see cref="GameServices"/>).
/// </summary>
public static class MenuScene
{
    public const string Name = "Intro";
    public const string MenuName = "Menu";
    public const string CanvasName = "MenuCanvas";
    public const string SplashName = "SplashCanvas";

    /// <summary>
    /// Half-transparent black, used both as the backdrop behind a popup's window and as the veil
    /// over locked profiles, perks and perk slots.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Red = new(0.85f, 0.25f, 0.2f);
    private static readonly Color Green = new(0.2f, 0.65f, 0.35f);

    /// <summary>
    /// Backs matchRules. The rules are assigned when the content is installed and Build only reads
    /// them, so a reset that dropped them would leave the next menu without rules; hence
    /// keepOnReset.
    /// </summary>
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    /// <summary>What the scene keeps per world.</summary>
    private sealed class State
    {
        /// <summary>
        /// Null until the content is installed; Build then leaves UIMain's own gradeExpStep as it
        /// is.
        /// </summary>
        public MatchRulesData? rules;
    }

    /// <summary>The match rules of the content (the experience a grade takes); set when the content is installed.</summary>
    public static MatchRulesData? matchRules { get => local.Value.rules; set => local.Value.rules = value; }

    /// <summary>
    /// Registers the scene under the network manager's default main scene name. A program whose run can reach the
    /// menu without having installed its managers (an offline match left for the menu) names them here, and they
    /// are installed before the scene is built.
    /// </summary>
    public static void Register(GameServiceSet installFirst = GameServiceSet.None) => SceneManager.RegisterScene(Name, _ =>
    {
        // Has to come before Build, which reads GameServices.accounts and later stores this menu's
        // waiting panel on it.
        GameServices.Install(installFirst);
        Build();
    });

    /// <summary>The translated text of a static label.</summary>
    private static string T(string term) => Localization.Translate(term);

    public static UIMain Build()
    {
        ContentLayers.Ensure();
        // The process-wide managers are the program's, installed before its first scene.
        var client = GameServices.accounts;
        // Every label below gets its text from T at the moment it is created, so a language set
        // any later would leave the labels already built in the old one.
        UseStoredLanguage();
        new GameObject(MatchScene.AudioName).AddComponent<AudioManager>().UseKit(SoundKit.Shared);

        // The stage hands back the two mounting points, one for the player and one for the
        // grenade, which UIMain receives a few lines below.
        var (playerPos, grenadePos) = BuildStage();
        EventSystem.Ensure();
        // The second argument orders the canvases: the menu at 5 lies under the settings at 20,
        // and both lie under the splash at 30.
        var canvas = Canvas.Create(CanvasName, 5);
        canvas.referenceResolution = new Vector2(1280f, 720f);
        // The menu fills a 16:9 screen edge to edge: on a narrower or lower window it shrinks whole instead of overlapping.
        canvas.screenMatchMode = CanvasScreenMatchMode.Expand;
        // Header, tabs, browser, play area and popups all become children of this transform. The
        // popups are built last, so they come after the widgets they have to cover.
        var root = canvas.transform;
        // This object only carries the two components and is no child of the canvas, so keeping it
        // inactive during the build does not hide or disable any widget.
        var menuObject = new GameObject(MenuName);
        // The menu's components are created inactive so that every reference is set before they start.
        menuObject.SetActive(false);
        var ui = menuObject.AddComponent<UIMain>();
        var login = menuObject.AddComponent<LoginManager>();
        ui.playerPos = playerPos;
        ui.grenadePos = grenadePos;
        if (matchRules is { } rules)
        {
            // The experience a grade takes is thus the same number the match content uses; without
            // installed rules the component's own default stands.
            ui.gradeExpStep = rules.gradeExpStep;
        }

        // The drag surface is the first child of the canvas, so widgets created later lie above
        // it. Its insets keep it to the middle of the screen, 300 units in from both sides.
        var drag = UIFactory.Create("RotateArea", root);
        drag.Rect().Stretch(300f, 120f, 300f, 90f);
        // The image is fully transparent: it shows nothing, but gives the drag area a graphic for
        // the pointer to hit.
        drag.AddComponent<Image>().color = Color.clear;
        ui.rotateElementsTouch = drag.AddComponent<UIDragArea>();

        // The buttons wired once their popups exist belong to this build alone.
        var wiring = new MenuButtons();
        // The header, the browser and the play area each fill their part of the wiring object, and
        // BuildPopups reads those fields without a null check. Calling it before any of the three
        // would throw on the missing button.
        BuildHeader(root, ui, login, wiring);
        var tabs = BuildTabs(root, ui);
        var previous = BuildBrowser(root, ui, wiring);
        // From the tabs the keys go on to the browser they switch, not to the header's nearest corner.
        foreach (var tab in tabs)
        {
            tab.selectOnRight = previous;
        }
        var play = BuildPlay(root, ui, wiring);
        // The keys and the pad start at Play; each popup takes the selection while it is open.
        canvas.gameObject.AddComponent<UISelectOnOpen>().firstSelected = play;
        // Needs the complete wiring object and a non-null account client, because it writes the
        // waiting panel and its text into that client.
        BuildPopups(root, ui, login, client, wiring);
        // Over everything, the settings included: a dialog opened during the splash waits under it.
        BuildSplash(Canvas.Create(SplashName, 30).transform, ui);
        // Created before the settings panel, which takes it as an argument.
        var input = new GameObject(MatchScene.InputName).AddComponent<InputManager>();
        // The panel belongs to the scene, like the match's: each scene's buttons and quit choice are its own.
        var settings = SettingsPanelBuilder.Build(Canvas.Create(MatchScene.SettingsName, 20).transform, input);
        // The blocker is read from ui.splashScreen, which BuildSplash assigns, so the splash has
        // to be built before this point or null would be handed over.
        if (settings.GetComponent<UINavigation>() is { } navigation)
        {
            navigation.blocker = ui.splashScreen;
        }
        // From here on the two components may start, so any new reference given to ui or login
        // belongs above this line.
        menuObject.SetActive(true);
        return ui;
    }

    // The labels are translated as they are built, so the language the player chose comes first.
    private static void UseStoredLanguage()
    {
        // At the game's start the store the menu makes does not exist yet: the saved value is read directly.
        var stored = DataManager.Instance is { } store && store ? store.GetString(PrefsKeys.language, "") : DataManager.ReadSaved(PrefsKeys.language);
        // A stored language counts only if it is non-empty and still among the known languages.
        // Otherwise currentLanguage stays untouched, so a saved value that is no longer offered
        // does not switch the menu to a language without entries.
        if (stored is { Length: > 0 } && Localization.languages.Contains(stored))
        {
            Localization.currentLanguage = stored;
        }
    }

    // ---- 3D stage

    private static (Transform player, Transform grenade) BuildStage()
    {
        // The camera stands at z = -5.2 and looks along +z, slightly downwards from 1.2 to 0.95,
        // at the origin where the turntables stand.
        var camGo = new GameObject("MenuCamera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.15f, 0.2f);
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(0f, 1.2f, -5.2f);
        camGo.transform.LookAt(new Vector3(0f, 0.95f, 0f));
        camGo.AddComponent<AudioListener>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 1.2f;
        sun.transform.rotation = MathUtil.FromEuler(40f, -30f, 0f);
        // Ambient light and fog are set on the static RenderSettings and not on an object of this
        // scene, so the menu states both itself instead of taking over whatever was set last.
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        RenderSettings.fog = false;

        var floor = Primitives.Create(PrimitiveType.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(2.2f, 0.05f, 2.2f), new Material("Stage", new Color(0.25f, 0.28f, 0.34f)));
        floor.name = "Stage";
        // The disc is only there to be seen. Its primitive may bring colliders, and these are
        // removed, those on inactive children included.
        foreach (var c in floor.GetComponentsInChildren<Collider>(true))
        {
            EngineObject.Destroy(c);
        }

        // The half turn sits on the child: it makes a model that looks along +z face the camera at
        // negative z, and rotating the turntable above it does not disturb that offset.
        var playerTurntable = new GameObject("PlayerTurntable");
        var playerPos = new GameObject("PlayerPos");
        playerPos.transform.SetParent(playerTurntable.transform, false);
        playerPos.transform.localRotation = MathUtil.FromEuler(0f, 180f, 0f);

        // The parent carries the height of 1, while the child carries the fourfold scale and the
        // steady turning around the vertical axis. Whatever is mounted on the returned child is
        // therefore enlarged and turned with it.
        var grenadeTurntable = new GameObject("GrenadeTurntable");
        grenadeTurntable.transform.position = new Vector3(0f, 1f, 0f);
        var grenadePos = new GameObject("GrenadePos");
        grenadePos.transform.SetParent(grenadeTurntable.transform, false);
        grenadePos.transform.localScale = new Vector3(4f, 4f, 4f);
        grenadePos.AddComponent<Turning>().speed = new Vector3(0f, 30f, 0f);
        return (playerPos.transform, grenadePos.transform);
    }

    // ---- header

    private static void BuildHeader(Transform root, UIMain ui, LoginManager login, MenuButtons wiring)
    {
        // The bar's anchors span the full width at the top edge, so a width delta of 0 means as
        // wide as the canvas. With the pivot on its upper edge the 70 units of height hang down
        // from there.
        var bar = UIFactory.Panel(root, "Header", new Color(0.08f, 0.09f, 0.12f, 0.9f), false);
        bar.Rect().anchorMin = new Vector2(0f, 1f);
        bar.Rect().anchorMax = new Vector2(1f, 1f);
        bar.Rect().pivot = new Vector2(0.5f, 1f);
        bar.Rect().sizeDelta = new Vector2(0f, 70f);
        bar.Rect().anchoredPosition = Vector2.Zero;
        var t = bar.transform;

        ui.profileImage = UIFactory.Image(t, null, null, "ProfileImage");
        ui.profileImage.Rect().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(54f, 54f));
        // The button is made with an empty caption because its text child is taken over below as
        // ui.profileText, which shows the player's name.
        var nameButton = UIFactory.Button(t, "", "NameButton");
        nameButton.Rect().Place(new Vector2(0f, 0.5f), new Vector2(74f, 10f), new Vector2(230f, 30f));
        // A faint field with a pencil: the name reads as something to click and change.
        nameButton.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.08f);
        ui.profileText = nameButton.GetComponentInChildren<Text>()!;
        ui.profileText.fontSize = 22;
        ui.profileText.alignment = TextAnchor.MiddleLeft;
        ui.profileText.bold = true;
        // The 30 units kept free on the right hold the pencil, which takes 6 + 18 = 24 of them, so
        // a long name does not run beneath it.
        ui.profileText.Rect().Stretch(8f, 0f, 30f, 0f);
        var editHint = UIFactory.Image(nameButton.transform, UISprites.pencil, new Color(1f, 1f, 1f, 0.7f), "EditHint");
        editHint.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(18f, 18f), new Vector2(1f, 0.5f));
        // The pencil lies on top of the button; if it took the pointer itself, a click on it would
        // not land on the button's own graphic.
        editHint.raycastTarget = false;
        ui.levelText = UIFactory.Label(t, "Lv 1", 16, Gold, TextAnchor.MiddleLeft, "Level");
        ui.levelText.Rect().Place(new Vector2(0f, 0.5f), new Vector2(110f, -16f), new Vector2(120f, 22f));
        ui.expText = UIFactory.Label(t, "", 14, new Color(0.75f, 0.78f, 0.84f), TextAnchor.MiddleLeft, "Experience");
        ui.expText.Rect().Place(new Vector2(0f, 0.5f), new Vector2(170f, -16f), new Vector2(150f, 22f));
        ui.gradeImage = UIFactory.Image(t, null, null, "GradeImage");
        ui.gradeImage.Rect().Place(new Vector2(0f, 0.5f), new Vector2(76f, -16f), new Vector2(28f, 28f));

        var coins = UIFactory.Panel(t, "Coins", new Color(0f, 0f, 0f, 0.4f));
        coins.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 44f));
        var coinIcon = UIFactory.Image(coins.transform, UISprites.circle, Gold, "Icon");
        coinIcon.Rect().Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(26f, 26f));
        ui.coinsText = UIFactory.Label(coins.transform, "0", 24, Gold, TextAnchor.MiddleLeft, "Value");
        ui.coinsText.bold = true;
        ui.coinsText.Rect().Stretch(46f, 0f, 10f, 0f);

        // The right-hand buttons are laid out from the edge inwards, each 120 wide with a gap of
        // 12: Settings at -12, Login at -12 - 120 - 12 = -144, Language at -144 - 132 = -276. A
        // new width or gap has to be carried through all of them.
        var settings = UIFactory.Button(t, T("Settings"), "SettingsButton");
        settings.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(120f, 44f));
        settings.onClick.AddListener(ui.ShowSetting);
        var loginButton = UIFactory.Button(t, T("Login"), "LoginButton");
        loginButton.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-144f, 0f), new Vector2(120f, 44f));
        login.LoginPopupButton = loginButton.gameObject;
        // Logged in, the same place logs out.
        var logoutButton = UIFactory.Button(t, T("Log out"), "LogoutButton");
        logoutButton.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-144f, 0f), new Vector2(120f, 44f));
        // Login and Logout occupy the same spot, so one of them must start hidden. LoginManager is
        // given both objects and can swap them.
        logoutButton.gameObject.SetActive(false);
        login.LogoutButton = logoutButton.gameObject;
        var language = UIFactory.Button(t, T("Language"), "LanguageButton");
        language.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-276f, 0f), new Vector2(120f, 44f));

        // Wired once the popups exist.
        (wiring.name, wiring.login, wiring.language, wiring.logout) = (nameButton, loginButton, language, logoutButton);
    }

    // ---- tabs

    private static readonly (string term, int type)[] Tabs =
    {
        ("Avatars", 0), ("Weapons", 1), ("Grenades", 3), ("Perks", 4), ("Profiles", 2),
    };

    /// <summary>
    /// The numbers in Tabs are selection types for OpenTab, not positions: Profiles is shown last
    /// but has type 2. The buttons are returned in display order so that Build can set where the
    /// keys go from each of them.
    /// </summary>
    private static List<Button> BuildTabs(Transform root, UIMain ui)
    {
        var buttons = new List<Button>();
        var column = UIFactory.Create("Tabs", root);
        // The height allows 58 units a tab, 5 * 58 = 290, while five tabs of 50 with four gaps of
        // 8 need 282. The factor 5 is written out, so another entry in Tabs needs it raised as
        // well.
        column.Rect().Place(new Vector2(0f, 1f), new Vector2(16f, -90f), new Vector2(190f, 5 * 58f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8f;
        layout.childForceExpandHeight = false;
        foreach (var (term, type) in Tabs)
        {
            var b = UIFactory.Button(column.transform, T(term), "Tab" + term);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50f;
            // Each listener captures its own tab's number, so the Perks button calls OpenTab with
            // 4 whichever tab was built last.
            var s = type;
            b.onClick.AddListener(() => OpenTab(ui, s));
            buttons.Add(b);
        }
        return buttons;
    }

    /// <summary>What a tab button does: the browsing tabs switch the catalog, perks and profiles open their panels.</summary>
    public static void OpenTab(UIMain ui, int selectionType)
    {
        // Runs before the switch in every case, so a panel left open by another tab is gone before
        // the new one opens or the catalog changes.
        ui.CloseAll();
        switch (selectionType)
        {
            // Profiles and perks have panels of their own and leave the browser's selection type
            // alone. The null-conditional call makes the tab do nothing more if the panel has not
            // been assigned.
            case 2:
                ui.profilesPopup?.SetActive(true);
                break;
            case 4:
                ui.pearksPopup?.SetActive(true);
                break;
            // Avatars, weapons and grenades arrive here as 0, 1 and 3. Any other number is passed
            // on to SetSelectionType as well, so a new tab that opens a panel needs its own case.
            default:
                ui.SetSelectionType(selectionType);
                break;
        }
    }

    // ---- item browser

    // Returns the browser's "<", where the keys come in from the tabs.
    private static Button BuildBrowser(Transform root, UIMain ui, MenuButtons wiring)
    {
        var panel = UIFactory.Panel(root, "ItemBrowser", new Color(0.08f, 0.09f, 0.12f, 0.85f));
        panel.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(560f, 110f));
        var t = panel.transform;
        var previous = UIFactory.Button(t, "<", "Previous");
        previous.Rect().Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(54f, 88f));
        previous.onClick.AddListener(ui.OnPrevious);
        var next = UIFactory.Button(t, ">", "Next");
        next.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(54f, 88f));
        next.onClick.AddListener(ui.OnNext);

        ui.itemName = UIFactory.Label(t, "", 24, null, TextAnchor.MiddleCenter, "ItemName");
        ui.itemName.bold = true;
        ui.itemName.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(400f, 32f));
        ui.itemGrade = UIFactory.Label(t, "", 16, Gold, TextAnchor.MiddleLeft, "ItemGrade");
        ui.itemGrade.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-150f, -44f), new Vector2(90f, 24f));
        var priceIcon = UIFactory.Image(t, UISprites.circle, Gold, "PriceIcon");
        priceIcon.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-20f, -48f), new Vector2(18f, 18f));
        ui.itemPrice = UIFactory.Label(t, "", 18, Gold, TextAnchor.MiddleLeft, "ItemPrice");
        ui.itemPrice.Rect().Place(new Vector2(0.5f, 1f), new Vector2(40f, -44f), new Vector2(100f, 24f));
        var locked = UIFactory.Label(t, T("Locked"), 16, Red, TextAnchor.MiddleCenter, "ItemLocked");
        locked.Rect().Place(new Vector2(0.5f, 1f), new Vector2(150f, -44f), new Vector2(110f, 24f));
        // The object is stored here and not the label, because its text is fixed and only its
        // visibility is left to change.
        ui.itemLocked = locked.gameObject;

        var select = UIFactory.Button(t, T("Select"), "SelectItem");
        select.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(200f, 36f));
        select.GetComponent<Image>()!.color = Green;
        select.onClick.AddListener(ui.SetShowedItem);
        ui.selectItemButton = select.gameObject;
        // Select and Unlock lie on exactly the same spot and call the same SetShowedItem. Which of
        // them was pressed is not passed on, so that method has to go by the shown item, and only
        // one of the two objects should be visible at a time.
        var unlock = UIFactory.Button(t, T("Unlock"), "UnlockItem");
        unlock.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(200f, 36f));
        unlock.GetComponent<Image>()!.color = new Color(0.75f, 0.55f, 0.1f);
        unlock.onClick.AddListener(ui.SetShowedItem);
        ui.unlockItemButton = unlock.gameObject;

        // Only avatars and weapons come in categories.
        var categoriesHolder = UIFactory.Create("CategoriesHolder", root);
        categoriesHolder.Rect().Stretch();
        var categories = UIFactory.Button(categoriesHolder.transform, T("Categories"), "CategoriesButton");
        categories.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 136f), new Vector2(200f, 36f));
        // The component sits on the holder and switches the button beneath it. If it sat on its
        // own target, hiding the button would deactivate the component too, and it could not react
        // to the next selection.
        var categoriesVisibility = categoriesHolder.AddComponent<UIShowForSelection>();
        categoriesVisibility.target = categories.gameObject;
        categoriesVisibility.types = new[] { 0, 1 };
        wiring.categories = categories;
        // The next arrow stands under the row of header buttons; the categories above the browser come first.
        next.selectOnUp = categories;

        // The statistics of the shown weapon or grenade.
        var holder = UIFactory.Create("WeaponPropertiesHolder", root);
        holder.Rect().Stretch();
        var properties = holder.AddComponent<UIWeaponProperties>();
        var stats = UIFactory.Panel(holder.transform, "WeaponProperties", new Color(0.08f, 0.09f, 0.12f, 0.85f));
        stats.Rect().Place(new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(280f, 200f));
        // The same split as for the categories: the holder stays active and only the panel is
        // switched, here for selection types 1 and 3.
        var visibility = holder.AddComponent<UIShowForSelection>();
        visibility.target = stats.gameObject;
        visibility.types = new[] { 1, 3 };
        // Each string serves as the object's name and as the term to translate. The order is tied
        // to the bars[0] to bars[4] assignments after the loop, so moving an entry here without
        // moving it there would put a value under the wrong caption.
        var rows = new[] { "Damage", "Fire Rate", "Range", "Mobility", "Ammo" };
        var bars = new Slider[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = UIFactory.Create(rows[i], stats.transform);
            // Rows start 12 units down and follow every 36. The fifth starts at 12 + 4 * 36 = 156
            // and ends at 186, inside the panel's 200; a sixth would end at 222 and need a taller
            // panel.
            row.Rect().Place(new Vector2(0f, 1f), new Vector2(12f, -12f - i * 36f), new Vector2(256f, 30f));
            var label = UIFactory.Label(row.transform, T(rows[i]), 15, null, TextAnchor.MiddleLeft, "Label");
            label.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 30f));
            // The bar runs from 0 to 1, so whoever sets it has to scale the statistic into that
            // range first.
            var bar = UIFactory.Slider(row.transform, 0f, 1f, 0f, "Bar");
            bar.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150f, 26f));
            // The slider serves as a plain gauge: it takes no input, and its handle is hidden so
            // that it does not look draggable.
            bar.interactable = false;
            if (bar.handleRect is { } handle)
            {
                handle.gameObject.SetActive(false);
            }
            bars[i] = bar;
        }
        properties.dammage = bars[0];
        properties.fire_rate = bars[1];
        properties.range = bars[2];
        properties.mobility = bars[3];
        properties.ammo = bars[4];
        return previous;
    }

    // ---- play

    private static Button BuildPlay(Transform root, UIMain ui, MenuButtons wiring)
    {
        var play = UIFactory.Button(root, T("Play"), "PlayButton");
        // The column at the lower right is stacked by hand from the bottom: Play covers 16 to 96,
        // the private match button starts at 104 and ends at 148, the region list starts at 156
        // and ends at 196, and its caption stands at 198.
        play.Rect().Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(250f, 80f));
        play.GetComponent<Image>()!.color = new Color(0.9f, 0.45f, 0.1f);
        var label = play.GetComponentInChildren<Text>()!;
        label.fontSize = 34;
        label.bold = true;
        play.onClick.AddListener(ui.PlayOnlineMatch);
        var privateButton = UIFactory.Button(root, T("Private Match"), "PrivateButton");
        privateButton.Rect().Place(new Vector2(1f, 0f), new Vector2(-16f, 104f), new Vector2(250f, 44f));
        wiring.privateMatch = privateButton;
        // Created without options; UIMain gets the list itself and can fill it once the regions
        // are known.
        ui.regionDropDown = UIFactory.Dropdown(root, Array.Empty<string>(), "RegionDropDown");
        ui.regionDropDown.Rect().Place(new Vector2(1f, 0f), new Vector2(-16f, 156f), new Vector2(250f, 40f));
        var regionLabel = UIFactory.Label(root, T("Region"), 15, null, TextAnchor.MiddleRight, "RegionLabel");
        regionLabel.Rect().Place(new Vector2(1f, 0f), new Vector2(-16f, 198f), new Vector2(250f, 24f));
        return play;
    }

    // ---- popups

    private static void BuildPopups(Transform root, UIMain ui, LoginManager login, WPDatabaseManager client, MenuButtons wiring)
    {
        // Each popup is a dimmed full-screen blocker holding its window.
        ui.avatarsCategoryPopup = CategoryPopup(root, "AvatarsCategoryPopup", ui, true);
        ui.weaponsCategoryPopup = CategoryPopup(root, "WeaponsCategoryPopup", ui, false);
        wiring.categories!.onClick.AddListener(() =>
        {
            var items = ItemsManager.GetInstance();
            // The type is read at the click, so one button serves both lists. Type 1 picks the
            // weapons popup and 0, also used when there is no ItemsManager, the avatars popup.
            // Type 3 picks the avatars popup too, but passes false to SetActive, so nothing opens.
            var type = items ? items!.GetCurrentSelectionType() : 0;
            (type == 1 ? ui.weaponsCategoryPopup : ui.avatarsCategoryPopup)?.SetActive(type is 0 or 1);
        });

        var (unlock, unlockWindow) = Popup(root, "UnlockPopup", T("Unlock this item?"), new Vector2(440f, 250f));
        unlock.AddComponent<UIUnlockPopup>();
        ui.itemNameConfirm = UIFactory.Label(unlockWindow, "", 24, null, TextAnchor.MiddleCenter, "ItemName");
        ui.itemNameConfirm.bold = true;
        ui.itemNameConfirm.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(400f, 34f));
        var priceIcon = UIFactory.Image(unlockWindow, UISprites.circle, Gold, "PriceIcon");
        priceIcon.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-40f, -120f), new Vector2(22f, 22f));
        ui.itemPriceConfirm = UIFactory.Label(unlockWindow, "", 24, Gold, TextAnchor.MiddleLeft, "ItemPrice");
        ui.itemPriceConfirm.Rect().Place(new Vector2(0.5f, 1f), new Vector2(30f, -116f), new Vector2(100f, 30f));
        // Cancel hides the popup itself, whereas Unlock only calls ConfirmUnlock, so hiding it
        // after a confirmation is up to UIMain.
        Buttons(unlockWindow, (T("Unlock"), ui.ConfirmUnlock), (T("Cancel"), () => unlock.SetActive(false)));
        ui.unlockPopup = unlock;

        // The simple notices follow one pattern: Popup makes the hidden window, Message its text,
        // Buttons a closing button, and the popup goes into a field of ui. Where the text depends
        // on the event, its label is stored in ui as well.
        var (updated, updatedWindow) = Popup(root, "UpdatedPopup", "", new Vector2(420f, 180f));
        ui.itemUpdatedText = Message(updatedWindow, "", Green);
        Buttons(updatedWindow, (T("OK"), () => updated.SetActive(false)));
        ui.updatedPopup = updated;

        var (coinsError, coinsWindow) = Popup(root, "CoinsErrorWindow", T("Not enough coins"), new Vector2(420f, 200f));
        Message(coinsWindow, T("Play matches or watch an advert to earn more coins."), null);
        Buttons(coinsWindow, (T("OK"), () => coinsError.SetActive(false)));
        ui.coinsErrorWindow = coinsError;

        var (gradeError, gradeWindow) = Popup(root, "GradeErrorWindow", T("Your level is too low"), new Vector2(420f, 200f));
        ui.itemGradeError = Message(gradeWindow, "", Gold);
        Buttons(gradeWindow, (T("OK"), () => gradeError.SetActive(false)));
        ui.gradeErrorWindow = gradeError;

        var (connection, connectionWindow) = Popup(root, "ConnectionErrorWindow", T("Error"), new Vector2(460f, 220f));
        ui.connectionErrorText = Message(connectionWindow, "", Red);
        Buttons(connectionWindow, (T("OK"), () => connection.SetActive(false)));
        ui.connectionErrorWindow = connection;

        var (ad, adWindow) = Popup(root, "AdErrorWindow", "", new Vector2(420f, 180f));
        Message(adWindow, "", Red);
        Buttons(adWindow, (T("OK"), () => ad.SetActive(false)));
        ui.adErrorWindow = ad;

        // Unlike the connection error, this one has no button that merely closes it: the only way
        // on is Quit, and MustAnswer keeps Escape from bypassing it.
        var (shutdown, shutdownWindow) = Popup(root, "ShutdownErrorWindow", T("Error"), new Vector2(460f, 220f));
        ui.shutdownErrorText = Message(shutdownWindow, "", Red);
        Buttons(shutdownWindow, (T("Quit"), ui.OnShutdown));
        ui.shutdownErrorWindow = shutdown;
        MustAnswer(shutdown);

        var (reward, rewardWindow) = Popup(root, "CoinsRewardPopup", T("Coins earned"), new Vector2(380f, 200f));
        ui.coinsEarned = Message(rewardWindow, "", Gold);
        ui.coinsEarned.fontSize = 36;
        Buttons(rewardWindow, (T("OK"), () => reward.SetActive(false)));
        ui.coinsRewardPopup = reward;

        var (rate, rateWindow) = Popup(root, "RateUsPopup", T("Rate us"), new Vector2(420f, 200f));
        Message(rateWindow, T("Enjoying the game? Rate it and get 1000 coins."), null);
        Buttons(rateWindow, (T("Rate us"), () =>
        {
            // The popup is hidden first, so it is already gone when RateApp runs.
            rate.SetActive(false);
            ui.RateApp();
        }), (T("Close"), () => rate.SetActive(false)));
        ui.rateUsPopup = rate;

        // This window has no buttons and ignores Escape, so it stays until code holding
        // ui.loadingWindow hides it. A path that ends the search without doing so leaves the menu
        // blocked.
        var (loading, loadingWindow) = Popup(root, "LoadingWindow", T("Finding a match..."), new Vector2(420f, 160f));
        var spinner = UIFactory.Image(loadingWindow, UISprites.circle, UIFactory.accentColor, "Spinner");
        spinner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(36f, 36f));
        spinner.gameObject.AddComponent<UIPopupAnimation>();
        ui.loadingWindow = loading;
        MustAnswer(loading);

        // The account client outlives the scene; its waiting panel is this menu's.
        var (web, webWindow) = Popup(root, "WebLoadingPanel", "", new Vector2(420f, 140f));
        MustAnswer(web);
        var webLog = Message(webWindow, "", null);
        // Without a button row the text may reach further down than Message allows for: 140 - 20 -
        // 50 = 70 units of height instead of 140 - 64 - 50 = 26.
        webLog.Rect().Stretch(20f, 20f, 20f, 50f);
        // Each build has to replace both references, because those from an earlier menu point to
        // objects of a scene that is gone.
        client.LoadingPanel = web;
        client.Log = webLog;

        BuildLanguagePopup(root, ui, wiring);
        BuildNamePopup(root, ui, wiring);
        BuildPrivatePopup(root, ui, wiring);
        BuildLoginPopup(root, ui, login, wiring);
        ui.profilesPopup = BuildProfilesPopup(root);
        ui.pearksPopup = BuildPearksPopup(root);
    }

    private static GameObject CategoryPopup(Transform root, string name, UIMain ui, bool avatars)
    {
        // Tall enough for the eight weapon categories.
        var (popup, window) = Popup(root, name, T("Categories"), new Vector2(420f, 500f));
        // A longer list than the window holds scrolls.
        var scroll = UIFactory.ScrollView(window, "List");
        // The insets leave the list 500 - 70 - 60 = 370 units of height between the title and the
        // Close button.
        scroll.Rect().Stretch(20f, 70f, 20f, 60f);
        scroll.GetComponent<Image>()!.color = Color.clear;
        scroll.content!.GetComponent<VerticalLayoutGroup>()!.spacing = 6f;
        scroll.gameObject.AddComponent<UIScrollToSelected>();
        // One component serves both popups; the avatars flag tells it which categories to list,
        // and the popup reference lets it reach the window it belongs to.
        var chooser = window.gameObject.AddComponent<UICategories>();
        chooser.content = scroll.content.transform;
        chooser.menu = ui;
        chooser.avatars = avatars;
        chooser.popup = popup;
        Buttons(window, (T("Close"), () => popup.SetActive(false)));
        return popup;
    }

    private static void BuildLanguagePopup(Transform root, UIMain ui, MenuButtons wiring)
    {
        var (popup, window) = Popup(root, "LanguagePopup", T("Language"), new Vector2(380f, 200f));
        ui.languageDrop = UIFactory.Dropdown(window, Array.Empty<string>(), "LanguageDrop");
        ui.languageDrop.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 5f), new Vector2(300f, 40f));
        // Labels got their finished text from T and keep no link to the term, so those already on
        // screen do not follow a change of language by themselves.
        ui.languageDrop.onValueChanged.AddListener(ui.OnLanguageChanged);
        Buttons(window, (T("Close"), () => popup.SetActive(false)));
        ui.languagePopup = popup;
        wiring.language!.onClick.AddListener(() => popup.SetActive(true));
    }

    private static void BuildNamePopup(Transform root, UIMain ui, MenuButtons wiring)
    {
        var (popup, window) = Popup(root, "NamePopup", T("Change name"), new Vector2(400f, 200f));
        ui.nameField = UIFactory.InputField(window, T("Username"), "NameField");
        ui.nameField.characterLimit = 16;
        ui.nameField.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 5f), new Vector2(320f, 40f));
        Buttons(window, (T("Save"), () =>
        {
            // The name is taken over while the field is still open, and the popup then closes
            // whatever the outcome.
            ui.UpdatePlayerName();
            popup.SetActive(false);
        }), (T("Cancel"), () => popup.SetActive(false)));
        ui.namePopup = popup;
        wiring.name!.onClick.AddListener(() => popup.SetActive(true));
    }

    private static void BuildPrivatePopup(Transform root, UIMain ui, MenuButtons wiring)
    {
        var (popup, window) = Popup(root, "PrivatePopup", "", new Vector2(460f, 360f));
        // The title is found by the object name that Popup gives it, so renaming it there would
        // make this lookup fail. It starts empty because UIMain holds the label and supplies the
        // words.
        ui.privateMatchTitle = window.Find("Title")!.GetComponent<Text>();
        ui.privateCreateMatchToggle = UIFactory.Toggle(window, T("Create"), true, "CreateToggle");
        ui.privateCreateMatchToggle.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(200f, 30f));
        ui.privateMatchNameInput = UIFactory.InputField(window, T("Room name"), "RoomName");
        ui.privateMatchNameInput.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -115f), new Vector2(360f, 40f));
        // Picture, name and both arrows share this parent, which is stored as ui.mapSelect, so the
        // whole map chooser can be shown or hidden through one object.
        var map = UIFactory.Create("MapSelect", window);
        map.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -165f), new Vector2(360f, 110f));
        ui.mapSelectImage = UIFactory.Image(map.transform, null, null, "MapImage");
        ui.mapSelectImage.Rect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(140f, 80f));
        ui.mapSelectName = UIFactory.Label(map.transform, "", 16, null, TextAnchor.MiddleCenter, "MapName");
        ui.mapSelectName.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 26f));
        var previous = UIFactory.Button(map.transform, "<", "PreviousMap");
        previous.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 60f));
        previous.onClick.AddListener(ui.OnPreviousMap);
        var next = UIFactory.Button(map.transform, ">", "NextMap");
        next.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44f, 60f));
        next.onClick.AddListener(ui.OnNextMap);
        // The two map arrows face each other across the picture; the Play button below is nearer to either.
        previous.selectOnRight = next;
        next.selectOnLeft = previous;
        ui.mapSelect = map;
        Buttons(window, (T("Play"), () =>
        {
            // Hiding the popup only deactivates it; the room name and the create toggle keep their
            // values for the call that follows.
            popup.SetActive(false);
            ui.PlayPrivateMatch();
        }), (T("Cancel"), () => popup.SetActive(false)));
        ui.privatePopup = popup;
        wiring.privateMatch!.onClick.AddListener(() => popup.SetActive(true));
    }

    private static void BuildLoginPopup(Transform root, UIMain ui, LoginManager login, MenuButtons wiring)
    {
        var (popup, window) = Popup(root, "LoginPopup", "", new Vector2(460f, 420f));
        ui.loginTitle = window.Find("Title")!.GetComponent<Text>();
        ui.loginComment = UIFactory.Label(window, "", 15, null, TextAnchor.MiddleCenter, "Comment");
        ui.loginComment.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(420f, 24f));
        ui.loginCreateToggle = UIFactory.Toggle(window, T("Create account"), false, "CreateToggle");
        ui.loginCreateToggle.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(220f, 30f));
        ui.loginNameInput = UIFactory.InputField(window, T("Username"), "Username");
        // The three fields are 40 high and follow every 48 units, at -134, -182 and -230, which
        // puts the log line at -278. Inserting a row means shifting everything beneath it.
        ui.loginNameInput.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -134f), new Vector2(360f, 40f));
        ui.loginPasswordInput = UIFactory.InputField(window, T("Password"), "Password");
        ui.loginPasswordInput.contentType = ContentType.Password;
        ui.loginPasswordInput.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -182f), new Vector2(360f, 40f));
        ui.loginEmailInput = UIFactory.InputField(window, T("Email"), "Email");
        ui.loginEmailInput.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(360f, 40f));
        ui.loginLog = UIFactory.Label(window, "", 14, Red, TextAnchor.MiddleCenter, "Log");
        ui.loginLog.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -278f), new Vector2(420f, 24f));
        // Three buttons are centred at -142, 0 and 142. Once Create account is moved onto Login at
        // -142, the middle place stays empty and Close remains on the right.
        var buttons = Buttons(window, (T("Login"), ui.Login), (T("Create account"), ui.CreateAccount), (T("Close"), () => popup.SetActive(false)));
        ui.loginButton = buttons[0].gameObject;
        ui.loginCreateButton = buttons[1].gameObject;
        // Login and create share the first place: only one of them shows.
        buttons[1].Rect().anchoredPosition = buttons[0].Rect().anchoredPosition;
        ui.loginPopup = popup;
        // LoginManager and UIMain share the same widgets, so what the player types is visible to
        // both. The manager's error goes to the comment line below the title and its log to the
        // red line below the fields.
        login.LoginPopup = popup;
        login.loginField = ui.loginNameInput;
        login.passwordField = ui.loginPasswordInput;
        login.emailField = ui.loginEmailInput;
        login.log = ui.loginLog;
        login.error = ui.loginComment;
        // Otherwise the popup's first widget would be selected, which here is the create toggle;
        // the player can start typing the name at once.
        popup.GetComponent<UISelectOnOpen>()!.firstSelected = ui.loginNameInput;
        wiring.login!.onClick.AddListener(() =>
        {
            // UIMain gets to prepare the popup before it is made visible.
            ui.ShowLogin();
            popup.SetActive(true);
        });

        var (logout, logoutWindow) = Popup(root, "LogoutPopup", T("Log out?"), new Vector2(440f, 210f));
        Message(logoutWindow, T("Your progress stays on this device."), null);
        var logoutButtons = Buttons(logoutWindow, (T("Log out"), ui.Logout), (T("Cancel"), () => logout.SetActive(false)));
        // The selection starts on Cancel, so pressing confirm by reflex does not log the player
        // out.
        logout.GetComponent<UISelectOnOpen>()!.firstSelected = logoutButtons[1];
        ui.logoutPopup = logout;
        wiring.logout!.onClick.AddListener(() => logout.SetActive(true));
    }

    private static GameObject BuildProfilesPopup(Transform root)
    {
        var (popup, window) = Popup(root, "ProfilesPopup", T("Profiles"), new Vector2(620f, 500f));
        var panel = window.gameObject.AddComponent<UIProfiles>();
        var scroll = UIFactory.ScrollView(window, "Scroll");
        scroll.Rect().Stretch(16f, 70f, 16f, 56f);
        scroll.gameObject.AddComponent<UIScrollToSelected>();
        var content = scroll.content!;
        // The scroll view's content comes with a vertical layout. It has to go, since two layout
        // groups on one object would both try to place the same cells.
        EngineObject.Destroy(content.GetComponent<VerticalLayoutGroup>()!);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(84f, 84f);
        grid.cellSpacing = new Vector2(8f, 8f);
        // Six cells of 84 with five gaps of 8 take 544 units, which fits the 620 - 32 = 588 the
        // list has; a seventh column would need 636.
        grid.columns = 6;
        panel.content = content.transform;
        // The prefab is given a method that assembles the cell on the object it receives, so the
        // cell's look is changed in BuildProfileCell.
        panel.profileCell = new Prefab("ProfileCell", BuildProfileCell);
        Buttons(window, (T("Close"), () => popup.SetActive(false)));
        return popup;
    }

    private static GameObject BuildPearksPopup(Transform root)
    {
        var (popup, window) = Popup(root, "PearksPopup", T("Perks"), new Vector2(720f, 560f));
        var panel = window.gameObject.AddComponent<UIPearks>();
        var slots = new GameObject[3];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = UIFactory.Panel(window, "Slot" + i, UIFactory.controlColor);
            // The slots are centred at -130, 0 and 130; at 110 wide that leaves gaps of 20. The i
            // - 1 centres exactly three, so another number of slots needs a different offset.
            slot.Rect().Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 130f, -64f), new Vector2(110f, 110f), new Vector2(0.5f, 1f));
            // The highlight is a frame made of two panels: negative insets let this one stick out
            // 4 units on each side, and Inner, built after it, covers the middle so that only the
            // rim shows.
            var selected = UIFactory.Panel(slot.transform, "Selected", UIFactory.accentColor);
            selected.Rect().Stretch(-4f, -4f, -4f, -4f);
            selected.raycastTarget = false;
            selected.transform.SetAsFirstSibling();
            var inner = UIFactory.Panel(slot.transform, "Inner", UIFactory.controlColor);
            inner.Rect().Stretch();
            inner.raycastTarget = false;
            var icon = UIFactory.Image(slot.transform, null, null, "Icon");
            icon.Rect().Stretch(14f, 14f, 14f, 14f);
            var empty = UIFactory.Label(slot.transform, "+", 40, new Color(1f, 1f, 1f, 0.5f), TextAnchor.MiddleCenter, "IconDefault");
            empty.Rect().Stretch();
            // Created after the icon and the plus sign, so it veils them. It ignores the pointer
            // like the highlight, so a locked slot can still be clicked.
            var locked = UIFactory.Panel(slot.transform, "Locked", Dim);
            locked.Rect().Stretch();
            locked.raycastTarget = false;
            var lockText = UIFactory.Label(locked.transform, T("Locked"), 16, null, TextAnchor.MiddleCenter, "Text");
            lockText.Rect().Stretch(0f, 30f, 0f, 0f);
            var coins = UIFactory.Create("Coins", locked.transform);
            coins.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(100f, 22f));
            UIFactory.Label(coins.transform, "", 16, Gold, TextAnchor.MiddleCenter, "value").Rect().Stretch();
            var grade = UIFactory.Label(locked.transform, "", 14, null, TextAnchor.MiddleCenter, "Grade");
            grade.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(100f, 20f));
            // The slot is a plain panel turned into a button by hand, so the graphic that reacts
            // to the pointer has to be named explicitly.
            var button = slot.gameObject.AddComponent<Button>();
            button.targetGraphic = slot;
            // The loop variable is shared by all the lambdas and is 3 once the loop ends. Without
            // this copy every slot would call SelectPearkSlot(3) instead of 0, 1 or 2.
            var id = i;
            button.onClick.AddListener(() => panel.SelectPearkSlot(id));
            slots[i] = slot.gameObject;
        }
        // The panel gets only the slot objects, so their parts have to be reached through the
        // hierarchy; keep the child names and nesting in step with UIPearks.
        panel.pearkSlotsButtons = slots;

        var scroll = UIFactory.ScrollView(window, "Scroll");
        // The slots end 64 + 110 = 174 units below the top, so the inset of 190 leaves a gap of 16
        // between them and the list.
        scroll.Rect().Stretch(16f, 70f, 16f, 190f);
        scroll.gameObject.AddComponent<UIScrollToSelected>();
        panel.content = scroll.content!.transform;
        panel.pearkRow = new Prefab("PearkRow", BuildPearkRow);
        Buttons(window, (T("Close"), () => popup.SetActive(false)));
        return popup;
    }

    private static void BuildProfileCell(GameObject go)
    {
        // The object arrives without a rect, so one is added before any child is placed against
        // it. The size equals the grid's cellSize in BuildProfilesPopup, and the two should change
        // together.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(84f, 84f);
        var back = go.AddComponent<Image>();
        back.color = UIFactory.controlColor;
        back.sprite = UISprites.roundedRect;
        back.type = ImageType.Sliced;
        var icon = UIFactory.Image(go.transform, null, null, "Icon");
        icon.Rect().Stretch(8f, 8f, 8f, 8f);
        var locked = UIFactory.Panel(go.transform, "Locked", Dim);
        locked.Rect().Stretch();
        locked.raycastTarget = false;
        UIFactory.Label(locked.transform, T("Locked"), 13, null, TextAnchor.LowerCenter, "Text").Rect().Stretch(0f, 4f, 0f, 0f);
        // The click area is a transparent image over the whole cell. It is created last, so it
        // lies above the icon and the veil and receives the pointer, and the button sits on it and
        // not on the cell.
        var select = UIFactory.Create("Select", go.transform);
        select.Rect().Stretch();
        var hit = select.AddComponent<Image>();
        hit.color = Color.clear;
        select.AddComponent<Button>().targetGraphic = hit;
    }

    private static void BuildPearkRow(GameObject go)
    {
        go.AddComponent<RectTransform>();
        var back = go.AddComponent<Image>();
        back.color = UIFactory.controlColor;
        back.sprite = UISprites.roundedRect;
        back.type = ImageType.Sliced;
        // The list stacks its rows by preferred height; 56 leaves the 46-unit icon box a margin of
        // 5 above and below.
        go.AddComponent<LayoutElement>().preferredHeight = 56f;
        var iconBack = UIFactory.Panel(go.transform, "IconBack", new Color(0f, 0f, 0f, 0.3f));
        iconBack.Rect().Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(46f, 46f));
        UIFactory.Image(iconBack.transform, null, null, "Icon").Rect().Stretch(4f, 4f, 4f, 4f);
        var rowLocked = UIFactory.Panel(iconBack.transform, "Locked", Dim);
        rowLocked.raycastTarget = false;
        rowLocked.Rect().Stretch();
        UIFactory.Label(rowLocked.transform, "X", 18, Red, TextAnchor.MiddleCenter, "Text").Rect().Stretch();
        // The description gets what the other columns leave. On the left the icon box ends at 6 +
        // 46 = 52, and on the right the grade column reaches 250 + 70 = 320 in from the edge, so
        // insets of 64 and 330 keep clear of both.
        UIFactory.Label(go.transform, "", 18, null, TextAnchor.MiddleLeft, "Description").Rect().Stretch(64f, 0f, 330f, 0f);
        var rowGrade = UIFactory.Label(go.transform, "", 15, Gold, TextAnchor.MiddleLeft, "Grade");
        rowGrade.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(70f, 30f));
        var rowCoins = UIFactory.Create("Coins", go.transform);
        rowCoins.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(90f, 30f));
        UIFactory.Image(rowCoins.transform, UISprites.circle, Gold, "Icon").Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(16f, 16f));
        // The inset of 22 clears the 16-unit coin icon beside the amount.
        UIFactory.Label(rowCoins.transform, "", 16, Gold, TextAnchor.MiddleLeft, "value").Rect().Stretch(22f, 0f, 0f, 0f);
        var rowSelect = UIFactory.Button(go.transform, T("Select"), "Select");
        rowSelect.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(130f, 40f));
    }

    // A window Escape does not close: a fatal error is answered, a search or a request is waited out.
    private static void MustAnswer(GameObject popup) => popup.GetComponent<UIDialog>()!.closeOnCancel = false;

    /// <summary>A hidden full-screen dimmer with a centred window that has a title; returns both. Opening it selects its first widget.</summary>
    private static (GameObject popup, Transform window) Popup(Transform root, string name, string title, Vector2 size)
    {
        var dim = UIFactory.Panel(root, name, Dim, false);
        dim.Rect().Stretch();
        // MustAnswer and the login and logout popups fetch these two components with a
        // null-forgiving operator, so they have to be present on every popup made here.
        dim.gameObject.AddComponent<UIDialog>();
        dim.gameObject.AddComponent<UISelectOnOpen>();
        var window = UIFactory.Panel(dim.transform, "Window");
        window.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        window.gameObject.AddComponent<UIPopupAnimation>();
        // The object name matters: the private match and login popups look up "Title" to hand the
        // label to UIMain.
        var heading = UIFactory.Label(window.transform, title, 24, null, TextAnchor.MiddleCenter, "Title");
        heading.bold = true;
        heading.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(size.X - 40f, 36f));
        // Hidden before it is returned, so callers fill in the contents while nothing shows, and
        // the popup appears only when something activates it.
        dim.gameObject.SetActive(false);
        return (dim.gameObject, window.transform);
    }

    private static Text Message(Transform window, string text, Color? color)
    {
        var label = UIFactory.Label(window, text, 18, color, TextAnchor.MiddleCenter, "Message");
        // The lower inset of 64 clears the buttons, which reach 14 + 40 = 54 units up, and the
        // upper one of 50 clears the title, which ends 10 + 36 = 46 units down.
        label.Rect().Stretch(20f, 64f, 20f, 50f);
        return label;
    }

    private static Button[] Buttons(Transform window, params (string label, Action click)[] buttons)
    {
        // Results keep the order of the arguments; the login popup relies on this when it takes
        // index 0 as Login and 1 as Create account.
        var result = new Button[buttons.Length];
        const float width = 130f;
        const float gap = 12f;
        // The row is as wide as its buttons and the gaps between them: two give 2 * 130 + 12 =
        // 272, three give 414. The window has to be wider than that, as nothing here wraps or
        // shrinks.
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = UIFactory.Button(window, buttons[i].label, "Button" + i);
            // The first centre lies half a button in from the row's left end, and the others
            // follow every 142 units. For two buttons that gives -136 + 65 = -71 and then 71, and
            // a single one lands on 0.
            b.Rect().Place(new Vector2(0.5f, 0f), new Vector2(-total / 2f + width / 2f + i * (width + gap), 14f), new Vector2(width, 40f), new Vector2(0.5f, 0f));
            b.onClick.AddListener(buttons[i].click);
            result[i] = b;
        }
        return result;
    }

    // ---- splash

    private static void BuildSplash(Transform root, UIMain ui)
    {
        var splash = UIFactory.Panel(root, "SplashScreen", new Color(0.05f, 0.06f, 0.08f), false);
        splash.Rect().Stretch();
        // The group lets the whole splash, title and subtitle included, be faded through a single
        // alpha.
        splash.gameObject.AddComponent<CanvasGroup>();
        var title = UIFactory.Label(splash.transform, "ZARNOK", 96, Gold, TextAnchor.MiddleCenter, "Title");
        title.bold = true;
        title.Rect().Stretch(0f, 60f, 0f, 0f);
        var subtitle = UIFactory.Label(splash.transform, T("Team deathmatch"), 24, null, TextAnchor.MiddleCenter, "Subtitle");
        subtitle.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(600f, 40f));
        var black = UIFactory.Panel(splash.transform, "Black", Color.black, false);
        black.Rect().Stretch();
        // The black sheet is created last and covers everything on the splash, so it starts at
        // alpha 0; raising it fades the picture to black.
        black.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        // Unlike the popups, the splash is left active, so it covers the menu from the first frame
        // until code holding this reference takes it away.
        ui.splashScreen = splash.gameObject;
        ui.splashScreenBlack = black.gameObject;
    }
}
