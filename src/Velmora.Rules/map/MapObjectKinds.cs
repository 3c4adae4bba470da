using System.Globalization;

namespace Velmora.Rules.Map;

/// <summary>
/// One kind of map object in bake order: baked object entries name their kind by its position in this list,
/// and the client builds its object mappings (with pictures) in the same order.
/// </summary>
public sealed record MapObjectKind(
    string ResourceId,
    string ObjectName,
    float XOffset,
    float YOffset,
    bool IsHillock,
    bool IsForestResource,
    bool IsSwampyBiomass,
    bool IsJungle,
    bool ExcludeFromDesert,
    bool IsSettlement,
    string SettlementType);

/// <summary>
/// The object kinds of the map, read from "MapObjectKinds.tsv": a header line, then one kind a line with the
/// columns resourceId, objectName, xOffset, yOffset and flags (a comma list of hillock, forest, swampy,
/// jungle, nodesert, settlement). Lines starting with '#' are notes.
/// </summary>
public sealed class MapObjectKinds
{
    public const string FileName = "MapObjectKinds.tsv";

    public MapObjectKinds(IReadOnlyList<MapObjectKind> kinds) => Kinds = kinds;

    public IReadOnlyList<MapObjectKind> Kinds { get; }

    public int IndexOf(string resourceId)
    {
        for (var i = 0; i < Kinds.Count; i++)
            if (Kinds[i].ResourceId == resourceId)
                return i;
        return -1;
    }

    public static MapObjectKinds Parse(string tsv)
    {
        var kinds = new List<MapObjectKind>();
        var lines = tsv.Replace("\r", "").Split('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var cols = line.Split('\t');
            if (cols.Length < 4)
                throw new InvalidDataException($"{FileName} line {n + 1}: expected at least 4 columns, found {cols.Length}.");
            var id = cols[0].Trim();
            if (id.Length == 0 || !seen.Add(id))
                throw new InvalidDataException($"{FileName} line {n + 1}: resource id \"{id}\" is empty or repeated.");
            var flags = cols.Length > 4 ? cols[4].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [];
            foreach (var f in flags)
                if (f is not ("hillock" or "forest" or "swampy" or "jungle" or "nodesert" or "settlement"))
                    throw new InvalidDataException($"{FileName} line {n + 1}: unknown flag \"{f}\".");
            var settlement = flags.Contains("settlement");
            kinds.Add(new MapObjectKind(id, cols[1].Trim(), ParseFloat(cols[2], n), ParseFloat(cols[3], n),
                flags.Contains("hillock"), flags.Contains("forest"), flags.Contains("swampy"), flags.Contains("jungle"),
                flags.Contains("nodesert"), settlement, settlement ? id : ""));
        }
        return new MapObjectKinds(kinds);
    }

    static float ParseFloat(string text, int line) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException($"{FileName} line {line + 1}: \"{text}\" is not a number.");
}
