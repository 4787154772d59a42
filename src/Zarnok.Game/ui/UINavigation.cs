using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The way through a scene's dialogs without the mouse. "Cancel" (Escape, the pad's Start) closes an open
/// drop-down list, else the top-most open dialog, else opens the settings panel; it does nothing while
/// <see cref="blocker"/> (the splash) or an advert covers the screen, or while the top dialog must be answered.
/// </summary>
public sealed class UINavigation : Behaviour
{
    public const string CancelButton = "Cancel";

    /// <summary>While this is shown no dialog is reached.</summary>
    public GameObject? blocker;

    protected override void Update()
    {
        if (KeyBindings.GetButtonDown(CancelButton))
        {
            Back();
        }
    }

    /// <summary>What Escape does now (see the class).</summary>
    public void Back()
    {
        if ((blocker is not null && blocker && blocker.activeInHierarchy) || AdvertShown())
        {
            return;
        }
        foreach (var list in FindObjectsOfType<DropdownBlocker>())
        {
            if (list.owner is { expanded: true } dropdown)
            {
                dropdown.Hide();
                return;
            }
        }
        if (UIDialog.Top() is { } top)
        {
            top.Cancel();
            return;
        }
        SettingManager.Instance?.ShowSetting();
    }

    private static bool AdvertShown()
    {
        foreach (var ad in FindObjectsOfType<AdOverlay>())
        {
            if (!ad.isClosed)
            {
                return true;
            }
        }
        return false;
    }
}
