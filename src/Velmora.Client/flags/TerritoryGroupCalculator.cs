/*
 * Groups tiles by a breadth-first flood fill over the eight neighbours in Dirs, and finds a
 * representative tile by distance to the mean. Both methods are static and keep no state between
 * calls.
 */
namespace Velmora.Client.Flags;

/// <summary>Splits tiles into groups that touch, corners included, and picks the tile that stands for a group.</summary>
public static class TerritoryGroupCalculator
{
    public static readonly Vector2Int[] Dirs =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];

    public static List<List<Vector2Int>> GetComponents(IEnumerable<Vector2Int> tiles)
    {
        // The set drops duplicate tiles, so each tile lands in exactly one group, and it makes the
        // neighbour test a lookup.
        var set = new HashSet<Vector2Int>(tiles);
        var visited = new HashSet<Vector2Int>();
        var groups = new List<List<Vector2Int>>();
        var queue = new Queue<Vector2Int>();
        foreach (var start in set)
        {
            if (!visited.Add(start))
                continue;
            var group = new List<Vector2Int>();
            queue.Enqueue(start);
            while (queue.TryDequeue(out var tile))
            {
                group.Add(tile);
                foreach (var d in Dirs)
                {
                    var next = new Vector2Int(tile.X + d.X, tile.Y + d.Y);
                    // A tile is marked when queued, not when taken out; otherwise several
                    // neighbours could queue it and it would appear in its group twice.
                    if (set.Contains(next) && visited.Add(next))
                        queue.Enqueue(next);
                }
            }
            groups.Add(group);
        }
        return groups;
    }

    /// <summary>The group's tile nearest its mean position; the earliest wins a tie.</summary>
    public static Vector2Int GetCenter(List<Vector2Int> group)
    {
        if (group.Count == 0)
            return Vector2Int.Zero;
        if (group.Count == 1)
            return group[0];
        double mx = 0, my = 0;
        foreach (var t in group)
        {
            mx += t.X;
            my += t.Y;
        }
        mx /= group.Count;
        my /= group.Count;
        var best = group[0];
        var bestD = double.MaxValue;
        foreach (var t in group)
        {
            // Squared distance ranks the same as distance. For (0,0), (1,0) and (5,0) the mean x
            // is 2, the squares are 4, 1 and 9, and (1,0) wins.
            var d = (t.X - mx) * (t.X - mx) + (t.Y - my) * (t.Y - my);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }
}
