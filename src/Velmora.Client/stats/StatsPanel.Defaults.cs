/*
 * Fills the stat list with its starting rows, so that readers find entries before any
 * recalculation has run. The rows mix three sources: live panels and territory where they exist,
 * the last values fetched from the server, and the StatDefaults asset for the rest. Without that
 * asset a fixed sample list is used instead. DefaultsRows is kept apart and static because the
 * recalculation's base list holds the same block of rows.
 */
using Velmora.Engine.Scene;
using Velmora.Client.Nation;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;

namespace Velmora.Client.Stats;

// The default list: what the store holds before the first recalculation.
public sealed partial class StatsPanel
{
    /// <summary>
    /// Rebuilds the list from nothing, so changes made to its entries are lost. What must outlive a
    /// reload is held in fields and properties, such as the earned experience and the server's
    /// storage figures, and is read back into the new rows here.
    /// </summary>
    public void LoadDefaultStats()
    {
        // Both branches below only append, so without this a second load would leave every row in
        // the list twice.
        currentStats.Clear();
        // With no defaults asset the sample list stands alone: territory, level and server values
        // are not mixed in here.
        if (statDefaults is not { } d)
        {
            Log.Warning("StatDefaults not assigned! Using hardcoded values.");
            LoadSampleStats();
            return;
        }
        int level;
        // The live level wins over the asset's. It also decides the Total Defense row further
        // down, so both rows follow the same source.
        if (advancesPanel.Alive() is { } advances)
        {
            level = advances.playerLevel;
            Log.Info(string.Format("<color=green>StatsPanel: Using level {0} from AdvancesPanel</color>", level));
        }
        else
        {
            Log.Warning("AdvancesPanel reference is NULL! Using default level from StatDefaults. Please link AdvancesPanel to StatsPanel component!");
            level = d.level;
        }
        int total, border, interior, main;
        // The territory is used only when the player holds at least one tile. Otherwise border and
        // interior are computed from the default total, and the main landmass is set equal to that
        // total, as if the land were one piece.
        if (TerritoryManager.Instance is { PlayerTileCount: > 0 } territory)
            (total, border, interior, main) = (territory.PlayerTileCount, territory.BorderLength, territory.InteriorTileCount, territory.MainLandmassSize);
        else
        {
            total = d.totalLand;
            (border, interior, main) = (StatDefaults.CalculateBorderLength(total), StatDefaults.CalculateInteriorTiles(total), total);
        }
        // With no live calculator the allowance is 0, so the alliance row reads "n / 0" and the
        // allied bonus falls to its base of 85.
        var allowed = TechStatIntegration.Live?.MaxAlliancesAllowed ?? 0;
        var totalDefense = StatDefaults.HasTotalDefense(level) ? "Yes" : "No";
        // Both experience rows start from the same accumulator, so a reload does not wipe what was
        // earned. The allied bonus is two points per allowed alliance on top of 85: an allowance
        // of 3 gives 3 * 2 + 85 = 91. Rows built from a string are for display, such as "1 / 3"
        // for one alliance out of three; code that needs the number must go to its source. The
        // counter-invade chance is passed to DefaultsRows as an argument because it comes from the
        // rules and not from the asset.
        currentStats.AddRange(
        [
            new(StatType.Level, level),
            new(StatType.ExperiencePoints, _xpEarnedAccumulator),
            new(StatType.Tech, d.tech),
            new(StatType.Bio, d.bio),
            new(StatType.Psi, d.psi),
            new(StatType.TotalLand, total),
            new(StatType.SupportableLand, d.supportableLand),
            new(StatType.InteriorLand, interior),
            new(StatType.MainLandmassSize, main),
            new(StatType.BorderLength, border),
            new(StatType.GeographicEfficiency, "—"),
            new(StatType.ExperienceMultiplier, d.experienceMultiplier),
            ..DefaultsRows(d, Rules.Stats.StatFormulas.CounterInvadeBase),
            new(StatType.TotalDefense, totalDefense),
            new(StatType.MaxAlliances, string.Format("{0} / {1}", CurrentAllianceCount(), allowed)),
            new(StatType.AlliedBonusPercent, allowed * 2 + 85),
            new(StatType.StorageStructuresBuilt, string.Format("{0} / {1}", ServerStorageBuilt, ServerStorageMax)),
            new(StatType.ManpowerStoredForAllies, MathF.Floor(ServerStorageManpowerStored)),
            new(StatType.EnergyStoredForAllies, MathF.Floor(ServerStorageEnergyStored)),
            new(StatType.ManpowerMaxFromAllies, d.manpowerMaxFromAllies),
            new(StatType.ManpowerRegenFromAllies, d.manpowerRegenFromAllies),
            new(StatType.EnergyRegenFromAllies, d.energyRegenFromAllies),
            new(StatType.Agriculture, 0),
            new(StatType.XPFromStorageStructures, ServerStorageXpPerDay),
            new(StatType.TotalXPGenerated, d.totalXPGenerated),
            new(StatType.XPEarned, _xpEarnedAccumulator),
            new(StatType.RebirthLevelBonus, advancesPanel.Alive()?.playerRebirthCount ?? 0),
        ]);
        // The level's source is named so that a log shows whether the AdvancesPanel link was alive
        // during this load.
        Log.Info(string.Format("Loaded default stats - Level {0} (from {1}), Border: {2}, Interior: {3}, Total Defense: {4}", level,
            advancesPanel.Alive() is null ? "StatDefaults" : "AdvancesPanel", StatDefaults.CalculateBorderLength(total),
            StatDefaults.CalculateInteriorTiles(total), totalDefense));
    }

    /// <summary>The alliance count of the scene's allies panel, else of the linked one.</summary>
    internal int CurrentAllianceCount() => (AlliesPanel.Instance ?? alliesPanel.Alive())?.GetCurrentAllianceCount() ?? 0;

    /// <summary>A filled-in sample shown when the scene forgot the defaults, so the tab is never blank.</summary>
    void LoadSampleStats()
    {
        (StatType, float)[] numbers =
        [
            (StatType.Level, 95), (StatType.ExperiencePoints, 1893663), (StatType.Tech, 207), (StatType.Bio, 125), (StatType.Psi, 140),
            (StatType.TotalLand, 586), (StatType.SupportableLand, 958), (StatType.InteriorLand, 404), (StatType.MainLandmassSize, 586),
            (StatType.BorderLength, 316), (StatType.GeographicEfficiency, 100), (StatType.ExperienceMultiplier, 380),
            (StatType.ManpowerMax, 273050), (StatType.ManpowerGenerationRate, 10776), (StatType.ManpowerPerAttack, 197),
            (StatType.CriticalHitChance, 44), (StatType.CounterInvadeChance, 27), (StatType.SplashDamage, 20),
            (StatType.MaxSimultaneousAttacks, 4), (StatType.MapVision, 8), (StatType.EnergyGenerationRate, 3381),
            (StatType.EnergyBurnRate, 113), (StatType.EnergyReserves, 33240), (StatType.HitPointsPerSquare, 120),
            (StatType.HitPointsRestoreRate, 237), (StatType.SalvageValue, 90), (StatType.FortificationHitPoints, 20),
            (StatType.FortificationDiscount, 25), (StatType.DefenseDiscount, 35),
        ];
        // Appends without clearing, so the caller must have emptied the list. The sample has no
        // XPEarned or AlliedBonusPercent row, and code that looks those up has to accept null.
        foreach (var (type, value) in numbers)
            currentStats.Add(new StatValue(type, value));
        // These rows hold text, so they cannot go in the float tables around them. They sit
        // between the two tables to keep the rows in the same relative order as the default list.
        currentStats.AddRange(
        [
            new(StatType.Invisibility, "Yes"), new(StatType.Insurgency, "No"), new(StatType.TotalDefense, "Yes"),
            new(StatType.MaxAlliances, "2 / 3"), new(StatType.StorageStructuresBuilt, "0 / 12"),
        ]);
        (StatType, float)[] rest =
        [
            (StatType.ManpowerStoredForAllies, 0), (StatType.EnergyStoredForAllies, 0), (StatType.ManpowerMaxFromAllies, 0),
            (StatType.ManpowerRegenFromAllies, 0), (StatType.EnergyRegenFromAllies, 0), (StatType.Agriculture, 150),
            (StatType.XPFromStorageStructures, 0), (StatType.TotalXPGenerated, 2500000), (StatType.RebirthLevelBonus, 10),
        ];
        // The second table closes the list with the ally, agriculture and experience rows, which
        // come after the storage text row.
        foreach (var (type, value) in rest)
            currentStats.Add(new StatValue(type, value));
    }

    /// <summary>
    /// The rows read straight from the defaults, from the manpower store to Insurgency, in the list's order; the
    /// default list and the recalculation's base list both hold them.
    /// </summary>
    internal static StatValue[] DefaultsRows(StatDefaults d, int counterInvadeChance) =>
    [
            new(StatType.ManpowerMax, d.manpowerMax),
            new(StatType.ManpowerGenerationRate, d.manpowerGenerationRate),
            new(StatType.ManpowerPerAttack, d.manpowerPerAttack),
            new(StatType.CriticalHitChance, d.criticalHitChance),
            new(StatType.CounterInvadeChance, counterInvadeChance),
            new(StatType.SplashDamage, d.splashDamage),
            new(StatType.MaxSimultaneousAttacks, d.maxSimultaneousAttacks),
            new(StatType.MapVision, d.mapVision),
            new(StatType.EnergyGenerationRate, d.energyGenerationRate),
            new(StatType.EnergyBurnRate, d.energyBurnRate),
            new(StatType.EnergyReserves, d.energyReserves),
            new(StatType.HitPointsPerSquare, d.hitPointsPerSquare),
            new(StatType.HitPointsRestoreRate, d.hitPointsRestoreRate),
            new(StatType.SalvageValue, d.salvageValue),
            new(StatType.FortificationHitPoints, d.fortificationHitPoints),
            new(StatType.FortificationDiscount, d.fortificationDiscount),
            new(StatType.DefenseDiscount, d.defenseDiscount),
            new(StatType.Invisibility, d.invisibility ? "Yes" : "No"),
            new(StatType.Insurgency, d.insurgency ? "Yes" : "No"),
    ];
}
