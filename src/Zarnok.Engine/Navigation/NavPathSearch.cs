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
    private readonly int[] conn;
    private readonly int[] component;

    // Each cell's column and row, so the heuristic needs no division.
    private readonly int[] nodeX;
    private readonly int[] nodeZ;

    /// <summary>A cell's search state, kept together so a visit touches one place in memory.</summary>
    private struct Visit
    {
        public float g;
        public int parent;
        public int seen;
        public int closed;
    }

    private readonly Visit[] visits;
    private int generation;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private readonly List<int> nodePath = new(256);

    internal NavPathSearch(NavGrid grid)
    {
        this.grid = grid;
        cs = grid.cs;
        width = grid.width;
        climb = grid.climb;
        nodeY = grid.nodeY;
        nodeCol = grid.nodeCol;
        conn = grid.conn;
        component = grid.component;
        var n = grid.nodeCount;
        visits = new Visit[n];
        nodeX = new int[n];
        nodeZ = new int[n];
        for (var i = 0; i < n; i++)
        {
            nodeX[i] = nodeCol[i] % width;
            nodeZ[i] = nodeCol[i] / width;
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

    private float Heuristic(int node, int gx, int gz)
    {
        var dx = Math.Abs(nodeX[node] - gx);
        var dz = Math.Abs(nodeZ[node] - gz);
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
            Array.Clear(visits);
            generation = 1;
        }
        var gen = generation;
        int gx = nodeX[goal], gz = nodeZ[goal];
        var reachable = component[start] == component[goal];
        heapCount = 0;
        ref var first = ref visits[start];
        first.g = 0f;
        first.parent = -1;
        first.seen = gen;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Heuristic(start, gx, gz);
        var diagonal = cs * 1.41421356f;
        var found = false;
        while (heapCount > 0)
        {
            var n = Pop();
            ref var visit = ref visits[n];
            if (visit.closed == gen)
            {
                continue;
            }
            visit.closed = gen;
            if (n == goal)
            {
                found = true;
                break;
            }
            var h = Heuristic(n, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            var g = visit.g;
            var y = nodeY[n];
            for (var d = 0; d < 4; d++)
            {
                var m = conn[n * 4 + d];
                if (m < 0)
                {
                    continue;
                }
                Consider(m, n, g + cs + MathF.Abs(nodeY[m] - y), gen, gx, gz, reachable);
                // The diagonal between this direction and the next, when both ways round are open and meet.
                var d2 = (d + 1) & 3;
                var b = conn[n * 4 + d2];
                if (b < 0)
                {
                    continue;
                }
                var viaA = conn[m * 4 + d2];
                if (viaA >= 0 && viaA == conn[b * 4 + d])
                {
                    Consider(viaA, n, g + diagonal + MathF.Abs(nodeY[viaA] - y), gen, gx, gz, reachable);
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

    private void Consider(int m, int from, float g, int gen, int gx, int gz, bool reachable)
    {
        ref var v = ref visits[m];
        if (v.closed == gen || (v.seen == gen && g >= v.g))
        {
            return;
        }
        v.seen = gen;
        v.g = g;
        v.parent = from;
        // When the goal is cut off the search floods its area anyway: plain Dijkstra order finds the nearest cell as well.
        Push(m, reachable ? g + Heuristic(m, gx, gz) : g);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapKey[p] <= key)
            {
                break;
            }
            heapNode[i] = heapNode[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    private int Pop()
    {
        var top = heapNode[0];
        var lastNode = heapNode[--heapCount];
        var lastKey = heapKey[heapCount];
        var i = 0;
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= heapCount)
            {
                break;
            }
            var r = l + 1;
            var c = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[c] >= lastKey)
            {
                break;
            }
            heapNode[i] = heapNode[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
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
