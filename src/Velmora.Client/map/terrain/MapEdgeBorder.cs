/*
 * Draws an outline round the map and keeps a ring of water tiles beyond it, but only near the
 * camera. TryBuild runs from Start, then from Update until a grid with a non-zero width is there;
 * it draws the line and starts the routine that picks prefabs and copies the map's measures. After
 * that UpdateWaterStreaming spawns queued tiles each frame, and about four times a second queues
 * blocks that came near and drops those left behind. The block dictionary, the queue and the two
 * root nodes belong together, so TearDown clears the lot before Rebuild starts again.
 */
using System.Collections;
using System.Diagnostics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The edge of the world: a red line round the map rectangle (a faint wide glow under a narrow body) and a ring
/// of ocean tiles beyond it. The ring is cut into blocks; only blocks near the camera exist, and their tiles are
/// spawned under a small budget each frame.
/// </summary>
public sealed class MapEdgeBorder : Behaviour
{
    /// <summary>
    /// Counted in tiles and added on each side of the view, so blocks are queued before the camera
    /// reaches them.
    /// </summary>
    const float WaterViewMargin = 8f;
    const double WaterSpawnBudgetMs = 2.0;
    const float WaterCheckInterval = 0.25f;
    const int DefaultBlockSize = 16;
    const float MaxDashGap = 0.85f;

    public GridManager? gridManager;
    public int waterBorderWidth = 6;
    public Node?[] waterTilePrefabs = [];
    public int tilesPerFrame = 200;
    public float lineWidth = 0.35f;
    public Color lineColor = new(1f, 0.2f, 0.2f, 1f);
    public float glowWidthMult = 3f;
    public float glowAlpha = 0.25f;
    public float dashGap;
    public int sortingOrder = 2;

    /// <summary>
    /// Keys count blocks from the ring's lowest corner, tile (-bw, -bw). A null value marks a block
    /// that was scanned and holds no ring tile; keeping it stops the same scan at the next check.
    /// </summary>
    readonly Dictionary<Vector2Int, Node?> _waterBlocks = [];
    /// <summary>
    /// The parent travels with each tile, so entries of a block destroyed while they waited can be
    /// recognised and passed over.
    /// </summary>
    readonly Queue<(Node parent, int x, int y)> _waterQueue = new();
    readonly BoundaryLines _lines = new("[MapEdgeBorder] No suitable shader found.", "MapEdge", LineTextureMode.RepeatPerUnit);
    Node?[] _waterPrefabs = [];
    /// <summary>
    /// Copied once when the ring is set up. Streaming tests tiles against these and not against the
    /// live grid, so a new map size takes effect only through Rebuild.
    /// </summary>
    int _waterMapW, _waterMapH, _waterBw;
    float _waterT = 1f;
    bool _waterReady;
    float _waterCheckTimer;
    Node? _waterRoot, _borderRoot;
    /// <summary>
    /// _built is set as soon as a build begins and stays set even when no prefab is found, so
    /// Update does not repeat the search each frame.
    /// </summary>
    bool _built, _building;
    int _waterSortingOrder;
    Routine? _routine;

    /// <summary>The blocks that exist now, with or without ring tiles.</summary>
    public IReadOnlyDictionary<Vector2Int, Node?> WaterBlocks => _waterBlocks;

    /// <summary>
    /// The block keys have meaning for one block size only, so a change of chunkSize calls for a
    /// Rebuild.
    /// </summary>
    int WaterBlockSize => gridManager is { chunkSize: >= 1 } g ? g.chunkSize : DefaultBlockSize;

    protected override void Start()
    {
        Log.Info(string.Format("[START] MapEdgeBorder at t={0:F2}s", Time.Realtime));
        TryBuild();
    }

    protected override void Update()
    {
        if (!_built && !_building)
            TryBuild();
        UpdateWaterStreaming();
    }

    public void Rebuild()
    {
        // The routine is stopped first so it cannot set up the ring again after the teardown.
        // TearDown still needs both roots, so they are set to null only after it.
        if (_routine is not null)
            StopRoutine(_routine);
        _routine = null;
        TearDown();
        _built = _building = false;
        _waterRoot = _borderRoot = null;
        TryBuild();
    }

    protected override void OnDestroy() => TearDown();

    void TearDown()
    {
        if (_waterRoot.Alive() is { } water)
            Objects.Destroy(water);
        if (_borderRoot.Alive() is { } border)
            Objects.Destroy(border);
        _waterBlocks.Clear();
        _waterQueue.Clear();
        _waterReady = false;
        _lines.Free();
    }

    /// <summary>
    /// True for tiles within bw of the map but not on it. With w = 10 and bw = 6, a row inside the
    /// map has ring tiles at x from -6 to -1 and from 10 to 15.
    /// </summary>
    public static bool InWaterRing(int x, int y, int w, int h, int bw) =>
        x >= -bw && x < w + bw && y >= -bw && y < h + bw && (x < 0 || x >= w || y < 0 || y >= h);

    void TryBuild()
    {
        gridManager ??= Objects.FindFirst<GridManager>();
        // Leaves both flags unset, so the next Update tries again until the grid has a size.
        if (gridManager is not { } grid || grid.MapWidth == 0)
            return;
        _waterSortingOrder = 0;
        _built = _building = true;
        float t = grid.tileSize;
        int w = grid.MapWidth, h = grid.MapHeight;
        // The first water mapping decides the sorting order of the ring tiles; without one it
        // stays 0.
        foreach (var m in grid.tileMappings)
            if (GridManager.GetTileTypeFromColor(m.color) == TileType.Water)
            {
                _waterSortingOrder = m.sortingOrder;
                break;
            }
        BuildBorderLine(w, h, t);
        _routine = StartRoutine(BuildWaterBorderAsync(w, h, t));
    }

    void BuildBorderLine(int w, int h, float t)
    {
        _borderRoot = new Node("MapEdgeBorderLine", Node);
        // Columns are centred on x * t, hence the half tile in x, while rows run from 0 to h * t.
        // A 10 by 8 map with t = 1 gets corners (-0.5, 0) and (9.5, 8). The fifth point repeats
        // the first to close the loop.
        Vector3[] points =
        [
            new(-0.5f * t, 0, -0.5f), new((w - 0.5f) * t, 0, -0.5f), new((w - 0.5f) * t, h * t, -0.5f),
            new(-0.5f * t, h * t, -0.5f), new(-0.5f * t, 0, -0.5f),
        ];
        // With the default settings and t = 1 the glow is 0.35 * 3 = 1.05 wide, and one sorting
        // step lower puts it under the body.
        MakeLR(_borderRoot, "Glow", points, lineWidth * t * glowWidthMult, lineColor with { A = glowAlpha }, sortingOrder - 1);
        MakeLR(_borderRoot, "Body", points, lineWidth * t, lineColor, sortingOrder);
    }

    // The line's dash is the one MakeDashTex cuts, so a gap set past its range draws as the widest.
    void MakeLR(Node parent, string name, Vector3[] points, float width, Color colour, int order) =>
        _lines.Line(parent, name, points, width, colour, order, DashGapInRange(dashGap));

    static float DashGapInRange(float gap) => Math.Clamp(gap, 0f, MaxDashGap);

    /// <summary>One repeat of the dash: white with a clear band of the gap's width in the middle.</summary>
    public static Texture2D MakeDashTex(float gap) => BoundaryLines.DashTexture(DashGapInRange(gap), "MapEdgeDash");

    /// <summary>
    /// Runs to its end without waiting. When no prefab is found _waterReady stays false, so
    /// streaming does nothing and SpawnWaterTile is not reached with an empty array, which its
    /// remainder could not divide by.
    /// </summary>
    IEnumerator BuildWaterBorderAsync(int w, int h, float t)
    {
        _waterRoot = new Node("WaterBorder", Node);
        _waterPrefabs = ResolvePrefabs();
        if (_waterPrefabs.Length > 0)
        {
            _waterReady = true;
            _waterMapW = w;
            _waterMapH = h;
            _waterT = t;
            _waterBw = Math.Max(1, waterBorderWidth);
        }
        _building = false;
        yield break;
    }

    /// <summary>
    /// Prefabs set on the component win and are returned as they are, empty slots included.
    /// Otherwise they come from the water mappings, where each mapping's ocean prefabs go before
    /// its tile prefabs and empty slots are left out.
    /// </summary>
    Node?[] ResolvePrefabs()
    {
        if (waterTilePrefabs.Length > 0)
            return waterTilePrefabs;
        var water = new List<TileMapping>();
        foreach (var m in gridManager!.tileMappings)
        {
            var type = GridManager.GetTileTypeFromColor(m.color);
            Log.Info(string.Format("[MapEdgeBorder] TileMapping '{0}' color={1} → type={2}, oceanPrefabs={3}, tilePrefabs={4}",
                m.tileName, m.color, type, m.oceanPrefabs?.Length ?? 0, m.tilePrefabs?.Length ?? 0));
            if (type == TileType.Water && (m.oceanPrefabs is { Length: > 0 } || m.tilePrefabs is { Length: > 0 }))
                water.Add(m);
        }
        if (water.Count == 0)
        {
            Log.Warning("[MapEdgeBorder] No water TileMappings found — drag your ocean tile prefabs onto the 'Water Tile Prefabs' field on this component.");
            return [];
        }
        var found = new List<Node?>();
        foreach (var m in water)
            foreach (var p in m.oceanPrefabs is { Length: > 0 } ocean ? ocean : m.tilePrefabs!)
                if (p is not null)
                    found.Add(p);
        Log.Info(string.Format("[MapEdgeBorder] Resolved {0} water prefab(s) from {1} mapping(s).", found.Count, water.Count));
        if (found.Count == 0)
            Log.Warning("[MapEdgeBorder] Water mappings found but all prefab slots are empty — assign prefabs in the TileMapping, or drag them onto 'Water Tile Prefabs' on this component.");
        return [.. found];
    }

    void UpdateWaterStreaming()
    {
        if (!_waterReady || _waterRoot.Alive() is not { } waterRoot)
            return;
        SpawnQueued();

        // Unscaled time keeps the check going while game time is slowed or stopped. The timer
        // starts at 0, so the first check comes at once.
        _waterCheckTimer -= Time.UnscaledDeltaTime;
        if (_waterCheckTimer > 0)
            return;
        _waterCheckTimer = WaterCheckInterval;
        if (Camera.Main is not { Orthographic: true } cam)
            return;

        // The view is turned into tile units here; the lower bound keeps a tile size of 0 from
        // dividing by zero.
        float t = MathF.Max(_waterT, 0.0001f);
        float halfH = cam.OrthographicSize / t + WaterViewMargin, halfW = cam.OrthographicSize * cam.Aspect / t + WaterViewMargin;
        float cx = cam.Transform.Position.X / t, cy = cam.Transform.Position.Y / t;
        int x0 = (int)MathF.Floor(cx - halfW), x1 = (int)MathF.Ceiling(cx + halfW);
        int y0 = (int)MathF.Floor(cy - halfH), y1 = (int)MathF.Ceiling(cy + halfH);
        int bw = _waterBw, b = WaterBlockSize;
        // Floor on a float rounds negative values down, where integer division would round towards
        // zero. With bw = 6, b = 16 and x0 = -24, (-24 + 6) / 16 = -1.125 gives block -2, not -1.
        int bx0 = (int)MathF.Floor((x0 + bw) / (float)b), bx1 = (int)MathF.Floor((x1 + bw) / (float)b);
        int by0 = (int)MathF.Floor((y0 + bw) / (float)b), by1 = (int)MathF.Floor((y1 + bw) / (float)b);

        for (int bx = bx0; bx <= bx1; bx++)
            for (int by = by0; by <= by1; by++)
            {
                var key = new Vector2Int(bx, by);
                if (!_waterBlocks.ContainsKey(key))
                    _waterBlocks[key] = QueueBlock(waterRoot, bx, by, b, bw);
            }

        List<Vector2Int>? gone = null;
        // A block stays until it is more than one block outside the view, so a camera moving to
        // and fro over a block edge does not destroy and respawn it. With bx0 = -2 and bx1 = 1,
        // columns -3 to 2 are kept.
        foreach (var (key, _) in _waterBlocks)
            if (key.X < bx0 - 1 || key.X > bx1 + 1 || key.Y < by0 - 1 || key.Y > by1 + 1)
                (gone ??= []).Add(key);
        if (gone is null)
            return;
        foreach (var key in gone)
        {
            // Tiles of this block still in the queue are not removed here; SpawnQueued drops them
            // when it finds their parent gone.
            if (_waterBlocks[key].Alive() is { } root)
                Objects.Destroy(root);
            _waterBlocks.Remove(key);
        }
    }

    /// <summary>
    /// Queues the ring tiles of one block and returns their parent node, made at the first such
    /// tile, or null if there is none. With b = 16 and bw = 6, block 0 covers x from -6 to 9.
    /// </summary>
    Node? QueueBlock(Node waterRoot, int bx, int by, int b, int bw)
    {
        Node? root = null;
        for (int x = bx * b - bw; x < bx * b - bw + b; x++)
            for (int y = by * b - bw; y < by * b - bw + b; y++)
            {
                if (!InWaterRing(x, y, _waterMapW, _waterMapH, bw))
                    continue;
                root ??= new Node(string.Format("WBBlock_{0}_{1}", bx, by), waterRoot);
                _waterQueue.Enqueue((root, x, y));
            }
        return root;
    }

    /// <summary>
    /// Takes tiles in the order they were queued until the time budget is spent; the rest wait for
    /// later frames. Entries with a dead parent count towards the eight as well.
    /// </summary>
    void SpawnQueued()
    {
        if (_waterQueue.Count == 0)
            return;
        var watch = Stopwatch.StartNew();
        var spawned = 0;
        while (_waterQueue.TryDequeue(out var item))
        {
            if (item.parent.Alive() is { } parent)
                SpawnWaterTile(item.x, item.y, parent);
            // The clock is read every eighth tile only.
            if (++spawned % 8 == 0 && watch.Elapsed.TotalMilliseconds >= WaterSpawnBudgetMs)
                break;
        }
    }

    void SpawnWaterTile(int x, int y, Node parent)
    {
        // The choice depends on the tile's position alone, so a block that is dropped and comes
        // back looks the same. Masking off the sign bit keeps the index from going negative: for x
        // = -1, y = 0 the hash is -1619, which without the mask leaves -2 for three prefabs and
        // with it 0.
        var pick = (unchecked((x * 1619) ^ (y * 31337)) & 0x7FFFFFFF) % _waterPrefabs.Length;
        // An empty slot in the component's own prefab list leaves this tile bare.
        if (_waterPrefabs[pick] is not { } template)
            return;
        var tile = Objects.Clone(template, parent);
        tile.Transform.Position = new Vector3(x * _waterT, y * _waterT, -1f);
        tile.Name = string.Format("WB_{0}_{1}", x, y);
        tile.SetActive(true);
        if (tile.Get<SpriteRenderer>() is { } r)
        {
            r.SortingOrder = _waterSortingOrder;
            // Dressed as the map's own sea tiles are: a sea picture on the ground's material without its tint came
            // out twice as bright, a flat pale band round the world.
            if (gridManager?.dressing is { } dressing)
            {
                if (dressing.SeaMaterial() is { } sea)
                    r.SharedMaterial = sea;
                r.CornerTint = dressing.TileTint(r, TileType.Water);
            }
        }
    }
}
