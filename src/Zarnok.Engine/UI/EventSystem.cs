using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Routes pointers to the UI once per frame: the mouse, every touch and the virtual cursor share one path. The
/// top-most raycast target under a pointer is hit; down, up, click, enter, exit and drag go to the nearest
/// handler on it or its parents. A click needs the press and the release on the same handler. Pressing selects
/// the nearest selectable (text fields take the keyboard while selected).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData mouse = new() { pointerId = PointerEventData.MousePointer };
    private readonly PointerEventData cursor = new() { pointerId = PointerEventData.VirtualCursorPointer };
    private readonly Dictionary<int, PointerEventData> touches = new();
    private readonly Dictionary<PointerEventData, GameObject?> clickTargets = new();
    private bool mouseSeen;

    /// <summary>Pixels a pressed pointer must move before it counts as dragging.</summary>
    public int pixelDragThreshold = 5;

    /// <summary>Seconds between two clicks that still count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public EventSystem? current;
    }

    public static EventSystem? current { get => S.current; private set => S.current = value; }

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>
    /// Whether the selection is drawn for the player to see: on while the keys or a pad move it, off while a
    /// pointer is in use (it shows where it is itself). The renderer frames <see cref="shownSelection"/>.
    /// </summary>
    public bool showSelection = true;

    /// <summary>The selected widget the renderer frames now, or null.</summary>
    public GameObject? shownSelection =>
        showSelection && currentSelectedGameObject is { IsDestroyed: false, activeInHierarchy: true } go
        && go.GetComponent<Selectable>() is { } selectable && selectable.IsInteractable() ? go : null;

    /// <summary>
    /// The world's event system, made on an object of its own when there is none: a scene with a UI calls this
    /// so its buttons answer the mouse, touches and the virtual cursor.
    /// </summary>
    public static EventSystem Ensure()
    {
        if (current is { } existing && !existing.gameObject.IsDestroyed)
        {
            return existing;
        }
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected override void OnEnable()
    {
        if (current == null || !current.isActiveAndEnabled)
        {
            current = this;
        }
    }

    protected override void OnDisable()
    {
        if (current == this)
        {
            current = null;
        }
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == currentSelectedGameObject)
        {
            return;
        }
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        if (old != null && !old.IsDestroyed)
        {
            old.GetComponent<ISelectHandler>()?.OnDeselect();
        }
        go?.GetComponent<ISelectHandler>()?.OnSelect();
    }

    /// <summary>Whether the mouse (or the given pointer) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointer)
    {
        if (pointerId == PointerEventData.MousePointer)
        {
            return mouse.pointerEnter != null;
        }
        return touches.TryGetValue(pointerId, out var t) && t.pointerEnter != null;
    }

    // Only the current one routes: a second event system would deliver every press twice.
    protected override void Update()
    {
        if (current == this)
        {
            Process();
        }
    }

    /// <summary>One routing pass; the frame loop runs it in Update, tests may call it directly.</summary>
    public void Process()
    {
        if (currentSelectedGameObject != null && currentSelectedGameObject.IsDestroyed)
        {
            currentSelectedGameObject = null;
        }
        UIFrame.Build(true);
        var mp = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (!mouseSeen)
        {
            mouse.position = mp;
            mouseSeen = true;
        }
        Route(mouse, mp, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0));
        mouse.scrollDelta = Input.mouseScrollDelta;
        if (mouse.scrollDelta != Vector2.Zero)
        {
            Find<IScrollHandler>(mouse.pointerEnter)?.OnScroll(mouse);
        }
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (!touches.TryGetValue(touch.fingerId, out var data))
            {
                data = new PointerEventData { pointerId = touch.fingerId, position = touch.position };
                touches[touch.fingerId] = data;
            }
            var began = touch.phase == TouchPhase.Began;
            var ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Route(data, touch.position, began, ended, !ended);
            if (ended)
            {
                Exit(data);
                touches.Remove(touch.fingerId);
                clickTargets.Remove(data);
            }
        }
        var vc = VirtualCursor.current;
        if (vc != null && vc.isActiveAndEnabled)
        {
            Route(cursor, vc.position, vc.clickDown, vc.clickUp, vc.clickHeld);
        }
    }

    private void Route(PointerEventData data, Vector2 position, bool pressed, bool released, bool held)
    {
        data.delta = position - data.position;
        data.position = position;
        var hit = UIFrame.Raycast(position)?.gameObject;
        if (hit != data.pointerEnter)
        {
            Exit(data);
            data.pointerEnter = hit;
            Find<IPointerEnterHandler>(hit)?.OnPointerEnter(data);
        }
        if (pressed && !data.isDown)
        {
            data.isDown = true;
            data.pressPosition = position;
            data.eligibleForClick = true;
            data.dragging = false;
            var down = Find<IPointerDownHandler>(hit, out var downObject);
            var click = Find<IPointerClickHandler>(hit, out var clickObject);
            var drag = Find<IDragHandler>(hit, out var dragObject);
            SetSelectedGameObject(Find<ISelectHandler>(hit, out var selectObject) != null ? selectObject : null);
            data.pointerPress = downObject ?? clickObject;
            data.pointerDrag = drag != null ? dragObject : null;
            clickTargets[data] = clickObject;
            down?.OnPointerDown(data);
        }
        if (data.isDown && data.pointerDrag != null && !data.pointerDrag.IsDestroyed)
        {
            if (!data.dragging && (position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold)
            {
                data.dragging = true;
                data.eligibleForClick = false;
                data.pointerDrag.GetComponent<IBeginDragHandler>()?.OnBeginDrag(data);
            }
            if (data.dragging && data.delta != Vector2.Zero)
            {
                data.pointerDrag.GetComponent<IDragHandler>()?.OnDrag(data);
            }
        }
        if (data.isDown && (released || !held))
        {
            data.isDown = false;
            if (data.pointerPress != null && !data.pointerPress.IsDestroyed)
            {
                data.pointerPress.GetComponent<IPointerUpHandler>()?.OnPointerUp(data);
            }
            clickTargets.TryGetValue(data, out var pressedClick);
            var click = Find<IPointerClickHandler>(hit, out var releasedClick);
            if (click != null && releasedClick == pressedClick && data.eligibleForClick)
            {
                var now = Time.unscaledTime;
                data.clickCount = now - data.clickTime < doubleClickTime ? data.clickCount + 1 : 1;
                data.clickTime = now;
                click.OnPointerClick(data);
            }
            if (data.dragging && data.pointerDrag != null && !data.pointerDrag.IsDestroyed)
            {
                data.pointerDrag.GetComponent<IEndDragHandler>()?.OnEndDrag(data);
            }
            data.dragging = false;
            data.pointerPress = null;
            data.pointerDrag = null;
            clickTargets[data] = null;
        }
    }

    private static void Exit(PointerEventData data)
    {
        var old = data.pointerEnter;
        data.pointerEnter = null;
        if (old != null && !old.IsDestroyed)
        {
            Find<IPointerExitHandler>(old)?.OnPointerExit(data);
        }
    }

    private static T? Find<T>(GameObject? go) where T : class => Find<T>(go, out _);

    // The nearest enabled handler on the object or its parents.
    private static T? Find<T>(GameObject? go, out GameObject? owner) where T : class
    {
        var t = go?.transform;
        while (t != null)
        {
            var h = t.GetComponent<T>();
            if (h != null && (h is not Behaviour b || b.enabled))
            {
                owner = t.gameObject;
                return h;
            }
            t = t.parent;
        }
        owner = null;
        return null;
    }
}
