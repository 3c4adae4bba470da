/*
 * Applies the bonuses of active techs to a stat list and records how much came from which source.
 * ApplyTechBonuses sorts the bonuses into flats, percentages and yes/no switches, adds the flats,
 * takes a snapshot, and then computes each percentage from that snapshot. Along the way it refills
 * the private totals, split between bought techs and the rest. SumSources zeroes those totals, so
 * it has to run before PercentAmounts adds to them. Both walk the same ActiveBonuses sequence, and
 * MapBonusToStat links a bonus kind to its row.
 */
using Velmora.Client.Advances;
using Velmora.Engine.Platform;
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

// Tech bonuses: flats first, then percentages on the post-flat value, so percentages add up and never compound.
public partial class TechStatIntegration
{
    /// <summary>
    /// Stats that are themselves percentages. Their bonuses are added as points even when marked as
    /// a percentage: a critical hit chance of 44 with a bonus of 5 becomes 49, not 46.2.
    /// </summary>
    public static readonly HashSet<BonusType> AdditivePercentStats =
    [
        BonusType.Salvage_Percentage, BonusType.XP, BonusType.Geographic_Efficiency, BonusType.Critical_Hit,
        BonusType.Fortification_Discount, BonusType.Defense_Discount, BonusType.Splash_Damage, BonusType.Allied_Bonus_Percent,
    ];

    /// <summary>
    /// The offensive and defensive stats whose flat bonuses are also totalled by source in the two
    /// dictionaries below.
    /// </summary>
    public static readonly HashSet<StatType> RedBlueStats =
    [
        StatType.OffensiveTech, StatType.DefensiveTech, StatType.OffensiveBio, StatType.DefensiveBio, StatType.OffensivePsi, StatType.DefensivePsi,
    ];

    /// <summary>
    /// Summed percentage points for Tech, Bio and Psi: first over all sources, then for techs that
    /// were not bought, then for bought ones. Two bonuses of 10 give 20.
    /// </summary>
    float _pctBonusTech, _pctBonusBio, _pctBonusPsi;
    float _pctBonusTechPassive, _pctBonusBioPassive, _pctBonusPsiPassive;
    float _pctBonusTechPurchased, _pctBonusBioPurchased, _pctBonusPsiPurchased;
    /// <summary>
    /// The values of Tech, Bio and Psi after the flats and before the percentages, which are the
    /// base the percentage sums apply to.
    /// </summary>
    float _prePctTech, _prePctBio, _prePctPsi;
    /// <summary>
    /// These totals add up raw bonus values, so a flat 500 and a 10 percent bonus on the same stat
    /// count as 510. They tell how much was granted, not how far the stat moved.
    /// </summary>
    float _mpMaxFromTechs, _mpMaxFromPurchased, _mpRegenFromTechs, _mpRegenFromPurchased;
    float _energyRegenFromTechs, _energyRegenFromPurchased, _hpPerSquareFromTechs, _hpPerSquareFromPurchased;
    float _hpRegenFromTechs, _hpRegenFromPurchased, _agriFromTechs, _agriFromPurchased, _actionsFromTechs, _actionsFromPurchased;
    float _xpFromAdvances, _xpFromPurchased, _geoFromTechs, _geoFromPurchased, _critFromTechs, _critFromPurchased, _supportableFromTechs;
    /// <summary>
    /// Percentage bonuses turned into amounts in the stat's own unit: this line for techs that were
    /// not bought, the next for bought ones.
    /// </summary>
    float _mpMaxFromPassive, _mpRegenFromPassive, _energyRegenFromPassive, _hpPerSquareFromPassive, _hpRegenFromPassive;
    float _mpMaxPurchasedDollar, _mpRegenPurchasedDollar, _energyRegenPurchasedDollar, _hpPerSquarePurchasedDollar, _hpRegenPurchasedDollar;
    readonly Dictionary<StatType, float> _redBlueFromAdvances = [];
    readonly Dictionary<StatType, float> _redBlueFromPurchased = [];

    /// <summary>
    /// Returns 0 for a stat without such bonuses. Percentage bonuses on these stats are not
    /// included, since the dictionaries are filled from the flat list.
    /// </summary>
    public float GetRedBlueAdvances(StatType type) => _redBlueFromAdvances.GetValueOrDefault(type);

    public float GetRedBluePurchased(StatType type) => _redBlueFromPurchased.GetValueOrDefault(type);

    /// <summary>
    /// Null means the bonus changes no row, and callers skip it. A new bonus kind needs a case
    /// here, or it is logged and has no effect.
    /// </summary>
    public static StatType? MapBonusToStat(BonusType kind)
    {
        switch (kind)
        {
            case BonusType.Tech: return StatType.Tech;
            case BonusType.Psi: return StatType.Psi;
            case BonusType.Bio: return StatType.Bio;
            case BonusType.Max_Manpower: return StatType.ManpowerMax;
            case BonusType.Manpower_per_Attack: return StatType.ManpowerPerAttack;
            case BonusType.Manpower_Regeneration: return StatType.ManpowerGenerationRate;
            case BonusType.Max_Energy: return StatType.EnergyReserves;
            case BonusType.Energy_Regeneration: return StatType.EnergyGenerationRate;
            case BonusType.Hit_Points: return StatType.HitPointsPerSquare;
            case BonusType.Hit_Point_Regeneration: return StatType.HitPointsRestoreRate;
            case BonusType.Agriculture: return StatType.Agriculture;
            case BonusType.Salvage_Percentage: return StatType.SalvageValue;
            case BonusType.Alliances: return StatType.MaxAlliances;
            case BonusType.Actions: return StatType.MaxSimultaneousAttacks;
            case BonusType.XP: return StatType.ExperienceMultiplier;
            case BonusType.Geographic_Efficiency: return StatType.GeographicEfficiency;
            case BonusType.Critical_Hit: return StatType.CriticalHitChance;
            case BonusType.Fortification_Discount: return StatType.FortificationDiscount;
            case BonusType.Fortification_Hit_Points: return StatType.FortificationHitPoints;
            case BonusType.Vision: return StatType.MapVision;
            case BonusType.Invisibility: return StatType.Invisibility;
            case BonusType.Insurgency: return StatType.Insurgency;
            case BonusType.Defense_Discount: return StatType.DefenseDiscount;
            case BonusType.Splash_Damage: return StatType.SplashDamage;
            case BonusType.Total_Land_Area: return StatType.SupportableLand;
            case BonusType.Allied_Bonus_Percent: return StatType.AlliedBonusPercent;
            case BonusType.Offense_Tech: return StatType.OffensiveTech;
            case BonusType.Offensive_Psi: return StatType.OffensivePsi;
            case BonusType.Offensive_Bio: return StatType.OffensiveBio;
            case BonusType.Defensive_Tech: return StatType.DefensiveTech;
            case BonusType.Defensive_Psi: return StatType.DefensivePsi;
            case BonusType.Defensive_Bio: return StatType.DefensiveBio;
            // These kinds are known to have no row, so they return null without the warning that
            // an unmapped kind gets.
            case BonusType.Credits or BonusType.Rebirth or BonusType.Members or BonusType.Vampiric_Manpower or BonusType.Vampiric_Energy:
                return null;
            default:
                Log.Warning(string.Format("BonusType {0} not mapped to StatType", kind));
                return null;
        }
    }

    IEnumerable<(TechData Tech, TechBonus Bonus)> ActiveBonuses(TechDatabase db)
    {
        // The list with duplicates is used, so a tech that appears in it twice has its bonuses
        // counted twice.
        foreach (var tech in db.AllTechsWithDuplicates)
        {
            // Inactive techs, and techs without a bonus list, contribute nothing.
            if (!tech.IsActive() || tech.bonuses is null)
                continue;
            foreach (var bonus in tech.bonuses)
                yield return (tech, bonus);
        }
    }

    /// <summary>
    /// Changes the given list in place and adds to its numbers, so it must be given a freshly built
    /// list; a second run on the same one would stack the bonuses again. Without a tech database,
    /// both the list and the recorded totals stay as they were.
    /// </summary>
    public void ApplyTechBonuses(List<StatValue> stats)
    {
        if (techDatabase is not { } db)
        {
            Log.Warning("TechDatabase not assigned to TechStatIntegration!");
            return;
        }
        var flat = new List<(TechBonus Bonus, bool Bought)>();
        var percent = new List<TechBonus>();
        var passive = new List<TechBonus>();
        var bought = new List<TechBonus>();
        var switches = new List<TechBonus>();
        foreach (var (tech, bonus) in ActiveBonuses(db))
        {
            var isBought = TechKinds.IsBought(tech.techType);
            // Switches are taken out first because their rows hold text, and a number added to
            // them would mean nothing.
            if (bonus.bonusType is BonusType.Invisibility or BonusType.Insurgency)
                switches.Add(bonus);
            else if (AdditivePercentStats.Contains(bonus.bonusType) || !bonus.isPercentage)
                flat.Add((bonus, isBought));
            else
            {
                // A percentage bonus goes into two lists: the full one drives the stats, while the
                // split by source only feeds the recorded totals.
                percent.Add(bonus);
                (isBought ? bought : passive).Add(bonus);
            }
        }
        (_pctBonusTech, _pctBonusBio, _pctBonusPsi) = WhiteSums(percent);
        (_pctBonusTechPassive, _pctBonusBioPassive, _pctBonusPsiPassive) = WhiteSums(passive);
        (_pctBonusTechPurchased, _pctBonusBioPurchased, _pctBonusPsiPurchased) = WhiteSums(bought);
        // Must come before the PercentAmounts calls below: it resets the fields they add to, and
        // running it later would erase their results.
        SumSources(db);

        // The dictionaries persist between runs, so they are emptied first or each recalculation
        // would add to the last.
        _redBlueFromAdvances.Clear();
        _redBlueFromPurchased.Clear();
        foreach (var (bonus, isBought) in flat)
        {
            if (MapBonusToStat(bonus.bonusType) is not { } stat)
                continue;
            AddToStat(stats, stat, bonus.bonusValue);
            if (RedBlueStats.Contains(stat))
            {
                var map = isBought ? _redBlueFromPurchased : _redBlueFromAdvances;
                // The stat itself takes every flat bonus above; this only notes which source it
                // came from.
                map[stat] = map.GetValueOrDefault(stat) + bonus.bonusValue;
            }
        }

        // A snapshot of the numbers after the flats. Text rows are left out, and TryAdd keeps the
        // first entry if a type appears twice, where Add would throw.
        var postFlat = new Dictionary<StatType, float>();
        foreach (var s in stats)
            if (s.isNumeric)
                postFlat.TryAdd(s.statType, s.numericValue);
        // A stat that is missing or held as text gives 0 here.
        _prePctTech = postFlat.GetValueOrDefault(StatType.Tech);
        _prePctBio = postFlat.GetValueOrDefault(StatType.Bio);
        _prePctPsi = postFlat.GetValueOrDefault(StatType.Psi);
        // Both calls use the same snapshot, so the recorded amounts do not depend on the order of
        // the sources.
        PercentAmounts(passive, postFlat, ref _mpMaxFromPassive, ref _mpRegenFromPassive, ref _energyRegenFromPassive,
            ref _hpPerSquareFromPassive, ref _hpRegenFromPassive);
        PercentAmounts(bought, postFlat, ref _mpMaxPurchasedDollar, ref _mpRegenPurchasedDollar, ref _energyRegenPurchasedDollar,
            ref _hpPerSquarePurchasedDollar, ref _hpRegenPurchasedDollar);

        foreach (var bonus in percent)
        {
            // A percentage on a missing row or a text row is dropped.
            if (MapBonusToStat(bonus.bonusType) is not { } stat || Find(stats, stat) is not { isNumeric: true } entry)
                continue;
            // The percentage is taken from the snapshot and not from the growing entry. With a
            // base of 200 and a flat 20 the snapshot is 220; two bonuses of 10 percent add 22
            // each, giving 264, while compounding would give 266.2.
            var on = postFlat.TryGetValue(stat, out var f) ? f : entry.numericValue;
            entry.numericValue += on * bonus.bonusValue / 100f;
        }
        // A switch can only turn a row to "Yes"; the "No" comes from the list's starting rows. A
        // numeric or missing row is left alone.
        foreach (var bonus in switches)
            if (MapBonusToStat(bonus.bonusType) is { } stat && Find(stats, stat) is { isNumeric: false } entry)
                entry.stringValue = "Yes";
    }

    /// <summary>
    /// Adds up percentage points, not amounts, for the three base stats and ignores other kinds. An
    /// empty list gives zeros.
    /// </summary>
    static (float Tech, float Bio, float Psi) WhiteSums(List<TechBonus> bonuses)
    {
        float tech = 0, bio = 0, psi = 0;
        foreach (var b in bonuses)
        {
            if (b.bonusType == BonusType.Tech) tech += b.bonusValue;
            else if (b.bonusType == BonusType.Bio) bio += b.bonusValue;
            else if (b.bonusType == BonusType.Psi) psi += b.bonusValue;
        }
        return (tech, bio, psi);
    }

    /// <summary>Every bonus value by kind, flat and percentage alike, split into advances and bought techs.</summary>
    void SumSources(TechDatabase db)
    {
        // The resets include the amount fields that PercentAmounts fills afterwards, although this
        // method does not sum into those itself.
        _mpMaxFromTechs = _mpMaxFromPurchased = _mpRegenFromTechs = _mpRegenFromPurchased = 0;
        _energyRegenFromTechs = _energyRegenFromPurchased = _hpPerSquareFromTechs = _hpPerSquareFromPurchased = 0;
        _hpRegenFromTechs = _hpRegenFromPurchased = _agriFromTechs = _agriFromPurchased = _actionsFromTechs = _actionsFromPurchased = 0;
        _xpFromAdvances = _xpFromPurchased = _geoFromTechs = _geoFromPurchased = _critFromTechs = _critFromPurchased = _supportableFromTechs = 0;
        _mpMaxFromPassive = _mpRegenFromPassive = _energyRegenFromPassive = _hpPerSquareFromPassive = _hpRegenFromPassive = 0;
        _mpMaxPurchasedDollar = _mpRegenPurchasedDollar = _energyRegenPurchasedDollar = _hpPerSquarePurchasedDollar = _hpRegenPurchasedDollar = 0;
        foreach (var (tech, bonus) in ActiveBonuses(db))
        {
            var b = TechKinds.IsBought(tech.techType);
            var v = bonus.bonusValue;
            // Kinds without a case are not recorded by source, but they still reach the stats
            // through ApplyTechBonuses.
            switch (bonus.bonusType)
            {
                case BonusType.Max_Manpower: if (b) _mpMaxFromPurchased += v; else _mpMaxFromTechs += v; break;
                case BonusType.Manpower_Regeneration: if (b) _mpRegenFromPurchased += v; else _mpRegenFromTechs += v; break;
                case BonusType.Energy_Regeneration: if (b) _energyRegenFromPurchased += v; else _energyRegenFromTechs += v; break;
                case BonusType.Hit_Points: if (b) _hpPerSquareFromPurchased += v; else _hpPerSquareFromTechs += v; break;
                case BonusType.Hit_Point_Regeneration: if (b) _hpRegenFromPurchased += v; else _hpRegenFromTechs += v; break;
                case BonusType.Agriculture: if (b) _agriFromPurchased += v; else _agriFromTechs += v; break;
                case BonusType.Actions: if (b) _actionsFromPurchased += v; else _actionsFromTechs += v; break;
                case BonusType.XP: if (b) _xpFromPurchased += v; else _xpFromAdvances += v; break;
                case BonusType.Geographic_Efficiency: if (b) _geoFromPurchased += v; else _geoFromTechs += v; break;
                case BonusType.Critical_Hit: if (b) _critFromPurchased += v; else _critFromTechs += v; break;
                // Supportable land has a single total, so bought and other techs are added
                // together.
                case BonusType.Total_Land_Area: _supportableFromTechs += v; break;
            }
        }
    }

    /// <summary>
    /// Turns percentage bonuses on five stats into amounts and adds them to the caller's fields. It
    /// does not reset those fields and does not touch the stat list.
    /// </summary>
    static void PercentAmounts(List<TechBonus> bonuses, Dictionary<StatType, float> postFlat,
        ref float mpMax, ref float mpRegen, ref float energyRegen, ref float hpPerSquare, ref float hpRegen)
    {
        foreach (var b in bonuses)
        {
            var stat = b.bonusType switch
            {
                BonusType.Max_Manpower => StatType.ManpowerMax,
                BonusType.Manpower_Regeneration => StatType.ManpowerGenerationRate,
                BonusType.Energy_Regeneration => StatType.EnergyGenerationRate,
                BonusType.Hit_Points => StatType.HitPointsPerSquare,
                BonusType.Hit_Point_Regeneration => StatType.HitPointsRestoreRate,
                _ => (StatType?)null,
            };
            // Skips kinds outside the five, and stats that had no numeric row when the snapshot
            // was taken.
            if (stat is not { } s || !postFlat.TryGetValue(s, out var f))
                continue;
            // For example, 10 percent on a post-flat value of 5000 is 10 / 100 * 5000 = 500.
            var amount = b.bonusValue / 100f * f;
            switch (s)
            {
                case StatType.ManpowerMax: mpMax += amount; break;
                case StatType.ManpowerGenerationRate: mpRegen += amount; break;
                case StatType.EnergyGenerationRate: energyRegen += amount; break;
                case StatType.HitPointsPerSquare: hpPerSquare += amount; break;
                // Only HitPointsRestoreRate can reach the default, since the switch above yields
                // just five stats. A sixth stat added there needs its own case here, or it would
                // be counted as hit point regeneration.
                default: hpRegen += amount; break;
            }
        }
    }
}
