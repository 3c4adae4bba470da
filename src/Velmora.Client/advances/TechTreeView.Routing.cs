namespace Velmora.Client.Advances;

// The prerequisite lines find their way between the nodes: a straight line where nothing stands in its way, else a
// bend or two along the rows and columns that passes no other node and no name.
public sealed partial class TechTreeView
{
    /// <summary>Room kept between a line and the node or name it passes.</summary>
    const float RouteClearance = 10;

    /// <summary>How far beside the two nodes a bent way may go.</summary>
    const float Reach = 400;

    /// <summary>
    /// The corners of the way from one node's centre to another's: the straight line when it crosses no box, else
    /// the bent way (one bend, or two about a middle row or column) that crosses the fewest, the shortest of those.
    /// A node's own frame hides the line under it; every other box it should go round.
    /// </summary>
    internal static List<Vector2> Route(Vector2 from, Vector2 to, IReadOnlyList<Rect> allBoxes, Rect fromFrame, Rect toFrame,
        IReadOnlyList<Rect>? allNames = null)
    {
        // Only the boxes near the two nodes can be in the way of a way that keeps near them.
        var near = Rect.MinMax(Vector2.Min(from, to) - new Vector2(Reach), Vector2.Max(from, to) + new Vector2(Reach));
        var boxes = allBoxes.Where(b => b.Overlaps(near)).ToList();
        var names = allNames?.Where(b => b.Overlaps(near)).ToList() ?? [];
        if (StraightIsClear(from, to, boxes, fromFrame, toFrame) && StraightIsClear(from, to, names, fromFrame, toFrame))
            return [from, to];
        if (GridWay(from, to, near, boxes, names, fromFrame, toFrame) is { } found)
            return found;
        boxes.AddRange(names);
        List<Vector2>? best = null;
        var bestCost = float.MaxValue;
        foreach (var way in Ways(from, to, boxes))
        {
            var cost = 0f;
            for (var i = 1; i < way.Count; i++)
            {
                var (a, b) = (way[i - 1], way[i]);
                cost += Vector2.Distance(a, b);
                foreach (var box in boxes)
                    if (box != fromFrame && box != toFrame && Crosses(a, b, box))
                        cost += 1e6f;
            }
            if (cost < bestCost)
                (best, bestCost) = (way, cost);
        }
        return best!;
    }

    static bool StraightIsClear(Vector2 from, Vector2 to, List<Rect> boxes, Rect fromFrame, Rect toFrame)
    {
        foreach (var box in boxes)
            if (box != fromFrame && box != toFrame && Crosses(from, to, box))
                return false;
        return true;
    }

    /// <summary>Grid step of the search for a way round, in content units.</summary>
    const float Cell = 20;

    /// <summary>Each bend costs as much as this many cells of length, so a way bends only where it must.</summary>
    const int BendCost = 12;

    /// <summary>What a cell behind a name costs on top of its length: a way goes a long way round to spare a name.</summary>
    const int NameCost = 40;

    /// <summary>
    /// A way along rows and columns found on a grid laid over the two nodes' surroundings, the grid lined up on the
    /// first node's centre; none when every way is blocked.
    /// </summary>
    static List<Vector2>? GridWay(Vector2 from, Vector2 to, Rect near, List<Rect> boxes, List<Rect> names, Rect fromFrame, Rect toFrame)
    {
        int left = (int)MathF.Ceiling((from.X - near.XMin) / Cell), below = (int)MathF.Ceiling((from.Y - near.YMin) / Cell);
        int w = left + (int)MathF.Ceiling((near.XMax - from.X) / Cell) + 1, h = below + (int)MathF.Ceiling((near.YMax - from.Y) / Cell) + 1;
        Vector2 origin = from - new Vector2(left, below) * Cell;
        // A frame blocks its cells; a name only makes them dear, so that where names leave no gap a line runs
        // behind one (which its plate hides) rather than not at all.
        var blocked = new bool[w * h];
        var dear = new bool[w * h];
        var pad = new Vector2(Cell / 2);
        foreach (var (box, hard) in boxes.Select(b => (b, true)).Concat(names.Select(b => (b, false))))
        {
            if (box == fromFrame || box == toFrame)
                continue;
            int x0 = Math.Max(0, (int)MathF.Floor((box.XMin - pad.X - origin.X) / Cell)), x1 = Math.Min(w - 1, (int)MathF.Ceiling((box.XMax + pad.X - origin.X) / Cell));
            int y0 = Math.Max(0, (int)MathF.Floor((box.YMin - pad.Y - origin.Y) / Cell)), y1 = Math.Min(h - 1, (int)MathF.Ceiling((box.YMax + pad.Y - origin.Y) / Cell));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    (hard ? blocked : dear)[y * w + x] = true;
        }
        int start = below * w + left;
        int gx = Math.Clamp((int)MathF.Round((to.X - origin.X) / Cell), 0, w - 1), gy = Math.Clamp((int)MathF.Round((to.Y - origin.Y) / Cell), 0, h - 1);
        int goal = gy * w + gx;
        blocked[start] = blocked[goal] = false;
        // States are a cell and the direction it was entered by (0 right, 1 up, 2 left, 3 down; 4 at the start).
        int[] dx = [1, 0, -1, 0], dy = [0, 1, 0, -1];
        var cost = new int[w * h * 5];
        Array.Fill(cost, int.MaxValue);
        var back = new int[w * h * 5];
        var open = new PriorityQueue<int, int>();
        var first = start * 5 + 4;
        cost[first] = 0;
        open.Enqueue(first, 0);
        var end = -1;
        while (open.TryDequeue(out var state, out _))
        {
            int cell = state / 5, dir = state % 5;
            if (cell == goal)
            {
                end = state;
                break;
            }
            int cx = cell % w, cy = cell / w;
            for (var d = 0; d < 4; d++)
            {
                int nx = cx + dx[d], ny = cy + dy[d];
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || blocked[ny * w + nx] || dir != 4 && (d + 2) % 4 == dir)
                    continue;
                var next = (ny * w + nx) * 5 + d;
                var c = cost[state] + 1 + (dir != 4 && d != dir ? BendCost : 0) + (dear[ny * w + nx] ? NameCost : 0);
                if (c >= cost[next])
                    continue;
                cost[next] = c;
                back[next] = state;
                open.Enqueue(next, c + Math.Abs(nx - gx) + Math.Abs(ny - gy));
            }
        }
        if (end < 0)
            return null;
        // The corners, from the goal back to the start.
        var corners = new List<Vector2> { to };
        var s = end;
        var lastDir = end % 5;
        while (s != first)
        {
            var prev = back[s];
            if (prev % 5 != lastDir && prev != first)
            {
                var cell = prev / 5;
                corners.Add(origin + new Vector2(cell % w, cell / w) * Cell);
            }
            lastDir = prev % 5;
            s = prev;
        }
        corners.Add(from);
        corners.Reverse();
        // The last run meets the second node's centre exactly: the corner before it moves onto the centre's row or
        // column (by less than a cell).
        if (corners.Count > 2)
        {
            var k = corners.Count - 2;
            var lastRun = end % 5;
            corners[k] = lastRun is 0 or 2 ? new Vector2(corners[k].X, to.Y) : new Vector2(to.X, corners[k].Y);
        }
        return corners;
    }

    static IEnumerable<List<Vector2>> Ways(Vector2 from, Vector2 to, IReadOnlyList<Rect> boxes)
    {
        yield return [from, to];
        yield return [from, new(from.X, to.Y), to];
        yield return [from, new(to.X, from.Y), to];
        // Two bends: about a row between the two nodes, or a column; the gaps between boxes are the rows and
        // columns tried, as well as the middle and the quarters.
        var rows = new List<float>();
        var columns = new List<float>();
        foreach (var t in new[] { 0.5f, 0.25f, 0.75f })
        {
            rows.Add(from.Y + (to.Y - from.Y) * t);
            columns.Add(from.X + (to.X - from.X) * t);
        }
        float yLo = MathF.Min(from.Y, to.Y), yHi = MathF.Max(from.Y, to.Y), xLo = MathF.Min(from.X, to.X), xHi = MathF.Max(from.X, to.X);
        foreach (var box in boxes)
        {
            foreach (var y in new[] { box.YMin - RouteClearance, box.YMax + RouteClearance })
                if (y > yLo && y < yHi)
                    rows.Add(y);
            foreach (var x in new[] { box.XMin - RouteClearance, box.XMax + RouteClearance })
                if (x > xLo - Reach && x < xHi + Reach)
                    columns.Add(x);
        }
        foreach (var y in rows)
            yield return [from, new(from.X, y), new(to.X, y), to];
        foreach (var x in columns)
            yield return [from, new(x, from.Y), new(x, to.Y), to];
    }

    /// <summary>Whether the segment from a to b passes through the box (its inside, not only its edge).</summary>
    internal static bool Crosses(Vector2 a, Vector2 b, Rect box)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Clip(-d.X, a.X - box.XMin, ref t0, ref t1) && Clip(d.X, box.XMax - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y - box.YMin, ref t0, ref t1) && Clip(d.Y, box.YMax - a.Y, ref t0, ref t1) && t1 - t0 > 1e-4f;
    }

    static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f)
            return q > 0;
        var r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }
}
