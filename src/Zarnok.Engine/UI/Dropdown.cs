/*
 * Keeps a chosen index into a list of options, mirrors it in a caption, and builds the pop-up list
 * from scratch each time it opens. A click or submit toggles between Show and Hide. Show puts two
 * objects directly under the root canvas: a full-size blocker whose press calls Hide, and the
 * list, whose entries call Choose with their index. Choose closes the list and goes through the
 * value setter, which clamps, refreshes the caption and raises the event. Both objects live
 * outside this object's own hierarchy, so Hide has to remove them.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A button showing the chosen option that opens a list of its options (text and image) over everything else.
/// Choosing an entry sets <see cref="value"/> and closes the list; a press outside the list closes it too.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Not negative, but it can lie past the end when options is edited directly; RefreshShownValue
    /// then shows an empty caption.
    /// </summary>
    private int chosen;
    private GameObject? list;
    private GameObject? blocker;

    /// <summary>
    /// Entries are built from this when the list opens, so edits made while it is open appear only
    /// at the next opening.
    /// </summary>
    public readonly List<OptionData> options = new();
    public Text? captionText;
    public Image? captionImage;
    public readonly UIEvent<int> onValueChanged = new();

    /// <summary>Height of one list entry in UI units.</summary>
    public float itemHeight = 32f;
    public int itemFontSize = 16;
    public Color listColor = new(0.12f, 0.13f, 0.16f, 0.98f);
    public Color itemColor = new(0.2f, 0.22f, 0.27f);
    public Color chosenItemColor = new(0.25f, 0.45f, 0.8f);
    public Color itemTextColor = Color.white;
    public Sprite? itemSprite;

    public bool expanded => list != null;

    /// <summary>The list's entry objects while open (for tests and tools).</summary>
    public GameObject? listObject => list;

    public int value
    {
        get => chosen;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps to the valid indices, or 0 with no options: with three options, 7 becomes 2. The
    /// caption is refreshed even when the index stays the same, but the event needs a real change.
    /// The index is stored before the event, so handlers reading value see the new one.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != chosen;
        chosen = v;
        RefreshShownValue();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            options.Add(new OptionData(t));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> entries)
    {
        options.AddRange(entries);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 without raising onValueChanged, even if another option was chosen.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        chosen = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = chosen < options.Count ? options[chosen] : null;
        if (captionText != null)
        {
            captionText.text = o?.text ?? "";
        }
        if (captionImage != null)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image != null;
        }
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e) => OnSubmit();

    /// <summary>Opens the list, or closes it when it is open.</summary>
    public void OnSubmit()
    {
        if (!IsInteractable())
        {
            return;
        }
        if (expanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (expanded || !IsInteractable())
        {
            return;
        }
        var own = GetComponent<RectTransform>();
        var canvas = own?.RootCanvas();
        if (own == null || canvas == null)
        {
            Debug.LogError($"Dropdown '{name}' is not inside a canvas and cannot open its list");
            return;
        }
        // screenRect is in screen pixels while Place takes UI units, so positions and widths are
        // divided by the scale.
        var scale = canvas.scaleFactor;
        var r = own.screenRect;
        blocker = new GameObject("Dropdown Blocker");
        blocker.transform.SetParent(canvas.transform, false);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        list = new GameObject("Dropdown List");
        list.transform.SetParent(canvas.transform, false);
        var listRt = list.AddComponent<RectTransform>();
        // The extra 8 units give a margin of 4 above and below the entries.
        var height = options.Count * itemHeight + 8f;
        var widthUnits = r.width / scale;
        var below = r.y / scale - height;
        // With scale 2, a dropdown at y 100 and 60 pixels high, and three 32-unit entries, height
        // is 104 and below is 50 - 104 = -54, so the list's bottom goes to (100 + 60) / 2 = 80,
        // the dropdown's top edge.
        var y = below >= 0f ? below : (r.y + r.height) / scale;
        listRt.Place(Vector2.Zero, new Vector2(r.x / scale, y), new Vector2(widthUnits, height), Vector2.Zero);
        var bg = list.AddComponent<Image>();
        bg.color = listColor;
        bg.sprite = itemSprite;
        bg.type = itemSprite != null ? ImageType.Sliced : ImageType.Simple;
        for (var i = 0; i < options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + options[i].text);
            item.transform.SetParent(list.transform, false);
            // Offsets run down from the list's top-left corner: at height 32, entry 2 sits at -4 -
            // 64 = -68. The 2 units taken off the height leave a gap between entries.
            item.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(4f, -4f - i * itemHeight), new Vector2(widthUnits - 8f, itemHeight - 2f), new Vector2(0f, 1f));
            var itemBg = item.AddComponent<Image>();
            itemBg.color = i == chosen ? chosenItemColor : itemColor;
            var entry = item.AddComponent<DropdownItem>();
            entry.owner = this;
            entry.index = i;
            entry.targetGraphic = itemBg;
            var textLeft = 8f;
            if (options[i].image != null)
            {
                var icon = new GameObject("Image");
                icon.transform.SetParent(item.transform, false);
                icon.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(itemHeight - 8f, itemHeight - 8f));
                var img = icon.AddComponent<Image>();
                img.sprite = options[i].image;
                img.raycastTarget = false;
                textLeft = itemHeight + 2f;
            }
            var label = new GameObject("Text");
            label.transform.SetParent(item.transform, false);
            label.AddComponent<RectTransform>().Stretch(textLeft, 0f, 4f, 0f);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = itemFontSize;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.supportRichText = false;
        }
    }

    public void Hide()
    {
        if (list != null)
        {
            // Deactivating first takes the list away without depending on when Destroy takes
            // effect; clearing the field makes expanded false, so Show can run again.
            list.SetActive(false);
            Destroy(list);
            list = null;
        }
        if (blocker != null)
        {
            blocker.SetActive(false);
            Destroy(blocker);
            blocker = null;
        }
    }

    internal void Choose(int index)
    {
        // Closing comes first, so onValueChanged handlers run with the list already gone and may
        // open it again.
        Hide();
        value = index;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the canvas, so disabling the dropdown alone would leave it on
        // screen.
        Hide();
    }
}
