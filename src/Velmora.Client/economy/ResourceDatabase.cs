using Velmora.Client.Stats;

namespace Velmora.Client.Economy;

/// <summary>The resource definitions: what each resource on the map is called and which stats it raises.</summary>
public sealed class ResourceDatabase
{
    public List<ResourceEntry> entries = [];

    /// <summary>The entry with that id, or none for an empty or unknown id.</summary>
    public ResourceEntry? GetEntry(string? resourceId)
    {
        if (string.IsNullOrEmpty(resourceId))
            return null;
        foreach (var entry in entries)
            if (string.Equals(entry.resourceId, resourceId, StringComparison.Ordinal))
                return entry;
        return null;
    }
}

public sealed class ResourceEntry
{
    public string resourceId = "";
    public string displayName = "";
    public string shortName = "";

    /// <summary>Free text that may name a level ("Requires Level 30").</summary>
    public string requirements = "";
    public List<ResourceBonus> bonuses = [];
}

/// <summary>
/// One stat bonus of a resource: a flat value, or a ranged one that shrinks from <see cref="maxValue"/> near the
/// middle of the map to <see cref="minValue"/> at the outer distance.
/// </summary>
public sealed class ResourceBonus
{
    public StatType statType;
    public float value;
    public bool ranged;
    public float minValue;
    public float maxValue;
    public float innerDistance;
    public float outerDistance;

    /// <summary>The bonus for a tile at <paramref name="gridPos"/>, measured from the map's middle.</summary>
    public float ValueAt(Vector2Int gridPos, ResourceEntry entry)
    {
        if (!ranged)
            return value;
        var distance = MathF.Sqrt((float)gridPos.X * gridPos.X + (float)gridPos.Y * gridPos.Y);
        var span = outerDistance - innerDistance;
        var t = span <= 0f ? (distance >= outerDistance ? 1f : 0f) : Math.Clamp((distance - innerDistance) / span, 0f, 1f);
        return MathF.Floor(maxValue + (minValue - maxValue) * t + 0.5f);
    }
}
