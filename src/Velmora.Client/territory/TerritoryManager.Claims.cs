/*
 * Changes who owns a tile and keeps the own-tile set, the grid, the server, bonuses, quests and
 * events in step. Settling and capturing both write through ClaimTileInternal, which raises none
 * of the tile events; the callers then either raise them or, in batch mode, leave notes in the
 * batch fields. EvacuateTile is the way back out. Own tiles sit in _playerTiles once their data is
 * valid and wait in _pendingOwnTiles until then; OnTileShownByGrid moves a waiting tile across
 * through RestoreTileInternal.
 */
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// The write paths: the only ways the client itself changes who owns a tile.
public sealed partial class TerritoryManager
{
    const string ClaimSettledWhy = "claim: a settle finished here";
    const string ClaimTakenWhy = "claim: taken (not a settle)";

    /// <summary>Settles a free tile next to the nation's land and tells the server.</summary>
    public void ClaimTile(Vector2Int tile, bool ignoreEvacuating)
    {
        var data = GetTileData(tile);
        if (!data.isValid || data.isImpassable || data.IsOwned || IsWiped(tile))
            return;
        if (!IsAdjacentToPlayer(tile, ignoreEvacuating))
        {
            Log.Info("TerritoryManager: Can't claim — not adjacent to your territory.");
            return;
        }
        PlayResourceSound(data, gained: true);
        ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, settled: true, broadcast: true,
            isMigrationPlacement: false, entireNationWipe: false);
        UpdateCaptureLandQuests();
        // Borders go through the queue in both modes; only the label and the events below depend
        // on batchMode.
        _pendingBorderRebuildQueue.Enqueue(tile);
        if (batchMode)
        {
            // In a batch the owner and territory events are not raised here; the tile and the flag
            // are noted instead. The claimed event at the end is raised in both modes.
            _batchChangedTiles.Add(tile);
            _batchStatsDirty = true;
        }
        else
        {
            MarkLabelDirty();
            RaiseTileOwnerChanged(tile);
            RaiseTerritoryChanged();
        }
        // Reads the data again, because the copy taken at the top still shows the tile as free.
        RaiseTileClaimed(tile, GetTileData(tile));
    }

    /// <summary>Writes a gain of ownership; for the own nation also the set, the server message and the bonuses. Raises nothing.</summary>
    public void ClaimTileInternal(Vector2Int tile, string? nationId, Color color, bool settled, bool broadcast,
        bool isMigrationPlacement, bool entireNationWipe)
    {
        var data = GetTileData(tile);
        if (!data.isValid)
            return;
        StampTileEvent(tile);
        // Has to run before SetTileOwner, while the grid can still name the previous owner. After
        // a capture the owner is already cleared, so nothing is untracked twice.
        if (data.IsOwned && !data.IsOwnedByPlayer && data.ownerNationId != nationId)
            UntrackOtherNationTile(data.ownerNationId, tile);
        gridManager?.SetTileOwner(tile, nationId, color);
        data = GetTileData(tile);
        if (!string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId)
        {
            // Worked out before the tile is added, or it could never be true. Waiting tiles count
            // too: a nation whose land has not loaded yet is not landless.
            var wasLandless = _playerTiles.Count == 0 && _pendingOwnTiles.Count == 0;
            if (broadcast)
                NoteOwnTileChange(true, tile, settled ? ClaimSettledWhy : ClaimTakenWhy);
            _playerTiles.Add(tile);
            MarkTerritoryDirty();
            _fogNeedsUpdate = true;
            // CaptureEnemyTile passes false for all three flags, so a captured tile is not
            // announced here.
            if (broadcast || isMigrationPlacement || entireNationWipe)
                OwnTileClaimedForRegion?.Invoke(tile, wasLandless || entireNationWipe);
            if (broadcast)
                GameWebSocket.Instance?.SendTileClaim(tile.X, tile.Y, settled, isMigrationPlacement, entireNationWipe);
            // Paired with RemoveResourceBonuses in ForgetOwnTileLooks; a path that adds or drops
            // own tiles without its half would leave the bonuses out of step with the land.
            AddResourceBonuses(tile, data);
            NoteResourceTouched(tile, data, claimed: true);
            MaybeUpdateEmblemPlacement();
        }
        else
        {
            // A null or empty nation id also lands here, since only a match with the own id counts
            // as own.
            TrackOtherNationTile(nationId, tile);
        }
        ApplyOverlay(gridManager?.GetTile(tile), tile, color);
    }

    /// <summary>The region announcer is told of own tiles won by an action, a placement or a whole-nation move (tile, spawn).</summary>
    public static event Action<Vector2Int, bool>? OwnTileClaimedForRegion;

    /// <summary>Gives up one own tile and tells the server; the last tile is never given up.</summary>
    public void EvacuateTile(Vector2Int tile, bool isPlayerAction)
    {
        // Only _playerTiles counts. With one loaded tile and five waiting ones the request is
        // still refused.
        if (_playerTiles.Count < 2)
        {
            Log.Info("TerritoryManager: Can't evacuate last tile.");
            return;
        }
        // Taken off the waiting list before the ownership test, so OnTileShownByGrid does not
        // adopt the tile later.
        _pendingOwnTiles.Remove(tile);
        var data = GetTileData(tile);
        if (!data.isValid || !data.IsOwned || !data.IsOwnedByPlayer)
            return;
        StampTileEvent(tile);
        gridManager?.ClearTileOwner(tile);
        // This copy, read after the clearing, supplies the resource fields for the bonus removal,
        // the note and the sound below.
        data = GetTileData(tile);
        NoteOwnTileChange(false, tile, isPlayerAction
            ? "evacuate: let go on purpose (a click or a walk's trailing tile)"
            : "evacuate: let go by the game (map push / zone rule)");
        _playerTiles.Remove(tile);
        MarkTerritoryDirty();
        _fogNeedsUpdate = true;
        GameWebSocket.Instance?.SendTileClear(tile.X, tile.Y, isPlayerAction);
        // Comes after the tile has left _playerTiles, because its last step places emblems for the
        // land that remains.
        ForgetOwnTileLooks(tile, data);
        Actions.TileBonusRampController.Instance?.ClearBar(tile.X, tile.Y);
        if (!string.IsNullOrEmpty(data.resourceId) && data.hasMapObject)
        {
            NoteResourceTouched(tile, data, claimed: false);
            PlayResourceSound(data, gained: false);
        }
        if (batchMode)
        {
            _batchStatsDirty = true;
            // Unlike a claim, a give-up raises the owner event at once even in a batch; only the
            // label and the territory event are held back.
            RaiseTileOwnerChanged(tile);
        }
        else
        {
            MarkLabelDirty();
            RaiseTileOwnerChanged(tile);
            RaiseTerritoryChanged();
        }
        RaiseTileEvacuated(tile);
    }

    /// <summary>Takes a tile after a won attack; the server learns of it from the attack's resolve.</summary>
    public void CaptureEnemyTile(Vector2Int tile)
    {
        // An unowned tile passes this test and is taken without the step that strips a former
        // owner.
        var data = GetTileData(tile);
        if (!data.isValid || (data.IsOwned && data.IsOwnedByPlayer))
            return;
        PlayResourceSound(data, gained: true);
        // Runs first, as it needs the old owner's id and tint, both of which the claim overwrites.
        if (data.IsOwned)
            TakeFromOtherNation(tile, data.ownerNationId);
        // With broadcast false no claim message is sent and no own-tile note is written; the set,
        // bonuses and overlay are still updated.
        ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, false, false, false, false);
        UpdateCombatCaptureQuests();
        MarkTerritoryDirty();
        _pendingBorderRebuildQueue.Enqueue(tile);
        if (batchMode)
        {
            _batchChangedTiles.Add(tile);
            _batchStatsDirty = true;
            // In a batch the claimed event is not raised here; the tile is kept with its data as
            // it stands after the capture.
            _batchCapturedTiles.Add((tile, GetTileData(tile)));
        }
        else
        {
            MarkLabelDirty();
            RaiseTileOwnerChanged(tile);
            RaiseTerritoryChanged();
            RaiseTileClaimed(tile, GetTileData(tile));
        }
    }

    /// <summary>Removes a tile from another nation's books, label and tint before the own nation takes it.</summary>
    void TakeFromOtherNation(Vector2Int tile, string? nationId)
    {
        UntrackOtherNationTile(nationId, tile);
        // FindAll makes a new array, so emblem updates already queued keep the old one.
        // KnownTilesOfOtherNation drops a tile in sight from such a list by checking its present
        // owner.
        if (nationId is not null && _otherNationLabels.TryGetValue(nationId, out var label))
            label.tiles = Array.FindAll(label.tiles, t => t != tile);
        RemoveOverlay(gridManager?.GetTile(tile));
        gridManager?.ClearTileOwner(tile);
    }

    /// <summary>Takes a tile from the server's list of a nation's land; silent, unstamped, raises nothing.</summary>
    public void RestoreTileInternal(Vector2Int tile, string? nationId, Color color)
    {
        // Sets the owner before validity is known. This path marks neither territory nor fog as
        // dirty, so a caller that needs either must do so, as OnTileShownByGrid does for fog.
        gridManager?.SetTileOwner(tile, nationId, color);
        var data = GetTileData(tile);
        var own = !string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId;
        if (data.isValid)
        {
            // Done for any owner: a tile that has gone to another nation must not be adopted later
            // as own.
            _pendingOwnTiles.Remove(tile);
            if (own)
            {
                NoteOwnTileChange(true, tile, "the server's list (RestoreTileInternal)");
                _playerTiles.Add(tile);
                AddResourceBonuses(tile, data);
                NoteResourceTouched(tile, data, claimed: true);
            }
            ApplyOverlay(gridManager?.GetTile(tile), tile, color);
        }
        else if (own)
        {
            // The data is not there yet, so bonuses and tint wait until OnTileShownByGrid calls
            // this method again. Other nations' tiles are not kept waiting.
            _pendingOwnTiles.Add(tile);
        }
    }

    /// <summary>A tile came into view: adopt a waiting own tile, else paint what the fog lets the player know.</summary>
    public void OnTileShownByGrid(Vector2Int tile, Node tileObject, TileData data)
    {
        // Tested before the ownership branch, so a waiting tile gets its bonuses as well as its
        // tint.
        if (_pendingOwnTiles.Contains(tile))
        {
            NoteOwnTileChange(true, tile, "its map chunk loading (a tile that was waiting for it)");
            RestoreTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor);
            _fogNeedsUpdate = true;
        }
        else if (data.IsOwned)
        {
            switch (FogStateAt(tile))
            {
                case FogVisible:
                    ApplyOverlay(tileObject, tile, data.ownerColor);
                    break;
                // Paints the colour last remembered, not the present owner's, so a change under
                // the fog stays hidden. Unseen tiles and explored ones without a memory match no
                // case and keep the node as it is.
                case FogExplored when _exploredMemory.TryGetValue(ExploredIndex(tile), out var remembered):
                    ApplyOverlay(tileObject, tile, remembered);
                    break;
            }
        }
        else
        {
            RemoveOverlay(tileObject);
        }
    }

    /// <summary>What a tile leaving the own land gives up: bonuses, ramp bar, tint, remembered colour, borders, emblems.</summary>
    void ForgetOwnTileLooks(Vector2Int tile, TileData data)
    {
        RemoveResourceBonuses(tile, data);
        RemoveOverlay(gridManager?.GetTile(tile));
        // Otherwise the tile would show the own colour again once it is only explored.
        _exploredMemory.Remove(ExploredIndex(tile));
        _pendingBorderRebuildQueue.Enqueue(tile);
        MaybeUpdateEmblemPlacement();
    }

    /// <summary>
    /// Row by row: on a map 1000 wide, tile (5, 2) gives 2005. It is unique only while X is from 0
    /// to the width less one.
    /// </summary>
    int ExploredIndex(Vector2Int tile) => tile.X + tile.Y * (gridManager?.MapWidth ?? 0);

    static void PlayResourceSound(TileData data, bool gained)
    {
        if (!data.hasMapObject || string.IsNullOrEmpty(data.resourceId))
            return;
        var orb = OrbConfig.IsOrbResourceId(data.resourceId);
        SfxManager.PlayStaggeredSafe(gained ? (orb ? SfxKeys.CaptureOrb : SfxKeys.CaptureLandItem) : (orb ? SfxKeys.LoseOrb : SfxKeys.LoseLandItem),
            SfxManager.DefaultLead, SfxManager.DefaultGap);
    }

    /// <summary>The resource history notes ordinary resource tiles taken; the lost-resource outline hears of both.</summary>
    static void NoteResourceTouched(Vector2Int tile, TileData data, bool claimed)
    {
        if (!data.hasMapObject || string.IsNullOrEmpty(data.resourceId))
            return;
        // Returns before the orb test, so a lost orb is reported, while a gained orb reaches
        // neither the tracker nor the overlay.
        if (!claimed)
        {
            ResourceTouchOverlay.Instance?.OnPlayerEvacuated(tile);
            return;
        }
        if (OrbConfig.IsOrbResourceId(data.resourceId))
            return;
        ResourceTouchTracker.Instance?.MarkTouched(tile);
        ResourceTouchOverlay.Instance?.OnPlayerClaimed(tile);
    }

    /// <summary>Every land quest gains a tile for each tile settled.</summary>
    void UpdateCaptureLandQuests()
    {
        if (GameData.instance is null)
        {
            Log.Warning("TerritoryManager: GameData.instance is null — quest not updated. Make sure a GameData object is in the scene.");
            return;
        }
        if (QuestData.quests.Count == 0)
        {
            Log.Warning("TerritoryManager: QuestData.quests is null or empty — make sure QuestLoader is in the scene and quests.tsv exists.");
            return;
        }
        AdvanceLandQuests(QuestData.Criteria.OCCUPY_LAND);
    }

    /// <summary>Every conquest quest gains a tile for each tile taken in combat.</summary>
    void UpdateCombatCaptureQuests()
    {
        if (GameData.instance is not null && QuestData.quests.Count > 0)
            AdvanceLandQuests(QuestData.Criteria.CAPTURE_LAND);
    }

    static void AdvanceLandQuests(QuestData.Criteria criteria)
    {
        // Both callers have checked that the instance exists. Each call adds 1 to every matching
        // quest, so ten tiles need ten calls.
        var data = GameData.instance!;
        var updated = false;
        // ToList takes a copy first, so progress updates cannot disturb the loop over the quest
        // table.
        foreach (var quest in QuestData.quests.Values.Where(q => q.criteria == criteria).ToList())
        {
            var record = data.GetQuestRecord(quest.ID, true)!;
            data.UpdateQuestProgress(quest.ID, record.cur_amount + 1);
            updated = true;
        }
        if (updated)
            SimpleQuestsPanel.RefreshIfShown();
    }

    static bool IsWiped(Vector2Int tile) => DefenceFx.DefenseFx.IsWiped(tile);
}
