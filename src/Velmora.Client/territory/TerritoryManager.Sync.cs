/*
 * Update runs RunSyncTimers and then RunAutosave each frame while the session has a nation; the
 * first starts a save or refresh when a concern's timer is up, the second is a slower fallback for
 * changed land. Focus loss, quitting and SaveAllAsync start saves without waiting for a timer.
 * _territoryDirty marks unsaved land, and _serverStatsLoaded holds back stats and orb saves until
 * the session's stats are in.
 */
using System.Globalization;
using Velmora.Client.Diagnostics;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Territory;

// The session's timers: territory, stats, orbs, camera and fog saved on their clocks, on focus loss and on quit.
public sealed partial class TerritoryManager
{
    public const float SaveInterval = 2f;
    public const float CamSaveInterval = 1f;
    public const float CamServerSaveInterval = 30f;
    public const float StatsSaveInterval = 1f;
    public const float ExploredMemorySaveInterval = 30f;
    public const float RankingsRefreshInterval = 300f;
    public const float AllTerritoryRefreshInterval = 45f;
    public const float AutosaveIntervalSeconds = 30f;
    public const float FogCacheSaveSeconds = 300f;
    const float FirstFogCacheSaveSeconds = 30f;
    const float SyncScopeLogMs = 8f;
    public const string CamKeyPrefix = "CamPos_";

    float _saveTimer, _fogCacheTimer, _exploredMemorySaveTimer, _camSaveTimer, _camServerSaveTimer;
    float _statsSaveTimer, _rankingsTimer, _allTerritoryTimer, _autosaveTimer;

    internal bool _serverStatsLoaded;
    internal bool _initialBordersBuilt;
    internal bool _exploredMemoryDirty;
    internal byte[]? _cachedFogBytes;

    /// <summary>True once the first stats apply of the session has run.</summary>
    public bool ServerStatsLoaded => _serverStatsLoaded;

    /// <summary>Adds the frame's time and tells whether the period was reached (the timer then starts over).</summary>
    static bool Tick(ref float timer, float dt, float period)
    {
        timer += dt;
        if (timer < period)
            return false;
        // The overshoot is dropped: with a period of 1 and frames of 0.3 it fires at 1.2 and
        // restarts from 0, so one long frame fires once.
        timer = 0f;
        return true;
    }

    void RunSyncTimers()
    {
        using var scope = PerfLog.Measure("TerritorySync", SyncScopeLogMs);
        float dt = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        // The flag is tested first, so the timer pauses on clean land but keeps its count: after
        // 1.5 s counted, the next change waits only 0.5 s.
        if (_territoryDirty && Tick(ref _saveTimer, dt, SaveInterval))
            _ = SaveTerritoryToServer();
        // Counts real time, with a period of 30 s while no fog bytes are cached and 300 s once
        // they are.
        if (_initialBordersBuilt && Tick(ref _fogCacheTimer, real, _cachedFogBytes is null ? FirstFogCacheSaveSeconds : FogCacheSaveSeconds))
            SaveFogCache();
        if (_exploredMemoryDirty && Tick(ref _exploredMemorySaveTimer, dt, ExploredMemorySaveInterval))
        {
            // Cleared before the save, so a mark set while it runs is left for the next round.
            _exploredMemoryDirty = false;
            SaveExploredMemory();
        }
        if (Tick(ref _camSaveTimer, dt, CamSaveInterval))
            SaveCameraPosition();
        if (Tick(ref _camServerSaveTimer, dt, CamServerSaveInterval))
            SaveCameraToServer();
        // The timers below do not count either until the stats are in, so their first periods
        // start from there.
        if (!_serverStatsLoaded)
            return;
        if (Tick(ref _statsSaveTimer, dt, StatsSaveInterval))
        {
            _ = SaveStatsToServer();
            SaveOrbsNow();
        }
        if (Tick(ref _rankingsTimer, dt, RankingsRefreshInterval))
            _ = RefreshRankingsAsync();
        if (Tick(ref _allTerritoryTimer, dt, AllTerritoryRefreshInterval))
            _ = RefreshAllTerritoryAsync();
    }

    /// <summary>The 30 s safety save of changed land once the stats are in; real time.</summary>
    void RunAutosave()
    {
        // Unlike the 2 s save timer, this one restarts whenever the land is clean, so it fires
        // only after 30 s of unbroken unsaved change, even if game time stands still.
        if (_serverStatsLoaded && _territoryDirty)
        {
            if (Tick(ref _autosaveTimer, Time.UnscaledDeltaTime, AutosaveIntervalSeconds))
                _ = SaveTerritoryToServer();
        }
        else
        {
            _autosaveTimer = 0f;
        }
    }

    /// <summary>
    /// Device and server saves share this unit, so a reader must multiply by the same factor to get
    /// the orthographic size back.
    /// </summary>
    static float CameraZoom(Camera cam) => cam.OrthographicSize / CameraController.UprightZoomFactor;

    /// <summary>Remembers the camera on this device, per nation.</summary>
    public void SaveCameraPosition()
    {
        if (Camera.Main is not { } cam || string.IsNullOrEmpty(SessionData.NationId))
            return;
        var key = CamKeyPrefix + SessionData.NationId;
        var p = cam.Transform.Position;
        Prefs.SetFloat(key + "_x", p.X);
        Prefs.SetFloat(key + "_y", p.Y);
        Prefs.SetFloat(key + "_z", p.Z);
        Prefs.SetFloat(key + "_zoom", CameraZoom(cam));
        Prefs.SetString(key + "_t", Time.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>
    /// Drops the task, so a failed send goes unnoticed here; SaveAllAsync uses the task-returning
    /// form to wait for it.
    /// </summary>
    public void SaveCameraToServer() => _ = SaveCameraToServerAsync();

    Task SaveCameraToServerAsync()
    {
        if (Camera.Main is not { } cam || string.IsNullOrEmpty(SessionData.WorldId) || !SessionData.IsLoggedIn)
            return Task.CompletedTask;
        var p = cam.Transform.Position;
        return ServerServiceLocator.Service.SaveCameraAsync(SessionData.WorldId, p.X, p.Y, CameraZoom(cam));
    }

    /// <summary>Saves everything before log-out; completes at once before the stats are loaded.</summary>
    public Task SaveAllAsync()
    {
        if (!_serverStatsLoaded)
            return Task.CompletedTask;
        var tasks = new List<Task>();
        if (_territoryDirty)
            tasks.Add(SaveTerritoryToServer());
        tasks.Add(SaveStatsToServer());
        SaveOrbsNow();
        SaveCameraPosition();
        tasks.Add(SaveCameraToServerAsync());
        // The server saves run side by side; the task ends when all have ended and fails if one
        // did. Fog and explored memory are not included.
        return Task.WhenAll(tasks);
    }

    protected override void OnFocus(bool focused)
    {
        if (focused)
            return;
        SaveFogCache();
        SaveToServerOnLeaving();
    }

    protected override void OnQuit()
    {
        // The saves that do not depend on loaded stats come first, and explored memory is written
        // whether or not it is marked dirty.
        SaveExploredMemory();
        SaveFogCache();
        SaveCameraPosition();
        SaveToServerOnLeaving();
    }

    void SaveToServerOnLeaving()
    {
        if (!_serverStatsLoaded)
            return;
        SaveCameraToServer();
        if (_territoryDirty)
            _ = SaveTerritoryToServer();
        _ = SaveStatsToServer();
        SaveOrbsNow();
    }

    static void SaveOrbsNow() => Economy.OrbManager.Instance?.SaveNow();
}
