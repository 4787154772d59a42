/*
 * Draws one cell per badge in the catalog and passes a press on to the badge's item. UpdateData
 * throws away and rebuilds the whole list, on Start, on each later enabling and whenever
 * itemUpdatedEvent fires. OnSelect changes only the item, so the cells alter at the next rebuild.
 */
using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The profile badge panel of the menu: one cell per badge, locked ones marked, a press selects or buys.</summary>
public class UIProfiles : Behaviour
{
    public Transform? content;
    /// <summary>The cell template (made anew for each badge).</summary>
    public Prefab? profileCell;
    private bool started;

    protected override void Start()
    {
        // Set before the first build so that later enablings know to refresh; the first enabling
        // leaves that to Start.
        started = true;
        UpdateData("");
        ItemsManager.itemUpdatedEvent += UpdateData;
    }

    protected override void OnDestroy() => ItemsManager.itemUpdatedEvent -= UpdateData;

    protected override void OnEnable()
    {
        ItemsManager.GetInstance()?.SetSelectionType(2);
        if (started)
        {
            UpdateData("");
        }
    }

    protected override void OnDisable() => ItemsManager.GetInstance()?.SetSelectionType(0);

    /// <summary>
    /// The name of the updated item is ignored, since any change rebuilds every cell.
    /// </summary>
    public void UpdateData(string itemUpdated)
    {
        var items = ItemsManager.GetInstance();
        if (!items)
        {
            return;
        }
        // Checked before clearing, so a missing template leaves the existing cells in place.
        if (!content || profileCell is null)
        {
            return;
        }
        Statics.ClearChildren(content!);
        var profiles = items!.Profiles.items;
        for (var i = 0; i < profiles.Length; i++)
        {
            var item = profiles[i];
            var cell = Instantiate(profileCell, content!);
            cell.name = i.ToString(CultureInfo.InvariantCulture);
            cell.SetActive(true);
            UIPearks.SetImage(cell.transform, "Icon", item.image);
            UIPearks.Child(cell.transform, "Locked")?.gameObject.SetActive(!item.unlocked);
            if (UIPearks.Child(cell.transform, "Select")?.GetComponent<Button>() is { } select)
            {
                select.onClick.RemoveAllListeners();
                // The item is declared inside the loop, so each button keeps its own badge.
                select.onClick.AddListener(() => OnSelect(item));
            }
        }
    }

    public void OnSelect(Item item) => item.Set(PrefsKeys.profile, true);
}
