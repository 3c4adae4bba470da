using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// How the land's drawing joins the map: the fog states it asks, the map's ownership event, and the scene's art.
public sealed partial class TerritoryManager
{
    internal const byte FogUnseen = FogOfWarManager.UNSEEN, FogExplored = FogOfWarManager.EXPLORED, FogVisible = FogOfWarManager.VISIBLE;

    GridManager? _displayGrid;

    /// <summary>Listens to the map's ownership changes for emblems and labels; once per map.</summary>
    void HookDisplayToGrid()
    {
        if (gridManager is not { } grid || _displayGrid == grid)
            return;
        if (_displayGrid.Alive() is { } old)
            old.TileOwnerChanged -= OnTileOwnerChangedForEmblems;
        grid.TileOwnerChanged += OnTileOwnerChangedForEmblems;
        _displayGrid = grid;
    }

    void UnhookDisplay()
    {
        if (_displayGrid.Alive() is { } grid)
            grid.TileOwnerChanged -= OnTileOwnerChangedForEmblems;
    }
}
