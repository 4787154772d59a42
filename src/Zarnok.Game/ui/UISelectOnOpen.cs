using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On a panel or dialog: when it opens, its <see cref="firstSelected"/> widget (by default its first one) takes the
/// selection, so the keys and the pad start there; when it closes, the selection goes back to where it was before.
/// The selection waits until the panel is what the keys reach (a dialog opened under another, or under the splash,
/// takes it when it comes on top), and a panel filled as it opens is looked at once it is filled. When the widget
/// to go back to has gone meanwhile (a list rebuilt, a button swapped for another), the one nearest to where it was
/// takes the selection.
/// </summary>
public sealed class UISelectOnOpen : Behaviour
{
    /// <summary>The widget selected on opening; null for the panel's first usable one.</summary>
    public Selectable? firstSelected;

    private bool pending;
    private bool selected;
    private Selectable? previous;
    private Vector2 previousAt;
    private Transform? previousPlace;

    protected override void OnEnable()
    {
        pending = true;
        selected = false;
        previous = null;
        previousPlace = null;
    }

    // Late, so that whatever fills the panel as it opens has filled it.
    protected override void LateUpdate()
    {
        if (!pending || EventSystem.current is not { } events || !UINavigation.TryScope(out var scope) || !Reached(scope))
        {
            return;
        }
        pending = false;
        selected = true;
        var now = events.currentSelectedGameObject;
        if (now is not null && !now.IsDestroyed && now.transform.IsChildOf(transform))
        {
            // Something inside was chosen already (pressed with the mouse as the panel opened).
            return;
        }
        previous = now is not null && !now.IsDestroyed ? now.GetComponent<Selectable>() : null;
        previousAt = previous is not null ? UINavigation.RectOf(previous).center : Vector2.Zero;
        previousPlace = previous?.GetComponentInParent<UIDialog>()?.transform;
        UINavigation.Select(events, Target());
    }

    protected override void OnDisable()
    {
        pending = false;
        if (!selected)
        {
            return;
        }
        selected = false;
        if (EventSystem.current is not { } events)
        {
            return;
        }
        var now = events.currentSelectedGameObject;
        if (now is not null && !now.IsDestroyed && !now.transform.IsChildOf(transform) && UINavigation.Usable(now.GetComponent<Selectable>(), null))
        {
            // The selection has gone elsewhere already: this panel does not take it back.
            return;
        }
        UINavigation.Select(events, GoingBack());
    }

    /// <summary>The widget this panel selects when it opens: <see cref="firstSelected"/>, else its first usable one.</summary>
    public Selectable? Target()
    {
        if (UINavigation.Usable(firstSelected, null))
        {
            return firstSelected;
        }
        foreach (var s in GetComponentsInChildren<Selectable>())
        {
            if (s.navigable && UINavigation.Usable(s, null))
            {
                return s;
            }
        }
        return null;
    }

    // Whether the keys reach this panel now: it is the scope, or (for the screen's own panel) the scope is the screen.
    private bool Reached(Transform? scope) => scope is null
        ? GetComponentInParent<UIDialog>(true) is null
        : transform == scope || transform.IsChildOf(scope);

    // The selection before this panel opened; when it has gone, the one before the panel it was in, and so on; when
    // none is left, the widget nearest to where it was, in the dialog (or on the screen) it was on. It goes back
    // there even when another dialog has opened on top meanwhile: that one takes it next and remembers it.
    private Selectable? GoingBack()
    {
        if (previous is null)
        {
            return null;
        }
        var (back, at, place) = (previous, previousAt, previousPlace);
        for (var depth = 0; depth < 8; depth++)
        {
            if (UINavigation.Usable(back, null))
            {
                return back;
            }
            var panel = back is not null && !back.IsDestroyed ? back.GetComponentInParent<UISelectOnOpen>(true) : null;
            if (panel is null || panel == this || panel.isActiveAndEnabled || panel.previous is null)
            {
                break;
            }
            (back, at, place) = (panel.previous, panel.previousAt, panel.previousPlace);
        }
        return UINavigation.NearestTo(at, place is not null && place && place.gameObject.activeInHierarchy ? place : null);
    }
}
