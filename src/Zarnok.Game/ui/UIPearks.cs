/*
 * Fills the perk panel from the catalog held by ItemsManager. UpdateData does all the drawing: it
 * rebuilds the perk rows, then works out which slot is being edited, then repaints the slot
 * buttons. It runs from Start, from every later enabling and from itemUpdatedEvent. Presses go the
 * other way: OnSelect and SelectPearkSlot only call Set on an item and redraw nothing themselves,
 * so the panel depends on the event to show the outcome.
 */
using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The perk panel of the menu: the list of perks to put in the edited slot, and the three slot buttons.</summary>
public class UIPearks : Behaviour
{
    public Transform? content;
    /// <summary>The row template (made anew for each perk).</summary>
    public Prefab? pearkRow;
    public GameObject[] pearkSlotsButtons = Array.Empty<GameObject>();
    /// <summary>
    /// Index of the slot being edited. It goes back to 0 on each enabling and otherwise changes
    /// only in UpdateData, when the updated item is a slot.
    /// </summary>
    private int currentSlot;
    private bool started;

    /// <summary>The slot a chosen perk goes into.</summary>
    public int CurrentSlot => currentSlot;

    protected override void Start()
    {
        started = true;
        UpdateData("");
        // Held until OnDestroy, not OnDisable, so a panel that is merely hidden still follows
        // catalog updates.
        ItemsManager.itemUpdatedEvent += UpdateData;
    }

    protected override void OnDestroy() => ItemsManager.itemUpdatedEvent -= UpdateData;

    protected override void OnEnable()
    {
        currentSlot = 0;
        ItemsManager.GetInstance()?.SetSelectionType(4);
        // Before Start has run there is nothing to refresh here, because Start makes the first
        // build itself.
        if (started)
        {
            UpdateData("");
        }
    }

    protected override void OnDisable() => ItemsManager.GetInstance()?.SetSelectionType(0);

    public void UpdateData(string itemUpdated)
    {
        var items = ItemsManager.GetInstance();
        if (!items)
        {
            return;
        }
        // Without a container only the list is skipped; the slot buttons below are still updated.
        if (content)
        {
            Statics.ClearChildren(content!);
            var pearks = items!.Pearks.items;
            for (var i = 0; i < pearks.Length && pearkRow is not null; i++)
            {
                var item = pearks[i];
                var row = Instantiate(pearkRow, content!);
                row.name = i.ToString(CultureInfo.InvariantCulture);
                row.SetActive(true);
                SetText(row.transform, "Description", item.GetDisplayName());
                SetText(row.transform, "Coins/value", item.GetPrice().ToString(CultureInfo.InvariantCulture));
                SetText(row.transform, "Grade", "Lv " + item.grade.ToString(CultureInfo.InvariantCulture));
                SetImage(row.transform, "IconBack/Icon", item.image);
                Child(row.transform, "IconBack/Locked")?.gameObject.SetActive(!item.unlocked);
                if (Child(row.transform, "Select")?.GetComponent<Button>() is { } select)
                {
                    // Leaves our handler as the only one added from code, so one press makes one
                    // selection.
                    select.onClick.RemoveAllListeners();
                    // Each row captures its own item, while the slot is read at press time, so
                    // rows built before a slot change still fill the slot now being edited.
                    select.onClick.AddListener(() => OnSelect(item));
                }
            }
        }
        var slots = items!.PearkSlots.items;
        for (var s = 0; s < Math.Min(3, slots.Length); s++)
        {
            // An update naming a slot makes that slot the edited one. With slots A, B and C, an
            // update for "B" gives currentSlot 1; a perk's name matches none and leaves it alone.
            if (itemUpdated == slots[s].name)
            {
                currentSlot = s;
            }
        }
        for (var j = 0; j < pearkSlotsButtons.Length; j++)
        {
            var button = pearkSlotsButtons[j];
            if (!button)
            {
                continue;
            }
            // With more buttons than slots, the extra buttons get null: their lock is hidden and
            // their price and grade are blanked.
            var slot = j < slots.Length ? slots[j] : null;
            var active = items.GetActivePearkItem(j);
            var t = button.transform;
            Child(t, "Locked")?.gameObject.SetActive(slot is { unlocked: false });
            SetText(t, "Locked/Coins/value", slot?.GetPrice().ToString(CultureInfo.InvariantCulture) ?? "");
            SetText(t, "Locked/Grade", slot is null ? "" : "Lv " + slot.grade.ToString(CultureInfo.InvariantCulture));
            if (Child(t, "Icon") is { } icon)
            {
                icon.gameObject.SetActive(active is not null);
                if (icon.GetComponent<Image>() is { } image)
                {
                    image.sprite = active?.image;
                }
            }
            Child(t, "IconDefault")?.gameObject.SetActive(active is null);
            Child(t, "Selected")?.gameObject.SetActive(j == currentSlot);
        }
    }

    /// <summary>
    /// The slot index is appended to the key, so each slot keeps its own perk: with currentSlot 2
    /// the key ends in "2".
    /// </summary>
    public void OnSelect(Item item) => item.Set(PrefsKeys.peark + currentSlot.ToString(CultureInfo.InvariantCulture), true);

    public void SelectPearkSlot(int id)
    {
        var slots = ItemsManager.GetInstance()?.PearkSlots.items;
        if (slots is not null && id >= 0 && id < slots.Length)
        {
            slots[id].Set(PrefsKeys.pearkSlot + id.ToString(CultureInfo.InvariantCulture), true);
        }
    }

    /// <summary>The descendant at <paramref name="path"/> ("IconBack/Icon"), or null.</summary>
    internal static Transform? Child(Transform parent, string path) => parent.Find(path);

    internal static void SetText(Transform parent, string path, string text)
    {
        // A missing child or component is skipped silently, so a template may leave out parts.
        if (Child(parent, path)?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }

    internal static void SetImage(Transform parent, string path, Sprite? sprite)
    {
        if (Child(parent, path)?.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
        }
    }
}
