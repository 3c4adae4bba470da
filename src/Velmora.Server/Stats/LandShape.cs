namespace Velmora.Server.Stats;

/// <summary>
/// Geographic efficiency from the shape of a nation's land. The game's rules name the ingredients (the shape of the
/// largest landmass, a budget and a ceiling for land off it, sealed holes, flat bonuses only once the main is perfect,
/// full only up to supportable land); the numbers below are this world's own and live only here.
/// </summary>
public static class LandShape
{
    /// <summary>The score a main of the worst shape still keeps; the rest follows its compactness.</summary>
    public const float ShapeFloor = 0.6f;

    /// <summary>Land off the main that costs nothing: a share of the main, never fewer than this many tiles.</summary>
    public const float OffMainBudgetShare = 0.1f;
    public const int MinOffMainBudget = 5;

    /// <summary>Past the budget the score falls by up to this much until the ceiling (a multiple of the budget).</summary>
    public const float BudgetPenalty = 30f;
    public const float CeilingOfBudget = 3f;

    /// <summary>Each tile past the ceiling costs a point, and so does each sealed hole inside the main.</summary>
    public const float PointsPerTileOverCeiling = 1f;
    public const float PointsPerHole = 2f;

    public static (int Main, int Holes, float Efficiency) Measure(IReadOnlyCollection<(int X, int Y)> tiles, int supportable, float flatBonus)
    {
        if (tiles.Count == 0)
            return (0, 0, 0);
        var owned = new HashSet<(int, int)>(tiles);
        var main = LargestGroup(owned);
        var perimeter = 0;
        foreach (var (x, y) in main)
            foreach (var n in Neighbours(x, y))
                if (!main.Contains(n))
                    perimeter++;
        var side = (int)MathF.Ceiling(MathF.Sqrt(main.Count));
        var ideal = 2f * (side + (int)MathF.Ceiling(main.Count / (float)side));
        var compactness = perimeter == 0 ? 1f : MathF.Min(1f, ideal / perimeter);
        var holes = Holes(main);
        var score = 100f * (ShapeFloor + (1 - ShapeFloor) * compactness) - holes * PointsPerHole;
        if (score >= 100f)
            score += flatBonus;
        var off = tiles.Count - main.Count;
        var budget = MathF.Max(MinOffMainBudget, main.Count * OffMainBudgetShare);
        var ceiling = budget * CeilingOfBudget;
        if (off > budget)
            score -= off <= ceiling ? (off - budget) / (ceiling - budget) * BudgetPenalty : BudgetPenalty + (off - ceiling) * PointsPerTileOverCeiling;
        if (tiles.Count > supportable && supportable > 0)
            score *= supportable / (float)tiles.Count;
        return (main.Count, holes, MathF.Round(Math.Clamp(score, 0, 100)));
    }

    static IEnumerable<(int, int)> Neighbours(int x, int y) => [(x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1)];

    static HashSet<(int, int)> LargestGroup(HashSet<(int, int)> owned)
    {
        var seen = new HashSet<(int, int)>();
        var best = new HashSet<(int, int)>();
        foreach (var start in owned)
        {
            if (!seen.Add(start))
                continue;
            var group = new HashSet<(int, int)> { start };
            var queue = new Queue<(int, int)>([start]);
            while (queue.TryDequeue(out var t))
                foreach (var n in Neighbours(t.Item1, t.Item2))
                    if (owned.Contains(n) && seen.Add(n))
                    {
                        group.Add(n);
                        queue.Enqueue(n);
                    }
            if (group.Count > best.Count)
                best = group;
        }
        return best;
    }

    /// <summary>Cells of the main's bounding box that are not its own and cannot reach the box's edge.</summary>
    static int Holes(HashSet<(int, int)> main)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var (x, y) in main)
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        var outside = new HashSet<(int, int)>();
        var queue = new Queue<(int, int)>();
        for (var x = minX - 1; x <= maxX + 1; x++)
            foreach (var y in (ReadOnlySpan<int>)[minY - 1, maxY + 1])
                if (outside.Add((x, y)))
                    queue.Enqueue((x, y));
        for (var y = minY; y <= maxY; y++)
            foreach (var x in (ReadOnlySpan<int>)[minX - 1, maxX + 1])
                if (outside.Add((x, y)))
                    queue.Enqueue((x, y));
        while (queue.TryDequeue(out var t))
            foreach (var n in Neighbours(t.Item1, t.Item2))
                if (n.Item1 >= minX && n.Item1 <= maxX && n.Item2 >= minY && n.Item2 <= maxY && !main.Contains(n) && outside.Add(n))
                    queue.Enqueue(n);
        var box = (long)(maxX - minX + 1) * (maxY - minY + 1);
        var inBoxOutside = outside.Count(c => c.Item1 >= minX && c.Item1 <= maxX && c.Item2 >= minY && c.Item2 <= maxY);
        return (int)(box - main.Count - inBoxOutside);
    }
}
