using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class RoadNetworkManagerTests : MapGridTest
{
    readonly List<Node> made = [];

    T Make<T>(string name) where T : Behaviour, new()
    {
        var node = new Node(name);
        made.Add(node);
        return node.Add<T>();
    }

    public override void Dispose()
    {
        foreach (var node in made)
            Objects.DestroyNow(node);
        base.Dispose();
    }

    [Fact]
    public void Roads_asked_for_before_the_map_is_parsed_are_built_from_the_baked_types_once_it_is()
    {
        WriteBake(MapBakeFile.Write(SmallMap()));
        var roadPictures = new Node("Roads");
        roadPictures.SetActive(false);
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
        Assert.DoesNotContain(7 + 3 * W, masks.Keys);
        Assert.Contains(6 + 3 * W, masks.Keys);
        Assert.Contains(8 + 3 * W, masks.Keys);
        Assert.All(masks.Keys, k => Assert.Equal(TileType.Land, grid.GetTileTypeRaw(k)));
        Assert.Contains(Logged, l => l.Contains("[RoadNetworkManager] Built 1 paths (0 failed)."));

        MakeCamera(new System.Numerics.Vector3(7, 3, -10));
        grid.ForceLoadInitialChunks();
        Frames(30);
        Assert.All(grid._roadGOs, pair => Assert.Equal($"Road_{pair.Key % W}_{pair.Key / W}", pair.Value.Name));
        Assert.Equal(masks.Count, grid._roadGOs.Count);
    }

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
