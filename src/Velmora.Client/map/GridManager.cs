using Velmora.Client.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// The world map of the game scene: the baked planes, the lazily made tile records, the only writes of tile
/// ownership, and the tiles streamed in chunks around the camera. One concern per file.
/// </summary>
public sealed partial class GridManager : Behaviour
{
    const float StreamPlanningLogMs = 8f;
    const float TileSpawningLogMs = 20f;

    // Settings of the scene.
    /// <summary>The map's picture: the map itself without a bake; with one, only its size is read, so its pixels go.</summary>
    public Texture2D? mapImage;
    public Texture2D? biomeMapImage;
    public float tileSize = 1f;
    public MapBakeAsset? mapBakeAsset;
    public List<TileMapping> tileMappings = [];

    /// <summary>The terrain's choices while tiles are dressed; none draws plain ground.</summary>
    public IGroundDressing? dressing;

    /// <summary>Drawing order of mountain peak caps, above structures and borders.</summary>
    public int mountainCapSortingOrder = 2200;

    // Map state; other parts of the game read these directly.
    public int _mapW;
    public int _mapH;
    public TileData[]? _tileData;
    public byte[]? _mappingIdx;
    public ushort[]? _variantIdx;
    public byte[]? _rawTileTypes;
    public byte[]? _rawTileFlags;
    public int[]? _rawCoastIndices;
    public BakedCoast? _rawCoastChunks;
    public Dictionary<int, string>? _lazyResourceIds;
    public Dictionary<int, int>? _roadBitmasks;

    public readonly HashSet<int> _icebergDecorTiles = [];
    public readonly HashSet<int> _rockyIslandTiles = [];
    public readonly HashSet<int> _sandyIslandTiles = [];
    public readonly HashSet<int> _shipTiles = [];
    public readonly HashSet<int> _tentacleMonsterTiles = [];
    public readonly HashSet<int> _whirlpoolTiles = [];
    public readonly HashSet<int> _duneTiles = [];
    public readonly HashSet<int> _desertForestTiles = [];

    /// <summary>Biome picture pixels, held only while the stamping passes run.</summary>
    public Color32[]? _biomePixelsShared;

    public event Action? OnMapDataReady;
    /// <summary>Raised for every tile whose scene object was spawned; each handler's time is counted by its name.</summary>
    public event Action<Vector2Int, Node, TileData>? OnTileShown
    {
        add => SetShownHandlers(_onTileShown + value);
        remove => SetShownHandlers(_onTileShown - value);
    }
    public event Action<Vector2Int>? OnChunkUnloaded;
    public event Action? OnInitialLoadComplete;
    public event Action<Vector2Int, string?, string?>? TileOwnerChanged;

    public int MapWidth => _mapW;
    public int MapHeight => _mapH;

    /// <summary>Map width in tiles, as the overview and chat read it.</summary>
    public int mapW
    {
        get => _mapW;
        set => _mapW = value;
    }

    public int mapH
    {
        get => _mapH;
        set => _mapH = value;
    }

    protected override void Awake()
    {
        if (mapImage is null && mapBakeAsset is null)
        {
            Log.Error("[GridManager] Assign either mapImage or mapBakeAsset!");
            return;
        }
        if (viewBasedStreaming && runtimeChunkSize > 0)
            chunkSize = runtimeChunkSize;
        InitPrefabCache();
        if (mapBakeAsset is not null)
        {
            // The bake holds every tile: the picture's 16 MB of pixels would never be read again.
            mapImage?.ForgetPixels();
            StartBakeLoadAsync(mapBakeAsset);
        }
        else if (dressing is null || !dressing.BuildFromMapImage(this))
            Log.Error("[GridManager] No map bake is assigned and the map picture could not be turned into a map.");
    }

    protected override void Update()
    {
        // From the map file's read on, the first tile change's code is compiled a little each frame; more while the
        // main thread only waits for the read's worker.
        if (_parseTask is { IsCompleted: false })
            Territory.TileChangeWarmUp.Step(Territory.TileChangeWarmUp.LoadingFrameBudgetMs);
        else if ((_parseTask is not null || Territory.TileChangeWarmUp.Started) && !Territory.TileChangeWarmUp.Done)
            Territory.TileChangeWarmUp.Step(Territory.TileChangeWarmUp.PlayFrameBudgetMs);
        PromoteStagedDataIfReady();
        using (PerfLog.Measure("StreamPlanning", StreamPlanningLogMs))
            UpdateStreaming();
        using (PerfLog.Measure("TileSpawning", TileSpawningLogMs))
            DrainSpawnQueue();
    }

    protected override void OnPause(bool paused)
    {
        if (paused && Screen.IsPhone && streamingEnabled && _tileData is not null)
            ReleaseMapForBackground();
    }

    protected override void OnDestroy() => dressing?.Release();

    static string HeapFigures() =>
        $"heap {EngineInfo.ManagedHeapSizeBytes / 1048576} MB, used {EngineInfo.ManagedHeapUsedBytes / 1048576} MB";

    static string MemoryFigures() =>
        $"reserved {EngineInfo.ReservedMemoryBytes / 1048576} MB, " + HeapFigures();

    static string LocalClock() => DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
}
