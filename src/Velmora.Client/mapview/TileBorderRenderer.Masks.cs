/*
 * Keeps at most one sprite mask node per unowned mountain tile, held in _borderMasks by tile.
 * EnsureBorderMasks re-evaluates the eight neighbours of a tile, and HandleTileShownForMasks
 * covers a mountain whose picture appears later; both go through TryBorderMask, which creates,
 * keeps or drops the mask. The masks cut only border meshes set to VisibleOutsideMask, those built
 * from mask-eligible pieces.
 */
using Velmora.Rules.Map;
using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

// A mask in the shape of an unowned mountain's picture hides the lower pieces of a border behind its peak.
public sealed partial class TileBorderRenderer
{
    /// <summary>
    /// Reach of a mask on either side of territoryBorderSortingOrder; a border mesh ordered outside
    /// that band is not cut.
    /// </summary>
    const int MaskRangeHalf = 50;

    readonly Dictionary<Vector2Int, Node> _borderMasks = [];

    bool IsOwnedTileAt(int x, int y) => RecordAt(x, y) is { isValid: true } d && !string.IsNullOrEmpty(d.ownerNationId);

    /// <summary>
    /// Brings one tile's mask in line with its current owner and type. Callers check gridManager
    /// for null first.
    /// </summary>
    void TryBorderMask(int x, int y)
    {
        if (!InMap(x, y))
            return;
        var tile = new Vector2Int(x, y);
        var data = RecordAt(x, y);
        var wants = (!data.isValid || string.IsNullOrEmpty(data.ownerNationId)) &&
                    gridManager!.GetTileTypeRaw(x + y * gridManager._mapW) == TileType.Mountain;
        if (_borderMasks.TryGetValue(tile, out var held))
        {
            // A live mask stays as it is, its sprite and scale not read again; a dead node falls
            // through and is replaced.
            if (wants && held.Alive() is not null)
                return;
            if (held.Alive() is { } alive)
                Objects.Destroy(alive);
            _borderMasks.Remove(tile);
        }
        // Without a shown node and sprite there is no shape to copy; HandleTileShownForMasks tries
        // again later.
        if (!wants || gridManager!.GetTile(tile) is not { } shown || shown.Get<SpriteRenderer>() is not { Sprite: { } sprite } picture)
            return;
        var node = new Node($"BorderMask_{x}_{y}", Node);
        node.Transform.Position = shown.Transform.Position;
        var scale = shown.Transform.LossyScale;
        // The mask receives only the sprite, not the flip, so a negative X scale mirrors it.
        node.Transform.LocalScale = picture.FlipX ? scale with { X = -scale.X } : scale;
        var mask = node.Add<SpriteMask>();
        mask.Sprite = sprite;
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = territoryBorderSortingOrder - MaskRangeHalf;
        mask.FrontSortingOrder = territoryBorderSortingOrder + MaskRangeHalf;
        _borderMasks[tile] = node;
    }

    void EnsureBorderMasks(Vector2Int t)
    {
        if (gridManager is null)
            return;
        TryBorderMask(t.X - 1, t.Y);
        TryBorderMask(t.X + 1, t.Y);
        TryBorderMask(t.X - 1, t.Y - 1);
        TryBorderMask(t.X, t.Y - 1);
        TryBorderMask(t.X + 1, t.Y - 1);
        TryBorderMask(t.X - 1, t.Y + 1);
        TryBorderMask(t.X, t.Y + 1);
        TryBorderMask(t.X + 1, t.Y + 1);
    }

    void HandleTileShownForMasks(Vector2Int tile, Node node, TileData data)
    {
        if (gridManager is not { } grid || _borderMasks.ContainsKey(tile) || !HasRecords)
            return;
        if (!InMap(tile.X, tile.Y) || grid.GetTileTypeRaw(tile.X + tile.Y * grid._mapW) != TileType.Mountain)
            return;
        int x = tile.X, y = tile.Y;
        if (IsOwnedTileAt(x - 1, y) || IsOwnedTileAt(x + 1, y) || IsOwnedTileAt(x, y + 1) || IsOwnedTileAt(x - 1, y + 1) ||
            IsOwnedTileAt(x + 1, y + 1) || IsOwnedTileAt(x, y - 1) || IsOwnedTileAt(x - 1, y - 1) || IsOwnedTileAt(x + 1, y - 1))
            TryBorderMask(x, y);
    }

    void HandleChunkUnloadedForMasks(Vector2Int chunk)
    {
        if (gridManager is not { } grid)
            return;
        var c = grid.chunkSize;
        // The span follows the grid's chunkSize, not ChunkTiles: with size 10, chunk -1 covers -10
        // to -1.
        for (var x = chunk.X * c; x < chunk.X * c + c; x++)
            for (var y = chunk.Y * c; y < chunk.Y * c + c; y++)
                if (_borderMasks.Remove(new Vector2Int(x, y), out var node) && node.Alive() is { } alive)
                    Objects.Destroy(alive);
    }

    void ClearBorderMasks()
    {
        foreach (var node in _borderMasks.Values)
            if (node.Alive() is { } alive)
                Objects.Destroy(alive);
        _borderMasks.Clear();
    }
}
