using System.Numerics;
using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>
/// The Map Push band: for each nation level, the inner and outer radius about the map centre between which
/// the nation may hold land. Rows are sorted by level; levels between rows are interpolated.
/// </summary>
public sealed class MapPushConfig
{
    public const string FileName = "MapPushConfig.json";

    public Vector2 mapCenter;
    public List<RadiusEntry> radiusTable = [];
    public MapColour dotColor = new(1f, 0.15f, 0.15f, 1f);
    public float defaultBandWidth = 10f;
    public float bandAlpha = 0.25f;

    public sealed class RadiusEntry
    {
        public int level;
        public float innerRadius;
        public float outerRadius;
        public float bandWidthOverride;
    }

    public (float inner, float outer) GetRadiiForLevel(int level)
    {
        var rows = radiusTable;
        if (rows is null || rows.Count == 0)
            return (0f, 0f);
        if (rows.Count == 1)
            return Whole(rows[0]);
        if (level <= rows[0].level)
            return Whole(rows[0]);
        if (level >= rows[^1].level)
            return Whole(rows[^1]);
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            var a = rows[i];
            var b = rows[i + 1];
            if (a.level <= level && level <= b.level)
            {
                var t = b.level == a.level ? 0f : Math.Clamp((float)(level - a.level) / (b.level - a.level), 0f, 1f);
                var inner = Math.Max(0f, a.innerRadius + (b.innerRadius - a.innerRadius) * t);
                var outer = a.outerRadius + (b.outerRadius - a.outerRadius) * t;
                return (inner, outer);
            }
        }
        return Whole(rows[^1]);
    }

    static (float, float) Whole(RadiusEntry row) => (Math.Max(0f, row.innerRadius), row.outerRadius);

    public static bool IsWithinBounds(Vector2 worldPos, Vector2 mapCenter, float inner, float outer)
    {
        var d = Vector2.Distance(worldPos, mapCenter);
        return d >= inner && d <= outer;
    }

    /// <summary>The world centre of a tile, the point every band test measures: (x, y + 0.5) for tiles of size 1.</summary>
    public static Vector2 TileCentre(int x, int y, float tileSize = 1f) => new(x * tileSize, y * tileSize + 0.5f * tileSize);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Indented);

    public static MapPushConfig FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<MapPushConfig>(json, MapJson.Options) ?? new MapPushConfig();
}
