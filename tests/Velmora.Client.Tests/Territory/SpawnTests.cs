using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

public sealed class SpawnTests : TerritoryTest
{
    static SpawnArea Area(string label, int x, int y, int radius = 60, bool newOnly = false) =>
        new() { label = label, centerTile = new TilePoint(x, y), searchRadius = radius, newPlayerOnly = newOnly };

    MapPushEnforcer Band(float inner, float outer, Vector2 centre)
    {
        var push = new Node("MapPushEnforcer", Territory.Node.Parent).Add<MapPushEnforcer>();
        push.config = new MapPushConfig { mapCenter = centre, radiusTable = [new() { level = 1, innerRadius = inner, outerRadius = outer }] };
        push.CheckAndEnforce();
        return push;
    }

    [Fact]
    public void New_players_get_a_new_player_area_and_others_never_do()
    {
        Territory.spawnAreas = [Area("A", 1, 1, newOnly: true), Area("B", 2, 2), Area("C", 3, 3, newOnly: true)];
        Territory.spawnRandom = new Random(7);
        SessionData.IsNewPlayer = true;
        var forNew = Enumerable.Range(0, 40).Select(_ => Territory.PickSpawnArea()!.label).ToHashSet();
        SessionData.IsNewPlayer = false;
        var forOthers = Enumerable.Range(0, 40).Select(_ => Territory.PickSpawnArea()!.label).ToHashSet();

        Assert.Equal(["A", "C"], forNew.Order());
        Assert.Equal(["B"], forOthers);
        Territory.spawnAreas = [];
        Assert.Null(Territory.PickSpawnArea());
    }

    [Fact]
    public void The_band_centre_lies_just_inside_the_outer_edge_towards_the_area_and_on_the_map()
    {
        var centre = new Vector2(5, 5.5f);
        // 0.97 x 4 = 3.88 towards +y.
        Assert.Equal(new Vector2Int(5, 9), Territory.GetBandCenter(Area("N", 5, 9), 1, 4, centre));
        // An unbounded outer edge counts as the inner one plus 200, and the result is held to the map.
        Assert.Equal(new Vector2Int(9, 5), Territory.GetBandCenter(null, 2, float.MaxValue, centre));
        Assert.Equal(new Vector2Int(9, 5), Territory.GetBandCenter(null, 2, float.PositiveInfinity, centre));
        Assert.Equal(new Vector2Int(0, 0), Territory.GetBandCenter(Area("SW", 0, 0), 0, 50, centre));
    }

    [Fact]
    public void The_first_tile_keeps_to_the_band_and_falls_back_to_the_area_when_the_band_is_full()
    {
        Territory.spawnAreas = [Area("SW", 1, 1, radius: 9)];
        Theirs((1, 1));
        Assert.Equal(new Vector2Int(0, 0), Territory.FindSpawnTile()); // no band: ring 1 of the area, lowest column first

        var push = Band(3f, 4f, new Vector2(5, 5));
        var inBand = Territory.FindSpawnTile();
        var d = Vector2.Distance(MapPushConfig.TileCentre(inBand.X, inBand.Y), new Vector2(5, 5));
        Assert.InRange(d, 3f, 4f);
        Assert.True(Territory.IsValidSpawn(inBand));

        // A band no tile of the map reaches: the plain search around the area decides.
        push.config!.radiusTable[0].innerRadius = 100;
        push.config.radiusTable[0].outerRadius = 101;
        Assert.Equal(new Vector2Int(0, 0), Territory.FindSpawnTile());
        Assert.Contains(Logged, l => l.StartsWith("[Spawn] Level=1 band inner=100 outer=101", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_area_gives_up_the_outermost_tile_of_the_nation_holding_most_of_it()
    {
        var area = Area("X", 5, 5, radius: 2);
        Assert.Equal(new Vector2Int(-1, -1), Territory.EvictSpawnTile(area));

        // Two nations with two tiles each: the one met first in the x-then-y scan loses its tile farthest from its centre.
        Theirs((4, 4), (4, 5));
        Territory.ClaimTileInternal(new(6, 3), "other", TheirColour, false, false, false, false);
        Territory.ClaimTileInternal(new(6, 4), "other", TheirColour, false, false, false, false);
        Assert.Equal(new Vector2Int(4, 5), Territory.EvictSpawnTile(area));

        // A third tile puts the other nation ahead; with one tile of its own in range a nation loses that one.
        Territory.ClaimTileInternal(new(7, 7), "other", TheirColour, false, false, false, false);
        Assert.Equal(new Vector2Int(7, 7), Territory.EvictSpawnTile(area));
    }

    [Fact]
    public void Every_tile_of_the_map_taken_makes_the_search_evict()
    {
        Territory.spawnAreas = [Area("X", 5, 5, radius: 3)];
        Territory.maxSpawnSearchRadius = 3;
        for (var x = 0; x < W; x++)
            for (var y = 0; y < H; y++)
                if ((x, y) != (6, 6))
                    Theirs((x, y));
        // The water tile missing from the square pulls the truncated centre to (4, 4).
        Assert.Equal(new Vector2Int(8, 8), Territory.FindSpawnTile());
        Assert.Contains(Logged, l => l.Contains("Zone full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_move_goes_to_the_nearest_free_tile_the_rules_allow_and_only_when_land_is_outside()
    {
        Own((1, 1), (1, 2));
        Band(0f, 3f, new Vector2(5, 5.5f));
        Assert.False(MapPushEnforcer.Instance!.IsWithinBounds(new(1, 1)));

        Territory.ForceMigrateToNearestInBounds();
        var moved = Assert.Single(Territory.PlayerTiles);
        Assert.True(MapPushEnforcer.Instance.IsWithinBounds(moved));
        Assert.Equal(new Vector2Int(3, 3), moved);

        Territory.ForceMigrateToNearestInBounds();
        Assert.Equal([moved], Territory.PlayerTiles);
    }
}
