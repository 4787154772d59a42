namespace Zarnok;

/// <summary>A named, ordered list of items; the first item is the default and the fallback choice.</summary>
public sealed class ItemsCategory
{
    public string name = "";

    public Item[] items = Array.Empty<Item>();

    public ItemsCategory()
    {
    }

    public ItemsCategory(string name, params Item[] items)
    {
        this.name = name;
        this.items = items;
    }

    /// <summary>Reads every item's unlock marker, in order.</summary>
    public void Load()
    {
        foreach (var item in items)
        {
            item.Load();
        }
    }

    /// <summary>The first item named exactly <paramref name="itemName"/>, or null.</summary>
    public Item? Find(string? itemName)
    {
        if (itemName == null)
        {
            return null;
        }
        foreach (var item in items)
        {
            if (item.name == itemName)
            {
                return item;
            }
        }
        return null;
    }

    public int IndexOf(string? itemName)
    {
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].name == itemName)
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => $"{name} ({items.Length} items)";
}
