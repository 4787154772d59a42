using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A list larger than its window: <see cref="content"/> moves inside <see cref="viewport"/> (which should clip
/// with a <see cref="RectMask2D"/>) when dragged or scrolled with the wheel, and never past its ends.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;

    /// <summary>UI units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public readonly UIEvent<Vector2> onValueChanged = new();

    public bool dragging { get; private set; }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var range = Range().Y;
            return range <= 0f || content == null ? 1f : 1f - content.anchoredPosition.Y / range;
        }
        set
        {
            if (content == null)
            {
                return;
            }
            var range = Range().Y;
            SetOffset(new Vector2(content.anchoredPosition.X, (1f - Math.Clamp(value, 0f, 1f)) * range));
        }
    }

    /// <summary>How far the content can move: its size beyond the viewport's, per axis.</summary>
    private Vector2 Range()
    {
        if (content == null)
        {
            return Vector2.Zero;
        }
        var view = (viewport ?? GetComponent<RectTransform>())?.rect.size ?? Vector2.Zero;
        return Vector2.Max(Vector2.Zero, content.rect.size - view);
    }

    // Content is laid out from the top left: x offsets go negative (left), y offsets positive (up).
    private void SetOffset(Vector2 offset)
    {
        if (content == null)
        {
            return;
        }
        var range = Range();
        var clamped = new Vector2(horizontal ? Math.Clamp(offset.X, -range.X, 0f) : content.anchoredPosition.X, vertical ? Math.Clamp(offset.Y, 0f, range.Y) : content.anchoredPosition.Y);
        if (clamped != content.anchoredPosition)
        {
            content.anchoredPosition = clamped;
            onValueChanged.Invoke(clamped);
        }
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (content == null)
        {
            return;
        }
        var scale = content.RootCanvas()?.scaleFactor ?? 1f;
        SetOffset(content.anchoredPosition + e.delta / scale);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null)
        {
            return;
        }
        var d = e.scrollDelta * scrollSensitivity;
        // wheel up shows what is above: the content moves down
        SetOffset(content.anchoredPosition + new Vector2(vertical ? 0f : d.Y, vertical ? -d.Y : 0f));
    }

    /// <summary>Moves the content the least needed to show <paramref name="child"/> whole (the list's selected entry).</summary>
    public void ScrollTo(RectTransform child)
    {
        if (content == null)
        {
            return;
        }
        var view = (viewport ?? GetComponent<RectTransform>())!.screenRect;
        var r = child.screenRect;
        var scale = content.RootCanvas()?.scaleFactor ?? 1f;
        var offset = content.anchoredPosition;
        if (r.yMax > view.yMax)
        {
            offset.Y -= (r.yMax - view.yMax) / scale;
        }
        else if (r.yMin < view.yMin)
        {
            offset.Y += (view.yMin - r.yMin) / scale;
        }
        if (r.xMin < view.xMin)
        {
            offset.X += (view.xMin - r.xMin) / scale;
        }
        else if (r.xMax > view.xMax)
        {
            offset.X -= (r.xMax - view.xMax) / scale;
        }
        SetOffset(offset);
    }
}
