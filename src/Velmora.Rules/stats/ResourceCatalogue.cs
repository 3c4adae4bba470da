using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Rules.Stats;

/// <summary>One stat bonus of a resource kind: a flat value, or a ranged one that slides with the distance from the centre.</summary>
public sealed class ResourceBonusRecord
{
    public string statType { get; set; } = "";
    public float value { get; set; }
    public bool isPercentage { get; set; }
    public bool useRange { get; set; }
    public float minValue { get; set; }
    public float maxValue { get; set; }
}

/// <summary>One resource kind as the catalogue file holds it; the game's own catalogue reads the same file.</summary>
public sealed class ResourceRecord
{
    public string resourceId { get; set; } = "";
    public string requirements { get; set; } = "";
    public List<ResourceBonusRecord> bonuses { get; set; } = [];
}

/// <summary>The rules of what a resource tile gives, which client and server must agree on.</summary>
public static class ResourceRules
{
    static readonly Regex LevelRequirement = new(@"Level\s+(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    sealed class ResourceFile
    {
        public List<ResourceRecord> resources { get; set; } = [];
    }

    static readonly Lazy<Dictionary<string, ResourceRecord>> catalogue = new(() =>
    {
        using var stream = typeof(ResourceRules).Assembly.GetManifestResourceStream("Velmora.Rules.economy.ResourceDatabase.json")
            ?? throw new InvalidOperationException("The resource catalogue is missing from the rules library.");
        var file = JsonSerializer.Deserialize<ResourceFile>(stream) ?? new ResourceFile();
        var byId = new Dictionary<string, ResourceRecord>(StringComparer.Ordinal);
        foreach (var r in file.resources)
            byId.TryAdd(r.resourceId, r);
        return byId;
    });

    public static ResourceRecord? Resource(string id) => catalogue.Value.GetValueOrDefault(id);

    /// <summary>A ranged bonus between its strongest (t 0) and weakest (t 1) spot, rounded half up to a whole number.</summary>
    public static float RangedValue(float minValue, float maxValue, float t) => MathF.Floor(maxValue + (minValue - maxValue) * t + 0.5f);

    /// <summary>The level a requirement text names ("Requires Level 30"); too large a number is never met.</summary>
    public static int ParseLevelRequirement(string? requirements)
    {
        if (string.IsNullOrEmpty(requirements) || LevelRequirement.Match(requirements) is not { Success: true } match)
            return 0;
        return int.TryParse(match.Groups[1].Value, out var level) ? level : int.MaxValue;
    }
}
