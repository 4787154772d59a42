/*
 * Gives layout groups the shared steps for an Arrange implementation. CollectChildren fills the
 * children list, PreferredSize tells how large each child wants to be, AlignFraction turns
 * childAlignment into a factor, and Put writes the final place into the child's RectTransform.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Places its active children inside its rectangle; runs each frame before drawing and hit testing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Stretch the children across the group's other axis.</summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected readonly List<RectTransform> children = new();

    /// <summary>Lays the children out now.</summary>
    public abstract void Arrange();

    /// <summary>
    /// Rebuilds the list in sibling order, so call it before reading children; inactive children,
    /// those with ignoreLayout set and those without a RectTransform are left out.
    /// </summary>
    protected void CollectChildren()
    {
        children.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf)
            {
                continue;
            }
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout)
            {
                continue;
            }
            var rt = c.GetComponent<RectTransform>();
            if (rt != null)
            {
                children.Add(rt);
            }
        }
    }

    /// <summary>
    /// Starts from the child's current size, which an earlier Put may have set, and overrides each
    /// axis separately; a preferred size of 0 counts as set.
    /// </summary>
    protected static Vector2 PreferredSize(RectTransform rt)
    {
        var size = rt.rect.size;
        var le = rt.GetComponent<LayoutElement>();
        if (le != null)
        {
            if (le.preferredWidth >= 0f)
            {
                size.X = le.preferredWidth;
            }
            if (le.preferredHeight >= 0f)
            {
                size.Y = le.preferredHeight;
            }
        }
        return size;
    }

    /// <summary>Puts a child at a top-left-relative offset with a size, in the group's units.</summary>
    protected static void Put(RectTransform rt, Vector2 offsetFromTopLeft, Vector2 size)
    {
        // With both anchors on one point, sizeDelta is the full size whatever the parent measures.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        // Offsets count downwards but UI y points up, so (10, 20) is stored as (10, -20).
        rt.anchoredPosition = new Vector2(offsetFromTopLeft.X, -offsetFromTopLeft.Y);
        rt.sizeDelta = size;
    }

    /// <summary>
    /// Share of spare room to leave before the content, from left or top: with 60 units spare, a
    /// centred anchor gives 0.5, so 30.
    /// </summary>
    protected static float AlignFraction(TextAnchor a, bool horizontal) => horizontal
        ? a switch { TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f, TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f, _ => 0f }
        : a switch { TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f, TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f, _ => 0f };
}
