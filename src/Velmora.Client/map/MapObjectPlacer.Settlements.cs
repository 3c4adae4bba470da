using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// The map authors' command that rebuilds the saved settlement list from the map, keeping the names already given.
public sealed partial class MapObjectPlacer
{
    /// <summary>
    /// "Refresh Settlement List": lists every settlement of the bake (or of the object picture) afresh, each with
    /// its map coordinate text, and keeps the name a map author gave its tile.
    /// </summary>
    public void PopulateSettlementList()
    {
        if (settlementNameManager is not { } names)
        {
            Log.Error("[MapObjectPlacer] settlementNameManager not assigned.");
            return;
        }
        var remembered = new Dictionary<Vector2Int, string>();
        foreach (var e in names.settlements)
            remembered[e.tilePosition] = e.displayName;
        names.settlements.Clear();

        if (mapBakeAsset is { settlements: { } baked } bake)
        {
            foreach (var s in baked)
                AddListed(names, remembered, s.type, new Vector2Int(s.tileX, s.tileY), bake.mapWidth, bake.mapHeight);
        }
        else if (objectMapImage is { } picture)
        {
            ListPictureSettlements(names, remembered, picture);
        }
        else
        {
            Log.Error("[MapObjectPlacer] Neither mapBakeAsset nor objectMapImage is assigned — cannot refresh settlements.");
            return;
        }

        var preserved = 0;
        foreach (var e in names.settlements)
            if (remembered.TryGetValue(e.tilePosition, out var name) && !string.Equals(name, e.settlementType, StringComparison.Ordinal))
                preserved++;
        Log.Info(string.Format("[MapObjectPlacer] Settlement list refreshed: {0} settlement(s), {1} custom name(s) preserved.", names.settlements.Count, preserved));
    }

    // The picture path's own test of a pixel, without its tile checks or the separation filter.
    void ListPictureSettlements(SettlementNameManager names, Dictionary<Vector2Int, string> remembered, Texture2D picture)
    {
        int w = picture.Width, h = picture.Height;
        var pixels = picture.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            Color c = pixels[i];
            if (c.A < MinPixelAlpha || (c.R < BlackPixel && c.G < BlackPixel && c.B < BlackPixel))
                continue;
            var k = FindMappingIndex(c);
            if (k < 0 || objectMappings[k] is not { isSettlement: true, objectPrefabs.Length: > 0 } kind)
                continue;
            var type = kind.settlementType.Length > 0 ? kind.settlementType : kind.objectName;
            AddListed(names, remembered, type, new Vector2Int(i % w, i / w), w, h);
        }
    }

    static void AddListed(SettlementNameManager names, Dictionary<Vector2Int, string> remembered, string type, Vector2Int tile, int w, int h) =>
        names.settlements.Add(new SettlementNameManager.SettlementEntry
        {
            settlementType = type,
            tilePosition = tile,
            mapCoordinate = MapCoordinates.Text(tile.X, tile.Y, w, h),
            displayName = remembered.TryGetValue(tile, out var name) ? name : type,
        });
}
