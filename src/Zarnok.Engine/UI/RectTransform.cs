using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// The rectangle of a UI object, beside its transform: anchors and pivot in its parent's rectangle, the anchored
/// position and the size delta. Scale and rotation are the transform's.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;

    /// <summary>The size beyond the distance between the anchors; with anchors together this is the size.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>The rectangle in the parent's units relative to this object's pivot (as laid out at the parent's size).</summary>
    public Rect rect
    {
        get
        {
            var parentSize = ParentRectTransform()?.rect.size ?? CanvasUnitsSize();
            var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along the anchors so the rectangle is exactly <paramref name="size"/> units.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRectTransform()?.rect.size ?? CanvasUnitsSize();
        sizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Puts the rectangle at the given anchors with a fixed size and offset; a shorthand for building UIs.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        return this;
    }

    /// <summary>The rectangle on the screen in pixels, bottom-left origin, with canvas scaling and every transform scale applied.</summary>
    public Rect screenRect => ScreenRectOver(null);

    /// <summary>The rectangle on the screen when its root canvas covers <paramref name="area"/> (null: the canvas's own <see cref="Canvas.pixelRect"/>).</summary>
    internal Rect ScreenRectOver(Rect? area)
    {
        var canvas = RootCanvas();
        var s = canvas?.scaleFactor ?? 1f;
        var parent = ParentRectTransform();
        Rect p;
        Vector2 unit;
        if (parent == null)
        {
            p = area ?? canvas?.pixelRect ?? new Rect(0, 0, Screen.width, Screen.height);
            unit = new Vector2(s, s);
            if (canvas != null && canvas.transform == transform)
            {
                return p;
            }
        }
        else
        {
            p = parent.ScreenRectOver(area);
            unit = parent.ScaleToScreen(s);
        }
        return PlaceIn(p, unit);
    }

    /// <summary>This rectangle on the screen inside its parent's screen rectangle <paramref name="p"/>, the parent's units being <paramref name="unit"/> pixels.</summary>
    internal Rect PlaceIn(Rect p, Vector2 unit)
    {
        var scale = new Vector2(transform.localScale.X, transform.localScale.Y);
        var amin = p.min + anchorMin * p.size;
        var amax = p.min + anchorMax * p.size;
        var unscaled = (amax - amin) + sizeDelta * unit;
        var pivotPos = amin + (amax - amin) * pivot + anchoredPosition * unit;
        var size = unscaled * scale;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    internal Vector2 ScaleToScreen(float canvasScale)
    {
        var v = new Vector2(canvasScale * transform.localScale.X, canvasScale * transform.localScale.Y);
        var p = ParentRectTransform();
        while (p != null)
        {
            v *= new Vector2(p.transform.localScale.X, p.transform.localScale.Y);
            p = p.ParentRectTransform();
        }
        return v;
    }

    /// <summary>Whether the screen point lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => screenRect.Contains(screenPoint);

    /// <summary>A screen point in this rectangle's units, relative to its pivot; false when there is no canvas.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var r = screenRect;
        var size = rect.size;
        if (RootCanvas() == null || r.width == 0f || r.height == 0f)
        {
            local = Vector2.Zero;
            return false;
        }
        var t = (screenPoint - r.min) / r.size;
        local = (t - pivot) * size;
        return true;
    }

    internal RectTransform? ParentRectTransform()
    {
        var p = transform.parent;
        return p == null ? null : p.GetComponent<RectTransform>();
    }

    private Vector2 CanvasUnitsSize()
    {
        var c = RootCanvas();
        var s = c?.scaleFactor ?? 1f;
        var area = c?.pixelRect.size ?? new Vector2(Screen.width, Screen.height);
        return area / s;
    }

    /// <summary>The outermost canvas above this rectangle, or null.</summary>
    public Canvas? RootCanvas()
    {
        Canvas? found = null;
        var t = transform;
        while (t != null)
        {
            var c = t.GetComponent<Canvas>();
            if (c != null)
            {
                found = c;
            }
            t = t.parent!;
        }
        return found;
    }
}
