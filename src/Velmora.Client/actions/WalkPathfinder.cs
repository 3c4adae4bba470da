/*
 * Plans the tiles a walk steps on, from land already held toward a destination, seeing the map
 * only through the caller's callback. FindPathCoroutine and FindPath both drive a Search through
 * Step, the first spread over frames, the second in one call. Step takes the cheapest tile from
 * MinHeap and pushes its open neighbours; at the end, ReconstructPath and Straighten turn the
 * parent links into the route left in Result. A route omits its start tile and may stop short of
 * the destination, so callers must look at its last tile.
 */
using System.Collections;

namespace Velmora.Client.Actions;

/// <summary>What the route search needs to know of a tile: any flag set and no route enters it.</summary>
public readonly record struct WalkTileInfo(bool impassable, bool enemyOwned, bool hasResource)
{
    public bool Blocked => impassable || enemyOwned || hasResource;
}

/// <summary>
/// Plans the route of a walk: a best-first search on the 8-neighbour grid from a set of start tiles,
/// bounded by a step limit and a number of expansions, falling back to the reached tile closest to the
/// destination, then pulled straight. Keeps nothing between calls.
/// </summary>
public static class WalkPathfinder
{
    /// <summary>
    /// On equal step counts the first parent found is kept, so reordering these entries can change
    /// which of several equally short routes comes out.
    /// </summary>
    public static readonly Vector2Int[] Dirs =
    [
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1),
    ];

    public const int ExpansionsPerFrame = 400;
    /// <summary>
    /// The first step StretchTarget tries. With a maxRadius below 42 its loop has no turns and the
    /// goal itself comes back.
    /// </summary>
    public const int StretchReach = 40;
    /// <summary>
    /// Must stay tiny once multiplied by the cross product in Heuristic: it only orders tiles of
    /// equal cost, and a large value would let a longer route beat a shorter one. A cross product
    /// of 1000 adds 0.002.
    /// </summary>
    public const float TieBreakEpsilon = 2e-6f;

    /// <summary>Searches a route frame by frame and hands it (empty for none) to <paramref name="onComplete"/>.</summary>
    public static IEnumerator FindPathCoroutine(IReadOnlyCollection<Vector2Int> starts, Vector2Int destination,
        Func<Vector2Int, WalkTileInfo> info, int maxRadius, Action<List<Vector2Int>> onComplete)
    {
        // The search holds starts by reference and reads it again in Straighten, so the collection
        // must not change until onComplete runs. The callback is asked in every frame and so sees
        // map changes made meanwhile.
        var search = new Search(starts, destination, info, maxRadius);
        while (!search.Step(yieldEvery: ExpansionsPerFrame))
            yield return null;
        onComplete(search.Result!);
    }

    /// <summary>The same search at once, for callers outside a routine.</summary>
    public static List<Vector2Int> FindPath(IReadOnlyCollection<Vector2Int> starts, Vector2Int destination,
        Func<Vector2Int, WalkTileInfo> info, int maxRadius)
    {
        var search = new Search(starts, destination, info, maxRadius);
        search.Step(yieldEvery: int.MaxValue);
        return search.Result!;
    }

    /// <summary>
    /// A diagonal step costs the same as a straight one, so (0,0) to (5,3) is 5. Route lengths and
    /// step limits use this unit.
    /// </summary>
    public static int Distance(Vector2Int a, Vector2Int b) => Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));

    /// <summary>An intermediate target for long walks: the goal when near, else a clear point 40 or more tiles along the line.</summary>
    public static Vector2Int StretchTarget(Vector2Int from, Vector2Int goal, Func<Vector2Int, WalkTileInfo> info, int maxRadius)
    {
        int span = Distance(from, goal);
        // Two steps of slack are kept: with maxRadius 50, a goal up to 48 tiles away is planned
        // directly, and a farther one is replaced by the first open point among steps 40 to 48.
        if (span <= maxRadius - 2)
            return goal;
        for (int i = StretchReach; i <= maxRadius - 2; i++)
        {
            var p = PointToward(from, goal, i, span);
            if (!info(p).Blocked)
                return p;
        }
        return goal;
    }

    /// <summary>Whether a planned stretch makes progress toward its target.</summary>
    public static bool StretchHelps(Vector2Int from, IReadOnlyList<Vector2Int>? stretch, Vector2Int target)
    {
        if (stretch == null || stretch.Count == 0)
            return false;
        var last = stretch[^1];
        // Ending at the same distance as before is no progress; PlanFirstRoute then searches again
        // toward the real goal.
        return last == target || Distance(last, target) < Distance(from, target);
    }

    /// <summary>The member of the set closest to <paramref name="to"/>; the first met wins a tie.</summary>
    public static Vector2Int NearestTile(IEnumerable<Vector2Int> tiles, Vector2Int to)
    {
        // An empty set gives back the destination itself, so a caller that needs a member must
        // pass at least one tile.
        var best = to;
        int bestDist = int.MaxValue;
        foreach (var t in tiles)
        {
            int d = Distance(t, to);
            if (d < bestDist)
            {
                best = t;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The last allowed point on the straight way from <paramref name="from"/> toward the destination.</summary>
    public static Vector2Int LastAllowedToward(Vector2Int from, Vector2Int destination, Func<Vector2Int, bool> allowed)
    {
        int span = Distance(from, destination);
        // The starting tile is never tested and comes back when the very first point is refused.
        // Allowed ground behind a forbidden strip is not reached.
        var last = from;
        for (int i = 1; i <= span; i++)
        {
            var p = PointToward(from, destination, i, span);
            if (!allowed(p))
                return last;
            last = p;
        }
        return last;
    }

    /// <summary>Treats the tiles not yet seen as open ground.</summary>
    public static Func<Vector2Int, WalkTileInfo> BlackAsOpen(Func<Vector2Int, WalkTileInfo> known, Func<Vector2Int, bool> isBlack) =>
        t => isBlack(t) ? default : known(t);

    /// <summary>The index of the first blocked route tile at or after <paramref name="from"/>, or −1.</summary>
    public static int FirstSeenObstacle(IReadOnlyList<Vector2Int> route, int from, Func<Vector2Int, WalkTileInfo> info)
    {
        for (int i = Math.Max(from, 0); i < route.Count; i++)
            if (info(route[i]).Blocked)
                return i;
        return -1;
    }

    /// <summary>The point at step <paramref name="step"/> of <paramref name="steps"/> on the way from a to b, halves to even.</summary>
    public static Vector2Int PointToward(Vector2Int a, Vector2Int b, int step, int steps)
    {
        if (steps <= 0)
            return a;
        // From (0,0) to (4,2), step 1 of 4 has Y 0.5, which rounds to 0 here but to 1 in Line, so
        // the two can differ between the same ends.
        float f = Math.Clamp(step / (float)steps, 0f, 1f);
        return new Vector2Int(
            (int)MathF.Round(a.X + (b.X - a.X) * f, MidpointRounding.ToEven),
            (int)MathF.Round(a.Y + (b.Y - a.Y) * f, MidpointRounding.ToEven));
    }

    /// <summary>The straight line from a to b without a; its last point is b.</summary>
    public static List<Vector2Int> Line(Vector2Int a, Vector2Int b)
    {
        // One point per step of the longer axis, halves rounded up: (0,0) to (4,2) gives (1,1),
        // (2,1), (3,2), (4,2). Equal ends give an empty list before anything is divided by zero.
        int n = Distance(a, b);
        var points = new List<Vector2Int>(n);
        for (int i = 1; i <= n; i++)
            points.Add(new Vector2Int(
                a.X + FloorDiv(n + 2 * i * (b.X - a.X), 2 * n),
                a.Y + FloorDiv(n + 2 * i * (b.Y - a.Y), 2 * n)));
        return points;
    }

    /// <summary>
    /// Plain division truncates toward zero, and lines toward smaller coordinates would miss their
    /// end. For 2 down in 4 steps the last offset is (4 − 16) / 8: truncated −1, floored −2.
    /// </summary>
    static int FloorDiv(int a, int b)
    {
        int q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    internal static float Heuristic(Vector2Int p, Vector2Int d, Vector2Int s)
    {
        // Zero on the line from s to d and growing away from it, so of equally costly tiles those
        // near the line come first. With s (0,0) and d (4,0), tile (2,0) scores 2 and (2,1) scores
        // 2 plus 4 epsilons.
        int cross = (d.X - s.X) * (p.Y - d.Y) - (d.Y - s.Y) * (p.X - d.X);
        return Distance(p, d) + TieBreakEpsilon * Math.Abs(cross);
    }

    /// <summary>One search: the state the routine form carries from frame to frame.</summary>
    sealed class Search
    {
        readonly IReadOnlyCollection<Vector2Int> starts;
        readonly HashSet<Vector2Int> startSet;
        readonly Vector2Int destination;
        readonly Func<Vector2Int, WalkTileInfo> info;
        readonly int maxRadius;

        readonly Vector2Int nearestStart;
        readonly Dictionary<Vector2Int, int> gCost = [];
        readonly Dictionary<Vector2Int, Vector2Int> parent = [];
        readonly HashSet<Vector2Int> closed = [];
        readonly MinHeap heap = new();
        readonly bool stopAtAdjacent;
        readonly int maxExpand;
        int expanded;
        int sinceYield;
        /// <summary>
        /// The closest non-start tile expanded so far, used as the route's end if the destination
        /// is not reached. It means nothing until bestIsStart turns false.
        /// </summary>
        Vector2Int bestNode;
        int bestDistToDest;
        bool bestIsStart;

        /// <summary>
        /// Null until Step returns true; then a list, empty when no new tile was reached or the
        /// destination is itself a start.
        /// </summary>
        public List<Vector2Int>? Result;

        public Search(IReadOnlyCollection<Vector2Int> starts, Vector2Int destination, Func<Vector2Int, WalkTileInfo> info, int maxRadius)
        {
            this.starts = starts;
            startSet = [.. starts];
            this.destination = destination;
            this.info = info;
            this.maxRadius = maxRadius;

            nearestStart = destination;
            int nearest = int.MaxValue;
            foreach (var s in starts)
            {
                int d = Distance(s, destination);
                if (d < nearest)
                {
                    nearest = d;
                    nearestStart = s;
                }
            }
            foreach (var s in starts)
            {
                // Starts enter at cost 0 without a Blocked test, so a walk can leave a tile that
                // the callback would refuse. With no starts the first Step ends with an empty
                // route.
                gCost[s] = 0;
                parent[s] = s;
                heap.Push(Heuristic(s, destination, nearestStart), s);
            }
            // Asked once. A blocked destination cannot be entered, so the search settles for a
            // tile touching it.
            stopAtAdjacent = info(destination).Blocked;
            // The cap is the tile count of a square reaching maxRadius each way, plus one: 50
            // gives 101 × 101 + 1 = 10,202 expansions. Expanded starts count toward it.
            long side = 2L * Math.Max(maxRadius, 0) + 1;
            maxExpand = (int)Math.Min(side * side + 1, int.MaxValue);
            bestIsStart = true;
            bestDistToDest = int.MaxValue;
            bestNode = destination;
        }

        /// <summary>Works until done (true) or until <paramref name="yieldEvery"/> expansions have passed (false).</summary>
        public bool Step(int yieldEvery)
        {
            while (heap.Count > 0 && expanded < maxExpand)
            {
                var (_, tile) = heap.Pop();
                // A cheaper way to a tile pushes a second entry and leaves the old one in the
                // heap; the later one to surface is dropped here.
                if (!closed.Add(tile))
                    continue;
                expanded++;
                if (tile == destination)
                    return Finish(tile);
                if (!startSet.Contains(tile))
                {
                    int d = Distance(tile, destination);
                    int bestG = gCost.TryGetValue(bestNode, out var bg) ? bg : int.MaxValue;
                    if (d < bestDistToDest || (d == bestDistToDest && gCost[tile] < bestG))
                    {
                        bestNode = tile;
                        bestDistToDest = d;
                        bestIsStart = false;
                    }
                    if (stopAtAdjacent && bestDistToDest < 2)
                        return Finish(bestNode);
                }
                int g = gCost[tile] + 1;
                foreach (var dir in Dirs)
                {
                    var n = tile + dir;
                    if (closed.Contains(n) || g > maxRadius)
                        continue;
                    if (info(n).Blocked)
                        continue;
                    // Starts hold cost 0, so they never get another parent.
                    if (gCost.TryGetValue(n, out var known) && known <= g)
                        continue;
                    gCost[n] = g;
                    parent[n] = tile;
                    heap.Push(Heuristic(n, destination, nearestStart) + g, n);
                }
                // The pause must come after the neighbours are pushed: the tile is already closed,
                // and they would otherwise be lost to the next call.
                if (++sinceYield >= yieldEvery)
                {
                    sinceYield = 0;
                    return false;
                }
            }
            if (bestIsStart)
            {
                Result = [];
                return true;
            }
            return Finish(bestNode);
        }

        bool Finish(Vector2Int end)
        {
            Result = Straighten(ReconstructPath(end), destination);
            return true;
        }

        List<Vector2Int> ReconstructPath(Vector2Int end)
        {
            var route = new List<Vector2Int>();
            var t = end;
            while (!startSet.Contains(t))
            {
                route.Add(t);
                t = parent[t];
            }
            route.Reverse();
            return route;
        }

        bool IsBlocked(Vector2Int t) => info(t).Blocked;

        /// <summary>
        /// A start tile anywhere on the line rules it out. Callers leave the last point out of the
        /// Blocked test when it is a route tile the search already found open.
        /// </summary>
        bool Clear(List<Vector2Int> line, int checkedPoints)
        {
            for (int i = 0; i < line.Count; i++)
            {
                if (startSet.Contains(line[i]))
                    return false;
                if (i < checkedPoints && IsBlocked(line[i]))
                    return false;
            }
            return true;
        }

        /// <summary>
        /// Separates starts that Distance calls equal: (3,0) and (3,3) are both 3 steps from (0,0),
        /// but score 9 and 18.
        /// </summary>
        static long SqDist(Vector2Int a, Vector2Int b)
        {
            long dx = a.X - b.X, dy = a.Y - b.Y;
            return dx * dx + dy * dy;
        }

        List<Vector2Int>? StraightFromStart(Vector2Int t, int length, int leaveOff)
        {
            // Only starts exactly this many steps away qualify, so the line matches the route's
            // length. Ordering by X and Y makes ties independent of the collection's order.
            var candidates = starts.Where(s => Distance(s, t) == length)
                .OrderBy(s => SqDist(s, t)).ThenBy(s => s.X).ThenBy(s => s.Y);
            foreach (var c in candidates)
            {
                var line = Line(c, t);
                line.RemoveRange(line.Count - Math.Min(leaveOff, line.Count), Math.Min(leaveOff, line.Count));
                if (line.Count == 0)
                    continue;
                if (Clear(line, leaveOff > 0 ? line.Count : line.Count - 1))
                    return line;
            }
            return null;
        }

        List<Vector2Int> Straighten(List<Vector2Int> route, Vector2Int goal)
        {
            if (route.Count == 0)
                return route;
            int length = route.Count;
            var end = route[^1];
            // The end touches the goal, so the line is aimed at the goal and loses its last point:
            // a route of 5 tiles needs a start 6 steps from the goal.
            if (end != goal && Distance(end, goal) == 1 && StraightFromStart(goal, length + 1, 1) is { } beside)
                return beside;
            if (StraightFromStart(end, length, 0) is { } straight)
                return straight;

            // No single line fits, so the route is straightened piece by piece from a start
            // touching its first tile.
            Vector2Int? anchor = null;
            foreach (var s in starts.Where(s => Distance(s, route[0]) == 1)
                         .OrderBy(s => SqDist(s, end)).ThenBy(s => s.X).ThenBy(s => s.Y))
            {
                anchor = s;
                break;
            }
            if (anchor is not { } from)
                return route;

            var result = new List<Vector2Int>(length);
            // Index of the last route tile already covered, −1 for the start. Each pass tries the
            // farthest tile first.
            int i = -1;
            while (i < length - 1)
            {
                bool pulled = false;
                for (int c = length - 1; c >= i + 1; c--)
                {
                    // A line has Distance points, so this test keeps the step count: from the
                    // start, route[4] must be 5 away. A stretch with a detour is skipped.
                    if (c - i != Distance(from, route[c]))
                        continue;
                    var line = Line(from, route[c]);
                    if (!Clear(line, line.Count - 1))
                        continue;
                    result.AddRange(line);
                    from = route[c];
                    i = c;
                    pulled = true;
                    break;
                }
                if (!pulled)
                {
                    result.Add(route[i + 1]);
                    from = route[i + 1];
                    i++;
                }
            }
            return result;
        }
    }
}

/// <summary>A binary min-heap of tiles by priority; equal priorities never swap.</summary>
internal sealed class MinHeap
{
    /// <summary>
    /// The children of index i sit at 2i + 1 and 2i + 2, and no entry has a greater priority than
    /// its children.
    /// </summary>
    readonly List<(float priority, Vector2Int pos)> _h = [];

    public int Count => _h.Count;

    public void Push(float priority, Vector2Int pos)
    {
        _h.Add((priority, pos));
        int i = _h.Count - 1;
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (!(_h[up].priority > _h[i].priority))
                break;
            (_h[up], _h[i]) = (_h[i], _h[up]);
            i = up;
        }
    }

    public (float priority, Vector2Int pos) Pop()
    {
        // Needs at least one entry, which Step checks through Count. The last entry moves to the
        // root and sinks below its smaller child until neither is strictly smaller.
        var top = _h[0];
        int last = _h.Count - 1;
        _h[0] = _h[last];
        _h.RemoveAt(last);
        int i = 0;
        while (_h.Count > 0)
        {
            int smallest = i, l = 2 * i + 1, r = 2 * i + 2;
            if (l < _h.Count && _h[l].priority < _h[smallest].priority)
                smallest = l;
            if (r < _h.Count && _h[r].priority < _h[smallest].priority)
                smallest = r;
            if (smallest == i)
                break;
            (_h[smallest], _h[i]) = (_h[i], _h[smallest]);
            i = smallest;
        }
        return top;
    }
}
