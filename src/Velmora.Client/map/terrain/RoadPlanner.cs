/*
 * Turns a list of settlement tiles into road tiles, working only on map indices and two callbacks.
 * Plan picks the links, routes them one after another and then derives the masks. FindPath tries
 * straight and bent routes of at most three legs first and falls back to a heuristic search. Each
 * finished route is added to _roadPresence, which both methods favour, so later links tend to join
 * earlier roads and the order of the links matters. Settings must be in place before Plan, which
 * clears the results of the run before.
 */
namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Plans the roads between settlements on plain map data: which settlements to join (a spanning tree over near
/// neighbours, plus optional short links), a land route for each link, and the 4-bit mask of every road tile.
/// </summary>
public sealed class RoadPlanner
{
    /// <summary>
    /// ChooseLinks puts the smaller settlement index in A, so a pair has one form whichever end
    /// found it.
    /// </summary>
    public readonly record struct Link(float Distance, int A, int B);

    readonly record struct Step(int Dx, int Dy, int Bit);

    // North is +y; the four sides carry the mask bits, the diagonals none.
    static readonly Step[] Dirs =
    [
        new(0, 1, 1), new(1, 0, 2), new(0, -1, 4), new(-1, 0, 8),
        new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0),
    ];

    const float DiagonalCost = 1.415f;
    /// <summary>
    /// Packs a pair into one number: A = 2 and B = 5 give 200005. Pairs stay distinct only while
    /// indices are below 100000.
    /// </summary>
    const long PairKeyBase = 100000;

    readonly int _w;
    readonly int _h;
    readonly Func<int, bool> _isLand;
    readonly Func<int, bool> _blocksRoad;
    /// <summary>
    /// Settlement tiles of the current plan; IsPassable lets roads enter them even when an object
    /// blocks the tile.
    /// </summary>
    readonly HashSet<int> _settlementSet = [];
    /// <summary>
    /// Tiles of the routes finished so far in this plan. It steers later routes and is the source
    /// of the masks.
    /// </summary>
    readonly HashSet<int> _roadPresence = [];

    public int nearestCount = 6;
    /// <summary>
    /// Straight-line distance in tiles; 0 or less lifts the limit.
    /// </summary>
    public float maxConnectionDistance = 15f;
    /// <summary>
    /// Above 0, pairs within this distance are linked as well, even where the tree already joins
    /// them by another way.
    /// </summary>
    public float nearbyRadius;
    public float costLand = 1f;
    public float costRoad = 0.05f;
    /// <summary>
    /// Multiplied by the straight-line distance, this gives the cost past which a search stops
    /// spreading.
    /// </summary>
    public float searchFactor = 10f;
    public float turnPenalty = 3f;

    /// <param name="isLand">True when the tile's type is land.</param>
    /// <param name="blocksRoad">True when something stands on the tile that a road cannot cross.</param>
    public RoadPlanner(int width, int height, Func<int, bool> isLand, Func<int, bool> blocksRoad)
    {
        _w = width;
        _h = height;
        _isLand = isLand;
        _blocksRoad = blocksRoad;
    }

    public int Built { get; private set; }
    public int Failed { get; private set; }

    /// <summary>Joins the settlements and returns the mask of every road tile (1 N, 2 E, 4 S, 8 W).</summary>
    public Dictionary<int, int> Plan(IReadOnlyList<Vector2Int> settlements)
    {
        _roadPresence.Clear();
        _settlementSet.Clear();
        Built = Failed = 0;
        foreach (var s in settlements)
            _settlementSet.Add(Idx(s.X, s.Y));

        foreach (var link in ChooseLinks(settlements))
        {
            var route = FindPath(settlements[link.A], settlements[link.B]);
            // A link without a route is only counted. No other link takes its place, so its
            // settlements may stay apart.
            if (route is null)
            {
                Failed++;
                continue;
            }
            foreach (var k in route)
                _roadPresence.Add(k);
            Built++;
        }
        return Masks();
    }

    /// <summary>The links to route, shortest first.</summary>
    public List<Link> ChooseLinks(IReadOnlyList<Vector2Int> s)
    {
        var n = s.Count;
        var candidates = new List<Link>();
        var near = new List<(float d, int j)>();
        for (int i = 0; i < n; i++)
        {
            near.Clear();
            for (int j = 0; j < n; j++)
                if (j != i)
                    near.Add((Dist(s[i], s[j]), j));
            near.Sort((p, q) => p.d.CompareTo(q.d));
            // A lone settlement gives 0 here, and so no links.
            var take = Math.Min(nearestCount, n - 1);
            for (int k = 0; k < take; k++)
            {
                var (d, j) = near[k];
                // The neighbours are sorted by distance, so the rest are too far as well.
                if (maxConnectionDistance > 0 && d > maxConnectionDistance)
                    break;
                candidates.Add(new Link(d, Math.Min(i, j), Math.Max(i, j)));
            }
        }
        // Shortest first makes the loop below build a minimum spanning tree over the candidates,
        // and gives short roads the first turn at routing.
        candidates.Sort((p, q) => p.Distance.CompareTo(q.Distance));

        var parent = new int[n];
        for (int i = 0; i < n; i++)
            parent[i] = i;
        var seen = new HashSet<long>();
        var chosen = new HashSet<long>();
        var result = new List<Link>();
        foreach (var c in candidates)
        {
            // A tree over n settlements has n - 1 links. Fewer come out when the distance limit or
            // nearestCount leaves groups with no candidate between them.
            if (result.Count >= n - 1)
                break;
            var key = c.A * PairKeyBase + c.B;
            // Two settlements that are near each other each propose the pair; the second copy is
            // dropped here.
            if (!seen.Add(key))
                continue;
            int ra = UfFind(parent, c.A), rb = UfFind(parent, c.B);
            // Both ends are already joined, so the link would close a loop. Among three
            // settlements 3, 4 and 5 apart, the links of 3 and 4 are taken and 5 is left out; a
            // nearbyRadius of 5 brings it back below.
            if (ra == rb)
                continue;
            parent[ra] = rb;
            chosen.Add(key);
            result.Add(c);
        }

        if (nearbyRadius > 0)
        {
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    var d = Dist(s[i], s[j]);
                    // Neither nearestCount nor maxConnectionDistance applies here. Adding to
                    // chosen fails for pairs the tree already holds, so no link is listed twice.
                    if (d <= nearbyRadius && chosen.Add(i * PairKeyBase + j))
                        result.Add(new Link(d, i, j));
                }
            result.Sort((p, q) => p.Distance.CompareTo(q.Distance));
        }
        return result;
    }

    /// <summary>A land route from one tile to another, both included, or null.</summary>
    public List<int>? FindPath(Vector2Int from, Vector2Int to)
    {
        int a = Idx(from.X, from.Y), b = Idx(to.X, to.Y);
        // Inside must be asked before the callbacks, because an outside point can share an index
        // with a real tile: at width 10, (-1, 2) gives 19, which is tile (9, 1). Two settlements
        // on one tile also end here with null.
        if (!Inside(from) || !Inside(to) || !_isLand(a) || !_isLand(b) || a == b)
            return null;
        if (TryLPath(from, to) is { } shape)
            return shape;
        return SearchPath(from, to, a, b);
    }

    /// <summary>
    /// A best-first search in the manner of A*, ordered by cost so far plus Heuristic. Costs depend
    /// on the direction of arrival, and only the cheapest arrival found for a tile is kept.
    /// </summary>
    List<int>? SearchPath(Vector2Int from, Vector2Int to, int a, int b)
    {
        var limit = Dist(from, to) * searchFactor;
        var g = new Dictionary<int, float> { [a] = 0f };
        var pred = new Dictionary<int, int>();
        var reachedBy = new Dictionary<int, (int dx, int dy)>();
        var closed = new HashSet<int>();
        var heap = new MinHeap();
        heap.Push(a, Heuristic(from.X, from.Y, from, to));
        while (heap.Count > 0)
        {
            var c = heap.Pop();
            // A tile is pushed again each time a cheaper way to it turns up; the older entries are
            // thrown away here.
            if (!closed.Add(c))
                continue;
            if (c == b)
                return Reconstruct(pred, a, b);
            var gc = g[c];
            // The limit is on cost, not length. Settlements 10 tiles apart with factor 10 may use
            // 100, and road tiles use up little of it. The target is tested before this, so
            // reaching it counts even above the limit.
            if (gc > limit)
                continue;
            int cx = c % _w, cy = c / _w;
            var hasStep = reachedBy.TryGetValue(c, out var came);
            foreach (var d in Dirs)
            {
                int nx = cx + d.Dx, ny = cy + d.Dy;
                if (nx < 0 || ny < 0 || nx >= _w || ny >= _h)
                    continue;
                var ni = Idx(nx, ny);
                if (closed.Contains(ni))
                    continue;
                var diagonal = d.Dx != 0 && d.Dy != 0;
                // Diagonals only squeeze through corners where both side tiles are blocked.
                if (diagonal && (IsPassable(Idx(cx + d.Dx, cy)) || IsPassable(Idx(cx, cy + d.Dy))))
                    continue;
                if (!IsPassable(ni))
                    continue;
                float cost;
                // The first step has no direction to turn from, and diagonals pay a flat price
                // with no turn penalty. With the defaults a straight step costs 1 on land and 0.05
                // on road, a turn onto land 1 + 3 = 4, and a diagonal 1.415.
                if (!hasStep || diagonal)
                    cost = diagonal ? costLand * DiagonalCost : MoveCost(ni);
                else
                    cost = MoveCost(ni) + ((d.Dx, d.Dy) != came ? turnPenalty : 0f);
                var t = gc + cost;
                if (g.TryGetValue(ni, out var old) && t >= old)
                    continue;
                g[ni] = t;
                pred[ni] = c;
                reachedBy[ni] = (d.Dx, d.Dy);
                heap.Push(ni, t + Heuristic(nx, ny, from, to));
            }
        }
        return null;
    }

    static float Heuristic(int x, int y, Vector2Int from, Vector2Int to)
    {
        // Manhattan distance in whole tiles, plus a small term that grows away from the straight
        // line and so settles ties. From (0, 0) to (4, 2), tiles (2, 1) and (3, 0) are both 3
        // steps away, but score 3 and 3.006.
        float dx = x - to.X, dy = y - to.Y;
        float cross = MathF.Abs(dx * (from.Y - to.Y) - dy * (from.X - to.X));
        return MathF.Abs(dx) + MathF.Abs(dy) + 0.001f * cross;
    }

    static List<int> Reconstruct(Dictionary<int, int> pred, int a, int b)
    {
        var route = new List<int>();
        // The start is closed before its neighbours are looked at, so it gets no predecessor and
        // the walk back ends there.
        for (var k = b; k != a; k = pred[k])
            route.Add(k);
        route.Add(a);
        route.Reverse();
        return route;
    }

    List<int>? TryLPath(Vector2Int from, Vector2Int to)
    {
        if (from == to)
            return null;
        // Ends on one row or column get the straight line or nothing; a blocked line goes on to
        // the search.
        if (from.X == to.X || from.Y == to.Y)
            return IsSegmentPassable(from, to) ? MakeSegmentPath(from, to) : null;
        // First only bends inside the rectangle between the ends are tried, then a box wider by
        // their distance on each side, which lets the route swing out round an obstacle.
        return ScanZPath(from, to, 0) ?? ScanZPath(from, to, (int)MathF.Ceiling(Dist(from, to)));
    }

    /// <summary>
    /// Tries each column of the box for an upright middle leg and each row for a level one. Only a
    /// higher score replaces the best, so on a tie the first found stays.
    /// </summary>
    List<int>? ScanZPath(Vector2Int from, Vector2Int to, int pad)
    {
        int x0 = Math.Max(0, Math.Min(from.X, to.X) - pad), x1 = Math.Min(_w - 1, Math.Max(from.X, to.X) + pad);
        int y0 = Math.Max(0, Math.Min(from.Y, to.Y) - pad), y1 = Math.Min(_h - 1, Math.Max(from.Y, to.Y) + pad);
        var best = int.MinValue;
        List<int>? route = null;
        void Consider(Vector2Int e1, Vector2Int e2)
        {
            if (!IsSegmentPassable(from, e1) || !IsSegmentPassable(e1, e2) || !IsSegmentPassable(e2, to))
                return;
            var score = RoadScore(from, e1, e2, to);
            if (score <= best)
                return;
            best = score;
            route = MakeZPath(from, e1, e2, to);
        }
        for (int j = x0; j <= x1; j++)
            Consider(new Vector2Int(j, from.Y), new Vector2Int(j, to.Y));
        for (int i = y0; i <= y1; i++)
            Consider(new Vector2Int(from.X, i), new Vector2Int(to.X, i));
        return route;
    }

    int RoadScore(Vector2Int from, Vector2Int e1, Vector2Int e2, Vector2Int to)
    {
        var roads = CountRoadPresence(from, e1) + CountRoadPresence(e1, e2) + CountRoadPresence(e2, to);
        var lShape = e1 == from || e2 == to ? 10 : 0;
        // Reusing road outweighs length: each road tile is worth 200 steps, and a tile where two
        // legs meet counts once for each. Without roads, (0, 0) to (4, 2) scores 10 - 6 = 4 with
        // one bend and -6 with two.
        return 200 * roads + lShape - (SegLen(from, e1) + SegLen(e1, e2) + SegLen(e2, to));
    }

    static int SegLen(Vector2Int a, Vector2Int b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    int CountRoadPresence(Vector2Int a, Vector2Int b)
    {
        var count = 0;
        ForEachOnSegment(a, b, k => count += _roadPresence.Contains(k) ? 1 : 0);
        return count;
    }

    bool IsSegmentPassable(Vector2Int a, Vector2Int b)
    {
        var ok = true;
        ForEachOnSegment(a, b, k => ok &= IsPassable(k));
        return ok;
    }

    // A leg steps along y when the x are equal, else along x at a's row; both ends are included.
    void ForEachOnSegment(Vector2Int a, Vector2Int b, Action<int> visit)
    {
        if (a.X == b.X)
        {
            // For a leg of a single tile the sign is 0, so the end test has to follow the visit;
            // the tile is then visited once and the loop ends.
            var s = Math.Sign(b.Y - a.Y);
            for (int y = a.Y; ; y += s)
            {
                visit(Idx(a.X, y));
                if (y == b.Y)
                    break;
            }
        }
        else
        {
            var s = Math.Sign(b.X - a.X);
            for (int x = a.X; ; x += s)
            {
                visit(Idx(x, a.Y));
                if (x == b.X)
                    break;
            }
        }
    }

    /// <summary>
    /// Skipping the first tile of the later legs keeps the bends from appearing twice. (0, 0), (2,
    /// 0), (2, 3), (4, 3) gives 3 + 3 + 2 = 8 tiles.
    /// </summary>
    List<int> MakeZPath(Vector2Int from, Vector2Int e1, Vector2Int e2, Vector2Int to)
    {
        var list = new List<int>();
        AppendSegment(list, from, e1, skipFirst: false);
        AppendSegment(list, e1, e2, skipFirst: true);
        AppendSegment(list, e2, to, skipFirst: true);
        return list;
    }

    List<int> MakeSegmentPath(Vector2Int a, Vector2Int b)
    {
        var list = new List<int>();
        AppendSegment(list, a, b, skipFirst: false);
        return list;
    }

    void AppendSegment(List<int> list, Vector2Int a, Vector2Int b, bool skipFirst)
    {
        if (a == b)
        {
            if (!skipFirst)
                list.Add(Idx(a.X, a.Y));
            return;
        }
        var start = Idx(a.X, a.Y);
        ForEachOnSegment(a, b, k =>
        {
            if (!skipFirst || k != start)
                list.Add(k);
        });
    }

    /// <summary>
    /// Bits come from neighbouring road tiles of whatever route, so roads running side by side join
    /// up. Road to the north and east gives 1 + 2 = 3; a diagonal neighbour adds 0.
    /// </summary>
    Dictionary<int, int> Masks()
    {
        var masks = new Dictionary<int, int>(_roadPresence.Count);
        foreach (var k in _roadPresence)
        {
            int x = k % _w, y = k / _w, mask = 0;
            foreach (var d in Dirs)
            {
                int nx = x + d.Dx, ny = y + d.Dy;
                if (nx >= 0 && ny >= 0 && nx < _w && ny < _h && _roadPresence.Contains(Idx(nx, ny)))
                    mask |= d.Bit;
            }
            masks[k] = mask;
        }
        return masks;
    }

    /// <summary>
    /// A settlement lifts the block of an object but not the need for land. The range test comes
    /// first so the callbacks get only indices of the map.
    /// </summary>
    bool IsPassable(int i) =>
        i >= 0 && i < _w * _h && _isLand(i) && (!_blocksRoad(i) || _settlementSet.Contains(i));

    float MoveCost(int i) => _roadPresence.Contains(i) ? costRoad : costLand;

    bool Inside(Vector2Int p) => p.X >= 0 && p.Y >= 0 && p.X < _w && p.Y < _h;

    int Idx(int x, int y) => x + y * _w;

    static float Dist(Vector2Int a, Vector2Int b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    static int UfFind(int[] p, int x)
    {
        while (p[x] != x)
        {
            // Pointing each visited entry at its grandparent shortens the chain for later lookups
            // without changing the root.
            p[x] = p[p[x]];
            x = p[x];
        }
        return x;
    }

    /// <summary>A binary min-heap of tiles by priority; equal priorities do not swap.</summary>
    sealed class MinHeap
    {
        readonly List<(float p, int v)> _items = [];

        public int Count => _items.Count;

        public void Push(int v, float p)
        {
            _items.Add((p, v));
            var k = _items.Count - 1;
            while (k > 0)
            {
                var parent = (k - 1) / 2;
                if (_items[parent].p <= _items[k].p)
                    break;
                (_items[parent], _items[k]) = (_items[k], _items[parent]);
                k = parent;
            }
        }

        /// <summary>
        /// The heap must not be empty; SearchPath checks Count first. The last item moves to the
        /// top and sinks below smaller children, which sit at 2k + 1 and 2k + 2.
        /// </summary>
        public int Pop()
        {
            var root = _items[0].v;
            var last = _items.Count - 1;
            _items[0] = _items[last];
            _items.RemoveAt(last);
            var k = 0;
            while (true)
            {
                int l = 2 * k + 1, r = l + 1, m = k;
                if (l < _items.Count && _items[l].p < _items[m].p)
                    m = l;
                if (r < _items.Count && _items[r].p < _items[m].p)
                    m = r;
                if (m == k)
                    break;
                (_items[m], _items[k]) = (_items[k], _items[m]);
                k = m;
            }
            return root;
        }
    }
}
