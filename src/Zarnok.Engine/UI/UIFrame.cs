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
            Walk(canvases[i].transform, 1f, true, true, false, default);
        }
    }

    private static void Walk(Transform t, float alpha, bool interactable, bool blocks, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        var group = go.GetComponent<CanvasGroup>();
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
        var layout = go.GetComponent<LayoutGroup>();
        if (layout != null && layout.isActiveAndEnabled)
        {
            layout.Arrange();
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled)
        {
            if (count == items.Length)
            {
                Array.Resize(ref S.items, count * 2);
            }
            items[count++] = new UIDrawItem { graphic = g, rect = g.rectTransform.screenRect, alpha = alpha, interactable = interactable, blocksRaycasts = blocks, clipped = clipped, clip = clip };
        }
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled)
        {
            var r = go.GetComponent<RectTransform>()?.screenRect ?? new Rect(0, 0, Screen.width, Screen.height);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), alpha, interactable, blocks, clipped, clip);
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
