using System.Numerics;
using System.Text.RegularExpressions;
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Economy;

/// <summary>
/// The resource definitions: what each resource on the map is called, how it is shown and which stats one held tile
/// of it raises. Read from "economy/ResourceDatabase", with the range distances the map bake measured for each kind.
/// </summary>
public sealed partial class ResourceDatabase
{
    public const string ResourceName = "economy/ResourceDatabase";

    public List<StatColumnDefinition> statColumns = [];
    public List<ResourceEntry> resources = [];
    public Vector2 rangeMapCenter = new(1000f, 1000f);

    /// <summary>The first entry with exactly that id (case-sensitive), or none for an empty or unknown id.</summary>
    public ResourceEntry? GetEntry(string? resourceId)
    {
        if (string.IsNullOrEmpty(resourceId))
            return null;
        foreach (var entry in resources)
            if (string.Equals(entry.resourceId, resourceId, StringComparison.Ordinal))
                return entry;
        return null;
    }

    /// <summary>Makes this the catalogue in force: ranged bonuses are measured from its map centre from now on.</summary>
    public void Enable() => ResourceRange.MapCenter = rangeMapCenter;

    /// <summary>The level a resource needs before it counts, from a "Level N" in its requirements; 0 for none.</summary>
    public static int RequiredLevel(ResourceEntry? entry)
    {
        if (entry is null || string.IsNullOrEmpty(entry.requirements))
            return 0;
        var match = LevelPattern().Match(entry.requirements);
        return match.Success && int.TryParse(match.Groups[1].Value, out var level) ? level : 0;
    }

    [GeneratedRegex(@"level\s+(\d+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LevelPattern();

    /// <summary>
    /// Loads the shipped catalogue and the bake's range table, and puts it in force. None when the catalogue is not
    /// shipped; a map without a range table leaves every range distance at 0 (ranged bonuses then give their maximum).
    /// </summary>
    public static ResourceDatabase? Load()
    {
        if (!Resources.Exists(ResourceName) || Resources.Load<byte[]>(ResourceName) is not { } bytes)
            return null;
        var ranges = Resources.Exists("world/ResourceRanges") && Resources.Load<byte[]>("world/ResourceRanges") is { } table
            ? ResourceRangeTable.FromJson(table)
            : null;
        var database = FromJson(System.Text.Encoding.UTF8.GetString(bytes), ranges);
        database.Enable();
        return database;
    }

    /// <summary>Builds the catalogue from its file, taking range distances and the map centre from the bake's table.</summary>
    public static ResourceDatabase FromJson(string text, ResourceRangeTable? ranges = null)
    {
        var file = Json.FromJson<FileForm>(text) ?? new FileForm();
        var database = new ResourceDatabase();
        foreach (var column in file.statColumns)
            if (ParseStat(column.statType, "column") is { } stat)
                database.statColumns.Add(new StatColumnDefinition { statType = stat, shortName = column.shortName });
        foreach (var e in file.resources)
        {
            var entry = new ResourceEntry
            {
                resourceId = e.resourceId,
                displayName = e.displayName,
                shortName = e.shortName,
                description = e.description,
                requirements = e.requirements,
                icon = string.IsNullOrEmpty(e.icon) ? null : Resources.Load<Sprite>(e.icon),
                iconScale = Math.Clamp(e.iconScale, 0.5f, 3f),
                iconOffset = new Vector2(e.iconOffsetX, e.iconOffsetY),
                rangeInnerDistance = e.rangeInnerDistance,
                rangeOuterDistance = e.rangeOuterDistance,
            };
            foreach (var b in e.bonuses)
                if (ParseStat(b.statType, e.resourceId) is { } stat)
                    entry.bonuses.Add(new ResourceBonus
                    {
                        statType = stat,
                        value = b.value,
                        isPercentage = b.isPercentage,
                        useRange = b.useRange,
                        minValue = b.minValue,
                        maxValue = b.maxValue,
                    });
            if (ranges?.Get(entry.resourceId) is { } range)
            {
                entry.rangeInnerDistance = range.rangeInnerDistance;
                entry.rangeOuterDistance = range.rangeOuterDistance;
            }
            database.resources.Add(entry);
        }
        if (ranges is not null)
            database.rangeMapCenter = ranges.rangeMapCenter;
        return database;
    }

    static StatType? ParseStat(string name, string owner)
    {
        if (Enum.TryParse<StatType>(name, ignoreCase: false, out var stat) && Enum.IsDefined(stat) && !int.TryParse(name, out _))
            return stat;
        Log.Warning($"[Resource] Unknown stat '{name}' in the resource catalogue ({owner}); skipped.");
        return null;
    }

    // The file's shape: filled by the JSON reader.
#pragma warning disable CS0649
    sealed class FileForm
    {
        public List<ColumnForm> statColumns = [];
        public List<EntryForm> resources = [];
    }

    sealed class ColumnForm
    {
        public string statType = "";
        public string shortName = "";
    }

    sealed class EntryForm
    {
        public string resourceId = "";
        public string displayName = "";
        public string shortName = "";
        public string description = "";
        public string requirements = "";
        public string icon = "";
        public float iconScale = 1f;
        public float iconOffsetX;
        public float iconOffsetY;
        public float rangeInnerDistance;
        public float rangeOuterDistance;
        public List<BonusForm> bonuses = [];
    }

    sealed class BonusForm
    {
        public string statType = "";
        public float value;
        public bool isPercentage;
        public bool useRange;
        public float minValue;
        public float maxValue;
    }
#pragma warning restore CS0649
}

/// <summary>One stat column of the Resources tab, left to right; only its short name is drawn.</summary>
public sealed class StatColumnDefinition
{
    public StatType statType;
    public Sprite? icon;
    public Sprite? redIcon;
    public Sprite? blueIcon;
    public string shortName = "";
}

public sealed class ResourceEntry
{
    public string resourceId = "";
    public string displayName = "";
    /// <summary>Short name for the tile menu; empty means <see cref="displayName"/>.</summary>
    public string shortName = "";
    public string description = "";
    public string requirements = "";
    public Sprite? icon;
    public float iconScale = 1f;
    /// <summary>Re-centres an off-centre picture, in pixels of the 135 px info panel icon.</summary>
    public Vector2 iconOffset;
    public List<ResourceBonus> bonuses = [];
    /// <summary>Distance of this resource's closest tile from the map centre, where ranged bonuses are strongest.</summary>
    public float rangeInnerDistance;
    /// <summary>Distance of its furthest tile, where ranged bonuses are weakest.</summary>
    public float rangeOuterDistance;

    /// <summary>Where the tile lies between this resource's closest (0) and furthest (1) spot.</summary>
    public static float OuterT(Vector2Int tile, ResourceEntry? entry) =>
        entry is null ? 0f : ResourceRange.OuterT(tile.X, tile.Y, entry.rangeInnerDistance, entry.rangeOuterDistance);
}

/// <summary>
/// One stat bonus of a resource tile: a flat value, or a ranged one that slides from <see cref="maxValue"/> at the
/// resource's closest spot to the map centre down to <see cref="minValue"/> at its furthest.
/// </summary>
public sealed class ResourceBonus
{
    public StatType statType;
    public float value;
    public bool isPercentage;
    public bool useRange;
    public float minValue;
    public float maxValue;

    /// <summary>The bonus this tile gives: a flat value as it stands, a ranged one rounded half up to a whole number.</summary>
    public float ValueAt(Vector2Int tile, ResourceEntry? entry)
    {
        if (!useRange)
            return value;
        var t = Math.Clamp(ResourceEntry.OuterT(tile, entry), 0f, 1f);
        return Velmora.Rules.Stats.ResourceRules.RangedValue(minValue, maxValue, t);
    }

    /// <summary>"+3", "+5–20%": the bonus as the info panel writes it.</summary>
    public string ValueText()
    {
        var text = useRange ? "+" + Fmt(minValue) + "\u2013" + Fmt(maxValue) : "+" + Fmt(value);
        return isPercentage ? text + "%" : text;
    }

    /// <summary>Rounded half up to a whole number, with no separators or decimals.</summary>
    public static string Fmt(float number) =>
        MathF.Floor(number + 0.5f).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
}
