using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Territory;

// Joining or founding another nation, the soft reset that restarts the session in place, and being kicked.
public sealed partial class TerritoryManager
{
    public const string LoginSceneName = "Auth";

    /// <summary>Forgets the new nation's stored camera and restarts the session for it; returns at once.</summary>
    public void RefreshAfterNationChange(Action? onComplete)
    {
        var key = CamKeyPrefix + SessionData.NationId;
        Prefs.DeleteKey(key + "_x");
        Prefs.DeleteKey(key + "_y");
        Prefs.DeleteKey(key + "_zoom");
        StartRoutine(SoftResetCoroutine(onComplete));
    }

    /// <summary>Clears the own land from the map without telling the server.</summary>
    void ClearOwnLandLocally()
    {
        foreach (var tile in TakeAllOwnTiles())
            ClearOwnTileFromMap(tile);
    }

    public System.Collections.IEnumerator SoftResetCoroutine(Action? onComplete)
    {
        SaveExploredMemory();
        _territoryDirty = false;
        _saveTimer = _statsSaveTimer = _allTerritoryTimer = 0f;
        _initialOtherTerritoryPainted = _ownTerritoryRestored = false;
        _allTerritoryRefreshPending = _ownTerritoryRefreshPending = false;
        _serverStatsLoaded = _cameraRestored = _cameraFromDevice = false;
        GameWebSocket.Instance?.Disconnect();
        ClearOwnLandLocally();
        DestroyOwnNationLabel();
        if (SessionData.NationId is { } newId && _otherNationLabels.Remove(newId, out var wasOther))
            DestroyOtherNationLabel(wasOther);
        // The old nation's orbs and touched resources are not the new one's.
        OrbManager.Instance?.ClearAllRecords();
        ResourceTouchTracker.Instance?.LoadForCurrentNation();
        SessionData.AllyNationIds.Clear();
        // The old nation's allies must not stay unattackable until the Allies tab is next shown.
        Nation.AlliesPanel.Instance?.ResetForNationChange();

        var service = ServerServiceLocator.Service;
        var statsLoad = service.LoadStatsAsync(SessionData.WorldId);
        var ownLoad = service.LoadTerritoryAsync(SessionData.WorldId);
        yield return Wait.Until(() => statsLoad.IsCompleted && ownLoad.IsCompleted);
        if (statsLoad.IsCompletedSuccessfully && statsLoad.Result.Success)
            ApplyServerStats(statsLoad.Result);
        // As at the session's start, only an answer with no land places a first tile; a failed load is retried.
        if (ownLoad.IsCompletedSuccessfully && ownLoad.Result.Success)
            AdoptOwnLoad(ownLoad.Result.Tiles);
        else
            StartRoutine(OwnTerritoryRetry());
        OrbManager.Instance?.OnTerritoryLoaded();
        InitializeFogForSession();

        // The new nation's allies, orbs, quests, messages and mail, as at the session's start.
        yield return LaterLoads(SessionData.WorldId, emptyMessagesFirst: true);

        RaiseTerritoryReset();
        if (GameWebSocket.Instance is null)
            new Node("GameWebSocket").Add<GameWebSocket>();
        _ = GameWebSocket.Instance?.ConnectAsync(suppressStatsReload: true);
        Nation.MembersPanel.Instance?.RefreshMembersFromServer();
        _ = RefreshRankingsAsync();
        onComplete?.Invoke();
    }

    /// <summary>The own-land load of a soft reset, retried every 5 s until one succeeds.</summary>
    System.Collections.IEnumerator OwnTerritoryRetry()
    {
        while (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId) && !_ownTerritoryRestored)
        {
            yield return Wait.RealSeconds(WatchdogRetrySeconds);
            var load = ServerServiceLocator.Service.LoadTerritoryAsync(SessionData.WorldId);
            yield return Wait.Until(() => load.IsCompleted);
            if (!_ownTerritoryRestored && load.IsCompletedSuccessfully && load.Result.Success)
                AdoptOwnLoad(load.Result.Tiles);
        }
    }

    /// <summary>Stops saving, disconnects the link, clears the player's tiles and loads the login scene.</summary>
    public void ClearForKick(string? oldNationName) => StartRoutine(ClearForKickCoroutine());

    System.Collections.IEnumerator ClearForKickCoroutine()
    {
        _territoryDirty = false;
        _saveTimer = 0f;
        GameWebSocket.Instance?.Disconnect();
        ClearOwnLandLocally();
        HideOwnNationLabel();
        if (Scenes.IsRegistered(LoginSceneName))
            yield return Scenes.LoadAsync(LoginSceneName);
    }
}
