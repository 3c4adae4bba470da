using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>A region where nations arrive: the search for a first tile starts from it.</summary>
public sealed class SpawnArea
{
    public string label = "";
    public TilePoint centerTile;
    public int searchRadius = 60;
    public bool newPlayerOnly;
}

/// <summary>The arrival areas of a map, as one JSON file shared by the client scene and the local world.</summary>
public sealed class SpawnAreaList
{
    public const string FileName = "SpawnAreas.json";

    public List<SpawnArea> spawnAreas = [];

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Indented);

    public static SpawnAreaList FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<SpawnAreaList>(json, MapJson.Options) ?? new SpawnAreaList();
}
