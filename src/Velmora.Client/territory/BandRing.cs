using System.Numerics;

namespace Velmora.Client.Territory;

/// <summary>
/// The tile edges along a circle about the map centre, as the band line follows them. Points are doubled tile
/// coordinates: (X, Y) is the world point (X t / 2, Y t / 2), so tile (x, y) has its corners at X in {2x - 1, 2x + 1}
/// and Y in {2y, 2y + 2}. A tile is inside when its centre lies within the radius.
/// </summary>
public static class BandRing
{
    public readonly record struct Edge((int X, int Y) A, (int X, int Y) B, Vector2Int Inside, Vector2Int Outside);

    /// <summary>
    /// Every edge between an inside tile and an outside neighbour, tile by tile (x, then y, ascending) and for each
    /// tile its right, top, left and bottom neighbour.
    /// </summary>
    public static List<Edge> Edges(Vector2 centre, float radius, float t)
    {
        var edges = new List<Edge>();
        if (radius <= 0f || t <= 0f)
            return edges;
        var cx = (int)MathF.Round(centre.X / t, MidpointRounding.ToEven);
        var cy = (int)MathF.Floor((centre.Y - t / 2f) / t);
        var r = (int)MathF.Ceiling(radius / t) + 2;
        var r2 = (double)radius * radius;
        bool Inside(int x, int y)
        {
            double dx = (double)x * t - centre.X, dy = (double)y * t + t / 2.0 - centre.Y;
            return dx * dx + dy * dy <= r2;
        }
        // Speed: a disc meets each column in one run of tiles, so only the ends of each run and the rows where the
        // neighbouring columns' runs end are looked at, not the whole square (millions of tiles for the wide bands).
        var runs = new (int Lo, int Hi)[2 * r + 3];
        for (var i = 0; i < runs.Length; i++)
            runs[i] = Run(cx - r - 1 + i);
        (int Lo, int Hi) Run(int x)
        {
            var dx = (double)x * t - centre.X;
            if (dx * dx > r2)
                return (1, 0);
            var half = Math.Sqrt(r2 - dx * dx);
            var lo = (int)Math.Ceiling((centre.Y - half - t / 2.0) / t);
            var hi = (int)Math.Floor((centre.Y + half - t / 2.0) / t);
            // Settle the ends with the exact test.
            while (lo <= hi && !Inside(x, lo)) lo++;
            while (lo - 1 >= cy - r && Inside(x, lo - 1)) lo--;
            while (hi >= lo && !Inside(x, hi)) hi--;
            while (hi + 1 <= cy + r && Inside(x, hi + 1)) hi++;
            lo = Math.Max(lo, cy - r);
            hi = Math.Min(hi, cy + r);
            return (lo, hi);
        }
        var rows = new SortedSet<int>();
        for (var x = cx - r; x <= cx + r; x++)
        {
            var (lo, hi) = runs[x - (cx - r - 1)];
            if (lo > hi)
                continue;
            rows.Clear();
            rows.Add(lo);
            rows.Add(hi);
            foreach (var (nlo, nhi) in (ReadOnlySpan<(int, int)>)[runs[x - (cx - r - 1) - 1], runs[x - (cx - r - 1) + 1]])
            {
                // Rows of this run that the neighbouring column's run does not cover.
                if (nlo > nhi)
                {
                    for (var y = lo; y <= hi; y++) rows.Add(y);
                    break;
                }
                for (var y = lo; y <= Math.Min(hi, nlo - 1); y++) rows.Add(y);
                for (var y = Math.Max(lo, nhi + 1); y <= hi; y++) rows.Add(y);
            }
            foreach (var y in rows)
            {
                var tile = new Vector2Int(x, y);
                if (!Inside(x + 1, y)) edges.Add(new((2 * x + 1, 2 * y), (2 * x + 1, 2 * y + 2), tile, new(x + 1, y)));
                if (!Inside(x, y + 1)) edges.Add(new((2 * x - 1, 2 * y + 2), (2 * x + 1, 2 * y + 2), tile, new(x, y + 1)));
                if (!Inside(x - 1, y)) edges.Add(new((2 * x - 1, 2 * y), (2 * x - 1, 2 * y + 2), tile, new(x - 1, y)));
                if (!Inside(x, y - 1)) edges.Add(new((2 * x - 1, 2 * y), (2 * x + 1, 2 * y), tile, new(x, y - 1)));
            }
        }
        return edges;
    }

    /// <summary>
    /// The edges joined into chains: from an unvisited point, always on to the first neighbour (in the order the
    /// edges were added) that is not the point just left, until none is left or the start comes round again.
    /// Chains of fewer than 3 points are dropped.
    /// </summary>
    public static List<List<(int X, int Y)>> Chains(IEnumerable<Edge> edges)
    {
        var next = new Dictionary<(int, int), List<(int X, int Y)>>();
        var order = new List<(int, int)>();
        foreach (var e in edges)
        {
            if (Link(e.A, e.B))
                Link(e.B, e.A);
        }
        bool Link((int, int) from, (int, int) to)
        {
            if (!next.TryGetValue(from, out var list))
            {
                next[from] = list = [];
                order.Add(from);
            }
            if (list.Contains(to))
                return false;
            list.Add(to);
            return true;
        }
        var unvisited = new HashSet<(int, int)>(order);
        var chains = new List<List<(int X, int Y)>>();
        foreach (var start in order)
        {
            if (!unvisited.Contains(start))
                continue;
            var chain = new List<(int X, int Y)>();
            (int, int)? previous = null;
            var current = start;
            for (var step = 0; step < order.Count + 10; step++)
            {
                chain.Add(current);
                unvisited.Remove(current);
                var found = false;
                (int, int) following = default;
                foreach (var n in next[current])
                    if (previous is null || n != previous.Value)
                    {
                        following = n;
                        found = true;
                        break;
                    }
                if (!found || following == start)
                    break;
                previous = current;
                current = following;
            }
            if (chain.Count >= 3)
                chains.Add(chain);
        }
        return chains;
    }

    /// <summary>
    /// The tiles that meet at a point of the line, four round each tile corner. Where the line turns, its outer
    /// corner is filled out into the tile diagonal to the turn, which is neither side of either edge.
    /// </summary>
    public static IEnumerable<Vector2Int> TilesAt((int X, int Y) point)
    {
        // A corner's X is odd and its Y even, so both halves are exact.
        var west = (point.X - 1) / 2;
        var south = point.Y / 2 - 1;
        yield return new(west, south);
        yield return new(west + 1, south);
        yield return new(west, south + 1);
        yield return new(west + 1, south + 1);
    }

    /// <summary>
    /// True when some part of the line can stand on the tile: its inside state differs from one of its eight
    /// neighbours', so one of its corners lies on the line.
    /// </summary>
    public static bool TouchesLine(Vector2 centre, float radius, float t, Vector2Int tile)
    {
        if (radius <= 0f)
            return false;
        var r2 = (double)radius * radius;
        bool Inside(int x, int y)
        {
            double dx = (double)x * t - centre.X, dy = (double)y * t + t / 2.0 - centre.Y;
            return dx * dx + dy * dy <= r2;
        }
        var here = Inside(tile.X, tile.Y);
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if ((dx != 0 || dy != 0) && Inside(tile.X + dx, tile.Y + dy) != here)
                    return true;
        return false;
    }
}
