/*
 * Brings server pushes about land into the client's map record, overlays, nation labels and own
 * tile set. Remote claims and clears, combat captures and claim denials each have an entry method,
 * and the first three pass through a hold that parks a tile's event until it is flushed or
 * dropped. The handlers share the own tile set, the other nations' labels and the border rebuild
 * queue. They read the tile's old record before changing its owner, because the later steps for
 * bonuses, sounds and labels depend on who held it. Losing own land marks the territory dirty, and
 * claims and captures then start a save that nobody waits for.
 */
using Velmora.Client.Net;
using Velmora.Client.Sound;

namespace Velmora.Client.Territory;

// What the server pushes about land: claims and clears of any nation, refusals of our claims, tiles won in combat.
// Events for a tile under our own running attack wait until the fight there ends.
public sealed partial class TerritoryManager
{
    /// <summary>The attack controller reports tiles under our own running attack or fight.</summary>
    public static Func<Vector2Int, bool> IsUnderOwnAttack = _ => false;

    /// <summary>
    /// Returns true when the event was parked, and the caller must then leave the tile untouched.
    /// The stored action calls the same handler again, so a replay makes this test afresh and can
    /// be parked a second time.
    /// </summary>
    bool HoldIfAttacked(Vector2Int tile, Action apply)
    {
        if (!IsUnderOwnAttack(tile))
            return false;
        // There is one slot per tile: a later event for the same tile replaces the waiting one, so
        // only the newest is replayed.
        _deferredTileActions[tile] = apply;
        return true;
    }

    public void FlushDeferredTileEvent(Vector2Int tile)
    {
        // The entry is taken out before it runs. If the replay parks itself again under the same
        // tile, that new entry survives; removing afterwards would delete it.
        if (_deferredTileActions.Remove(tile, out var apply))
            apply();
    }

    public void DropDeferredTileEvent(Vector2Int tile) => _deferredTileActions.Remove(tile);

    /// <summary>Applies another device's or nation's claim ("tile_claim") or clear ("tile_clear") of one tile.</summary>
    public void ApplyRemoteTile(string? type, string? nationId, string? nationName, Color color, Vector2Int tile)
    {
        if (HoldIfAttacked(tile, () => ApplyRemoteTile(type, nationId, nationName, color, tile)))
            return;
        // Claims are painted with full opacity whatever alpha arrives, and a type other than these
        // two changes nothing.
        if (type == "tile_claim")
            ApplyRemoteClaim(nationId, nationName, new Color(color.R, color.G, color.B, 1f), tile);
        else if (type == "tile_clear")
            ApplyRemoteClear(nationId, tile);
    }

    void ApplyRemoteClaim(string? nationId, string? nationName, Color color, Vector2Int tile)
    {
        // Must be read before SetTileOwner below, since the former owner decides which label
        // shrinks and whether this counts as a loss.
        var before = GetTileData(tile);
        var ours = before.isValid && before.IsOwned && before.IsOwnedByPlayer;
        var eventIsOurs = !string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId;
        StampTileEvent(tile);
        // Only a different foreign holder loses the tile here. A repeated claim by the same nation
        // leaves its label alone, and our own loss is handled further down.
        if (before.isValid && before.IsOwned && !before.IsOwnedByPlayer && before.ownerNationId != nationId)
            RemoveFromOtherNation(before.ownerNationId, tile);
        TrackOtherNationTile(nationId, tile);
        gridManager?.SetTileOwner(tile, nationId, color);
        // The owner is recorded even under fog, but overlay, border and remembered colour change
        // only where the player can see. Our own claim on a tile that is already ours skips the
        // repaint.
        if (!(ours && eventIsOurs) && FogStateAt(tile) == FogVisible)
        {
            ApplyOverlay(gridManager?.GetTile(tile), tile, color);
            _pendingBorderRebuildQueue.Enqueue(tile);
            Remember(ExploredIndex(tile), color);
        }
        if (ours && !eventIsOurs)
        {
            NoteOwnTileChange(false, tile, "an enemy capture event");
            _playerTiles.Remove(tile);
            // Takes the old record, because the map already names the new owner by now.
            RemoveResourceBonuses(tile, before);
            // Also raises the change counter, so the reply to a save that is already out cannot
            // mark the land as saved without this loss.
            MarkTerritoryDirty();
            // Lost land is lost vision.
            _fogNeedsUpdate = true;
            if (_ownTerritoryRestored)
                _ = SaveTerritoryToServer();
            RaiseTerritoryChanged();
            EnemyCapturedOwnTile?.Invoke(tile, nationId, nationName);
            // The taker's label knows the tile too, or a change of the taker's colour would leave it in the old one
            // until the next snapshot.
            AddToClaimerLabel(nationId, nationName, tile);
            return;
        }
        if (eventIsOurs)
        {
            NoteOwnTileChange(true, tile, "a remote tile event of our own nation");
            _playerTiles.Add(tile);
            _fogNeedsUpdate = true;
            // Reads the record anew, after the owner was set, unlike the loss branch, which needs
            // the old one.
            AddResourceBonuses(tile, GetTileData(tile));
            return;
        }
        AddToClaimerLabel(nationId, nationName, tile);
    }

    void AddToClaimerLabel(string? nationId, string? nationName, Vector2Int tile)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        // A nation without a label gets one holding just this tile. Otherwise the tile is appended
        // only if absent, since GetNationTileCount returns the array's length: adding c to [a, b]
        // gives 3, adding b again still gives 2.
        if (!_otherNationLabels.TryGetValue(nationId, out var label))
            CreateOtherNationLabel(nationId, nationName, [tile]);
        else if (Array.IndexOf(label.tiles, tile) < 0)
            label.tiles = [.. label.tiles, tile];
    }

    void ApplyRemoteClear(string? nationId, Vector2Int tile)
    {
        var before = GetTileData(tile);
        // A clear counts only against the nation it names. If A's clear arrives when the map
        // already shows B as owner, it is ignored, and it leaves no event stamp because the stamp
        // comes after this check.
        if (before.isValid && before.IsOwned && before.ownerNationId != nationId)
            return;
        StampTileEvent(tile);
        UntrackOtherNationTile(nationId, tile);
        gridManager?.ClearTileOwner(tile);
        // Under fog the overlay and the remembered colour stay as they were, although the owner is
        // already cleared.
        if (FogStateAt(tile) == FogVisible)
        {
            RemoveOverlay(gridManager?.GetTile(tile));
            _pendingBorderRebuildQueue.Enqueue(tile);
            _exploredMemory.Remove(ExploredIndex(tile));
        }
        if (!string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId)
        {
            NoteOwnTileChange(false, tile, "a remote tile clear of our own nation");
            _playerTiles.Remove(tile);
            RemoveResourceBonuses(tile, before);
            _fogNeedsUpdate = true;
            _emblemNeedsUpdate = true;
            return;
        }
        if (!string.IsNullOrEmpty(nationId) && _otherNationLabels.TryGetValue(nationId, out var label))
        {
            label.tiles = Array.FindAll(label.tiles, t => t != tile);
            // A label without tiles is destroyed and its entry removed as well, or the name
            // lookups would still find the nation.
            if (label.tiles.Length == 0)
            {
                DestroyOtherNationLabel(label);
                _otherNationLabels.Remove(nationId);
            }
        }
    }

    /// <summary>Raised when another nation takes one of our tiles (tile, nation id, nation name); the orbs listen.</summary>
    public static event Action<Vector2Int, string?, string?>? EnemyCapturedOwnTile;

    void RemoveFromOtherNation(string? nationId, Vector2Int tile)
    {
        UntrackOtherNationTile(nationId, tile);
        if (nationId is not null && _otherNationLabels.TryGetValue(nationId, out var label))
            label.tiles = Array.FindAll(label.tiles, t => t != tile);
    }

    /// <summary>The player's words for each reason the server gives for refusing a claim.</summary>
    public static string DenialMessage(string? reason) => reason switch
    {
        "migration_no_free" => "Your free migration isn't ready yet — use a paid migration option instead.",
        "suspended" => "Your nation is suspended — restore it from Settings first.",
        "wiped" => "We can't enter this area yet.",
        "under_attack" => "Our tile is under attack - we cannot settle from it until the battle is over.",
        "stunned" => "Our troops next to that tile are stunned - we cannot settle from there until it wears off.",
        "frozen" => "Our land next to that tile is frozen solid - we cannot settle from there until it thaws.",
        "burning" => "That ground is still burning or being devoured - we cannot settle it yet.",
        "occupied" => "That land belongs to another nation.",
        "land_cap" => "Nation at maximum land",
        "noobland" => "This is an area for new players",
        "rank" => "Civilians cannot claim land.",
        "rank_migrate" => "Our rank is not high enough to migrate.",
        _ => "The server refused that placement.",
    };

    /// <summary>Takes back a refused claim and tells the player why.</summary>
    public void HandleTileClaimDenied(int x, int y, string? reason)
    {
        var tile = new Vector2Int(x, y);
        var before = GetTileData(tile);
        // Only a tile we still hold is taken back. If it has already left our land, the denial
        // just shows its message and asks for the refresh.
        if (before.isValid && _playerTiles.Contains(tile))
        {
            NoteOwnTileChange(false, tile, "the server denying the claim");
            _playerTiles.Remove(tile);
            gridManager?.ClearTileOwner(tile);
            // Uses the record read before the owner was cleared, as the cleared one no longer
            // tells what the tile was.
            ForgetOwnTileLooks(tile, before);
            MarkTerritoryDirty();
            _fogNeedsUpdate = true;
            TriggerStatRecalc();
            RaiseTerritoryChanged();
        }
        var message = DenialMessage(reason);
        // These two reasons concern the ground itself, so the message floats over the tile; the
        // others go to chat. Only "wiped" also asks for the wiped ground to be reloaded.
        if (reason is "wiped" or "burning")
        {
            ShowFloatingMessage(tile, message, 0f, WalkMessageScale, false);
            if (reason == "wiped")
                WipedGroundReloadRequested?.Invoke();
        }
        else
        {
            SystemChatLine("[System] " + message);
        }
        RequestOwnTerritoryRefresh(-1, -1);
    }

    /// <summary>A "[System] " line in the chat's current channel; without a chat it is dropped.</summary>
    static void SystemChatLine(string line)
    {
        if (Chat.MultiChannelChatManager.Instance is { } chat)
            chat.AddMessage(line, chat.currentChannel);
    }

    /// <summary>The defence effects reload the wiped ground when a claim was refused for it.</summary>
    public static event Action? WipedGroundReloadRequested;

    /// <summary>Applies tiles won in combat by one nation, in one batch.</summary>
    public void ApplyCaptures(IReadOnlyList<Vector2Int>? tiles, string? nationId, string? nationName, Color color,
        bool isCounterInvade, bool isDefenseStrike)
    {
        if (tiles is null || tiles.Count == 0)
            return;
        var own = !string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId;
        var counted = 0;
        BeginBatch();
        foreach (var tile in tiles)
        {
            var one = tile;
            // Parks this tile alone as a list of one, so the rest of the batch goes on now and is
            // not applied twice when the fight ends.
            if (HoldIfAttacked(tile, () => ApplyCaptures([one], nationId, nationName, color, isCounterInvade, isDefenseStrike)))
                continue;
            var before = GetTileData(tile);
            var ours = before.isValid && before.IsOwned && before.IsOwnedByPlayer;
            // True only for a tile newly won by us through a counter-invasion or defence strike.
            // An ordinary capture of ours, or a tile that was already ours, takes the branch
            // below, which leaves the own tile set as it is.
            var counter = (isCounterInvade || isDefenseStrike) && own && !ours;
            StampTileEvent(tile);
            if (before.isValid && before.IsOwned && !before.IsOwnedByPlayer)
                UntrackOtherNationTile(before.ownerNationId, tile);
            TrackOtherNationTile(nationId, tile);
            if (!counter)
            {
                gridManager?.SetTileOwner(tile, nationId, color);
                ApplyOverlay(gridManager?.GetTile(tile), tile, color);
                if (!string.IsNullOrEmpty(nationId) && !own)
                {
                    // When B takes a tile from C, it leaves C's label before joining B's, so it is
                    // not counted for both.
                    if (before.isValid && before.IsOwned && !before.IsOwnedByPlayer && before.ownerNationId is { } third &&
                        _otherNationLabels.TryGetValue(third, out var thirdLabel))
                        thirdLabel.tiles = Array.FindAll(thirdLabel.tiles, t => t != tile);
                    AddTileToOtherNationLabel(nationId, nationName, tile);
                }
                if (ours && !own)
                {
                    // The sound, like the bonuses below, depends on the old record; the map
                    // already shows the taker.
                    PlayResourceSound(before, gained: false);
                    NoteOwnTileChange(false, tile, "a combat capture");
                    _playerTiles.Remove(tile);
                    RemoveResourceBonuses(tile, before);
                    MarkTerritoryDirty();
                    _fogNeedsUpdate = true;
                    EnemyCapturedOwnTile?.Invoke(tile, nationId, nationName);
                }
                continue;
            }
            ShowFloatingMessage(tile, isDefenseStrike ? "DEFENSE CAPTURE!" : "COUNTER INVADE!", 0f, 1f, false);
            SfxManager.PlaySafe("counter_invade");
            if (before.IsOwned && before.ownerNationId is { } owner && _otherNationLabels.TryGetValue(owner, out var label))
                label.tiles = Array.FindAll(label.tiles, t => t != tile);
            RemoveOverlay(gridManager?.GetTile(tile));
            gridManager?.ClearTileOwner(tile);
            // The former owner's label entry, overlay and record are gone by this point, so the
            // tile is claimed as unowned ground.
            ClaimTileInternal(tile, SessionData.NationId, SessionData.EffectiveNationColor, false, false, false, false);
            UpdateCombatCaptureQuests();
            _batchChangedTiles.Add(tile);
            _batchStatsDirty = true;
            // Stores the record as it stands after the claim, and must happen before EndBatch
            // closes the batch.
            _batchCapturedTiles.Add((tile, GetTileData(tile)));
            counted++;
        }
        EndBatch();
        // Reported once with the total. Of three tiles with one parked and one already ours, 1 is
        // reported; the parked one is counted by its own replay.
        if (counted > 0)
            Economy.QuestProgressTracker.OnCounterAttackCapture(counted);
        var bars = Actions.CombatBarController.Instance;
        foreach (var tile in tiles)
        {
            _pendingBorderRebuildQueue.Enqueue(tile);
            bars?.ClearHPBar(tile.X, tile.Y);
        }
        // One save covers the whole batch, since it sends the complete own land and not single
        // tiles.
        if (_territoryDirty)
            _ = SaveTerritoryToServer();
    }

    /// <summary>"(x,y)" for each of the first tiles, then "+N more"; "none" for no tiles.</summary>
    public static string TileList(IReadOnlyList<Vector2Int>? tiles, int max)
    {
        if (tiles is null || tiles.Count == 0)
            return "none";
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < Math.Min(max, tiles.Count); i++)
            sb.Append('(').Append(tiles[i].X).Append(',').Append(tiles[i].Y).Append(')');
        // Five tiles with a max of 3 give three coordinates and "+2 more"; with exactly 3 tiles
        // nothing is appended.
        if (tiles.Count > max)
            sb.Append('+').Append(tiles.Count - max).Append(" more");
        return sb.ToString();
    }
}
