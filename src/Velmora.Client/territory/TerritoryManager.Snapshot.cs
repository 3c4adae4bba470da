using System.Diagnostics;
using Velmora.Client.Diagnostics;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// The world snapshot every 45 s and on demand, the own land pulled after refusals and pushes, and bringing the local
// land in line with both without undoing fresh local changes or touching tiles under our own attack.
public sealed partial class TerritoryManager
{
    const float RefreshDelaySeconds = 0.5f;
    const int SnapKeptMax = 40;
    const int SnapListMax = 8;
    const long SlowSnapshotMs = 2000;
    const float SlowSnapshotPaintMs = 50f;
    const string SnapshotPaintScope = "SnapshotPaint";

    /// <summary>Milliseconds of a frame a world snapshot's application may take before it waits for the next.</summary>
    internal static double SnapshotSliceMs = 4;

    bool _allTerritoryRefreshPending;
    bool _ownTerritoryRefreshPending;
    int _snapshotSeqIssued;
    int _snapshotSeqApplied;
    float _snapshotRequestedAt = float.PositiveInfinity;
    readonly List<Vector2Int> _snapKept = [];
    bool _initialOtherTerritoryPainted;
    readonly HashSet<Vector2Int> _snapshotNationTiles = [];

    /// <summary>Reloads every nation's land 0.5 s from now, unless a reload is already waiting.</summary>
    public void RequestAllTerritoryRefresh()
    {
        if (_allTerritoryRefreshPending)
            return;
        _allTerritoryRefreshPending = true;
        StartRoutine(AfterDelay(() =>
        {
            _allTerritoryRefreshPending = false;
            _ = RefreshAllTerritoryAsync();
        }));
    }

    /// <summary>Reloads the own land 0.5 s from now with an optional spawn tile (-1, -1 for none), unless one is waiting.</summary>
    public void RequestOwnTerritoryRefresh(int spawnX, int spawnY)
    {
        if (_ownTerritoryRefreshPending)
            return;
        _ownTerritoryRefreshPending = true;
        StartRoutine(AfterDelay(() =>
        {
            _ownTerritoryRefreshPending = false;
            _ = RefreshOwnTerritoryAsync(spawnX, spawnY);
        }));
    }

    static System.Collections.IEnumerator AfterDelay(Action then)
    {
        yield return Wait.Seconds(RefreshDelaySeconds);
        then();
    }

    bool IsTileEventFresh(Vector2Int tile) =>
        _tileEventTimes.TryGetValue(tile, out var t) && (RealNow - t < TileEventFreshness || t >= _snapshotRequestedAt);

    bool TileTouchedSince(Vector2Int tile, float since) => _tileEventTimes.TryGetValue(tile, out var t) && t >= since;

    void NoteSnapshotKept(Vector2Int tile)
    {
        if (float.IsFinite(_snapshotRequestedAt) && _tileEventTimes.TryGetValue(tile, out var t) &&
            RealNow - t >= TileEventFreshness && _snapKept.Count < SnapKeptMax)
            _snapKept.Add(tile);
    }

    /// <summary>Requests and applies one world snapshot; a late reply older than one applied is dropped.</summary>
    public async Task RefreshAllTerritoryAsync()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var number = ++_snapshotSeqIssued;
        var requestedAt = RealNow;
        var watch = Stopwatch.StartNew();
        var reply = await ServerServiceLocator.Service.LoadAllTerritoryAsync(SessionData.WorldId);
        var ms = watch.ElapsedMilliseconds;
        if (this.Alive() is null)
            return;
        if (!reply.Success)
        {
            TerrTrace.Log($"[SNAP] #{number} FAILED after {ms} ms: {reply.ErrorMessage}");
            return;
        }
        if (number < _snapshotSeqApplied)
        {
            Log.Info($"[TERR] dropped an out-of-date territory snapshot (#{number}; #{_snapshotSeqApplied} was already applied)");
            TerrTrace.Log($"[SNAP] #{number} DROPPED: reply took {ms} ms and #{_snapshotSeqApplied} (newer) was already applied");
            return;
        }
        _snapshotSeqApplied = number;

        var mine = reply.Nations?.FirstOrDefault(n => n.NationId == SessionData.NationId);
        var server = new HashSet<Vector2Int>(mine?.Tiles ?? []);
        var serverCount = mine is null ? -1 : server.Count;
        var onlyHere = _playerTiles.Where(t => !server.Contains(t)).Concat(_pendingOwnTiles.Where(t => !server.Contains(t))).ToList();
        var onlyServer = server.Where(t => !_playerTiles.Contains(t) && !_pendingOwnTiles.Contains(t)).ToList();
        var hereCount = PlayerTileCount;

        _snapshotRequestedAt = requestedAt;
        _snapKept.Clear();
        var (nationId, worldId) = (SessionData.NationId, SessionData.WorldId);
        try
        {
            // Speed: a full world is hundreds of thousands of tiles, so the snapshot is applied a few milliseconds
            // a frame, a nation at a time; tiles that change meanwhile count as touched after the request.
            var slice = Stopwatch.StartNew();
            var budget = new SnapshotPaintBudget(SnapshotSliceMs);
            var paint = PerfLog.Measure(SnapshotPaintScope, SlowSnapshotPaintMs);
            foreach (var coming in PaintOtherNationsInSteps(reply.Nations, rebuildBorders: true))
            {
                // A nation is painted whole once begun, so the frame stops before one its size says would not fit.
                if (budget.Fits(slice.Elapsed.TotalMilliseconds, coming))
                    continue;
                paint.Dispose();
                await Task.Yield();
                if (this.Alive() is null)
                    return;
                if (_snapshotSeqApplied != number)
                {
                    TerrTrace.Log($"[SNAP] #{number} left unfinished: #{_snapshotSeqApplied} (newer) is being applied");
                    return;
                }
                // What is left was meant for the nation and world of the request: after a log-out or a change of
                // nation it would paint the old nation's land as another's.
                if (!SessionData.HasNation || SessionData.NationId != nationId || SessionData.WorldId != worldId)
                {
                    TerrTrace.Log($"[SNAP] #{number} left unfinished: the session changed nation or world");
                    return;
                }
                slice.Restart();
                budget.NewFrame(coming);
                paint = PerfLog.Measure(SnapshotPaintScope, SlowSnapshotPaintMs);
            }
            paint.Dispose();
        }
        finally
        {
            if (_snapshotSeqApplied == number)
                _snapshotRequestedAt = float.PositiveInfinity;
        }
        TerrTrace.Log(onlyHere.Count > 0 || onlyServer.Count > 0 || _snapKept.Count > 0 || ms >= SlowSnapshotMs
            ? $"[SNAP] #{number} reply {ms} ms; server {serverCount}, here {hereCount}; only here: {TileList(onlyHere, SnapListMax)}; " +
              $"only on the server: {TileList(onlyServer, SnapListMax)}; kept by the touched-after-request rule: {TileList(_snapKept, SnapListMax)}"
            : $"[SNAP] #{number} ok, reply {ms} ms, server {serverCount} = here {hereCount}");
    }

    /// <summary>Applies world data: every other nation's land, and the own land reconciled with the server's.</summary>
    public void PaintOtherNations(NationTerritoryData[]? nations, bool rebuildBorders)
    {
        foreach (var _ in PaintOtherNationsInSteps(nations, rebuildBorders))
        {
        }
    }

    /// <summary>
    /// <see cref="PaintOtherNations"/> one nation a step, for a caller that spreads the work over frames: each step
    /// gives the number of tiles of the nation it paints next; the missing nations and the end of the application
    /// come after the last step.
    /// </summary>
    IEnumerable<int> PaintOtherNationsInSteps(NationTerritoryData[]? nations, bool rebuildBorders)
    {
        if (nations is null)
            yield break;
        using (PerfLog.Measure("SnapshotStructures", SlowSnapshotPaintMs))
            SnapshotArrived?.Invoke(nations);
        // Speed: the structures have taken theirs in. The land is applied over many frames, and records held through
        // them for nothing were copied on by the collector into the old generation, where they died.
        foreach (var nation in nations)
            if (nation is not null)
                nation.Fortifications = null;
        var changed = new List<Vector2Int>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var nation in nations)
        {
            if (rebuildBorders)
            {
                // The borders of the tiles painted so far are queued before the application may stop, as a newer
                // snapshot that takes over finds those tiles with their owner already and would not queue them.
                foreach (var tile in changed)
                    _pendingBorderRebuildQueue.Enqueue(tile);
                changed.Clear();
            }
            yield return nation.Tiles?.Length ?? 0;
            if (nation.NationId == SessionData.NationId)
            {
                ReconcileOwnTerritory(nation.Tiles, changed);
                Actions.TileBonusRampController.Instance?.SyncFromServer(nation.BonusRamps,
                    tile => GetTileData(tile) is { isValid: true, IsOwned: true, IsOwnedByPlayer: true });
                continue;
            }
            if (string.IsNullOrEmpty(nation.NationId))
                continue;
            seen.Add(nation.NationId);
            if (nation.Tiles is not { Length: > 0 } tiles)
            {
                ReconcileNationSnapshot(nation.NationId, null, changed);
                ClearAllEmblemInstances(nation.NationId);
                continue;
            }
            var colour = new Color(nation.ColorR, nation.ColorG, nation.ColorB, 1f);
            var visualChange = false;
            var skippedFresh = false;
            foreach (var tile in tiles)
            {
                if (IsTileEventFresh(tile))
                {
                    skippedFresh = true;
                    continue;
                }
                var before = GetTileData(tile);
                var sameOwner = before.isValid && before.ownerNationId == nation.NationId;
                if (before.isValid && before.IsOwned && !before.IsOwnedByPlayer)
                    UntrackOtherNationTile(before.ownerNationId, tile);
                TrackOtherNationTile(nation.NationId, tile);
                gridManager?.SetTileOwner(tile, nation.NationId, colour);
                switch (FogStateAt(tile))
                {
                    case FogVisible:
                        if (!sameOwner)
                        {
                            ApplyOverlay(gridManager?.GetTile(tile), tile, colour);
                            changed.Add(tile);
                            visualChange = true;
                        }
                        Remember(ExploredIndex(tile), colour);
                        break;
                    case FogExplored when !_initialOtherTerritoryPainted && !sameOwner &&
                                          _exploredMemory.TryGetValue(ExploredIndex(tile), out var remembered) &&
                                          gridManager?.GetTile(tile) is { } shown:
                        ApplyOverlay(shown, tile, remembered);
                        changed.Add(tile);
                        visualChange = true;
                        break;
                }
                if (_playerTiles.Remove(tile))
                {
                    RemoveResourceBonuses(tile, before);
                    MarkTerritoryDirty();
                    // Land lost to the snapshot is vision lost too.
                    _fogNeedsUpdate = true;
                }
            }
            ReconcileNationSnapshot(nation.NationId, tiles, changed);
            var emblemColour = new Color(nation.EmblemColorR, nation.EmblemColorG, nation.EmblemColorB, 1f);
            if (_otherNationLabels.TryGetValue(nation.NationId, out var label) && label.name == (nation.NationName ?? "") && !visualChange)
            {
                // Nothing of the nation changed in sight: its emblems stay where they are, and tiles it lost have
                // already marked their masks. Only a new colour or emblem, or land of another size than the emblems
                // were placed on (grown or shrunk through the ownership events), places them again. The label still takes
                // the snapshot's land, so that land won out of sight is the nation's when it comes into view (not
                // while a tile of it changed hands here of late: the next snapshot brings it).
                if (!skippedFresh)
                    label.tiles = tiles;
                if (!EmblemsPlacedAs(nation.NationId, colour, nation.EmblemId, emblemColour, tiles.Length))
                    QueueOtherNationEmblems(nation.NationId, tiles, colour, nation.EmblemId, emblemColour);
                continue;
            }
            if (label is not null)
            {
                DestroyOtherNationLabel(label);
                _otherNationLabels.Remove(nation.NationId);
            }
            CreateOtherNationLabel(nation.NationId, nation.NationName, tiles);
            QueueOtherNationEmblems(nation.NationId, tiles, colour, nation.EmblemId, emblemColour);
        }
        if (_initialOtherTerritoryPainted && _otherNationTiles.Count > 0)
            foreach (var id in _otherNationTiles.Keys.ToArray())
                if (!seen.Contains(id))
                    ReconcileNationSnapshot(id, null, changed);
        if (rebuildBorders)
            foreach (var tile in changed)
                _pendingBorderRebuildQueue.Enqueue(tile);
        _initialOtherTerritoryPainted = true;
    }

    /// <summary>
    /// How much of a world snapshot a frame paints: a nation is begun only while the time the frame has spent, with
    /// what the nation would cost at the dearest rate a tile has cost this frame or the last, stays within the
    /// slice. The nation that did not fit is the first of the next frame, so the application moves on however small
    /// the slice.
    /// </summary>
    internal struct SnapshotPaintBudget(double sliceMs)
    {
        // A step's fixed part (the nation's label, emblems and border queue) is counted as this many tiles.
        const int StepTiles = 64;
        double _msPerTile, _lastFrameMsPerTile, _stepAt;
        int _stepTiles = -1;

        /// <summary>Whether the nation of <paramref name="tiles"/> tiles fits in this frame, <paramref name="elapsedMs"/> into it.</summary>
        public bool Fits(double elapsedMs, int tiles)
        {
            if (_stepTiles >= 0)
                _msPerTile = Math.Max(_msPerTile, (elapsedMs - _stepAt) / (_stepTiles + StepTiles));
            var fits = elapsedMs + Math.Max(_msPerTile, _lastFrameMsPerTile) * (tiles + StepTiles) < sliceMs;
            if (fits)
                (_stepAt, _stepTiles) = (elapsedMs, tiles);
            return fits;
        }

        /// <summary>A new frame begins with the nation of <paramref name="tiles"/> tiles that did not fit in the last.</summary>
        public void NewFrame(int tiles)
        {
            _lastFrameMsPerTile = _msPerTile;
            (_msPerTile, _stepAt, _stepTiles) = (0, 0, tiles);
        }
    }

    /// <summary>The structures take in the snapshot's nations before they are painted.</summary>
    public static event Action<NationTerritoryData[]>? SnapshotArrived;

    void ReconcileOwnTerritory(Vector2Int[]? serverTiles, List<Vector2Int> changed)
    {
        if (!_initialOtherTerritoryPainted)
            return;
        var server = new HashSet<Vector2Int>(serverTiles ?? []);
        var drop = new List<Vector2Int>();
        foreach (var tile in _playerTiles)
        {
            if (server.Contains(tile) || IsUnderOwnAttack(tile))
                continue;
            if (IsTileEventFresh(tile)) NoteSnapshotKept(tile);
            else drop.Add(tile);
        }
        foreach (var tile in drop)
        {
            var before = GetTileData(tile);
            NoteOwnTileChange(false, tile, "the territory reconcile");
            _playerTiles.Remove(tile);
            gridManager?.ClearTileOwner(tile);
            ForgetOwnTileLooks(tile, before);
            changed.Add(tile);
        }
        if (drop.Count > 0)
        {
            MarkTerritoryDirty();
            _emblemNeedsUpdate = true;
            _fogNeedsUpdate = true;
        }
        var add = new List<Vector2Int>();
        foreach (var tile in server)
        {
            if (_playerTiles.Contains(tile) || IsUnderOwnAttack(tile))
                continue;
            if (IsTileEventFresh(tile)) NoteSnapshotKept(tile);
            else add.Add(tile);
        }
        foreach (var tile in add)
        {
            NoteOwnTileChange(true, tile, "the territory reconcile (a tile the server's list has)");
            ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, false, false, false, false);
            changed.Add(tile);
        }
        if (drop.Count > 0 || add.Count > 0)
        {
            TriggerStatRecalc();
            RaiseTerritoryChanged();
        }
    }

    void ReconcileNationSnapshot(string nationId, Vector2Int[]? tiles, List<Vector2Int> changed)
    {
        if (!_otherNationTiles.TryGetValue(nationId, out var tracked) || tracked.Count == 0)
            return;
        // One set for every nation of a snapshot: a new one each time made megabytes of garbage per snapshot.
        HashSet<Vector2Int>? server = null;
        if (tiles is not null)
        {
            server = _snapshotNationTiles;
            server.Clear();
            server.UnionWith(tiles);
        }
        var stale = tracked.Where(t => server?.Contains(t) != true && !IsTileEventFresh(t) && !IsUnderOwnAttack(t)).ToList();
        server?.Clear();
        foreach (var tile in stale)
        {
            tracked.Remove(tile);
            var data = GetTileData(tile);
            if (data.isValid && data.ownerNationId == nationId)
            {
                gridManager?.ClearTileOwner(tile);
                if (FogStateAt(tile) == FogVisible)
                {
                    RemoveOverlay(gridManager?.GetTile(tile));
                    _exploredMemory.Remove(ExploredIndex(tile));
                    changed.Add(tile);
                }
            }
        }
        // The label's land loses every stale tile in one pass: filtered a tile at a time, a nation that lost most of
        // its land made a new array of the rest for every tile it lost.
        if (stale.Count > 0 && _otherNationLabels.TryGetValue(nationId, out var label))
        {
            var gone = _snapshotNationTiles;
            gone.UnionWith(stale);
            label.tiles = Array.FindAll(label.tiles, t => !gone.Contains(t));
            gone.Clear();
            if (label.tiles.Length == 0)
            {
                DestroyOtherNationLabel(label);
                _otherNationLabels.Remove(nationId);
            }
        }
    }

    /// <summary>Pulls the own land and restores what the server holds; a spawn point also drops what it lacks.</summary>
    public async Task RefreshOwnTerritoryAsync(int spawnX, int spawnY)
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var requestedAt = RealNow;
        var reply = await ServerServiceLocator.Service.LoadTerritoryAsync(SessionData.WorldId);
        if (this.Alive() is null || !reply.Success || reply.Tiles is not { } tiles)
            return;
        var hadBefore = _playerTiles.Count;
        var server = new HashSet<Vector2Int>(tiles);
        var spawn = spawnX > 0 || spawnY > 0;
        var removed = 0;
        if (spawn)
            foreach (var tile in _playerTiles.Where(t => !server.Contains(t)).ToList())
            {
                var before = GetTileData(tile);
                NoteOwnTileChange(false, tile, "the own-territory refresh (not in the server's list)");
                _playerTiles.Remove(tile);
                gridManager?.ClearTileOwner(tile);
                // Counted once per own tile: what leaves here gives its bonuses back.
                ForgetOwnTileLooks(tile, before);
                removed++;
            }
        var restored = 0;
        Vector2Int? centre = null;
        foreach (var tile in tiles)
        {
            if (_playerTiles.Contains(tile) || IsTileEventFresh(tile) || TileTouchedSince(tile, requestedAt) || IsUnderOwnAttack(tile))
                continue;
            RestoreTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor);
            if (restored++ == 0 && removed == 0)
                centre = tile;
        }
        if (restored > 0)
            Log.Info($"[TERR] own refresh: server list {tiles.Length}, this phone had {_playerTiles.Count - restored}, restored {restored} " +
                     $"from the server (first {centre?.X ?? 0},{centre?.Y ?? 0})");
        if (removed == 0 && restored == 0)
            return;
        FullBorderRebuildRequested?.Invoke();
        _fogNeedsUpdate = true;
        RaiseTerritoryChanged();
        if (spawn)
            CenterCameraOn(new(spawnX, spawnY));
        else if (centre is { } c && hadBefore == 0)
            CenterCameraOn(c);
    }

    /// <summary>The borders are rebuilt in full after the own land was replaced from the server.</summary>
    public static event Action? FullBorderRebuildRequested;
}
