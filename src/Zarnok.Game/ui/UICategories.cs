using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The avatar or weapon category chooser: one button per category of the catalog, made each time it opens (the
/// catalog reads its file only once the menu scene has been built). A button shows its category's first item and
/// closes the chooser.
/// </summary>
public sealed class UICategories : Behaviour
{
    public Transform? content;
    public UIMain? menu;
    public bool avatars = true;

    /// <summary>The chooser's own object, closed by a choice.</summary>
    public GameObject? popup;

    protected override void OnEnable() => UpdateData();

    public void UpdateData()
    {
        if (!content)
        {
            return;
        }
        Statics.ClearChildren(content!);
        var items = ItemsManager.GetInstance();
        var categories = !items ? Array.Empty<ItemsCategory>() : avatars ? items!.AvatarsCategories : items!.WeaponsCategories;
        for (var i = 0; i < categories.Length; i++)
        {
            var c = i;
            var name = categories[i].name;
            var button = UIFactory.Button(content!, Localization.HasTerm(name) ? Localization.Translate(name) : name, name);
            button.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
            button.onClick.AddListener(() => Choose(c));
        }
    }

    private void Choose(int category)
    {
        popup?.SetActive(false);
        if (!menu)
        {
            return;
        }
        if (avatars)
        {
            menu!.SelectAvatarCategory(category);
        }
        else
        {
            menu!.SelectWeaponCategory(category);
        }
    }
}
