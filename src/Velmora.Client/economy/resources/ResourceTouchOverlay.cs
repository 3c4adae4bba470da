/*
 * Outlines lost resource tiles on the streamed map. Events from the grid, the territory and the
 * player's own claims keep _loadedTiles, the set of candidate tiles, up to date and set _dirty;
 * the next Update then rebuilds the lines once, however many changes came in. Rebuild decides
 * which candidates are really lost, so a tile the player holds may stay in the set without being
 * drawn. Between rebuilds Update only recolours the lines. The component shares its node with the
 * GridManager and destroys the line materials and textures itself.
 */
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Economy;

/// <summary>
/// On request, a breathing dashed outline around each connected group of resource tiles the nation once held and
/// holds no longer. Sits beside the map grid and follows its streaming: only shown tiles are outlined.
/// </summary>
public sealed class ResourceTouchOverlay : Behaviour
{
    /// <summary>
    /// Sorting order of the core lines; their glow is drawn one step below.
    /// </summary>
    public const int MarkerOrder = 3390;
    public const string RevealPrefPrefix = "RevealTouchedResources_";
    const float LineDepth = -0.5f;

    public static ResourceTouchOverlay? Instance { get; private set; }

    /// <summary>
    /// Its alpha is the peak of the pulse, not a constant opacity.
    /// </summary>
    public Color borderColor = new(1f, 0.18f, 0.18f, 1f);
    /// <summary>
    /// Radians per second: 2.2 makes one breath last 2π / 2.2, about 2.9 seconds. Zero or less
    /// stops the pulse.
    /// </summary>
    public float pulseSpeed = 2.2f;
    /// <summary>
    /// Lowest alpha of the pulse, as a share of the border colour's own.
    /// </summary>
    public float pulseMin = 0.5f;
    /// <summary>
    /// Share of a tile's side, so the line keeps its proportion when the tile size differs.
    /// </summary>
    public float lineWidth = 0.15f;
    public float glowWidthMult = 1f;
    public float glowAlpha = 0.076f;
    /// <summary>
    /// Zero or less draws solid lines.
    /// </summary>
    public float dashGap = 0.5f;

    bool _visible;
    bool _dirty;
    GridManager? _grid;
    TerritoryManager? _territory;
    /// <summary>
    /// Touched resource tiles now on the map, whether held or lost; ownership is looked up at each
    /// rebuild.
    /// </summary>
    readonly HashSet<Vector2Int> _loadedTiles = [];
    /// <summary>
    /// Objects and renderers grow in step, one of each per line. A material is added only when a
    /// shader was found, and the dash texture is shared, so these lists can differ in length.
    /// </summary>
    readonly List<Node> _edgeObjects = [];
    readonly List<LineRenderer> _edgeLRs = [];
    readonly List<Material> _edgeMats = [];
    readonly List<Texture2D> _edgeTexs = [];

    public int LineCount => _edgeLRs.Count;

    protected override void Awake()
    {
        // A second copy removes itself before taking the grid. It therefore gets no grid events,
        // and its OnDestroy leaves Instance pointing at the first.
        if (Instance.Alive() is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        Instance = this;
        _grid = Node.Get<GridManager>();
    }

    protected override void Start()
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[START] ResourceTouchOverlay at t={0:F2}s", Time.Realtime));
        if (_grid != null)
        {
            _grid.OnTileShown += OnTileShown;
            _grid.OnChunkUnloaded += OnChunkUnloaded;
        }
        // Kept in a field so that OnDestroy unsubscribes from the very object subscribed to here,
        // even if the manager's Instance has changed since.
        _territory = TerritoryManager.Instance;
        if (_territory != null)
            _territory.OnTerritoryChanged += OnTerritoryChanged;
    }

    // Land also goes by captures and the server's corrections, which no evacuation reports: redraw after any change.
    void OnTerritoryChanged()
    {
        // Nothing is flagged while hidden, because SetVisible asks for a rebuild anyway when it
        // turns the outline on.
        if (_visible && _loadedTiles.Count > 0)
            _dirty = true;
    }

    protected override void OnDestroy()
    {
        if (_grid != null)
        {
            _grid.OnTileShown -= OnTileShown;
            _grid.OnChunkUnloaded -= OnChunkUnloaded;
        }
        if (_territory.Alive() is { } territory)
            territory.OnTerritoryChanged -= OnTerritoryChanged;
        DestroyLines();
        if (Instance == this)
            Instance = null;
    }

    public bool IsVisible() => _visible;

    public void SetVisible(bool on)
    {
        if (on == _visible)
            return;
        _visible = on;
        // Turning on rebuilds, since land may have changed hands meanwhile. Turning off only
        // deactivates the lines; they are destroyed at the next rebuild or with the component.
        if (on)
            _dirty = true;
        else
            foreach (var edge in _edgeObjects)
                edge.SetActive(false);
    }

    /// <summary>
    /// Stored per player id; any value but 1, including a missing one, means off.
    /// </summary>
    public static bool SavedSetting() => Prefs.GetInt(RevealPrefPrefix + SessionData.PlayerId) == 1;

    public void ApplySavedSetting()
    {
        RescanHistory();
        SetVisible(SavedSetting());
    }

    public void RescanHistory()
    {
        // Without a tracker or a grid the candidates collected so far are kept.
        if (ResourceTouchTracker.Instance is not { } tracker || _grid == null)
            return;
        _loadedTiles.Clear();
        foreach (var tile in tracker.Touched)
            if (_grid.GetTile(tile) != null && CountsAsResource(_grid.GetTileData(tile)))
                _loadedTiles.Add(tile);
        // Flagged even while hidden: Rebuild then just clears the old lines.
        _dirty = true;
    }

    /// <summary>
    /// A claimed tile is noted too: its outline has to go now, and it becomes a candidate for a
    /// later loss.
    /// </summary>
    public void OnPlayerClaimed(Vector2Int tile) => NoteOwnChange(tile);

    public void OnPlayerEvacuated(Vector2Int tile) => NoteOwnChange(tile);

    void NoteOwnChange(Vector2Int tile)
    {
        if (_grid == null || !CountsAsResource(_grid.GetTileData(tile)) || _grid.GetTile(tile) == null)
            return;
        _loadedTiles.Add(tile);
        // Flagged even if the tile was already in the set, since its owner has changed and the
        // outline with it.
        if (_visible)
            _dirty = true;
    }

    void OnTileShown(Vector2Int tile, Node shown, TileData data)
    {
        if (!CountsAsResource(data) || ResourceTouchTracker.Instance is not { } tracker || !tracker.HasTouched(tile))
            return;
        // Showing a known tile again changes nothing, so only a new entry asks for a rebuild.
        if (_loadedTiles.Add(tile) && _visible)
            _dirty = true;
    }

    void OnChunkUnloaded(Vector2Int chunk)
    {
        var size = _grid?.chunkSize ?? 32;
        // A chunk covers a half-open square: with size 32, chunk (1, 0) takes x from 32 to 63 and
        // y from 0 to 31, so no tile belongs to two chunks.
        var removed = _loadedTiles.RemoveWhere(t =>
            t.X >= chunk.X * size && t.X < (chunk.X + 1) * size && t.Y >= chunk.Y * size && t.Y < (chunk.Y + 1) * size);
        if (removed > 0 && _visible)
            _dirty = true;
    }

    /// <summary>
    /// Orbs are left out, so a lost orb is not outlined.
    /// </summary>
    static bool CountsAsResource(TileData data) =>
        data.isValid && !string.IsNullOrEmpty(data.resourceId) && !OrbConfig.IsOrbResourceId(data.resourceId);

    protected override void Update()
    {
        if (_dirty)
        {
            // Cleared before the rebuild, so a change flagged during it is handled in the next
            // frame rather than lost.
            _dirty = false;
            Rebuild();
        }
        if (!_visible || _edgeLRs.Count == 0 || pulseSpeed <= 0)
            return;
        // Shifts the sine from -1..1 to 0..1. With pulseMin at 0.5 the alpha then runs from half
        // the border's alpha through 0.75 to the full one.
        var f = Math.Clamp((MathF.Sin((float)Time.Elapsed * pulseSpeed) + 1f) * 0.5f, 0f, 1f);
        var colour = borderColor with { A = borderColor.A * (pulseMin + (1 - pulseMin) * f) };
        // Only the line colours pulse; each material keeps the colour Line gave it, the faint glow
        // alpha included.
        foreach (var line in _edgeLRs)
            line.StartColor = line.EndColor = colour;
    }

    void DestroyLines()
    {
        // The lists still hold the references here, so they are cleared only after everything in
        // them has been destroyed.
        foreach (var edge in _edgeObjects)
            Objects.Destroy(edge);
        foreach (var material in _edgeMats)
            material.Destroy();
        foreach (var texture in _edgeTexs)
            texture.Destroy();
        _edgeObjects.Clear();
        _edgeLRs.Clear();
        _edgeMats.Clear();
        _edgeTexs.Clear();
    }

    /// <summary>The sides of lost tiles that face a tile not lost: one outline around each lost group.</summary>
    public static List<(Vector2 From, Vector2 To)> LostEdges(IEnumerable<Vector2Int> tiles, Func<Vector2Int, bool> isLost, float s)
    {
        var edges = new List<(Vector2, Vector2)>();
        foreach (var t in tiles)
        {
            // A side is drawn only where the neighbour isn't lost: two lost tiles side by side
            // give six edges, not eight. Neighbours are judged by isLost and not by the list, so
            // the outline stays open towards a lost tile that isn't loaded.
            if (!isLost(t))
                continue;
            // A tile is centred on its x but starts at its y: with s = 1, tile (3, 2) spans 2.5 to
            // 3.5 across and 2 to 3 upwards.
            float left = s * t.X - s / 2, right = s * t.X + s / 2, bottom = s * t.Y, top = s * t.Y + s;
            if (!isLost(new Vector2Int(t.X + 1, t.Y)))
                edges.Add((new(right, bottom), new(right, top)));
            if (!isLost(new Vector2Int(t.X, t.Y + 1)))
                edges.Add((new(left, top), new(right, top)));
            if (!isLost(new Vector2Int(t.X - 1, t.Y)))
                edges.Add((new(left, bottom), new(left, top)));
            if (!isLost(new Vector2Int(t.X, t.Y - 1)))
                edges.Add((new(left, bottom), new(right, bottom)));
        }
        return edges;
    }

    void Rebuild()
    {
        // Runs before the early returns, so a hidden or empty overlay is left without old lines.
        DestroyLines();
        if (!_visible || _loadedTiles.Count == 0)
            return;
        // This map's edge border is a broad solid band; a lost tile wants a thin dashed line, so the outline keeps
        // its own settings instead of borrowing the edge's.
        var (lineWidth, glowWidthMult, glowAlpha, dashGap) = (this.lineWidth, this.glowWidthMult, this.glowAlpha, this.dashGap);
        if (ResourceTouchTracker.Instance is not { } tracker)
            return;
        // Copied into a set because Lost is asked up to five times for each tile.
        var own = new HashSet<Vector2Int>(TerritoryManager.Instance?.PlayerTiles ?? []);
        bool Lost(Vector2Int t) => tracker.HasTouched(t) && !own.Contains(t);
        Texture2D? dash = null;
        if (dashGap > 0)
        {
            // One texture serves all lines of this rebuild and is listed once, so DestroyLines
            // frees it once.
            dash = MapPushBorder.DashTexture(dashGap);
            _edgeTexs.Add(dash);
        }
        var s = _grid?.tileSize ?? 1f;
        var core = s * lineWidth;
        var glow = core * glowWidthMult;
        // Tile data may have changed since a tile was noted, so each is tested again; without a
        // grid the set is taken as it stands.
        var drawn = _loadedTiles.Where(t => _grid == null || CountsAsResource(_grid.GetTileData(t)));
        foreach (var (from, to) in LostEdges(drawn, Lost, s))
        {
            // Each edge is drawn twice, a faint glow below and the core above.
            Line(from, to, glow, borderColor with { A = glowAlpha }, MarkerOrder - 1, dash);
            Line(from, to, core, borderColor, MarkerOrder, dash);
        }
    }

    void Line(Vector2 from, Vector2 to, float width, Color colour, int order, Texture2D? dash)
    {
        var node = new Node("RHTEdge", Node);
        node.SetActive(_visible);
        var line = node.Add<LineRenderer>();
        line.UseWorldSpace = true;
        line.SetPositions([new Vector3(from, LineDepth), new Vector3(to, LineDepth)]);
        line.StartWidth = line.EndWidth = width;
        line.Loop = false;
        line.SortingOrder = order;
        line.StartColor = line.EndColor = colour;
        // If neither shader is found the line gets no material, but it is still listed below so
        // that it can be hidden and destroyed.
        var shader = Shader.Find("Sprites/Default") ?? Shader.Find("Unlit/Color");
        if (shader != null)
        {
            // Each line has a material of its own, because glow and core differ in colour.
            var material = new Material(shader) { Name = "RHTEdge", Blend = BlendMode.Alpha, RenderQueue = 3000, Color = colour };
            if (dash != null)
            {
                material.MainTexture = dash;
                line.TextureMode = LineTextureMode.RepeatPerSegment;
            }
            line.SharedMaterial = material;
            _edgeMats.Add(material);
        }
        _edgeObjects.Add(node);
        _edgeLRs.Add(line);
    }
}
