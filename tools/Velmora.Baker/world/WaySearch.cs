using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Cheapest eight-way walk between two tiles inside a ring about the centre, where open land is cheap and
/// mountains and water cost much more. Whole-number costs and a fixed order of ties keep it the same on every machine.
/// </summary>
public sealed class WaySearch(WorldModel world)
{
    const int LandCost = 10;
    const int DiagonalLandCost = 14;
    const int MountainCost = 120;
    const int WaterCost = 260;

    readonly int[] _cost = new int[world.TileCount];
    readonly int[] _from = new int[world.TileCount];
    readonly int[] _stamp = new int[world.TileCount];
    int _search;

    public List<int> Find(int start, int goal, double innerDistance, double outerDistance)
    {
        _search++;
        long inner2 = (long)(innerDistance * innerDistance), outer2 = (long)Math.Ceiling(outerDistance * outerDistance);
        int w = world.Width, gx = goal % w, gy = goal / w;
        var open = new PriorityQueue<int, long>();
        Visit(start, 0, -1);
        open.Enqueue(start, 0);
        while (open.TryDequeue(out var i, out _))
        {
            if (i == goal)
                break;
            int x = i % w, y = i / w;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx == 0 && dy == 0) || !world.Inside(nx, ny))
                        continue;
                    var j = nx + ny * w;
                    var d2 = world.CentreDist2(nx, ny);
                    if (j != goal && (d2 < inner2 || d2 > outer2))
                        continue;
                    var cost = _cost[i] + StepCost(j, dx != 0 && dy != 0);
                    if (_stamp[j] == _search && _cost[j] <= cost)
                        continue;
                    Visit(j, cost, i);
                    // Ties go to the lower tile index, so the walk does not depend on the queue's inner order.
                    var h = 10L * Math.Max(Math.Abs(nx - gx), Math.Abs(ny - gy));
                    open.Enqueue(j, ((cost + h) << 23) | (uint)(j & 0x7FFFFF));
                }
        }
        var way = new List<int>();
        if (_stamp[goal] != _search)
            return way;
        for (var i = goal; i >= 0; i = _from[i])
            way.Add(i);
        way.Reverse();
        return way;
    }

    void Visit(int i, int cost, int from)
    {
        _stamp[i] = _search;
        _cost[i] = cost;
        _from[i] = from;
    }

    int StepCost(int i, bool diagonal) => world.TypeAt(i) switch
    {
        TileType.Water => WaterCost,
        TileType.Mountain => MountainCost,
        _ => diagonal ? DiagonalLandCost : LandCost,
    };
}
