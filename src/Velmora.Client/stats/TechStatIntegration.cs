/*
 * Turns default values, bonuses and server figures into one list of stat entries for the stats
 * panel. Tech events, a change of alliances and the ally load begun in Start all lead through
 * TriggerRecalculate to RecalculateAllStats, which lets one run through at a time. A run starts
 * from a fresh list and edits its entries in place through Find, AddToStat and SetStat, which pass
 * over missing entries. The order of steps matters, since several read a value before a later step
 * scales it or turns it into text. Fields prefixed Cached keep the parts of a run, and those
 * prefixed _server or _has hold server figures that steer it.
 */
using System.Collections;
using Velmora.Client.Advances;
using Velmora.Client.Diagnostics;
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Stats;

/// <summary>
/// The nation-stat calculator. On request it rebuilds every stat in one fixed order: defaults and level, techs, the
/// administrators' adjustments, resources, burn, land, allies and the server's snapshots; then hands the list to the
/// store and raises the stats-recalculated event. A call made during a run is dropped, not queued.
/// </summary>
public partial class TechStatIntegration : Behaviour
{
    const float StepLogMs = 4f;

    /// <summary>The calculator; a destroyed one reads as none through <see cref="Live"/>.</summary>
    public static TechStatIntegration? instance;

    /// <summary>
    /// Used when StatsPanel.Instance is null; with neither panel a run stops with a warning.
    /// </summary>
    public StatsPanel? statsPanel;
    public StatDefaults? statDefaults;
    public TechDatabase? techDatabase;
    public ResourceDatabase? resourceDatabase;
    /// <summary>
    /// Gives the level, cycle XP and rebirth count; without it they read as 1, 0 and 0.
    /// </summary>
    public AdvancesPanel? advancesPanel;
    public AlliesPanel? alliesPanel;
    public LevelConfig? levelConfig;

    /// <summary>
    /// True for the whole run, including the final notification, so a listener that asks for
    /// another recalculation from there returns at once instead of recursing.
    /// </summary>
    bool isRecalculating;

    /// <summary>The live calculator, or none: one destroyed with an earlier scene counts as none.</summary>
    public static TechStatIntegration? Live => instance.Alive();

    /// <summary>
    /// Keeps the limit as a number, because WriteAllianceCount turns the MaxAlliances entry into
    /// text during the same run.
    /// </summary>
    public int MaxAlliancesAllowed { get; set; }

    protected override void Awake()
    {
        // Comparing with Live rather than the raw field lets a new calculator take over from a
        // destroyed one.
        if (Live is { } other && other != this)
        {
            // Destroys the whole node, not just this behaviour, and leaves the registered instance
            // in place.
            Objects.Destroy(Node);
            return;
        }
        instance = this;
    }

    /// <summary>
    /// The event is static, so the subscription must be paired with the removal in OnDisable;
    /// otherwise a disabled calculator would still be called.
    /// </summary>
    protected override void OnEnable() => AlliesPanel.OnAlliancesChanged += OnAllianceCountChanged;

    protected override void OnDisable() => AlliesPanel.OnAlliancesChanged -= OnAllianceCountChanged;

    protected override void Start() => StartRoutine(EnsureAllyDataLoaded());

    /// <summary>
    /// Holds back the first recalculation until the session names a nation and a world and the
    /// allies panel has finished loading. With no panel in the scene it ends without recalculating.
    /// </summary>
    IEnumerator EnsureAllyDataLoaded()
    {
        while (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            yield return null;
        // The search includes hidden panels, so allies load even if their panel has not been
        // opened.
        var allies = AlliesPanel.Instance ?? Objects.FindFirst<AlliesPanel>(includeHidden: true);
        if (allies is null)
            yield break;
        yield return allies.EnsureLoaded();
        TriggerRecalculate();
    }

    int PanelLevel => advancesPanel.Alive()?.playerLevel ?? 1;

    public virtual void TriggerRecalculate() => RecalculateAllStats(PanelLevel);

    public void OnTechnologyResearched(string techID)
    {
        Log.Info("Technology " + techID + " researched - recalculating stats");
        TriggerRecalculate();
    }

    public void OnTechnologyExpired(string techID)
    {
        Log.Info("Technology " + techID + " expired - recalculating stats");
        TriggerRecalculate();
    }

    /// <summary>
    /// The count passed in is ignored; WriteAllianceCount asks the panel for it during the run.
    /// </summary>
    void OnAllianceCountChanged(int count) => TriggerRecalculate();

    public virtual void RecalculateAllStats(int nationLevel)
    {
        if (isRecalculating)
            return;
        isRecalculating = true;
        // The finally block clears both flags even when a step throws; a flag left set would make
        // each later call return at once.
        try
        {
            RecalculateAllStatsInternal(nationLevel);
        }
        finally
        {
            isRecalculating = false;
            _resourceTotalsHeld = false;
        }
    }

    void RecalculateAllStatsInternal(int nationLevel)
    {
        var panel = StatsPanel.Instance ?? statsPanel.Alive();
        // Returns before anything is written, so the panel keeps the list of the previous run.
        if (panel is null || statDefaults is not { } d)
        {
            Log.Warning("[TechStatIntegration] StatsPanel or StatDefaults not assigned!");
            return;
        }
        if (techDatabase is { } db)
            using (PerfLog.Measure("Stats:TechDbInit", StepLogMs))
                db.Initialize();

        // A new list each run keeps bonuses from piling up on the results of the last one.
        var stats = BaseList(panel, d, nationLevel);
        using (PerfLog.Measure("Stats:TechBonuses", StepLogMs))
            ApplyTechBonuses(stats);
        // Added before the values below are recorded, so these amounts count as base and not as
        // something resources gave.
        ApplyAdminAdjustments(stats);

        // Must be read while the entry is still numeric; after WriteAllianceCount GetStatNumeric
        // would return 0. The cast drops any fraction.
        MaxAlliancesAllowed = (int)GetStatNumeric(stats, StatType.MaxAlliances);
        // Values just before resources, so that the resource share can later be found by
        // subtraction.
        var beforeResources = new Dictionary<StatType, float>();
        foreach (var type in GeoScaledStats)
            beforeResources[type] = GetStatNumeric(stats, type);

        using (PerfLog.Measure("Stats:ResourceBonuses", StepLogMs))
            ApplyResourceBonuses(stats);
        CacheSourceParts(d, nationLevel);
        var resourcePart = AddWhitePercentOnResources(stats, beforeResources);
        AddBoughtPercentOnResources(stats);
        // The local estimate is only made while the server has sent no burn rates.
        if (!_hasServerBurnRates)
            ComputeLocalBurn(stats, beforeResources);

        // Bonuses may push the efficiency past its range, so it is held to 0 to 100 before the XP
        // and bonus figures are taken from it.
        var geo = Find(stats, StatType.GeographicEfficiency);
        if (geo is { isNumeric: true })
            geo.numericValue = Math.Clamp(geo.numericValue, 0, 100);
        CacheDailyXp(stats, panel);
        WriteAllianceCount(stats);
        // The bonus is what this run added above the snapshot, after clamping: a snapshot of 70
        // raised to 75 gives 5, and one of 98 raised by 5 stops at 100 and gives 2.
        var snapshotGeo = _hasNationStatsSnapshot && _latestNationStats is { } snap ? snap.geoEfficiency : 0;
        var geoBonus = geo is { isNumeric: true } ? geo.numericValue - snapshotGeo : 0;

        // The panel needs the new list first, because ApplyTerritoryStats and the later panel
        // calls take no list as argument.
        panel.currentStats = stats;
        using (PerfLog.Measure("Stats:ApplyTerritory", StepLogMs))
            panel.ApplyTerritoryStats();

        // Scaled values are rounded down: 137 at a multiplier of 0.8 is 109.6 and becomes 109.
        // Without a numeric efficiency the multiplier is 1 and only the rounding acts.
        var multiplier = GeoMultiplier(stats, geoBonus);
        foreach (var type in GeoScaledStats)
            if (Find(stats, type) is { isNumeric: true } entry)
                entry.numericValue = MathF.Floor(multiplier * entry.numericValue);

        // The first ally's percentage stands for the list; an empty list gives 0.
        CachedAllyBonusPct = _serverAllyStats.Count > 0 ? _serverAllyStats[0].effectivePct : 0;
        CachedAllyStartingPct = GetStatNumeric(stats, StatType.AlliedBonusPercent);
        BuildWhiteBreakdowns(multiplier, resourcePart);
        BuildAllyBonusEntries();
        // Replaces the three values after scaling, so the server's figures are not multiplied
        // again, and before the ally sharing step works on the list.
        if (_hasServerBaseStats)
        {
            OverrideStat(stats, StatType.Tech, _serverTech);
            OverrideStat(stats, StatType.Bio, _serverBio);
            OverrideStat(stats, StatType.Psi, _serverPsi);
        }
        ApplyAllySharing(stats);
        CacheAllyParts();
        // Taken off after scaling, so a burn of 10 costs the full 10 whatever the efficiency.
        if (_manpowerBurnRate > 0 && Find(stats, StatType.ManpowerGenerationRate) is { isNumeric: true } rate)
            rate.numericValue -= _manpowerBurnRate;
        InjectAllyBaseContributions(stats);
        // Comes after scaling and sharing, so nothing it writes is multiplied by the efficiency
        // again.
        if (_hasNationStatsSnapshot)
            ApplyNationSnapshot(stats);
        // The entry starts as the number 0 and becomes text of used and cap, which reads "0 / 0"
        // until server values exist.
        if (Find(stats, StatType.Annexations) is { } annexations)
        {
            annexations.isNumeric = false;
            annexations.stringValue = _hasServerAnnexations ? string.Format("{0} / {1}", _serverAnnexationsUsed, _serverAnnexationCap) : "0 / 0";
        }
        using (PerfLog.Measure("Stats:TotalXP", StepLogMs))
            panel.RecalculateTotalXP();
        // Raised last, when each entry has its final value.
        using (PerfLog.Measure("Stats:NotifyChanged", StepLogMs))
            panel.NotifyStatsChanged();
    }

    /// <summary>The stats scaled by geographic efficiency, which are also the stats that burn.</summary>
    public static readonly StatType[] GeoScaledStats =
    [
        StatType.Tech, StatType.Bio, StatType.Psi, StatType.ManpowerGenerationRate, StatType.EnergyGenerationRate,
        StatType.OffensiveTech, StatType.DefensiveTech, StatType.OffensiveBio, StatType.DefensiveBio, StatType.OffensivePsi, StatType.DefensivePsi,
    ];

    /// <summary>
    /// Every stat that a later step should change needs an entry here, even at 0, because AddToStat
    /// and SetStat never create one. Whether an entry starts as a number or as text also decides
    /// whether those steps can touch it.
    /// </summary>
    List<StatValue> BaseList(StatsPanel panel, StatDefaults d, int level)
    {
        int tiles, interior, main, border;
        using (PerfLog.Measure("Stats:LandMetrics", StepLogMs))
        {
            // Until the server's land figures are loaded, the default land total is used and
            // treated as one single landmass.
            if (TerritoryManager.Instance is { ServerStatsLoaded: true } territory)
                (tiles, interior, main, border) = (territory.PlayerTileCount, territory.InteriorTileCount, territory.MainLandmassSize, territory.BorderLength);
            else
            {
                tiles = d.totalLand;
                (interior, main, border) = (StatDefaults.CalculateInteriorTiles(tiles), tiles, StatDefaults.CalculateBorderLength(tiles));
            }
        }
        var advances = advancesPanel.Alive();
        // Without a snapshot the efficiency is a dash. While it stays text, additions to it are
        // ignored and it reads as 0 in CacheDailyXp, but GeoMultiplier leaves stats unscaled.
        StatValue geo = _hasNationStatsSnapshot && _latestNationStats is { } snap
            ? new(StatType.GeographicEfficiency, snap.geoEfficiency)
            : new(StatType.GeographicEfficiency, "—");
        return
        [
            new(StatType.Level, level),
            new(StatType.ExperiencePoints, advances?.playerCycleXP ?? 0),
            new(StatType.Tech, d.tech), new(StatType.Bio, d.bio), new(StatType.Psi, d.psi),
            new(StatType.OffensiveTech, 0), new(StatType.DefensiveTech, 0), new(StatType.OffensiveBio, 0),
            new(StatType.DefensiveBio, 0), new(StatType.OffensivePsi, 0), new(StatType.DefensivePsi, 0),
            new(StatType.TotalLand, tiles),
            new(StatType.SupportableLand, StatDefaults.CalculateSupportableLand(level)),
            new(StatType.InteriorLand, interior),
            new(StatType.MainLandmassSize, main),
            new(StatType.BorderLength, border),
            geo,
            new(StatType.ExperienceMultiplier, d.experienceMultiplier),
            ..StatsPanel.DefaultsRows(d, StatFormulas.CounterInvadeChance(level)),
            new(StatType.TotalDefense, StatDefaults.HasTotalDefense(level) ? "Yes" : "No"),
            new(StatType.Annexations, 0),
            new(StatType.MaxAlliances, 0),
            new(StatType.AlliedBonusPercent, 85),
            new(StatType.StorageStructuresBuilt, string.Format("{0} / {1}", panel.ServerStorageBuilt, panel.ServerStorageMax)),
            new(StatType.ManpowerStoredForAllies, MathF.Floor(panel.ServerStorageManpowerStored)),
            new(StatType.EnergyStoredForAllies, MathF.Floor(panel.ServerStorageEnergyStored)),
            new(StatType.ManpowerMaxFromAllies, 0), new(StatType.ManpowerRegenFromAllies, 0), new(StatType.EnergyRegenFromAllies, 0),
            new(StatType.Agriculture, 0),
            new(StatType.XPFromStorageStructures, panel.ServerStorageXpPerDay),
            new(StatType.TotalXPGenerated, d.totalXPGenerated),
            new(StatType.RebirthLevelBonus, advances?.playerRebirthCount ?? 0),
        ];
    }

    static void ApplyAdminAdjustments(List<StatValue> stats)
    {
        (float Amount, StatType Stat)[] adjustments =
        [
            (SessionData.AdminPsi, StatType.Psi), (SessionData.AdminTech, StatType.Tech), (SessionData.AdminBio, StatType.Bio),
            (SessionData.AdminMpMax, StatType.ManpowerMax), (SessionData.AdminMpRate, StatType.ManpowerGenerationRate),
            (SessionData.AdminEnergyMax, StatType.EnergyReserves), (SessionData.AdminEnergyRate, StatType.EnergyGenerationRate),
            (SessionData.AdminHpPerSquare, StatType.HitPointsPerSquare), (SessionData.AdminHpRestore, StatType.HitPointsRestoreRate),
            (SessionData.AdminAgriculture, StatType.Agriculture),
        ];
        // A negative amount lowers the stat; zero is skipped.
        foreach (var (amount, stat) in adjustments)
            if (amount != 0)
                AddToStat(stats, stat, amount);
    }

    /// <summary>What resources added to Tech, Bio and Psi earns the techs' percentage of those stats too.</summary>
    Dictionary<StatType, float> AddWhitePercentOnResources(List<StatValue> stats, Dictionary<StatType, float> before)
    {
        var part = new Dictionary<StatType, float>();
        foreach (var (type, pct) in (ReadOnlySpan<(StatType, float)>)[(StatType.Tech, _pctBonusTech), (StatType.Bio, _pctBonusBio), (StatType.Psi, _pctBonusPsi)])
        {
            // With Tech at 100 before resources and 130 after, the part is 30; a tech percentage
            // of 20 then adds 6, making 136. A loss counts as 0. The returned part stays 30,
            // without the percentage.
            part[type] = MathF.Max(0, GetStatNumeric(stats, type) - before[type]);
            if (pct > 0)
                AddToStat(stats, type, part[type] * pct / 100f);
        }
        return part;
    }

    void AddBoughtPercentOnResources(List<StatValue> stats)
    {
        (StatType Stat, float Bought, float Resource)[] pairs =
        [
            (StatType.HitPointsPerSquare, _hpPerSquareFromPurchased, CachedHPPerSquareFromResources),
            (StatType.EnergyGenerationRate, _energyRegenFromPurchased, CachedEnergyRegenFromResources),
            (StatType.ManpowerGenerationRate, _mpRegenFromPurchased, CachedMPRegenFromResources),
            (StatType.ManpowerMax, _mpMaxFromPurchased, CachedMPMaxFromResources),
        ];
        // The bought figure is a percentage of the resource amount alone, not of the whole stat:
        // 10 bought on 50 from resources adds 5.
        foreach (var (stat, bought, resource) in pairs)
            if (bought > 0 && resource > 0)
                AddToStat(stats, stat, bought / 100f * resource);
    }

    /// <summary>
    /// Runs before GeoMultiplier, so the efficiency used here holds the run's bonus only once.
    /// </summary>
    void CacheDailyXp(List<StatValue> stats, StatsPanel panel)
    {
        var agriculture = GetStatNumeric(stats, StatType.Agriculture);
        var geo = GetStatNumeric(stats, StatType.GeographicEfficiency);
        var storage = GetStatNumeric(stats, StatType.XPFromStorageStructures);
        CachedXPFromOrbs = panel.ServerOrbXpRate;
        // A positive server rate wins. Otherwise the efficiency multiplies as points, so 2
        // agriculture at 80 gives 160, whereas the line for structures takes it as a fraction.
        CachedXPFromAgriculture = panel.ServerAgricultureXpRate > 0 ? panel.ServerAgricultureXpRate : agriculture * geo;
        CachedXPFromStructures = geo / 100f * storage;
        if (Find(stats, StatType.TotalXPGenerated) is { } total)
        {
            // Replaces the default total. Only the sum is rounded down: 10.5, 20.3 and 5.4 give
            // 36, while rounding each part would give 35.
            total.isNumeric = true;
            total.numericValue = MathF.Floor(CachedXPFromOrbs + CachedXPFromStructures + CachedXPFromAgriculture);
        }
    }

    void WriteAllianceCount(List<StatValue> stats)
    {
        // Does nothing if the entry is missing or already text.
        if (Find(stats, StatType.MaxAlliances) is not { isNumeric: true } entry)
            return;
        var count = (AlliesPanel.Instance ?? alliesPanel.Alive())?.GetCurrentAllianceCount() ?? 0;
        entry.isNumeric = false;
        entry.stringValue = string.Format("{0} / {1}", count, MaxAlliancesAllowed);
    }

    /// <summary>
    /// The efficiency as a fraction. The bonus counts a second time on a value that already holds it; the snapshot
    /// then puts its own efficiency back for display.
    /// </summary>
    static float GeoMultiplier(List<StatValue> stats, float geoBonus)
    {
        if (Find(stats, StatType.GeographicEfficiency) is not { isNumeric: true } geo)
            return 1f;
        // An entry of 75 with a bonus of 5 becomes 80 and yields 0.8; the clamp keeps the fraction
        // at 1 or below.
        if (geoBonus != 0)
            geo.numericValue = Math.Clamp(geo.numericValue + geoBonus, 0, 100);
        return geo.numericValue / 100f;
    }

    /// <summary>
    /// Returns the entry itself, so what callers write lands in the list. If a type occurs twice,
    /// only the first is found.
    /// </summary>
    static StatValue? Find(List<StatValue> stats, StatType type)
    {
        foreach (var s in stats)
            if (s.statType == type)
                return s;
        return null;
    }

    /// <summary>
    /// A missing entry and a text entry both read as 0, so a 0 here does not prove the stat is
    /// zero.
    /// </summary>
    public static float GetStatNumeric(List<StatValue> stats, StatType type) => Find(stats, type) is { isNumeric: true } s ? s.numericValue : 0;

    /// <summary>
    /// A text entry is left as it is, without any error.
    /// </summary>
    public static void AddToStat(List<StatValue> stats, StatType type, float amount)
    {
        if (Find(stats, type) is { isNumeric: true } s)
            s.numericValue += amount;
    }

    public static void SetStat(List<StatValue> stats, StatType type, float value)
    {
        if (Find(stats, type) is { isNumeric: true } s)
            s.numericValue = value;
    }

    public static void OverrideStat(List<StatValue> stats, StatType type, float value) => SetStat(stats, type, value);

    /// <summary>An ally-stats JSON array; none when it cannot be read, so the previous list stays.</summary>
    public static List<AllyStatEntry>? ReadAllyStats(string? json)
    {
        try
        {
            // The array is wrapped in an object to match AllyStatList. Null or empty text becomes
            // an empty list, which differs from the null returned on a failure.
            var list = Json.FromJson<AllyStatList>("{\"items\":" + (string.IsNullOrEmpty(json) ? "[]" : json) + "}");
            return list?.items is { } items ? [.. items] : [];
        }
        catch (Exception)
        {
            return null;
        }
    }
}
