using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>
/// The description that goes with "MapBake.bin": the map size, the decor index lists of the sea,
/// every resource tile with its id, the map objects to draw and the settlements. Stored as JSON.
/// </summary>
public sealed class MapBakeAsset
{
    public const string FileName = "MapBakeAsset.json";

    public int mapWidth;
    public int mapHeight;
    public int[] icebergDecorIndices = [];
    public int[] rockyIslandIndices = [];
    public int[] sandyIslandIndices = [];
    public int[] shipIndices = [];
    public int[] tentacleMonsterIndices = [];
    public int[] whirlpoolIndices = [];
    public int[] resourceTileIndices = [];
    public string[] resourceIdValues = [];
    public BakedObjectEntry[] objectEntries = [];
    public BakedSettlement[] settlements = [];

    public sealed class BakedObjectEntry
    {
        public int tileX;
        public int tileY;
        public int mappingIndex;
        public int prefabIndex;
        public float worldX;
        public float worldY;
        public float worldZ;
        public int sortingOrder;
    }

    public sealed class BakedSettlement
    {
        public string type = "";
        public int tileX;
        public int tileY;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Options);

    public static MapBakeAsset FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<MapBakeAsset>(json, MapJson.Options)
        ?? throw new InvalidDataException($"{FileName} is empty.");
}
