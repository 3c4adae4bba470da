using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// [Unbuilt] The tile menu is built with tile actions and combat; here is only what the socket link calls.
public class TileContextMenu : Single<TileContextMenu>
{
    /// <summary>Stops every running N-by-N batch, the current walk and every timed tile action.</summary>
    public virtual void CancelAllPendingActions() { }

    /// <summary>Opens the tile menu over a tile; <paramref name="hideInfoItems"/> for a tile never seen.</summary>
    public virtual void Open(Vector2Int tile, Map.TileData data, bool hideInfoItems) =>
        throw new NotImplementedException("The tile menu is not built yet.");
}
