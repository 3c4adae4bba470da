/*
 * Puts objects on map tiles at run time and restores what the tile held before when they are
 * removed. PlaceDynamicOrb and PlaceDynamicResource work out the mapping and position, then both
 * go through Place, which saves the old state in _dynamicOrbs, rewrites the tile record and
 * replaces the tile's entry. RemoveDynamicOrb reverses this from the saved state. The entries and
 * live nodes are shared with the rest of the class, so record, entry and node have to change
 * together.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// Objects the server places at run time (the moving Orb of Ice, Dark Matter), placed like a baked model kind and
// undone on removal, the tile record and any baked object of the tile included.
public sealed partial class MapObjectPlacer
{
    const string OrbModel = "Orb of Fire";

    /// <summary>
    /// What the tile held before placement; bakedEntry is null when the tile had no entry of its
    /// own.
    /// </summary>
    readonly record struct SavedTile(bool hadMapObject, string? resourceId, ObjectEntry? bakedEntry);

    /// <summary>
    /// Holds a tile only while a run-time object stands on it, for orbs and resources alike.
    /// </summary>
    readonly Dictionary<Vector2Int, SavedTile> _dynamicOrbs = [];

    public bool PlaceDynamicOrb(Vector2Int tile, string id, Node template)
    {
        if (gridManager is null || template is null || string.IsNullOrEmpty(id))
            return false;
        // An earlier run-time object is undone first, so that Place saves the tile's own state and
        // not that of the earlier object. This happens before the checks below, so a call that
        // then returns false has still removed it.
        RemoveDynamicOrb(tile);
        if (_entries.Count == 0)
            return false;
        if (!OrbPlacement(out var kind, out var offset, out var z))
        {
            Log.Warning("[MapObjectPlacer] PlaceDynamicOrb: no Orb of Fire mapping to copy the placement from.");
            return false;
        }
        return Place(tile, id, template, kind, new Vector3(offset.X + tileSize * tile.X, offset.Y + tileSize * tile.Y, z));
    }

    public bool PlaceDynamicResource(Vector2Int tile, string id, Node template, string modelId)
    {
        if (gridManager is null || template is null || string.IsNullOrEmpty(id) || _entries.Count == 0)
            return false;
        // Unlike an orb, a resource does not replace a run-time object already on the tile: the
        // call reports success and leaves that object as it is, even if its id differs.
        if (_dynamicOrbs.ContainsKey(tile))
            return true;
        var kind = objectMappings.FindIndex(m => m.resourceId == modelId);
        if (kind < 0)
        {
            Log.Warning("[MapObjectPlacer] PlaceDynamicResource: no '" + modelId + "' mapping to copy the placement from.");
            return false;
        }
        var m = objectMappings[kind];
        // With a tileSize of 1 and no offsets in the mapping, tile (4, 7) gives the position (4,
        // 7.5).
        return Place(tile, id, template, kind,
            new Vector3(m.xOffset + tileSize * tile.X, tileSize * 0.5f + m.yOffset + tileSize * tile.Y, objectZOffset));
    }

    bool Place(Vector2Int tile, string id, Node template, int kind, Vector3 position)
    {
        var record = gridManager!.GetTileData(tile);
        if (!record.isValid)
            return false;
        // The baked entry is kept too, so that removing the run-time object gives the tile its own object back.
        _dynamicOrbs[tile] = new SavedTile(record.hasMapObject, record.resourceId, _entries.TryGetValue(tile, out var baked) ? baked : null);
        record.hasMapObject = true;
        record.resourceId = id;
        gridManager.SetTileData(tile, record);
        // The entry borrows the mapping's index, while prefabOverride carries the node template
        // that was passed in.
        _entries[tile] = new ObjectEntry { mappingIndex = kind, prefabIndex = 0, worldPos = position, prefabOverride = template };
        // A baked object already drawn here stays until its chunk unloads; the next showing draws this one.
        if (gridManager.GetTile(tile) is not null)
            SpawnAt(tile);
        return true;
    }

    /// <summary>Where orbs stand: copied from a baked "Orb of Fire", else from that kind's offsets.</summary>
    bool OrbPlacement(out int kind, out Vector2 offset, out float z)
    {
        // The first baked orb found decides. The index is range-checked before it is used, so
        // entries without a valid mapping are passed over.
        foreach (var (tile, e) in _entries)
        {
            if (e.mappingIndex < 0 || e.mappingIndex >= objectMappings.Count || objectMappings[e.mappingIndex].resourceId != OrbModel)
                continue;
            kind = e.mappingIndex;
            // Taking away the tile's origin leaves an offset usable on another tile: an orb at
            // (10.2, 5.5) on tile (10, 5) with a tileSize of 1 gives (0.2, 0.5).
            offset = new Vector2(e.worldPos.X - tileSize * tile.X, e.worldPos.Y - tileSize * tile.Y);
            z = e.worldPos.Z;
            return true;
        }
        kind = objectMappings.FindIndex(m => m.resourceId == OrbModel);
        offset = kind < 0 ? default : new Vector2(objectMappings[kind].xOffset, tileSize * 0.5f + objectMappings[kind].yOffset);
        z = objectZOffset;
        return kind >= 0;
    }

    public void RemoveDynamicOrb(Vector2Int tile)
    {
        // Also undoes objects from PlaceDynamicResource; a tile without a run-time object is left
        // alone, baked object included.
        if (!_dynamicOrbs.Remove(tile, out var saved))
            return;
        // The live node and the run-time entry go before the baked entry returns, so that SpawnAt
        // works from the tile's own object again.
        DropLive(tile);
        _entries.Remove(tile);
        if (saved.bakedEntry is { } baked)
        {
            _entries[tile] = baked;
            // The baked object is spawned now only if its tile is shown or it is among the
            // permanent spawns; otherwise just its entry is restored.
            if (gridManager?.GetTile(tile) is not null || _permanentSpawns.Contains(tile))
                SpawnAt(tile);
        }
        if (gridManager is null)
            return;
        var record = gridManager.GetTileData(tile);
        if (!record.isValid)
            return;
        record.hasMapObject = saved.hadMapObject;
        record.resourceId = saved.resourceId ?? "";
        gridManager.SetTileData(tile, record);
    }

    void DropLive(Vector2Int tile)
    {
        if (!_live.Remove(tile, out var live))
            return;
        // The node may already be gone, for which reason the table entry is removed first and the
        // node destroyed only if it still exists.
        if (!live.IsDestroyed)
            Objects.Destroy(live);
    }

    public bool HasDynamicOrb(Vector2Int tile) => _dynamicOrbs.ContainsKey(tile);

    public Node? GetLiveObjectAt(Vector2Int tile) => _live.TryGetValue(tile, out var live) ? live.Alive() : null;
}
