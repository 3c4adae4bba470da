using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>
/// The named settlements of a map, in the shape of the settlement name list the game scene saves:
/// type ("Town", "City", "Metropolis"), tile, map coordinate text and the name drawn on the map.
/// </summary>
public sealed class SettlementNameList
{
    public const string FileName = "SettlementNames.json";

    public List<Entry> settlements = [];

    public sealed class Entry
    {
        public string settlementType = "";
        public TilePoint tilePosition;
        public string mapCoordinate = "";
        public string displayName = "";
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, MapJson.Indented);

    public static SettlementNameList FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<SettlementNameList>(json, MapJson.Options) ?? new SettlementNameList();
}
