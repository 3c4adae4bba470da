using Velmora.Client.Diagnostics;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// The land state every other concern shares, the territory events, batches, resource bonuses and the own-land log.
public sealed partial class TerritoryManager
{
    public const float TileEventFreshness = 10f;
    public const float TileEventKeep = 120f;
    const float OwnLogWindowSeconds = 30f;
    const int OwnLogLinesPerWindow = 20;

    /// <summary>The eight neighbour offsets, sides first.</summary>
    public static readonly Vector2Int[] EmblemCheckDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];

    public static bool SuppressOverlays;

    public ResourceDatabase? resourceDatabase;

    // Own land: tiles the map can show, and tiles the server gave us whose record is not readable yet.
    internal readonly HashSet<Vector2Int> _playerTiles = [];
    internal readonly HashSet<Vector2Int> _pendingOwnTiles = [];

    // Every tile another nation was seen to gain and not yet lose, by nation id; never the own nation.
    internal readonly Dictionary<string, HashSet<Vector2Int>> _otherNationTiles = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, OtherNationLabel> _otherNationLabels = new(StringComparer.Ordinal);

    // Real time at which the client last changed or applied a tile's ownership.
    internal readonly Dictionary<Vector2Int, float> _tileEventTimes = [];
    internal readonly Dictionary<Vector2Int, Action> _deferredTileActions = [];
    // The owner colour last seen on each explored tile, by tile index: four bytes, as the colour is drawn, which is
    // 12 bytes an entry less than four floats (some 200,000 entries in a busy world, in a table of 350,899: 4 MB).
    internal readonly Dictionary<int, Color32> _exploredMemory = [];
    internal readonly Queue<Vector2Int> _pendingBorderRebuildQueue = new();

    internal bool _territoryDirty;
    internal bool _fogNeedsUpdate;
    internal bool _emblemNeedsUpdate;
    internal bool _ownTerritoryRestored;

    int _batchDepth;
    bool _batchStatsDirty;
    readonly List<Vector2Int> _batchChangedTiles = [];
    readonly List<(Vector2Int Tile, TileData Data)> _batchCapturedTiles = [];

    // The bonuses of each own tile are counted once, whichever path took or lost it.
    readonly Dictionary<StatType, float> _resourceBonusTotals = [];
    readonly HashSet<Vector2Int> _bonusCountedTiles = [];

    static float _ownChangeWindowStart = float.NegativeInfinity;
    static int _ownChangeWindowCount;

    public event Action? OnTerritoryChanged;
    public event Action<Vector2Int, TileData>? OnTileClaimed;
    public event Action<Vector2Int>? OnTileEvacuated;
    public event Action<Vector2Int>? OnTileOwnerChanged;
    public event Action? OnTerritoryReset;
    public event Action? OnPlayerAppearanceChanged;

    /// <summary>The player's nation's tiles; readers copy it when they need a snapshot.</summary>
    public IReadOnlyCollection<Vector2Int> PlayerTiles => _playerTiles;

    public bool batchMode => _batchDepth > 0;

    static float RealNow => (float)Time.Realtime;

    internal void RaiseTerritoryChanged()
    {
        OnTerritoryChanged?.Invoke();
        if (_ownTerritoryRestored && _playerTiles.Count == 1 && _pendingOwnTiles.Count == 0)
            OwnLandIsOneTile?.Invoke(_playerTiles.First());
    }

    /// <summary>The own land, once restored, came to be one tile: the region announcer's landing follows it.</summary>
    public static event Action<Vector2Int>? OwnLandIsOneTile;
    internal void RaiseTerritoryReset() => OnTerritoryReset?.Invoke();
    internal void RaisePlayerAppearanceChanged() => OnPlayerAppearanceChanged?.Invoke();
    void RaiseTileOwnerChanged(Vector2Int tile) => OnTileOwnerChanged?.Invoke(tile);
    void RaiseTileClaimed(Vector2Int tile, TileData data) => OnTileClaimed?.Invoke(tile, data);
    void RaiseTileEvacuated(Vector2Int tile) => OnTileEvacuated?.Invoke(tile);

    public void BeginBatch()
    {
        if (_batchDepth++ > 0)
            return;
        _batchStatsDirty = false;
        _batchChangedTiles.Clear();
        _batchCapturedTiles.Clear();
    }

    public void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0)
            return;
        if (_batchStatsDirty)
        {
            _batchStatsDirty = false;
            TriggerStatRecalc();
        }
        // Handlers may start a new batch; raise from copies.
        var changed = _batchChangedTiles.ToArray();
        _batchChangedTiles.Clear();
        foreach (var tile in changed)
            RaiseTileOwnerChanged(tile);
        var captured = _batchCapturedTiles.ToArray();
        _batchCapturedTiles.Clear();
        foreach (var (tile, data) in captured)
            RaiseTileClaimed(tile, data);
        RaiseTerritoryChanged();
    }

    /// <summary>Writes one line of the own-land log, at most 20 each 30 s unless a walk is running.</summary>
    public static void NoteOwnTileChange(bool added, Vector2Int tile, string why)
    {
        if (Instance is { _ownTerritoryRestored: true })
            TerrTrace.Own(added, tile, why);
        var suffix = "";
        if (ActiveWalkCount() <= 0)
        {
            var now = RealNow;
            // A clock that went back (a new session's clock, or a test's) starts a fresh window too.
            if (now < _ownChangeWindowStart || now - _ownChangeWindowStart > OwnLogWindowSeconds)
            {
                _ownChangeWindowStart = now;
                _ownChangeWindowCount = 0;
            }
            if (++_ownChangeWindowCount > OwnLogLinesPerWindow)
                return;
            suffix = " (no walk)";
        }
        Log.Info(string.Format("[TERR] own land {0}{1},{2} by {3}{4}", added ? "+" : "-", tile.X, tile.Y, why, suffix));
    }

    /// <summary>The walk system's running walks lift the log limit.</summary>
    public static Func<int> ActiveWalkCount = () => 0;

    /// <summary>
    /// Recalculates the nation's stats after the land changed: the server's burn rates and base stats no longer
    /// hold, so they are forgotten first. Nothing happens before the calculator exists.
    /// </summary>
    public void TriggerStatRecalc()
    {
        var stats = TechStatIntegration.Live;
        if (stats is null)
            return;
        stats.InvalidateServerBurnRates();
        stats.InvalidateServerBaseStats();
        stats.TriggerRecalculate();
    }

    void StatsOwed()
    {
        if (batchMode) _batchStatsDirty = true;
        else TriggerStatRecalc();
    }

    public void AddResourceBonuses(Vector2Int tile, TileData data)
    {
        if (resourceDatabase is null)
        {
            Log.Info("[Resource] No ResourceDatabase assigned on TerritoryManager.");
            return;
        }
        if (!data.isValid)
            return;
        var id = data.resourceId;
        if (string.IsNullOrEmpty(id))
        {
            if (data.hasMapObject)
                Log.Warning(string.Format("[Resource] Tile ({0}, {1}) has a map object but no resourceId. ", tile.X, tile.Y) +
                            "Set 'Resource Id' on its ObjectMapping in MapObjectPlacer to make it count.");
            return;
        }
        if (resourceDatabase.GetEntry(id) is not { } entry || !_bonusCountedTiles.Add(tile))
            return;
        // A ranged bonus is measured from the map's centre in map coordinates, as the world measures it.
        foreach (var bonus in entry.bonuses)
            _resourceBonusTotals[bonus.statType] = _resourceBonusTotals.GetValueOrDefault(bonus.statType) + bonus.ValueAt(tile, entry);
        Log.Info(string.Format("[Resource] +{0} bonus(es) applied from '{1}' ({2})", entry.bonuses.Count, entry.displayName, id));
        StatsOwed();
    }

    public void RemoveResourceBonuses(Vector2Int tile, TileData data)
    {
        if (resourceDatabase is null || !data.isValid || resourceDatabase.GetEntry(data.resourceId) is not { } entry)
            return;
        if (!_bonusCountedTiles.Remove(tile))
            return;
        foreach (var bonus in entry.bonuses)
            if (_resourceBonusTotals.TryGetValue(bonus.statType, out var total))
                _resourceBonusTotals[bonus.statType] = total - bonus.ValueAt(tile, entry);
        StatsOwed();
    }

    public float GetTotalResourceBonus(StatType stat) => _resourceBonusTotals.GetValueOrDefault(stat);

    /// <summary>Empties the resource totals, as a reset of the whole territory does.</summary>
    void ClearResourceBonuses()
    {
        _resourceBonusTotals.Clear();
        _bonusCountedTiles.Clear();
    }

    /// <summary>True when one of the 8 neighbours is the player's on the map and, unless told otherwise, not being given up.</summary>
    public bool IsAdjacentToPlayer(Vector2Int tile, bool ignoreEvacuating)
    {
        foreach (var d in EmblemCheckDirections)
        {
            var n = tile + d;
            var data = GetTileData(n);
            if (!data.isValid || !data.IsOwned || !data.IsOwnedByPlayer)
                continue;
            if (ignoreEvacuating || !IsEvacuating(n))
                return true;
        }
        return false;
    }

    /// <summary>The timed actions report tiles with a queued or running evacuation.</summary>
    public static Func<Vector2Int, bool> IsEvacuating = _ => false;

    public void StampTileEvent(Vector2Int tile) => _tileEventTimes[tile] = RealNow;

    const float TileEventPruneEvery = 60f;
    float _nextTileEventPrune;

    void PruneTileEventTimes()
    {
        var now = RealNow;
        if (now < _nextTileEventPrune)
            return;
        _nextTileEventPrune = now + TileEventPruneEvery;
        var cutoff = now - TileEventKeep;
        List<Vector2Int>? old = null;
        foreach (var (tile, at) in _tileEventTimes)
            if (at < cutoff)
                (old ??= []).Add(tile);
        if (old is not null)
            foreach (var tile in old)
                _tileEventTimes.Remove(tile);
    }

    internal void TrackOtherNationTile(string? nationId, Vector2Int tile)
    {
        if (string.IsNullOrEmpty(nationId) || nationId == SessionData.NationId)
            return;
        if (!_otherNationTiles.TryGetValue(nationId, out var set))
            _otherNationTiles[nationId] = set = [];
        set.Add(tile);
        if (SessionData.AllyNationIds.Contains(nationId))
            _fogNeedsUpdate = true;
    }

    internal void UntrackOtherNationTile(string? nationId, Vector2Int tile)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        // An emptied set stays: the snapshot rewrites the sets anyway.
        if (_otherNationTiles.TryGetValue(nationId, out var set))
            set.Remove(tile);
        if (SessionData.AllyNationIds.Contains(nationId))
            _fogNeedsUpdate = true;
    }
}

/// <summary>A nation's label on the map: its name, the outline behind it and the tiles it labels.</summary>
public sealed class OtherNationLabel
{
    public string name = "";
    public Engine.Text.WorldText? nameLabel;
    public Engine.Text.WorldText? outlineLabel;
    Vector2Int[] _tiles = [];

    /// <summary>
    /// The label's idea of the nation's land. The rectangle it spans is worked out here, once for each new array,
    /// so that a layout passes over land wholly out of view without a look at its tiles.
    /// </summary>
    public Vector2Int[] tiles
    {
        get => _tiles;
        set
        {
            _tiles = value ?? [];
            var (low, high) = (new Vector2Int(int.MaxValue, int.MaxValue), new Vector2Int(int.MinValue, int.MinValue));
            foreach (var t in _tiles)
            {
                low = new Vector2Int(Math.Min(low.X, t.X), Math.Min(low.Y, t.Y));
                high = new Vector2Int(Math.Max(high.X, t.X), Math.Max(high.Y, t.Y));
            }
            (Low, High) = (low, high);
        }
    }

    /// <summary>The lowest and highest coordinates of the land's tiles; low lies above high when there is none.</summary>
    internal Vector2Int Low { get; private set; } = new(int.MaxValue, int.MaxValue);
    internal Vector2Int High { get; private set; } = new(int.MinValue, int.MinValue);

    /// <summary>
    /// Set when a layout hid the label for having no land in view, and cleared when a layout finds land again: a
    /// label put away stays hidden (nothing else shows it), so the layouts that follow need not look at it.
    /// </summary>
    internal bool putAway;
}
