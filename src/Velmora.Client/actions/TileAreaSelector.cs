using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// [Unbuilt] The area selection is built with tile actions; here is only what the pointer decision tree asks of it.
public class TileAreaSelector : Single<TileAreaSelector>
{
    /// <summary>A selection is open.</summary>
    public bool IsOpen { get; protected set; }

    /// <summary>The rectangle is being dragged out.</summary>
    public bool IsDragging { get; protected set; }

    /// <summary>The rectangle shown is the result of a free drag.</summary>
    public bool IsFreeDragResult { get; protected set; }

    /// <summary>The selected rectangle's corners, inclusive.</summary>
    public Vector2Int MinTile { get; protected set; }

    public Vector2Int MaxTile { get; protected set; }

    /// <summary>The touch selection mode is on: map presses mark the rectangle instead of acting.</summary>
    public bool IsTouchSelecting { get; protected set; }

    /// <summary>Starts a free drag of the rectangle at a tile (the right button on a PC).</summary>
    public virtual void OpenForDrag(Vector2Int startTile) =>
        throw new NotImplementedException("The area selection is not built yet.");
}
