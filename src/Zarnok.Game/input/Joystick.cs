using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// An on-screen stick: a finger on its area pulls the handle away from the middle of the background, and the
/// pull, in units of the background's radius, is the stick's value (at most 1 long). A dead zone, one axis only
/// and snapping to −1, 0 or 1 shape the value; the finger's movement since the previous frame is kept as well,
/// so a stick can also serve as a look pad.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Shown while the stick is held, hidden otherwise.</summary>
    public GameObject?[] ActiveWhileDown = Array.Empty<GameObject?>();

    /// <summary>Shown while the stick is released, hidden while held.</summary>
    public GameObject?[] ActiveWhileUp = Array.Empty<GameObject?>();

    public bool IsHoldDown;
    public bool IsDown;
    public bool IsUp;

    /// <summary>Log the state every frame.</summary>
    public bool debug;

    /// <summary>How far the handle graphic travels, in units of the background's radius.</summary>
    public float handleRange = 1f;

    /// <summary>At or below this pull the stick reads (0, 0).</summary>
    public float deadZone;

    public AxisOptions axisOptions = AxisOptions.Both;

    /// <summary>Snap that axis to −1, 0 or 1.</summary>
    public bool snapX;

    public bool snapY;

    /// <summary>The stick's base and its knob.</summary>
    public RectTransform? background;

    public RectTransform? handle;

    /// <summary>The stick object's own rectangle: the area that takes the finger.</summary>
    public RectTransform? baseRect;

    /// <summary>The nearest canvas above the stick (found at start).</summary>
    public Canvas? canvas;

    /// <summary>The camera screen points go through: the canvas's in screen-space-camera mode, else none.</summary>
    public Camera? cam;

    /// <summary>The stick's value: each axis in [−1, 1], at most 1 long.</summary>
    public Vector2 input;

    /// <summary>The finger's movement since the previous frame in screen pixels while held; (0, 0) otherwise.</summary>
    public Vector2 TouchDist;

    public Vector2 PointerOld;
    public int PointerId;

    private const float SnapHorizontalBelow = 22.5f, SnapHorizontalAbove = 157.5f;
    private const float SnapVerticalFrom = 67.5f, SnapVerticalTo = 112.5f;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>
    /// The direction scaled by the pull: for an unsnapped stick its length is the square of the pull, so small
    /// pulls move gently. This is what the movement axis takes.
    /// </summary>
    public Vector2 ScaledDirection => Direction * input.Length();

    public float HandleRange { get => handleRange; set => handleRange = MathF.Abs(value); }

    public float DeadZone { get => deadZone; set => deadZone = MathF.Abs(value); }

    public bool SnapX { get => snapX; set => snapX = value; }

    public bool SnapY { get => snapY; set => snapY = value; }

    protected override void OnEnable() => Restart();

    protected override void Start()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
        if (!canvas)
        {
            Debug.LogError("The Joystick is not placed inside a canvas");
        }
        var center = new Vector2(0.5f, 0.5f);
        if (background)
        {
            background!.pivot = center;
        }
        if (handle)
        {
            handle!.anchorMin = center;
            handle.anchorMax = center;
            handle.pivot = center;
            handle.anchoredPosition = Vector2.Zero;
        }
        Restart();
        ActiveObjects(IsHoldDown);
    }

    /// <summary>Lets go: the flags and the value clear, the handle goes back to the middle.</summary>
    public void Restart()
    {
        IsHoldDown = false;
        IsDown = false;
        IsUp = false;
        CenterHandle();
        input = Vector2.Zero;
        TouchDist = Vector2.Zero;
        ActiveObjects(false);
    }

    /// <summary>Shows the held-down objects and hides the released ones when <paramref name="active"/>, the other way round otherwise.</summary>
    public void ActiveObjects(bool active)
    {
        foreach (var go in ActiveWhileDown)
        {
            go?.SetActive(active);
        }
        foreach (var go in ActiveWhileUp)
        {
            go?.SetActive(!active);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsHoldDown = true;
        IsDown = true;
        IsUp = false;
        PointerId = eventData.pointerId;
        PointerOld = eventData.position;
        if (debug)
        {
            Debug.Log("OnPointerDown:" + name);
        }
        ActiveObjects(true);
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Outside a canvas the stick cannot work: it has no scale to measure the pull with.
        if (canvas is not { } onCanvas || !onCanvas || background is not { } back || !back)
        {
            return;
        }
        cam = onCanvas.renderMode == RenderMode.ScreenSpaceCamera ? onCanvas.worldCamera : null;
        var center = RectTransformUtility.PivotToScreenPoint(cam, back);
        var radius = back.rect.size / 2f;
        input = (eventData.position - center) / (radius * onCanvas.scaleFactor);
        FormatInput();
        var magnitude = input.Length();
        HandleInput(magnitude, magnitude > 0.00001f ? input / magnitude : Vector2.Zero, radius, cam);
        if (handle)
        {
            handle!.anchoredPosition = input * radius * handleRange;
        }
        IsHoldDown = true;
    }

    /// <summary>Below the dead zone the stick reads nothing; past the rim it reads the rim.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f)
            {
                input = normalised;
            }
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal)
        {
            input = new Vector2(input.X, 0f);
        }
        else if (axisOptions == AxisOptions.Vertical)
        {
            input = new Vector2(0f, input.Y);
        }
    }

    /// <summary>
    /// −1, 0 or 1 for one axis. A stick that reports one axis snaps by the sign; one that reports both snaps an
    /// axis to 0 only when the pull points close to the other axis (within 22.5° of up or down for the horizontal
    /// axis, of left or right for the vertical one).
    /// </summary>
    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f)
        {
            return value;
        }
        if (axisOptions == AxisOptions.Both)
        {
            var angle = AngleFromUp(input);
            if (snapAxis == AxisOptions.Horizontal)
            {
                return angle < SnapHorizontalBelow || angle > SnapHorizontalAbove ? 0f : MathF.Sign(value);
            }
            if (snapAxis == AxisOptions.Vertical)
            {
                return angle > SnapVerticalFrom && angle < SnapVerticalTo ? 0f : MathF.Sign(value);
            }
            return value;
        }
        return MathF.Sign(value);
    }

    /// <summary>Degrees between <paramref name="v"/> and up; 0 for a vector of nearly no length.</summary>
    private static float AngleFromUp(Vector2 v)
    {
        var length = v.Length();
        if (length < 1e-7f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        input = Vector2.Zero;
        CenterHandle();
        IsHoldDown = false;
        IsDown = false;
        IsUp = true;
        if (debug)
        {
            Debug.Log("OnPointerUp:" + name);
        }
        ActiveObjects(false);
    }

    private void CenterHandle()
    {
        if (handle)
        {
            handle!.anchoredPosition = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        UITouchEvents.Track(IsHoldDown, PointerId, ref PointerOld, out TouchDist);
        if (debug)
        {
            Debug.Log("IsDown:" + IsDown + "   IsUp:" + IsUp + "   IsHoldDown:" + IsHoldDown + "  direction:" + Direction + "  dist:" + TouchDist);
        }
    }

    /// <summary>The edges last one frame: everything that reads them runs before this.</summary>
    protected override void LateUpdate()
    {
        IsDown = false;
        IsUp = false;
    }

    /// <summary>
    /// The anchored position that puts the background's anchor-relative origin under <paramref name="screenPosition"/>
    /// inside the stick's own rectangle; (0, 0) when the point cannot be converted.
    /// </summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect && background && RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect!, screenPosition, cam, out var local))
        {
            var size = baseRect!.rect.size;
            return local - background!.anchorMax * size + baseRect.pivot * size;
        }
        return Vector2.Zero;
    }
}
