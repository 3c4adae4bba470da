/*
 * Keeps two collections in step with the nation's land: _orbRecords, the history by tile key, and
 * _heldOrbs, the records that are held now. RewireEvents attaches the handlers to a territory; a
 * claim then adds to the held set, while an evacuation, capture or reset takes from it and leaves
 * the record with its prizes. OnTerritoryLoaded works the held set out afresh from the owned
 * tiles. currentlyHeld and _heldOrbs must change together, because saves write only the records
 * and SyncHeldOrbsFromRecords rebuilds the set from that flag.
 */
using System.Collections;
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Economy;

// Following the land: claims, evacuations, captures, resets and the rebuild after each territory load.
public partial class OrbManager
{
    /// <summary>Moves the orb manager's land subscriptions to the game scene's territory.</summary>
    public virtual void RewireEvents(TerritoryManager territory)
    {
        if (territoryManager == territory && territoryManager.Alive() is not null)
            return;
        if (territoryManager.Alive() is { } old)
            Unsubscribe(old);
        territoryManager = territory;
        Subscribe(territory);
    }

    void Subscribe(TerritoryManager territory)
    {
        // Removing first keeps each handler attached once. It matters most for
        // EnemyCapturedOwnTile, which is static: when the old territory is already destroyed,
        // RewireEvents skips its Unsubscribe, and this call still takes the old capture handler
        // off.
        Unsubscribe(territory);
        territory.OnTileClaimed += HandleTileClaimed;
        territory.OnTileEvacuated += HandleTileEvacuated;
        territory.OnTerritoryReset += HandleTerritoryReset;
        TerritoryManager.EnemyCapturedOwnTile += HandleEnemyCapture;
    }

    void Unsubscribe(TerritoryManager territory)
    {
        territory.OnTileClaimed -= HandleTileClaimed;
        territory.OnTileEvacuated -= HandleTileEvacuated;
        territory.OnTerritoryReset -= HandleTerritoryReset;
        TerritoryManager.EnemyCapturedOwnTile -= HandleEnemyCapture;
    }

    /// <summary>The own land is restored (or a first tile placed): live rates, the moving orbs, then the held orbs.</summary>
    public virtual void OnTerritoryLoaded()
    {
        // Not awaited, so the rates may arrive before or after the rebuild. They go into the
        // config's types, which the live estimates read; a record's own rates are copied from its
        // type when its tile is claimed or rebuilt.
        _ = FetchServerOrbRates();
        IceOrbManager.Instance.Refresh();
        DarkMatterManager.Instance.Refresh();
        StartRoutine(RebuildHeldOrbs());
    }

    async Task FetchServerOrbRates()
    {
        if (orbConfig is null)
            return;
        var reply = await Net.ServerServiceLocator.Service.LoadOrbRatesAsync();
        // The wait may outlast this manager or its config, so both are checked again before
        // anything is written.
        if (this.Alive() is null || orbConfig is not { } config || !reply.Success || reply.Orbs is not { } rates)
            return;
        // The ApplyRates call inside the message does the actual update, so removing this log line
        // would also stop the live rates from being applied.
        Engine.Platform.Log.Info($"[OrbManager] Applied {ApplyRates(config, rates)} live orb rate(s) from server.");
    }

    /// <summary>Writes the world's rates into the matching types; negative rates are skipped.</summary>
    public static int ApplyRates(OrbConfig config, IEnumerable<Net.OrbRatesResult.Rate?> rates)
    {
        var count = 0;
        foreach (var rate in rates)
        {
            // Zero passes and stops that type's earnings. One negative figure rejects the whole
            // rate, so a type never takes half of a pair.
            if (rate is null || rate.PrizePerHour < 0 || rate.XpPerDay < 0)
                continue;
            // The display name serves when the ids differ: "Orb of Ice" finds the default row
            // whose id is "orb_ice". A rate that matches no type is not counted.
            if (config.GetByResourceIdOrDisplayName(rate.ResourceId) is not { } type)
                continue;
            type.prizePerHour = rate.PrizePerHour;
            type.xpPerDay = rate.XpPerDay;
            count++;
        }
        return count;
    }

    public void HandleTileClaimed(Vector2Int tile, TileData data)
    {
        // Land without a configured orb ends here, so the code below has a type to take rates
        // from.
        if (orbConfig is null || string.IsNullOrEmpty(data.resourceId) || orbConfig.GetByResourceId(data.resourceId) is not { } type)
            return;
        var key = OrbKey(tile);
        if (_orbRecords.TryGetValue(key, out var record))
        {
            (record.prizePerHour, record.xpPerDay) = (type.prizePerHour, type.xpPerDay);
        }
        else if (data.resourceId == MapOrbs.Ice && AdoptIceRecord(key, tile) is { } adopted)
        {
            record = adopted;
        }
        else
        {
            record = NewRecord(key, tile, data.resourceId, type);
            _orbRecords[key] = record;
        }
        record.currentlyHeld = true;
        _heldOrbs[key] = record;
        // Saved after both the flag and the held set are updated, so the stored records already
        // show the orb as held.
        SaveData();
        RaiseOrbsChanged();
    }

    static OrbRecord NewRecord(string key, Vector2Int tile, string resourceId, OrbTypeConfig type) => new()
    {
        key = key,
        resourceId = resourceId,
        displayName = type.displayName,
        tier = type.tier,
        posX = tile.X,
        posY = tile.Y,
        prizePerHour = type.prizePerHour,
        xpPerDay = type.xpPerDay,
    };

    /// <summary>The moving orb's record follows it to its new tile, with its prize history.</summary>
    OrbRecord? AdoptIceRecord(string key, Vector2Int tile)
    {
        // Any earlier record of the moving orb will do, held or not; the one under this key is
        // left out because it needs no move.
        var old = _orbRecords.Values.FirstOrDefault(r => r.resourceId == MapOrbs.Ice && r.key != key);
        if (old is null)
            return null;
        // Both removals need the old key, so they come before it is overwritten; otherwise the
        // record would stay listed under two tiles.
        _orbRecords.Remove(old.key);
        _heldOrbs.Remove(old.key);
        old.key = key;
        (old.posX, old.posY) = (tile.X, tile.Y);
        _orbRecords[key] = old;
        return old;
    }

    public void HandleTileEvacuated(Vector2Int tile) => LoseHeld(tile, notify: true);

    /// <summary>Another nation took a tile of ours: the orb is lost, without the notice of an evacuation.</summary>
    public void HandleEnemyCapture(Vector2Int tile, string? enemyNationId, string? enemyNationName) => LoseHeld(tile, notify: false);

    void LoseHeld(Vector2Int tile, bool notify)
    {
        // Removal doubles as the guard: a tile without a held orb, or a second report for the same
        // tile, ends here with no message and no save. The record itself stays in _orbRecords, so
        // a later claim of the tile carries its prizes on.
        if (!_heldOrbs.Remove(OrbKey(tile), out var record))
            return;
        record.currentlyHeld = false;
        if (notify && Messages() is { } messages)
            messages.AddMessageWithTile("Velmora",
                $"Our nation has lost <link=\"tile:{tile.X},{tile.Y}\">{record.displayName} at {FormatPosition(tile)}</link>!",
                tile.X, tile.Y, MessagesPanel.MessageTab.Game);
        SaveData();
        RaiseOrbsChanged();
    }

    public void HandleTerritoryReset()
    {
        // With no live territory this is null, and every held orb is dropped.
        var own = territoryManager.Alive()?.PlayerTiles;
        // The list is a copy because the loop removes from _heldOrbs.
        foreach (var record in _heldOrbs.Values.ToList())
        {
            if (own is not null && own.Contains(record.Tile))
                continue;
            record.currentlyHeld = false;
            _heldOrbs.Remove(record.key);
        }
        SaveData();
        RaiseOrbsChanged();
    }

    IEnumerator RebuildHeldOrbs()
    {
        // Waits a frame, then looks for the grid and territory. If either is gone, the held set
        // stays as it was and the rebuild does not count as done.
        yield return null;
        if (gridManager.Alive() is not { } grid || territoryManager.Alive() is not { } territory)
            yield break;
        // Everything starts as not held, so only owned tiles found below come back; prizes in the
        // records are not touched.
        _heldOrbs.Clear();
        foreach (var record in _orbRecords.Values)
            record.currentlyHeld = false;
        foreach (var tile in territory.PlayerTiles.ToList())
        {
            var key = OrbKey(tile);
            _orbRecords.TryGetValue(key, out var record);
            // The record's id goes before the map's, so a tile with a record counts even when the
            // map shows no orb there. For the moving orb this can hold a tile it has left, which
            // DropStaleIceRecord corrects at the end.
            var id = !string.IsNullOrEmpty(record?.resourceId) ? record.resourceId : grid.GetTileData(tile).resourceId;
            if (string.IsNullOrEmpty(id) || orbConfig?.GetByResourceId(id) is not { } type)
                continue;
            if (record is not null)
                (record.prizePerHour, record.xpPerDay) = (type.prizePerHour, type.xpPerDay);
            else if (id == MapOrbs.Ice && AdoptIceRecord(key, tile) is { } adopted)
                record = adopted;
            else
                _orbRecords[key] = record = NewRecord(key, tile, id, type);
            record.currentlyHeld = true;
            _heldOrbs[key] = record;
        }
        // Set before the call below, which returns at once without it.
        _rebuiltSinceLoad = true;
        DropStaleIceRecord();
        RaiseOrbsChanged();
    }

    /// <summary>Marks each key that has a record but is not held as held again.</summary>
    public virtual void RestoreHeldOrbs(HashSet<string> keys)
    {
        // Keys already held or without a record change nothing, and then no event is raised.
        var any = false;
        foreach (var key in keys)
            if (!_heldOrbs.ContainsKey(key) && _orbRecords.TryGetValue(key, out var record))
            {
                record.currentlyHeld = true;
                _heldOrbs[key] = record;
                any = true;
            }
        if (any)
            RaiseOrbsChanged();
    }

    /// <summary>The nation holds no orb of that id any more (the moving orb left the world).</summary>
    public void RetireOrbType(string resourceId)
    {
        var dropped = false;
        foreach (var record in _heldOrbs.Values.Where(r => r.resourceId == resourceId).ToList())
        {
            record.currentlyHeld = false;
            _heldOrbs.Remove(record.key);
            dropped = true;
        }
        if (dropped)
            SaveData();
        // Raised even when nothing was held: whether the place of an unheld moving orb is known
        // depends on where it stands, so its row can change too.
        if (_orbRecords.Values.Any(r => r.resourceId == resourceId))
            RaiseOrbsChanged();
    }

    /// <summary>
    /// Prize money, totals and each orb's history survive; only the held state and the experience
    /// gathered so far are cleared.
    /// </summary>
    public void ClearHeldOrbsForRebirth()
    {
        _heldOrbs.Clear();
        foreach (var record in _orbRecords.Values)
            record.currentlyHeld = false;
        _xpAccumulator = 0;
        RaiseOrbsChanged();
    }

    /// <summary>
    /// Empties the state in memory only; the device's copy stays until a save overwrites it or its
    /// key is deleted.
    /// </summary>
    public virtual void ClearAllRecords()
    {
        _orbRecords.Clear();
        _heldOrbs.Clear();
        _pendingPrizes = _totalCashed = _currentMonthPrizes = _xpAccumulator = 0;
        RaiseOrbsChanged();
    }

    // The mended rebuild: a record of the moving orb stays held only while the orb stands on its tile. Both the
    // rebuild and the orb's own news must have come in, in either order; until then the record is left alone.
    bool _rebuiltSinceLoad;

    internal void DropStaleIceRecord()
    {
        if (!_rebuiltSinceLoad || !IceOrbManager.Instance.Known)
            return;
        var ice = IceOrbManager.Instance;
        var changed = false;
        foreach (var record in _heldOrbs.Values.Where(r => r.resourceId == MapOrbs.Ice).ToList())
        {
            // With the orb at (5,5), a record held at (3,4) is dropped and one at (5,5) stays.
            // When the orb is not active, no tile passes and all its held records go.
            if (ice.Active && ice.Tile == record.Tile)
                continue;
            record.currentlyHeld = false;
            _heldOrbs.Remove(record.key);
            changed = true;
        }
        if (changed)
            RaiseOrbsChanged();
    }
}
