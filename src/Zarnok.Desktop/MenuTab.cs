/*
 * Drives the menu to one requested view and then removes itself. Begin turns the splash off and
 * leaves an object that survives scene changes; its Update waits until UIMain and ItemsManager
 * both exist, performs the action for the tab's name and destroys the object. The purchase cases
 * go through Buy, which finds a suitable locked weapon and pages the menu to it.
 */
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// Development: opens the menu directly on a tab or a window, without the splash, to look at it. "unlock" asks
/// to buy the first locked weapon; "coins-error" and "grade-error" try to buy one the player cannot afford or
/// is too junior for; "play" starts a public match.
/// </summary>
public sealed class MenuTab : Behaviour
{
    /// <summary>
    /// Each name has a case in Update and the two must be kept in step: a name without one opens
    /// nothing, and the object is still destroyed. The order here is not that of the menu's tab
    /// indices.
    /// </summary>
    public static readonly string[] Names = { "avatars", "weapons", "grenades", "perks", "profiles", "login", "settings", "controls", "unlock", "coins-error", "grade-error", "play" };

    public string tab = "avatars";
    private int frames;

    public static MenuTab Begin(string tab)
    {
        NetworkManagerCustom.showSplashScreen = false;
        var go = new GameObject("MenuTab");
        DontDestroyOnLoad(go);
        var menuTab = go.AddComponent<MenuTab>();
        menuTab.tab = tab;
        return menuTab;
    }

    /// <summary>
    /// Tries again every frame until the menu is there, from the third update at the earliest.
    /// </summary>
    protected override void Update()
    {
        // Once the menu has started and drawn a frame.
        if (++frames < 3 || FindObjectOfType<UIMain>() is not { } ui || ItemsManager.GetInstance() is not { } items)
        {
            return;
        }
        switch (tab)
        {
            case "avatars":
                MenuScene.OpenTab(ui, 0);
                break;
            case "weapons":
                MenuScene.OpenTab(ui, 1);
                ui.OnNext();
                break;
            case "grenades":
                MenuScene.OpenTab(ui, 3);
                break;
            case "perks":
                MenuScene.OpenTab(ui, 4);
                break;
            case "profiles":
                MenuScene.OpenTab(ui, 2);
                break;
            case "login":
                ui.ShowLogin();
                ui.loginPopup?.SetActive(true);
                break;
            case "settings":
                ui.ShowSetting();
                break;
            case "controls":
                ui.ShowSetting();
                SettingManager.Instance?.ShowInputSetting();
                break;
            case "play":
                ui.PlayOnlineMatch();
                break;
            case "unlock":
            case "coins-error":
            case "grade-error":
                Buy(ui, items);
                break;
        }
        // Reached after whichever case ran, so the action happens once.
        Destroy(gameObject);
    }

    /// <summary>
    /// Looks only at weapons, in category order, and acts on the first match. If there is none, the
    /// weapons tab is simply left open.
    /// </summary>
    private void Buy(UIMain ui, ItemsManager items)
    {
        MenuScene.OpenTab(ui, 1);
        var grade = items.GetActiveGrade();
        var tooJunior = tab == "grade-error";
        foreach (var category in items.WeaponsCategories)
        {
            foreach (var item in category.items)
            {
                // Skips items already unlocked and those on the wrong side of the player's grade.
                // At grade 3, "grade-error" wants a locked item of grade 4 or more, the others one
                // of grade 3 or less. Price plays no part in the choice.
                if (item.unlocked || (item.grade > grade) != tooJunior)
                {
                    continue;
                }
                var c = Array.IndexOf(items.WeaponsCategories, category);
                ui.SelectWeaponCategory(c);
                // Pages forward until the wanted item is shown. It also stops when stepping within
                // this category returns the same name, since there is then nothing further to page
                // to.
                while (items.GetShowedWeaponItem() is { } shown && shown != item && ItemsManager.Step(new[] { category }, shown.name, 1) != shown.name)
                {
                    ui.OnNext();
                }
                ui.SetShowedItem();
                // "unlock" ends with the item on display; the error tabs go on to attempt the
                // purchase and then hide the unlock popup.
                if (tab != "unlock")
                {
                    ui.UnlockItem();
                    ui.unlockPopup?.SetActive(false);
                }
                return;
            }
        }
    }
}
