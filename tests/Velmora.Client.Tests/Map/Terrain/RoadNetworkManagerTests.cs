/*
 * Follows roads from registered settlements to drawn nodes: RoadNetworkManager plans them, the
 * grid keeps a mask of joined sides for each road tile in _roadBitmasks, and the spawned nodes
 * stand in _roadGOs. Both are keyed by x + y * W. The tests cover a build asked for before the map
 * is parsed, the draw order of a road over its ground, and a build with no settlements. A bake has
 * to be written before the grid that reads it is made, and chunks must be loaded round a camera
 * before road nodes can be checked.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class RoadNetworkManagerTests : MapGridTest
{
    /// <summary>
    /// Nodes made through Make, destroyed in Dispose before the base class cleans up.
    /// </summary>
    readonly List<Node> made = [];

    T Make<T>(string name) where T : Behaviour, new()
    {
        var node = new Node(name);
        // Listed before the component is added, so the node is cleaned up even if adding it
        // throws.
        made.Add(node);
        return node.Add<T>();
    }

    public override void Dispose()
    {
        foreach (var node in made)
            Objects.DestroyNow(node);
        base.Dispose();
    }

    /// <summary>
    /// BuildRoads runs while the grid has no map, so it may leave no masks behind; the request has
    /// to be kept and carried out once the map is there. With the mountain at (7, 3) in the way,
    /// the one path between (6, 3) and (8, 3) must go round it, and it has to learn of the mountain
    /// from the baked types.
    /// </summary>
    [Fact]
    public void Roads_asked_for_before_the_map_is_parsed_are_built_from_the_baked_types_once_it_is()
    {
        WriteBake(MapBakeFile.Write(SmallMap()));
        var roadPictures = new Node("Roads");
        roadPictures.SetActive(false);
        // Sixteen templates, one for each value of a mask of four sides.
        var templates = Enumerable.Range(0, 16).Select(m =>
        {
            var node = new Node("Road" + m, roadPictures);
            node.Add<SpriteRenderer>().Sprite = Sprite.FromTexture(new Texture2D(2, 2), 2);
            return node;
        }).ToArray();
        var grid = MakeGrid(Asset(), g => g.tileMappings[0].roadPrefabs = templates);
        var names = Make<SettlementNameManager>("Names");
        // The baked mountain at (7, 3) stands between the two settlements; its record is not made yet.
        names.RegisterSettlement("Town", new Vector2Int(6, 3));
        names.RegisterSettlement("Town", new Vector2Int(8, 3));
        var roads = Make<RoadNetworkManager>("RoadNetwork");
        roads.gridManager = grid;
        roads.settlementNameManager = names;

        roads.BuildRoads();
        Assert.Null(grid._roadBitmasks);
        WaitForMap(grid);

        var masks = grid._roadBitmasks;
        Assert.NotNull(masks);
        // Keys are tile indices: with W at 40, the mountain (7, 3) is 127 and the settlements
        // beside it are 126 and 128.
        Assert.DoesNotContain(7 + 3 * W, masks.Keys);
        Assert.Contains(6 + 3 * W, masks.Keys);
        Assert.Contains(8 + 3 * W, masks.Keys);
        Assert.All(masks.Keys, k => Assert.Equal(TileType.Land, grid.GetTileTypeRaw(k)));
        Assert.Contains(Logged, l => l.Contains("[RoadNetworkManager] Built 1 paths (0 failed)."));

        MakeCamera(new System.Numerics.Vector3(7, 3, -10));
        grid.ForceLoadInitialChunks();
        Frames(30);
        // Turns each key back into its column and row to check the node's name. This would also
        // pass with no nodes at all; the count on the next line rules that out.
        Assert.All(grid._roadGOs, pair => Assert.Equal($"Road_{pair.Key % W}_{pair.Key / W}", pair.Value.Name));
        Assert.Equal(masks.Count, grid._roadGOs.Count);
    }

    static Node[] RoadTemplates()
    {
        var roadPictures = new Node("Roads");
        roadPictures.SetActive(false);
        return Enumerable.Range(0, 16).Select(m =>
        {
            var node = new Node("Road" + m, roadPictures);
            node.Add<SpriteRenderer>().Sprite = Sprite.FromTexture(new Texture2D(2, 2), 2);
            return node;
        }).ToArray();
    }

    // Forest, jungle and snow forest are drawn in their row, far above the road's own order of 2: a road through
    // them was hidden under the trees, whether it was laid before its chunk came in or after.
    [Theory]
    [InlineData(VariantFamily.AT_PLAINS, false)]
    [InlineData(VariantFamily.AT_JUNGLE_BIOME, false)]
    [InlineData(VariantFamily.AT_JUNGLE_BIOME, true)]
    [InlineData(VariantFamily.AT_FOREST_BIOME, true)]
    [InlineData(VariantFamily.AT_SNOW_FOREST, false)]
    public void A_road_draws_over_its_ground_whatever_the_ground(byte family, bool laidAfterSpawn)
    {
        // The family is changed in the map before it is written as a bake, so the three tiles of
        // the road have this ground from the start.
        var map = SmallMap();
        for (var x = 10; x <= 12; x++)
            map.Family[map.Index(x, 4)] = family;
        WriteBake(MapBakeFile.Write(map));
        var templates = RoadTemplates();
        var grid = MakeGrid(Asset(), g =>
        {
            g.tileMappings[0].roadPrefabs = templates;
            // Gives the family under test the plain tile templates, so that its ground has
            // something to spawn.
            g.tileMappings[0].SetArray(family, g.tileMappings[0].tilePrefabs!);
        });
        WaitForMap(grid);
        // A straight road of three tiles: bit 2 joins a tile to its right neighbour and bit 8 to
        // its left, so the ends have 2 and 8 and the middle 2 + 8 = 10.
        var masks = new Dictionary<int, int> { [10 + 4 * W] = 2, [11 + 4 * W] = 10, [12 + 4 * W] = 8 };
        if (!laidAfterSpawn)
            grid.StampRoadTiles(masks);
        MakeCamera(new System.Numerics.Vector3(11, 4, -10));
        grid.ForceLoadInitialChunks();
        Frames(3);
        // No frame runs between this call and the checks, so on tiles already spawned the road
        // nodes must exist when it returns.
        if (laidAfterSpawn)
            grid.StampRoadTiles(masks);

        foreach (var key in masks.Keys)
        {
            var ground = grid.GetTile(new Vector2Int(key % W, key / W))!.Get<SpriteRenderer>()!;
            var road = grid._roadGOs[key].Get<SpriteRenderer>()!;
            // Compares sorting order together with depth, as both decide which sprite ends up on
            // top; a result above zero means that the road is drawn over the ground.
            var roadAbove = DrawOrder.Compare(road.SortingOrder, road.Node.Transform.Position.Z, 0,
                ground.SortingOrder, ground.Node.Transform.Position.Z, 0) > 0;
            Assert.True(roadAbove, $"The road at {key % W},{key / W} (order {road.SortingOrder}) lies under its ground (order {ground.SortingOrder}).");
            Assert.True(road.SortingOrder < 2100, "A road must stay under the nation borders and map objects.");
        }
    }

    /// <summary>
    /// The map is already live here, so the build is not put off: it reaches the settlement list,
    /// finds it empty and leaves the masks null.
    /// </summary>
    [Fact]
    public void Without_settlements_the_build_warns_and_stamps_nothing()
    {
        var grid = LiveGrid();
        var roads = Make<RoadNetworkManager>("RoadNetwork");
        roads.gridManager = grid;
        roads.settlementNameManager = Make<SettlementNameManager>("Names");
        roads.BuildRoads();
        Assert.Null(grid._roadBitmasks);
        Assert.Contains("[RoadNetworkManager] No settlements registered — skipping road build.", Logged);
    }
}
