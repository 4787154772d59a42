using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A menu panel listing one category's items, one row each made from a template, locked ones marked, a press
/// choosing the item; shown, it sets the menu's selection type, and it follows every item change.
/// </summary>
public abstract class UIItemList : Behaviour
{
    public Transform? content;
    private bool started;

    /// <summary>The menu's selection type while the panel is shown.</summary>
    protected abstract int SelectionType { get; }

    /// <summary>The row template (made anew for each item).</summary>
    protected abstract Prefab? RowTemplate { get; }

    protected abstract Item[] ListedItems(ItemsManager items);

    /// <summary>Fills a row's texts and pictures from its item.</summary>
    protected abstract void FillRow(Transform row, Item item);

    public abstract void OnSelect(Item item);

    protected override void Start()
    {
        started = true;
        UpdateData("");
        ItemsManager.itemUpdatedEvent += UpdateData;
    }

    protected override void OnDestroy() => ItemsManager.itemUpdatedEvent -= UpdateData;

    protected override void OnEnable()
    {
        Shown();
        ItemsManager.GetInstance()?.SetSelectionType(SelectionType);
        if (started)
        {
            UpdateData("");
        }
    }

    /// <summary>Runs each time the panel is shown, before it is filled.</summary>
    protected virtual void Shown()
    {
    }

    protected override void OnDisable() => ItemsManager.GetInstance()?.SetSelectionType(0);

    public void UpdateData(string itemUpdated)
    {
        var items = ItemsManager.GetInstance();
        if (!items)
        {
            return;
        }
        var template = RowTemplate;
        if (content && template is not null)
        {
            Statics.ClearChildren(content!);
            var listed = ListedItems(items!);
            for (var i = 0; i < listed.Length; i++)
            {
                var item = listed[i];
                var row = Instantiate(template, content!);
                row.name = i.ToString(CultureInfo.InvariantCulture);
                row.SetActive(true);
                FillRow(row.transform, item);
                Child(row.transform, LockedPath)?.gameObject.SetActive(!item.unlocked);
                if (Child(row.transform, "Select")?.GetComponent<Button>() is { } select)
                {
                    select.onClick.RemoveAllListeners();
                    select.onClick.AddListener(() => OnSelect(item));
                }
            }
        }
        Updated(items!, itemUpdated);
    }

    /// <summary>Where a row marks its item locked.</summary>
    protected abstract string LockedPath { get; }

    /// <summary>Runs after the list is filled, with the name of the item that changed ("" for none).</summary>
    protected virtual void Updated(ItemsManager items, string itemUpdated)
    {
    }

    /// <summary>The descendant at <paramref name="path"/> ("IconBack/Icon"), or null.</summary>
    internal static Transform? Child(Transform parent, string path) => parent.Find(path);

    internal static void SetText(Transform parent, string path, string text)
    {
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
