/*
 * Lists perks for purchase or choice and draws the slot buttons beside them. Pressing a slot
 * button leads to SelectPearkSlot, which sets the slot item; when Updated is then given that
 * slot's name, it moves currentSlot. OnSelect reads currentSlot to decide which slot a chosen perk
 * goes into, so the two item lists share that one index.
 */
using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The perk panel of the menu: the list of perks to put in the edited slot, and the three slot buttons.</summary>
public class UIPearks : UIItemList
{
    /// <summary>The row template (made anew for each perk).</summary>
    public Prefab? pearkRow;
    public GameObject[] pearkSlotsButtons = Array.Empty<GameObject>();
    private int currentSlot;

    /// <summary>The slot a chosen perk goes into.</summary>
    public int CurrentSlot => currentSlot;

    protected override int SelectionType => 4;

    protected override Prefab? RowTemplate => pearkRow;

    protected override string LockedPath => "IconBack/Locked";

    protected override Item[] ListedItems(ItemsManager items) => items.Pearks.items;

    /// <summary>
    /// Each showing starts again at slot 0, whichever slot was being edited before.
    /// </summary>
    protected override void Shown() => currentSlot = 0;

    protected override void FillRow(Transform row, Item item)
    {
        SetText(row, "Description", item.GetDisplayName());
        SetText(row, "Coins/value", item.GetPrice().ToString(CultureInfo.InvariantCulture));
        SetText(row, "Grade", "Lv " + item.grade.ToString(CultureInfo.InvariantCulture));
        SetImage(row, "IconBack/Icon", item.image);
    }

    protected override void Updated(ItemsManager items, string itemUpdated)
    {
        var slots = items.PearkSlots.items;
        // Only the first three slots can become current, fewer if the catalog is shorter; an
        // update naming any other item leaves currentSlot as it was.
        for (var s = 0; s < Math.Min(3, slots.Length); s++)
        {
            if (itemUpdated == slots[s].name)
            {
                currentSlot = s;
            }
        }
        // Runs after the search above, so the Selected mark already follows a slot change made by
        // this same update.
        for (var j = 0; j < pearkSlotsButtons.Length; j++)
        {
            var button = pearkSlotsButtons[j];
            if (!button)
            {
                continue;
            }
            // With more buttons than slots, the extra ones get null: lock hidden, price and grade
            // blank.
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
    /// The slot index ends the key: with currentSlot 1, the perk is set under PrefsKeys.peark
    /// followed by "1".
    /// </summary>
    public override void OnSelect(Item item) => item.Set(PrefsKeys.peark + currentSlot.ToString(CultureInfo.InvariantCulture), true);

    public void SelectPearkSlot(int id)
    {
        var slots = ItemsManager.GetInstance()?.PearkSlots.items;
        // An id outside the slot list, or a missing ItemsManager, makes the press do nothing.
        if (slots is not null && id >= 0 && id < slots.Length)
        {
            slots[id].Set(PrefsKeys.pearkSlot + id.ToString(CultureInfo.InvariantCulture), true);
        }
    }
}
