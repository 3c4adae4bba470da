/*
 * Loads the tech list, the level curve and the stat defaults from JSON resources embedded in the
 * assembly. Each sits behind its own Lazy, so the first access to a property runs Read and later
 * ones return the same object. Those objects are mutable and shared, so a caller that changes one
 * changes it for everyone.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Rules.Stats;

/// <summary>One authored bonus of a tech.</summary>
public sealed class TechBonusRecord
{
    /// <summary>
    /// Lets the file give the enum by name; without the converter System.Text.Json accepts only
    /// numbers and throws on a string.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<BonusType>))]
    public BonusType type { get; set; }

    public float value { get; set; }

    public bool percentage { get; set; }
}

/// <summary>One authored tech, as the catalogue file holds it. Client and server read the same file.</summary>
public sealed class TechRecord
{
    public string techID { get; set; } = "";
    public string techName { get; set; } = "";
    public string shortListName { get; set; } = "";
    public int levelRequired { get; set; }
    public List<string> prerequisites { get; set; } = [];

    [JsonConverter(typeof(JsonStringEnumConverter<TechType>))]
    public TechType techType { get; set; }

    [JsonConverter(typeof(JsonStringEnumConverter<TechCategory>))]
    public TechCategory category { get; set; }

    public int rebirthLevel { get; set; }
    public string description { get; set; } = "";
    public List<TechBonusRecord> bonuses { get; set; } = [];
    public List<string> enabledResources { get; set; } = [];
    public bool enablesBuilding { get; set; }
    public string buildingName { get; set; } = "";
    public int researchCost { get; set; } = 1;
    public int buyCost { get; set; }
    public int baseMinimumPrice { get; set; } = 100;

    /// <summary>The price of a rebirth purchase, which is never repriced; bought techs start at 100 until priced.</summary>
    public int currentPrice { get; set; } = 100;

    public int globalPurchaseCount { get; set; }
    public int tempDurationMinutes { get; set; }
    public bool discoveryOnly { get; set; }
    public float[] tree { get; set; } = [0, 0];
}

/// <summary>The shipped tech catalogue and stat data, read from the files built into this library.</summary>
public static class StatData
{
    static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Mirrors the file's root object, whose techs array Read returns wrapped; a root without that
    /// key yields an empty list.
    /// </summary>
    sealed class TechFile
    {
        public List<TechRecord> techs { get; set; } = [];
    }

    /// <summary>
    /// Lazy's default mode runs the factory once even under concurrent access and also keeps its
    /// exception, so a failed load fails again on each access.
    /// </summary>
    static readonly Lazy<IReadOnlyList<TechRecord>> techs = new(() => Read<TechFile>("techs.json").techs);
    static readonly Lazy<LevelCurve> curve = new(() => Read<LevelCurve>("level.json"));
    static readonly Lazy<StatDefaultsRecord> defaults = new(() => Read<StatDefaultsRecord>("defaults.json"));

    public static IReadOnlyList<TechRecord> Techs => techs.Value;

    public static LevelCurve Curve => curve.Value;

    public static StatDefaultsRecord Defaults => defaults.Value;

    /// <summary>
    /// Scans in file order with a case-sensitive comparison: the first of two equal ids wins, and
    /// an unknown id gives null.
    /// </summary>
    public static TechRecord? Tech(string id)
    {
        foreach (var tech in Techs)
            if (tech.techID == id)
                return tech;
        return null;
    }

    static T Read<T>(string file)
    {
        using var stream = typeof(StatData).Assembly.GetManifestResourceStream("Velmora.Rules.stats." + file)
            ?? throw new InvalidOperationException($"The stat file {file} is missing from the rules library.");
        // Deserialize returns null only for the JSON literal null; malformed text throws
        // JsonException instead.
        return JsonSerializer.Deserialize<T>(stream, Options) ?? throw new InvalidDataException($"The stat file {file} is empty.");
    }
}
