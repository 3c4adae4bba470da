using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Preview;

/// <summary>
/// A development scene that shows the baked world with the map camera, for looking at the map before the game
/// scene is assembled. It stands in for the world start-up by asking for the first view once the map is read.
/// </summary>
public static class MapPreviewScene
{
    public const string Name = "MapPreview";

    /// <summary>Zoom-out limit of the scene: the class's own default would stream far more tiles than a frame can spawn.</summary>
    const float SceneMaxZoom = 40f;
    const float StartZoom = 12f;

    /// <summary>
    /// A full zoom-out shows about 30,000 tiles, and a fast pan loads as many again ahead of the camera: at this cap
    /// both fill within half a second, while the time budget still holds a slow machine to its frame.
    /// </summary>
    const int SceneTilesPerFrame = 1600;
    const float ReadOutSize = 22f;
    const float ReadOutLine = 28f;
    const float ReadOutTop = 12f;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => Scenes.Register(Name, Build);

    static void Build(LoadedScene scene)
    {
        var assetBytes = Resources.Exists("world/MapBakeAsset") ? Resources.Load<byte[]>("world/MapBakeAsset") : null;
        var asset = assetBytes is null ? null : MapBakeAsset.FromJson(assetBytes);
        var imageBytes = Resources.Exists("world/MapImage") ? Resources.Load<byte[]>("world/MapImage") : null;
        var mapImage = imageBytes is null ? null : Texture2D.FromImage(imageBytes, "MapImage");

        var templates = new Node("Templates");
        templates.SetActive(false);
        var gridNode = new Node("GridManager");
        var grid = gridNode.Add<GridManager>();
        grid.mapBakeAsset = asset;
        grid.mapImage = mapImage;
        grid.tilesPerFrame = SceneTilesPerFrame;
        foreach (var type in new[] { TileType.Land, TileType.Water, TileType.Mountain })
        {
            var mapping = new TileMapping
            {
                color = FromRgb(GroundMapping.KeyColour(type)),
                tileName = type.ToString(),
                sortingOrder = 1,
            };
            grid.tileMappings.Add(mapping);
        }
        // The drawn terrain when it is packaged, else stand-in pictures.
        if (!TerrainArtSet.Dress(grid, templates))
            foreach (var mapping in grid.tileMappings)
                PreviewGroundArt.Fill(mapping, templates, GridManager.GetTileTypeFromColor(mapping.color) switch
                {
                    TileType.Water => 0x3E6A9Cu,
                    TileType.Mountain => 0x8C7356u,
                    _ => 0x6E8A45u,
                });

        var cameraNode = new Node("Main Camera");
        var camera = cameraNode.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = StartZoom;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.12f, 1f);
        var w = asset?.mapWidth ?? 0;
        var h = asset?.mapHeight ?? 0;
        cameraNode.Transform.Position = new Vector3(w / 2, h / 2, -10f);
        var controller = cameraNode.Add<CameraController>();
        controller.gridManager = grid;
        controller.maxZoom = SceneMaxZoom;

        var kindsText = Resources.Exists("world/MapObjectKinds") ? Resources.Load<TextAsset>("world/MapObjectKinds") : null;
        var placer = new Node("MapObjectPlacer").Add<MapObjectPlacer>();
        placer.gridManager = grid;
        placer.mapBakeAsset = asset;
        if (kindsText is not null)
            placer.objectMappings = PreviewObjectArt.Mappings(MapObjectKinds.Parse(kindsText.Text), templates);

        new Node("TileGridOverlay").Add<TileGridOverlay>().gridManager = grid;
        BuildReadOut(grid);
        new Node("MapLoadingOverlay").Add<MapLoadingOverlay>().gridManager = grid;
        new Node("Preview Start").Add<MapPreviewStart>().grid = grid;
    }

    static void BuildReadOut(GridManager grid)
    {
        var canvasNode = new Node("HUD", null, new RectTransform());
        canvasNode.Add<Canvas>();
        TextLabel Label(string name, float top)
        {
            var label = new Node(name, canvasNode, new RectTransform()).Add<TextLabel>();
            label.RectTransform.AnchorMin = new Vector2(0.35f, 1f);
            label.RectTransform.AnchorMax = new Vector2(0.65f, 1f);
            label.RectTransform.OffsetMin = new Vector2(0, -top - ReadOutLine);
            label.RectTransform.OffsetMax = new Vector2(0, -top);
            label.FontSize = ReadOutSize;
            label.Alignment = HorizontalAlign.Center;
            label.RaycastTarget = false;
            return label;
        }
        var display = canvasNode.Add<TileCoordinateDisplay>();
        display.gridManager = grid;
        display.coordinateText = Label("CoordinateText", ReadOutTop);
        display.rawCoordinateText = Label("RawCoordinateText", ReadOutTop + ReadOutLine);
    }

    static Color FromRgb(uint rgb) => new((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}

/// <summary>Asks for the first view once the map is read, as the world start-up does in the game scene.</summary>
sealed class MapPreviewStart : Behaviour
{
    public GridManager? grid;

    protected override void Update()
    {
        if (grid.Alive()?.GetAllTileData() is null)
            return;
        grid!.ForceLoadInitialChunks();
        Enabled = false;
    }
}
