/*
 * Checks which soft edge pieces a map tile gets from its neighbours' ground families. Each test
 * reshapes a small map through GridWith, which packs the edge pictures, writes the map as a bake
 * and waits until a grid with the dressing attached has loaded. A tile is then spawned and its
 * "SoftEdge" children are read back, by sprite name through Pieces or by depth. Piece names and
 * their order are both part of what is checked.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class SoftEdgeTests : MapGridTest
{
    /// <summary>Every soft edge picture as a tiny packaged file, named as the map looks for them.</summary>
    static void PackEdgePictures() => PackTinyPictures("SoftEdges",
        from f in Enumerable.Range(0, 4) from shape in Enumerable.Range(0, 12) from v in Enumerable.Range(0, 4) select $"Edge_{f}_{shape:00}_{v}");

    /// <summary>
    /// The map must be fully changed inside shape: it is turned into bake bytes right after, so
    /// later changes to it would not reach the grid.
    /// </summary>
    GridManager GridWith(Action<MapBakeData> shape, out TerrainDressing dressing)
    {
        PackEdgePictures();
        var map = SmallMap();
        shape(map);
        WriteBake(MapBakeFile.Write(map));
        TerrainDressing? made = null;
        var grid = MakeGrid(Asset(), g =>
        {
            // The other families borrow the plain prefabs, so tiles of different families differ
            // only in the map's family data, not in their tile picture.
            var plain = g.tileMappings[0].tilePrefabs;
            g.tileMappings[0].sandPrefabs = g.tileMappings[0].woodlandPrefabs = g.tileMappings[0].lavaLandPrefabs = plain;
            g.tileMappings[0].tropicalPrefabs = plain;
            // Made inside the callback because Attach needs the grid while it is being set up; the
            // captured variable carries it out to the caller.
            made = new TerrainDressing { blendTileVariants = false };
            made.Attach(g);
        });
        dressing = made!;
        WaitForMap(grid);
        return grid;
    }

    static List<string> Pieces(GridManager grid, int x, int y)
    {
        var root = new Node("Chunk");
        grid.SpawnTile(root, x, y);
        var tile = grid.GetTile(new Vector2Int(x, y))!;
        // Names come in child order, and a tile without soft edges gives an empty list.
        return [.. tile.Children.Where(c => c.Name == "SoftEdge").Select(c => c.Get<SpriteRenderer>()!.Sprite!.Name)];
    }

    [Fact]
    public void A_desert_tile_ringed_by_plains_of_one_picture_takes_four_corner_pieces()
    {
        var grid = GridWith(_ => { }, out _);
        Assert.Equal(["Edge_0_04_0", "Edge_0_05_0", "Edge_0_06_0", "Edge_0_07_0"], Pieces(grid, 3, 3));
    }

    [Fact]
    public void Each_soft_edge_piece_stands_a_step_in_front_of_the_tile_and_of_the_piece_before_it()
    {
        var grid = GridWith(_ => { }, out _);
        grid.SpawnTile(new Node("Chunk"), 3, 3);
        var depths = grid.GetTile(new Vector2Int(3, 3))!.Children.Where(c => c.Name == "SoftEdge").Select(c => c.Transform.LocalPosition.Z).ToList();
        // The first piece too: at the tile's own depth it would be drawn over the tile only by being the younger.
        Assert.Equal([-0.001f, -0.002f, -0.003f, -0.004f], depths, (a, b) => MathF.Abs(a - b) < 1e-6f);
    }

    [Fact]
    public void Only_a_diagonal_plains_neighbour_gives_one_inner_corner()
    {
        var grid = GridWith(map =>
        {
            // A sand block of x 10 to 13 and y 9 to 12 holds the tile (12, 10) and its eight
            // neighbours. Turning (13, 9) back to plains changes just one diagonal, while all four
            // sides stay sand.
            for (var y = 9; y <= 12; y++)
                for (var x = 10; x <= 13; x++)
                    map.Family[map.Index(x, y)] = VariantFamily.AT_SAND;
            map.Family[map.Index(13, 9)] = VariantFamily.AT_SIMPLE;
        }, out _);
        Assert.Equal(["Edge_0_11_0"], Pieces(grid, 12, 10));
    }

    [Fact]
    public void Lava_takes_only_plains_edges_and_woodland_none_from_tropical_ground()
    {
        var grid = GridWith(map =>
        {
            map.Family[map.Index(20, 10)] = VariantFamily.AT_LAVA_LAND;
            map.Family[map.Index(21, 10)] = VariantFamily.AT_WOODLAND;
            for (var y = 9; y <= 11; y++)
                map.Family[map.Index(19, y)] = VariantFamily.AT_WOODLAND;
            map.Family[map.Index(20, 9)] = VariantFamily.AT_WOODLAND;
            map.Family[map.Index(20, 11)] = VariantFamily.AT_WOODLAND;
            // A second woodland tile, far enough from the lava to be judged alone, with all eight
            // neighbours tropical.
            map.Family[map.Index(30, 10)] = VariantFamily.AT_WOODLAND;
            foreach (var (x, y) in new[] { (29, 10), (31, 10), (30, 9), (30, 11), (29, 9), (31, 9), (29, 11), (31, 11) })
                map.Family[map.Index(x, y)] = VariantFamily.AT_TROPICAL;
        }, out _);
        // Woodland all round but for the plains corners beyond it: those diagonals are covered by woodland sides.
        Assert.All(Pieces(grid, 20, 10), name => Assert.StartsWith("Edge_0_", name));
        Assert.Empty(Pieces(grid, 30, 10));
    }
}
