/*
 * Tests the road planner without a scene, on small maps drawn as text. Sketch turns the rows into
 * cells, collects the settlements and hands the planner two tests by tile index: is it land, and
 * does it hold an object. ChooseLinks picks the pairs to join, FindPath routes one pair, and Plan
 * does both, returning a mask of joined sides for each road tile and counting links in Built and
 * Failed.
 */
using Velmora.Client.Map.Terrain;
using Velmora.Engine;

namespace Velmora.Client.Tests.Map.Terrain;

public class RoadPlannerTests
{
    /// <summary>
    /// A map drawn as rows, top row first: '.' land, '~' water, 'o' an object on land, 'h' a hillock,
    /// 'S' a settlement on land, '=' land with a road already there (kept by routing a link first).
    /// </summary>
    sealed class Sketch
    {
        public readonly int W, H;
        readonly char[] cells;
        public readonly List<Vector2Int> Settlements = [];

        /// <summary>
        /// The first row sets the width, so the rows must be equally long. They are read top down
        /// while y grows upwards: in a sketch of three rows, the first has y = 2. Settlements are
        /// listed in reading order, so Settlements[0] is the leftmost in the topmost row that has
        /// one.
        /// </summary>
        public Sketch(params string[] rows)
        {
            H = rows.Length;
            W = rows[0].Length;
            cells = new char[W * H];
            for (var r = 0; r < H; r++)
                for (var x = 0; x < W; x++)
                {
                    var y = H - 1 - r;
                    cells[x + y * W] = rows[r][x];
                    if (rows[r][x] == 'S')
                        Settlements.Add(new Vector2Int(x, y));
                }
        }

        /// <summary>
        /// Water is the one sign that is not land, and a settlement counts as an object. A hillock
        /// is therefore plain land to the planner, and a road must be let onto a settlement's tile
        /// although an object stands there.
        /// </summary>
        public RoadPlanner Planner() =>
            new(W, H, i => cells[i] != '~', i => cells[i] is 'o' or 'S');

        public int Idx(int x, int y) => x + y * W;
    }

    [Fact]
    public void Two_settlements_on_a_row_get_the_straight_segment_and_its_masks()
    {
        var map = new Sketch(
            ".....",
            "S...S",
            ".....");
        var planner = map.Planner();
        var masks = planner.Plan(map.Settlements);

        Assert.Equal(1, planner.Built);
        Assert.Equal(Enumerable.Range(0, 5).Select(x => map.Idx(x, 1)).ToHashSet(), masks.Keys.ToHashSet());
        // Bit 2 is the side towards larger x and bit 8 the side towards smaller x. The left end
        // has only the first, the right end only the second, and a tile between them 2 + 8 = 10.
        Assert.Equal(2, masks[map.Idx(0, 1)]);
        Assert.Equal(10, masks[map.Idx(2, 1)]);
        Assert.Equal(8, masks[map.Idx(4, 1)]);
    }

    [Fact]
    public void A_road_goes_round_water_and_objects_and_passes_hillocks()
    {
        var map = new Sketch(
            ".......",
            ".~~o~~.",
            "S.h~..S",
            "..~~~..",
            ".......");
        var planner = map.Planner();
        var masks = planner.Plan(map.Settlements);

        Assert.Equal(1, planner.Built);
        Assert.Contains(map.Idx(0, 2), masks.Keys);
        Assert.Contains(map.Idx(6, 2), masks.Keys);
        var blocked = new[] { (1, 3), (2, 3), (3, 3), (3, 2), (2, 1), (3, 1), (4, 1) };
        Assert.DoesNotContain(blocked, b => masks.ContainsKey(map.Idx(b.Item1, b.Item2)));
        // One unbroken road: every tile touches another along a side; a hillock does not bar the way.
        Assert.All(masks.Values, m => Assert.NotEqual(0, m));
        // The path counts both of its ends: (0, 2), (1, 2) and the hillock at (2, 2).
        Assert.Equal(3, planner.FindPath(map.Settlements[0], new Vector2Int(2, 2))?.Count);
        // The tile at (3, 3) holds an object and is no settlement, so no route may end there,
        // although the land above it is open.
        Assert.Null(planner.FindPath(map.Settlements[0], new Vector2Int(3, 3)));
    }

    /// <summary>
    /// Each step from (0, 0) to (4, 4) passes between two water tiles. Masks record only neighbours
    /// along a side, so the five road tiles are in the result with a mask of 0.
    /// </summary>
    [Fact]
    public void Diagonal_steps_only_squeeze_between_two_blocked_sides_and_add_no_mask_bits()
    {
        var map = new Sketch(
            "~~~~S",
            "~~~.~",
            "~~.~~",
            "~.~~~",
            "S~~~~");
        var planner = map.Planner();
        var masks = planner.Plan(map.Settlements);

        Assert.Equal(1, planner.Built);
        Assert.Equal(5, masks.Count);
        Assert.All(masks.Values, m => Assert.Equal(0, m));
    }

    [Fact]
    public void Links_longer_than_the_limit_are_not_built_and_one_settlement_builds_nothing()
    {
        var far = new Sketch("S.................S");
        var planner = far.Planner();
        Assert.Empty(planner.Plan(far.Settlements));
        // The settlements are 18 tiles apart, beyond the default limit. A link that is too long is
        // dropped before routing and counts neither as built nor as failed.
        Assert.Equal(0, planner.Built + planner.Failed);

        // Zero switches the limit off; the road then covers all 19 tiles of the row, ends
        // included.
        planner.maxConnectionDistance = 0;
        Assert.Equal(19, planner.Plan(far.Settlements).Count);

        var lone = new Sketch("..S..");
        Assert.Empty(lone.Planner().Plan(lone.Settlements));
    }

    [Fact]
    public void A_later_link_runs_along_an_earlier_road_rather_than_cutting_across()
    {
        // The short link along the bottom row is built first; the longer diagonal link then prefers the road.
        var map = new Sketch(
            "......S",
            ".......",
            ".......",
            "S..S...");
        var planner = map.Planner();
        var masks = planner.Plan(map.Settlements);

        // Three settlements need two links, so this also shows that no third one closed a
        // triangle.
        Assert.Equal(2, planner.Built);
        Assert.True(masks.ContainsKey(map.Idx(1, 0)) && masks.ContainsKey(map.Idx(2, 0)));
        // The second road leaves the first at (3, 0) or beyond: no parallel road on the row above.
        Assert.False(masks.ContainsKey(map.Idx(1, 1)) || masks.ContainsKey(map.Idx(2, 1)));
    }

    /// <summary>
    /// Four settlements need three links. The two upright sides are 2 long and come first, followed
    /// by one of the level sides, 4 long.
    /// </summary>
    [Fact]
    public void The_spanning_tree_joins_every_settlement_once_and_extra_links_add_short_cycles()
    {
        var map = new Sketch(
            "S...S",
            ".....",
            "S...S");
        var planner = map.Planner();
        var tree = planner.ChooseLinks(map.Settlements);
        Assert.Equal(3, tree.Count);
        Assert.True(tree.Zip(tree.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        // A radius of 4 lets in the remaining level side, which closes the ring with a fourth
        // link. The diagonals, about 4.47 long, stay out.
        planner.nearbyRadius = 4;
        var withExtras = planner.ChooseLinks(map.Settlements);
        Assert.Equal(4, withExtras.Count);
        Assert.Equal(withExtras.Count, withExtras.Select(l => (l.A, l.B)).Distinct().Count());
    }

    [Fact]
    public void No_route_to_water_to_itself_or_when_the_way_is_closed()
    {
        var map = new Sketch(
            "S.~.S",
            "..~..");
        var planner = map.Planner();
        // The water in column 2 reaches from the top row to the bottom one, so there is no way
        // round it.
        Assert.Null(planner.FindPath(map.Settlements[0], map.Settlements[1]));
        Assert.Null(planner.FindPath(map.Settlements[0], map.Settlements[0]));
        Assert.Null(planner.FindPath(map.Settlements[0], new Vector2Int(2, 1)));
        planner.Plan(map.Settlements);
        // The link was within the limit and was tried, so it counts as failed rather than being
        // passed over.
        Assert.Equal(1, planner.Failed);
    }
}
