using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Joins the map's settlements with roads once per game scene. The routes read the tiles' real types and flags:
/// a baked map's records are made lazily, so the planes stand in for records not made yet, and a build asked for
/// before the map is parsed waits for <see cref="GridManager.OnMapDataReady"/>.
/// </summary>
public sealed class RoadNetworkManager : Behaviour
{
    public GridManager? gridManager;
    public SettlementNameManager? settlementNameManager;
    public int nearestCount = 6;
    public float maxConnectionDistance = 15f;
    public float nearbyRadius;
    public float costLand = 1f;
    public float costRoad = 0.05f;
    public float searchFactor = 10f;
    public float turnPenalty = 3f;

    bool _waitingForMap;
    bool _built;

    public void BuildRoads()
    {
        if (gridManager is not { } grid || settlementNameManager is not { } names)
            return;
        var settlements = names.settlements;
        if (settlements.Count == 0)
        {
            Log.Warning("[RoadNetworkManager] No settlements registered — skipping road build.");
            return;
        }
        if (grid.GetAllTileData() is null)
        {
            WaitForMap(grid);
            return;
        }
        if (_built)
            return;
        _built = true;

        var tiles = new List<Vector2Int>(settlements.Count);
        foreach (var s in settlements)
            tiles.Add(s.tilePosition);
        Log.Info(string.Format("[RoadNetworkManager] Settlement count: {0}", tiles.Count));
        var planner = new RoadPlanner(grid._mapW, grid._mapH, i => TypeAt(grid, i) == TileType.Land, i => BlocksRoad(grid, i))
        {
            nearestCount = nearestCount,
            maxConnectionDistance = maxConnectionDistance,
            nearbyRadius = nearbyRadius,
            costLand = costLand,
            costRoad = costRoad,
            searchFactor = searchFactor,
            turnPenalty = turnPenalty,
        };
        var masks = planner.Plan(tiles);
        grid.StampRoadTiles(masks);
        Log.Info(string.Format("[RoadNetworkManager] Built {0} paths ({1} failed). {2} road tiles stamped.", planner.Built, planner.Failed, masks.Count));
    }

    void WaitForMap(GridManager grid)
    {
        if (_waitingForMap)
            return;
        _waitingForMap = true;
        Log.Info("[RoadNetworkManager] Map not parsed yet — roads follow when it is.");
        grid.OnMapDataReady += OnMapReady;
    }

    void OnMapReady()
    {
        if (gridManager is { } grid)
            grid.OnMapDataReady -= OnMapReady;
        _waitingForMap = false;
        if (this.Alive() is not null)
            BuildRoads();
    }

    protected override void OnDestroy()
    {
        if (_waitingForMap && gridManager is { } grid)
            grid.OnMapDataReady -= OnMapReady;
    }

    static TileType TypeAt(GridManager grid, int i)
    {
        var tiles = grid._tileData!;
        if ((uint)i < (uint)tiles.Length && tiles[i].isValid)
            return tiles[i].tileType;
        return grid.GetTileTypeRaw(i);
    }

    // An object blocks the road unless it is a hillock; a made record holds the flags, else the planes do.
    static bool BlocksRoad(GridManager grid, int i)
    {
        var tiles = grid._tileData!;
        if ((uint)i < (uint)tiles.Length && tiles[i].isValid)
            return tiles[i].hasMapObject && !tiles[i].hasHillock;
        if (grid._rawTileFlags is not { } flags || (uint)i >= (uint)flags.Length)
            return false;
        return (flags[i] & BakeTileFlags.MapObject) != 0 && (flags[i] & BakeTileFlags.Hillock) == 0;
    }
}
