/*
 * Turns the generator's content folder into typed settings, resource rows, object kinds and name
 * lists. BakeContent.Load is the way in: it reads each file whole and hands the text to that
 * file's parser, and an exception from one of them ends the load with no content returned. The two
 * tab-separated files share TsvRows, which supplies the line numbers for error messages. The
 * parsers take text and not paths, so they can be called without a folder.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker;

/// <summary>The generator's settings from "world.json". Distances are in tiles of the full 2000 x 2000 map.</summary>
public sealed class BakeSettings
{
    /// <summary>
    /// A setting that world.json leaves out keeps the default given here, because the deserialiser
    /// sets only the properties it finds.
    /// </summary>
    public int Seed { get; set; } = 1;
    public int Width { get; set; } = 2000;
    public int Height { get; set; } = 2000;
    public double WaterShare { get; set; } = 0.15;
    public double LakeShare { get; set; } = 0.03;
    public double MountainShare { get; set; } = 0.1;
    public List<Band> Bands { get; set; } = [];
    public int SpawnSearchRadius { get; set; } = 60;
    public int RoomTiles { get; set; } = 20000;
    public string NewPlayerCorner { get; set; } = "SW";
    public int NooblandLevelCap { get; set; } = 75;
    public int NooblandLeg { get; set; } = 700;
    public int NooblandEdge { get; set; } = 50;
    public int RegionGrid { get; set; } = 11;
    public int CornerRegionRadius { get; set; } = 300;
    public int Metropolises { get; set; } = 6;
    public int Cities { get; set; } = 18;
    public int TownsPerCity { get; set; } = 3;
    public Circle Volcano { get; set; } = new();
    public List<OrbPlacement> Orbs { get; set; } = [];

    public sealed class Band
    {
        public int Level { get; set; }
        public int Inner { get; set; }
        public int Outer { get; set; }
    }

    public sealed class Circle
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Radius { get; set; }
    }

    public sealed class OrbPlacement
    {
        public string Id { get; set; } = "";
        public int MinDistance { get; set; }
        public int MaxDistance { get; set; }
        public string Terrain { get; set; } = "any";
    }

    /// <summary>
    /// Names are matched by case: "roomTiles" sets RoomTiles, while "RoomTiles" in the file would
    /// be passed over and leave the default.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The exception here is for a file holding just the word null. A file with no text at all
    /// fails earlier, with a JsonException from Deserialize.
    /// </summary>
    public static BakeSettings Parse(string json) =>
        JsonSerializer.Deserialize<BakeSettings>(json, Options) ?? throw new InvalidDataException("world.json is empty.");
}

/// <summary>One line of "resources.tsv": how many tiles of a resource to place, how far out and on what ground.</summary>
public sealed record ResourcePlacement(string ResourceId, int Count, int MinDistance, int MaxDistance, Terrain Terrain);

/// <summary>Everything the generator reads from the content folder.</summary>
public sealed class BakeContent
{
    public const string WorldFile = "world.json";
    public const string ResourcesFile = "resources.tsv";
    public const string NamesFile = "names.tsv";

    /// <summary>
    /// Required members make the compiler refuse a BakeContent built without all of its parts.
    /// </summary>
    public required BakeSettings Settings { get; init; }
    public required IReadOnlyList<ResourcePlacement> Resources { get; init; }
    public required MapObjectKinds Kinds { get; init; }
    public required IReadOnlyDictionary<string, string[]> Names { get; init; }

    /// <summary>The files the bake depends on, in a fixed order: their bytes make up the bake's hash.</summary>
    public static readonly string[] Files = [WorldFile, ResourcesFile, NamesFile, MapObjectKinds.FileName];

    public static BakeContent Load(string folder) => new()
    {
        Settings = BakeSettings.Parse(File.ReadAllText(Path.Combine(folder, WorldFile))),
        Resources = ParseResources(File.ReadAllText(Path.Combine(folder, ResourcesFile))),
        Kinds = MapObjectKinds.Parse(File.ReadAllText(Path.Combine(folder, MapObjectKinds.FileName))),
        Names = ParseNames(File.ReadAllText(Path.Combine(folder, NamesFile))),
    };

    public static IReadOnlyList<ResourcePlacement> ParseResources(string tsv)
    {
        var list = new List<ResourcePlacement>();
        // Five is the least number of columns, so further ones, such as a remark, are ignored.
        foreach (var (cols, line) in TsvRows(tsv, ResourcesFile, 5))
        {
            if (!Enum.TryParse<Terrain>(cols[4].Trim(), ignoreCase: true, out var terrain))
                throw new InvalidDataException($"{ResourcesFile} line {line}: unknown terrain \"{cols[4]}\".");
            list.Add(new ResourcePlacement(cols[0].Trim(), Int(cols[1], line), Int(cols[2], line), Int(cols[3], line), terrain));
        }
        return list;
    }

    public static IReadOnlyDictionary<string, string[]> ParseNames(string tsv)
    {
        var names = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // A row with the names "Ash, Elm,,Oak" gives three entries, since blanks are dropped. If a
        // key comes twice the later row replaces the earlier, and keys differ by case.
        foreach (var (cols, _) in TsvRows(tsv, NamesFile, 2))
            names[cols[0].Trim()] = cols[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return names;
    }

    /// <summary>
    /// Rows are produced while the caller loops, so a malformed row throws only after the rows
    /// before it have been handled.
    /// </summary>
    static IEnumerable<(string[] Cols, int Line)> TsvRows(string tsv, string file, int columns)
    {
        // Without this, a file with Windows line ends would keep a carriage return in its last
        // column, and its blank lines would not count as empty.
        var lines = tsv.Replace("\r", "").Split('\n');
        for (var n = 1; n < lines.Length; n++)
        {
            // A line of spaces alone is not empty: it goes on to the column count and fails there.
            if (lines[n].Length == 0 || lines[n].StartsWith('#'))
                continue;
            var cols = lines[n].Split('\t');
            if (cols.Length < columns)
                throw new InvalidDataException($"{file} line {n + 1}: expected {columns} columns, found {cols.Length}.");
            yield return (cols, n + 1);
        }
    }

    /// <summary>
    /// The invariant culture reads a file alike on every machine. A sign is allowed, but "1,000",
    /// "2.5" and numbers too large for an int throw. The message names the resources file, so only
    /// its columns should come through here.
    /// </summary>
    static int Int(string text, int line) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException($"{ResourcesFile} line {line}: \"{text}\" is not a whole number.");
}
