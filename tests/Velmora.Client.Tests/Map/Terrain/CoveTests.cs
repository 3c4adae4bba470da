using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class CoveTests : MapGridTest
{
    static void PackCovePictures() => PackTinyPictures("Coves", Enumerable.Range(0, 2).SelectMany(v =>
        new[] { $"CoveSurf_{v}", $"Point_{v}" }.Concat(Enumerable.Range(0, 10).Select(f => $"Cove_{f}_{v}"))));

    /// <summary>
    /// Sea from x 22 on, but for a point of land at (22, 10), (22, 11) and sand at (23, 11) running out into it from the
    /// plains west of x 22; an island of one tile at (30, 15); a pond of one tile at (12, 12).
    /// </summary>
    GridManager Coast()
    {
        PackCovePictures();
        var map = SmallMap();
        void Sea(int x, int y)
        {
            map.Types[map.Index(x, y)] = (byte)TileType.Water;
            map.Mapping[map.Index(x, y)] = GroundMapping.Water;
        }
        for (var y = 0; y < H; y++)
            for (var x = 22; x < W; x++)
                if ((x, y) is not ((22, 10) or (22, 11) or (23, 11) or (30, 15)))
                    Sea(x, y);
        Sea(12, 12);
        map.Family[map.Index(23, 11)] = VariantFamily.AT_SAND;
        WriteBake(MapBakeFile.Write(map));
        var grid = MakeGrid(Asset(), g =>
        {
            g.tileMappings[0].sandPrefabs = g.tileMappings[0].tilePrefabs;
            new TerrainDressing { blendTileVariants = false, desertTransitions = false }.Attach(g);
        });
        WaitForMap(grid);
        return grid;
    }

    static List<(string Picture, bool FlipX, bool FlipY, int Order, float Lift)> Coves(GridManager grid, int x, int y)
    {
        grid.SpawnTile(new Node("Chunk"), x, y);
        var tile = grid.GetTile(new Vector2Int(x, y))!;
        return [.. tile.Children.Where(c => c.Name == "Cove").Select(c => (c.Get<SpriteRenderer>()!, c.Transform.LocalPosition.Y))
            .Select(p => (p.Item1.Sprite!.Name, p.Item1.FlipX, p.Item1.FlipY, p.Item1.SortingOrder, p.Y))];
    }

    [Fact]
    public void A_sea_tile_with_land_on_two_sides_that_meet_takes_the_land_over_that_corner_above_the_coastline()
    {
        var grid = Coast();
        // Land above, to the left and across the top left corner: that land's ground (the sand above), then its shore
        // over it, both above the coastline's order 3 and below the tall ground from 10 up.
        var corner = Coves(grid, 23, 10);
        Assert.Equal(2, corner.Count);
        Assert.StartsWith("Cove_3_", corner[0].Picture);
        Assert.StartsWith("CoveSurf_", corner[1].Picture);
        Assert.All(corner, c => Assert.Equal((false, false, 4, 0f), (c.FlipX, c.FlipY, c.Order, c.Lift)));
        // Below the point, land below and to the left: the corner is the top left one upside down, raised a tile so
        // that it stays on its tile.
        var below = Coves(grid, 22, 12);
        Assert.StartsWith("Cove_0_", below[0].Picture);
        Assert.All(below, c => Assert.Equal((false, true, grid.tileSize), (c.FlipX, c.FlipY, c.Lift)));
        Assert.Equal(2, Coves(grid, 22, 9).Count);
    }

    [Fact]
    public void Straight_coasts_land_on_one_side_and_a_pond_of_one_tile_take_no_cove()
    {
        var grid = Coast();
        // The column of sea at x 5 has land on two opposite sides.
        Assert.Empty(Coves(grid, 5, 8));
        // Beside the point's tip: land on one side only.
        Assert.Empty(Coves(grid, 24, 11));
        Assert.Empty(Coves(grid, 23, 12));
        // A pond keeps its water.
        Assert.Empty(Coves(grid, 12, 12));
    }

    [Fact]
    public void A_land_tile_with_sea_on_two_sides_that_meet_gives_the_sea_that_corner_unless_a_coves_shore_ends_there()
    {
        var grid = Coast();
        var dressing = (TerrainDressing)grid.dressing!;
        // The point's sand tip (23, 11) has sea above, to its right and below. Its top right corner goes to the sea;
        // at its bottom right corner ends the shore of the cove on (23, 10), which carries the coast on in one line.
        Assert.Equal(2, dressing.PointCorners(23, 11));
        // Its root (22, 11) has sea above it only.
        Assert.Equal(0, dressing.PointCorners(22, 11));
        // An island of one tile keeps its land.
        Assert.Equal(0, dressing.PointCorners(30, 15));
    }

    /// <summary>
    /// A range over rows 10 to 14 whose west edge steps one tile right for each row down (row 14 from x 16, row 10 from
    /// x 20) and which runs east to x 28, and at rows 12 to 14 on to x 29, into the sea east of x 28. The tile under
    /// the range at (26, 9), the one west of its top row at (15, 14) and the step at (17, 12) are the fringe of a
    /// hillock, a ground no mountain stands on. Apart from it, three mountains at (10, 12), (11, 12) and (11, 13) hold
    /// the plains at (10, 13) in the corner between the back of one and the side of another.
    /// </summary>
    GridManager Range()
    {
        PackCovePictures();
        var map = SmallMap();
        for (var y = 0; y < H; y++)
            for (var x = 29; x < W; x++)
            {
                map.Types[map.Index(x, y)] = (byte)TileType.Water;
                map.Mapping[map.Index(x, y)] = GroundMapping.Water;
            }
        for (var y = 10; y <= 14; y++)
            for (var x = 30 - y; x <= (y >= 12 ? 29 : 28); x++)
            {
                map.Types[map.Index(x, y)] = (byte)TileType.Mountain;
                map.Mapping[map.Index(x, y)] = GroundMapping.Mountain;
            }
        map.Family[map.Index(26, 9)] = VariantFamily.AT_HILLOCK_FRINGE;
        map.Family[map.Index(15, 14)] = VariantFamily.AT_HILLOCK_FRINGE;
        map.Family[map.Index(17, 12)] = VariantFamily.AT_HILLOCK_FRINGE;
        foreach (var (x, y) in new[] { (10, 12), (11, 12), (11, 13) })
        {
            map.Types[map.Index(x, y)] = (byte)TileType.Mountain;
            map.Mapping[map.Index(x, y)] = GroundMapping.Mountain;
        }
        WriteBake(MapBakeFile.Write(map));
        var grid = MakeGrid(Asset(), g =>
        {
            g.tileMappings[0].hillFringePrefabs = g.tileMappings[0].tilePrefabs;
            new TerrainDressing { blendTileVariants = false }.Attach(g);
        });
        WaitForMap(grid);
        return grid;
    }

    [Fact]
    public void A_sea_tile_between_mountains_takes_a_cove_of_the_ground_nearest_their_rock_at_the_corner_between_them()
    {
        var grid = Range();
        var dressing = (TerrainDressing)grid.dressing!;
        // (29, 11): the range above it and to its left, and across its top left corner.
        Assert.Equal(1, dressing.CoveCorners(29, 11));
        var cove = Coves(grid, 29, 11);
        Assert.Equal(2, cove.Count);
        // Plain rock: the grey of ash.
        Assert.StartsWith("Cove_9_", cove[0].Picture);
        Assert.Equal((false, false), (cove[0].FlipX, cove[0].FlipY));
        Assert.StartsWith("CoveSurf_", cove[1].Picture);
        // Beside the range's straight side the sea keeps its tile.
        Assert.Equal(0, dressing.CoveCorners(30, 13));
    }

    [Fact]
    public void Where_a_mountain_fades_a_corner_that_the_range_runs_on_past_its_rock_turns_the_corner_on_a_slant()
    {
        var grid = Range();
        var dressing = (TerrainDressing)grid.dressing!;
        const int West = 1, South = 4;
        // (18, 12) on the stepped edge fades its west and south sides toward the plains. Its top left corner has the
        // range above it and above to the left, and its bottom right corner the range to its right and below to the
        // right: both take the rock back to the diagonal (shapes 0 and 5). Its bottom left corner is the range's
        // outer corner and stays faded.
        Assert.Equal(1 | 32, dressing.FilletCorners(18, 12, West | South));
        // The first tile of the bottom row: below its right hand neighbour lie plains again, which that neighbour fades
        // toward, so only its top left corner turns.
        Assert.Equal(1, dressing.FilletCorners(20, 10, West | South));
        // A side that is not soft fades nothing.
        Assert.Equal(0, dressing.FilletCorners(18, 12, 0));
    }

    [Fact]
    public void Ground_in_a_hard_sided_inner_corner_of_a_range_takes_the_rock_over_that_corner_so_its_steps_read_as_one_slant()
    {
        PackTinyPictures("Coves", Enumerable.Range(0, 4).Select(k => $"MountainCove_{k}"));
        var grid = Range();
        var dressing = (TerrainDressing)grid.dressing!;
        const int TopRight = 2;
        // Along the stepped west edge each step's plains have the range above, to the right and across that corner, but
        // the mountains there fade toward the plains they stand on, and their fillets turn the corner.
        Assert.Equal(0, dressing.RockCoveCorners(16, 13));
        Assert.Equal(0, dressing.RockCoveCorners(19, 10));
        // The step at (17, 12) is a hillock's fringe, ground no mountain stands on: the range ends hard above it and to
        // its right, and its rock takes that corner.
        Assert.Equal(TopRight, dressing.RockCoveCorners(17, 12));
        // Behind a mountain, in the corner toward a mountain beside that stands on these plains, that mountain fades
        // its side toward them as every mountain does toward its ground, and its fillets turn the corner: the plains
        // take no rock. Nor do the plains behind the range's top row, with no mountain beside them.
        const int West = 1, East = 2;
        Assert.Equal(0, dressing.RockCoveCorners(10, 13));
        Assert.Equal(West | East, dressing.BlendSides(11, 13));
        const int BelowWest = 4;
        Assert.Equal(BelowWest, dressing.FilletCorners(11, 13, West | East));
        Assert.Equal(0, dressing.RockCoveCorners(20, 15));
        // Beside the range's straight bottom row only one side is rock; the mountains themselves take none.
        Assert.Equal(0, dressing.RockCoveCorners(24, 9));
        Assert.Equal(0, dressing.RockCoveCorners(18, 12));
        // The piece is of the rock above the corner, laid over the ground with the ground's layer.
        grid.SpawnTile(new Node("Chunk"), 17, 12);
        var tile = grid.GetTile(new Vector2Int(17, 12))!;
        var piece = Assert.Single(tile.Children, c => c.Name == "RockCove").Get<SpriteRenderer>()!;
        Assert.Equal("MountainCove_1", piece.Sprite!.Name);
        Assert.Equal(tile.Get<SpriteRenderer>()!.SortingOrder, piece.SortingOrder);
        grid.SpawnTile(new Node("Chunk"), 24, 9);
        Assert.DoesNotContain(grid.GetTile(new Vector2Int(24, 9))!.Children, c => c.Name == "RockCove");
    }

    [Fact]
    public void Ground_beside_a_hard_side_of_a_mountain_takes_the_range_s_foot_along_that_side()
    {
        var grid = Range();
        var dressing = (TerrainDressing)grid.dressing!;
        const int Above = 1, Below = 2, Right = 8;
        // Behind the range a mountain's back faces the plains: it never fades there.
        Assert.Equal(Below, dressing.FootSides(24, 15));
        // In front of it the mountain fades toward the plains it stands on, but not toward a hillock's fringe.
        Assert.Equal(0, dressing.FootSides(25, 9));
        Assert.Equal(Above, dressing.FootSides(26, 9));
        // Along the range's back the foot runs on, and thins at the end where the mountain fades its side.
        PackTinyPictures("MountainFillets", new[] { "0", "1_0", "1_1", "1_2", "1_3", "2", "3" }.Select(foot => $"MountainFoot_{foot}"));
        string Foot(int x, int y)
        {
            grid.SpawnTile(new Node("Chunk"), x, y);
            return Assert.Single(grid.GetTile(new Vector2Int(x, y))!.Children, c => c.Name == "Foot").Get<SpriteRenderer>()!.Sprite!.Name;
        }
        Assert.Equal("MountainFoot_1_0", Foot(24, 15));
        // The lone mountains' back: they fade both sides toward the plains about them, and the foot thins at both ends.
        Assert.Equal("MountainFoot_1_3", Foot(11, 14));
        Assert.Equal("MountainFoot_1_1", Foot(10, 13));
        // The top row's first mountain ends hard toward the hillock's fringe to its west, in a square corner: the foot
        // behind it runs on to that corner instead of thinning away on a slant the mountain does not cut.
        Assert.Equal("MountainFoot_1_0", Foot(16, 15));
        // Only land takes a foot: the sea beside the range takes coves.
        Assert.Equal(0, dressing.FootSides(29, 10));
        // Beside the range's soft sides, too, the mountain fades itself; a hillock's fringe takes the foot.
        Assert.Equal(0, dressing.FootSides(16, 13));
        Assert.Equal(Right, dressing.FootSides(15, 14));
    }
}
