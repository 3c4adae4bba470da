using System.Numerics;
using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>
/// Where a resource tile lies for its ranged bonuses: its distance from the map centre, and how far it is
/// between the resource's closest spot (strongest) and furthest spot (weakest).
/// </summary>
public static class ResourceRange
{
    public static Vector2 MapCenter = new(1000f, 1000f);

    /// <summary>Distance of the tile's centre (x, y + 0.5) from <see cref="MapCenter"/>; the column is not shifted.</summary>
    public static float Distance(int x, int y) => Distance(x, y, MapCenter);

    public static float Distance(int x, int y, Vector2 centre)
    {
        var dx = x - centre.X;
        var dy = (y + 0.5f) - centre.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float OuterT(int x, int y, float innerDistance, float outerDistance)
    {
        if (innerDistance >= outerDistance)
            return 0f;
        return Math.Clamp((Distance(x, y) - innerDistance) / (outerDistance - innerDistance), 0f, 1f);
    }
}

/// <summary>
/// The measured range of each resource kind of a map: the distances of its closest and furthest tile,
/// which the resource catalogue takes as its entries' inner and outer distances.
/// </summary>
public sealed class ResourceRangeTable
{
    public const string FileName = "ResourceRanges.json";

    public Vector2 rangeMapCenter = new(1000f, 1000f);
    public List<Entry> resources = [];

    public sealed class Entry
    {
        public string resourceId = "";
        public int tileCount;
        public float rangeInnerDistance;
        public float rangeOuterDistance;
    }

    public Entry? Get(string resourceId) => resources.Find(e => e.resourceId == resourceId);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Indented);

    public static ResourceRangeTable FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<ResourceRangeTable>(json, MapJson.Options) ?? new ResourceRangeTable();
}
