using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The way through a scene's screens without the mouse. "Cancel" (Escape, the pad's Start) closes an open
/// drop-down list, else the top-most open dialog, else opens the settings panel; the pad's back button (East)
/// closes the same way but opens nothing. The arrow keys, the d-pad and the left stick move the selection to the
/// nearest widget that way (or to the widget's own choice for that way), and Enter or the pad's confirm button
/// (South) presses it; both work within the top-most of an open list, an advert, the top dialog, or the screen
/// itself while the cursor is free (not during play). Nothing is reached while <see cref="blocker"/> (the splash)
/// shows, except an advert over it; Cancel does nothing while an advert covers the screen or the top dialog must
/// be answered. A pointer moving hides the selection's frame until the next key; a virtual cursor on screen keeps
/// the stick and South for itself, and the d-pad takes it to the widget it selects.
/// </summary>
public sealed class UINavigation : Behaviour
{
    public const string CancelButton = "Cancel";

    /// <summary>How far a stick is pushed before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>While this is shown no dialog is reached.</summary>
    public GameObject? blocker;

    /// <summary>Seconds a held direction waits before it repeats, then seconds between repeats.</summary>
    public float repeatDelay = 0.4f;

    public float repeatInterval = 0.12f;

    private MoveDirection? held;
    private bool heldFromKeys;
    private bool heldStale;
    private float heldTime;
    private float repeatAt;
    private Dropdown? openList;
    private GameObject? lastSelected;
    private bool mouseWatched;

    protected override void Update()
    {
        var cancel = KeyBindings.GetButtonDown(CancelButton);
        var back = !cancel && PadDown(GamepadButton.East);
        if (cancel)
        {
            Back();
        }
        else if (back)
        {
            Close();
        }
        if (EventSystem.current is not { } events)
        {
            return;
        }
        if (cancel || back)
        {
            // A key opened or closed a dialog: show where the keys go on from.
            events.showSelection = true;
        }
        WatchPointers(events);
        if (events.currentSelectedGameObject is { IsDestroyed: false } now)
        {
            lastSelected = now;
        }
        ReturnFromList(events);
        var cursorTakesPad = CursorShown() is not null;
        var step = ReadDirection(!cursorTakesPad);
        var submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || (!cursorTakesPad && PadDown(GamepadButton.South));
        // Most frames nothing is pressed: the scope is looked for only when something is.
        if (step is null && !submit)
        {
            return;
        }
        if (Capturing() || !TryScope(blocker, out var scope))
        {
            // Pressed during play (or while a key is being bound), a direction held on moves nothing when a menu comes up.
            heldStale = true;
            return;
        }
        if (step is { } direction)
        {
            Move(events, scope, direction, heldFromKeys);
        }
        if (submit)
        {
            Submit(events, scope);
        }
    }

    /// <summary>What Escape does now (see the class).</summary>
    public void Back()
    {
        if (!Close())
        {
            if ((blocker is not null && blocker && blocker.activeInHierarchy) || AdvertShown() is not null || UIDialog.Top() is not null)
            {
                return;
            }
            SettingManager.Instance?.ShowSetting();
        }
    }

    /// <summary>Closes an open drop-down list, else the top dialog (when it may be closed so); false when nothing was there to close.</summary>
    public bool Close()
    {
        if ((blocker is not null && blocker && blocker.activeInHierarchy) || AdvertShown() is not null)
        {
            return false;
        }
        if (OpenList() is { } dropdown)
        {
            dropdown.Hide();
            return true;
        }
        return UIDialog.Top() is { } top && top.Cancel();
    }

    // ---- where the selection may go

    /// <summary>
    /// The part of the screen the selection moves in now: an open list, an advert, the top dialog, or (while the
    /// cursor is free for the menus) the whole screen, given as a null <paramref name="root"/>. False during play and
    /// while <paramref name="blocker"/> covers the screen.
    /// </summary>
    public static bool TryScope(GameObject? blocker, out Transform? root)
    {
        root = null;
        if (OpenList() is { listObject: { } list })
        {
            root = list.transform;
            return true;
        }
        if (AdvertShown() is { } ad)
        {
            root = ad.transform;
            return true;
        }
        if (blocker is not null && blocker && blocker.activeInHierarchy)
        {
            return false;
        }
        if (UIDialog.Top() is { } top)
        {
            root = top.transform;
            return true;
        }
        // During play the arrows, the stick and South are the player's.
        return InputManager.GetInstance() is not { lockCursor: true };
    }

    /// <summary>The scope of the scene's navigation now (its blocker included).</summary>
    public static bool TryScope(out Transform? root) => TryScope(FindObjectOfType<UINavigation>()?.blocker, out root);

    /// <summary>Whether <paramref name="s"/> can take the selection in the scope: shown, interactable, inside it.</summary>
    public static bool Usable(Selectable? s, Transform? root)
    {
        if (s is null || !s || !s.IsInteractable() || s.GetComponent<RectTransform>() is not { } rt)
        {
            return false;
        }
        // Each object up the tree must be shown itself: a dialog that is closing still reports its children active.
        for (var t = s.transform; t != null; t = t.parent!)
        {
            if (!t.gameObject.activeSelf)
            {
                return false;
            }
        }
        var r = rt.screenRect;
        return r.width > 0.5f && r.height > 0.5f && (root is null || s.transform.IsChildOf(root));
    }

    /// <summary>Every widget the keys can take the selection to in the scope, in the order of the tree.</summary>
    public static List<Selectable> Candidates(Transform? root)
    {
        UIFrame.Build(true);
        var found = new List<Selectable>();
        foreach (var s in root is not null ? root.GetComponentsInChildren<Selectable>() : FindObjectsOfType<Selectable>())
        {
            if (s.navigable && Usable(s, root))
            {
                found.Add(s);
            }
        }
        return found;
    }

    /// <summary>The nearest widget from <paramref name="from"/> towards <paramref name="direction"/> in the scope, or null.</summary>
    public static Selectable? Neighbour(Selectable from, MoveDirection direction, Transform? root)
    {
        var chosen = from.SelectOn(direction);
        if (chosen is not null && Usable(chosen, root))
        {
            return chosen;
        }
        var candidates = Candidates(root);
        var start = RectOf(from);
        var fromList = from.GetComponentInParent<ScrollRect>();
        Selectable? best = null;
        var bestRect = default(Rect);
        var bestSpot = default(Rect);
        foreach (var c in candidates)
        {
            if (c == from)
            {
                continue;
            }
            var r = RectOf(c);
            // Another list lying that way is entered as a whole, at the shown entry nearest to the start (beside
            // it, at a shown entry); inside a list the selection walks from entry to entry, on past its edges.
            var spot = r;
            if (c.GetComponentInParent<ScrollRect>() is { } list && list != fromList)
            {
                if (!Shown(c, r))
                {
                    continue;
                }
                var view = RectOf((Component?)list.viewport ?? list);
                if (Beyond(start, view, direction))
                {
                    spot = view;
                }
            }
            if (!Beyond(start, spot, direction))
            {
                continue;
            }
            var better = best is null
                || (spot.Equals(bestSpot) ? Vector2.Distance(r.center, start.center) < Vector2.Distance(bestRect.center, start.center)
                    : Better(start, spot, bestSpot, direction));
            if (better)
            {
                best = c;
                bestRect = r;
                bestSpot = spot;
            }
        }
        return best;
    }

    // Nothing of it lies on this side of the start's edge that way.
    private static bool Beyond(Rect from, Rect to, MoveDirection d)
    {
        const float slack = 1f;
        return Major(from, to, d) >= -slack;
    }

    // How far from the start's edge the widget's near edge lies that way (negative when they overlap).
    private static float Major(Rect from, Rect to, MoveDirection d) => d switch
    {
        MoveDirection.Right => to.xMin - from.xMax,
        MoveDirection.Left => from.xMin - to.xMax,
        MoveDirection.Up => to.yMin - from.yMax,
        _ => from.yMin - to.yMax,
    };

    // Whether the widget stands across from the start that way: they overlap sideways.
    private static bool InBeam(Rect from, Rect to, MoveDirection d)
    {
        const float slack = 1f;
        return d is MoveDirection.Left or MoveDirection.Right
            ? Gap(from.yMin, from.yMax, to.yMin, to.yMax) <= slack
            : Gap(from.xMin, from.xMax, to.xMin, to.xMax) <= slack;
    }

    /// <summary>
    /// Whether <paramref name="a"/> is a better step from <paramref name="from"/> towards <paramref name="d"/> than
    /// <paramref name="b"/>. A widget straight that way (overlapping the start sideways) wins over one off to the
    /// side; between two alike the nearer wins, the distance that way counting thirteen times the offset across
    /// (squared); equal ones go in reading order.
    /// </summary>
    private static bool Better(Rect from, Rect a, Rect b, MoveDirection d)
    {
        var aBeam = InBeam(from, a, d);
        if (aBeam != InBeam(from, b, d))
        {
            return aBeam;
        }
        var sa = Weighted(from, a, d);
        var sb = Weighted(from, b, d);
        return sa < sb - 0.01f || (sa <= sb + 0.01f && ReadsBefore(a, b));
    }

    private static float Weighted(Rect from, Rect to, MoveDirection d)
    {
        var major = MathF.Max(0f, Major(from, to, d));
        var v = to.center - from.center;
        var minor = d is MoveDirection.Left or MoveDirection.Right ? v.Y : v.X;
        return 13f * major * major + minor * minor;
    }

    // The distance between two intervals, 0 when they overlap.
    private static float Gap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));

    // Top to bottom, then left to right.
    private static bool ReadsBefore(Rect a, Rect b) => a.yMax > b.yMax + 0.5f || (MathF.Abs(a.yMax - b.yMax) <= 0.5f && a.xMin < b.xMin);

    /// <summary>The widget's rectangle on the screen (bottom-left origin).</summary>
    public static Rect RectOf(Component c) => c.GetComponent<RectTransform>()?.screenRect ?? default;

    // Whether some of the widget shows inside the masks above it.
    private static bool Shown(Selectable s, Rect r)
    {
        for (var t = s.transform.parent; t != null; t = t.parent!)
        {
            if (t.GetComponent<RectMask2D>() is { enabled: true } && t.GetComponent<RectTransform>() is { } mask)
            {
                var m = mask.screenRect;
                if (MathF.Min(r.xMax, m.xMax) - MathF.Max(r.xMin, m.xMin) <= 0.5f || MathF.Min(r.yMax, m.yMax) - MathF.Max(r.yMin, m.yMin) <= 0.5f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Where the selection starts in the scope: an open list's chosen entry, else the widget of the scope's
    /// <see cref="UISelectOnOpen"/> (the screen's own, outside any dialog), else the first one in reading order.
    /// </summary>
    public static Selectable? Default(Transform? root)
    {
        var candidates = Candidates(root);
        if (root is not null && root.GetComponentInChildren<DropdownItem>() is { owner: { } owner })
        {
            return candidates.OfType<DropdownItem>().FirstOrDefault(i => i.index == owner.value) ?? candidates.FirstOrDefault();
        }
        var panel = root?.GetComponent<UISelectOnOpen>();
        if (root is null)
        {
            panel = FindObjectsOfType<UISelectOnOpen>().FirstOrDefault(p => p.GetComponentInParent<UIDialog>(true) is null && ShownItself(p.transform));
        }
        if (panel?.Target() is { } declared && Usable(declared, root))
        {
            return declared;
        }
        Selectable? first = null;
        foreach (var c in candidates)
        {
            if (first is null || ReadsBefore(RectOf(c), RectOf(first)))
            {
                first = c;
            }
        }
        return first;
    }

    /// <summary>The usable widget of the scope nearest to a screen point, or null (where a closed panel's selection goes when its own has gone).</summary>
    public static Selectable? NearestTo(Vector2 point, Transform? root)
    {
        Selectable? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in Candidates(root))
        {
            var r = RectOf(c);
            var d = Vector2.Distance(Vector2.Clamp(point, r.min, r.max), point) + 0.01f * Vector2.Distance(r.center, point);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    private static bool ShownItself(Transform t)
    {
        for (var u = t; u != null; u = u.parent!)
        {
            if (!u.gameObject.activeSelf)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Selects a widget; while the selection is shown, a virtual cursor on screen goes to it too.</summary>
    public static void Select(EventSystem events, Selectable? s)
    {
        events.SetSelectedGameObject(s?.gameObject);
        if (s is not null && events.showSelection && CursorShown() is { } cursor)
        {
            cursor.SetScreenPosition(RectOf(s).center);
        }
    }

    // ---- what the keys do

    private void Move(EventSystem events, Transform? scope, MoveDirection direction, bool fromKeys)
    {
        var selected = events.currentSelectedGameObject?.GetComponent<Selectable>();
        var current = Usable(selected, scope) ? selected
            : selected is null && lastSelected?.GetComponent<Selectable>() is { } last && Usable(last, scope) ? last
            : null;
        if (current is null || !events.showSelection)
        {
            // The first press shows where the selection is (or puts it at the start) before it moves it.
            events.showSelection = true;
            Select(events, current ?? Default(scope));
            Remember(scope);
            return;
        }
        // A text field keeps the arrow keys along its text; the pad's left and right still move on.
        if (current is InputField && fromKeys && direction is MoveDirection.Left or MoveDirection.Right)
        {
            return;
        }
        if (current is IMoveHandler handler && handler.OnMove(direction))
        {
            return;
        }
        if (Neighbour(current, direction, scope) is { } next)
        {
            Select(events, next);
            Remember(scope);
        }
    }

    private void Submit(EventSystem events, Transform? scope)
    {
        var selected = events.currentSelectedGameObject?.GetComponent<Selectable>();
        if (!Usable(selected, scope))
        {
            // Nothing to press yet: show where the selection starts.
            if (Default(scope) is { } start)
            {
                events.showSelection = true;
                Select(events, start);
                Remember(scope);
            }
            return;
        }
        events.showSelection = true;
        (selected as ISubmitHandler)?.OnSubmit();
        // A drop-down opened by the keys hands the selection to its chosen entry.
        if (selected is Dropdown { expanded: true, listObject: { } list } dropdown)
        {
            Select(events, Default(list.transform));
            openList = dropdown;
        }
    }

    // A list the keys went into gives the selection back to its drop-down when it closes.
    private void Remember(Transform? scope)
    {
        if (scope is not null && OpenList() is { } dropdown && dropdown.listObject?.transform == scope)
        {
            openList = dropdown;
        }
    }

    private void ReturnFromList(EventSystem events)
    {
        if (openList is null || openList.expanded)
        {
            return;
        }
        var selected = events.currentSelectedGameObject;
        if (selected is null || selected.IsDestroyed || selected.GetComponent<DropdownItem>()?.owner == openList)
        {
            Select(events, openList.IsDestroyed ? null : openList);
        }
        openList = null;
    }

    // The direction to step this frame: on the press, then again and again while it is held.
    private MoveDirection? ReadDirection(bool stick)
    {
        var now = HeldDirection(stick, out var fromKeys);
        if (now != held)
        {
            held = now;
            heldFromKeys = fromKeys;
            heldStale = false;
            heldTime = 0f;
            repeatAt = repeatDelay;
            return now;
        }
        if (now is null || heldStale)
        {
            return null;
        }
        heldTime += Time.unscaledDeltaTime;
        if (heldTime < repeatAt)
        {
            return null;
        }
        repeatAt += repeatInterval;
        return now;
    }

    private static readonly (KeyCode key, GamepadButton pad, MoveDirection direction)[] directions =
    {
        (KeyCode.UpArrow, GamepadButton.DpadUp, MoveDirection.Up),
        (KeyCode.DownArrow, GamepadButton.DpadDown, MoveDirection.Down),
        (KeyCode.LeftArrow, GamepadButton.DpadLeft, MoveDirection.Left),
        (KeyCode.RightArrow, GamepadButton.DpadRight, MoveDirection.Right),
    };

    private static MoveDirection? HeldDirection(bool stick, out bool fromKeys)
    {
        fromKeys = true;
        foreach (var (key, _, direction) in directions)
        {
            if (Input.GetKey(key))
            {
                return direction;
            }
        }
        fromKeys = false;
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            var pad = Input.GetGamepad(i);
            if (!pad.connected)
            {
                continue;
            }
            foreach (var (_, button, direction) in directions)
            {
                if (pad.GetButton(button))
                {
                    return direction;
                }
            }
            if (!stick)
            {
                continue;
            }
            var x = pad.GetAxis(GamepadAxis.LeftX);
            var y = pad.GetAxis(GamepadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) > StickThreshold)
            {
                return MathF.Abs(x) > MathF.Abs(y) ? x > 0f ? MoveDirection.Right : MoveDirection.Left
                    : y > 0f ? MoveDirection.Up : MoveDirection.Down;
            }
        }
        return null;
    }

    private static bool PadDown(GamepadButton button)
    {
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            if (Input.GetGamepad(i).GetButtonDown(button))
            {
                return true;
            }
        }
        return false;
    }

    // A pointer in use hides the selection's frame: the mouse moved or pressed, a finger touched, the virtual cursor
    // moved. The mouse's movement counts from the second frame on (the first reading only finds where it is), and
    // not while the cursor is locked (it turns the view then), nor when the window puts it back itself (no
    // movement), nor under the splash.
    private void WatchPointers(EventSystem events)
    {
        if (blocker is not null && blocker && blocker.activeInHierarchy)
        {
            // Under the splash the window finds the pointer and locks it: nothing the player did.
            return;
        }
        if (InputManager.GetInstance() is { lockCursor: true } && !UIDialog.anyOpen)
        {
            // During play nothing is framed: the keys and the pad are the player's.
            events.showSelection = false;
            return;
        }
        var moved = (mouseWatched && Input.mouseDelta != Vector2.Zero && Cursor.lockState != CursorLockMode.Locked)
            || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.mouseScrollDelta != Vector2.Zero || Input.touchCount > 0;
        mouseWatched = true;
        // The virtual cursor moves by the stick (the d-pad only takes it to the selection).
        if (CursorShown() is not null)
        {
            for (var i = 0; i < Input.MaxGamepads; i++)
            {
                var pad = Input.GetGamepad(i);
                moved |= new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY)).Length() > KeyBindings.deadZone;
            }
        }
        if (moved)
        {
            events.showSelection = false;
        }
    }

    private static VirtualCursor? CursorShown() => VirtualCursor.current is { isActiveAndEnabled: true, visible: true } cursor ? cursor : null;

    // A row of the controls screen waiting for a key takes the arrows and Enter as the key to bind.
    private static bool Capturing()
    {
        foreach (var screen in FindObjectsOfType<KeyBindingScreen>())
        {
            if (screen.capturing)
            {
                return true;
            }
        }
        return false;
    }

    private static Dropdown? OpenList()
    {
        foreach (var list in FindObjectsOfType<DropdownBlocker>())
        {
            if (list.owner is { expanded: true } dropdown)
            {
                return dropdown;
            }
        }
        return null;
    }

    private static AdOverlay? AdvertShown()
    {
        foreach (var ad in FindObjectsOfType<AdOverlay>())
        {
            if (!ad.isClosed)
            {
                return ad;
            }
        }
        return null;
    }
}
