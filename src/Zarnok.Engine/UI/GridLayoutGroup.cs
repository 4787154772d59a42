/*
 * Places children in fixed-size cells, left to right and then down, aligning the block of columns
 * horizontally within the padded width.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Children in cells of <see cref="cellSize"/>, row by row; <see cref="columns"/> 0 fits as many as the width allows.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 cellSpacing;
    public int columns;

    public override void Arrange()
    {
        CollectChildren();
        var own = GetComponent<RectTransform>();
        if (children.Count == 0 || own == null)
        {
            return;
        }
        var width = own.rect.width - padding.horizontal;
        // One spacing is added to the width because the last column has none after it: width 320,
        // cells of 100 and spacing 10 give 330 / 110 = 3.
        var cols = columns > 0 ? columns : Math.Max(1, (int)((width + cellSpacing.X) / (cellSize.X + cellSpacing.X)));
        // A single short row is aligned by the columns it really fills.
        var usedCols = Math.Min(cols, children.Count);
        var rowWidth = usedCols * cellSize.X + (usedCols - 1) * cellSpacing.X;
        var startX = padding.left + MathF.Max(0f, width - rowWidth) * AlignFraction(childAlignment, true);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Put(children[i], new Vector2(startX + col * (cellSize.X + cellSpacing.X), padding.top + row * (cellSize.Y + cellSpacing.Y)), cellSize);
        }
    }
}
