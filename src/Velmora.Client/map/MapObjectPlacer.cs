/*
 * Fills the table of placements and decides which are drawn at once. Start calls
 * ParseAndSubscribe, which reads either the bake or the object picture. The bake path fills
 * _entries, registers the settlements, lets CommonTail build roads, borders and labels, spawns the
 * settlement tiles for good, and subscribes to the grid's events last. From then on those events
 * drive drawing and release through _live, until OnDestroy detaches the handlers.
 */
using Velmora.Client.Map.Terrain;
using Velmora.Client.MapView;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// Every object standing on the map (resources, orbs, settlements, decor): one placement entry per tile, loaded
/// once at the first frame, and drawn as a scene object only while its tile is shown. One concern per file.
/// </summary>
public sealed partial class MapObjectPlacer : Behaviour
{
    /// <summary>A colour farther than this (squared, red-green-blue) from every kind is no object.</summary>
    const float MaxKindColourDistance = 0.1f;

    public GridManager? gridManager;
    public Texture2D? objectMapImage;
    public SettlementNameManager? settlementNameManager;
    public RoadNetworkManager? roadNetworkManager;
    public bool buildRoads;
    public TileBorderRenderer? tileBorderRenderer;
    public MapBakeAsset? mapBakeAsset;
    public List<ObjectMapping> objectMappings = [];
    public float tileSize = 1f;
    public bool logResourcePositions;
    public float objectZOffset = -0.5f;

    /// <summary>One placement on a tile; a run-time placement carries its own template.</summary>
    public struct ObjectEntry
    {
        public int mappingIndex;
        public int prefabIndex;
        public Vector3 worldPos;
        public int sortingOrder;
        public Node? prefabOverride;
    }

    readonly Dictionary<Vector2Int, ObjectEntry> _entries = [];
    /// <summary>
    /// Objects now in the scene, by tile; a tile listed here is not spawned again until it is
    /// removed.
    /// </summary>
    readonly Dictionary<Vector2Int, Node> _live = [];
    /// <summary>
    /// Tiles whose objects stay when their chunk unloads.
    /// </summary>
    readonly HashSet<Vector2Int> _permanentSpawns = [];
    /// <summary>
    /// The grid whose events were taken, so OnDestroy detaches from that one even if gridManager
    /// has changed since.
    /// </summary>
    GridManager? _subscribed;

    protected override void Start()
    {
        Log.Info(string.Format("[START] MapObjectPlacer at t={0:F2}s", Time.Realtime));
        ParseAndSubscribe();
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null)
            return;
        _subscribed.OnTileShown -= HandleTileShown;
        _subscribed.OnChunkUnloaded -= HandleChunkUnloaded;
    }

    public void ParseAndSubscribe()
    {
        // The bake is used only together with a grid; with either missing, the picture is read.
        if (mapBakeAsset is not null && gridManager is not null)
            LoadFromBake(mapBakeAsset);
        else
            LoadFromPicture();
    }

    void LoadFromBake(MapBakeAsset bake)
    {
        int w = bake.mapWidth, h = bake.mapHeight;
        _entries.Clear();
        var skipped = 0;
        foreach (var e in bake.objectEntries ?? [])
        {
            // Later code indexes objectMappings by this value, so an entry outside it is dropped
            // and counted.
            if (e.mappingIndex < 0 || e.mappingIndex >= objectMappings.Count)
            {
                skipped++;
                continue;
            }
            var tile = new Vector2Int(e.tileX, e.tileY);
            // A second entry for the same tile replaces the first, so the count logged below can
            // be lower than the bake's.
            _entries[tile] = new ObjectEntry
            {
                mappingIndex = e.mappingIndex,
                prefabIndex = e.prefabIndex,
                worldPos = new Vector3(e.worldX, e.worldY, e.worldZ),
                sortingOrder = e.sortingOrder,
            };
            LogResource(e.mappingIndex, tile, w, h);
        }
        if (skipped > 0)
            Log.Warning(string.Format("[MapObjectPlacer] Skipped {0} bake entries with out-of-range mappingIndex — re-bake the map to fix (objectMappings.Count={1}).", skipped, objectMappings.Count));
        // Must come before CommonTail, which looks at the settlement list to build labels or warn.
        if (bake.settlements is { } towns && settlementNameManager is not null)
            foreach (var s in towns)
                settlementNameManager.RegisterSettlement(s.type, new Vector2Int(s.tileX, s.tileY));
        Log.Info(string.Format("[MapObjectPlacer] Bake loaded: {0} object(s).", _entries.Count));
        CommonTail("[MapObjectPlacer] settlementNameManager not assigned.", "[MapObjectPlacer] No settlements registered from bake.");

        var settlementTiles = new HashSet<Vector2Int>();
        foreach (var s in bake.settlements ?? [])
            settlementTiles.Add(new Vector2Int(s.tileX, s.tileY));
        // The bake's settlement list decides when it has tiles; an empty or null one falls back on
        // the kind's isSettlement flag.
        SpawnEagerly(tile => settlementTiles.Count > 0 ? settlementTiles.Contains(tile) : IsSettlementKind(_entries[tile].mappingIndex));
        Subscribe();
    }

    /// <summary>
    /// Needs a kind already checked against objectMappings. The grid numbers count from the centre:
    /// x 150 on a map 200 wide prints 50.
    /// </summary>
    void LogResource(int kind, Vector2Int tile, int w, int h)
    {
        if (!logResourcePositions || objectMappings[kind].resourceId.Length == 0)
            return;
        var m = objectMappings[kind];
        Log.Info(string.Format("[OrbRegistry] {0} \"{1}\" grid ({2}, {3}) Ozw: {4}", m.resourceId, m.objectName, tile.X - w / 2, tile.Y - h / 2, MapCoordinates.Text(tile.X, tile.Y, w, h)));
    }

    bool IsSettlementKind(int kind) => kind >= 0 && kind < objectMappings.Count && objectMappings[kind].isSettlement;

    void CommonTail(string noNamesWarning, string noSettlementsWarning)
    {
        if (buildRoads && roadNetworkManager is not null)
            roadNetworkManager.BuildRoads();
        tileBorderRenderer?.BuildNow();
        if (settlementNameManager is null)
            Log.Warning(noNamesWarning);
        else if (settlementNameManager.settlements.Count == 0)
            Log.Warning(noSettlementsWarning);
        else
            settlementNameManager.BuildLabels(tileSize);
    }

    void SpawnEagerly(Func<Vector2Int, bool> qualifies)
    {
        var spawned = 0;
        foreach (var tile in _entries.Keys.ToArray())
        {
            if (!qualifies(tile))
                continue;
            SpawnAt(tile);
            // Marked whatever SpawnAt did, so HandleChunkUnloaded passes over the tile.
            _permanentSpawns.Add(tile);
            spawned++;
        }
        Log.Info(string.Format("[MapObjectPlacer] Eagerly spawned {0} settlement sprite(s) out of {1} total entries.", spawned, _entries.Count));
    }

    void Subscribe()
    {
        if (gridManager is null)
            return;
        _subscribed = gridManager;
        gridManager.OnTileShown += HandleTileShown;
        gridManager.OnChunkUnloaded += HandleChunkUnloaded;
    }

    /// <summary>Compass direction of an offset with +y north: "N", "NE" ... or "Center" for none.</summary>
    public static string GetCompassDirection(int x, int y) => MapCoordinates.CompassDirection(x, y);

    /// <summary>
    /// Picks the nearest kind by colour; the first of equals wins because the test is strict.
    /// Distances 0.04 and 0.09 choose the 0.04 kind, a best of 0.12 gives -1, and so does an empty
    /// list, where bestDist stays at its maximum.
    /// </summary>
    public int FindMappingIndex(Color color)
    {
        var best = -1;
        var bestDist = float.MaxValue;
        for (var k = 0; k < objectMappings.Count; k++)
        {
            var d = ColorDistance(color, objectMappings[k].color);
            if (d < bestDist)
            {
                bestDist = d;
                best = k;
            }
        }
        return bestDist > MaxKindColourDistance ? -1 : best;
    }

    public static float ColorDistance(Color a, Color b) => GridManager.ColorDist(a, b);

    /// <summary>
    /// Pixel (3, 4) at tile size 2 gives (6, 9, 0): x lies on the multiple of the tile size, y half
    /// a tile above it.
    /// </summary>
    public Vector3 GetWorldPositionFromPixel(int px, int py) => new(tileSize * px, tileSize * py + tileSize * 0.5f, 0);
}
