using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Paths over the cells of one <see cref="NavGrid"/>: A* over linked cells (diagonals where both ways round are
/// open), then pulled straight wherever a straight line stays on walkable cells. Its scratch is sized once per
/// mesh so queries allocate nothing; one search runs at a time.
/// </summary>
internal sealed class NavPathSearch
{
    private readonly NavGrid grid;
    // The grid's arrays, read once: they are fixed once the bake is done.
    private readonly float cs;
    private readonly int width;
    private readonly float climb;
    private readonly float[] nodeY;
    private readonly int[] nodeCol;
    private readonly int[] component;

    /// <summary>
    /// Per cell, eight links side by side: for each of the four directions the neighbour that way, then the
    /// diagonal between that direction and the next (where both ways round are open and meet), -1 where there is
    /// none. One read of a cell's links, instead of the neighbours' own links for every diagonal.
    /// </summary>
    private readonly int[] links;

    /// <summary>
    /// A cell's search state, with the cell's column, row and floor height beside it, so a visit touches one
    /// place in memory (and the heuristic needs no division).
    /// </summary>
    private struct Visit
    {
        public float g;
        public int parent;
        /// <summary>This search's generation once reached, minus it once closed; anything else is from an earlier search.</summary>
        public int mark;
        public float y;
        public int x;
        public int z;
    }

    /// <summary>A heap entry: the key and its cell side by side.</summary>
    private struct Entry
    {
        public float key;
        public int node;
    }

    private readonly Visit[] visits;
    private int generation;
    private Entry[] heap;
    private int heapCount;
    private readonly List<int> nodePath;

    internal NavPathSearch(NavGrid grid)
    {
        this.grid = grid;
        cs = grid.cs;
        width = grid.width;
        climb = grid.climb;
        nodeY = grid.nodeY;
        nodeCol = grid.nodeCol;
        var conn = grid.conn;
        component = grid.component;
        var n = grid.nodeCount;
        links = new int[n * 8];
        for (var i = 0; i < n; i++)
        {
            for (var d = 0; d < 4; d++)
            {
                var m = conn[i * 4 + d];
                var d2 = (d + 1) & 3;
                var b = conn[i * 4 + d2];
                var diagonal = -1;
                if (m >= 0 && b >= 0)
                {
                    var viaA = conn[m * 4 + d2];
                    if (viaA >= 0 && viaA == conn[b * 4 + d])
                    {
                        diagonal = viaA;
                    }
                }
                links[i * 8 + d * 2] = m;
                links[i * 8 + d * 2 + 1] = m >= 0 ? diagonal : -1;
            }
        }
        visits = new Visit[n];
        // Room for a search that reaches every cell (one that floods a cut-off area does), so none grows mid-match.
        heap = new Entry[Math.Max(256, n)];
        nodePath = new List<int>(Math.Max(256, n));
        for (var i = 0; i < n; i++)
        {
            ref var v = ref visits[i];
            v.x = nodeCol[i] % width;
            v.z = nodeCol[i] / width;
            v.y = nodeY[i];
        }
    }

    /// <summary>
    /// Corners from <paramref name="start"/> on <paramref name="startNode"/> to <paramref name="goal"/> on
    /// <paramref name="goalNode"/>, or to the nearest reachable cell when the goal is cut off; true when complete.
    /// </summary>
    internal bool Find(int startNode, Vector3 start, int goalNode, Vector3 goal, List<Vector3> corners)
    {
        if (component[startNode] == component[goalNode] && StraightTo(startNode, start, goal, goalNode))
        {
            // A straight walk reaches the goal: the search and the pull would come to just these two corners.
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        var complete = Search(startNode, goalNode);
        var endNode = nodePath[^1];
        var end = complete ? goal : grid.Center(endNode);
        Pull(start, end, corners);
        return complete;
    }

    /// <summary>
    /// The heuristic counts this much more than the distance left when ordering the open cells: among the many
    /// cells of a grid that tie on cost so far plus distance left, those nearer the goal go first, which spares
    /// half the search around obstacles and over uneven ground. A path found is at most 1% dearer than the cheapest
    /// before the pull straightens it. (Weighing it more searches less still, but bends the bots' routes enough to
    /// tip a map's balance.)
    /// </summary>
    internal const float TieBreak = 1.01f;

    // The goal cell's floor height, for this search: every climb costs its height, so the height still to climb
    // or go down counts towards the cost left as well (the open cells are ordered by it; the nearest cell of a cut-off
    // goal is still the nearest across the ground).
    private float goalY;

    private float Heuristic(int node, int gx, int gz) => Heuristic(in visits[node], gx, gz);

    private float Heuristic(in Visit v, int gx, int gz)
    {
        var dx = Math.Abs(v.x - gx);
        var dz = Math.Abs(v.z - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * cs;
    }

    /// <summary>A* from start to goal; fills <see cref="nodePath"/> (to the nearest reachable cell when the goal is cut off).</summary>
    private bool Search(int start, int goal)
    {
        nodePath.Clear();
        if (start == goal)
        {
            nodePath.Add(start);
            return true;
        }
        if (++generation == int.MaxValue)
        {
            for (var i = 0; i < visits.Length; i++)
            {
                visits[i].mark = 0;
            }
            generation = 1;
        }
        var gen = generation;
        int gx = visits[goal].x, gz = visits[goal].z;
        goalY = visits[goal].y;
        var reachable = component[start] == component[goal];
        heapCount = 0;
        ref var first = ref visits[start];
        first.g = 0f;
        first.parent = -1;
        first.mark = gen;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Heuristic(start, gx, gz);
        var diagonal = cs * 1.41421356f;
        var found = false;
        while (heapCount > 0)
        {
            var n = Pop();
            ref var visit = ref visits[n];
            if (visit.mark == -gen)
            {
                continue;
            }
            visit.mark = -gen;
            if (n == goal)
            {
                found = true;
                break;
            }
            var h = Heuristic(in visit, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            var g = visit.g;
            var y = visit.y;
            var at = n * 8;
            for (var d = 0; d < 4; d++, at += 2)
            {
                var m = links[at];
                if (m < 0)
                {
                    continue;
                }
                Consider(m, n, g + cs, y, gen, gx, gz, reachable);
                // The diagonal between this direction and the next, when both ways round are open and meet.
                var via = links[at + 1];
                if (via >= 0)
                {
                    Consider(via, n, g + diagonal, y, gen, gx, gz, reachable);
                }
            }
        }
        var last = found ? goal : best;
        for (var k = last; k >= 0; k = visits[k].parent)
        {
            nodePath.Add(k);
        }
        nodePath.Reverse();
        return found;
    }

    /// <summary>A step onto <paramref name="m"/>: <paramref name="flat"/> is the cost so far plus the step's length; the climb from <paramref name="fromY"/> adds to it.</summary>
    private void Consider(int m, int from, float flat, float fromY, int gen, int gx, int gz, bool reachable)
    {
        ref var v = ref visits[m];
        if (v.mark == -gen)
        {
            return;
        }
        var g = flat + MathF.Abs(v.y - fromY);
        if (v.mark == gen && g >= v.g)
        {
            return;
        }
        v.mark = gen;
        v.g = g;
        v.parent = from;
        // When the goal is cut off the search floods its area anyway: plain Dijkstra order finds the nearest cell as well.
        Push(m, reachable ? g + TieBreak * (Heuristic(in v, gx, gz) + MathF.Abs(v.y - goalY)) : g);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heapCount * 2);
        }
        var h = heap;
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (h[p].key <= key)
            {
                break;
            }
            h[i] = h[p];
            i = p;
        }
        h[i].key = key;
        h[i].node = node;
    }

    private int Pop()
    {
        var h = heap;
        var top = h[0].node;
        var last = h[--heapCount];
        var count = heapCount;
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= count)
            {
                break;
            }
            var r = l + 1;
            var c = r < count && h[r].key < h[l].key ? r : l;
            if (h[c].key >= last.key)
            {
                break;
            }
            h[i] = h[c];
            i = c;
        }
        if (count > 0)
        {
            h[i] = last;
        }
        return top;
    }

    /// <summary>Turns the cell path into corners: from each corner, on to the furthest cell still in a straight walkable line.</summary>
    private void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        var n = nodePath.Count;
        var anchor = start;
        var k = 0;
        while (k < n - 1 && !StraightTo(nodePath[k], anchor, end, nodePath[n - 1]))
        {
            // The furthest cell still in a straight walkable line becomes the next corner.
            var j = k + 1;
            while (j + 1 < n && StraightTo(nodePath[k], anchor, grid.Center(nodePath[j + 1]), nodePath[j + 1]))
            {
                j++;
            }
            k = j;
            anchor = grid.Center(nodePath[k]);
            corners.Add(anchor);
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1)
        {
            corners.Add(end);
        }
    }

    private bool StraightTo(int node, Vector3 from, Vector3 to, int expected)
    {
        if (!grid.Walk(node, from, to, out _, out var endNode))
        {
            return false;
        }
        if (endNode == expected)
        {
            return true;
        }
        // A point on a cell edge belongs to either cell: a neighbour on the same floor will do.
        int a = nodeCol[endNode], b = nodeCol[expected];
        return Math.Abs(a % width - b % width) <= 1 && Math.Abs(a / width - b / width) <= 1 && MathF.Abs(nodeY[endNode] - nodeY[expected]) <= climb;
    }
}
