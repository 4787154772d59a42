/*
 * Creates the settings interface in code: the options panel, the key-binding screen with its reset
 * question, and the quit question. Build makes the widgets first, then adds the SettingManager,
 * gives it the references and connects the listeners; BuildControls and BuildQuitQuestion then add
 * their popups beside the panel under the same root. Each popup is left switched off, and
 * SettingManager opens the panel and the quit question later. No state is kept here between calls,
 * as it lives in the created objects and their listeners. Stored settings are not read here
 * either: the widgets hold starting values until SettingManager.UpdateFromGameData fills them.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Builds the settings panel with its controls wired to a <see cref="SettingManager"/>, under a canvas of the
/// scene (reference size 1280x720). The menu and the match scenes each call <see cref="Build"/> once.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string RootName = "Settings";
    public const string PopupName = "SettingPopup";

    /// <summary>
    /// Both columns are measured from the panel's left edge: labels start at 30, controls at 30 +
    /// 190 = 220, and a full-width control ends at 580, which leaves 40 of the 620 free on the
    /// right.
    /// </summary>
    private const float PanelWidth = 620f;
    private const float PanelHeight = 520f;
    private const float LabelWidth = 190f;
    private const float ControlWidth = 360f;
    private const float RowHeight = 36f;
    private const float Left = 30f;

    /// <summary>
    /// Adds the settings object (its manager and its hidden panel) under <paramref name="parent"/>, a canvas or an
    /// object under one; returns the manager. A run that already has a settings manager keeps that one and this
    /// copy removes itself at once. The controls screen goes to <paramref name="input"/> (by default the scene's input layer).
    /// </summary>
    public static SettingManager Build(Transform parent, InputManager? input = null)
    {
        var root = UIFactory.Create(RootName, parent);
        root.Rect().Stretch();
        var popup = UIFactory.Create(PopupName, root.transform);
        popup.Rect().Stretch();
        // Dims the view behind and keeps clicks from reaching it.
        UIFactory.Panel(popup.transform, "Shade", new Color(0f, 0f, 0f, 0.45f), false).Rect().Stretch();
        var panel = UIFactory.Panel(popup.transform, "Panel");
        panel.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        var box = panel.transform;

        var title = UIFactory.Label(box, Localization.Translate("Settings"), 28, null, TextAnchor.MiddleCenter, "Title");
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(PanelWidth - 40f, 40f));

        // Running distance from the top edge to the current row. Each row adds its height and gap,
        // so the rows land at 76, 124, 172, 220 and 268, the two buttons at 328 and the account
        // note at 372. The note ends at 420 and the bottom buttons begin at 520 - 24 - 42 = 454,
        // so another row of 48 needs a larger PanelHeight.
        var y = 76f;
        var music = UIFactory.Toggle(box, Localization.Translate("Music"), true, "MusicToggle");
        Place(music.Rect(), Left, y, LabelWidth + ControlWidth);
        y += RowHeight + 12f;

        Label(box, "Volume", y);
        // The handler passes this value unscaled to AudioListener.volume, so the ends of the
        // slider are silence and full volume.
        var volume = UIFactory.Slider(box, 0f, 1f, 1f, "VolumeSlider");
        Place(volume.Rect(), Left + LabelWidth, y, ControlWidth - 20f);
        y += RowHeight + 12f;

        Label(box, "Sensitivity", y);
        // The value becomes the look multiplier as it is. The low end is 0.1 and not 0, because a
        // multiplier of 0 would stop the camera from turning.
        var sensibility = UIFactory.Slider(box, 0.1f, 3f, 1f, "SensibilitySlider");
        // Narrower than the other sliders so that Reset fits in the same row: the slider covers
        // 220 to 450, the button 470 to 570.
        Place(sensibility.Rect(), Left + LabelWidth, y, ControlWidth - 130f);
        var reset = UIFactory.Button(box, Localization.Translate("Reset"), "ResetSensibility");
        Place(reset.Rect(), Left + LabelWidth + ControlWidth - 110f, y, 100f);
        y += RowHeight + 12f;

        Label(box, "Graphics", y);
        // Starts empty because SettingManager.FillGraphicsList adds one entry per quality level in
        // the order of QualitySettings.names. OnGraphicsChanged uses the chosen position as the
        // quality level, so an extra or reordered entry would select the wrong one.
        var graphics = UIFactory.Dropdown(box, Array.Empty<string>(), "GraphicsDrop");
        Place(graphics.Rect(), Left + LabelWidth, y, ControlWidth - 20f);
        y += RowHeight + 12f;

        Label(box, "Resolution", y);
        // Filled with the sizes that fit the display whenever the panel opens.
        var resolution = UIFactory.Dropdown(box, new[] { SettingManager.ResolutionText(Screen.width, Screen.height) }, "ResolutionDrop");
        Place(resolution.Rect(), Left + LabelWidth, y, ControlWidth - 20f);
        y += RowHeight + 24f;

        var controls = UIFactory.Button(box, Localization.Translate("Controls"), "ControlsButton");
        Place(controls.Rect(), Left, y, 270f);
        var account = UIFactory.Button(box, Localization.Translate("Delete Account"), "DeleteAccountButton");
        Place(account.Rect(), Left + 290f, y, 270f);
        y += RowHeight + 8f;
        var accountNote = UIFactory.Label(box, "", 15, new Color(1f, 0.8f, 0.4f), TextAnchor.MiddleCenter, "AccountNote");
        accountNote.Rect().Place(new Vector2(0f, 1f), new Vector2(Left, -y), new Vector2(560f, 48f));

        var quit = UIFactory.Button(box, Localization.Translate("Leave Match"), "QuitButton");
        PlaceBottom(quit.Rect(), Left, 270f);
        // Takes the same place as the button above. SettingManager.UpdateQuitButtonVisibility
        // shows this one in the main scene and the other one elsewhere; hiding it here keeps the
        // two from overlapping before that first runs.
        var quitMenu = UIFactory.Button(box, Localization.Translate("Quit"), "QuitAlignFixButton");
        PlaceBottom(quitMenu.Rect(), Left, 270f);
        quitMenu.gameObject.SetActive(false);
        var close = UIFactory.Button(box, Localization.Translate("Close"), "CloseButton");
        PlaceBottom(close.Rect(), Left + 290f, 270f);

        // The manager sits on the root and not on the popup, which is switched off while the panel
        // is closed. Its Awake uses none of the controls, but its Start hides the popups and fills
        // the widgets, so the references below have to be set before Start runs.
        var settings = root.AddComponent<SettingManager>();
        settings.settingPopup = popup;
        settings.graphicsDrop = graphics;
        settings.resolutionDrop = resolution;
        settings.musicToggle = music;
        settings.volumeSlider = volume;
        settings.sensibilitySlider = sensibility;
        settings.quitButton = quit;
        settings.quitAlignFixButton = quitMenu;
        settings.accountNote = accountNote;

        // Connected only now, after the widgets got their starting values, so that creating them
        // cannot store those values over the player's.
        music.onValueChanged.AddListener(settings.OnMusicChanged);
        volume.onValueChanged.AddListener(settings.OnVolumeChanged);
        sensibility.onValueChanged.AddListener(settings.OnSensibilityChanged);
        reset.onClick.AddListener(settings.ResetSensibility);
        graphics.onValueChanged.AddListener(settings.OnGraphicsChanged);
        resolution.onValueChanged.AddListener(settings.OnResolutionChanged);
        controls.onClick.AddListener(settings.ShowInputSetting);
        account.onClick.AddListener(settings.DeleteAccount);
        quit.onClick.AddListener(settings.Quit);
        quitMenu.onClick.AddListener(settings.Quit);
        // CloseSettings only saves and HideSetting only hides, so closing needs both.
        close.onClick.AddListener(settings.CloseSettings);
        close.onClick.AddListener(settings.HideSetting);
        // Escape closes the panel as its close button does.
        var dialog = popup.AddComponent<UIDialog>();
        dialog.onCancel.AddListener(settings.CloseSettings);
        dialog.onCancel.AddListener(settings.HideSetting);
        popup.AddComponent<UISelectOnOpen>();
        popup.SetActive(false);
        BuildControls(root.transform, input ?? InputManager.GetInstance());
        // Has to follow the creation of the manager, since it stores the popup and its two texts
        // there.
        BuildQuitQuestion(root.transform, settings);
        root.AddComponent<UINavigation>();
        return settings;
    }

    public const string QuitName = "QuitPopup";

    /// <summary>The question the quit buttons ask first; its yes quits the game (in the menu) or leaves the match.</summary>
    private static void BuildQuitQuestion(Transform root, SettingManager settings)
    {
        var popup = UIFactory.Create(QuitName, root);
        popup.Rect().Stretch();
        UIFactory.Panel(popup.transform, "Shade", new Color(0f, 0f, 0f, 0.45f), false).Rect().Stretch();
        var ask = UIFactory.Panel(popup.transform, "Panel");
        ask.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 170f));
        // Blank here, as is the yes button: SettingManager.Quit words both on each opening,
        // depending on whether the menu is present.
        settings.quitQuestion = UIFactory.Label(ask.transform, "", 22, null, TextAnchor.MiddleCenter, "Text");
        settings.quitQuestion.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(420f, 60f));
        var yes = UIFactory.Button(ask.transform, "", "Yes");
        // Offsets of 105 to either side with a width of 190 leave a gap of 20 between the two
        // buttons.
        yes.Rect().Place(new Vector2(0.5f, 0f), new Vector2(-105f, 24f), new Vector2(190f, RowHeight + 6f));
        settings.quitConfirmText = yes.GetComponentInChildren<Text>();
        var no = UIFactory.Button(ask.transform, Localization.Translate("Cancel"), "No");
        no.Rect().Place(new Vector2(0.5f, 0f), new Vector2(105f, 24f), new Vector2(190f, RowHeight + 6f));
        yes.onClick.AddListener(settings.ConfirmQuit);
        // Hides just the question, so the settings panel behind it stays open.
        no.onClick.AddListener(() => popup.SetActive(false));
        popup.AddComponent<UIDialog>();
        // Quitting is never what a stray Enter does.
        popup.AddComponent<UISelectOnOpen>().firstSelected = no;
        popup.SetActive(false);
        // Without this reference SettingManager.Quit skips the question and goes straight to
        // ConfirmQuit.
        settings.quitPopup = popup;
    }

    public const string ControlsName = "ControlsPanel";

    /// <summary>The controls screen over the settings panel, handed to the scene's input layer (hidden).</summary>
    private static void BuildControls(Transform root, InputManager? input)
    {
        var popup = UIFactory.Create(ControlsName, root);
        popup.Rect().Stretch();
        var dialog = popup.AddComponent<UIDialog>();
        popup.AddComponent<UISelectOnOpen>();
        UIFactory.Panel(popup.transform, "Shade", new Color(0f, 0f, 0f, 0.45f), false).Rect().Stretch();
        var rows = KeyBindingScreen.Rows.Length;
        // The panel grows with the number of bindings. Ten rows, for example, give 76 + 420 + 90 =
        // 586: the last row ends at 70 + 420 - 6 = 484 and the bottom buttons begin at 520, a gap
        // of 36 that is the same for any count.
        var height = 76f + rows * (RowHeight + 6f) + 90f;
        var panel = UIFactory.Panel(popup.transform, "Panel");
        panel.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, height));
        var box = panel.transform;
        var title = UIFactory.Label(box, Localization.Translate("Controls"), 28, null, TextAnchor.MiddleCenter, "Title");
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(PanelWidth - 40f, 40f));

        var screen = popup.AddComponent<KeyBindingScreen>();
        // Runs parallel to KeyBindingScreen.Rows: entry i is the caption of the button that
        // rebinds row i.
        screen.keyTexts = new Text?[rows];
        var y = 70f;
        for (var i = 0; i < rows; i++)
        {
            var row = KeyBindingScreen.Rows[i];
            Label(box, row.term, y);
            var key = UIFactory.Button(box, "", row.term + "Key");
            Place(key.Rect(), Left + LabelWidth, y, ControlWidth);
            screen.keyTexts[i] = key.GetComponentInChildren<Text>();
            // The lambda needs its own copy. A for loop has a single i, so capturing that would
            // make each button pass the final value, which is one past the last row.
            var index = i;
            key.onClick.AddListener(() => screen.Listen(index));
            y += RowHeight + 6f;
        }

        var reset = UIFactory.Button(box, Localization.Translate("Reset"), "ResetControls");
        PlaceBottom(reset.Rect(), Left, 270f);
        var back = UIFactory.Button(box, Localization.Translate("Close"), "CloseControls");
        PlaceBottom(back.Rect(), Left + 290f, 270f);

        var confirm = UIFactory.Create("ResetControlsPopup", popup.transform);
        confirm.Rect().Stretch();
        // Cancelling the question does the same as its No button.
        confirm.AddComponent<UIDialog>().onCancel.AddListener(screen.HideReset);
        UIFactory.Panel(confirm.transform, "Shade", new Color(0f, 0f, 0f, 0.45f), false).Rect().Stretch();
        var ask = UIFactory.Panel(confirm.transform, "Panel");
        ask.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 170f));
        var question = UIFactory.Label(ask.transform, Localization.Translate("Reset every control?"), 22, null, TextAnchor.MiddleCenter, "Text");
        question.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(420f, 60f));
        var yes = UIFactory.Button(ask.transform, Localization.Translate("Reset"), "Yes");
        yes.Rect().Place(new Vector2(0.5f, 0f), new Vector2(-105f, 24f), new Vector2(190f, RowHeight + 6f));
        var no = UIFactory.Button(ask.transform, Localization.Translate("Close"), "No");
        no.Rect().Place(new Vector2(0.5f, 0f), new Vector2(105f, 24f), new Vector2(190f, RowHeight + 6f));
        // The harmless answer has the focus at first, so a stray Enter does not reset the
        // bindings.
        confirm.AddComponent<UISelectOnOpen>().firstSelected = no;
        screen.resetPopup = confirm;

        reset.onClick.AddListener(screen.ShowReset);
        yes.onClick.AddListener(screen.ResetAll);
        no.onClick.AddListener(screen.HideReset);
        // Switched off on its own as well as with its parent; otherwise the question would appear
        // as soon as the controls screen is opened.
        confirm.SetActive(false);
        popup.SetActive(false);

        // With an input layer, both the close button and cancelling go through its HideSetting,
        // the same call SettingManager makes when the panel opens or closes. Without one, the
        // button switches the screen off itself.
        if (input is not null && input)
        {
            input.settingPanel = popup;
            input.settingResetPopup = confirm;
            back.onClick.AddListener(input.HideSetting);
            dialog.onCancel.AddListener(input.HideSetting);
        }
        else
        {
            back.onClick.AddListener(() => popup.SetActive(false));
        }
    }

    /// <summary>
    /// The term serves twice: translated it is the visible text, untranslated it names the object,
    /// as in VolumeLabel, so the name does not depend on the language. The width of 180 leaves 10
    /// free before the control column.
    /// </summary>
    private static void Label(Transform box, string term, float y)
    {
        var label = UIFactory.Label(box, Localization.Translate(term), 20, null, TextAnchor.MiddleLeft, term + "Label");
        Place(label.Rect(), Left, y, LabelWidth - 10f);
    }

    /// <summary>A row <paramref name="y"/> pixels below the panel's top edge.</summary>
    private static void Place(RectTransform rect, float x, float y, float width) =>
        rect.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, RowHeight));

    /// <summary>
    /// Measured from the bottom edge, so these buttons stay 24 above it whatever the panel's
    /// height, which differs between the settings and the controls screen.
    /// </summary>
    private static void PlaceBottom(RectTransform rect, float x, float width) =>
        rect.Place(new Vector2(0f, 0f), new Vector2(x, 24f), new Vector2(width, RowHeight + 6f));
}
