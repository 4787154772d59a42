/*
 * Assembles widgets from nested objects that all begin in Create, leaving the position and size of
 * the outermost one to the caller. Panel, Image and Label each add a single graphic; the larger
 * builders combine these and then hand the parts to the component that drives them. Inside a
 * widget the child graphics have raycastTarget off, so a pointer search passes over them to the
 * graphic on the widget's root.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Builds the standard widgets as small object trees, ready to place with their RectTransform.</summary>
public static class UIFactory
{
    // Opaque: a dialog over another must hide the texts under it.
    public static readonly Color panelColor = new(0.1f, 0.11f, 0.14f, 1f);
    /// <summary>
    /// Backs the button, the toggle's box, the slider's track and the dropdown; accentColor marks
    /// the check, the fill and the arrow on top of it.
    /// </summary>
    public static readonly Color controlColor = new(0.22f, 0.24f, 0.3f);
    public static readonly Color accentColor = new(0.26f, 0.55f, 0.95f);
    public static readonly Color textColor = new(0.95f, 0.95f, 0.97f);

    public static GameObject Create(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: objects made by Create have a
    /// RectTransform, but for another object without one this hands back null.
    /// </summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>()!;

    public static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>()!;

    public static Image Panel(Transform parent, string name = "Panel", Color? color = null, bool rounded = true)
    {
        var img = Create(name, parent).AddComponent<Image>();
        img.color = color ?? panelColor;
        // Without rounding the image keeps no sprite; with it, slicing lets the 8-pixel corners of
        // the shared sprite keep their shape at any panel size.
        if (rounded)
        {
            img.sprite = UISprites.roundedRect;
            img.type = ImageType.Sliced;
        }
        return img;
    }

    public static Image Image(Transform parent, Sprite? sprite, Color? color = null, string name = "Image")
    {
        var img = Create(name, parent).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        // Pictures are decoration here, so the pointer goes to whatever lies behind; a caller
        // wanting clicks on one must turn this on again.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string text, int size = 18, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, string name = "Text")
    {
        var t = Create(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? textColor;
        t.alignment = align;
        return t;
    }

    public static Button Button(Transform parent, string label, string name = "Button")
    {
        var bg = Panel(parent, name, controlColor);
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var t = Label(bg.transform, label, 18, null, TextAnchor.MiddleCenter);
        // The label follows the background's rectangle, so resizing the button keeps the text
        // centred.
        t.Rect().Stretch();
        return b;
    }

    public static Toggle Toggle(Transform parent, string label, bool on = true, string name = "Toggle")
    {
        var root = Create(name, parent);
        // A fully transparent image over the whole root. UIFrame.Raycast tests raycastTarget and
        // not colour, so the label and the gap beside the box can be clicked as well as the box.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var toggle = root.AddComponent<Toggle>();
        var box = Panel(root.transform, "Background", controlColor);
        box.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        box.raycastTarget = false;
        var mark = Image(box.transform, UISprites.checkmark, accentColor, "Checkmark");
        mark.Rect().Stretch(2f, 2f, 2f, 2f);
        var t = Label(root.transform, label, 18);
        // The inset of 34 is the box's 26 plus a gap of 8.
        t.Rect().Stretch(34f, 0f, 0f, 0f);
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        // Comes after graphic is assigned so the mark is shown or hidden at once. A new Toggle is
        // already on, so passing false here is what turns it off, without calling listeners.
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    public static Slider Slider(Transform parent, float min = 0f, float max = 1f, float value = 0.5f, string name = "Slider")
    {
        var root = Create(name, parent);
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var slider = root.AddComponent<Slider>();
        var track = Panel(root.transform, "Background", controlColor);
        track.Rect().Stretch(0f, 0f, 0f, 0f);
        // These anchors replace the full height set by Stretch with the middle 40 percent: in a
        // slider 30 high, the track spans 9 to 21. The fill area below uses the same two anchors
        // and must be changed along with them, or the fill no longer covers the track.
        track.Rect().anchorMin = new Vector2(0f, 0.3f);
        track.Rect().anchorMax = new Vector2(1f, 0.7f);
        track.raycastTarget = false;
        var fillArea = Create("Fill Area", root.transform).Rect();
        fillArea.anchorMin = new Vector2(0f, 0.3f);
        fillArea.anchorMax = new Vector2(1f, 0.7f);
        fillArea.sizeDelta = Vector2.Zero;
        var fill = Panel(fillArea.transform, "Fill", accentColor);
        fill.raycastTarget = false;
        var handleArea = Create("Handle Slide Area", root.transform).Rect();
        handleArea.Stretch();
        var handle = Image(handleArea.transform, UISprites.circle, Color.white, "Handle");
        handle.Rect().sizeDelta = new Vector2(22f, 0f);
        // The rectangles and the range are in place before the value is set, so the first value is
        // applied to a complete slider, and without notifying.
        slider.fillRect = fill.Rect();
        slider.handleRect = handle.Rect();
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A display-only bar (health, statistics): a full slider in <paramref name="fill"/> with no handle that takes no clicks.</summary>
    public static Slider Gauge(Transform parent, Color fill, float max = 1f, string name = "Gauge")
    {
        var s = Slider(parent, 0f, max, max, name);
        s.interactable = false;
        s.handleRect?.gameObject.SetActive(false);
        if (s.fillRect?.GetComponent<Image>() is { } image)
        {
            image.color = fill;
        }
        // Passing true includes inactive objects, so the handle just hidden is covered too. The
        // transparent image on the root also stops catching the pointer, which lets clicks through
        // to what lies behind the bar.
        foreach (var g in s.GetComponentsInChildren<Graphic>(true))
        {
            g.raycastTarget = false;
        }
        return s;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var bg = Panel(parent, name, controlColor);
        var d = bg.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.itemSprite = UISprites.roundedRect;
        var caption = Label(bg.transform, "", 18, null, TextAnchor.MiddleLeft, "Label");
        // The right inset of 30 keeps the caption clear of the arrow, which is 20 wide and set 6
        // in from the edge, taking 26.
        caption.Rect().Stretch(10f, 0f, 30f, 0f);
        var arrow = Label(bg.transform, "\u25BC", 14, accentColor, TextAnchor.MiddleCenter, "Arrow");
        arrow.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(20f, 20f));
        d.captionText = caption;
        // Added last, once captionText is assigned, so the dropdown already has its caption when
        // the options arrive.
        d.AddOptions(options);
        return d;
    }

    public static InputField InputField(Transform parent, string placeholderText, string name = "InputField")
    {
        var bg = Panel(parent, name, new Color(0.93f, 0.94f, 0.96f));
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var ph = Label(bg.transform, placeholderText, 18, new Color(0.45f, 0.47f, 0.52f), TextAnchor.MiddleLeft, "Placeholder");
        // The same insets as the typed text below, so the placeholder sits exactly where typing
        // will begin.
        ph.Rect().Stretch(10f, 0f, 10f, 0f);
        var t = Label(bg.transform, "", 18, new Color(0.08f, 0.09f, 0.12f), TextAnchor.MiddleLeft, "Text");
        t.Rect().Stretch(10f, 0f, 10f, 0f);
        // Keeps the entry on one line; longer text runs past the rectangle instead of wrapping.
        t.wrap = false;
        field.textComponent = t;
        field.placeholder = ph;
        return field;
    }

    /// <summary>A clipped, scrolling column: add entries under <c>content</c>; they stack from the top.</summary>
    public static ScrollRect ScrollView(Transform parent, string name = "Scroll View")
    {
        var bg = Panel(parent, name, new Color(0.07f, 0.08f, 0.1f, 0.9f));
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        var view = Create("Viewport", bg.transform).Rect();
        view.Stretch(4, 4, 4, 4);
        // The mask clips only what is under the viewport. The background is its parent, so the
        // 4-unit border around the viewport stays visible.
        view.gameObject.AddComponent<RectMask2D>();
        var content = Create("Content", view.transform).Rect();
        // Anchored across the viewport's top edge with the pivot at its own top, the content takes
        // the viewport's width, and when the column resizes it the added height extends downward
        // while the first entry stays put.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandHeight = false;
        column.spacing = 4f;
        column.resizeToContent = true;
        scroll.viewport = view;
        scroll.content = content;
        return scroll;
    }
}
