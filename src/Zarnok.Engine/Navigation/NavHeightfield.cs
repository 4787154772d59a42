/*
 * Keeps, for each grid column, a linked list of solid spans sorted from low to high with gaps
 * between them. The lists live in parallel arrays that share one index, and Add keeps the order
 * while folding overlapping spans together. FilterLowHangingObstacles then adjusts the walkable
 * flags and belongs after the last Add.
 */
namespace Zarnok.Engine;

/// <summary>Solid spans per column: what the geometry fills, and whether each top is walkable.</summary>
internal sealed class NavHeightfield
{
    /// <summary>
    /// Index of the lowest span in each column, or -1 when the column is empty.
    /// </summary>
    public readonly int[] head;
    public float[] smin = new float[1024];
    public float[] smax = new float[1024];
    public bool[] walk = new bool[1024];
    public int[] next = new int[1024];
    private int count;
    /// <summary>
    /// Top of a stack of released slots chained through next, or -1 when there are none.
    /// </summary>
    private int free = -1;
    private readonly float mergeThreshold;

    public NavHeightfield(int columns, float mergeThreshold)
    {
        head = new int[columns];
        Array.Fill(head, -1);
        this.mergeThreshold = mergeThreshold;
    }

    private int Allocate()
    {
        if (free >= 0)
        {
            var f = free;
            free = next[f];
            return f;
        }
        if (count == smin.Length)
        {
            var n = count * 2;
            Array.Resize(ref smin, n);
            Array.Resize(ref smax, n);
            Array.Resize(ref walk, n);
            Array.Resize(ref next, n);
        }
        return count++;
    }

    /// <summary>Adds a span, merging it with the spans it touches.</summary>
    public void Add(int col, float lo, float hi, bool walkable)
    {
        int prev = -1, cur = head[col];
        while (cur >= 0)
        {
            // The list is sorted, so nothing further up can touch the new span. Both tests are
            // strict, so spans that share just an edge height still merge.
            if (smin[cur] > hi)
            {
                break;
            }
            if (smax[cur] < lo)
            {
                prev = cur;
                cur = next[cur];
                continue;
            }
            lo = MathF.Min(lo, smin[cur]);
            if (smax[cur] > hi)
            {
                hi = smax[cur];
            }
            // Tops within a step of each other count as one surface: walkable if either is.
            if (MathF.Abs(hi - smax[cur]) <= mergeThreshold)
            {
                walkable |= walk[cur];
            }
            var after = next[cur];
            // The old slot joins the free list, which overwrites its link; that is why the
            // successor was read first.
            next[cur] = free;
            free = cur;
            if (prev < 0)
            {
                head[col] = after;
            }
            else
            {
                next[prev] = after;
            }
            cur = after;
        }
        var s = Allocate();
        smin[s] = lo;
        smax[s] = hi;
        walk[s] = walkable;
        if (prev < 0)
        {
            next[s] = head[col];
            head[col] = s;
        }
        else
        {
            next[s] = next[prev];
            next[prev] = s;
        }
    }

    /// <summary>A low obstacle on a walkable floor (a kerb, a stair) can be stepped onto.</summary>
    public void FilterLowHangingObstacles()
    {
        for (var c = 0; c < head.Length; c++)
        {
            var previousWalkable = false;
            var previousTop = 0f;
            for (var s = head[c]; s >= 0; s = next[s])
            {
                var walkable = walk[s];
                if (!walkable && previousWalkable && smax[s] - previousTop <= mergeThreshold)
                {
                    walk[s] = true;
                }
                // Keeps the flag from before the change, so steps do not chain: with a threshold
                // of 0.4 and a walkable floor at 0, an obstacle topping at 0.3 turns walkable, but
                // one topping at 0.6 above it does not.
                previousWalkable = walkable;
                previousTop = smax[s];
            }
        }
    }
}
