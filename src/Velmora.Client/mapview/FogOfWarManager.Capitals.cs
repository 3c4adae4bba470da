using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

/// <summary>
/// A Metropolis is its region's capital: the nation that takes one has the whole charted region explored on its
/// map at once. Only the taker's own map changes; the region stays grey until land there is in sight.
/// </summary>
public sealed partial class FogOfWarManager
{
    const string CapitalType = "Metropolis";

    TerritoryManager? _capitalsFrom;
    HashSet<Vector2Int>? _capitals;

    void HookCapitals()
    {
        _capitalsFrom = TerritoryManager.Instance;
        if (_capitalsFrom is { } territory)
            territory.OnTileClaimed += HandleTileClaimedForCapitals;
    }

    void UnhookCapitals()
    {
        if (_capitalsFrom.Alive() is { } territory)
            territory.OnTileClaimed -= HandleTileClaimedForCapitals;
        _capitalsFrom = null;
    }

    void HandleTileClaimedForCapitals(Vector2Int tile, TileData data)
    {
        if (IsCapital(tile))
            RevealRegionOf(tile);
    }

    // Every claim asks, restored land included, so the capitals are gathered once rather than searched each time.
    bool IsCapital(Vector2Int tile)
    {
        if (_capitals is null && settlementNameManager is { settlements.Count: > 0 } names)
        {
            _capitals = [];
            foreach (var entry in names.settlements)
                if (entry.settlementType == CapitalType)
                    _capitals.Add(entry.tilePosition);
        }
        return _capitals?.Contains(tile) ?? false;
    }

    /// <summary>Every tile of the tile's named region is explored. Tiles of no region reveal nothing.</summary>
    public void RevealRegionOf(Vector2Int tile)
    {
        var region = RegionMap.IdAt(tile);
        if (region == 0 || _fogState is null)
            return;
        // A whole-map pass, but only when a capital changes hands: a few milliseconds at the full map size.
        var tiles = new List<int>();
        for (var y = 0; y < _mapH; y++)
            for (var x = 0; x < _mapW; x++)
                if (RegionMap.IdAt(new Vector2Int(x, y)) == region)
                    tiles.Add(x + y * _mapW);
        MarkExploredFromIndices(tiles);
        TerritoryManager.Instance?.MarkFogDirty();
    }
}
