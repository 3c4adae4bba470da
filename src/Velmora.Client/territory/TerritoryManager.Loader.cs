/*
 * Starts a nation's session on the map: Awake places the camera, and Start hooks events and picks
 * a path. With a nation and a world, InitializeWhenReady loads from the server while
 * OwnTerritoryWatchdog stands by to retry the own land; otherwise Initialize sets up the map
 * without a server. The server path applies stats, own land, fog, other nations and the first tile
 * in that order, then the later loads. Both routines share _ownTerritoryRestored, which ends the
 * retries once own land, even an empty answer, has been taken in.
 */
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.DefenceFx;
using Velmora.Client.Diagnostics;
using Velmora.Client.Fortifications;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Client.Stats;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Territory;

// The world session's start: own land, other nations, the socket, the first tile and the other loads.
public sealed partial class TerritoryManager
{
    /// <summary>
    /// Gives the load begun by InitializeWhenReady time to finish before a second request is sent.
    /// </summary>
    const float WatchdogFirstWaitSeconds = 10f;
    const float WatchdogRetrySeconds = 5f;

    const int DefaultMapSide = 2000;

    bool _tileMapBuilt;
    /// <summary>
    /// While true, restoring land leaves the camera where it is, unless the nation has a single
    /// tile.
    /// </summary>
    internal bool _cameraRestored;
    internal bool _cameraFromDevice;
    /// <summary>
    /// The save time stored with the camera on this device; 0 when it is missing or cannot be read
    /// as a whole number.
    /// </summary>
    internal long _deviceCameraSavedAt;

    protected override void Awake() => PlaceCameraAtStart();

    /// <summary>The camera where this nation last looked on this device, else over its arrival area or the middle of the map.</summary>
    void PlaceCameraAtStart()
    {
        // Without a map or a main camera nothing is placed and the restore flags stay false, so
        // restored land will centre the camera later.
        if (gridManager is not { } grid || (grid.mapImage is null && grid.mapBakeAsset is null) || Camera.Main is not { } cam)
            return;
        cam.OrthographicSize = spawnZoom * CameraController.UprightZoomFactor;
        var key = CamKeyPrefix + SessionData.NationId;
        var z = cam.Transform.Position.Z;
        // The keys carry the nation's id, so each nation on a device has its own saved view. Only
        // the X key is tested; it stands for the whole record.
        if (string.IsNullOrEmpty(SessionData.NationId) || !Prefs.HasKey(key + "_x"))
        {
            _selectedSpawnArea = PickSpawnArea();
            int w = grid.mapImage?.Width ?? grid.mapBakeAsset?.mapWidth ?? DefaultMapSide;
            int h = grid.mapImage?.Height ?? grid.mapBakeAsset?.mapHeight ?? DefaultMapSide;
            var centre = _selectedSpawnArea is { } area ? new Vector2Int(area.centerTile.x, area.centerTile.y) : new Vector2Int(w / 2, h / 2);
            // The half tile upward matches where tiles are drawn: tile (1000, 1000) at size 1 puts
            // the camera at (1000, 1000.5). Z is kept because only the place on the map should
            // change.
            cam.Transform.Position = new Vector3(tileSize * centre.X, tileSize * centre.Y + tileSize * 0.5f, z);
            return;
        }
        cam.Transform.Position = new Vector3(Prefs.GetFloat(key + "_x"), Prefs.GetFloat(key + "_y"), z);
        // The saved zoom does not include the upright factor, so it is multiplied in here as for
        // the spawn zoom; leaving it out would bring the view back at the wrong size.
        cam.OrthographicSize = Prefs.GetFloat(key + "_zoom", spawnZoom) * CameraController.UprightZoomFactor;
        _cameraRestored = true;
        _cameraFromDevice = true;
        _deviceCameraSavedAt = long.TryParse(Prefs.GetString(key + "_t", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
    }

    /// <summary>
    /// Upper limit on how long the territory reset and the first tile wait for the fog memories.
    /// </summary>
    const float FogMemoryWaitSeconds = 3f;

    /// <summary>
    /// Hooks up the orbs, the display and the fog before any land is loaded, so that changes made
    /// by the loads are heard.
    /// </summary>
    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] TerritoryManager at t={0:F2}s", Time.Realtime));
        _borderRenderer = Objects.FindFirst<TileBorderRenderer>(false);
        if (OrbManager.Instance is { } orbs)
        {
            orbs.gridManager = gridManager;
            orbs.RewireEvents(this);
            orbs.BeginNationSession();
        }
        GameData.instance?.BeginNationSession();
        HookDisplayToGrid();
        // These events belong to the types, not to an instance, so they would keep calling a
        // destroyed component; OnDestroy must remove each handler added here.
        OrbManager.OnOrbsChanged += OnOrbsChangedForFog;
        StatsPanel.OnStatsRecalculated += OnStatsRecalculatedForFog;
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
        {
            StartRoutine(InitializeWhenReady());
            // Runs beside the main routine and does nothing if the own land is in by the time its
            // first wait ends.
            StartRoutine(OwnTerritoryWatchdog());
        }
        else
        {
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        UnhookDisplay();
        OrbManager.OnOrbsChanged -= OnOrbsChangedForFog;
        StatsPanel.OnStatsRecalculated -= OnStatsRecalculatedForFog;
        // The handler is added only by BuildTileMap; removing one that was never added does
        // nothing, so no test of _tileMapBuilt is needed.
        if (gridManager is { } grid)
            grid.OnTileShown -= OnTileShownByGrid;
    }

    /// <summary>Starts without server data: the map, and a first tile when the session has a nation.</summary>
    public void Initialize()
    {
        if (gridManager is null)
        {
            Log.Error("TerritoryManager: GridManager not assigned!");
            return;
        }
        BuildTileMap();
        InitializeFogForSession();
        if (SessionData.HasNation) SpawnPlayerNation();
        else Log.Warning("TerritoryManager: No nation in SessionData — skipping spawn.");
        // Comes after BuildTileMap, so the handler is already listening when the first chunks show
        // their tiles.
        gridManager.ForceLoadInitialChunks();
    }

    public void BuildTileMap()
    {
        // A missing grid returns before the flag is set, so a later call can still do the work.
        if (gridManager is not { } grid || _tileMapBuilt)
            return;
        // Once: a second subscription would restore every waiting tile twice.
        _tileMapBuilt = true;
        grid.OnTileShown += OnTileShownByGrid;
        Log.Info($"TerritoryManager: ready ({grid.MapWidth}×{grid.MapHeight}).");
    }

    /// <summary>The world session: stats, own land and the world's land, then the map, the socket and the first tile.</summary>
    System.Collections.IEnumerator InitializeWhenReady()
    {
        Log.Info("[INIT] InitializeWhenReady started");
        var service = ServerServiceLocator.Service;
        var worldId = SessionData.WorldId;
        // All three loads start before the first wait, so they run side by side and the start
        // takes about as long as the slowest one. Stats are applied first, as vision and later
        // steps build on them.
        var statsLoad = service.LoadStatsAsync(worldId);
        var ownLoad = service.LoadTerritoryAsync(worldId);
        var worldLoad = service.LoadAllTerritoryAsync(worldId);
        // Land cannot be put on the map before the tile data exists. A missing grid also ends the
        // wait, so that the routine does not hang on it.
        yield return Wait.Until(() => gridManager is null || gridManager._tileData is not null);
        Log.Info($"[INIT] HasNation={SessionData.HasNation} NationId={SessionData.NationId} NationName={SessionData.NationName} " +
                 $"WorldId={SessionData.WorldId} IsInOtherNation={SessionData.IsInOtherNation}");
        yield return Wait.Until(() => statsLoad.IsCompleted);
        // A failed stats load is logged and the start goes on with the values the session already
        // has.
        if (!statsLoad.IsCompletedSuccessfully)
            Log.Error("[INIT] LoadStats FAULTED: " + Innermost(statsLoad.Exception));
        else
        {
            var stats = statsLoad.Result;
            Log.Info($"[INIT] LoadStats success={stats.Success} level={stats.Level} credits={stats.Credits}");
            if (stats.Success)
                ApplyServerStats(stats);
        }
        BuildTileMap();
        gridManager?.ForceLoadInitialChunks();
        var link = GameWebSocket.Instance ?? new Node("GameWebSocket").Add<GameWebSocket>();
        // The task is dropped on purpose: land and map do not wait for the socket to connect.
        _ = link.ConnectAsync(suppressStatsReload: false);
        // IsCompleted is also true for a failed load, so an error in one cannot hold up the other;
        // each result is checked before it is read.
        yield return Wait.Until(() => ownLoad.IsCompleted && worldLoad.IsCompleted);

        // Only a load that answered with no land means the nation has none: a failed one is retried by the watchdog.
        var landless = false;
        if (ownLoad.IsCompletedSuccessfully)
        {
            var own = ownLoad.Result;
            Log.Info($"[INIT] LoadTerritory success={own.Success} tileCount={own.Tiles?.Length ?? 0}");
            if (own.Success && own.Tiles is { Length: > 0 } tiles)
                RestoreTerritoryFromServer(tiles);
            else if (own.Success)
            {
                // The empty answer counts as restored, which stops the watchdog. The first tile
                // waits until further down, when other nations' land has been painted.
                _ownTerritoryRestored = true;
                landless = true;
            }
        }
        InitializeFogForSession();
        if (Fog is { } fog)
        {
            // Defences and observatories are refreshed before the fog is worked out, and the
            // camera is checked last because it depends on the finished fog.
            DefenseFx.RefreshFromServer();
            ObservatoryManager.Refresh();
            // The stats first: the first sight uses the nation's own vision radius.
            TechStatIntegration.instance?.RecalculateAllStats(GetSpawnLevel());
            RecalculateFogNow(fog, (float)Time.Elapsed);
            RedirectCameraIfOverFog();
        }
        if (worldLoad.IsCompletedSuccessfully && worldLoad.Result.Success)
        {
            var nations = worldLoad.Result.Nations;
            Log.Info($"[LOAD] TerritoryManager PaintOtherNations starting — {nations?.Length ?? 0} nations, " +
                     $"{nations?.Sum(n => n.Tiles?.Length ?? 0) ?? 0} total tiles world-wide — mem {LoaderMemory()}");
            // Border rebuilding is held back here; the reset raised below comes after all land and
            // the fog memories, so it is done once and not per step.
            PaintOtherNations(nations, rebuildBorders: false);
            Log.Info($"[LOAD] TerritoryManager PaintOtherNations done — mem {LoaderMemory()}");
        }
        var fogWaitStart = Time.Realtime;
        // Measured in real time from here. After 3 seconds the start goes on without the memories,
        // so slow ones delay the first tile but cannot block it.
        yield return Wait.Until(() => Fog is null || FogMemoriesIn || Time.Realtime - fogWaitStart >= FogMemoryWaitSeconds);
        RaiseTerritoryReset();
        _initialBordersBuilt = true;
        // The count is tested again because land may have arrived during the waits; a second first
        // tile must not be placed on top of it.
        if (landless && PlayerTileCount == 0 && !SessionData.IsInOtherNation && !SessionData.Suspended)
            SpawnPlayerNation();
        OrbManager.Instance?.OnTerritoryLoaded();

        // Waits for the whole nested routine, so the memory schedule starts only after the later
        // loads have been applied.
        yield return LaterLoads(worldId, emptyMessagesFirst: false);
        StartMemorySchedule();
    }

    /// <summary>
    /// Loads the allies, resource history, orbs, quests, messages and nation mail at once and applies them when all
    /// are in; a nation changed in place empties the old nation's messages first.
    /// </summary>
    static System.Collections.IEnumerator LaterLoads(string? worldId, bool emptyMessagesFirst)
    {
        var service = ServerServiceLocator.Service;
        var allies = service.LoadAlliesAsync(worldId);
        var history = service.LoadResourceHistoryAsync(worldId);
        var orbs = service.LoadOrbsAsync(worldId);
        var quests = service.LoadQuestsAsync(worldId);
        var messages = service.LoadMessagesAsync(worldId);
        var mail = service.LoadNationMailAsync(worldId);
        // Completed includes failed, so one error does not keep the other five results from being
        // applied.
        yield return Wait.Until(() => allies.IsCompleted && history.IsCompleted && orbs.IsCompleted && quests.IsCompleted &&
                                      messages.IsCompleted && mail.IsCompleted);
        // Emptied only when the new answers are in, right before they are applied, so the panel is
        // not left blank during the wait. Hidden panels are searched too, since the player may
        // have it closed.
        if (emptyMessagesFirst)
            Objects.FindFirst<MessagesPanel>(includeHidden: true)?.ClearMessages();
        ApplyLaterLoads(allies, history, orbs, quests, messages, mail);
    }

    /// <summary>The loads that follow the land, applied in order; a faulted or refused one leaves its data as it was.</summary>
    static void ApplyLaterLoads(Task<AllyListResult> allies, Task<ResourceHistoryResult> history, Task<OrbStateResult> orbs,
        Task<QuestStateResult> quests, Task<string?> messages, Task<NationMailResult> mail)
    {
        // A successful list replaces the old one whole, so an empty one clears all allies; blank
        // ids are skipped.
        if (allies.IsCompletedSuccessfully && allies.Result is { Success: true, Allies: { } list })
        {
            SessionData.AllyNationIds.Clear();
            foreach (var ally in list)
                if (!string.IsNullOrEmpty(ally.NationId))
                    SessionData.AllyNationIds.Add(ally.NationId);
        }
        if (history.IsCompletedSuccessfully)
        {
            // Runs for each load that did not fault, even a refused one; only a successful answer
            // with tiles is then synced in.
            ResourceTouchTracker.Instance?.LoadForCurrentNation();
            if (history.Result is { Success: true, Tiles: { } tiles })
                ResourceTouchTracker.Instance?.SyncFromServer(tiles);
            ResourceTouchOverlay.Instance?.ApplySavedSetting();
        }
        if (orbs.IsCompletedSuccessfully && orbs.Result.Success && OrbManager.Instance is { } orbManager)
        {
            // Success without data is a real answer, a nation with nothing stored, and takes its
            // own path; a failed load reaches neither branch.
            if (string.IsNullOrEmpty(orbs.Result.OrbDataJson))
                orbManager.ApplyNoServerOrbData();
            else
                orbManager.ApplyServerOrbData(orbs.Result.OrbDataJson);
        }
        if (quests.IsCompletedSuccessfully && quests.Result.Success)
        {
            GameData.instance?.ApplyServerQuestData(quests.Result.QuestDataJson ?? "");
            SimpleQuestsPanel.RefreshIfShown();
        }
        var panel = Objects.FindFirst<MessagesPanel>(includeHidden: true);
        // "{}" is an empty store: a load that succeeded, after which the store may post its changes.
        if (messages.IsCompletedSuccessfully && messages.Result is { Length: > 0 } stored)
            panel?.ApplyServerMessages(stored);
        // Mail is added after the stored messages, so applying the store cannot wipe the new
        // entries.
        if (panel is not null && mail.IsCompletedSuccessfully && mail.Result is { Success: true, Mail: { Length: > 0 } entries })
            foreach (var m in entries)
            {
                // With a user name the sender reads like "user1 of Northland"; without one only
                // the nation's name is shown, or nothing if that is missing too.
                var sender = string.IsNullOrEmpty(m.fromUsername) ? m.fromNationName ?? "" : m.fromUsername + " of " + m.fromNationName;
                panel.AddMessageWithNation(sender, m.body ?? "", m.fromNationId, m.fromNationName, MessagesPanel.MessageTab.Others);
            }
    }

    /// <summary>
    /// A faulted task wraps its error, and the wrapper's message says little, so the chain is
    /// followed down to the cause. No exception gives an empty text.
    /// </summary>
    static string Innermost(Exception? e)
    {
        while (e?.InnerException is { } inner)
            e = inner;
        return e?.Message ?? "";
    }

    static string LoaderMemory() =>
        $"{EngineInfo.ReservedMemoryBytes / 1048576} MB, managed heap {EngineInfo.ManagedHeapSizeBytes / 1048576} MB " +
        $"(used {EngineInfo.ManagedHeapUsedBytes / 1048576})";

    /// <summary>Retries the own-land load until one succeeds; a successful empty answer places the first tile.</summary>
    System.Collections.IEnumerator OwnTerritoryWatchdog()
    {
        yield return Wait.RealSeconds(WatchdogFirstWaitSeconds);
        // Tested before each request, so the loop also ends when the session loses its nation or
        // world.
        while (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId) && !_ownTerritoryRestored)
        {
            var load = ServerServiceLocator.Service.LoadTerritoryAsync(SessionData.WorldId);
            yield return Wait.Until(() => load.IsCompleted);
            // Checked again because the first load may have finished while this one ran; taking
            // the land twice is avoided, and the loop then ends after the pause.
            if (_ownTerritoryRestored || !load.IsCompletedSuccessfully || !load.Result.Success)
            {
                yield return Wait.RealSeconds(WatchdogRetrySeconds);
                continue;
            }
            Log.Warning("[Territory] Watchdog: initial own-territory load never completed — restoring now.");
            AdoptOwnLoad(load.Result.Tiles);
            yield break;
        }
    }

    /// <summary>Takes a successful own-land answer: its tiles, or a first tile when it holds none.</summary>
    void AdoptOwnLoad(Vector2Int[]? tiles)
    {
        // Same outcome as in InitializeWhenReady, but the first tile is placed at once, as nothing
        // further is being waited for here.
        if (tiles is { Length: > 0 })
        {
            RestoreTerritoryFromServer(tiles);
            return;
        }
        _ownTerritoryRestored = true;
        if (PlayerTileCount == 0 && !SessionData.IsInOtherNation && !SessionData.Suspended)
            SpawnPlayerNation();
    }

    /// <summary>Places the first tile of a landless nation and tells the server.</summary>
    public void SpawnPlayerNation()
    {
        var tile = FindSpawnTile();
        // An X of -1 means that no tile was found; the nation then stays without land and no event
        // is raised.
        if (tile.X == -1)
        {
            Log.Error("TerritoryManager: No valid spawn tile found!");
            return;
        }
        ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, true, true, false, false);
        CreateNationLabel();
        CenterCameraOn(tile);
        // The events come after the claim, so listeners already find the tile owned.
        RaiseTileOwnerChanged(tile);
        RaiseTerritoryChanged();
        Log.Info($"Nation '{SessionData.NationName}' spawned at tile ({tile.X}, {tile.Y})");
    }

    /// <summary>Takes the server's list of own tiles as the own land; tiles already own stay.</summary>
    public void RestoreTerritoryFromServer(Vector2Int[] tiles)
    {
        // The server's list is complete, so tiles still waiting from an earlier restore are
        // dropped; those whose map chunk is not loaded are put back by the loop.
        _pendingOwnTiles.Clear();
        // Groups the tile changes of the whole list; each start must be matched by EndBatch before
        // the method goes on.
        BeginBatch();
        foreach (var tile in tiles)
            RestoreTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor);
        EndBatch();
        if (tiles.Length > 0)
        {
            // A saved view is kept for a nation with, say, 40 tiles, but a nation with a single
            // tile is always brought to it. Without a saved view the first tile listed is used.
            if (tiles.Length == 1 || !_cameraRestored)
                CenterCameraOn(tiles[0]);
            if (tiles.Length == 1)
                LoginSingleTile?.Invoke(tiles[0]);
        }
        // Set even for an empty list, so that the watchdog stops asking.
        _ownTerritoryRestored = true;
        CreateNationLabel();
        TerrTrace.Log($"[SESSION] own land restored: {_playerTiles.Count} tiles (+{_pendingOwnTiles.Count} waiting for their map chunk), " +
                      $"nation {SessionData.NationName} ({SessionData.NationId}), user {SessionData.Username}");
    }

    /// <summary>The region announcer names the region of a nation that logs in on one tile.</summary>
    public static event Action<Vector2Int>? LoginSingleTile;
}
