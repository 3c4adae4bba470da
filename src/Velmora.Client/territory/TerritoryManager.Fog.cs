using Velmora.Client.Diagnostics;
using Velmora.Client.Economy;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// When vision is worked out again, what feeds it, and the after-frame work that hands its results to the drawing.
public sealed partial class TerritoryManager
{
    public const float FogRecalcInterval = 0.3f;
    public const int LargeFogBatchThreshold = 256;
    const float DrawScopeLogMs = 8f;

    /// <summary>The fog of war of the scene; found when not set.</summary>
    public FogOfWarManager? fogManager;

    float _lastFogUpdateTime = -999f;
    float _lastEmblemUpdateTime = -999f;
    internal readonly Queue<int> _pendingOverlayRefreshQueue = new();
    internal bool _fullBorderRebuildAfterDrain;
    readonly HashSet<Vector2Int> _fogKnownOrbPositions = [];
    readonly HashSet<Vector2Int> _fogOrbScratch = [];

    /// <summary>How many recalculations the after-frame pass has run; callers wait for it to change.</summary>
    public int FogRecalcCount { get; private set; }

    internal FogOfWarManager? Fog => fogManager.Alive() ?? (fogManager = FogOfWarManager.Instance);

    // Found once, at the start; a scene without one draws no borders, and no later use searches the scene for one.
    TileBorderRenderer? Borders => _borderRenderer.Alive();

    TileBorderRenderer? _borderRenderer;

    /// <summary>The border renderer as last found, without searching for one.</summary>
    internal TileBorderRenderer? FoundBorderRenderer => _borderRenderer;

    /// <summary>Vision must be worked out again, at most once each 0.3 s.</summary>
    public void MarkFogDirty() => _fogNeedsUpdate = true;

    /// <summary>Vision is worked out again after this very frame.</summary>
    public void RequestFogRecalcNow()
    {
        _fogNeedsUpdate = true;
        _lastFogUpdateTime = -999f;
    }

    byte FogStateAt(Vector2Int tile) => Fog is { } fog ? fog.GetFogState(tile) : FogVisible;

    /// <summary>True when the tile is seen now or touches own land; with no fog every tile is known.</summary>
    public bool IsTileKnownNow(Vector2Int tile) =>
        Fog is not { } fog || fog.GetFogState(tile) == FogVisible || IsAdjacentToPlayer(tile, false);

    public IReadOnlyCollection<Vector2Int> AllOwnTilesForFog()
    {
        if (_pendingOwnTiles.Count == 0)
            return _playerTiles;
        var all = new HashSet<Vector2Int>(_playerTiles);
        all.UnionWith(_pendingOwnTiles);
        return all;
    }

    /// <summary>The tiles of every ally the server lists with stats: allied vision.</summary>
    public List<HashSet<Vector2Int>> BuildAllySources()
    {
        var list = new List<HashSet<Vector2Int>>();
        if (TechStatIntegration.instance?.ServerAllyStats is { } allies)
            foreach (var ally in allies)
                if (!string.IsNullOrEmpty(ally.allyId) && _otherNationTiles.TryGetValue(ally.allyId, out var set) && set.Count > 0)
                    list.Add(set);
        return list;
    }

    public void OnOrbsChangedForFog()
    {
        if (Fog is null || OrbManager.Instance is not { } orbs)
            return;
        _fogOrbScratch.Clear();
        _fogOrbScratch.UnionWith(orbs.GetAllKnownOrbPositions());
        if (_fogOrbScratch.SetEquals(_fogKnownOrbPositions))
            return;
        _fogKnownOrbPositions.Clear();
        _fogKnownOrbPositions.UnionWith(_fogOrbScratch);
        _fogNeedsUpdate = true;
    }

    public void OnStatsRecalculatedForFog()
    {
        if (Fog is not { } fog)
            return;
        var panel = TechStatIntegration.instance?.statsPanel ?? StatsPanel.Instance;
        if (panel?.currentStats?.FirstOrDefault(s => s.statType == StatType.MapVision) is not { } stat)
            return;
        var r = Math.Max(1, (int)Math.Round(stat.numericValue, MidpointRounding.ToEven));
        if (r == fog.visionRadius)
            return;
        fog.visionRadius = r;
        _fogNeedsUpdate = true;
    }

    protected override void LateUpdate()
    {
        var now = Time.Elapsed;
        if (_emblemNeedsUpdate && now - _lastEmblemUpdateTime >= FogRecalcInterval)
        {
            _emblemNeedsUpdate = false;
            _lastEmblemUpdateTime = (float)now;
            using (PerfLog.Measure("EmblemPlacement", DrawScopeLogMs))
                MaybeUpdateEmblemPlacement();
        }
        if (_fogNeedsUpdate && Fog is { } fog && now - _lastFogUpdateTime >= FogRecalcInterval)
            RecalculateFogNow(fog, (float)now);
        using (PerfLog.Measure("OverlayBorderRefresh", DrawScopeLogMs))
            ProcessPendingOverlayRefreshes();
        RefreshEmblemsAfterFogReveal();
        using (PerfLog.Measure("EmblemMasks", DrawScopeLogMs))
            RefreshDirtyOtherNationEmblemMasks();
    }

    void RecalculateFogNow(FogOfWarManager fog, float now)
    {
        _fogNeedsUpdate = false;
        _lastFogUpdateTime = now;
        HashSet<int> newlyVisible, newlyExplored;
        using (PerfLog.Measure("FogRecalc", DrawScopeLogMs))
            newlyVisible = fog.RecalculateVision(AllOwnTilesForFog(), out newlyExplored, BuildAllySources());
        FogRecalcCount++;
        var large = newlyExplored.Count >= LargeFogBatchThreshold;
        if (large || newlyVisible.Count >= LargeFogBatchThreshold)
            _fullBorderRebuildAfterDrain = true;
        using (PerfLog.Measure("FogSnapshotExplored", DrawScopeLogMs))
            SnapshotExploredTiles(newlyExplored, large);
        if (newlyVisible.Count == 0)
            return;
        Borders?.BeginBatch();
        foreach (var i in newlyVisible)
            _pendingOverlayRefreshQueue.Enqueue(i);
    }

    /// <summary>Sets the fog up for the session's map, with the map-wide flags the stats brought, and loads its memories.</summary>
    void InitializeFogForSession()
    {
        if (Fog is not { } fog || gridManager is not { MapWidth: >= 1 } grid)
            return;
        fog.gridManager ??= grid;
        fog.Initialize(grid.MapWidth, grid.MapHeight);
        if (_pendingMapAllExplored)
            fog.MarkAllExplored();
        if (_pendingMapFullyVisible)
            fog.SetForceAllVisible(true);
        LoadFogMemories();
        _fogNeedsUpdate = true;
    }

    /// <summary>Called once by the session loader after the first recalculation.</summary>
    public void RedirectCameraIfOverFog()
    {
        if (Camera.Main is not { } cam || Fog is not { } fog)
            return;
        var pos = cam.Transform.Position;
        var tile = new Vector2Int((int)MathF.Round(pos.X / tileSize, MidpointRounding.ToEven),
            (int)MathF.Round((pos.Y - tileSize / 2) / tileSize, MidpointRounding.ToEven));
        if (fog.GetFogState(tile) != FogUnseen)
            return;
        Vector2Int? best = null;
        var bestD = int.MaxValue;
        foreach (var t in _playerTiles)
        {
            var d = Math.Max(Math.Abs(t.X - tile.X), Math.Abs(t.Y - tile.Y));
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        if (best is not { } chosen)
            return;
        Log.Info(string.Format("[Camera] Restored position {0} was unexplored fog — redirecting to nearest own tile {1}.", tile, chosen));
        CenterCameraOn(chosen);
    }
}
