namespace Zarnok;

/// <summary>
/// The look a model was built from, as its catalog entry gives it for the item's picture (the words of
/// items/CatalogFormat.md). Both copies are written from one description by tools/content; the content check
/// compares them field by field, so a hand edit of either shows up with file and field.
/// </summary>
public sealed class AvatarLookData
{
    public string body = "";
    public string head = "";
    public string color = "";
    public string accent = "";
}

/// <inheritdoc cref="AvatarLookData"/>
public sealed class WeaponLookData
{
    public string frame = "";
    public float length;
    public string stock = "";
    public string magazine = "";
    public string sight = "";
    public string barrel = "";
    public string color = "";
}

/// <inheritdoc cref="AvatarLookData"/>
public sealed class GrenadeLookData
{
    public string body = "";
    public string color = "";
}
