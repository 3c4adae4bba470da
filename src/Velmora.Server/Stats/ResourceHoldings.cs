using Velmora.Rules.Map;
using Velmora.Rules.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Stats;

/// <summary>
/// What the resource tiles a nation holds add to its stats, by stat name, as the game's calculator sums them: a
/// resource counts once a tech that enables it is active (or no tech lists it) and the nation has the level its
/// requirement names; a ranged bonus depends on how far the tile lies from the centre.
/// </summary>
public static class ResourceHoldings
{
    public static Dictionary<string, float> Totals(LandMap land, IEnumerable<(int X, int Y)> tiles, int level, IReadOnlyCollection<string> activeTechIds)
    {
        var totals = new Dictionary<string, float>(StringComparer.Ordinal);
        var unlocked = new Dictionary<string, ResourceRecord?>(StringComparer.Ordinal);
        foreach (var (x, y) in tiles)
        {
            if (land.ResourceAt(x, y) is not { } id)
                continue;
            if (!unlocked.TryGetValue(id, out var record))
                unlocked[id] = record = IsUnlocked(id, level, activeTechIds) ? ResourceRules.Resource(id) : null;
            if (record is null)
                continue;
            var range = land.Ranges?.Get(id);
            foreach (var bonus in record.bonuses)
            {
                var value = bonus.useRange
                    ? ResourceRules.RangedValue(bonus.minValue, bonus.maxValue,
                        range is null ? 0f : ResourceRange.OuterT(x, y, range.rangeInnerDistance, range.rangeOuterDistance))
                    : bonus.value;
                totals[bonus.statType] = totals.GetValueOrDefault(bonus.statType) + value;
            }
        }
        return totals;
    }

    /// <summary>
    /// Adds the tiles the operator counts as held wherever they lie, by resource id: they obey the same unlocks, and a
    /// ranged bonus of theirs gives its strongest value.
    /// </summary>
    public static void AddGranted(Dictionary<string, float> totals, IReadOnlyDictionary<string, int> granted, int level, IReadOnlyCollection<string> activeTechIds)
    {
        foreach (var (id, count) in granted)
        {
            if (!IsUnlocked(id, level, activeTechIds) || ResourceRules.Resource(id) is not { } record)
                continue;
            foreach (var bonus in record.bonuses)
            {
                var value = bonus.useRange ? ResourceRules.RangedValue(bonus.minValue, bonus.maxValue, 0f) : bonus.value;
                totals[bonus.statType] = totals.GetValueOrDefault(bonus.statType) + count * value;
            }
        }
    }

    public static bool IsUnlocked(string resourceId, int level, IReadOnlyCollection<string> activeTechIds)
    {
        var gated = false;
        foreach (var tech in StatData.Techs)
        {
            if (!tech.enabledResources.Contains(resourceId))
                continue;
            gated = true;
            if (activeTechIds.Contains(tech.techID))
                return LevelMet(resourceId, level);
        }
        return !gated && LevelMet(resourceId, level);
    }

    static bool LevelMet(string resourceId, int level) =>
        ResourceRules.Resource(resourceId) is not { } r || ResourceRules.ParseLevelRequirement(r.requirements) is var needed && (needed <= 0 || level >= needed);
}
