using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On the root of a dialog or panel. Each time it opens it goes to the front of its canvas, so it is drawn over
/// everything opened before it there and takes the clicks; the top-most open dialog is the one Escape closes
/// (<see cref="UINavigation"/>). While any dialog is open over a match the cursor is free and play input waits.
/// </summary>
public sealed class UIDialog : Behaviour
{

    /// <summary>False for windows that must be answered or waited out (a fatal error, a request running).</summary>
    public bool closeOnCancel = true;

    /// <summary>What Escape does to it, when closing means more than hiding it (saving the settings).</summary>
    public readonly UIEvent onCancel = new();

    /// <summary>Whether some dialog is open now.</summary>
    public static bool anyOpen => OpenDialogs.any;

    protected override void OnEnable()
    {
        transform.SetAsLastSibling();
        OpenDialogs.Opened(this);
    }

    protected override void OnDisable() => OpenDialogs.Closed(this);

    /// <summary>The open dialog drawn over all others (the owner of the top-most drawn graphic), or null.</summary>
    public static UIDialog? Top()
    {
        if (!anyOpen)
        {
            return null;
        }
        UIFrame.Build(true);
        var items = UIFrame.Items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].graphic.GetComponentInParent<UIDialog>() is { } dialog && dialog.isActiveAndEnabled)
            {
                return dialog;
            }
        }
        return null;
    }

    /// <summary>Escape on this dialog: its own handlers first, then it closes. False when it may not be closed so.</summary>
    public bool Cancel()
    {
        if (!closeOnCancel)
        {
            return false;
        }
        foreach (var handler in GetComponents<ICancelHandler>())
        {
            if (handler.OnCancel())
            {
                return true;
            }
        }
        if (onCancel.listenerCount > 0)
        {
            onCancel.Invoke();
        }
        else
        {
            gameObject.SetActive(false);
        }
        return true;
    }
}
