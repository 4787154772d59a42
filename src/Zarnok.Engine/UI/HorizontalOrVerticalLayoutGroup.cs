/*
 * Lays out children along one main axis, x for a row and y for a column, chosen by the horizontal
 * property. Arrange first sums preferred sizes and flexible weights, optionally resizes its own
 * rectangle to that sum, then places each child while advancing along the axis.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Children in a row or a column, in sibling order, <c>spacing</c> apart.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected abstract bool horizontal { get; }

    /// <summary>Grow or shrink this rectangle along the layout's axis to fit the children (a scroll list's content).</summary>
    public bool resizeToContent;

    public override void Arrange()
    {
        CollectChildren();
        if (children.Count == 0)
        {
            return;
        }
        var own = GetComponent<RectTransform>();
        if (own == null)
        {
            return;
        }
        var area = own.rect.size - new Vector2(padding.horizontal, padding.vertical);
        var main = horizontal ? 0 : 1;
        var total = 0f;
        var flexible = 0f;
        foreach (var c in children)
        {
            total += PreferredSize(c)[main];
            var le = c.GetComponent<LayoutElement>();
            flexible += le == null ? 0f : MathF.Max(0f, horizontal ? le.flexibleWidth : le.flexibleHeight);
        }
        total += spacing * (children.Count - 1);
        if (resizeToContent)
        {
            var size = own.sizeDelta;
            // sizeDelta is what is added to the span between the anchors, so that span is
            // subtracted: content of 340 with anchors 0 to 1 in a parent of 300 gives 40.
            size[main] = total + (horizontal ? padding.horizontal : padding.vertical) - (own.anchorMax[main] - own.anchorMin[main]) * (own.ParentRectTransform()?.rect.size[main] ?? 0f);
            own.sizeDelta = size;
            // Read again, since the resize changed the space to share out.
            area = own.rect.size - new Vector2(padding.horizontal, padding.vertical);
        }
        // Never negative, so children that overflow keep their preferred size.
        var spare = MathF.Max(0f, area[main] - total);
        // Flexible children use up the spare space, which leaves nothing to align.
        var along = flexible > 0f ? 0f : spare * AlignFraction(childAlignment, horizontal);
        foreach (var c in children)
        {
            var size = PreferredSize(c);
            var le = c.GetComponent<LayoutElement>();
            var flex = le == null ? 0f : MathF.Max(0f, horizontal ? le.flexibleWidth : le.flexibleHeight);
            if (flexible > 0f)
            {
                // Shared by weight: 90 spare with weights 1 and 2 adds 30 and 60.
                size[main] += spare * flex / flexible;
            }
            var cross = 1 - main;
            var expand = horizontal ? childForceExpandHeight : childForceExpandWidth;
            if (expand)
            {
                size[cross] = area[cross];
            }
            var crossOffset = (area[cross] - size[cross]) * AlignFraction(childAlignment, !horizontal);
            var offset = horizontal
                ? new Vector2(padding.left + along, padding.top + crossOffset)
                : new Vector2(padding.left + crossOffset, padding.top + along);
            Put(c, offset, size);
            along += size[main] + spacing;
        }
    }
}
