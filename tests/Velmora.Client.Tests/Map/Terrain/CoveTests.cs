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
}
