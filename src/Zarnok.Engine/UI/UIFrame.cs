using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Walks every root canvas in drawing order once per frame: runs the layout groups, works out the groups'
/// opacity and switches, and lists the graphics in the order they are drawn. Pointer hits are searched in the
/// reverse order, so the top-most graphic wins. The list is reused.
/// </summary>
public static class UIFrame
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public UIDrawItem[] items = new UIDrawItem[256];
        public int count;
        public int builtFrame = -1;
    }

    private static UIDrawItem[] items { get => S.items; set => S.items = value; }
    private static int count { get => S.count; set => S.count = value; }
    private static int builtFrame { get => S.builtFrame; set => S.builtFrame = value; }

    public static ReadOnlySpan<UIDrawItem> Items => new(items, 0, count);


    /// <summary>Builds the list unless it was already built this frame (pass force after changing the tree).</summary>
    public static void Build(bool force = false)
    {
        if (!force && builtFrame == Time.frameCount)
        {
            return;
        }
        builtFrame = Time.frameCount;
        Array.Clear(items, 0, count);
        count = 0;
        var canvases = Canvas.rootCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var screen = new Area(canvas.pixelRect, canvas.scaleFactor, canvas.transform);
            var above = canvas.GetComponent<RectTransform>()?.ParentRectTransform();
            if (above != null)
            {
                // A root canvas under another rectangle (no canvas above it): placed from there, as its own rectangle says.
                Walk(canvas.transform, 1f, true, true, false, default, in screen, true, above.ScreenRectOver(null), above.ScaleToScreen(screen.scale));
            }
            else
            {
                Walk(canvas.transform, 1f, true, true, false, default, in screen, false, default, default);
            }
        }
    }

    /// <summary>A root canvas being walked: its pixel rectangle, its scale factor and its object.</summary>
    private readonly struct Area(Rect pixels, float scale, Transform root)
    {
        public readonly Rect pixels = pixels;
        public readonly float scale = scale;
        public readonly Transform root = root;
    }

    // Each rectangle is placed from its parent's, passed down the walk (the same sums as RectTransform.screenRect,
    // which starts again from the canvas for every rectangle).
    private static void Walk(Transform t, float alpha, bool interactable, bool blocks, bool clipped, Rect clip,
        in Area screen, bool inParentRect, Rect parentRect, Vector2 parentUnit)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        CanvasGroup? group = null;
        LayoutGroup? layout = null;
        Graphic? g = null;
        RectMask2D? mask = null;
        RectTransform? rt = null;
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed)
            {
                continue;
            }
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic x: g ??= x; break;
                case CanvasGroup x: group ??= x; break;
                case LayoutGroup x: layout ??= x; break;
                case RectMask2D x: mask ??= x; break;
            }
        }
        if (group != null)
        {
            if (group.ignoreParentGroups)
            {
                alpha = group.alpha;
                interactable = group.interactable;
                blocks = group.blocksRaycasts;
            }
            else
            {
                alpha *= group.alpha;
                interactable &= group.interactable;
                blocks &= group.blocksRaycasts;
            }
        }
        if (layout != null && layout.isActiveAndEnabled)
        {
            layout.Arrange();
        }
        var rect = default(Rect);
        var unit = default(Vector2);
        if (rt != null)
        {
            unit = inParentRect ? parentUnit : new Vector2(screen.scale, screen.scale);
            rect = !inParentRect && t == screen.root ? screen.pixels : rt.PlaceIn(inParentRect ? parentRect : screen.pixels, unit);
        }
        if (g != null && g.enabled)
        {
            if (count == items.Length)
            {
                Array.Resize(ref S.items, count * 2);
            }
            // A graphic always has its rectangle beside it (it is added with one).
            var at = rt != null ? rect : g.rectTransform.screenRect;
            items[count++] = new UIDrawItem { graphic = g, rect = at, alpha = alpha, interactable = interactable, blocksRaycasts = blocks, clipped = clipped, clip = clip };
        }
        if (mask != null && mask.enabled)
        {
            var r = rt != null ? rect : new Rect(0, 0, Screen.width, Screen.height);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var childUnit = rt != null ? new Vector2(t.localScale.X, t.localScale.Y) * unit : default;
        for (var i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), alpha, interactable, blocks, clipped, clip, in screen, rt != null, rect, childUnit);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = System.Numerics.Vector2.Max(a.min, b.min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }

    /// <summary>The top-most graphic catching pointers at <paramref name="screenPoint"/>, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            ref var item = ref items[i];
            if (item.blocksRaycasts && item.graphic.raycastTarget && !item.graphic.IsDestroyed && item.rect.Contains(screenPoint) && (!item.clipped || item.clip.Contains(screenPoint)))
            {
                return item.graphic;
            }
        }
        return null;
    }

    /// <summary>Whether the object is interactable through its groups, as of the last build.</summary>
    public static bool IsInteractable(GameObject go)
    {
        var t = go.transform;
        while (t != null)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g != null)
            {
                if (!g.interactable)
                {
                    return false;
                }
                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
            t = t.parent!;
        }
        return true;
    }
}
