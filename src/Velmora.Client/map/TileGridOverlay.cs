using System.Collections;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// A thin outline on each shown tile so players can count tiles: never on their own land, on water and mountains
/// only when those grids are switched on. The three switches live in the device settings.
/// </summary>
public sealed class TileGridOverlay : Single<TileGridOverlay>
{
    public const string PrefKeyGrid = "ShowGrid";
    public const string PrefKeyMountains = "ShowGridMountains";
    public const string PrefKeyWater = "ShowGridWater";
    const string PrefKeyMigration = "GridMig_v1";

    const int PicturePixels = 32;
    const float RefreshDelaySeconds = 0.25f;
    const int LandOutlineOrder = 1;

    public GridManager? gridManager;
    public Color gridColor = new(0, 0, 0, 0.35f);
    public int borderPixels = 1;

    bool _showGrid, _showGridMountains, _showGridWater;
    readonly Dictionary<Vector2Int, Node> _gridObjects = [];
    bool _visibilityRefreshPending;
    Sprite? _gridSprite;
    int _cachedBorderPixels = -1;
    Color _cachedGridColor;
    TerritoryManager? _territory;
    GridManager? _grid;
    readonly HashSet<Vector2Int> _snapshot = [];

    public bool showGrid => _showGrid;
    public bool showGridMountains => _showGridMountains;
    public bool showGridWater => _showGridWater;

    public bool ShowGrid
    {
        get => _showGrid;
        set => Store(ref _showGrid, PrefKeyGrid, value);
    }

    public bool ShowGridMountains
    {
        get => _showGridMountains;
        set => Store(ref _showGridMountains, PrefKeyMountains, value);
    }

    public bool ShowGridWater
    {
        get => _showGridWater;
        set => Store(ref _showGridWater, PrefKeyWater, value);
    }

    void Store(ref bool field, string key, bool value)
    {
        field = value;
        Prefs.SetInt(key, value ? 1 : 0);
        Prefs.Save();
        RefreshAllVisibility();
    }

    protected override void Awake()
    {
        // Once per device the grid and the water grid start off, whatever was stored before.
        if (Prefs.GetInt(PrefKeyMigration, 0) == 0)
        {
            Prefs.SetInt(PrefKeyGrid, 0);
            Prefs.SetInt(PrefKeyWater, 0);
            Prefs.SetInt(PrefKeyMigration, 1);
            Prefs.Save();
        }
        _showGrid = Prefs.GetInt(PrefKeyGrid, 0) == 1;
        _showGridMountains = Prefs.GetInt(PrefKeyMountains, 1) == 1;
        _showGridWater = Prefs.GetInt(PrefKeyWater, 0) == 1;
    }

    protected override void Start()
    {
        if (TerritoryManager.Instance is { } territory)
        {
            _territory = territory;
            territory.OnTerritoryChanged += OnTerritoryChanged;
        }
        if (gridManager.Alive() is { } grid)
        {
            _grid = grid;
            grid.OnTileShown += OnTileShown;
            grid.OnChunkUnloaded += OnChunkUnloaded;
        }
    }

    protected override void OnDestroy()
    {
        if (_territory is not null)
            _territory.OnTerritoryChanged -= OnTerritoryChanged;
        if (_grid is not null)
        {
            _grid.OnTileShown -= OnTileShown;
            _grid.OnChunkUnloaded -= OnChunkUnloaded;
        }
    }

    /// <summary>Whether a tile of this type shows its outline, given the player's tiles (none without territory).</summary>
    public bool Decide(Vector2Int tile, TileType type, IReadOnlyCollection<Vector2Int>? playerTiles)
    {
        if (!_showGrid)
            return false;
        if (playerTiles is not null && playerTiles.Contains(tile))
            return false;
        return type switch
        {
            TileType.Water => _showGridWater,
            TileType.Mountain => _showGridMountains,
            _ => true,
        };
    }

    public void OnTileShown(Vector2Int tile, Node tileObject, TileData data)
    {
        if (_gridObjects.ContainsKey(tile))
            return;
        // Speed: tiles stream in by the thousand a frame when zoomed out, and the grid is mostly off. An outline is
        // made only for a tile that shows it; a refresh makes the missing ones of the shown tiles when they come on.
        if (!Decide(tile, data.tileType, TerritoryManager.Instance?.PlayerTiles))
            return;
        MakeOutline(tile, tileObject, data.tileType);
    }

    Node MakeOutline(Vector2Int tile, Node tileObject, TileType type)
    {
        var ts = gridManager?.tileSize ?? 1f;
        var outline = new Node(string.Format("Grid_{0}_{1}", tile.X, tile.Y), tileObject);
        // The tile object stands at its tile's bottom edge: lift the outline half a tile onto the tile itself.
        outline.Transform.LocalPosition = new Vector3(0, ts / 2, -0.1f);
        var renderer = outline.Add<SpriteRenderer>();
        renderer.Sprite = GridSprite();
        renderer.Color = gridColor;
        // Mountains stand taller than their row and draw above it: the outline goes just over the picture.
        renderer.SortingOrder = type == TileType.Mountain
            ? (tileObject.Get<SpriteRenderer>()?.SortingOrder ?? 0) + 1
            : LandOutlineOrder;
        _gridObjects[tile] = outline;
        return outline;
    }

    public void OnChunkUnloaded(Vector2Int chunk)
    {
        if (gridManager.Alive() is not { } grid)
            return;
        var s = grid.chunkSize;
        int x0 = Math.Max(0, s * chunk.X), y0 = Math.Max(0, s * chunk.Y);
        int x1 = Math.Min(x0 + s, grid.MapWidth), y1 = Math.Min(y0 + s, grid.MapHeight);
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                _gridObjects.Remove(new Vector2Int(x, y));
    }

    void OnTerritoryChanged()
    {
        if (_visibilityRefreshPending)
            return;
        _visibilityRefreshPending = true;
        StartRoutine(RefreshSoon());
    }

    IEnumerator RefreshSoon()
    {
        yield return Wait.Seconds(RefreshDelaySeconds);
        _visibilityRefreshPending = false;
        RefreshAllVisibility();
    }

    public void RefreshAllVisibility()
    {
        IReadOnlyCollection<Vector2Int>? mine = null;
        if (TerritoryManager.Instance is { } territory)
        {
            _snapshot.Clear();
            _snapshot.UnionWith(territory.PlayerTiles);
            mine = _snapshot;
        }
        var grid = gridManager.Alive();
        foreach (var (tile, outline) in _gridObjects)
        {
            if (outline.IsDestroyed)
                continue;
            var record = grid?.GetTileData(tile) ?? default;
            outline.SetActive(Decide(tile, record.isValid ? record.tileType : TileType.Land, mine));
        }
        if (!_showGrid || grid is null)
            return;
        // The shown tiles that had no outline while they were shown.
        _missing.Clear();
        foreach (var (tile, tileObject) in grid._tileGOs)
        {
            if (_gridObjects.ContainsKey(tile) || tileObject.IsDestroyed)
                continue;
            var record = grid.GetTileData(tile);
            var type = record.isValid ? record.tileType : TileType.Land;
            if (Decide(tile, type, mine))
                _missing.Add((tile, tileObject, type));
        }
        foreach (var (tile, tileObject, type) in _missing)
            MakeOutline(tile, tileObject, type);
        _missing.Clear();
    }

    readonly List<(Vector2Int Tile, Node TileObject, TileType Type)> _missing = [];

    Sprite GridSprite()
    {
        if (_gridSprite is not null && borderPixels == _cachedBorderPixels && Same(gridColor, _cachedGridColor))
            return _gridSprite;
        _cachedBorderPixels = borderPixels;
        _cachedGridColor = gridColor;
        var texture = new Texture2D(PicturePixels, PicturePixels)
        {
            Name = "TileGridOutline",
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        var pixels = new Color32[PicturePixels * PicturePixels];
        var b = borderPixels;
        for (var y = 0; y < PicturePixels; y++)
            for (var x = 0; x < PicturePixels; x++)
                pixels[x + y * PicturePixels] = x < b || x >= PicturePixels - b || y < b || y >= PicturePixels - b
                    ? new Color32(255, 255, 255, 255)
                    : default;
        texture.SetPixels32(pixels);
        texture.Apply();
        return _gridSprite = Sprite.FromTexture(texture, PicturePixels);
    }

    static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
