/*
 * Creates the whole match HUD in code and stores each widget that changes during play in a field
 * of one UIGame. Build runs the section methods one after another on the canvas root; each places
 * its widgets and fills its own fields, and small helpers make labels, bars, banners, popups and
 * the number animation. Button handlers call back into that same UIGame or toggle the ranking
 * window. In team arrays index 0 is the player's own team and index 1 the other. During the build
 * only the hit marker is made invisible; showing and hiding the rest is left to whoever holds the
 * references.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Builds the match overlay's widgets on the HUD canvas and hands them to its <see cref="UIGame"/>. Laid out at
/// 1280x720 and anchored to the screen's edges and centre, so wider and narrower screens move the corners apart
/// or together without cutting anything off. Every caption goes through the localization table.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Team colours follow the viewer and not a fixed side: the player's own team gets the first
    /// one whichever team it is.
    /// </summary>
    public static readonly Color OwnTeamColor = new(0.3f, 0.62f, 1f);
    public static readonly Color OtherTeamColor = new(0.95f, 0.33f, 0.28f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.08f, 0.62f);

    /// <summary>The places of one team in a full room (the team-size bars fill up to it).</summary>
    public const float TeamPlaces = 6f;

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left. An offset from a top
    /// anchor therefore needs a negative Y to move inward, and one from a right anchor a negative
    /// X.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopCenter = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomCenter = new(0.5f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>
    /// Adds the UIGame to the canvas object itself; the other overload fills one that already
    /// exists.
    /// </summary>
    public static UIGame Build(Canvas hud) => Build(hud, hud.gameObject.AddComponent<UIGame>());

    public static UIGame Build(Canvas hud, UIGame ui)
    {
        var root = hud.transform;
        ui.canvas = hud.gameObject;

        // Children join the canvas in this order: the ranking window after the HUD parts it has to
        // cover, and the popups after the ranking window, since the reward shows over it. Keep
        // that when adding a section.
        BuildScoreBar(root, ui);
        BuildCounters(root, ui);
        BuildCrosshair(root, ui);
        BuildControls(root, ui);
        BuildMessages(root, ui);
        BuildBanners(root, ui);
        BuildRanking(root, ui);
        BuildPopups(root, ui);
        return ui;
    }

    /// <summary>
    /// Translates once, while the HUD is being built. Nothing here sets these captions again after
    /// a change of language.
    /// </summary>
    private static string T(string term) => Localization.Translate(term);

    // ---- always on: both teams' scores and sizes, the clock

    private static void BuildScoreBar(Transform root, UIGame ui)
    {
        var bar = UIFactory.Panel(root, "ScoreBar", Shade);
        bar.raycastTarget = false;
        bar.Rect().Place(TopCenter, new Vector2(0f, -8f), new Vector2(320f, 64f));
        for (var i = 0; i < 2; i++)
        {
            var color = i == 0 ? OwnTeamColor : OtherTeamColor;
            // Mirrors the two teams about the clock: the player's own score sits at X -110, the
            // other team's at +110.
            var side = i == 0 ? -1f : 1f;
            var score = Label(bar.transform, "0", 30, color, TextAnchor.MiddleCenter, i == 0 ? "MyScore" : "OtherScore", bold: true);
            score.Rect().Place(Center, new Vector2(side * 110f, 8f), new Vector2(90f, 40f));
            // The animation ends on the colour passed here, so it has to be the label's own
            // colour.
            Pulse(score.gameObject, color);
            ui.teamScore[i] = score;
            var size = Bar(bar.transform, i == 0 ? "MyTeamSize" : "OtherTeamSize", color, TeamPlaces, 6f);
            // The gauge counts players up to TeamPlaces, so it moves in whole steps: three players
            // fill half of it.
            size.wholeNumbers = true;
            size.Rect().Place(Center, new Vector2(side * 110f, -20f), new Vector2(90f, 8f));
            ui.teamSize[i] = size;
        }
        var time = Label(bar.transform, "00:00", 26, Color.white, TextAnchor.MiddleCenter, "Time", bold: true);
        time.Rect().Place(Center, Vector2.Zero, new Vector2(120f, 40f));
        ui.timeText = time;
    }

    // ---- top left: kills and deaths, the region while waiting

    private static void BuildCounters(Transform root, UIGame ui)
    {
        var box = UIFactory.Panel(root, "KillCounter", Shade);
        box.raycastTarget = false;
        box.Rect().Place(TopLeft, new Vector2(12f, -12f), new Vector2(190f, 40f));
        // Each word is used three ways: as the localization term, as the caption's object name
        // and, with "Count" added, as the number's object name.
        string[] captions = { "Kills", "Deaths" };
        for (var i = 0; i < 2; i++)
        {
            var caption = Label(box.transform, T(captions[i]), 14, new Color(0.75f, 0.78f, 0.84f), TextAnchor.MiddleLeft, captions[i]);
            // The second pair repeats the first 92 units further right: captions at 10 and 102,
            // numbers at 52 and 144. Caption and number boxes overlap a little, so the left and
            // right alignment is what keeps short texts apart.
            caption.Rect().Place(new Vector2(0f, 0.5f), new Vector2(10f + i * 92f, 0f), new Vector2(58f, 30f));
            var count = Label(box.transform, "0", 20, i == 0 ? Gold : OtherTeamColor, TextAnchor.MiddleRight, captions[i] + "Count", bold: true);
            count.Rect().Place(new Vector2(0f, 0.5f), new Vector2(52f + i * 92f, 0f), new Vector2(34f, 30f));
            Pulse(count.gameObject, i == 0 ? Gold : OtherTeamColor);
            ui.killCounter[i] = count;
        }
        var flag = UIFactory.Image(root, null, Color.white, "RegionImage");
        flag.Rect().Place(TopLeft, new Vector2(12f, -60f), new Vector2(36f, 24f));
        flag.preserveAspect = true;
        ui.regionImage = flag;
        var log = Label(flag.transform, "", 15, Color.white, TextAnchor.MiddleLeft, "RegionLog");
        // The text is a child of the flag and moves with it. Anchored to the flag's right edge
        // with its own pivot on the left, it starts 8 units beside the flag.
        log.Rect().Place(new Vector2(1f, 0.5f), new Vector2(8f, 0f), new Vector2(420f, 24f), new Vector2(0f, 0.5f));
        // The region text stays on one line, since its box is only 24 units high.
        log.wrap = false;
        ui.regionLog = log;
    }

    // ---- the crosshair group: standard, aiming, hit marker

    private static void BuildCrosshair(Transform root, UIGame ui)
    {
        var group = UIFactory.Create("Crosshair", root);
        group.Rect().Place(Center, Vector2.Zero, new Vector2(64f, 64f));
        // The group and its three variants are handed over separately, so the whole crosshair or a
        // single variant can be switched. Both the standard and the sniper variant are left active
        // here.
        ui.crosshair = group;

        var standard = UIFactory.Create("Standard", group.transform);
        standard.Rect().Stretch();
        Cross(standard.transform, 5f, 9f, 2f, Color.white);
        var dot = UIFactory.Image(standard.transform, UISprites.circle, Color.white, "Dot");
        dot.Rect().Place(Center, Vector2.Zero, new Vector2(4f, 4f));
        ui.crosshair_standard = standard;

        var sniper = UIFactory.Create("Sniper", group.transform);
        sniper.Rect().Stretch();
        // With a gap of 2 and a length of 26 the lines reach 28 units from the middle, inside the
        // group's half size of 32.
        Cross(sniper.transform, 2f, 26f, 1.5f, new Color(0.4f, 1f, 0.45f));
        var red = UIFactory.Image(sniper.transform, UISprites.circle, new Color(1f, 0.3f, 0.25f), "Dot");
        red.Rect().Place(Center, Vector2.Zero, new Vector2(5f, 5f));
        ui.crosshair_sniper = sniper;

        var hit = UIFactory.Create("Hit", group.transform);
        hit.Rect().Stretch();
        // The marker is hidden by its alpha and not by deactivating it, so it shows as soon as
        // something raises the alpha.
        hit.AddComponent<CanvasGroup>().alpha = 0f;
        foreach (var (x, y) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var tick = UIFactory.Image(hit.transform, null, new Color(1f, 0.35f, 0.3f), "Tick");
            tick.Rect().Place(Center, new Vector2(x * 11f, y * 11f), new Vector2(10f, 2.5f));
            // The sign of x * y turns each tick along its own diagonal: +45 degrees at top right
            // and bottom left, -45 at the other two corners. Together they form an X with an open
            // middle.
            tick.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x * y * MathF.PI / 4f);
        }
        ui.crosshair_hit = hit;
    }

    /// <summary>
    /// Draws four lines around an open middle. Each (x, y) pair is the direction of one line from
    /// the centre.
    /// </summary>
    private static void Cross(Transform parent, float gap, float length, float thickness, Color color)
    {
        foreach (var (x, y) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            var line = UIFactory.Image(parent, null, color, "Line");
            // Placement is by the line's middle, so half the length is added to the gap. A gap of
            // 5 and a length of 9 give 9.5, and the line runs from 5 to 14 units out.
            var along = gap + length * 0.5f;
            line.Rect().Place(Center, new Vector2(x * along, y * along), x != 0f ? new Vector2(length, thickness) : new Vector2(thickness, length));
        }
    }

    // ---- what the player acts with: health, badge, ammunition, grenades and the ranking button

    private static void BuildControls(Transform root, UIGame ui)
    {
        // One full-size holder for health, ammunition and the ranking button, so that all of them
        // can be shown or hidden through a single object.
        var controls = UIFactory.Create("GameOnUI", root);
        controls.Rect().Stretch();
        ui.gameOnUI = controls;

        var health = UIFactory.Panel(controls.transform, "HealthPanel", Shade);
        health.raycastTarget = false;
        health.Rect().Place(BottomLeft, new Vector2(16f, 16f), new Vector2(300f, 64f));
        // Created without a sprite; the reference goes to the UIGame so that a picture can be set
        // later, and the aspect setting keeps that picture from being stretched.
        var badge = UIFactory.Image(health.transform, null, Color.white, "Profile");
        badge.Rect().Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(48f, 48f));
        badge.preserveAspect = true;
        ui.localPlayerProfile = badge;
        var caption = Label(health.transform, T("Health"), 14, new Color(0.75f, 0.78f, 0.84f), TextAnchor.MiddleLeft, "Caption");
        caption.Rect().Place(new Vector2(0f, 1f), new Vector2(66f, -4f), new Vector2(200f, 20f));
        // The maximum is 1, so this bar takes health as a fraction and not as points.
        var bar = Bar(health.transform, "Health", new Color(0.3f, 0.85f, 0.4f), 1f, 14f);
        bar.Rect().Place(new Vector2(0f, 0f), new Vector2(66f, 12f), new Vector2(222f, 22f));
        ui.localPlayerHealth = bar;

        var ammo = UIFactory.Panel(controls.transform, "AmmoPanel", Shade);
        ammo.raycastTarget = false;
        ammo.Rect().Place(BottomRight, new Vector2(-16f, 16f), new Vector2(300f, 64f));
        // The third counter starts at 204, and with its inset of 4 and width of 90 it ends at 298,
        // just inside the 300 wide panel. A fourth would need a wider panel.
        ui.localPlayerAmmo = Counter(ammo.transform, "Ammo", new Vector2(8f, 0f), 34);
        ui.localPlayerMags = Counter(ammo.transform, "Mags", new Vector2(108f, 0f), 24);
        ui.localPlayerGrenades = Counter(ammo.transform, "Grenades", new Vector2(204f, 0f), 24);

        var menu = UIFactory.Create("PauseButtons", controls.transform);
        menu.Rect().Place(TopRight, new Vector2(-12f, -12f), new Vector2(130f, 40f));
        // The key hint is added after translation, so the term in the table stays plain "Ranking".
        // The key itself is not bound here.
        var score = UIFactory.Button(menu.transform, T("Ranking") + "  [Tab]", "Score");
        score.Rect().Stretch();
        // The window does not exist yet, because BuildRanking runs later. The handler reads the
        // field when clicked, so it finds the finished window; passing the field's value now would
        // capture null.
        score.onClick.AddListener(() => Toggle(ui.rankingWindow));
    }

    /// <summary>
    /// The term is both the localization key and the base of the object names: "Ammo" gives a label
    /// "AmmoCaption" and a number "Ammo". Only the number is returned, as the caption does not
    /// change.
    /// </summary>
    private static Text Counter(Transform parent, string term, Vector2 at, int size)
    {
        var caption = Label(parent, T(term), 13, new Color(0.75f, 0.78f, 0.84f), TextAnchor.UpperLeft, term + "Caption");
        caption.Rect().Place(new Vector2(0f, 1f), new Vector2(at.X + 4f, -4f), new Vector2(90f, 18f));
        var value = Label(parent, "0", size, Color.white, TextAnchor.MiddleLeft, term, bold: true);
        value.Rect().Place(new Vector2(0f, 0f), new Vector2(at.X + 4f, 4f), new Vector2(90f, 40f));
        return value;
    }

    // ---- centre messages: waiting, countdowns, the killer, the kill streak

    private static void BuildMessages(Transform root, UIGame ui)
    {
        // These messages begin as empty text and so show nothing until someone writes to them.
        // Their heights of 170, 110 and 10 stack them above the screen's middle.
        var waiting = Label(root, "", 26, Color.white, TextAnchor.MiddleCenter, "WaitingText", bold: true);
        waiting.Rect().Place(Center, new Vector2(0f, 170f), new Vector2(800f, 40f));
        ui.waitingText = waiting;

        var death = Label(root, "", 30, Color.white, TextAnchor.MiddleCenter, "DeathText", bold: true);
        death.Rect().Place(Center, new Vector2(0f, 110f), new Vector2(800f, 90f));
        ui.deathText = death;

        var countDown = Label(root, "", 64, Gold, TextAnchor.MiddleCenter, "CountDownText", bold: true);
        countDown.Rect().Place(Center, new Vector2(0f, 10f), new Vector2(300f, 90f));
        ui.coutDownText = countDown;

        var kill = UIFactory.Create("KillMenu", root);
        kill.Rect().Place(Center, new Vector2(110f, 40f), new Vector2(120f, 60f));
        var killText = Label(kill.transform, "+0", 40, Gold, TextAnchor.MiddleCenter, "KillText", bold: true);
        killText.Rect().Stretch();
        // Swells to 1.8 times its size, more than the 1.45 the score and kill counters use.
        Pulse(killText.gameObject, Gold, 1.8f);
        ui.killMenu = kill;
        ui.killMenuText = killText;
    }

    // ---- banners: finding a match, ready, go, and the result

    private static void BuildBanners(Transform root, UIGame ui)
    {
        // Covers the whole screen, hence no rounded corners. Its raycast setting stays as the
        // factory made it, while the HUD's passive panels turn theirs off.
        var finding = UIFactory.Panel(root, "FindingMatch", new Color(0.03f, 0.04f, 0.06f, 0.8f), rounded: false);
        finding.Rect().Stretch();
        var title = Label(finding.transform, T("Finding Match"), 36, Color.white, TextAnchor.MiddleCenter, "Title", bold: true);
        title.Rect().Place(Center, new Vector2(0f, 60f), new Vector2(700f, 50f));
        var counter = Label(finding.transform, "", 72, Gold, TextAnchor.MiddleCenter, "Counter", bold: true);
        counter.Rect().Place(Center, new Vector2(0f, -20f), new Vector2(300f, 100f));
        ui.findingMatchMenu = finding.gameObject;
        ui.findingMatchCounter = counter;

        // Ready and Go share one place, and the three results share another, so two of the same
        // set shown together would cover each other.
        ui.readyMenu = Banner(root, "ReadyMenu", T("Ready"), new Color(0.95f, 0.7f, 0.2f), 150f);
        ui.goMenu = Banner(root, "GoMenu", T("Go"), new Color(0.3f, 0.85f, 0.4f), 150f);
        ui.victoryMenu = Banner(root, "VictoryMenu", T("Victory"), Gold, 40f);
        ui.defeatMenu = Banner(root, "DefeatMenu", T("Defeat"), OtherTeamColor, 40f);
        ui.equalityMenu = Banner(root, "EqualityMenu", T("Draw"), new Color(0.8f, 0.82f, 0.88f), 40f);
    }

    private static GameObject Banner(Transform root, string name, string text, Color color, float y)
    {
        var stripe = UIFactory.Panel(root, name, Shade, rounded: false);
        stripe.raycastTarget = false;
        // The anchors span the full width and the size adds 0 to that span, so the stripe reaches
        // both edges at any resolution. Its height is a fixed 110, and y counts from the screen's
        // middle.
        stripe.Rect().anchorMin = new Vector2(0f, 0.5f);
        stripe.Rect().anchorMax = new Vector2(1f, 0.5f);
        stripe.Rect().anchoredPosition = new Vector2(0f, y);
        stripe.Rect().sizeDelta = new Vector2(0f, 110f);
        var label = Label(stripe.transform, text, 64, color, TextAnchor.MiddleCenter, "Text", bold: true);
        label.Rect().Stretch();
        return stripe.gameObject;
    }

    // ---- the ranking window: both teams' tables, the in-match and game-over buttons

    private static void BuildRanking(Transform root, UIGame ui)
    {
        // Opaque: the HUD and the match under it must not show through the tables.
        var window = UIFactory.Panel(root, "RankingWindow", new Color(0.08f, 0.09f, 0.12f, 1f));
        window.Rect().Stretch(40f, 40f, 40f, 40f);
        ui.rankingWindow = window.gameObject;
        var title = Label(window.transform, T("Ranking"), 30, Color.white, TextAnchor.MiddleCenter, "Title", bold: true);
        title.Rect().Place(TopCenter, new Vector2(0f, -10f), new Vector2(400f, 44f));

        // One row prefab serves both tables, so a change to the row's layout reaches both teams.
        var row = RowPrefab();
        for (var i = 0; i < 2; i++)
        {
            var half = UIFactory.Create(i == 0 ? "MyTeam" : "OtherTeam", window.transform).Rect();
            // The first half spans 0 to 0.5 of the window's width and the second 0.5 to 1.
            half.anchorMin = new Vector2(i * 0.5f, 0f);
            half.anchorMax = new Vector2(i * 0.5f + 0.5f, 1f);
            half.pivot = Center;
            half.anchoredPosition = Vector2.Zero;
            // A negative size shrinks the half inside its anchors, here by 18 on each side and 90
            // at top and bottom. At 1280x720 the window is 1200x640, so each half comes to
            // 564x460.
            half.sizeDelta = new Vector2(-36f, -180f);
            var color = i == 0 ? OwnTeamColor : OtherTeamColor;
            var caption = Label(half.transform, "", 22, color, TextAnchor.MiddleLeft, "Score", bold: true);
            // With its pivot at the bottom left, the caption stands on the table's top edge and
            // not inside it, 2 units above.
            caption.Rect().Place(TopLeft, new Vector2(4f, 2f), new Vector2(360f, 30f), new Vector2(0f, 0f));
            ui.teamScoreRanking[i] = caption;
            var heading = UIFactory.Create("Heading", half.transform).Rect();
            heading.Place(TopLeft, Vector2.Zero, new Vector2(0f, 26f), new Vector2(0f, 1f));
            // Widening the anchor after Place turns the width of 0 into the full width of the
            // half. Done before Place, it would be overwritten by Place's own anchor.
            heading.anchorMax = new Vector2(1f, 1f);
            Columns(heading.transform, T("Name"), T("Kills"), T("Deaths"), T("Coins"), new Color(0.7f, 0.73f, 0.8f), 14);
            var content = UIFactory.Create("Content", half.transform).Rect();
            // The last margin is the top one: 28 clears the heading's 26 units and leaves a gap of
            // 2.
            content.Stretch(0f, 0f, 0f, 28f);
            var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
            // Rows keep their preferred height instead of sharing out the free space. Six rows of
            // 30 with a spacing of 3 take 195 units.
            column.childForceExpandHeight = false;
            column.spacing = 3f;
            var table = half.gameObject.AddComponent<UITeamRanking>();
            table.content = content.transform;
            table.playerRow = row;
            // Tells the two otherwise equal tables apart: the left one lists the player's own
            // team.
            table.myTeam = i == 0;
            table.localPlayerColor = Gold;
        }

        // This menu and the game-over menu both stand 16 units above the window's bottom edge, so
        // only one of them should be visible at a time.
        var inGame = UIFactory.Create("InGameMenu", window.transform);
        inGame.Rect().Place(BottomCenter, new Vector2(0f, 16f), new Vector2(440f, 48f));
        var close = UIFactory.Button(inGame.transform, T("Close"), "Close");
        close.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(200f, 48f));
        close.onClick.AddListener(() => Toggle(ui.rankingWindow));
        var leave = UIFactory.Button(inGame.transform, T("Quit"), "Quit");
        leave.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200f, 48f));
        // Asks first, as the settings' Leave Match does.
        leave.onClick.AddListener(() =>
        {
            // The pattern rules out null, and the second test asks the object's own conversion to
            // bool, as Toggle does. Without a usable SettingManager there is nobody to ask the
            // player, so the match is left directly.
            if (SettingManager.Instance is { } settings && settings)
            {
                settings.Quit();
            }
            else
            {
                ui.Disconnect();
            }
        });
        ui.rankingInGameMenu = inGame;

        var over = UIFactory.Create("GameOverMenu", window.transform).Rect();
        over.anchorMin = new Vector2(0f, 0f);
        over.anchorMax = new Vector2(1f, 0f);
        over.pivot = new Vector2(0.5f, 0f);
        over.anchoredPosition = new Vector2(0f, 16f);
        // Spans the window's width less 40, which is 1160 of 1200 units at 1280x720, with a fixed
        // height of 60.
        over.sizeDelta = new Vector2(-40f, 60f);
        ui.rankingGameOverMenu = over.gameObject;
        // The reward is the reward popup's over the ranking: the ranking shows it no second time.
        var levelUp = UIFactory.Image(over.transform, null, Color.white, "LevelUp");
        levelUp.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        levelUp.preserveAspect = true;
        ui.rankingLevelUp = levelUp;
        // A child of the icon, anchored to its right edge, so moving the icon takes the text
        // along.
        var levelUpText = Label(levelUp.transform, "", 18, Gold, TextAnchor.MiddleLeft, "Text", bold: true);
        levelUpText.Rect().Place(new Vector2(1f, 0.5f), new Vector2(6f, 0f), new Vector2(150f, 30f), new Vector2(0f, 0.5f));
        ui.rankingLevelUpText = levelUpText;
        var buttons = UIFactory.Create("Buttons", over.transform);
        // 560 is the exact sum of the row: 200 for the advert button, 12, 168 for Replay, 12, and
        // 168 for Menu. Changing a width means changing this and the offset of 212.
        buttons.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(560f, 48f));
        var ad = UIFactory.Button(buttons.transform, T("Double Reward"), "ShowAd");
        ad.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(200f, 48f));
        ((Image)ad.targetGraphic!).color = new Color(0.75f, 0.55f, 0.1f);
        ad.onClick.AddListener(() => ui.ShowAd(0));
        // The advert and Replay buttons are handed over as objects, so each can be hidden without
        // touching Menu.
        ui.rankingShowAd = ad.gameObject;
        var replay = UIFactory.Button(buttons.transform, T("Replay"), "Replay");
        replay.Rect().Place(new Vector2(0f, 0.5f), new Vector2(212f, 0f), new Vector2(168f, 48f));
        ((Image)replay.targetGraphic!).color = UIFactory.accentColor;
        replay.onClick.AddListener(ui.Restart);
        ui.replayButton = replay.gameObject;
        var menu = UIFactory.Button(buttons.transform, T("Menu"), "Menu");
        menu.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(168f, 48f));
        menu.onClick.AddListener(ui.Quit);
    }

    /// <summary>A ranking row: badge, grade, name, kills, deaths and coins, at the table's column positions.</summary>
    private static Prefab RowPrefab() => new("PlayerRow", go =>
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(0f, 30f);
        var back = go.AddComponent<Image>();
        back.color = new Color(1f, 1f, 1f, 0.05f);
        back.raycastTarget = false;
        // The table's layout group does not force heights, so it needs this preferred height; keep
        // it equal to the 30 set on the rectangle above.
        go.AddComponent<LayoutElement>().preferredHeight = 30f;
        // The badge and the grade are each an empty holder with a stretched image inside. The
        // prefab hands out no references, so the names and this nesting are what a script has to
        // find the parts by.
        var profile = UIFactory.Create("Profile", go.transform);
        profile.Rect().Place(new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(26f, 26f));
        UIFactory.Image(profile.transform, null, Color.white).Rect().Stretch();
        var grade = UIFactory.Create("Grade", go.transform);
        grade.Rect().Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f));
        UIFactory.Image(grade.transform, null, Color.white).Rect().Stretch();
        Columns(go.transform, "", "0", "0", "0", Color.white, 17, cells: true);
    });

    /// <summary>Name from 60 units in, then kills, deaths and coins in the last 42% of the width.</summary>
    private static void Columns(Transform parent, string name, string kills, string deaths, string coins, Color color, int size, bool cells = false)
    {
        (string n, string t, float from, float to, TextAnchor a)[] columns =
        {
            ("Name", name, 0f, 0.58f, TextAnchor.MiddleLeft),
            ("Kills", kills, 0.58f, 0.72f, TextAnchor.MiddleCenter),
            ("Deaths", deaths, 0.72f, 0.86f, TextAnchor.MiddleCenter),
            ("Coins", coins, 0.86f, 1f, TextAnchor.MiddleCenter),
        };
        // Headings and rows go through this same table of fractions, which keeps each number under
        // its caption.
        foreach (var (n, t, from, to, a) in columns)
        {
            // Rows get a named holder with a child called "Text"; headings get just a label that
            // carries the column's name itself.
            var cell = cells ? UIFactory.Create(n, parent).Rect() : null;
            var label = Label(cell ? cell!.transform : parent, t, size, color, a, cells ? "Text" : n);
            var rect = cell ?? label.Rect();
            rect.anchorMin = new Vector2(from, 0f);
            rect.anchorMax = new Vector2(to, 1f);
            rect.pivot = Center;
            // Only the name column is inset. Shrinking it by 62 and moving it right by 31 shifts
            // its left edge by 62 and leaves the right edge in place, which clears the badge and
            // the grade, the latter ending at 56. In a 564 wide table the name keeps about 265
            // units.
            var inset = n == "Name" ? 62f : 0f;
            rect.anchoredPosition = new Vector2(inset * 0.5f, 0f);
            rect.sizeDelta = new Vector2(-inset, 0f);
            // A long name stays on one line instead of growing over the neighbouring rows.
            label.wrap = false;
            if (cell)
            {
                // The holder took the column's position above, so the label only has to fill it.
                label.Rect().Stretch();
            }
        }
    }

    // ---- popups: reward, level-up, advert failure, disconnection

    private static void BuildPopups(Transform root, UIGame ui)
    {
        // The reward and level-up popups stand side by side and can show together: this one covers
        // X -240 to -20 from the middle, the other 20 to 280.
        var reward = Popup(root, "RewardCoinsPopup", BottomCenter, new Vector2(-130f, 150f), new Vector2(220f, 84f));
        var rewardCaption = Label(reward.transform, T("Reward"), 16, new Color(0.75f, 0.78f, 0.84f), TextAnchor.UpperCenter, "Caption");
        rewardCaption.Rect().Stretch(8f, 8f, 8f, 8f);
        var rewardText = Label(reward.transform, "+0", 34, Gold, TextAnchor.LowerCenter, "Text", bold: true);
        // Caption and amount fill the same panel; the upper and lower text alignment keeps them
        // apart.
        rewardText.Rect().Stretch(8f, 6f, 8f, 8f);
        ui.rewardCoinsPopup = reward;
        ui.rewardCoinsPopupText = rewardText;

        var level = Popup(root, "LevelupPopup", BottomCenter, new Vector2(150f, 150f), new Vector2(260f, 84f));
        var icon = UIFactory.Image(level.transform, null, Color.white, "Icon");
        icon.Rect().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(60f, 60f));
        icon.preserveAspect = true;
        var levelText = Label(level.transform, "", 22, Gold, TextAnchor.MiddleLeft, "Text", bold: true);
        // The left margin of 84 clears the icon, which takes 60 units from 12 on and so ends at
        // 72.
        levelText.Rect().Stretch(84f, 0f, 8f, 0f);
        ui.levelupPopup = level;
        ui.levelupPopupIcon = icon;
        ui.levelupPopupText = levelText;

        var error = Popup(root, "AdsErrorPopup", Center, Vector2.Zero, new Vector2(460f, 170f));
        var errorText = Label(error.transform, "", 20, Color.white, TextAnchor.MiddleCenter, "Text");
        // The bottom margin of 64 keeps the message clear of the OK button, whose top is at 14 +
        // 40 = 54.
        errorText.Rect().Stretch(16f, 64f, 16f, 16f);
        var ok = UIFactory.Button(error.transform, T("OK"), "OK");
        ok.Rect().Place(BottomCenter, new Vector2(0f, 14f), new Vector2(140f, 40f));
        // Only hides the popup, so the same object can be shown again for the next failure.
        ok.onClick.AddListener(() => error.SetActive(false));
        ui.adsErrorPopup = error;

        var disconnect = Popup(root, "DisconnectPopup", Center, Vector2.Zero, new Vector2(460f, 170f));
        var disconnectText = Label(disconnect.transform, T("Disconnected"), 24, Color.white, TextAnchor.MiddleCenter, "Text", bold: true);
        disconnectText.Rect().Stretch(16f, 64f, 16f, 16f);
        var back = UIFactory.Button(disconnect.transform, T("Menu"), "Menu");
        back.Rect().Place(BottomCenter, new Vector2(0f, 14f), new Vector2(140f, 40f));
        // The one way out of this popup is the menu, as it has no button that merely closes it.
        back.onClick.AddListener(ui.Quit);
        ui.disconnectPopup = disconnect;
    }

    /// <summary>
    /// The popup is returned still active, and the caller stores it in the UIGame through which it
    /// is switched.
    /// </summary>
    private static GameObject Popup(Transform root, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var panel = UIFactory.Panel(root, name, new Color(0.1f, 0.11f, 0.15f, 0.95f));
        panel.Rect().Place(anchor, at, size);
        return panel.gameObject;
    }

    // ---- small parts

    private static Text Label(Transform parent, string text, int size, Color color, TextAnchor align, string name, bool bold = false)
    {
        var label = UIFactory.Label(parent, text, size, color, align, name);
        label.bold = bold;
        // Labels take no part in raycasts, so a text lying over a button does not catch the click.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// The width of 100 is only a start value: both callers place the bar afterwards with a size of
    /// their own.
    /// </summary>
    private static Slider Bar(Transform parent, string name, Color color, float max, float height)
    {
        var s = UIFactory.Gauge(parent, color, max, name);
        s.Rect().sizeDelta = new Vector2(100f, height);
        return s;
    }

    /// <summary>The number labels' "Animation": a short swell flashing white, back to the label's colour.</summary>
    private static void Pulse(GameObject label, Color color, float peak = 1.45f)
    {
        var animation = label.AddComponent<UIAnimation>();
        // The state is registered under UIGame's own constant, so the name used to play it and the
        // name given here cannot drift apart. It lasts 0.45 seconds.
        var state = animation.AddState(UIGame.AnimationState, 0.45f);
        // The first and last keys are equal in scale and colour, so a finished run leaves the
        // label as it was and can be repeated.
        state.scale = new[] { Vector3.One, new Vector3(peak, peak, 1f), Vector3.One };
        state.color = new[] { color, Color.white, color };
    }

    private static void Toggle(GameObject? go)
    {
        // A window that is null, or that the engine's own test counts as gone, makes the click do
        // nothing.
        if (go)
        {
            go!.SetActive(!go.activeSelf);
        }
    }
}
