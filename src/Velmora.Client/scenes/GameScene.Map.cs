using Velmora.Client.Map;
using Velmora.Client.Map.Preview;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client;

// The world of the game scene: the map grid and its camera, the map objects, roads, settlement names and the map
// edge, the land of the nations, the loading cover and the server-reset notice, under the names the game looks for.
public static partial class GameScene
{
    /// <summary>Zoom-out limit of the scene: the class's own default would stream far more tiles than a frame can spawn.</summary>
    const float SceneMaxZoom = 40f;

    /// <summary>
    /// A full zoom-out shows about 30,000 tiles, and a fast pan loads as many again ahead of the camera: at this cap
    /// both fill within half a second, while the time budget still holds a slow machine to its frame.
    /// </summary>
    const int SceneTilesPerFrame = 1600;

    const float StartZoom = 8f;

    static readonly Color MapBackground = new(0.05f, 0.05f, 0.12f, 1f);

    const float ReadOutSize = 24f;
    const float ReadOutLine = 30f;
    const float ReadOutBelowBar = 112f;

    static void BuildWorld(Node canvas)
    {
        var asset = LoadBakeAsset();
        var templates = new Node("Templates");
        templates.SetActive(false);

        var grid = Grid(asset, templates);
        var camera = MapCamera(grid, asset);
        var names = SettlementNames();
        var roads = new Node("RoadNetworkManager").Add<RoadNetworkManager>();
        roads.gridManager = grid;
        roads.settlementNameManager = names;
        Placer(grid, asset, names, roads, templates);

        var edge = new Node("MapEdgeBorder").Add<MapEdgeBorder>();
        edge.gridManager = grid;
        edge.waterTilePrefabs = [.. WaterTemplates(grid)];

        new Node("TileGridOverlay").Add<TileGridOverlay>().gridManager = grid;
        CoordinateReadOut(canvas, grid, camera);

        var territory = new Node("TerritoryManager").Add<TerritoryManager>();
        territory.gridManager = grid;

        var overlay = new Node("MapLoadingOverlay").Add<MapLoadingOverlay>();
        overlay.gridManager = grid;
        overlay.backgroundColor = MapBackground;
        overlay.font = FontLibrary.Get(FontLibrary.DisplayBoldName);

        ServerResetPanel.Build();
    }

    /// <summary>
    /// A component of the scene being built. The scene is still asleep while it is assembled, so single instances
    /// have not claimed <c>Instance</c> yet and searches of the running scenes do not see it.
    /// </summary>
    internal static T? InScene<T>(LoadedScene scene) where T : class
    {
        foreach (var root in scene.RootNodes)
            if (root.GetInChildren<T>(includeHidden: true) is { } found)
                return found;
        return null;
    }

    static MapBakeAsset? LoadBakeAsset()
    {
        if (!Resources.Exists("world/MapBakeAsset"))
        {
            Log.Error("[GridManager] The map description \"world/MapBakeAsset\" is missing from the content.");
            return null;
        }
        return MapBakeAsset.FromJson(Resources.Load<byte[]>("world/MapBakeAsset"));
    }

    static Texture2D? Picture(string name) =>
        Resources.Exists(name) ? Texture2D.FromImage(Resources.Load<byte[]>(name), name[(name.LastIndexOf('/') + 1)..]) : null;

    static GridManager Grid(MapBakeAsset? asset, Node templates)
    {
        var grid = new Node("GridManager").Add<GridManager>();
        grid.mapBakeAsset = asset;
        grid.mapImage = Picture("world/MapImage");
        grid.biomeMapImage = Picture("world/BiomeMap");
        grid.tilesPerFrame = SceneTilesPerFrame;
        foreach (var type in new[] { TileType.Land, TileType.Water, TileType.Mountain })
            grid.tileMappings.Add(GroundArt.Mapping(type, templates));
        // The drawn terrain: every ground family, the sea and desert decor, and the dressing that lays them out.
        TerrainArtSet.Dress(grid, templates);
        return grid;
    }

    static Camera MapCamera(GridManager grid, MapBakeAsset? asset)
    {
        var node = new Node("Main Camera");
        var camera = node.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = StartZoom;
        camera.BackgroundColor = MapBackground;
        // The territory places it over the land or the arrival area as it wakes; until then, the middle of the map.
        node.Transform.Position = new Vector3((asset?.mapWidth ?? 0) / 2, (asset?.mapHeight ?? 0) / 2, -10f);
        var controller = node.Add<CameraController>();
        controller.gridManager = grid;
        controller.maxZoom = SceneMaxZoom;
        return camera;
    }

    static SettlementNameManager SettlementNames()
    {
        var names = new Node("SettlementNameManager").Add<SettlementNameManager>();
        names.font = FontLibrary.Get(FontLibrary.DisplayBoldName);
        // Settlements stand a road's length apart: names two and a half tiles high keep clear of their neighbours'.
        names.fontSize = 2.5f;
        // The arch stands clear of the tallest settlement picture, a metropolis two and a half tiles high, instead of
        // running its letters into the towers.
        names.labelYOffset = 4.1f;
        if (!Resources.Exists("world/SettlementNames"))
            return names;
        var list = SettlementNameList.FromJson(Resources.Load<byte[]>("world/SettlementNames"));
        foreach (var e in list.settlements)
            names.settlements.Add(new SettlementNameManager.SettlementEntry
            {
                settlementType = e.settlementType,
                tilePosition = new Vector2Int(e.tilePosition.x, e.tilePosition.y),
                mapCoordinate = e.mapCoordinate,
                displayName = e.displayName,
            });
        return names;
    }

    static void Placer(GridManager grid, MapBakeAsset? asset, SettlementNameManager names, RoadNetworkManager roads, Node templates)
    {
        var placer = new Node("MapObjectPlacer").Add<MapObjectPlacer>();
        placer.gridManager = grid;
        placer.mapBakeAsset = asset;
        placer.settlementNameManager = names;
        placer.roadNetworkManager = roads;
        placer.buildRoads = true;
        if (Resources.Exists("world/MapObjectKinds"))
            placer.objectMappings = PreviewObjectArt.Mappings(MapObjectKinds.Parse(Resources.Load<TextAsset>("world/MapObjectKinds")!.Text), templates);
    }

    static IEnumerable<Node> WaterTemplates(GridManager grid)
    {
        foreach (var m in grid.tileMappings)
            if (GridManager.GetTileTypeFromColor(m.color) == TileType.Water && m.oceanPrefabs is { } ocean)
                return ocean;
        return [];
    }

    /// <summary>Where the camera looks, under the stats bar: distance and direction from the centre, then x, y.</summary>
    static void CoordinateReadOut(Node canvas, GridManager grid, Camera camera)
    {
        var node = At("TileCoordinateDisplay", canvas, 520, 2 * ReadOutLine, 0, -ReadOutBelowBar, anchorY: 1f);
        TextLabel Line(string name, float top)
        {
            var label = At(name, node, 520, ReadOutLine, 0, -top - ReadOutLine / 2, anchorY: 1f).Add<TextLabel>();
            label.FontSize = ReadOutSize;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.RaycastTarget = false;
            // Read over any ground, the snow fields included.
            label.OutlineWidth = 0.22f;
            label.OutlineColor = new Color32(0, 0, 0, 210);
            return label;
        }
        var display = node.Add<TileCoordinateDisplay>();
        display.gridManager = grid;
        display.mainCamera = camera;
        display.coordinateText = Line("CoordinateText", 0);
        display.rawCoordinateText = Line("RawCoordinateText", ReadOutLine);
    }
}
