using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

public sealed partial class GridManager
{
    /// <summary>Keeps the road masks (tile index to mask) and draws the roads of the chunks already loaded.</summary>
    public void StampRoadTiles(Dictionary<int, int> masks)
    {
        _roadBitmasks = masks;
        SpawnRoadsForLoadedTiles();
    }

    /// <summary>Draws the road picture of every masked tile in a loaded chunk that has none yet.</summary>
    public void SpawnRoadsForLoadedTiles()
    {
        if (_roadBitmasks is null || chunkSize < 1)
            return;
        var n = chunkSize;
        foreach (var (c, chunkRoot) in _loadedChunks)
        {
            if (chunkRoot.Alive() is not { } root)
                continue;
            for (int y = Math.Max(0, c.Y * n); y < Math.Min(c.Y * n + n, _mapH); y++)
                for (int x = Math.Max(0, c.X * n); x < Math.Min(c.X * n + n, _mapW); x++)
                {
                    var key = x + y * _mapW;
                    if (!_roadBitmasks.ContainsKey(key) || _roadGOs.ContainsKey(key))
                        continue;
                    var offset = Vector2.Zero;
                    if (_mappingIdx is { } mapping && key < mapping.Length && mapping[key] < tileMappings.Count)
                        offset = tileMappings[mapping[key]].spriteOffset;
                    // A tile still waiting in the spawn queue draws its road as it spawns, over the ground it then has.
                    if (GetTile(new Vector2Int(x, y)) is not { } tile)
                        continue;
                    var groundOrder = tile.Get<SpriteRenderer>()?.SortingOrder ?? roadSortingOrder;
                    SpawnRoad(root, key, x, y, tileSize * x + offset.X, tileSize * y + offset.Y, groundOrder);
                }
        }
    }
}
