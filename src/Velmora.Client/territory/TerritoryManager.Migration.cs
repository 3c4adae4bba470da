using Velmora.Client.Net;
using Velmora.Engine.Platform;

namespace Velmora.Client.Territory;

// Moving the whole nation, placing a colony and suspension: operations that rewrite the land as a whole.
public sealed partial class TerritoryManager
{
    const int SuspendTilesPerFrame = 20;

    bool _isMigrating;

    bool IsAcceptableTarget(Vector2Int tile)
    {
        var data = GetTileData(tile);
        return data.isValid && !data.isImpassable && !data.IsOwned;
    }

    /// <summary>Takes every own tile off the books at once; the map is cleared by the caller.</summary>
    List<Vector2Int> TakeAllOwnTiles()
    {
        var old = _playerTiles.ToList();
        _playerTiles.Clear();
        ClearResourceBonuses();
        // Every old tile stops giving vision.
        _fogNeedsUpdate = true;
        return old;
    }

    void ClearOwnTileFromMap(Vector2Int tile)
    {
        gridManager?.ClearTileOwner(tile);
        RemoveOverlay(gridManager?.GetTile(tile));
    }

    /// <summary>Moves the nation at once to one free tile, telling the server; false for a target that is not free land.</summary>
    public bool MigrateEntireNation(Vector2Int target)
    {
        if (!IsAcceptableTarget(target))
            return false;
        var old = TakeAllOwnTiles();
        ClaimTileInternal(target, SessionData.NationId, SessionData.EffectiveNationColor, true, true, true, true);
        foreach (var tile in old)
            ClearOwnTileFromMap(tile);
        CenterCameraOn(target);
        RaiseTerritoryReset();
        RaiseTerritoryChanged();
        return true;
    }

    /// <summary>Moves the nation with its loss sounds and an immediate border clear; a move the server already made sends nothing.</summary>
    public System.Collections.IEnumerator MigrateEntireNationAnimated(Vector2Int target, Action<bool>? onDone, bool serverApplied)
    {
        var outcome = MigrateAnimatedNow(target, serverApplied);
        onDone?.Invoke(outcome);
        yield break;
    }

    bool MigrateAnimatedNow(Vector2Int target, bool serverApplied)
    {
        if (_isMigrating)
            return false;
        _isMigrating = true;
        try
        {
            if (!IsAcceptableTarget(target))
                return false;
            var old = TakeAllOwnTiles();
            var tell = !serverApplied;
            ClaimTileInternal(target, SessionData.NationId, SessionData.EffectiveNationColor, true, tell, tell, tell);
            CenterCameraOn(target);
            if (serverApplied)
                OwnTileClaimedForRegion?.Invoke(target, true);
            NationBordersClearRequested?.Invoke();
            foreach (var tile in old)
            {
                PlayResourceSound(GetTileData(tile), gained: false);
                ClearOwnTileFromMap(tile);
            }
            RaiseTerritoryReset();
            RaiseTerritoryChanged();
            return true;
        }
        finally
        {
            _isMigrating = false;
        }
    }

    /// <summary>The borders drop every nation's lines at once, before a whole-nation move repaints them.</summary>
    public static event Action? NationBordersClearRequested;

    /// <summary>Adds one own tile anywhere; false for a target that is not free land.</summary>
    public bool PlaceColony(Vector2Int target, bool serverApplied)
    {
        if (!IsAcceptableTarget(target))
            return false;
        var tell = !serverApplied;
        ClaimTileInternal(target, SessionData.NationId, SessionData.EffectiveNationColor, true, tell, tell, false);
        if (serverApplied)
            OwnTileClaimedForRegion?.Invoke(target, false);
        RaiseTileOwnerChanged(target);
        RaiseTerritoryChanged();
        return true;
    }

    /// <summary>Removes every own tile, top row first and left to right, 20 a frame.</summary>
    public System.Collections.IEnumerator SuspendNationAnimated(Action? onDone)
    {
        var old = TakeAllOwnTiles();
        old.Sort((a, b) => a.Y != b.Y ? b.Y.CompareTo(a.Y) : a.X.CompareTo(b.X));
        for (var i = 0; i < old.Count; i++)
        {
            ClearOwnTileFromMap(old[i]);
            if ((i + 1) % SuspendTilesPerFrame == 0)
                yield return null;
        }
        RaiseTerritoryReset();
        HideOwnNationLabel();
        RaiseTerritoryChanged();
        Log.Info("[TerritoryManager] Nation suspended — all tiles removed.");
        onDone?.Invoke();
    }
}
