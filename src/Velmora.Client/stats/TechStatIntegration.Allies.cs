/*
 * Keeps the allies' stats sent by the server and works their shares into a stat list.
 * SetServerAllyStats replaces the records; the other methods only read them. ApplyAllySharing and
 * InjectAllyBaseContributions add to existing values, so each should run once on a freshly built
 * list, or the allies would count twice.
 */
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Territory;

namespace Velmora.Client.Stats;

/// <summary>One ally's line of the allied-bonus summary.</summary>
public readonly record struct AllyBonusEntry(string name, float pct, float tech, float bio, float psi);

// Ally sharing: the allies' capacities join after the server's base values, their rates after the burn is taken.
public partial class TechStatIntegration
{
    List<AllyStatEntry> _serverAllyStats = [];

    public IReadOnlyList<AllyStatEntry> ServerAllyStats => _serverAllyStats;

    public float CachedAllyBonusPct { get; private set; }
    public float CachedAllyStartingPct { get; private set; }
    public AllyBonusEntry[] AllyBonusEntries { get; private set; } = [];

    public virtual void SetServerAllyStats(List<AllyStatEntry>? allies)
    {
        // Null empties the list, so the loops here need no null check.
        _serverAllyStats = allies ?? [];
        TerritoryManager.Instance?.MarkFogDirty();
    }

    void BuildAllyBonusEntries()
    {
        // One percentage, taken from the first record, is used for each entry; with no allies it
        // is 0.
        var pct = _serverAllyStats.Count > 0 ? _serverAllyStats[0].effectivePct : 0;
        var alliances = AlliesPanel.Instance?.currentAlliances;
        var entries = new AllyBonusEntry[_serverAllyStats.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var record = _serverAllyStats[i];
            // An ally not found among the current alliances is named by position: the record at
            // index 1 becomes "Ally 2".
            var name = alliances?.FirstOrDefault(a => a.nationId == record.allyId)?.nationName ?? string.Format("Ally {0}", i + 1);
            entries[i] = new AllyBonusEntry(name, pct, record.tech, record.bio, record.psi);
        }
        AllyBonusEntries = entries;
    }

    public void ApplyAllySharing(List<StatValue> stats)
    {
        // With no allies the list is left untouched, including the rows for shares from allies.
        if (_serverAllyStats.Count == 0)
            return;
        float mpMax = 0, energyMax = 0, mpRate = 0, energyRate = 0;
        foreach (var ally in _serverAllyStats)
        {
            mpMax += ally.mpMax;
            energyMax += ally.energyMax;
            mpRate += ally.mpRate;
            energyRate += ally.energyRate;
        }
        // Flooring comes after summing: two allies with 10.6 each give 21, not 20.
        AddToStat(stats, StatType.ManpowerMax, MathF.Floor(mpMax));
        AddToStat(stats, StatType.EnergyReserves, MathF.Floor(energyMax));
        SetStat(stats, StatType.ManpowerMaxFromAllies, MathF.Floor(mpMax));
        SetStat(stats, StatType.ManpowerRegenFromAllies, MathF.Floor(mpRate));
        // The two rates are only reported here; InjectAllyBaseContributions adds them to the
        // generation rows.
        SetStat(stats, StatType.EnergyRegenFromAllies, MathF.Floor(energyRate));
    }

    public void InjectAllyBaseContributions(List<StatValue> stats)
    {
        foreach (var ally in _serverAllyStats)
        {
            // Shares go in unrounded.
            AddToStat(stats, StatType.Tech, ally.tech);
            AddToStat(stats, StatType.Bio, ally.bio);
            AddToStat(stats, StatType.Psi, ally.psi);
            AddToStat(stats, StatType.ManpowerGenerationRate, ally.mpRate);
            AddToStat(stats, StatType.EnergyGenerationRate, ally.energyRate);
        }
    }

    void CacheAllyParts()
    {
        // Unlike the rows, these cached sums keep their fractions; with no allies they are 0.
        CachedMPMaxFromAllies = _serverAllyStats.Sum(a => a.mpMax);
        CachedMPRegenFromAllies = _serverAllyStats.Sum(a => a.mpRate);
        CachedEnergyRegenFromAllies = _serverAllyStats.Sum(a => a.energyRate);
    }
}
