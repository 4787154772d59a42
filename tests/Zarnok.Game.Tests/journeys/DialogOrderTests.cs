/*
 * Checks stacking order and Escape for the menu's dialogs with two theories that run over the same
 * table. Open turns a row's first string into clicks and returns the object that should now be on
 * top. One theory then looks at what is drawn and hit at the row's answer button and clicks it;
 * the other presses Escape and compares the open dialogs before and after. A new row needs a
 * matching case in Open, and its dialog needs a place in OpenDialogs for the second theory to see
 * it.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.journeys;

/// <summary>
/// Whatever a button opens is drawn over everything else and takes the next click; Escape closes it and leaves
/// what lies under it open.
/// </summary>
public class DialogOrderTests : JourneyTest
{
    public DialogOrderTests()
    {
        // The grade is left at its starting value, which the grade error case depends on; cases
        // that must get past that check raise it to 2 themselves.
        store.SetInt(PrefsKeys.coins, 1070);
        OpenMenu();
    }

    public static TheoryData<string, string> Dialogs => new()
    {
        // the way there, the button that answers the dialog
        { "unlock from the perks", "Cancel" },
        { "unlock from the badges", "Cancel" },
        { "item updated over the perks", "OK" },
        { "coins error over the perks", "OK" },
        { "grade error over the perks", "OK" },
        { "login error over the login", "OK" },
        { "login", "Close" },
        { "perks", "Close" },
        { "badges", "Close" },
        { "categories", "Close" },
        { "language", "Close" },
        { "player name", "Cancel" },
        { "private match", "Cancel" },
        { "settings", "Close" },
        { "controls over the settings", "Close" },
        { "reset over the controls", "Close" },
        { "quit question over the settings", "Cancel" },
    };

    /// <summary>Clicks the way to the dialog; returns the dialog.</summary>
    private GameObject Open(string way)
    {
        var settings = SettingManager.Instance!;
        switch (way)
        {
            case "unlock from the perks":
                Click(T("Perks"));
                Click(T("Select"), near: "Double Ammo");
                return ui.unlockPopup!;
            case "unlock from the badges":
                Click(T("Profiles"));
                ClickPicture(items.GetProfileItem("Badge_Bolt")!.image);
                return ui.unlockPopup!;
            case "item updated over the perks":
                // Grade 2 with the constructor's 1070 coins is enough for this perk, so the
                // purchase goes through to the message.
                store.SetInt(PrefsKeys.grade, 2);
                Click(T("Perks"));
                Click(T("Select"), near: "Double Ammo");
                Click(T("Unlock"));
                return ui.updatedPopup!;
            case "coins error over the perks":
                store.SetInt(PrefsKeys.grade, 2);
                // With the same grade but a single coin, it is the price that stops the purchase.
                store.SetInt(PrefsKeys.coins, 1);
                Click(T("Perks"));
                Click(T("Select"), near: "Double Ammo");
                Click(T("Unlock"));
                return ui.coinsErrorWindow!;
            case "grade error over the perks":
                Click(T("Perks"));
                Click(T("Select"), near: "Stronger");
                Click(T("Unlock"));
                return ui.gradeErrorWindow!;
            case "login error over the login":
                Click(T("Login"));
                // The first press opens the login window; this one hits the button of the same
                // label inside it and submits an empty user name.
                Click(T("Login"));
                Assert.True(Shows(T("Username can't be empty!")));
                return ui.connectionErrorWindow!;
            case "login":
                Click(T("Login"));
                return ui.loginPopup!;
            case "perks":
                Click(T("Perks"));
                return ui.pearksPopup!;
            case "badges":
                Click(T("Profiles"));
                return ui.profilesPopup!;
            case "categories":
                Click(T("Categories"));
                return ui.avatarsCategoryPopup!;
            case "language":
                Click(T("Language"));
                return ui.languagePopup!;
            case "player name":
                // This button's label is the player's current name, so it is read from the store
                // and not translated.
                Click(store.GetString(PrefsKeys.playerName));
                return ui.namePopup!;
            case "private match":
                Click(T("Private Match"));
                return ui.privatePopup!;
            case "settings":
                Click(T("Settings"));
                return settings.settingPopup!;
            case "controls over the settings":
                Click(T("Settings"));
                Click(T("Controls"));
                // The controls and their reset question belong to InputManager, not to
                // SettingManager, though the way to them starts in the settings.
                return InputManager.GetInstance()!.settingPanel!;
            case "reset over the controls":
                Click(T("Settings"));
                Click(T("Controls"));
                Click(T("Reset"));
                return InputManager.GetInstance()!.settingResetPopup!;
            case "quit question over the settings":
                Click(T("Settings"));
                Click(T("Quit"));
                return settings.quitPopup!;
        }
        throw new ArgumentException(way);
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_dialog_a_button_opens_is_on_top_and_takes_the_click(string way, string answer)
    {
        var dialog = Open(way);
        Assert.True(dialog.activeInHierarchy, $"{way}: the dialog is open");

        // Drawing order and click order are checked apart: first that the label found belongs to
        // the dialog, then that the object hit at its centre does. A dialog drawn on top but
        // passed over by clicks fails the second check.
        var (label, rect) = Find(T(answer));
        Assert.True(label.transform.IsChildOf(dialog.transform), $"{way}: the top-most \"{answer}\" is the dialog's");
        var hit = UnderMouse(rect.center);
        Assert.True(hit is not null && hit.transform.IsChildOf(dialog.transform), $"{way}: a click on \"{answer}\" reaches {hit?.name ?? "nothing"}, not the dialog");

        ClickAt(rect.center);
        Assert.False(dialog.activeInHierarchy, $"{way}: \"{answer}\" closed the dialog");
        // Matters for the quit question, whose Cancel must close it without ending the
        // application.
        Assert.False(Application.isQuitting);
    }

    /// <summary>Every dialog and panel of the menu and its settings that is open now.</summary>
    private List<GameObject> OpenDialogs()
    {
        var settings = SettingManager.Instance!;
        var input = InputManager.GetInstance()!;
        var all = new List<GameObject?>
        {
            ui.rateUsPopup, ui.languagePopup, ui.avatarsCategoryPopup, ui.weaponsCategoryPopup, ui.coinsRewardPopup,
            ui.unlockPopup, ui.updatedPopup, ui.profilesPopup, ui.pearksPopup, ui.privatePopup, ui.namePopup,
            ui.loginPopup, ui.loadingWindow, ui.connectionErrorWindow, ui.adErrorWindow, ui.coinsErrorWindow,
            ui.gradeErrorWindow, ui.shutdownErrorWindow, settings.settingPopup, settings.quitPopup,
            input.settingPanel, input.settingResetPopup,
        };
        // Null entries and hidden dialogs drop out; activeInHierarchy also drops one whose parent
        // is inactive. The result keeps the order of the list above, so two calls can be compared
        // item by item.
        return all.Where(d => d is not null && d.activeInHierarchy).Select(d => d!).ToList();
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Escape_closes_that_dialog_and_leaves_what_lies_under_it_open(string way, string answer)
    {
        _ = answer;
        var dialog = Open(way);
        var under = OpenDialogs().Where(d => d != dialog).ToList();

        Press(KeyCode.Escape);

        Assert.False(dialog.activeInHierarchy, $"{way}: Escape closed it");
        // Fails if Escape closed a second dialog or opened another. For the coins error, the perks
        // popup must be in both lists.
        Assert.Equal(under, OpenDialogs());
    }
}
