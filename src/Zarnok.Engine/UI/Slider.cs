using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the bar, left to right.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IMoveHandler
{
    private float current;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>Stretched from the left up to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;

    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>
    /// With a range of 10 to 20, a value of 15 reads as 0.5 and writing 0.25 stores 12.5. Equal
    /// ends read as 0, which avoids dividing by zero.
    /// </summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        // NaN and infinities become the lower end; a reversed range works because lo and hi are
        // sorted first.
        v = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        var changed = v != current;
        current = v;
        // Runs even when the value is unchanged, so a changed range still shows.
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void UpdateVisuals()
    {
        var t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    protected override void Start() => UpdateVisuals();

    /// <summary>Left and right step the value by a tenth of the range (by one for whole numbers); up and down move on.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right))
        {
            return false;
        }
        if (IsInteractable())
        {
            // The bar runs from minValue on the left to maxValue on the right.
            var step = (wholeNumbers ? 1f : MathF.Abs(maxValue - minValue) / 10f) * (maxValue >= minValue ? 1f : -1f);
            value = current + (direction == MoveDirection.Right ? step : -step);
        }
        return true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) => FollowPointer(e);

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    private void FollowPointer(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }
        var rt = GetComponent<RectTransform>();
        if (rt == null)
        {
            return;
        }
        var r = rt.screenRect;
        if (r.width <= 0f)
        {
            return;
        }
        // A bar starting at x 100 and 200 wide gives 0.25 for a pointer at 150; beyond the ends
        // the setter clamps.
        normalizedValue = (e.position.X - r.x) / r.width;
    }
}
