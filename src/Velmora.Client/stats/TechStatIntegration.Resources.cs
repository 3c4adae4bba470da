using Velmora.Engine.Scene;
using Velmora.Client.Economy;
using Velmora.Client.Territory;
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

// Resource bonuses: a resource counts once unlocked; the owned tiles are summed once per recalculation.
public partial class TechStatIntegration
{
    readonly Dictionary<StatType, float> _resourceTotals = [];
    readonly Dictionary<string, ResourceEntry?> _resourceEntryScratch = new(StringComparer.Ordinal);
    bool _resourceTotalsHeld;

    static readonly HashSet<StatType> AllyOnlyStats = [StatType.ManpowerMaxFromAllies, StatType.ManpowerRegenFromAllies, StatType.EnergyRegenFromAllies];

    public void ApplyResourceBonuses(List<StatValue> stats)
    {
        if (TerritoryManager.Instance is null)
            return;
        if (resourceDatabase is not null)
        {
            BuildResourceTotals();
            _resourceTotalsHeld = true;
        }
        foreach (var entry in stats)
        {
            if (!entry.isNumeric || AllyOnlyStats.Contains(entry.statType))
                continue;
            var bonus = GetFilteredResourceBonus(entry.statType);
            if (entry.statType == StatType.GeographicEfficiency)
                entry.numericValue += StatFormulas.CapResourceGeo(bonus);
            else if (bonus != 0)
                entry.numericValue += bonus;
        }
    }

    public float GetFilteredResourceBonus(StatType stat)
    {
        if (resourceDatabase is null)
            return TerritoryManager.Instance?.GetTotalResourceBonus(stat) ?? 0;
        if (TerritoryManager.Instance is null)
            return 0;
        if (!_resourceTotalsHeld)
            BuildResourceTotals();
        return _resourceTotals.GetValueOrDefault(stat);
    }

    public void BuildResourceTotals()
    {
        _resourceTotals.Clear();
        _resourceEntryScratch.Clear();
        if (TerritoryManager.Instance?.GetOwnedResourceTiles() is not { } tiles || resourceDatabase is not { } db)
            return;
        foreach (var tile in tiles)
        {
            if (!_resourceEntryScratch.TryGetValue(tile.resourceId, out var entry))
                _resourceEntryScratch[tile.resourceId] = entry = IsResourceUnlocked(tile.resourceId) ? db.GetEntry(tile.resourceId) : null;
            if (entry?.bonuses is not { } bonuses)
                continue;
            foreach (var bonus in bonuses)
                _resourceTotals[bonus.statType] = _resourceTotals.GetValueOrDefault(bonus.statType) + bonus.ValueAt(tile.tilePos, entry);
        }
    }

    /// <summary>A resource that techs list needs one of them active, and the level its requirement names.</summary>
    public bool IsResourceUnlocked(string resourceId)
    {
        if (techDatabase is { } db)
        {
            var gated = false;
            var active = false;
            foreach (var tech in db.allTechs)
            {
                if (!tech.enabledResources.Contains(resourceId))
                    continue;
                gated = true;
                if (tech.IsActive())
                {
                    active = true;
                    break;
                }
            }
            if (gated && !active)
                return false;
        }
        if (resourceDatabase?.GetEntry(resourceId) is { } entry)
        {
            var needed = ParseLevelRequirement(entry.requirements);
            if (needed > 0 && (advancesPanel.Alive()?.playerLevel ?? 1) < needed)
                return false;
        }
        return true;
    }

    /// <summary>The level a requirement text names ("Requires Level 30"); too large a number is never met.</summary>
    public static int ParseLevelRequirement(string? requirements) => ResourceRules.ParseLevelRequirement(requirements);
}
