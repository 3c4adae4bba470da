using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>
/// The new-player zone: one polygon of tile corners (closing itself) and the highest level that may hold land in it.
/// A tile (x, y) is the unit square about its position; it is in the zone when one of its corners is inside.
/// </summary>
public sealed class NooblandZoneConfig
{
    public const string FileName = "NooblandZoneConfig.json";

    public List<TilePoint> cornerTiles = [];
    public int levelCap = 75;

    int _boundsForCount = -1;
    float _minX, _maxX, _minY, _maxY;

    /// <summary>Forgets the cached bounding box after the corners were edited.</summary>
    public void CornersChanged() => _boundsForCount = -1;

    public bool ContainsTile(int x, int y)
    {
        var corners = cornerTiles;
        if (corners is null || corners.Count < 3)
            return false;
        if (_boundsForCount != corners.Count)
        {
            _minX = _minY = float.MaxValue;
            _maxX = _maxY = float.MinValue;
            foreach (var c in corners)
            {
                _minX = Math.Min(_minX, c.x);
                _maxX = Math.Max(_maxX, c.x);
                _minY = Math.Min(_minY, c.y);
                _maxY = Math.Max(_maxY, c.y);
            }
            _boundsForCount = corners.Count;
        }
        if (x + 0.5f < _minX || x - 0.5f > _maxX || y + 0.5f < _minY || y - 0.5f > _maxY)
            return false;
        return PointInPolygon(x - 0.5f, y - 0.5f, corners) || PointInPolygon(x + 0.5f, y - 0.5f, corners)
            || PointInPolygon(x + 0.5f, y + 0.5f, corners) || PointInPolygon(x - 0.5f, y + 0.5f, corners);
    }

    /// <summary>Even-odd crossing test.</summary>
    public static bool PointInPolygon(float px, float py, IReadOnlyList<TilePoint> corners)
    {
        var inside = false;
        for (int i = 0, j = corners.Count - 1; i < corners.Count; j = i++)
        {
            float xi = corners[i].x, yi = corners[i].y, xj = corners[j].x, yj = corners[j].y;
            if ((py < yj) != (py < yi) && px < (py - yi) * (xj - xi) / (yj - yi) + xi)
                inside = !inside;
        }
        return inside;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Indented);

    public static NooblandZoneConfig FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<NooblandZoneConfig>(json, MapJson.Options) ?? new NooblandZoneConfig();
}
