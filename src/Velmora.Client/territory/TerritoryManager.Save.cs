using System.Diagnostics;
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// Saving the own land to the server and taking in what the server kept of it.
public sealed partial class TerritoryManager
{
    const int LoneTilesMaxInput = 20000;
    const int LoneTilesShown = 6;

    bool _territorySaveInFlight;

    // Counts own-land changes, so a save reply only calls the land saved when nothing changed after the list left.
    int _ownLandChanges;

    void MarkTerritoryDirty()
    {
        _territoryDirty = true;
        _ownLandChanges++;
    }

    /// <summary>Starts the territory save and returns at once; callers need not wait for it.</summary>
    public Task SaveTerritoryNow() => SaveTerritoryToServer();

    /// <summary>Sends the whole own land; completes once the reply is applied, faults only when the request does.</summary>
    public async Task SaveTerritoryToServer()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId) || SessionData.NationRank == 0 ||
            _territorySaveInFlight || !_ownTerritoryRestored)
            return;
        _territorySaveInFlight = true;
        try
        {
            var sent = _playerTiles.ToArray();
            var changesAtSend = _ownLandChanges;
            var watch = Stopwatch.StartNew();
            var reply = await ServerServiceLocator.Service.SaveTerritoryAsync(SessionData.WorldId, sent);
            var refused = reply.RejectedTiles ?? [];
            Log.Info(string.Format("[TERR] save sent={0} ok={1} refused={2} took={3}ms", sent.Length, reply.Success ? "True" : "False",
                         refused.Length, watch.ElapsedMilliseconds) +
                     (refused.Length > 0 ? $" e.g. {refused[0].X},{refused[0].Y}" : "") + LoneTilesNote(sent));
            if (!reply.Success || this.Alive() is null)
                return;
            if (_ownLandChanges == changesAtSend)
                _territoryDirty = false;
            DropRefusedTiles(refused);
            if (reply.CamRestrictionsEnabled && reply.CamMinX >= 0)
                CameraController.SetExplorationBounds(reply.CamMinX, reply.CamMaxX, reply.CamMinY, reply.CamMaxY);
            AdoptServerTiles(reply.ServerTiles);
            if (reply.FirstCaptureXP >= 1)
                TakeFirstCaptureReward(reply);
            if (reply.AdBonusCredits > 0)
                AdBonusButton.Instance.Alive()?.SetBonus(reply.AdBonusCredits, forceUpdate: true);
            Log.Info($"[Territory] Saved {sent.Length} tiles to server.");
        }
        finally
        {
            _territorySaveInFlight = false;
        }
    }

    /// <summary>A first capture's level, experience and credits reach the Advances panel, and the stats follow the level.</summary>
    static void TakeFirstCaptureReward(TerritorySaveResult reply)
    {
        if (Objects.FindFirst<AdvancesPanel>(includeHidden: true) is { } advances)
        {
            advances.playerLevel = advances.confirmedLevel = reply.NewLevel;
            advances.SetServerLevelXP(reply.NewLevelXP, AdvancesPanel.NextXpStamp());
            advances.playerTotalXPEarned = reply.NewNationPointsTotal;
            advances.playerCredits = reply.NewCredits;
        }
        TechStatIntegration.Live?.RecalculateAllStats(reply.NewLevel);
    }

    void DropRefusedTiles(Vector2Int[] refused)
    {
        if (refused.Length == 0)
            return;
        // A tile taken from us while the save was out comes back refused too, but it has already left our land:
        // only the tiles this refusal takes away are claims that failed.
        var dropped = 0;
        foreach (var tile in refused)
        {
            NoteOwnTileChange(false, tile, "the server refusing it in a save");
            if (!_playerTiles.Remove(tile))
                continue;
            dropped++;
            var before = GetTileData(tile);
            gridManager?.ClearTileOwner(tile);
            // A refused tile leaves as a denied claim does: no tint, border or bonus stays behind.
            ForgetOwnTileLooks(tile, before);
            _fogNeedsUpdate = true;
        }
        if (dropped == 0)
            return;
        TriggerStatRecalc();
        RaiseTerritoryChanged();
        SystemChatLine($"[System] {dropped} tile(s) couldn't be claimed — outside your nation's reach.");
    }

    /// <summary>A server tile set that differs from ours replaces it: the spawn was redirected.</summary>
    void AdoptServerTiles(Vector2Int[]? serverTiles)
    {
        if (serverTiles is not { Length: > 0 })
            return;
        var server = new HashSet<Vector2Int>(serverTiles);
        var ours = new HashSet<Vector2Int>(_playerTiles);
        if (server.SetEquals(ours))
            return;
        Log.Info($"[Territory] Server redirected spawn: {serverTiles[0]}");
        foreach (var tile in ours)
        {
            if (server.Contains(tile))
                continue;
            var before = GetTileData(tile);
            gridManager?.ClearTileOwner(tile);
            _playerTiles.Remove(tile);
            ForgetOwnTileLooks(tile, before);
            _fogNeedsUpdate = true;
        }
        BeginBatch();
        foreach (var tile in serverTiles)
            if (!ours.Contains(tile))
                ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, true, true, false, false);
        EndBatch();
        CenterCameraOn(serverTiles[0]);
    }

    /// <summary>" lone=(x,y)..." for tiles with no own neighbour, for the save's log line.</summary>
    public static string LoneTilesNote(Vector2Int[]? tiles)
    {
        if (tiles is null || tiles.Length == 0 || tiles.Length > LoneTilesMaxInput)
            return "";
        var set = new HashSet<Vector2Int>(tiles);
        var sb = new System.Text.StringBuilder();
        var lone = 0;
        foreach (var t in tiles)
        {
            if (EmblemCheckDirections.Any(d => set.Contains(t + d)))
                continue;
            if (lone++ == 0)
                sb.Append(" lone=");
            if (lone <= LoneTilesShown)
                sb.Append('(').Append(t.X).Append(',').Append(t.Y).Append(')');
        }
        if (lone > LoneTilesShown)
            sb.Append('+').Append(lone - LoneTilesShown).Append(" more");
        return sb.ToString();
    }
}
