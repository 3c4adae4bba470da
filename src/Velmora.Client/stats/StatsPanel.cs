/*
 * Holds the nation's current stats and keeps them up to date from experience gains, territory
 * changes and server fetches. Register makes one panel the live store, and other code reaches it
 * through Instance. Showing the tab recalculates, redraws and starts a fetch; the fetched values
 * go into this store and the calculator, followed by another recalculation. While the tab is
 * shown, land changes are gathered behind pending flags so that a burst costs little. Without a
 * live calculator, the list is rebuilt from the defaults, then the territory, then the daily XP
 * total.
 */
using System.Collections;
using Velmora.Client.Advances;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

/// <summary>
/// The Stats tab and, before all else, the one holder of the nation's current stats, which every rule reads. The list
/// is replaced whole by each recalculation; this store only adds experience and land metrics in place. The store
/// lives in a hidden tab, so the scene registers it as it is built rather than when it is first shown.
/// </summary>
public sealed partial class StatsPanel : Behaviour
{
    const float TerritoryRefreshDelay = 0.25f;
    const float ServerRefetchDelay = 1.5f;
    const int DefaultStorageMax = 8;

    static StatsPanel? _instance;
    /// <summary>
    /// Static, so a record that arrives at login is kept even when no panel exists yet.
    /// </summary>
    static int _xpRecordFromLogin;

    public StatDefaults? statDefaults;
    public AdvancesPanel? advancesPanel;
    public AlliesPanel? alliesPanel;
    public List<StatValue> currentStats = [];

    float _xpEarnedAccumulator;
    int _xpRecord;
    bool _territoryRefreshPending, _serverRefetchPending;
    /// <summary>
    /// The territory the handlers were added to. It is kept so that OnDestroy removes them from
    /// that same object, even if the manager's Instance has changed.
    /// </summary>
    TerritoryManager? _subscribed;

    /// <summary>
    /// Alive turns a destroyed panel into null, so callers need only a null check.
    /// </summary>
    public static StatsPanel? Instance => _instance.Alive();

    /// <summary>Raised after each recalculation.</summary>
    public static event Action? OnStatsRecalculated;

    public float ServerAgricultureXpRate { get; set; }
    public float ServerOrbXpRate { get; set; }
    public int ServerStorageBuilt { get; set; }
    public int ServerStorageMax { get; set; } = DefaultStorageMax;
    public float ServerStorageXpPerDay { get; set; }
    public float ServerStorageEnergyStored { get; set; }
    public float ServerStorageManpowerStored { get; set; }
    public BurnStructureEntry[] ServerBurnList { get; set; } = [];
    public StorageStructureEntry[] ServerStorageList { get; set; } = [];

    /// <summary>The larger of the record noted at login and the one last fetched.</summary>
    public static int KnownXpRecord => Math.Max(_xpRecordFromLogin, Instance?._xpRecord ?? 0);

    /// <summary>
    /// Reads 0 when the row is missing or holds text.
    /// </summary>
    public float TotalXPGeneratedPerDay => GetStatValue(StatType.TotalXPGenerated) is { isNumeric: true } v ? v.numericValue : 0;

    bool Showing => Node.ActiveInHierarchy;

    /// <summary>
    /// Falls back to level 1 without an advances panel, whereas the default list falls back to the
    /// level in StatDefaults.
    /// </summary>
    int NationLevel => advancesPanel.Alive()?.playerLevel ?? 1;

    /// <summary>Makes this the live store unless another lives; a new store starts from the default list.</summary>
    public void Register()
    {
        // A second panel does not take over from a living one. Calling this again on the live
        // store is harmless, since the list is loaded only when empty.
        if (Instance is { } other && other != this)
            return;
        _instance = this;
        if (currentStats.Count == 0)
            LoadDefaultStats();
    }

    protected override void Awake() => Register();

    protected override void Start()
    {
        Log.Info(string.Format("[START] StatsPanel at t={0:F2}s", Time.Realtime));
        if (TerritoryManager.Instance is { } territory)
        {
            _subscribed = territory;
            territory.OnTerritoryChanged += HandleTerritoryChanged;
            territory.OnTileClaimed += HandleTileClaimedForStats;
            territory.OnTileEvacuated += HandleTileEvacuatedForStats;
        }
        // Register has already filled the live store's list, so this mainly serves a panel that
        // Register turned away.
        if (currentStats.Count == 0)
        {
            LoadDefaultStats();
            ApplyTerritoryStats();
            if (Showing)
                RefreshStatsDisplay();
        }
    }

    protected override void OnEnable()
    {
        // A panel that is not the live store neither recalculates nor fetches.
        if (Instance != this)
            return;
        // A land change while the tab was hidden sets this flag but starts no routine. Left set,
        // it would make HandleTerritoryChanged ignore every later change; the recalculation below
        // covers the missed ones.
        _territoryRefreshPending = false;
        if (TechStatIntegration.Live is { } calculator)
            calculator.RecalculateAllStats(NationLevel);
        else
        {
            // The order matters: the territory overwrites rows that must already exist, and the XP
            // total reads the finished rows.
            LoadDefaultStats();
            ApplyTerritoryStats();
            RecalculateTotalXP();
        }
        RefreshStatsDisplay();
        if (SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            StartRoutine(RefreshAllyStatsFromServer());
    }

    protected override void OnDisable()
    {
        // All three guards are released so that a routine cut short by hiding the tab cannot block
        // the next showing.
        isRefreshing = false;
        _territoryRefreshPending = false;
        _serverRefetchPending = false;
    }

    protected override void OnDestroy()
    {
        // Only the live store clears the reference; a duplicate being destroyed must not
        // unregister it.
        if (_instance == this)
            _instance = null;
        if (_subscribed.Alive() is { } territory)
        {
            territory.OnTerritoryChanged -= HandleTerritoryChanged;
            territory.OnTileClaimed -= HandleTileClaimedForStats;
            territory.OnTileEvacuated -= HandleTileEvacuatedForStats;
        }
    }

    public StatValue? GetStatValue(StatType type)
    {
        // A linear search in which the first match wins, so a second entry of the same type would
        // not be seen.
        foreach (var value in currentStats)
            if (value.statType == type)
                return value;
        return null;
    }

    /// <summary>Sets a stat that is in the list; never appends.</summary>
    public void SetStatValue(StatType type, float value)
    {
        if (GetStatValue(type) is not { } entry)
            return;
        entry.numericValue = value;
        entry.isNumeric = true;
    }

    /// <summary>
    /// Unlike SetStatValue, this appends a missing stat and rebuilds the whole display, so it is
    /// costly for frequent changes.
    /// </summary>
    public void UpdateStat(StatType type, float value)
    {
        if (GetStatValue(type) is { } entry)
        {
            entry.numericValue = value;
            entry.isNumeric = true;
        }
        else
            currentStats.Add(new StatValue(type, value));
        RefreshStatsDisplay();
    }

    public void UpdateStat(StatType type, string value)
    {
        if (GetStatValue(type) is { } entry)
        {
            // The old number stays in the entry beside the new text, and Number still reads it.
            entry.stringValue = value;
            entry.isNumeric = false;
        }
        else
            currentStats.Add(new StatValue(type, value));
        RefreshStatsDisplay();
    }

    public void NotifyStatsChanged() => OnStatsRecalculated?.Invoke();

    public int GetXPRecord() => _xpRecord;

    public void SetXPRecord(int record) => _xpRecord = record;

    public static void NoteXpRecord(int record)
    {
        // Both copies are set, since KnownXpRecord takes the larger: 500 from login and 800 from a
        // fetch give 800.
        _xpRecordFromLogin = record;
        if (Instance is { } store)
            store._xpRecord = record;
    }

    public void ApplyBurnList(BurnStructureEntry[]? list) => ServerBurnList = list ?? [];

    /// <summary>Experience from attacks, captures, orbs, quests, rebirths and the socket's XP messages.</summary>
    public void AddXPEarned(float amount)
    {
        // Zero and negative amounts are ignored, so experience cannot be taken away here. The
        // Alive test covers callers still holding a destroyed panel.
        if (amount <= 0 || this.Alive() is null)
            return;
        _xpEarnedAccumulator += amount;
        // The cast drops the fraction: a gain of 2.7 adds 2 to the cycle XP, while the accumulator
        // and the rows take the full 2.7.
        if (advancesPanel.Alive() is { } advances)
            advances.playerCycleXP += (int)amount;
        if (GetStatValue(StatType.ExperiencePoints) is { } xp)
            xp.numericValue += amount;
        if (GetStatValue(StatType.XPEarned) is { } earned)
            earned.numericValue = _xpEarnedAccumulator;
        if (!Showing)
            return;
        // Only the two changed rows are redrawn, which spares a rebuild of the tab on each gain.
        foreach (var type in (ReadOnlySpan<StatType>)[StatType.ExperiencePoints, StatType.XPEarned])
            if (_entriesByType.TryGetValue(type, out var row))
                row.Alive()?.RenderValue();
    }

    /// <summary>The four land metrics from the territory, when it holds land.</summary>
    public void ApplyTerritoryStats()
    {
        // With no tiles the land rows keep what they had, so the defaults are not overwritten with
        // zeros.
        if (TerritoryManager.Instance is not { PlayerTileCount: not 0 } territory)
            return;
        SetStatValue(StatType.TotalLand, territory.PlayerTileCount);
        SetStatValue(StatType.BorderLength, territory.BorderLength);
        SetStatValue(StatType.InteriorLand, territory.InteriorTileCount);
        SetStatValue(StatType.MainLandmassSize, territory.MainLandmassSize);
    }

    /// <summary>XP a day; the fallback multiplies agriculture by the efficiency's percentage number, undivided.</summary>
    public void RecalculateTotalXP()
    {
        if (currentStats.Count == 0)
            return;
        var agriculture = Number(StatType.Agriculture);
        var geo = Number(StatType.GeographicEfficiency);
        var storage = Number(StatType.XPFromStorageStructures);
        // The inputs are read from the list, so agriculture, efficiency and storage must be up to
        // date before this runs.
        var total = Rules.Stats.StatFormulas.DailyXp(ServerOrbXpRate, geo, storage, ServerAgricultureXpRate, agriculture);
        if (GetStatValue(StatType.TotalXPGenerated) is { } entry)
        {
            entry.numericValue = total;
            entry.isNumeric = true;
        }
    }

    /// <summary>The value even of a text entry (its stored number), 0 when missing.</summary>
    float Number(StatType type) => GetStatValue(type)?.numericValue ?? 0;

    public void ForceRecalculate()
    {
        // The calculator replaces the list itself. The fallback path builds it here and so has to
        // raise the event too.
        if (TechStatIntegration.Live is { } calculator)
        {
            calculator.RecalculateAllStats(NationLevel);
            return;
        }
        LoadDefaultStats();
        ApplyTerritoryStats();
        RecalculateTotalXP();
        NotifyStatsChanged();
    }

    public void RefreshStats() => RefreshStatsDisplay();

    public void TestRefresh() => RefreshStatsDisplay();

    public void ApplyTechnologyBonuses() => Log.Info("Tech bonuses will be applied here once tech system is connected");

    public void RecalculateAllStats() => Log.Info("Full stat recalculation will happen here");

    void HandleTerritoryChanged()
    {
        if (_territoryRefreshPending)
            return;
        // Set before the routine starts, so further changes in the same burst return above.
        _territoryRefreshPending = true;
        if (Showing)
            StartRoutine(DeferredTerritoryRefresh());
    }

    void HandleTileClaimedForStats(Vector2Int tile, Map.TileData data) => HandleTerritoryChanged();

    void HandleTileEvacuatedForStats(Vector2Int tile) => HandleTerritoryChanged();

    /// <summary>A burst of land changes costs one recalculation after a quarter second and one fetch after that.</summary>
    IEnumerator DeferredTerritoryRefresh()
    {
        yield return Wait.Seconds(TerritoryRefreshDelay);
        // Cleared before recalculating, so a change that arrives from here on schedules its own
        // refresh.
        _territoryRefreshPending = false;
        ForceRecalculate();
        if (!Showing)
            yield break;
        RefreshStatsDisplay();
        // One waiting fetch is enough for several refreshes. After a change at 0 s the
        // recalculation comes at about 0.25 s and the fetch at about 1.75 s.
        if (!_serverRefetchPending && SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            StartRoutine(RefetchServerStatsSoon());
    }

    IEnumerator RefetchServerStatsSoon()
    {
        _serverRefetchPending = true;
        yield return Wait.Seconds(ServerRefetchDelay);
        _serverRefetchPending = false;
        // The tab may have been hidden during the wait, in which case the fetch is dropped; the
        // next showing starts its own.
        if (Showing)
            yield return RefreshAllyStatsFromServer();
    }

    /// <summary>The nation's server stats while the tab shows: storage, XP rates, base values, burn, breakdown, allies.</summary>
    public IEnumerator RefreshAllyStatsFromServer()
    {
        var load = ServerServiceLocator.Service.LoadStatsAsync(SessionData.WorldId);
        // Polls the task by yielding until it completes, so the game is not blocked by the
        // request.
        while (!load.IsCompleted)
            yield return null;
        // Success of the task is tested before Result is read, because Result would throw for a
        // faulted or cancelled task. On failure everything keeps its former values.
        if (!load.IsCompletedSuccessfully || !load.Result.Success || TechStatIntegration.Live is not { } calculator)
            yield break;
        var r = load.Result;
        _xpRecord = r.XpRecord;
        // The server's figure replaces the local tally and is not added to it; the advances panel
        // and the experience row below are set to the same number.
        _xpEarnedAccumulator = r.CurrentRebirthXp;
        ServerAgricultureXpRate = r.AgricultureXpRate;
        ServerOrbXpRate = r.OrbXpRate;
        ServerStorageBuilt = r.StorageBuilt;
        // A maximum below 1 is treated as not given and becomes 8.
        ServerStorageMax = r.StorageMax >= 1 ? r.StorageMax : DefaultStorageMax;
        ServerStorageXpPerDay = r.StorageXpPerDay;
        ServerStorageEnergyStored = r.StorageEnergyStored;
        ServerStorageManpowerStored = r.StorageManpowerStored;
        ServerStorageList = r.StorageList ?? [];
        ServerBurnList = r.BurnList ?? [];
        if (advancesPanel.Alive() is { } advances)
            advances.playerCycleXP = r.CurrentRebirthXp;
        if (GetStatValue(StatType.ExperiencePoints) is { } xp)
            xp.numericValue = r.CurrentRebirthXp;
        // These calls hand the calculator its server inputs and must come before
        // RecalculateAllStats, which turns them into the new list.
        calculator.ApplyServerBaseStats(r.Tech, r.Bio, r.Psi);
        calculator.ApplyServerBurnRates(r.BurnTech, r.BurnBio, r.BurnPsi, r.BurnMpRate, r.BurnEnergyRate, r.BurnOffensiveTech,
            r.BurnDefensiveTech, r.BurnOffensiveBio, r.BurnDefensiveBio, r.BurnOffensivePsi, r.BurnDefensivePsi);
        calculator.ApplyServerBreakdown(r.BreakdownJson);
        // A null result skips the call and keeps the earlier allies; passing null on would empty
        // the list.
        if (TechStatIntegration.ReadAllyStats(r.AllyStatsJson) is { } allies)
            calculator.SetServerAllyStats(allies);
        calculator.RecalculateAllStats(NationLevel);
        RefreshStatsDisplay();
    }
}
