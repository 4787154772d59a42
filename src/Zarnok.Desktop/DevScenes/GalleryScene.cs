/*
 * Builds a static screen of widgets entirely in code, so that drawing and layout can be judged by
 * eye. Build sets up the camera, event system and a canvas with a 1280x720 reference, then fills a
 * column of controls on the left and a panel of images and nested layouts on the right. Sprites
 * drawn by Flag are made once and shared by the dropdown's options and the image strip. The last
 * object created carries OpenOnStart, which waits for the second update, forces a UI build and
 * then opens the dropdown.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Every widget kind on one screen, with the dropdown open, text in the fields and a half-faded group.</summary>
public static class GalleryScene
{
    public static readonly Color Background = new(0.12f, 0.14f, 0.19f);

    /// <summary>
    /// Positions and sizes below are hand-fitted to the 1280x720 reference set on the canvas. The
    /// left panel, for example, starts 84 down and is 600 tall, so it ends at 684 of 720. Changing
    /// one size usually means checking its neighbours.
    /// </summary>
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Canvas");
        canvas.referenceResolution = new Vector2(1280, 720);
        var root = canvas.transform;

        var title = UIFactory.Label(root, "Widget gallery", 34, UIFactory.textColor, TextAnchor.UpperLeft, "Title");
        title.bold = true;
        title.Rect().Place(new Vector2(0, 1), new Vector2(40, -24), new Vector2(600, 44));

        // left column: controls
        var left = UIFactory.Panel(root, "Controls");
        left.Rect().Place(new Vector2(0, 1), new Vector2(40, -84), new Vector2(560, 600));
        // The column stacks its children in the order they are created. Its nine rows take 336 in
        // height, the eight gaps of 14 take 112 and the padding 40, so 488 of the panel's 600 are
        // used and little over 100 is left for another row.
        var col = left.gameObject.AddComponent<VerticalLayoutGroup>();
        col.padding = new RectOffset(20, 20, 20, 20);
        col.spacing = 14;
        col.childForceExpandWidth = true;
        col.childForceExpandHeight = false;

        var buttons = UIFactory.Create("Buttons", left.transform);
        // Rows of the column give only a height: the width of 0 is left to childForceExpandWidth,
        // which stretches them across the panel.
        buttons.Rect().sizeDelta = new Vector2(0, 44);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        // Three buttons of 160 with two gaps of 12 need 504, which fits the 520 left inside the
        // padding; a fourth would not.
        var play = UIFactory.Button(buttons.transform, "Play");
        play.targetGraphic!.color = UIFactory.accentColor;
        play.Rect().sizeDelta = new Vector2(160, 44);
        UIFactory.Button(buttons.transform, "Settings").Rect().sizeDelta = new Vector2(160, 44);
        var off = UIFactory.Button(buttons.transform, "Disabled");
        off.interactable = false;
        off.Rect().sizeDelta = new Vector2(160, 44);

        UIFactory.Toggle(left.transform, "Music on", true).Rect().sizeDelta = new Vector2(0, 30);
        UIFactory.Toggle(left.transform, "Hold to aim", false).Rect().sizeDelta = new Vector2(0, 30);
        UIFactory.Slider(left.transform, 0f, 1f, 0.65f, "Volume").Rect().sizeDelta = new Vector2(0, 30);

        var name = UIFactory.InputField(left.transform, "Nickname...", "Nickname");
        name.Rect().sizeDelta = new Vector2(0, 42);
        name.text = "Player One";
        var password = UIFactory.InputField(left.transform, "Password", "Password");
        password.contentType = ContentType.Password;
        password.Rect().sizeDelta = new Vector2(0, 42);
        password.text = "hunter22";
        // Left without text, unlike the two fields above, so that the placeholder is on show too.
        var empty = UIFactory.InputField(left.transform, "Type here to search...", "Search");
        empty.Rect().sizeDelta = new Vector2(0, 42);

        var rich = UIFactory.Label(left.transform, "<color=#FF5A5A>Red team</color> 3 : 2 <color=#5AAEFF>Blue team</color>", 24, null, TextAnchor.MiddleLeft, "Score line");
        rich.Rect().sizeDelta = new Vector2(0, 36);

        // Created with no options because this call takes plain strings; the entries with a flag
        // beside the text are added through AddOptions instead.
        var dropdown = UIFactory.Dropdown(left.transform, Array.Empty<string>(), "Quality");
        dropdown.Rect().sizeDelta = new Vector2(0, 40);
        var flags = new[] { Flag(new Color(0.1f, 0.6f, 0.6f), Color.white, new Color(0.95f, 0.55f, 0.1f), true), Flag(new Color(0.35f, 0.2f, 0.6f), new Color(0.95f, 0.85f, 0.3f), new Color(0.35f, 0.2f, 0.6f), false), Flag(new Color(0.75f, 0.15f, 0.3f), new Color(0.2f, 0.2f, 0.25f), new Color(0.75f, 0.15f, 0.3f), true) };
        dropdown.AddOptions(new[] { new OptionData("Europe", flags[0]), new OptionData("Americas", flags[1]), new OptionData("Asia", flags[2]) });
        // Set after the options are added, so that index 1 has an entry to refer to: "Americas".
        dropdown.value = 1;

        // right column: images, layouts and the faded group
        var right = UIFactory.Panel(root, "Images");
        right.Rect().Place(new Vector2(1, 1), new Vector2(-40, -84), new Vector2(560, 400));
        UIFactory.Label(right.transform, "Images and layouts", 22, null, TextAnchor.UpperLeft, "Heading").Rect().Place(new Vector2(0, 1), new Vector2(20, -16), new Vector2(400, 30));
        var strip = UIFactory.Create("Flags", right.transform);
        strip.Rect().Place(new Vector2(0, 1), new Vector2(20, -60), new Vector2(520, 70));
        // Three flags of 105, the coin of 70 and three gaps of 16 come to 433 of the strip's 520.
        // The flags keep the 3:2 shape of their 60x40 textures.
        var h = strip.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 16;
        h.childForceExpandHeight = false;
        foreach (var f in flags)
        {
            var img = UIFactory.Image(strip.transform, f);
            img.Rect().sizeDelta = new Vector2(105, 70);
        }
        var icon = UIFactory.Image(strip.transform, UISprites.circle, new Color(1f, 0.75f, 0.2f), "Coin");
        icon.Rect().sizeDelta = new Vector2(70, 70);

        var grid = UIFactory.Create("Grid", right.transform);
        grid.Rect().Place(new Vector2(0, 1), new Vector2(20, -150), new Vector2(300, 100));
        // Six cells of 40 with five gaps of 8 make 280, and a seventh would need 328, so the 300
        // wide grid wraps the 12 cells into two rows, 88 high in all.
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(40, 40);
        g.cellSpacing = new Vector2(8, 8);
        for (var i = 0; i < 12; i++)
        {
            // Dividing by 11f, one less than the cell count, makes the first cell exactly the
            // green and the last exactly the pink. The float divisor matters: an integer one would
            // give 0 for all but the last cell.
            var cell = UIFactory.Panel(grid.transform, "Cell " + i, Color.Lerp(new Color(0.3f, 0.8f, 0.5f), new Color(0.9f, 0.4f, 0.9f), i / 11f));
            cell.raycastTarget = false;
        }
        var barBack = UIFactory.Panel(right.transform, "Health back", new Color(0.05f, 0.05f, 0.06f));
        barBack.Rect().Place(new Vector2(0, 0), new Vector2(340, 30), new Vector2(200, 24), Vector2.Zero);
        var list = UIFactory.ScrollView(right.transform, "Players");
        list.Rect().Place(new Vector2(0, 0), new Vector2(20, 16), new Vector2(300, 124), Vector2.Zero);
        // Eight entries of 26 need at least 208 in a view 124 high, so the list has something to
        // scroll. Scores fall from 910 for player 1 to 280 for player 8.
        for (var i = 1; i <= 8; i++)
        {
            var entry = UIFactory.Panel(list.content!.transform, "Player " + i, i % 2 == 0 ? new Color(0.2f, 0.22f, 0.28f) : new Color(0.16f, 0.18f, 0.23f), rounded: false);
            entry.Rect().sizeDelta = new Vector2(0, 26);
            UIFactory.Label(entry.transform, $"{i}.  Player {i}      <color=#8FD694>{1000 - i * 90}</color>", 16).Rect().Stretch(8, 0, 8, 0);
        }
        var bar = UIFactory.Image(barBack.transform, null, new Color(0.3f, 0.85f, 0.35f), "Health");
        bar.type = ImageType.Filled;
        // The label below spells out 70% as fixed text, so the two must be changed together.
        bar.fillAmount = 0.7f;
        // The inset of 3 on each side leaves a rim of the dark backing visible around the fill.
        bar.Rect().Stretch(3, 3, 3, 3);
        UIFactory.Label(right.transform, "Health 70%", 16, null, TextAnchor.MiddleLeft, "Health label").Rect().Place(new Vector2(0, 0), new Vector2(340, 58), new Vector2(200, 24), Vector2.Zero);

        var faded = UIFactory.Panel(root, "Faded group", new Color(0.85f, 0.35f, 0.2f));
        faded.Rect().Place(new Vector2(1, 0), new Vector2(-40, 36), new Vector2(560, 160));
        // The alpha is set on the group rather than on colours, so the label and button added
        // beneath fade along with the panel.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        UIFactory.Label(faded.transform, "Half-faded group (alpha 0.5)", 24, Color.white, TextAnchor.UpperCenter, "Faded title").Rect().Stretch(10, 10, 10, 16);
        var fadedButton = UIFactory.Button(faded.transform, "Faded button");
        fadedButton.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(220, 48));

        // open the list once the layout has placed the dropdown
        new GameObject("Gallery opener").AddComponent<OpenOnStart>().dropdown = dropdown;
    }

    /// <summary>A three-stripe flag drawn into a pixel buffer.</summary>
    public static Sprite Flag(Color a, Color b, Color c, bool vertical)
    {
        var t = new Texture2D(60, 40, "flag");
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 60; x++)
            {
                // Integer division yields band 0, 1 or 2. Across, x / 20 changes at 20 and 40. For
                // rows, y is multiplied before dividing because 40 is not a multiple of 3: y = 13
                // gives 39 / 40 = 0, y = 14 gives 1 and y = 27 gives 2, so the bands are 14, 13
                // and 13 rows.
                var band = vertical ? x / 20 : y * 3 / 40;
                t.SetPixel(x, y, band == 0 ? a : band == 1 ? b : c);
            }
        }
        t.Apply();
        return Sprite.Create(t, "flag");
    }

    private sealed class OpenOnStart : Behaviour
    {
        public Dropdown? dropdown;
        private int frames;

        protected override void Update()
        {
            // Testing for equality makes this happen once, so a list the user closes is not opened
            // again.
            if (++frames == 2)
            {
                UIFrame.Build(true);
                dropdown?.Show();
            }
        }
    }
}
