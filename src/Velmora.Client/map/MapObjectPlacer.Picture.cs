/*
 * Turns the object colour picture into map objects, one pixel to a tile. LoadFromPicture matches
 * each pixel's colour to a mapping, lets MarkTile write the object's meaning into the tile
 * records, and stores an entry from which the object can be spawned. MarkTile also fills lists of
 * tiles by ground kind, which go to the dressing in one call after the last pixel. Settlements are
 * then spawned at once, and Subscribe runs last.
 */
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// Loading the objects from the object colour picture, for a map built from its picture rather than a bake.
public sealed partial class MapObjectPlacer
{
    /// <summary>
    /// A pixel less than half opaque counts as empty.
    /// </summary>
    const float MinPixelAlpha = 0.5f;
    /// <summary>
    /// A pixel is also empty when all three channels are below this, which means 0 to 2 on the 0 to
    /// 255 scale.
    /// </summary>
    const float BlackPixel = 0.01f;

    void LoadFromPicture()
    {
        if (gridManager?.mapImage is not { } mapImage)
        {
            Log.Error("[MapObjectPlacer] GridManager or map image not assigned!");
            return;
        }
        if (objectMapImage is null)
        {
            Log.Error("[MapObjectPlacer] Object map image not assigned!");
            return;
        }
        int w = mapImage.Width, h = mapImage.Height;
        // The pictures should match in size, because the pixel index is split into x and y by the
        // terrain picture's width. A mismatch is only logged and loading goes on.
        if (objectMapImage.Width != w || objectMapImage.Height != h)
            Log.Warning(string.Format("[MapObjectPlacer] Object map size ({0}x{1}) ", objectMapImage.Width, objectMapImage.Height)
                + string.Format("doesn't match terrain map ({0}x{1})!", w, h));

        var pixels = objectMapImage.GetPixels32();
        List<Vector2Int> forest = [], biomass = [], jungle = [], desertExcluded = [], hillock = [];
        var count = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            Color c = pixels[i];
            if (c.A < MinPixelAlpha || (c.R < BlackPixel && c.G < BlackPixel && c.B < BlackPixel))
                continue;
            // A colour without a mapping, or a mapping without prefabs, leaves no entry and does
            // not count as parsed.
            var k = FindMappingIndex(c);
            if (k < 0 || objectMappings[k].objectPrefabs is not { Length: > 0 } templates)
                continue;
            var kind = objectMappings[k];
            // Pixels run row by row: with a width of 100, index 250 is tile (50, 2).
            int x = i % w, y = i / w;
            var tile = new Vector2Int(x, y);
            var record = gridManager.GetTileData(tile);
            // Only cosmetic kinds may stand on water.
            if (record.isValid && record.tileType == TileType.Water && !kind.isCosmetic)
                continue;
            // MarkTile is skipped for an invalid record, but the object still gets its entry.
            if (record.isValid && !MarkTile(kind, tile, record, h, forest, biomass, jungle, desertExcluded, hillock))
                continue;
            // A kind with several prefabs takes one by a hash of the tile's position, so the
            // choice does not depend on the order in which pixels are read.
            _entries[tile] = new ObjectEntry
            {
                mappingIndex = k,
                prefabIndex = templates.Length == 1 ? 0 : TileHash.Spatial(x, y) % templates.Length,
                worldPos = new Vector3(tileSize * x + kind.xOffset, tileSize * y + tileSize * 0.5f + kind.yOffset, objectZOffset),
            };
            LogResource(k, tile, w, h);
            count++;
        }
        Log.Info(string.Format("[MapObjectPlacer] Parsed {0} object positions, {1} forest(s), {2} biomass(es), {3} jungle(s), {4} desert-excluded, {5} hillock(s).",
            count, forest.Count, biomass.Count, jungle.Count, desertExcluded.Count, hillock.Count));
        // Runs after the loop because the stamps need the complete lists. Without a dressing the
        // ground stays unstamped, though the records keep their marks.
        gridManager.dressing?.StampObjectPictureGround(gridManager, forest, biomass, jungle, desertExcluded, hillock);
        CommonTail("[MapObjectPlacer] settlementNameManager is not assigned — no settlement labels will appear.",
            "[MapObjectPlacer] SettlementNameManager has 0 entries — make sure isSettlement is ticked on your Village/Town/City ObjectMappings.");
        SpawnEagerly(tile => IsSettlementKind(_entries[tile].mappingIndex));
        Subscribe();
    }

    /// <summary>Writes what the object means into the tile records; false when a swampy object's marsh tile is water.</summary>
    bool MarkTile(ObjectMapping kind, Vector2Int tile, TileData record, int h, List<Vector2Int> forest,
        List<Vector2Int> biomass, List<Vector2Int> jungle, List<Vector2Int> desertExcluded, List<Vector2Int> hillock)
    {
        var grid = gridManager!;
        // A cosmetic object leaves this flag as it was, although it can still set a resource id or
        // a hillock.
        if (!kind.isCosmetic)
            record.hasMapObject = true;
        if (kind.resourceId.Length > 0)
            record.resourceId = kind.resourceId;
        if (kind.isHillock)
        {
            record.hasHillock = true;
            hillock.Add(tile);
        }
        // The condition repeats the three cases above that change the record; a new change to it
        // must be added here too, or it will not be written back.
        if (!kind.isCosmetic || kind.resourceId.Length > 0 || kind.isHillock)
            grid.SetTileData(tile, record);
        if (kind.excludeFromDesert)
            desertExcluded.Add(tile);
        // A kind without a settlementType is registered under its objectName.
        if (kind.isSettlement && settlementNameManager is not null)
            settlementNameManager.RegisterSettlement(kind.settlementType.Length > 0 ? kind.settlementType : kind.objectName, tile);
        if (kind.isForestResource)
            forest.Add(tile);
        if (kind.isSwampyBiomass)
        {
            // The marsh belongs to the tile nearest to where the object is drawn, kept within the
            // map. With a tileSize of 1, a yOffset of -1.2 on row 10 gives row 9; halves round to
            // the even number, so 0.5 adds 0 and 1.5 adds 2.
            var my = Math.Clamp(tile.Y + (int)MathF.Round(kind.yOffset / tileSize, MidpointRounding.ToEven), 0, h - 1);
            var marsh = new Vector2Int(tile.X, my);
            // Read only after the object's own record was written: when both are the same tile,
            // the second write then keeps the marks made above.
            var marshRecord = grid.GetTileData(marsh);
            if (marshRecord.tileType == TileType.Water)
                return false;
            biomass.Add(marsh);
            if (marshRecord.isValid)
            {
                marshRecord.hasSwampyBiomass = true;
                grid.SetTileData(marsh, marshRecord);
            }
        }
        if (kind.isJungle)
            jungle.Add(tile);
        return true;
    }
}
