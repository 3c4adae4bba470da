/*
 * Tests the walk route search against a plain breadth-first search and against small hand-made
 * maps. The helpers build a map as a start set and a function from tile to WalkTileInfo, the two
 * inputs the search needs. Random maps check route length and end point, while fixed cases cover
 * the step limit, the pauses of the coroutine form, straight lines, the choice of stretch targets
 * and the heap. Distance counts diagonal steps as one, so it is the larger of the two axis
 * differences.
 */
using CsCheck;
using Velmora.Client.Actions;
using Velmora.Engine;

namespace Velmora.Client.Tests.Actions;

public class WalkPathfinderTests
{
    static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>A small map: '#' blocked, 'S' a start tile, '.' open; everything beyond the edge is blocked.</summary>
    static (HashSet<Vector2Int> starts, Func<Vector2Int, WalkTileInfo> info) Map(params string[] rows)
    {
        var starts = new HashSet<Vector2Int>();
        var blocked = new HashSet<Vector2Int>();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] == 'S')
                    starts.Add(V(x, y));
                if (rows[y][x] == '#')
                    blocked.Add(V(x, y));
            }
        // Width comes from the first row, so the rows must be equally long. The row index is y,
        // which makes the first string y = 0.
        int w = rows[0].Length, h = rows.Length;
        return (starts, t => new WalkTileInfo(t.X < 0 || t.Y < 0 || t.X >= w || t.Y >= h || blocked.Contains(t), false, false));
    }

    /// <summary>Steps from the start set by a plain breadth-first search, within the step limit.</summary>
    static Dictionary<Vector2Int, int> Plain(HashSet<Vector2Int> starts, Func<Vector2Int, WalkTileInfo> info, int maxRadius)
    {
        var dist = starts.ToDictionary(s => s, _ => 0);
        var queue = new Queue<Vector2Int>(starts);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // A tile at the limit stays in the result but is not expanded, so nothing lies further
            // than maxRadius.
            if (dist[t] == maxRadius)
                continue;
            // Using the finder's own directions keeps both searches on the same set of steps, so
            // their lengths can be compared.
            foreach (var d in WalkPathfinder.Dirs)
            {
                var n = t + d;
                // Tiles leave the queue in order of distance, so the first visit already has the
                // fewest steps and later ones are skipped.
                if (dist.ContainsKey(n) || info(n).Blocked)
                    continue;
                dist[n] = dist[t] + 1;
                queue.Enqueue(n);
            }
        }
        return dist;
    }

    /// <summary>
    /// Checks a route's form, not its length: it leaves out the start tiles, its first tile touches
    /// one of them, and each later tile is one step from the one before. An empty route passes.
    /// </summary>
    static void AssertWalkable(List<Vector2Int> route, HashSet<Vector2Int> starts, Func<Vector2Int, WalkTileInfo> info)
    {
        for (int i = 0; i < route.Count; i++)
        {
            Assert.False(info(route[i]).Blocked, $"route enters blocked {route[i]}");
            Assert.DoesNotContain(route[i], starts);
            if (i == 0)
                Assert.Contains(starts, s => WalkPathfinder.Distance(s, route[0]) == 1);
            else
                Assert.Equal(1, WalkPathfinder.Distance(route[i - 1], route[i]));
        }
    }

    [Fact]
    public void Routes_are_as_short_as_a_plain_search_finds_and_fall_back_to_the_closest_reached_tile()
    {
        const int size = 10;
        // Cells are numbers from 0 to 99, with x as the remainder by 10 and y as the quotient: 37
        // is (7, 3). Up to 40 walls, one to four starts, the goal, the step limit and a flag for a
        // blocked goal are drawn.
        var gen = Gen.Select(Gen.Int[0, 99].Array[0, 40], Gen.Int[0, 99].Array[1, 4], Gen.Int[0, 99], Gen.Int[1, 12], Gen.Bool);
        gen.Sample((walls, startCells, destCell, radius, destBlocked) =>
        {
            var starts = startCells.Select(c => V(c % size, c / size)).ToHashSet();
            // Start tiles are taken out of the walls, since a walker already stands on them.
            var blocked = walls.Select(c => V(c % size, c / size)).Where(t => !starts.Contains(t)).ToHashSet();
            var dest = V(destCell % size, destCell / size);
            // The flag decides whether the goal is a wall, overriding the random walls, so both
            // kinds come up often. A goal that is also a start stays open.
            if (destBlocked && !starts.Contains(dest))
                blocked.Add(dest);
            else
                blocked.Remove(dest);
            Func<Vector2Int, WalkTileInfo> info = t =>
                new WalkTileInfo(t.X < 0 || t.Y < 0 || t.X >= size || t.Y >= size || blocked.Contains(t), false, false);

            var route = WalkPathfinder.FindPath(starts, dest, info, radius);
            AssertWalkable(route, starts, info);
            Assert.True(route.Count <= radius);

            var plain = Plain(starts, info, radius);
            // Distance 0 marks the starts, which are no place to walk to.
            var reached = plain.Where(p => p.Value > 0).ToList();
            if (starts.Contains(dest) || reached.Count == 0)
            {
                Assert.Empty(route);
                return;
            }
            // The expected end is the reached tile closest to the goal and, among equally close
            // ones, the one with the fewest steps. When the goal itself is reached, closest is 0
            // and this is the usual shortest path.
            int closest = reached.Min(p => WalkPathfinder.Distance(p.Key, dest));
            int fewest = reached.Where(p => WalkPathfinder.Distance(p.Key, dest) == closest).Min(p => p.Value);
            Assert.NotEmpty(route);
            Assert.Equal(closest, WalkPathfinder.Distance(route[^1], dest));
            Assert.Equal(fewest, route.Count);
            // The end tile itself must lie at that step count in the plain search, so the route
            // takes no detour to it.
            Assert.Equal(fewest, plain[route[^1]]);
        }, iter: 400);
    }

    [Fact]
    public void A_blocked_destination_gives_a_straight_route_ending_beside_it()
    {
        var (starts, info) = Map(
            "S.....",
            "......",
            ".....#");
        var route = WalkPathfinder.FindPath(starts, V(5, 2), info, 50);
        // The line from (0, 0) to (5, 2) has heights 0.4, 0.8, 1.2 and 1.6 at x = 1 to 4, which
        // round to 0, 1, 1 and 2. Tile (4, 1) is as near the goal and as few steps away, so this
        // also fixes which of the two is chosen.
        Assert.Equal([V(1, 0), V(2, 1), V(3, 1), V(4, 2)], route);
    }

    [Fact]
    public void Nothing_to_walk_gives_no_route()
    {
        var (starts, info) = Map("S..");
        // Three ways to get an empty route: the goal is a start, there are no starts, and a wall
        // closes off the only way.
        Assert.Empty(WalkPathfinder.FindPath(starts, V(0, 0), info, 50));
        Assert.Empty(WalkPathfinder.FindPath([], V(2, 0), info, 50));
        var (walled, walledInfo) = Map("S#.");
        Assert.Empty(WalkPathfinder.FindPath(walled, V(2, 0), walledInfo, 50));
    }

    [Fact]
    public void A_far_destination_is_cut_at_the_step_limit_and_the_search_pauses_every_four_hundred_expansions()
    {
        Func<Vector2Int, WalkTileInfo> open = _ => default;
        List<Vector2Int>? route = null;
        // The route arrives through the callback when the coroutine finishes, so the loop must run
        // it to the end; each true from MoveNext is one pause.
        var steps = WalkPathfinder.FindPathCoroutine([V(0, 0)], V(60, 0), open, 50, r => route = r);
        int frames = 0;
        while (steps.MoveNext())
            frames++;
        Assert.NotNull(route);
        Assert.Equal(50, route.Count);
        Assert.Equal(V(50, 0), route[^1]);
        Assert.All(route, t => Assert.Equal(0, t.Y));
        // Out of reach, the whole square within the step limit is expanded: 101 x 101 tiles.
        Assert.Equal(101 * 101 / WalkPathfinder.ExpansionsPerFrame, frames);

        // Walled in a ring: every reachable tile is expanded, a frame at a time.
        Func<Vector2Int, WalkTileInfo> ring = t => new WalkTileInfo(WalkPathfinder.Distance(t, V(0, 0)) == 30, false, false);
        steps = WalkPathfinder.FindPathCoroutine([V(0, 0)], V(45, 0), ring, 50, r => route = r);
        frames = 0;
        while (steps.MoveNext())
            frames++;
        // Inside a wall at distance 30 the tiles run from -29 to 29 on both axes: 59 * 59 = 3481,
        // or 8 pauses.
        Assert.Equal(59 * 59 / WalkPathfinder.ExpansionsPerFrame, frames);
        Assert.Equal(29, WalkPathfinder.Distance(route[^1], V(0, 0)));
        Assert.Equal(29, route.Count);
    }

    /// <summary>
    /// The start is left out and the end included. Toward (2, 1) the height at x = 1 is exactly 0.5
    /// and goes up to 1; toward (3, 1) it is a third and goes to 0. A line to its own start is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "(1, 0) (2, 1) (3, 1)")]
    [InlineData(2, 1, "(1, 1) (2, 1)")]
    [InlineData(-3, -1, "(-1, 0) (-2, -1) (-3, -1)")]
    [InlineData(0, 0, "")]
    public void Straight_lines_round_halves_upward(int x, int y, string points) =>
        Assert.Equal(points, string.Join(" ", WalkPathfinder.Line(V(0, 0), V(x, y))));

    [Fact]
    public void Stretch_targets_aim_at_a_clear_point_forty_to_forty_eight_tiles_along()
    {
        Func<Vector2Int, WalkTileInfo> open = _ => default;
        // A goal within 48 tiles is its own target. At 49 the search along the line begins at 40
        // and takes the first clear tile.
        Assert.Equal(V(48, 0), WalkPathfinder.StretchTarget(V(0, 0), V(48, 0), open, 50));
        Assert.Equal(V(40, 0), WalkPathfinder.StretchTarget(V(0, 0), V(49, 0), open, 50));
        Func<Vector2Int, WalkTileInfo> nearWall = t => new WalkTileInfo(t.X < 45, false, false);
        // Tiles 40 to 44 are blocked, so 45 is the first clear one.
        Assert.Equal(V(45, 0), WalkPathfinder.StretchTarget(V(0, 0), V(100, 0), nearWall, 50));
        Func<Vector2Int, WalkTileInfo> wall = _ => new WalkTileInfo(false, true, false);
        // With no clear tile in the window the far goal itself comes back.
        Assert.Equal(V(100, 0), WalkPathfinder.StretchTarget(V(0, 0), V(100, 0), wall, 50));
    }

    [Fact]
    public void Progress_nearest_tile_allowed_line_and_obstacles()
    {
        Assert.False(WalkPathfinder.StretchHelps(V(0, 0), null, V(5, 0)));
        Assert.False(WalkPathfinder.StretchHelps(V(0, 0), [], V(5, 0)));
        Assert.True(WalkPathfinder.StretchHelps(V(0, 0), [V(1, 0)], V(5, 0)));
        // A stretch helps when its last tile is nearer the goal than the walker. From (1, 0) it is
        // 4 steps instead of 5, but from (0, 1) still 5.
        Assert.False(WalkPathfinder.StretchHelps(V(0, 0), [V(0, 1)], V(5, 0)));

        // Both (3, 3) and (3, 4) are 2 steps from the goal, and the earlier one is returned. An
        // empty set gives the goal back.
        Assert.Equal(V(3, 3), WalkPathfinder.NearestTile([V(0, 0), V(3, 3), V(3, 4)], V(5, 5)));
        Assert.Equal(V(5, 5), WalkPathfinder.NearestTile([], V(5, 5)));

        Assert.Equal(V(3, 0), WalkPathfinder.LastAllowedToward(V(0, 0), V(10, 0), t => t.X <= 3));
        // When no tile is allowed the result is the starting point, so a caller gets a tile in
        // every case shown here.
        Assert.Equal(V(0, 0), WalkPathfinder.LastAllowedToward(V(0, 0), V(10, 0), _ => false));
        Assert.Equal(V(10, 0), WalkPathfinder.LastAllowedToward(V(0, 0), V(10, 0), _ => true));

        Func<Vector2Int, WalkTileInfo> known = t => new WalkTileInfo(false, t.X == 2 || t.X == 4, false);
        var seen = WalkPathfinder.BlackAsOpen(known, t => t.X == 2);
        List<Vector2Int> route = [V(1, 0), V(2, 0), V(3, 0), V(4, 0)];
        // The wrapper clears the flag at x = 2, leaving x = 4 at index 3. The result is an index
        // into the route; a negative start searches from the beginning, and a start past the end
        // gives -1.
        Assert.Equal(3, WalkPathfinder.FirstSeenObstacle(route, -5, seen));
        Assert.Equal(1, WalkPathfinder.FirstSeenObstacle(route, 0, known));
        Assert.Equal(-1, WalkPathfinder.FirstSeenObstacle(route, 4, known));
    }

    [Fact]
    public void The_heap_pops_in_priority_order_and_keeps_equal_ones_in_place()
    {
        var heap = new MinHeap();
        heap.Push(1f, V(0, 0));
        heap.Push(1f, V(1, 0));
        Assert.Equal(V(0, 0), heap.Pop().pos);
        Gen.Float[0f, 100f].Array[1, 50].Sample(values =>
        {
            var h = new MinHeap();
            foreach (var v in values)
                h.Push(v, default);
            var popped = new List<float>();
            while (h.Count > 0)
                popped.Add(h.Pop().priority);
            // The sorted input must match the popped list in length as well as order, so lost or
            // doubled entries fail too.
            Assert.Equal(values.Order(), popped);
        });
    }
}
