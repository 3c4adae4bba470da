/*
 * Draws nation borders tile by tile and decides which tiles to draw again. Start hooks grid and
 * territory events, and the work then takes three paths: BuildCoroutine clears everything and
 * draws the map's owned tiles in slices, RebuildNationBordersCoroutine redraws the shown tiles
 * while their old pieces stay, and RebuildLocalNeighborhood redraws one tile, usually with its
 * four neighbours. All three go through ForgetTile and then DrawTile, where Sides picks the lines.
 * They share _bordersByTile and _currentTileKey, which callers set back to null after drawing. A
 * rebuild asked for before the build's first pass is done waits until the build ends.
 */
using Velmora.Rules.Map;
using System.Diagnostics;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

/// <summary>
/// The borders of nations on the map, gold for the player's own and dark grey for the rest: a line along every side
/// of an owned tile whose neighbour belongs to someone else. Each tile keeps the pieces it drew, so one tile can be
/// drawn again when its neighbourhood changes; the pieces go to the screen through per-chunk meshes (Strokes). The
/// same component draws the coastline (Coast) and hides lower border pieces behind mountain peaks (Masks).
/// </summary>
public sealed partial class TileBorderRenderer : Behaviour
{
    public GridManager? gridManager;
    /// <summary>
    /// Overrides the session's nation when set; while it is empty, PlayerNation reads
    /// SessionData.NationId.
    /// </summary>
    public string playerNationId = "";
    public Color playerBorderColor = new(1f, 0.84f, 0f, 1f);
    public Color inactiveBorderColor = new(0.18f, 0.18f, 0.18f, 1f);
    public Color coastBorderColor = new(0.18f, 0.18f, 0.18f, 1f);
    public float borderThickness = 0.12f;
    public float discSpacing = 0.2f;
    public bool useSmoothLineBorders = true;
    public int sortingOrder = 3;
    public int coastOverBiomeSortingOrder = 2012;
    public int territoryBorderSortingOrder = 2100;
    /// <summary>
    /// Order for an east or west line whose neighbour has an active peak cap. With the defaults,
    /// 2250 lies above both 2100 for other nations and 2101 for the player's own lines.
    /// </summary>
    public int peakCapBeatOrder = 2250;
    public float waveAmplitude = 0.04f;
    public float noiseScale = 3f;
    /// <summary>
    /// Tiles drawn before a build or rebuild waits for the next frame. Only drawn tiles count, and
    /// a value below 1 is treated as 1.
    /// </summary>
    public int tilesPerFrame = 5000;
    /// <summary>
    /// Limits how many shown tiles a rebuild looks at per frame, drawn or not, so a long run of
    /// tiles without an owner still gives way to the next frame.
    /// </summary>
    public int rawScanTilesPerFrame = 100000;
    public bool drawCoastline = true;

    /// <summary>Stopwatch ticks the borders spent reacting to shown tiles since the streaming log last read it.</summary>
    public static long ShownBorderTicks;

    /// <summary>
    /// Bits of a tile's border signature. The low four are the sides with a line, and DrawTile
    /// tests them as the literals 1, 2, 4 and 8, so the values must stay in step. A tile of the
    /// player's with lines north and west has 1 + 8 + 16 = 25.
    /// </summary>
    [Flags]
    enum SideBits
    {
        North = 1, East = 2, South = 4, West = 8, Own = 16, EastCap = 32, WestCap = 64,
    }

    Dictionary<Vector2Int, List<BorderPiece>> _bordersByTile = [];
    /// <summary>
    /// Signature last stored by RefreshBorderForShownTile. The other drawing paths leave no entry,
    /// so a tile whose pieces they drew is drawn once more when it is next shown.
    /// </summary>
    readonly Dictionary<Vector2Int, int> _borderSigByTile = [];
    Vector2Int? _currentTileKey;
    Routine? _pendingFullBuild, _pendingRebuild;

    /// <summary>The rebuild recorded as running, if any.</summary>
    internal Routine? PendingRebuild => _pendingRebuild;

    /// <summary>
    /// True while a whole build or rebuild of the borders is still drawing the nations' tiles (the coast may follow), or
    /// a rebuild asked for while the build drew them waits for its coast to end.
    /// </summary>
    internal bool Rebuilding => (_pendingFullBuild is { IsRunning: true } && (!_pass1Complete || _deferredTerritoryReset)) ||
        _pendingRebuild is { IsRunning: true };
    /// <summary>
    /// _pass1Complete turns true once the nations' tiles are drawn, before the coast. If the
    /// prefilter fails it stays false, but _pendingFullBuild still becomes null at the end, so
    /// later rebuilds are not held back.
    /// </summary>
    bool _pass1Complete, _deferredTerritoryReset;
    /// <summary>
    /// The same dictionary the running rebuild holds as old. Tiles taken out there disappear here
    /// too, so what remains are the tiles not yet redrawn.
    /// </summary>
    Dictionary<Vector2Int, List<BorderPiece>>? _inFlightOldBorders;
    readonly HashSet<Vector2Int> _batchRebuiltPositions = [];
    TerritoryManager? _territory;

    protected override void Awake() => CreatePictures();

    protected override void Start()
    {
        gridManager ??= Objects.FindFirst<GridManager>(false);
        _territory = TerritoryManager.Instance;
        if (gridManager is { } grid)
        {
            grid.OnMapDataReady += BuildNow;
            grid.OnTileShown += HandleTileShownForMasks;
            grid.OnTileShown += HandleTileShownForBorders;
            grid.OnChunkUnloaded += HandleChunkUnloadedForMasks;
            grid.OnInitialLoadComplete += HandleInitialLoadComplete;
        }
        if (_territory is { } t)
        {
            t.OnTileClaimed += OnTileClaimedImmediate;
            t.OnTileOwnerChanged += HandleLocalChange;
            t.OnTerritoryReset += RebuildBorders;
        }
        TerritoryManager.NationBordersClearRequested += ClearNationBordersImmediate;
        TerritoryManager.FullBorderRebuildRequested += RebuildBorders;
        // The map data may have been ready before this component subscribed, in which case
        // OnMapDataReady would not start the build.
        if (gridManager?._tileData is { Length: > 0 })
            BuildNow();
    }

    protected override void OnDestroy()
    {
        if (gridManager.Alive() is { } grid)
        {
            grid.OnMapDataReady -= BuildNow;
            grid.OnTileShown -= HandleTileShownForMasks;
            grid.OnTileShown -= HandleTileShownForBorders;
            grid.OnChunkUnloaded -= HandleChunkUnloadedForMasks;
            grid.OnInitialLoadComplete -= HandleInitialLoadComplete;
        }
        if (_territory.Alive() is { } t)
        {
            t.OnTileClaimed -= OnTileClaimedImmediate;
            t.OnTileOwnerChanged -= HandleLocalChange;
            t.OnTerritoryReset -= RebuildBorders;
        }
        // These events are static and can outlive the component, so they are released even when
        // the grid and the territory manager are already gone.
        TerritoryManager.NationBordersClearRequested -= ClearNationBordersImmediate;
        TerritoryManager.FullBorderRebuildRequested -= RebuildBorders;
        ReleaseCoast();
        ReleaseChunkMeshes();
        ReleasePictures();
    }

    string PlayerNation => string.IsNullOrEmpty(playerNationId) ? SessionData.NationId ?? "" : playerNationId;

    FogOfWarManager? FogManager => (_territory.Alive() ?? TerritoryManager.Instance)?.Fog;

    /// <summary>
    /// Looks the manager up again once the cached one is gone, and keeps the new one for later
    /// calls.
    /// </summary>
    TerritoryManager? Territory => _territory.Alive() ?? (_territory = TerritoryManager.Instance);

    bool HasRecords => gridManager?._tileData is { Length: > 0 };

    bool InMap(int x, int y) => gridManager is { } g && x >= 0 && y >= 0 && x < g._mapW && y < g._mapH;

    /// <summary>
    /// Records lie row by row: on a map 100 wide, (3, 2) is at index 3 + 2 * 100 = 203. Outside the
    /// map the default record comes back, so callers can ask about a neighbour without a bounds
    /// test of their own.
    /// </summary>
    TileData RecordAt(int x, int y) => InMap(x, y) ? gridManager!._tileData![x + y * gridManager._mapW] : default;

    /// <summary>Whether a tile shows borders at all: owned, in the map and, under fog, seen or remembered.</summary>
    bool IsDrawable(int x, int y, FogOfWarManager? fog, string player)
    {
        var data = RecordAt(x, y);
        if (!data.isValid || string.IsNullOrEmpty(data.ownerNationId))
            return false;
        return PassesFog(x, y, data, fog, player);
    }

    /// <summary>
    /// Expects a tile with an owner. Unseen tiles fail even for the player's own nation. An
    /// explored tile passes if it is the player's own or is remembered; without a territory manager
    /// there is no memory to ask, so it passes too. No fog manager means no filtering.
    /// </summary>
    bool PassesFog(int x, int y, TileData data, FogOfWarManager? fog, string player)
    {
        if (fog is null)
            return true;
        var state = fog.GetFogState(x, y);
        if (state == FogOfWarManager.UNSEEN)
            return false;
        var own = player.Length > 0 && data.ownerNationId == player;
        return own || state != FogOfWarManager.EXPLORED || Territory is not { } t || t.HasExploredMemory(new Vector2Int(x, y));
    }

    /// <summary>Whether the side of (x, y) towards the neighbour gets a line.</summary>
    bool NeedsBorder(int x, int y, int nx, int ny, string? owner, FogOfWarManager? fog)
    {
        // The map's edge counts as a foreign side, so a nation's outline is closed there.
        if (!InMap(nx, ny))
            return true;
        var territory = Territory;
        if (fog is not null)
        {
            var n = fog.GetFogState(nx, ny);
            // An explored neighbour is judged by the colour the player remembers, not by its
            // present owner, so the line does not reveal a change made out of sight. With no
            // remembered colour the side gets a line.
            if (n == FogOfWarManager.EXPLORED && territory is not null)
            {
                if (!territory.TryGetExploredMemoryColor(new Vector2Int(nx, ny), out var theirs))
                    return true;
                // This tile uses its remembered colour only when it is itself explored and has
                // one; otherwise its current owner colour is compared.
                var ours = fog.GetFogState(x, y) == FogOfWarManager.EXPLORED && territory.TryGetExploredMemoryColor(new Vector2Int(x, y), out var remembered)
                    ? remembered : RecordAt(x, y).ownerColor;
                return !ColorsMatchQuantized(ours, theirs);
            }
            if (n == FogOfWarManager.UNSEEN)
                return fog.GetFogState(x, y) != FogOfWarManager.UNSEEN;
        }
        var data = RecordAt(nx, ny);
        return !(data.isValid && data.ownerNationId == owner);
    }

    /// <summary>
    /// Leaves room for rounding in the colour channels: a gap of 2/255, about 0.0078, still
    /// matches, while 3/255, about 0.0118, does not. Alpha is ignored.
    /// </summary>
    public static bool ColorsMatchQuantized(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.008f && MathF.Abs(a.G - b.G) < 0.008f && MathF.Abs(a.B - b.B) < 0.008f;

    /// <summary>
    /// Takes the neighbour's own coordinates, not those of the tile being drawn, and is false
    /// outside the map.
    /// </summary>
    bool NeighborHasActivePeakCap(int x, int y) =>
        InMap(x, y) && gridManager!.GetTileTypeRaw(x + y * gridManager._mapW) == TileType.Mountain && gridManager.TileNeedsMountainOverhang(x, y);

    /// <summary>
    /// Packs what decides a tile's look into one number, so RefreshBorderForShownTile can skip a
    /// tile that would come out the same. Zero means no line is owed; drawable then tells an owned
    /// tile inside its nation from one that is hidden or unowned. The cap bits belong here because
    /// they change the order of the east and west lines.
    /// </summary>
    int ComputeBorderSignature(int x, int y, FogOfWarManager? fog, string player, out bool drawable)
    {
        drawable = IsDrawable(x, y, fog, player);
        if (!drawable)
            return 0;
        var owner = RecordAt(x, y).ownerNationId;
        var sig = Sides(x, y, owner, fog);
        if (sig == 0)
            return 0;
        if (player.Length > 0 && owner == player) sig |= (int)SideBits.Own;
        if (NeighborHasActivePeakCap(x + 1, y)) sig |= (int)SideBits.EastCap;
        if (NeighborHasActivePeakCap(x - 1, y)) sig |= (int)SideBits.WestCap;
        return sig;
    }

    int Sides(int x, int y, string? owner, FogOfWarManager? fog)
    {
        var sig = 0;
        if (NeedsBorder(x, y, x, y + 1, owner, fog)) sig |= (int)SideBits.North;
        if (NeedsBorder(x, y, x + 1, y, owner, fog)) sig |= (int)SideBits.East;
        if (NeedsBorder(x, y, x, y - 1, owner, fog)) sig |= (int)SideBits.South;
        if (NeedsBorder(x, y, x - 1, y, owner, fog)) sig |= (int)SideBits.West;
        return sig;
    }

    /// <summary>Draws one tile by the recipe: its four sides where a line is owed, and the corners they meet at.</summary>
    void DrawTile(int x, int y, FogOfWarManager? fog, string player)
    {
        var owner = RecordAt(x, y).ownerNationId;
        var own = player.Length > 0 && owner == player;
        var colour = own ? playerBorderColor : inactiveBorderColor;
        // Both tiles draw along a shared side, so the player's lines sit one order higher and gold
        // covers grey.
        var order = territoryBorderSortingOrder + (own ? 1 : 0);
        // Done before the early return, so a tile inside a nation gets this call even when it owes
        // no line.
        EnsureBorderMasks(new Vector2Int(x, y));
        var tile = new Vector2Int(x, y);
        _currentTileKey = tile;
        var sides = Sides(x, y, owner, fog);
        if (sides == 0)
            return;
        bool n = (sides & 1) != 0, e = (sides & 2) != 0, s = (sides & 4) != 0, w = (sides & 8) != 0;
        // Only the east and west lines are raised for a neighbouring peak; north, south and the
        // corners keep the normal order.
        var eastOrder = NeighborHasActivePeakCap(x + 1, y) ? peakCapBeatOrder : order;
        var westOrder = NeighborHasActivePeakCap(x - 1, y) ? peakCapBeatOrder : order;
        var ts = gridManager!.tileSize;
        // cx is the middle of the tile and by its lower edge. With a tile size of 1, tile (2, 3)
        // spans x from 1.5 to 2.5 and y from 3 to 4.
        float cx = x * ts, by = y * ts;
        if (n) AddEdge(new(cx, by + ts), true, colour, order, false);
        if (e) AddEdge(new(cx + ts / 2, by + ts / 2), false, colour, eastOrder, false);
        if (s) AddEdge(new(cx, by), true, colour, order, true);
        if (w) AddEdge(new(cx - ts / 2, by + ts / 2), false, colour, westOrder, false);
        // A corner is drawn when either side meeting there has a line, so a tile with only a north
        // line gets the two upper corners.
        if (w || n) AddCorner(new(cx - ts / 2, by + ts), colour, order, false);
        if (e || n) AddCorner(new(cx + ts / 2, by + ts), colour, order, false);
        if (e || s) AddCorner(new(cx + ts / 2, by), colour, order, true);
        if (s || w) AddCorner(new(cx - ts / 2, by), colour, order, true);
    }

    /// <summary>
    /// Drops a tile's pieces and signature, and marks its chunk only if there were pieces. Callers
    /// run it before DrawTile, so new pieces replace the old instead of joining them.
    /// </summary>
    void ForgetTile(Vector2Int tile)
    {
        _borderSigByTile.Remove(tile);
        if (_bordersByTile.Remove(tile))
            MarkChunkDirty(tile);
    }

    /// <summary>
    /// Call before each batch: entries left from an earlier one would make
    /// RebuildLocalBorderAtBatched skip tiles that need drawing again.
    /// </summary>
    public void BeginBatch() => _batchRebuiltPositions.Clear();

    public void RebuildLocalBorderAt(Vector2Int tile) => RebuildLocalNeighborhood(tile, null, false);

    /// <summary>
    /// Draws a tile at most once per batch. For (4, 4) and then (5, 4), the second call skips both
    /// centres and draws only three new tiles, eight in all instead of ten. A skipped tile keeps
    /// its first drawing, so the records must be up to date before the batch starts.
    /// </summary>
    public void RebuildLocalBorderAtBatched(Vector2Int tile) => RebuildLocalNeighborhood(tile, _batchRebuiltPositions, false);

    void OnTileClaimedImmediate(Vector2Int tile, TileData data) => RebuildLocalNeighborhood(tile, null, false);

    void HandleLocalChange(Vector2Int tile) => RebuildLocalNeighborhood(tile, null, false);

    /// <summary>
    /// Redraws the centre and, unless centerOnly is set, the four tiles beside it, because a new
    /// owner also changes which sides the neighbours owe. Positions off the map fall through:
    /// ForgetTile finds nothing and IsDrawable rejects them.
    /// </summary>
    void RebuildLocalNeighborhood(Vector2Int centre, HashSet<Vector2Int>? batchTracker, bool centerOnly)
    {
        if (!HasRecords)
            return;
        Span<Vector2Int> all = [centre, centre + new Vector2Int(0, 1), centre + new Vector2Int(0, -1), centre + new Vector2Int(-1, 0), centre + new Vector2Int(1, 0)];
        var positions = centerOnly ? all[..1] : all;
        Span<bool> keep = stackalloc bool[5];
        for (var i = 0; i < positions.Length; i++)
            keep[i] = batchTracker is null || batchTracker.Add(positions[i]);
        for (var i = 0; i < positions.Length; i++)
            if (keep[i])
                ForgetTile(positions[i]);
        var fog = FogManager;
        var player = PlayerNation;
        for (var i = 0; i < positions.Length; i++)
            if (keep[i] && IsDrawable(positions[i].X, positions[i].Y, fog, player))
                DrawTile(positions[i].X, positions[i].Y, fog, player);
        _currentTileKey = null;
    }

    void HandleInitialLoadComplete() => RebuildBorders();

    void HandleTileShownForBorders(Vector2Int tile, Node node, TileData data)
    {
        var start = Stopwatch.GetTimestamp();
        RefreshBorderForShownTile(tile);
        ShownBorderTicks += Stopwatch.GetTimestamp() - start;
    }

    void RefreshBorderForShownTile(Vector2Int tile)
    {
        if (!HasRecords)
            return;
        var fog = FogManager;
        var sig = ComputeBorderSignature(tile.X, tile.Y, fog, PlayerNation, out var drawable);
        var hasPieces = _bordersByTile.ContainsKey(tile);
        // A tile with pieces is redrawn if its signature is missing or different, and a new
        // signature of 0 simply clears it. A tile without pieces needs work only if it owes a
        // line.
        var redraw = hasPieces ? !_borderSigByTile.TryGetValue(tile, out var stored) || stored != sig : sig != 0;
        if (redraw)
        {
            // The centre is enough, as showing a tile changes no owner. The signature is stored
            // afterwards because ForgetTile removes it on the way.
            RebuildLocalNeighborhood(tile, null, true);
            _borderSigByTile[tile] = sig;
        }
        else if (drawable)
        {
            EnsureBorderMasks(tile);
        }
    }

    /// <summary>
    /// Starts over from nothing. A build that is stopped never reaches its closing lines, so both
    /// flags are reset here, before the new routine starts and RebuildBorders can consult them.
    /// </summary>
    public void BuildNow()
    {
        StopPendingRebuild();
        if (_pendingFullBuild is { } running)
            StopRoutine(running);
        _deferredTerritoryReset = false;
        _pass1Complete = false;
        _pendingFullBuild = StartRoutine(BuildCoroutine());
    }

    System.Collections.IEnumerator BuildCoroutine()
    {
        StopCoastStreaming();
        ClearBorderMasks();
        ReleaseCoast();
        _bordersByTile.Clear();
        _borderSigByTile.Clear();
        ReleaseChunkMeshes();
        yield return null;

        if (gridManager is { _tileData: { Length: > 0 } records } grid)
        {
            int w = grid._mapW, h = grid._mapH;
            var types = grid._rawTileTypes;
            // Coast candidates are gathered only when the grid has no coast indices of its own and
            // there are raw tile types to read.
            var needCoastCandidates = grid._rawCoastIndices is null && types is not null;
            // The scan over the whole map runs on a pool thread and touches only the arrays handed
            // to it; fog checks and drawing wait until this routine resumes.
            var prefilter = Task.Run(() => Prefilter(records, w, h, types, needCoastCandidates));
            yield return Wait.Until(() => prefilter.IsCompleted);
            if (prefilter.IsFaulted)
            {
                Log.Error(string.Format("[TileBorderRenderer] Prefilter task failed: {0}", prefilter.Exception?.GetBaseException()));
            }
            else
            {
                var (owned, coastCandidates) = prefilter.Result;
                var fog = FogManager;
                var player = PlayerNation;
                var drawn = 0;
                foreach (var i in owned)
                {
                    int x = i % w, y = i / w;
                    if (!PassesFog(x, y, RecordAt(x, y), fog, player))
                        continue;
                    var tile = new Vector2Int(x, y);
                    // Events may have drawn this tile while the routine waited, so any pieces from
                    // then are dropped first.
                    ForgetTile(tile);
                    DrawTile(x, y, fog, player);
                    if (++drawn % Math.Max(1, tilesPerFrame) == 0)
                    {
                        _currentTileKey = null;
                        yield return null;
                    }
                }
                _currentTileKey = null;
                _pass1Complete = true;
                Log.Info(string.Format("[LOAD] TileBorderRenderer nation borders (pass 1) done at {0:HH:mm:ss.fff} — {1} owned tiles world-wide scanned (fog-filtered) — mem {2} MB, managed heap {3} MB (used {4})",
                    DateTime.Now, owned.Count, EngineInfo.ReservedMemoryBytes / 1048576, EngineInfo.ManagedHeapSizeBytes / 1048576, EngineInfo.ManagedHeapUsedBytes / 1048576));
                if (drawCoastline)
                    yield return CoastPass(coastCandidates);
            }
        }
        _currentTileKey = null;
        _pendingFullBuild = null;
        // However many rebuilds were asked for during the first pass, a single one runs, and only
        // after the coast.
        if (_deferredTerritoryReset)
        {
            _deferredTerritoryReset = false;
            StopPendingRebuild();
            StartRebuild();
        }
    }

    /// <summary>
    /// Lists the indices of owned tiles and, if coast is set, of ownerless tiles that are not water
    /// but pass the neighbour test below. An invalid record counts as ownerless.
    /// </summary>
    static (List<int> Owned, List<int> Coast) Prefilter(TileData[] records, int w, int h, byte[]? types, bool coast)
    {
        var owned = new List<int>();
        var candidates = new List<int>();
        for (var i = 0; i < records.Length; i++)
        {
            var owner = records[i].isValid ? records[i].ownerNationId : null;
            if (!string.IsNullOrEmpty(owner))
                owned.Add(i);
            else if (coast && types is not null && types[i] != (byte)TileType.Water)
            {
                int x = i % w, y = i / w;
                // The bounds tests keep a row's end from running into the next row: at width 10,
                // index 19 is (9, 1), and index 20 is (0, 2), not its eastern neighbour.
                if ((y + 1 < h && types[i + w] == 1) || (x + 1 < w && types[i + 1] == 1) || (y > 0 && types[i - w] == 1) || (x > 0 && types[i - 1] == 1))
                    candidates.Add(i);
            }
        }
        return (owned, candidates);
    }

    static string MemoryFigures() =>
        $"mem {EngineInfo.ReservedMemoryBytes / 1048576} MB, managed heap {EngineInfo.ManagedHeapSizeBytes / 1048576} MB (used {EngineInfo.ManagedHeapUsedBytes / 1048576})";

    public void RebuildBorders()
    {
        // A build that has reached its coast no longer holds a rebuild back.
        if (_pendingFullBuild is not null && !_pass1Complete)
        {
            _deferredTerritoryReset = true;
            return;
        }
        StopPendingRebuild();
        StartRebuild();
    }

    // A rebuild with nothing to draw ends in its first step, inside the start: it is then not left recorded as running.
    void StartRebuild()
    {
        var routine = StartRoutine(RebuildNationBordersCoroutine());
        _pendingRebuild = routine.IsRunning ? routine : null;
    }

    // The old pieces of a tile stay until it is drawn again, so borders never vanish while this runs.
    System.Collections.IEnumerator RebuildNationBordersCoroutine()
    {
        var old = _bordersByTile;
        _bordersByTile = [];
        _borderSigByTile.Clear();
        _inFlightOldBorders = old;
        if (gridManager is not { _tileData: { Length: > 0 } records } grid)
        {
            DropOldPieces();
            _pendingRebuild = null;
            yield break;
        }
        int w = grid._mapW;
        var fog = FogManager;
        var player = PlayerNation;
        // A copy of the keys, since tiles can come and go between frames and a changed dictionary
        // would break a live loop. Tiles not shown are left out; RefreshBorderForShownTile draws
        // them when they appear.
        var shown = grid._tileGOs.Keys.ToArray();
        var drawn = 0;
        for (var i = 0; i < shown.Length; i++)
        {
            if (i > 0 && i % Math.Max(1, rawScanTilesPerFrame) == 0)
                yield return null;
            var tile = shown[i];
            var index = tile.X + tile.Y * w;
            // As an unsigned number a negative index becomes huge, so one comparison rejects both
            // ends.
            if ((uint)index >= (uint)records.Length || !IsDrawable(tile.X, tile.Y, fog, player))
                continue;
            // Taking the tile out of old releases its earlier pieces just as the new ones are
            // drawn, and leaves DropOldPieces with only the tiles that were not redrawn.
            if (old.Remove(tile))
                MarkChunkDirty(tile);
            // A change beside the tile may have drawn it since the rebuild began: it is drawn once, not twice.
            ForgetTile(tile);
            DrawTile(tile.X, tile.Y, fog, player);
            _currentTileKey = null;
            if (++drawn % Math.Max(1, tilesPerFrame) == 0)
                yield return null;
        }
        _currentTileKey = null;
        DropOldPieces();
        _pendingRebuild = null;
    }

    void DropOldPieces()
    {
        if (_inFlightOldBorders is { } old)
            foreach (var tile in old.Keys)
                MarkChunkDirty(tile);
        _inFlightOldBorders = null;
    }

    /// <summary>
    /// A stopped routine does not reach its own DropOldPieces, so the leftovers are released here.
    /// </summary>
    void StopPendingRebuild()
    {
        if (_pendingRebuild is not { } routine)
            return;
        StopRoutine(routine);
        _pendingRebuild = null;
        DropOldPieces();
    }

    /// <summary>
    /// The rebuild is stopped first, or it would go on drawing borders after the clearing. Chunks
    /// are marked before Clear because the keys are needed to find them.
    /// </summary>
    public void ClearNationBordersImmediate()
    {
        StopPendingRebuild();
        ClearBorderMasks();
        foreach (var tile in _bordersByTile.Keys)
            MarkChunkDirty(tile);
        _bordersByTile.Clear();
        _borderSigByTile.Clear();
    }
}
