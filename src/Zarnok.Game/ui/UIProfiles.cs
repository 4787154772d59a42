using Zarnok.Engine;

namespace Zarnok;

/// <summary>The profile badge panel of the menu: one cell per badge, locked ones marked, a press selects or buys.</summary>
public class UIProfiles : UIItemList
{
    /// <summary>The cell template (made anew for each badge).</summary>
    public Prefab? profileCell;

    protected override int SelectionType => 2;

    protected override Prefab? RowTemplate => profileCell;

    protected override string LockedPath => "Locked";

    protected override Item[] ListedItems(ItemsManager items) => items.Profiles.items;

    protected override void FillRow(Transform row, Item item) => SetImage(row, "Icon", item.image);

    public override void OnSelect(Item item) => item.Set(PrefsKeys.profile, true);
}
